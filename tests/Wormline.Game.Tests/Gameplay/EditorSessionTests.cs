/*
 * Runs the game headless with the editor open on the Sandbox level, taps keys, and checks the
 * document, the autosave and the saved files. Open starts a host on the test's data folder, and
 * calling it again in one test plays the part of a restart after a cut-off session. Editor and
 * Autosave are worked out at each use, so they follow the newest host. A test has to call Open
 * before it taps keys or reads Editor. Moving the finish with the arrow keys serves as the small
 * change that makes the level dirty.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Editing;
using Wormline.Game.Levels;
using Wormline.Game.Startup;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>An editing session is never lost: autosaved every 30 s and at each play, taken up again when the editor
/// opens after it was cut off, and leaving with unsaved changes asks first.</summary>
public sealed class EditorSessionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's autosave or saved
    /// level.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("wormline-session-").FullName;
    HeadlessHost host = null!;

    /// <summary>
    /// The host goes before the folder it writes to. A folder that cannot be deleted because of an
    /// IOException is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        CoreStatics.ResetAll();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// On the first call host is still null, hence the null check. On a later call the running host
    /// is dropped without a save key, and the statics are reset so that the new world does not
    /// start on the old one's state.
    /// </summary>
    void Open()
    {
        host?.Dispose();
        CoreStatics.ResetAll();
        host = new HeadlessHost(1f / 60f);
        GameSetup.Install(host.World, new GameSetupOptions { DataDir = data, AssetsDir = Wormline.Framework.Platform.AssetPaths.AssetsDir, StartLevel = "Sandbox", Edit = true });
        host.Step(3);
    }

    /// <summary>
    /// One tap costs three frames, 0.05 s at this host's frame time, which counts towards the
    /// autosave's clock.
    /// </summary>
    void Tap(Key key, bool ctrl = false) => EditorKeys.Tap(host, key, ctrl);

    LevelEditor Editor => LevelEditor.Of(host.World)!;
    string Autosave => EditorAutosave.PathOf(data, "Sandbox");
    Vector3 Finish(string path) => LevelReader.ReadFile(path).Level!.Finish.Position;

    [Fact]
    public void Changes_are_autosaved_after_30_seconds_and_at_a_play_and_a_save_clears_it()
    {
        Open();
        var start = Editor.Document.Level.Finish.Position;
        Editor.Selected = new PieceRef(PieceKind.Finish);
        Tap(Key.Up);
        // Edited but not yet 30 s of real time on: nothing written.
        host.Step(60 * 28);
        Assert.False(File.Exists(Autosave));
        // The tap's 3 frames and the 1680 after it made about 28.05 s; 180 more bring it to about
        // 31 s, past the 30 s mark.
        host.Step(60 * 3);
        Assert.Equal(start + new Vector3(0f, 0f, LevelEditor.Grid), Finish(Autosave));

        // Starting a play writes the level as it is at once.
        Tap(Key.Tab);
        // This Tab returns from the play to editing, so that Up moves the finish a second step.
        // The Tab after that starts another play, which writes both steps with no wait.
        Tap(Key.Tab);
        Tap(Key.Up);
        Tap(Key.Tab);
        Assert.Equal(start + new Vector3(0f, 0f, 2 * LevelEditor.Grid), Finish(Autosave));
        Tap(Key.Tab);

        Tap(Key.S, ctrl: true);
        Assert.False(Editor.Document.Dirty);
        Assert.False(File.Exists(Autosave));
    }

    [Fact]
    public void Saving_writes_the_kept_winning_script_beside_the_level_and_a_script_that_does_not_read_is_not_written()
    {
        Open();
        Editor.Selected = new PieceRef(PieceKind.Finish);
        Tap(Key.Up);
        Editor.WinningScript = "wait 0.5; hold 0.6; release; wait 2";
        Tap(Key.S, ctrl: true);
        var script = Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox" + LevelLibrary.ScriptSuffix);
        Assert.Equal(Editor.WinningScript, File.ReadAllText(script));

        Tap(Key.Up);
        Editor.WinningScript = "hold sideways";
        Tap(Key.S, ctrl: true);
        Assert.Contains("winning script is not saved", Editor.Message);
        Assert.Equal("wait 0.5; hold 0.6; release; wait 2", File.ReadAllText(script));
        // The refused script holds back only its own file; the level is still written and reads.
        Assert.True(LevelReader.ReadFile(Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json")).Ok);
    }

    [Fact]
    public void A_session_cut_off_is_taken_up_again_as_one_change_that_can_be_undone()
    {
        Open();
        var file = Editor.Document.Level.Finish.Position;
        Editor.Selected = new PieceRef(PieceKind.Finish);
        Tap(Key.Up);
        Tap(Key.Right);
        // Starting a play forces the autosave at once, so the cut-off needs no 30 s wait.
        Tap(Key.Tab);
        Assert.True(File.Exists(Autosave));

        // Cut off without saving (the window killed): the next opening finds the session.
        Open();
        Assert.True(Editor.Document.Dirty);
        Assert.Equal(file + new Vector3(LevelEditor.Grid, 0f, LevelEditor.Grid), Editor.Document.Level.Finish.Position);
        Assert.StartsWith("Restored", Editor.Message);
        // Two taps made the change, but the restored session is a single edit, so one undo takes
        // back both X and Z and the document matches its file again.
        Tap(Key.Z, ctrl: true);
        Assert.Equal(file, Editor.Document.Level.Finish.Position);
        Assert.False(Editor.Document.Dirty);
        // Taken back to the file: nothing left to keep.
        host.Step(2);
        Assert.False(File.Exists(Autosave));
    }

    [Fact]
    public void An_autosave_that_does_not_read_is_kept_aside_and_the_level_opens_as_it_was()
    {
        // No session has run yet, so the autosave's folder has to be made by hand. The text is
        // JSON cut off in the middle.
        Directory.CreateDirectory(Path.GetDirectoryName(Autosave)!);
        File.WriteAllText(Autosave, "{ \"track\": ");
        Open();
        Assert.False(Editor.Document.Dirty);
        Assert.Contains("did not read", Editor.Message);
        Assert.True(File.Exists(Autosave + ".unreadable"));
    }

    [Fact]
    public void Leaving_with_unsaved_changes_asks_and_each_answer_does_what_it_says()
    {
        Open();
        var guard = LeaveGuard.Of(host.World);
        var question = Editor.SceneObject.GetComponent<EditorLeaveQuestion>()!;
        // Nothing unsaved: the window closes at once.
        Assert.False(guard.Hold!());

        Editor.Selected = new PieceRef(PieceKind.Finish);
        Tap(Key.Up);
        var moved = Editor.Document.Level.Finish.Position;
        Assert.True(guard.Hold!());
        Assert.True(question.Asking);
        // While asked, the editor's keys do nothing to the level.
        Tap(Key.Up);
        Assert.Equal(moved, Editor.Document.Level.Finish.Position);
        Tap(Key.Escape);
        Assert.False(question.Asking);
        Assert.False(guard.LeaveRequested);

        Assert.True(guard.Hold!());
        host.Step();
        // S without Ctrl answers the question: save, then leave. The file holds the finish at its
        // first move because the Up tapped during the question was ignored.
        Tap(Key.S);
        Assert.True(guard.LeaveRequested);
        Assert.Equal(moved, Finish(Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json")));
        Assert.False(File.Exists(Autosave));
    }

    [Fact]
    public void Leaving_without_saving_keeps_the_file_as_it_was_and_drops_the_autosave()
    {
        Open();
        Editor.Selected = new PieceRef(PieceKind.Finish);
        Tap(Key.Up);
        // Into a play and back, only to have an autosave on disk that leaving must then delete.
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.True(File.Exists(Autosave));
        var guard = LeaveGuard.Of(host.World);
        Assert.True(guard.Hold!());
        host.Step();
        Tap(Key.D);
        Assert.True(guard.LeaveRequested);
        // Nothing was saved in this test, so the data folder must hold no Sandbox level at all.
        Assert.False(File.Exists(Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json")));
        Assert.False(File.Exists(Autosave));
    }
}
