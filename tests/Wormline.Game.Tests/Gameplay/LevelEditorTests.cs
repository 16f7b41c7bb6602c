using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Editing;
using Wormline.Game.Levels;
using Wormline.Game.Startup;
using Wormline.Game.Tests.LevelFlow;
using Wormline.Gameplay;

namespace Wormline.Game.Tests.Gameplay;

/// <summary><c>--edit</c> driven from the keyboard in a headless world: pieces selected and moved, saved to the data
/// folder, undone, and played from the editor with the game's physics.</summary>
public sealed class LevelEditorTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("wormline-editor-").FullName;
    readonly HeadlessHost host = new(1f / 60f);

    public LevelEditorTests()
    {
        CoreStatics.ResetAll();
        GameSetup.Install(host.World, new GameSetupOptions { DataDir = data, AssetsDir = Wormline.Framework.Platform.AssetPaths.AssetsDir, StartLevel = "Sandbox", Edit = true });
        host.Step(3);
    }

    public void Dispose()
    {
        host.Dispose();
        CoreStatics.ResetAll();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Tap(Key key, bool ctrl = false) => EditorKeys.Tap(host, key, ctrl);

    LevelEditor Editor => LevelEditor.Of(host.World)!;

    [Fact]
    public void Keys_select_move_save_and_undo_and_the_level_is_rebuilt_after_each_change()
    {
        Assert.Equal(0f, host.World.Time.TimeScale);
        Tap(Key.N); // from the worm's start round to the first floor piece
        Assert.Equal(new PieceRef(PieceKind.Track, 0), Editor.Selected);
        var before = Editor.Document.PositionOf(Editor.Selected);
        Tap(Key.Right);
        Tap(Key.Up);
        Assert.Equal(before + new Vector3(LevelEditor.Grid, 0f, LevelEditor.Grid), Editor.Document.PositionOf(Editor.Selected));
        Tap(Key.S, ctrl: true);
        var path = Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json");
        var saved = LevelReader.ReadFile(path);
        Assert.True(saved.Ok, string.Join("\n", saved.Errors));
        Assert.Equal(before + new Vector3(LevelEditor.Grid, 0f, LevelEditor.Grid), saved.Level!.Track[0].Position);
        Assert.False(Editor.Document.Dirty);

        Tap(Key.Z, ctrl: true);
        Tap(Key.Z, ctrl: true);
        Assert.Equal(before, Editor.Document.PositionOf(Editor.Selected));
        Assert.True(Editor.Document.Dirty);
        Tap(Key.Y, ctrl: true);
        Assert.Equal(before + new Vector3(LevelEditor.Grid, 0f, 0f), Editor.Document.PositionOf(Editor.Selected));
    }

    [Fact]
    public void Tab_plays_the_level_from_the_start_with_the_games_physics_and_tab_comes_back_frozen()
    {
        Tap(Key.Tab);
        Assert.True(Editor.Playing);
        Assert.Equal(1f, host.World.Time.TimeScale);
        var worm = SnakeRunnerController.Instance!;
        float start = worm.HeadPosition.Z;
        host.KeyDown(Key.Space);
        host.Step(40);
        host.KeyUp(Key.Space);
        Assert.True(worm.HeadPosition.Z > start + 1f, "the worm did not stretch in play");
        Tap(Key.Tab);
        Assert.False(Editor.Playing);
        Assert.Equal(0f, host.World.Time.TimeScale);
        Assert.Equal(start, SnakeRunnerController.Instance!.HeadPosition.Z, 3);
    }

    [Fact]
    public void Duplicate_and_remove_reach_the_file()
    {
        Tap(Key.N);
        Tap(Key.N); // the second track piece
        int pieces = Editor.Document.Level.Track.Count;
        Tap(Key.D, ctrl: true);
        Assert.Equal(pieces + 1, Editor.Document.Level.Track.Count);
        Assert.Equal(new PieceRef(PieceKind.Track, pieces), Editor.Selected);
        Tap(Key.Backspace);
        Tap(Key.Backspace); // the start cannot go: a message, nothing removed
        Assert.Equal(pieces, Editor.Document.Level.Track.Count);
        Assert.Contains("keeps", Editor.Message);
    }
}
