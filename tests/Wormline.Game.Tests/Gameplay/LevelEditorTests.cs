/*
 * Drives the level editor with simulated keys and pointer in a world without a window, and checks
 * the outcome in the editor's document, its messages and the files it writes. The test framework
 * builds a new instance for each test, so each starts with its own temporary data folder and with
 * Sandbox open for editing. Small helpers turn a press, a chord or a drag into input followed by
 * steps of the host, and the tests compare the document before and after. The engine's statics are
 * shared and follow the current world, so they are reset around each test, and the report helper
 * makes its world current first.
 */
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
    /// <summary>
    /// The game's data folder for one test: what the editor saves lands under it, is read back by
    /// the tests, and goes away in Dispose.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("wormline-editor-").FullName;
    // A desktop window's shape: the panels leave the middle of the view free.
    readonly HeadlessHost host = new(1f / 60f, 0, 1280, 720);

    /// <summary>
    /// Installs the game as a normal start would, but with Edit set. The three steps let the scene
    /// load and the editor come up, so that Editor can be used from the first line of a test.
    /// </summary>
    public LevelEditorTests()
    {
        CoreStatics.ResetAll();
        GameSetup.Install(host.World, new GameSetupOptions { DataDir = data, AssetsDir = Wormline.Framework.Platform.AssetPaths.AssetsDir, StartLevel = "Sandbox", Edit = true });
        host.Step(3);
    }

    /// <summary>
    /// The host goes first, so that nothing in it still uses the folder when it is deleted. An
    /// IOException from the delete is swallowed, because a leftover temporary folder must not fail
    /// a test that passed.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        CoreStatics.ResetAll();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Tap(Key key, bool ctrl = false) => EditorKeys.Tap(host, key, ctrl);

    LevelEditor Editor => LevelEditor.Of(host.World)!;

    /// <summary>
    /// Sends a chord such as Alt+Down: the modifier goes down before the tap and up after it, so
    /// the key is seen with the modifier held. The last step lets the release be seen before the
    /// next key.
    /// </summary>
    void Hold(Key modifier, Key key)
    {
        host.KeyDown(modifier);
        Tap(key);
        host.KeyUp(modifier);
        host.Step(1);
    }

    /// <summary>Where a level point is drawn (pixels from the bottom-left, as the pointer is given).</summary>
    Vector2 ScreenOf(Vector3 p)
    {
        // A point that cannot be projected fails the test here, as a drag to or from it would
        // prove nothing.
        Assert.True(Camera.MainOf(host.World)!.WorldToScreenPoint(p, host.World.Screen.Width, host.World.Screen.Height, out var at));
        return at;
    }

    /// <summary>
    /// Presses at one pixel position, moves to the other in four equal parts and releases there.
    /// The stops on the way make one drag out of several moves, which the single undo is tested
    /// against. Shift is held from before the press until after the release, so it covers the whole
    /// drag.
    /// </summary>
    void Drag(Vector2 from, Vector2 to, bool shift = false)
    {
        if (shift) host.KeyDown(Key.LeftShift);
        host.PointerDown(from.X, from.Y);
        host.Step(2);
        for (int i = 1; i <= 4; i++)
        {
            var at = Vector2.Lerp(from, to, i / 4f);
            host.PointerMove(at.X, at.Y);
            host.Step(2);
        }
        host.PointerUp();
        if (shift) host.KeyUp(Key.LeftShift);
        host.Step(2);
    }

    /// <summary>
    /// Adds a piece by its number key and returns what the editor has selected afterwards, which is
    /// the new piece. The caption must match a palette entry exactly.
    /// </summary>
    PieceRef AddFromPalette(string caption)
    {
        int i = Array.FindIndex(EditorPieces.Palette, e => e.Caption == caption);
        if (i >= 10) host.KeyDown(Key.LeftShift);
        // The number row runs 1 to 9 and then 0: index 0 gives key 1, index 8 key 9 and index 9
        // key 0. Index 10 starts again at key 1, told apart by Shift, so the scheme reaches twenty
        // entries.
        Tap(Key.Alpha0 + (i % 10 + 1) % 10);
        host.KeyUp(Key.LeftShift);
        host.Step(1);
        return Editor.Selected;
    }

    [Fact]
    public void Keys_select_move_save_and_undo_and_the_level_is_rebuilt_after_each_change()
    {
        // Game time stands still while editing, so the keys below have to work at a time scale of
        // zero.
        Assert.Equal(0f, host.World.Time.TimeScale);
        Tap(Key.N); // from the worm's start round to the first floor piece
        Assert.Equal(new PieceRef(PieceKind.Track, 0), Editor.Selected);
        var before = Editor.Document.PositionOf(Editor.Selected);
        Tap(Key.Right);
        Tap(Key.Up);
        // Right adds one grid step to X and Up adds one to Z. They are two separate changes, which
        // is why it takes two undos to get back to the first position.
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
        // The undos went back past the save, so the document differs from the file again and
        // counts as changed.
        Assert.True(Editor.Document.Dirty);
        Tap(Key.Y, ctrl: true);
        // One redo brings back the first move alone: X is a step further, Z is as it was.
        Assert.Equal(before + new Vector3(LevelEditor.Grid, 0f, 0f), Editor.Document.PositionOf(Editor.Selected));

        // Held for a second, an arrow repeats: the press, then every tenth of a second from 0.4 s (6 repeats, or 5
        // if the clock's sum lands a hair short of the last).
        var at = Editor.Document.PositionOf(Editor.Selected).X;
        host.KeyDown(Key.Right);
        host.Step(60);
        host.KeyUp(Key.Right);
        host.Step(1);
        // Dividing by the grid turns the distance into a count of moves: the press and 5 or 6
        // repeats make 6 or 7. The 1e-3 at each end takes up float rounding.
        Assert.InRange((Editor.Document.PositionOf(Editor.Selected).X - at) / LevelEditor.Grid, 6f - 1e-3f, 7f + 1e-3f);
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
        // 40 steps of 1/60 s hold the key for two thirds of a second, time enough for the head to
        // get more than one unit ahead.
        host.Step(40);
        host.KeyUp(Key.Space);
        Assert.True(worm.HeadPosition.Z > start + 1f, "the worm did not stretch in play");
        Tap(Key.Tab);
        Assert.False(Editor.Playing);
        Assert.Equal(0f, host.World.Time.TimeScale);
        // Instance is read again rather than reusing the variable, since the worm that was played
        // need not be the one standing in the level afterwards.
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
        // The copy goes to the end of the list and becomes the selection, so with n pieces before,
        // its index is n. The first Backspace below therefore removes the copy and not the piece
        // it was made from.
        Assert.Equal(new PieceRef(PieceKind.Track, pieces), Editor.Selected);
        Tap(Key.Backspace);
        Tap(Key.Backspace); // the start cannot go: a message, nothing removed
        Assert.Equal(pieces, Editor.Document.Level.Track.Count);
        Assert.Contains("keeps", Editor.Message);
    }

    [Fact]
    public void A_drag_moves_the_piece_on_the_floor_to_the_grid_or_with_shift_freely_and_is_one_undo()
    {
        Tap(Key.V); // straight down on the level
        Assert.Equal(EditorViewMode.TopDown, Editor.View.Mode);
        var candy = AddFromPalette("Candy");
        Assert.Equal(PieceKind.Candy, candy.Kind);
        var placed = Editor.Document.PositionOf(candy);
        Tap(Key.N); // away from it: the drag must pick it by the pointer
        Assert.NotEqual(candy, Editor.Selected);

        // The offset lies off the grid on purpose. With half-unit steps 1.3 snaps up to 1.5 and
        // 2.2 down to 2, so a drag that rounds one way only would be caught.
        var target = placed + new Vector3(1.3f, 0f, 2.2f);
        Drag(ScreenOf(placed), ScreenOf(target));
        Assert.Equal(candy, Editor.Selected);
        var at = Editor.Document.PositionOf(candy);
        Assert.Equal(placed.Y, at.Y);
        Assert.Equal(1.5f, at.X - placed.X, 3);
        Assert.Equal(2f, at.Z - placed.Z, 3);
        Assert.Equal(0f, at.X % Editor.CurrentGrid, 3);

        // A single undo must take back the whole drag, although the pointer stopped four times on
        // its way.
        Tap(Key.Z, ctrl: true);
        Assert.Equal(placed, Editor.Document.PositionOf(candy));
        Drag(ScreenOf(placed), ScreenOf(target), shift: true);
        at = Editor.Document.PositionOf(candy);
        // The free position comes back from screen pixels, so it is compared to one decimal. The
        // last check below shows that it did not snap: 1.3 past a grid line leaves a remainder.
        Assert.Equal(target.X, at.X, 1);
        Assert.Equal(target.Z, at.Z, 1);
        Assert.NotEqual(0f, at.X % Editor.CurrentGrid, 2);
    }

    [Fact]
    public void Handles_resize_and_turn_the_selection_and_a_saws_rail_ends_drag_along_its_rail()
    {
        Tap(Key.V);
        var floor = AddFromPalette("Floor");
        // Hides the folder field of the same name. This is the document's own object and is read
        // again after each drag, so the checks hold only while the document changes a piece in
        // place.
        var data = (PropData)Editor.Document.Get(floor);
        var centre = data.Position;
        var corner = EditorPieces.ResizeHandle(data)!.Value;
        // The centre stays put, so the size is twice the handle's distance from it: 4.1 gives 8.2,
        // snapped to 8, and 2.4 gives 4.8, snapped to 5. The target is at half the height, level
        // with the top face.
        Drag(ScreenOf(corner), ScreenOf(centre + new Vector3(4.1f, data.Size.Y / 2f, 2.4f)));
        Assert.Equal(new Vector3(8f, 1f, 5f), data.Size);
        Assert.Equal(centre, data.Position);

        var turn = EditorPieces.TurnHandle(data)!.Value;
        // The angle is measured from the Z axis towards X: an offset of 3 by 3.2 points at about
        // 43.2°, which snaps to 45°.
        Drag(ScreenOf(turn), ScreenOf(centre + new Vector3(3f, data.Size.Y / 2f, 3.2f)));
        Assert.Equal(45f, data.Rotation.Y, 3);

        var saw = AddFromPalette("Saw");
        var s = (SawData)Editor.Document.Get(saw);
        var maxEnd = EditorPieces.RailPoint(s, s.MaxOffset);
        // Dragged off the rail's line: only the part along it counts.
        Drag(ScreenOf(maxEnd), ScreenOf(EditorPieces.RailPoint(s, 2.5f) + new Vector3(0f, 0f, 1.5f)));
        // The 1.5 sideways is dropped and the 2.5 along the rail is kept. The other end must not
        // follow, so it still has its -1.
        Assert.Equal(2.5f, s.MaxOffset, 3);
        Assert.Equal(-1f, s.MinOffset);

        // A mover's far end is a point of its own; a spinner turns by its handle.
        var mover = (MoverData)Editor.Document.Get(AddFromPalette("Mover"));
        var far = mover.Position + mover.Travel;
        // Travel is relative to the mover's position, so moving the far end by (-1, 0, 2) turns a
        // travel of (3, 0, 0) into (2, 0, 2).
        Drag(ScreenOf(far), ScreenOf(far + new Vector3(-1f, 0f, 2f)));
        Assert.Equal(new Vector3(2f, 0f, 2f), mover.Travel);
        var spinner = (SpinnerData)Editor.Document.Get(AddFromPalette("Spinner"));
        // Straight towards negative X from the centre is a quarter turn the other way, hence -90
        // and not 270.
        Drag(ScreenOf(EditorPieces.TurnHandle(spinner)!.Value), ScreenOf(spinner.Position + new Vector3(-3f, spinner.Height / 2f, 0f)));
        Assert.Equal(-90f, spinner.Angle, 3);
    }

    [Fact]
    public void Orbit_zoom_and_the_view_switch_move_the_camera_and_a_play_gives_it_back_where_it_was()
    {
        var camera = Camera.MainOf(host.World)!;
        var first = camera.Transform.Position;
        host.KeyDown(Key.MouseRight);
        // Puts the pointer at a known place with the button already down. The yaw checked below
        // comes from the 60 pixels between here and the next move, so this first jump must not
        // turn the view.
        host.PointerMove(100f, 300f);
        host.Step(1);
        host.PointerMove(160f, 300f);
        host.Step(2);
        host.KeyUp(Key.MouseRight);
        host.Step(1);
        Assert.Equal(24f, Editor.View.Current.Yaw, 2); // 60 px at 0.4° a pixel
        float distance = Editor.View.Current.Distance;
        Tap(Key.WheelUp);
        Assert.True(Editor.View.Current.Distance < distance);
        // Two steps out have to outweigh the one wheel step in, so the distance ends beyond where
        // it began.
        Tap(Key.Minus);
        Tap(Key.Minus);
        Assert.True(Editor.View.Current.Distance > distance);
        var orbited = camera.Transform.Position;
        Assert.NotEqual(first, orbited);
        // The camera looks at the focus from its distance.
        Assert.Equal(Editor.View.Current.Distance, Vector3.Distance(orbited, Editor.View.Current.Focus), 3);

        Tap(Key.V);
        var top = Camera.MainOf(host.World)!.Transform;
        Assert.Equal(-1f, top.Forward.Y, 3);
        // Switching back must restore the orbit exactly, which is why the positions are compared
        // without a tolerance; the same goes for the return from play below.
        Tap(Key.V);
        Assert.Equal(orbited, Camera.MainOf(host.World)!.Transform.Position);

        Tap(Key.Tab);
        host.Step(30);
        Tap(Key.Escape);
        Assert.False(Editor.Playing);
        Assert.Equal(orbited, Camera.MainOf(host.World)!.Transform.Position);
    }

    [Fact]
    public void The_field_panel_steps_and_types_values_and_refuses_what_the_reader_would()
    {
        // N is tapped until this piece comes up, so Sandbox must hold at least one saw or the loop
        // would not end.
        var saw = new PieceRef(PieceKind.Saw, 0);
        while (Editor.Selected != saw) Tap(Key.N);
        var rows = PieceFields.Of(Editor.Document.Get(saw));
        int radius = rows.FindIndex(r => r.Field == nameof(SawData.Radius));
        // Alt+Down goes one row down, and as many presses as the row's index reach it only because
        // a fresh selection starts at row 0.
        for (int i = 0; i < radius; i++) Hold(Key.LeftAlt, Key.Down);
        Assert.Equal(radius, Editor.Field);
        float before = Editor.Document.Level.Saws[0].Radius;
        Hold(Key.LeftAlt, Key.Right);
        Assert.Equal(before + 0.1f, Editor.Document.Level.Saws[0].Radius, 4);

        Tap(Key.Enter);
        Assert.NotNull(Editor.Typing);
        // The digits and the period build up a text, and the value changes when Enter commits it.
        foreach (var k in new[] { Key.Alpha1, Key.Period, Key.Alpha2, Key.Alpha5 }) Tap(k);
        Tap(Key.Enter);
        Assert.Equal(1.25f, Editor.Document.Level.Saws[0].Radius);

        // Comparing the whole text of the level shows that the refused -3 changed nothing
        // anywhere, not just that the radius kept its value.
        var text = Editor.Document.Text(out _);
        Tap(Key.Enter);
        Tap(Key.Minus);
        Tap(Key.Alpha3);
        Tap(Key.Enter);
        Assert.Equal(text, Editor.Document.Text(out _));
        Assert.Contains("radius", Editor.Message);
        Tap(Key.Z, ctrl: true); // the refused value left nothing to undo: this takes back the 1.25
        Assert.Equal(before + 0.1f, Editor.Document.Level.Saws[0].Radius, 4);
    }

    /// <summary>
    /// Finds the row by its label and steps down until the panel is on it. No key is sent if it is
    /// there already. The label is checked first, because a missing one gives -1 and the loop would
    /// never meet it.
    /// </summary>
    void PickField(string name)
    {
        var rows = PieceFields.Of(Editor.Document.Get(Editor.Selected));
        int at = rows.FindIndex(r => r.Label == name);
        Assert.True(at >= 0, name);
        while (Editor.Field != at) Hold(Key.LeftAlt, Key.Down);
    }

    /// <summary>
    /// Enter opens the field, the keys are typed and a second Enter commits. Typing starts from an
    /// empty text and not from the current value, so a call without keys commits an empty value.
    /// </summary>
    void Type(string field, params Key[] keys)
    {
        PickField(field);
        Tap(Key.Enter);
        foreach (var k in keys) Tap(k);
        Tap(Key.Enter);
    }

    [Fact]
    public void The_levels_own_settings_and_its_camera_are_edited_in_the_panel_and_an_optional_one_can_be_emptied()
    {
        var level = Editor.Document.Level;
        Tap(Key.F2);
        Assert.Equal(PieceKind.Level, Editor.Selected.Kind);
        int presses = level.Presses;
        PickField(nameof(LevelData.Presses));
        Hold(Key.LeftAlt, Key.Right);
        Assert.Equal(presses + 1, level.Presses);
        Type(nameof(LevelData.Par), Key.Alpha1, Key.Alpha2, Key.Period, Key.Alpha5);
        Assert.Equal(12.5f, level.Par);
        Type(nameof(LevelData.Par)); // typed empty
        Assert.Null(level.Par);
        // An emptied optional setting disappears from the written text altogether instead of
        // staying as null or zero.
        Assert.DoesNotContain("\"par\"", Editor.Document.Text(out _));

        Tap(Key.F4);
        float pitch = level.Camera.Pitch;
        PickField(nameof(CameraData.Pitch));
        Hold(Key.LeftAlt, Key.Left);
        Assert.Equal(pitch - 0.1f, level.Camera.Pitch, 4);
        // Settings stand nowhere: the arrows move nothing and Delete removes nothing.
        var text = Editor.Document.Text(out _);
        Tap(Key.Right);
        Tap(Key.Delete);
        Assert.Equal(text, Editor.Document.Text(out _));
        Assert.Contains("settings stay", Editor.Message);
    }

    [Fact]
    public void A_checkpoints_points_move_by_keys_and_its_path_grows_and_shrinks()
    {
        // The level must have a checkpoint for the loop below to end.
        var cp = new PieceRef(PieceKind.Checkpoint, 0);
        while (Editor.Selected != cp) Tap(Key.N);
        var data = Editor.Document.Level.Checkpoints[0];
        var trigger = data.TriggerPosition;
        int points = data.Path.Count;
        // The first O goes from the whole piece to point 0, so reaching index PathPointsFrom takes
        // one press more than that number. That point is the first of the path.
        for (int i = 0; i <= EditorPieces.PathPointsFrom; i++) Tap(Key.O); // StartPoint, EndPoint, TailFix, path point 1
        var p0 = data.Path[0];
        Tap(Key.Right);
        Assert.Equal(p0 + new Vector3(LevelEditor.Grid, 0f, 0f), data.Path[0]);
        Assert.Equal(trigger, data.TriggerPosition);
        // With a path point picked, Ctrl+D and Delete act on that point and not on the checkpoint:
        // the copy is inserted as the next point and picked, and deleting it leaves no point
        // picked.
        Tap(Key.D, ctrl: true);
        Assert.Equal(points + 1, data.Path.Count);
        Assert.Equal(EditorPieces.PathPointsFrom + 1, Editor.Point);
        Tap(Key.Delete);
        Assert.Equal(points, data.Path.Count);
        Assert.Null(Editor.Point);
        // No point is picked now, so n presses land on index n - 1, which here is the last point
        // of the path.
        for (int i = 0; i < EditorPieces.PathPointsFrom + points; i++) Tap(Key.O);
        Assert.Equal(EditorPieces.PathPointsFrom + points - 1, Editor.Point);
        Tap(Key.O); // past the last point: the whole piece again
        Assert.Null(Editor.Point);
    }

    [Fact]
    public void Every_palette_piece_is_added_where_the_view_looks_and_reaches_the_file()
    {
        var path = Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json");
        foreach (var entry in EditorPieces.Palette)
        {
            int before = Editor.Document.Count(entry.Kind);
            var piece = AddFromPalette(entry.Caption);
            Assert.Equal(entry.Kind, piece.Kind);
            var focus = Editor.View.Current.Focus;
            var at = Editor.Document.PositionOf(piece);
            // The piece lands at the view's focus rounded to the nearest grid line, so the
            // expected Z is worked out the same way.
            Assert.Equal(MathF.Round(focus.Z / Editor.CurrentGrid) * Editor.CurrentGrid, at.Z, 3);
            // A level has exactly one finish and one worm start, so choosing them from the palette
            // leaves the count alone; other kinds grow by one.
            if (entry.Kind is PieceKind.Finish or PieceKind.WormStart) Assert.Equal(before, Editor.Document.Count(entry.Kind));
            else Assert.Equal(before + 1, Editor.Document.Count(entry.Kind));
        }
        Tap(Key.S, ctrl: true);
        var saved = LevelReader.ReadFile(path);
        Assert.True(saved.Ok, string.Join("\n", saved.Errors));
        // Reading the file and writing it out again must give the document's own text, so no field
        // of any palette piece may be lost on the way.
        Assert.Equal(Editor.Document.Text(out _), LevelWriter.Write(saved.Level!));
    }

    /// <summary>
    /// Takes the worm and message sections as JSON strings, a snapshot that stays as it is when the
    /// world runs on. The world is made current first because the sections may look things up
    /// through statics, and two worlds are alive in the test below.
    /// </summary>
    static Dictionary<string, string> Report(World world)
    {
        world.MakeCurrent();
        return ReportSections.Of(world).Entries.Where(e => e.Key is LevelLabReport.WormSection or LevelLabReport.MessagesSection)
            .ToDictionary(e => e.Key, e => System.Text.Json.JsonSerializer.Serialize(e.Value()));
    }

    [Fact]
    public void A_play_from_the_editor_ends_as_the_saved_file_played_by_level_does_and_kept_it_proves_the_level()
    {
        Tap(Key.Right); // the start moved: the editor plays the level as it now stands
        Tap(Key.S, ctrl: true);
        var script = InputScript.Parse(File.ReadAllText(LevelLibrary.ScriptPathOf(Wormline.Framework.Platform.AssetPaths.AssetsDir, "Sandbox")));

        // The messages the editing sent (a level built after each change) are not the play's.
        var counts = SceneObject.FindFirst<LevelLabReport>()!;
        // Counts only ever grow, so the play's share is the count afterwards less this one. A
        // message type missing here would make the subtraction throw, so types not yet sent must
        // be listed with zero.
        var before = counts.Counts.ToDictionary(c => c.Key, c => c.Value);
        // Tab is down for a single step and the script starts right after it. Further steps in
        // between would shift the script against the play, and the run could end differently from
        // the one started by --level.
        host.KeyDown(Key.Tab);
        host.Step(1);
        host.KeyUp(Key.Tab);
        Assert.True(Editor.Playing);
        var played = host.UseScript(script)!;
        Assert.True(host.RunUntil(() => played.Finished, 20000));
        var fromEditor = Report(host.World);
        fromEditor[LevelLabReport.MessagesSection] = System.Text.Json.JsonSerializer.Serialize(
            new SortedDictionary<string, int>(counts.Counts.ToDictionary(c => c.Key, c => c.Value - before[c.Key]), StringComparer.Ordinal));
        Assert.Contains("\"LevelCompleteMessage\":1", fromEditor[LevelLabReport.MessagesSection]);
        // Takes the script off the host, so that the keys tapped from here on are the test's own.
        host.UseScript(null);
        Tap(Key.Escape);
        Assert.False(Editor.Playing);
        Assert.True(Editor.LastPlayWon);

        // --level on the saved file, from a scratch assets folder that holds it.
        var assets = Directory.CreateTempSubdirectory("wormline-editor-assets-").FullName;
        try
        {
            Directory.CreateDirectory(LevelLibrary.LevelsDir(assets));
            File.Copy(Path.Combine(data, LevelEditor.LevelsFolder, "Sandbox.json"), LevelLibrary.PathOf(assets, "Sandbox"));
            // Disposed at the end of the try block, before the finally deletes the folder it works
            // in.
            using var level = new HeadlessHost(1f / 60f, 0, 1280, 720);
            var again = level.UseScript(script)!;
            GameSetup.Install(level.World, new GameSetupOptions { DataDir = Path.Combine(assets, "data"), AssetsDir = assets, StartLevel = "Sandbox" });
            Assert.True(level.RunUntil(() => again.Finished, 20000));
            var fromLevel = Report(level.World);
            // Compares the sections pair by pair, in order and as text, so the message counts had
            // to be sorted by key above to match.
            Assert.True(fromLevel.SequenceEqual(fromEditor), string.Join("\n", fromLevel.Concat(fromEditor)));
        }
        finally
        {
            // The second world became the current one; the editor's world has to be current again
            // for the rest of the test.
            host.World.MakeCurrent();
            try { Directory.Delete(assets, true); } catch (IOException) { }
        }

        // The recorded play, kept, is checked by playing it again: the level is proven.
        Assert.False(Editor.Proven);
        // Keeping the play does not prove it by itself: it starts a job that plays the script
        // again, and Proven turns true once the host has stepped after the job is done.
        Tap(Key.K, ctrl: true);
        Assert.Equal(Editor.LastPlay, Editor.WinningScript);
        Assert.True(host.RunUntil(() => Editor.Job is { Done: true }, 20000));
        host.Step(2);
        Assert.True(Editor.Proven, Editor.Message);
        Assert.NotEmpty(Editor.Ghost);
        Tap(Key.S, ctrl: true);
        Assert.Equal(Editor.WinningScript, File.ReadAllText(Editor.ScriptPath));

        // A change that the script no longer wins takes the proof away once it is checked again.
        Editor.Document.Move(new PieceRef(PieceKind.Finish), new Vector3(0f, 0f, 20f));
        Assert.False(Editor.Proven);
        // The finished job is still in Job, so waiting for Done straight away could stop at the
        // old result. Running on first lets the new check start.
        host.RunFor(1.5f);
        Assert.True(host.RunUntil(() => Editor.Job is { Done: true }, 20000));
        host.Step(2);
        Assert.False(Editor.Proven);
        Assert.Contains("Not proven", Editor.ProofLine);
    }

    /// <summary>
    /// Steps the world until the job ends or the given seconds of real time are over. The job works
    /// in the background, so real time is measured and each round sleeps for 5 ms. The last two
    /// steps let the editor take in the result. Returns false on a timeout and also when there is
    /// no job.
    /// </summary>
    static bool WaitForJob(HeadlessHost on, LevelEditor editor, double seconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (editor.Job is { Done: false } && clock.Elapsed.TotalSeconds < seconds) { on.Step(1); Thread.Sleep(5); }
        on.Step(2);
        return editor.Job is { Done: true };
    }

    [Fact]
    public void Solve_finds_a_play_in_the_background_shows_it_as_a_ghost_rates_the_level_and_proves_it_and_escape_stops_it()
    {
        using var quick = new HeadlessHost(1f / 60f, 0, 1280, 720);
        GameSetup.Install(quick.World, new GameSetupOptions { DataDir = data, AssetsDir = Wormline.Framework.Platform.AssetPaths.AssetsDir, StartLevel = "Quick", Edit = true });
        quick.Step(3);
        var editor = LevelEditor.Of(quick.World)!;
        Assert.Equal(1, editor.Document.Level.Track.Count); // a new level
        // A finish 2.5 ahead is a short way to go, which keeps the search small enough for a test.
        editor.Document.MoveTo(new PieceRef(PieceKind.Finish), new Vector3(0f, 1f, 2.5f));
        editor.SolveSeconds = 40;
        editor.SolveSamples = 12;
        Assert.False(editor.Proven);

        // The key helpers are tied to the class's own host, so keys for this second one are sent
        // by hand.
        quick.KeyDown(Key.F5);
        quick.Step(1);
        quick.KeyUp(Key.F5);
        Assert.False(editor.Job!.Done);
        // The editor keeps answering while the search runs.
        var start = editor.Document.PositionOf(new PieceRef(PieceKind.WormStart));
        quick.KeyDown(Key.Left);
        // Two steps are far below the 0.4 s after which a held arrow repeats, so the piece moves
        // by one grid step exactly.
        quick.Step(2);
        quick.KeyUp(Key.Left);
        quick.Step(1);
        Assert.Equal(start.X - LevelEditor.Grid, editor.Document.PositionOf(new PieceRef(PieceKind.WormStart)).X);
        quick.KeyDown(Key.Escape);
        quick.Step(1);
        quick.KeyUp(Key.Escape);
        // Escape asks the search to stop, and a stopped job also ends as done. Cancelled tells it
        // from a finished one, and no script may be left behind.
        Assert.True(WaitForJob(quick, editor, 60));
        Assert.True(editor.Job.Cancelled);
        Assert.Null(editor.WinningScript);

        quick.KeyDown(Key.F5);
        quick.Step(1);
        quick.KeyUp(Key.F5);
        Assert.True(WaitForJob(quick, editor, 120), "the solve did not end");
        Assert.Equal(1f, editor.Job.Progress);
        Assert.True(editor.Proven, editor.Message);
        Assert.NotNull(editor.WinningScript);
        Assert.NotNull(editor.Difficulty);
        Assert.Equal(12, editor.Difficulty!.Samples);
        Assert.StartsWith("Solved", editor.Message);
        // The ghost runs from the worm's start to the finish.
        Assert.NotEmpty(editor.Ghost);
        // The ghost's points run in order of time, so the last must lie clearly ahead of the
        // first.
        Assert.True(editor.Ghost[^1].Z > editor.Ghost[0].Z + 1f);
        Assert.NotNull(SceneObject.Find("EditorGhostTrail"));
    }
}
