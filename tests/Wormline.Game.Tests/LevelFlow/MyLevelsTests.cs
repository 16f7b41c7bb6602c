/*
 * Drives the debug menu inside a full game run by clicking its buttons, found by object name, and
 * waits for the level lab or the editor to come up. Both tests reach a button in the same order:
 * switch the menu's object on, step, open the panel, step, click. Player levels live in a folder
 * under the run's own data path, so the files written here stay apart from the shipped levels.
 */
using Wormline.Engine;
using Wormline.Game.Editing;
using Wormline.Game.Levels;
using Wormline.Gameplay;
using Wormline.UI;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The debug menu's "My levels" (the player's levels listed, the one picked played) and its "Edit" (the level
/// being played opened in the editor).</summary>
public sealed class MyLevelsTests
{
    [Fact]
    public void The_debug_menus_list_shows_the_players_levels_and_plays_the_one_picked()
    {
        using var run = new GameRun();
        run.AwaitProcess();
        var levels = Path.Combine(run.Data.Path, LevelEditor.LevelsFolder);
        Directory.CreateDirectory(levels);
        // Starts from a shipped level to get a valid document, then gives it a new name and a worm
        // length of 2.5, which later shows which file was played.
        var doc = LevelDocument.Open(LevelLibrary.PathOf(Wormline.Framework.Platform.AssetPaths.AssetsDir, "Sandbox"), out _)!;
        doc.Level.Name = "Castle";
        doc.Set(new PieceRef(PieceKind.WormStart), "DefaultLength", 2.5f);
        // Save returns null when it succeeds and an error otherwise.
        Assert.Null(doc.Save(Path.Combine(levels, "Castle.json")));
        // A file that cannot be read must still be listed, with a note, but its row must not be
        // clickable.
        File.WriteAllText(Path.Combine(levels, "Sandbox.json"), "{ broken");

        var debug = SceneObject.FindFirst<DebugMenuLayout>(includeInactive: true)!;
        debug.SceneObject.SetActive(true);
        run.Host.Step();
        debug.ChangePanelShowState();
        run.Host.Step();
        run.Click(SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == "MyLevelsButton"));
        var card = SceneObject.FindFirst<MyLevelsCard>(includeInactive: true)!;
        Assert.True(card.IsOpen);
        Assert.Equal(new[] { ("Castle", true), ("Sandbox", false) }, card.Shown.Select(l => (l.Name, l.Playable)));
        Assert.Equal("Castle", card.rows[0].GetComponentInChildren<TextLabel>()!.Text);
        Assert.False(card.rows[1].Interactable);
        Assert.Contains("Level file", card.notes[1].Text);

        run.Click(card.rows[0]);
        // Waits for the worm as well as the level name, because the rope is read next. The limit
        // makes a lab that does not start fail with the message below.
        Assert.True(run.Host.RunUntil(() => SceneObject.FindFirst<LevelLabStatus>() is { LevelName: "Castle" } && SnakeRunnerController.Instance is { IsAlive: true }, 600),
            "the level lab did not come up on the player's level");
        run.Host.Step(2);
        // Compares to three decimals with the length saved in Castle, so the player's file was
        // really the one loaded.
        Assert.Equal(2.5f, SnakeRunnerController.Instance!.Rope.RestLength, 3);
    }

    [Fact]
    public void The_debug_menus_edit_opens_the_level_being_played_in_the_editor_and_saves_to_the_players_levels()
    {
        using var run = new GameRun();
        run.AwaitProcess();
        // Taken before the click, so the later checks compare the editor with what was being
        // played at that moment.
        string playing = Wormline.Framework.GlobalManager.GetModule<Wormline.LevelFlow.MapModule>()!.LevelName!;
        var debug = SceneObject.FindFirst<DebugMenuLayout>(includeInactive: true)!;
        debug.SceneObject.SetActive(true);
        run.Host.Step();
        debug.ChangePanelShowState();
        run.Host.Step();
        run.Click(SceneObject.FindAll<Button>().Single(b => b.SceneObject.Name == "EditLevelButton"));
        // The editor service alone is not enough: the lab's status also has to name the level that
        // was being played.
        Assert.True(run.Host.RunUntil(() => run.Host.World.FindService<LevelEditor>() is { } e && SceneObject.FindFirst<LevelLabStatus>() is { LevelName: var n } && n == playing, 600),
            "the editor did not come up on the level being played");
        var editor = run.Host.World.FindService<LevelEditor>()!;
        Assert.Equal(playing, editor.Document.Level.Name);
        // The game's own level is never written over: a save goes to the player's levels.
        Assert.Equal(Path.Combine(run.Data.Path, LevelEditor.LevelsFolder, playing + ".json"), editor.SavePath);
    }
}
