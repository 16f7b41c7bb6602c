using System.Numerics;
using System.Text;
using Wormline.Engine;
using Wormline.Framework.MainCamera;
using Wormline.Game.Art;
using Wormline.Game.Levels;
using Wormline.Game.Levels.Solving;
using Wormline.Gameplay;
using Wormline.Messages;

namespace Wormline.Game.Editing;

/// <summary>The editor of <c>--edit NAME</c>, over the level lab: the level stands frozen under a camera of the
/// editor's own (the play view or straight down); Tab (or Play) plays it from the worm's start with the game's
/// physics and the game's camera, and Tab or Escape comes back with the editor's camera where it was. Every change
/// goes through the <see cref="LevelDocument"/> (so it can be undone) and rebuilds the level at once.
/// The mouse: click a piece to select it, drag it over the floor (snapped to the grid; Shift: free), drag its
/// squares to resize, turn or move its points; right or middle drag orbits (with Shift: slides), the wheel zooms;
/// the palette on the left adds pieces, the panel on the right edits the selection's fields.
/// The keyboard does the same: N / P select, arrows Q / E move (Ctrl+arrows resize, R / Shift+R turn), O picks the
/// selection's points in turn, digits 1–9, 0 (Shift: the rest) add from the palette, Alt+Up/Down picks a field and Alt+Left/Right steps
/// it, Enter types it; V switches the view, J / L / I / K orbit, - / = zoom, G changes the grid; Delete or Backspace
/// removes, Ctrl+D duplicates, Ctrl+Z / Ctrl+Y undo and redo, Ctrl+S saves; F5 or Ctrl+Enter solves (Escape stops
/// it), Ctrl+K keeps the last play as the winning script.</summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>The data folder's folder of levels the player made or changed.</summary>
    public const string LevelsFolder = "levels";
    public const float Grid = 0.5f;
    public const float FineGrid = 0.1f;
    public static readonly float[] Grids = { 0.1f, 0.25f, 0.5f, 1f };
    public const string PlayHint = "Tab: play";
    public const string EditHint = "Tab or Escape: back to editing";
    /// <summary>Degrees a key turns a piece by (Shift: a third of it).</summary>
    public const float TurnStep = 15f;
    /// <summary>Where the tool bar and the field panel begin (logical pixels from the top), below the level's own title and bar.</summary>
    const float ToolTop = 70f, FieldsTop = 150f;

    static readonly PieceKind[] Kinds = Enum.GetValues<PieceKind>().Where(LevelDocument.Placed).ToArray();

    [NonSerialized] public LevelDocument Document = null!;
    /// <summary>Where Ctrl+S writes (the data folder's levels/NAME.json).</summary>
    [NonSerialized] public string SavePath = "";
    [NonSerialized] public PieceRef Selected = new(PieceKind.WormStart);
    /// <summary>The selection's point being edited (<see cref="EditorPieces.PointsOf"/>), or null for the whole piece.</summary>
    [NonSerialized] public int? Point;
    /// <summary>The panel's chosen field (an index into the selection's rows).</summary>
    [NonSerialized] public int Field;
    /// <summary>The text being typed into the chosen field, or null.</summary>
    [NonSerialized] public string? Typing;
    [NonSerialized] public int GridIndex = 2;
    [NonSerialized] public bool Playing;
    [NonSerialized] public string Message = "";
    [NonSerialized] public EditorView View = null!;
    /// <summary>The file at <see cref="SavePath"/> did not read: the first save moves it aside instead of over it.</summary>
    [NonSerialized] public bool KeepAsideOnSave;
    /// <summary>While true the editor takes no keys (a question is asked over it).</summary>
    [NonSerialized] public Func<bool>? Busy;
    /// <summary>The level's winning script, kept beside its file on save; null while it has none.</summary>
    [NonSerialized] public string? WinningScript;
    /// <summary>The level's file text the winning script was last seen winning on.</summary>
    [NonSerialized] string? provenOn;
    /// <summary>The level's file text the winning script was last played on, won or not.</summary>
    [NonSerialized] string? checkedOn;
    /// <summary>The last play's script, kept until the next play.</summary>
    [NonSerialized] public string? LastPlay;
    [NonSerialized] public bool LastPlayWon;
    [NonSerialized] public LevelDifficulty? Difficulty;
    [NonSerialized] public IReadOnlyList<Vector3> Ghost = Array.Empty<Vector3>();
    /// <summary>The solve or check under way, or the last one.</summary>
    [NonSerialized] public EditorSolve? Job;
    [NonSerialized] Func<string, ITrialRunner> runners = dir => new ThreadTrialRunner(dir, SolveThreads);

    /// <summary>Threads the editor's Solve plays on: enough to solve a small level in seconds, and a core left to the
    /// window.</summary>
    public static int SolveThreads => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
    [NonSerialized] double lastChange;
    [NonSerialized] int ctrlSeen = int.MinValue / 2;
    /// <summary>The solver's budget and the meter's sample (smaller in tests).</summary>
    [NonSerialized] public double SolveSeconds = EditorSolve.SearchSeconds;
    [NonSerialized] public int SolveSamples = EditorSolve.MeterSamples;

    [NonSerialized] PlayRecording? recording;
    [NonSerialized] int winsAtStart;
    [NonSerialized] SceneObject? marker, ghostHead;
    [NonSerialized] readonly GuiStyle style = new() { Alignment = TextAnchor.UpperLeft, TextColor = Color.White };
    [NonSerialized] readonly GuiStyle small = new() { Alignment = TextAnchor.MiddleLeft, TextColor = Color.White };
    [NonSerialized] readonly GuiStyle centred = new() { Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
    [NonSerialized] readonly List<(Rect Rect, string Caption, Action Click, bool On)> buttons = new();

    enum DragKind { None, Move, Resize, Turn, Point, Orbit, Pan }
    [NonSerialized] DragKind drag;
    [NonSerialized] Vector3 dragGrab, dragFrom;
    [NonSerialized] float dragPlane;
    [NonSerialized] Vector2 dragLast;

    public float CurrentGrid => Grids[GridIndex];

    /// <summary>True when the level has a winning script and it wins the level as it now stands.</summary>
    public bool Proven => WinningScript is not null && provenOn is not null && provenOn == Document.Text(out _);

    /// <summary>What the status line says of the proof.</summary>
    public string ProofLine => Proven ? "Proven: the winning script wins"
        : WinningScript is null ? "Not proven: no winning script (Solve, or play and keep a win)"
        : Job is { Done: false } ? "Checking the winning script…" : "Not proven: the winning script does not win this level";

    /// <summary>The editor of <paramref name="world"/>, when it runs one.</summary>
    public static LevelEditor? Of(World world) => world.FindService<LevelEditor>();

    /// <summary>Starts editing <paramref name="document"/> in <paramref name="world"/>; saves go to
    /// <paramref name="savePath"/>, and the solver's trials run on <paramref name="trialRunners"/>' runner for a
    /// scratch assets folder (on <see cref="SolveThreads"/> threads of this process when null).</summary>
    public static LevelEditor Install(World world, LevelDocument document, string savePath, Func<string, ITrialRunner>? trialRunners = null)
    {
        var o = new SceneObject("LevelEditor");
        SceneObject.DontDestroyOnLoad(o);
        var editor = o.AddComponent<LevelEditor>();
        editor.Document = document;
        editor.SavePath = savePath;
        editor.View = EditorView.For(document.Level);
        if (trialRunners is not null) editor.runners = trialRunners;
        world.SetService(editor);
        document.Changed += editor.Rebuild;
        return editor;
    }

    /// <summary>Takes the winning script kept beside the file the level was opened from, when there is one.</summary>
    public void OpenScript(string path)
    {
        if (!File.Exists(path)) return;
        try { WinningScript = OutsideFile.ReadText(path, InputScript.MaxFileBytes); }
        catch (OutsideFileException e) { Log.Error($"{path}: {e.Problem}; the level has no winning script until one is kept"); return; }
        StartCheck();
    }

    /// <summary>Builds the level as it now stands: the lab's next scene reads <see cref="LevelDocument.Level"/>.</summary>
    public void Rebuild()
    {
        lastChange = Time.UnscaledTime;
        World.Current?.Scenes.LoadSceneAsync(LevelLab.SceneName);
    }

    /// <summary>Called by the lab once it has built the level: frozen while editing, with the selection marked.</summary>
    public void OnBuilt(GameplayRig rig)
    {
        Time.TimeScale = Playing ? 1f : 0f;
        marker = ghostHead = null;
        if (Playing) return;
        // The editor's camera, not the game's: nothing follows the worm while the level is edited.
        rig.CameraController.Enabled = false;
        rig.ConstantWidth.Enabled = false;
        marker = Pin("EditorMarker", new Color(1f, 0.85f, 0.1f, 1f), Vector3.Zero, 0.12f, 1.2f);
        PlaceMarker();
        BuildGhost();
        // On the new camera itself: until the scene's batch ends the old one may still be the main camera, and the
        // next frame's pointer must meet the level through the view as it is drawn.
        View.Apply(rig.Camera);
    }

    static SceneObject Pin(string name, Color color, Vector3 at, float radius, float height)
    {
        var o = new SceneObject(name);
        var holder = o.AddComponent<MeshHolder>();
        holder.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, radius, height, 12).Build(name);
        o.AddComponent<MeshRenderer>().SharedMaterials = new[] { ColorSchemes.Solid(color, name) };
        o.Transform.Position = at;
        return o;
    }

    /// <summary>The found plan's path as a trail of small marks, and a mark running along it.</summary>
    void BuildGhost()
    {
        if (Ghost.Count == 0) return;
        var trail = new MeshBuilder();
        for (int i = 0; i < Ghost.Count; i += 6) trail.Sphere(Ghost[i], new Vector3(0.08f), 4, 6);
        var o = new SceneObject("EditorGhostTrail");
        o.AddComponent<MeshHolder>().Mesh = trail.Build("EditorGhostTrail");
        var faint = ColorSchemes.Solid(new Color(0.7f, 0.9f, 1f, 0.55f), "EditorGhost");
        faint.Blend = BlendMode.Transparent;
        o.AddComponent<MeshRenderer>().SharedMaterials = new[] { faint };
        ghostHead = new SceneObject("EditorGhostHead");
        ghostHead.AddComponent<MeshHolder>().Mesh = new MeshBuilder().Sphere(Vector3.Zero, new Vector3(0.3f), 8, 12).Build("EditorGhostHead");
        ghostHead.AddComponent<MeshRenderer>().SharedMaterials = new[] { faint };
    }

    void ApplyView()
    {
        if (!Playing && Camera.Main is { } camera) View.Apply(camera);
    }

    void PlaceMarker()
    {
        if (marker is null || marker.IsDestroyed) return;
        // The level's settings stand nowhere: the pin goes out of sight.
        marker.Transform.Position = LevelDocument.Placed(Selected.Kind) ? SelectedPosition() + new Vector3(0f, 1.2f, 0f) : new Vector3(0f, -1000f, 0f);
    }

    Vector3 SelectedPosition() => Point is { } i && EditorPieces.PointsOf(Document.Get(Selected)) is { } pts && i < pts.Count
        ? pts[i].Position : Document.PositionOf(Selected);

    int Wins() => SceneObject.FindFirst<LevelLabReport>() is { } r && r.Counts.TryGetValue(nameof(LevelCompleteMessage), out int n) ? n : 0;

    IEnumerable<PieceRef> AllPieces()
    {
        foreach (var kind in Kinds)
            for (int i = 0; i < Document.Count(kind); i++) yield return new PieceRef(kind, i);
    }

    public void SelectPiece(PieceRef piece)
    {
        if (piece != Selected) { Point = null; Field = 0; Typing = null; }
        Selected = piece;
        PlaceMarker();
    }

    void Select(int step)
    {
        var all = AllPieces().ToList();
        int at = all.IndexOf(Selected);
        SelectPiece(all[((at < 0 ? 0 : at + step) % all.Count + all.Count) % all.Count]);
    }

    static Vector2 ScreenOf(Vector3 p, out bool seen)
    {
        Vector2 at = default;
        seen = Camera.Main is { } camera && camera.WorldToScreenPoint(p, Screen.Width, Screen.Height, out at);
        return at;
    }

    // ---- the frame ----

    protected override void Update()
    {
        if (Busy?.Invoke() == true) return;
        // A quick Ctrl+S from a loaded window can show Ctrl tapped in one frame and S in the next, Ctrl already up:
        // Ctrl counts for the frame after it was last seen.
        if (Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl)) ctrlSeen = Time.FrameCount;
        bool ctrl = Time.FrameCount - ctrlSeen <= 1;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        TakeJob();
        if (Playing)
        {
            UpdatePlay();
            return;
        }
        if (Input.GetKeyDown(Key.Tab)) { StartPlay(); return; }
        if (Typing is not null) { UpdateTyping(); return; }
        if (PointerOnButtons()) return;
        UpdateMouse(shift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) Message = Document.Undo() ? "Undone" : "Nothing to undo";
            else if (Input.GetKeyDown(Key.Y)) Message = Document.Redo() ? "Redone" : "Nothing to redo";
            else if (Input.GetKeyDown(Key.S)) Save();
            else if (Input.GetKeyDown(Key.D)) Duplicate();
            else if (Input.GetKeyDown(Key.Enter)) StartSolve();
            else if (Input.GetKeyDown(Key.K)) KeepLastPlay();
            else
            {
                var d = Arrows(CurrentGrid);
                if (d != Vector3.Zero) Resize(d.X, d.Z);
            }
            return;
        }
        if (alt)
        {
            var rows = PieceFields.Of(Document.Get(Selected));
            if (Input.GetKeyDown(Key.Up)) Field = (Field + rows.Count - 1) % rows.Count;
            else if (Input.GetKeyDown(Key.Down)) Field = (Field + 1) % rows.Count;
            else if (Repeats(Key.Left)) StepField(-1, shift);
            else if (Repeats(Key.Right)) StepField(1, shift);
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            if (Job is { Done: false }) { Job.Cancel(); Message = "Stopping the search"; }
            else if (Point is not null) Point = null;
        }
        else if (Input.GetKeyDown(Key.F5)) StartSolve();
        else if (Input.GetKeyDown(Key.F2)) SelectPiece(new PieceRef(PieceKind.Level));
        else if (Input.GetKeyDown(Key.F4)) SelectPiece(new PieceRef(PieceKind.Camera));
        else if (Input.GetKeyDown(Key.V)) { View.Switch(); ApplyView(); }
        else if (Input.GetKeyDown(Key.G)) GridIndex = (GridIndex + 1) % Grids.Length;
        else if (Input.GetKeyDown(Key.N)) Select(1);
        else if (Input.GetKeyDown(Key.P)) Select(-1);
        else if (Input.GetKeyDown(Key.O)) CyclePoint();
        else if (Input.GetKeyDown(Key.Enter)) Typing = "";
        else if (Input.GetKeyDown(Key.R)) Turn(shift ? -TurnStep : TurnStep);
        else if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete)) Remove();
        else if (PaletteKey() is { } entry) Place(entry, null);
        else
        {
            bool orbit = false;
            if (Input.GetKey(Key.J)) { View.Turn(90f * Time.UnscaledDeltaTime, 0f); orbit = true; }
            if (Input.GetKey(Key.L)) { View.Turn(-90f * Time.UnscaledDeltaTime, 0f); orbit = true; }
            if (Input.GetKey(Key.I)) { View.Turn(0f, -60f * Time.UnscaledDeltaTime); orbit = true; }
            if (Input.GetKey(Key.K)) { View.Turn(0f, 60f * Time.UnscaledDeltaTime); orbit = true; }
            if (Input.GetKeyDown(Key.Minus) || Input.GetKeyDown(Key.WheelDown)) { View.Zoom(1.15f); orbit = true; }
            if (Input.GetKeyDown(Key.Equals) || Input.GetKeyDown(Key.WheelUp)) { View.Zoom(1f / 1.15f); orbit = true; }
            if (orbit) ApplyView();
            var d = Arrows(shift ? FineGrid : CurrentGrid);
            if (Repeats(Key.Q)) d.Y -= shift ? FineGrid : CurrentGrid;
            if (Repeats(Key.E)) d.Y += shift ? FineGrid : CurrentGrid;
            if (d != Vector3.Zero) MoveSelection(d);
        }
        if (Job is null or { Done: true } && WinningScript is not null && checkedOn != Document.Text(out var problem) && problem is null
            && Time.UnscaledTime - lastChange > 1.0)
            StartCheck();
        if (ghostHead is { IsDestroyed: false } && Ghost.Count > 0)
            ghostHead.Transform.Position = Ghost[(int)(Time.UnscaledTime * 60f) % Ghost.Count];
    }

    protected override void LateUpdate() => ApplyView();

    Vector3 Arrows(float step)
    {
        var d = Vector3.Zero;
        if (Repeats(Key.Left)) d.X -= step;
        if (Repeats(Key.Right)) d.X += step;
        if (Repeats(Key.Up)) d.Z += step;
        if (Repeats(Key.Down)) d.Z -= step;
        return d;
    }

    /// <summary>Held, a moving key repeats as a text field's keys do: after <see cref="RepeatDelay"/>, every
    /// <see cref="RepeatEvery"/>. True in a frame the key presses or repeats.</summary>
    bool Repeats(Key key)
    {
        double now = Time.UnscaledTime;
        if (Input.GetKeyDown(key)) { repeatAt[key] = now + RepeatDelay; return true; }
        if (!Input.GetKey(key)) { repeatAt.Remove(key); return false; }
        if (!repeatAt.TryGetValue(key, out var at) || now + 1e-6 < at) return false;
        repeatAt[key] = at + RepeatEvery;
        return true;
    }

    public const double RepeatDelay = 0.4, RepeatEvery = 0.1;
    [NonSerialized] readonly Dictionary<Key, double> repeatAt = new();

    /// <summary>The palette entry of a digit key: 1 – 9 the first nine, 0 the tenth, and with Shift the ones after.</summary>
    static PaletteEntry? PaletteKey()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (int d = 0; d < 10; d++)
        {
            if (!Input.GetKeyDown(Key.Alpha0 + d)) continue;
            int i = (d == 0 ? 9 : d - 1) + (shift ? 10 : 0);
            return i < EditorPieces.Palette.Length ? EditorPieces.Palette[i] : null;
        }
        return null;
    }

    /// <summary>The key that adds palette entry <paramref name="i"/>, as the palette shows it.</summary>
    public static string PaletteKeyName(int i) => (i >= 10 ? "Shift+" : "") + ((i % 10 + 1) % 10).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- edits ----

    void MoveSelection(Vector3 d)
    {
        if (Point is { } i)
        {
            var to = EditorPieces.PointsOf(Document.Get(Selected))[i].Position + d;
            Report(EditorPieces.MovePoint(Document, Selected, i, to));
        }
        else Report(Document.Checked(() => Document.Move(Selected, d)));
        PlaceMarker();
    }

    void Report(string? problem)
    {
        if (problem is not null) Message = "Not changed: " + problem;
    }

    void Duplicate()
    {
        if (Point is { } i && Selected.Kind == PieceKind.Checkpoint && i >= EditorPieces.PathPointsFrom)
        {
            // A path point is duplicated into a new point just after it.
            var path = Document.Level.Checkpoints[Selected.Index].Path;
            int at = i - EditorPieces.PathPointsFrom;
            var next = at + 1 < path.Count ? (path[at] + path[at + 1]) / 2f : path[at] + new Vector3(0f, 0f, 1f);
            Report(Document.Checked(() => Document.AddPathPoint(Selected.Index, at, next)));
            Point = i + 1;
            return;
        }
        if (Document.Duplicate(Selected, new Vector3(0f, 0f, 2f * Grid)) is { } copy) SelectPiece(copy);
    }

    void Remove()
    {
        if (Point is { } i && Selected.Kind == PieceKind.Checkpoint && i >= EditorPieces.PathPointsFrom)
        {
            if (Document.RemovePathPoint(Selected.Index, i - EditorPieces.PathPointsFrom)) Point = null;
            else Message = "A checkpoint's path keeps its first two points";
            return;
        }
        if (Document.Remove(Selected)) SelectPiece(new PieceRef(PieceKind.WormStart));
        else Message = LevelDocument.Placed(Selected.Kind) ? "A level keeps its last floor piece, its finish and its start" : "The level's settings stay; change them in the panel";
    }

    void Resize(float dx, float dz)
    {
        var data = Document.Get(Selected);
        if (EditorPieces.Extent(data) is not { } e) { Message = "This piece has no size to change"; return; }
        var corner = e.Centre + Vector3.Transform(new Vector3(e.Half.X + dx / 2f, e.Half.Y, e.Half.Z + dz / 2f), Mathx.Euler(0f, e.Yaw, 0f));
        if (EditorPieces.Resized(data, corner, CurrentGrid) is { } r) Report(Document.TrySet(Selected, r.Field, r.Value));
    }

    void Turn(float degrees)
    {
        switch (Document.Get(Selected))
        {
            case SawData s: Report(Document.TrySet(Selected, "Yaw", s.Yaw + degrees)); break;
            case PropData p: Report(Document.TrySet(Selected, "Rotation", p.Rotation with { Y = p.Rotation.Y + degrees })); break;
            case SpinnerData sp: Report(Document.TrySet(Selected, "Angle", sp.Angle + degrees)); break;
            default: Message = "This piece does not turn"; break;
        }
    }

    void CyclePoint()
    {
        int n = EditorPieces.PointsOf(Document.Get(Selected)).Count;
        if (n == 0) { Message = "This piece has no points of its own"; return; }
        Point = Point is { } i && i + 1 < n ? i + 1 : Point is null ? 0 : null;
        PlaceMarker();
    }

    void StepField(int direction, bool fine)
    {
        var data = Document.Get(Selected);
        var rows = PieceFields.Of(data);
        if (rows.Count == 0) return;
        var row = rows[Math.Clamp(Field, 0, rows.Count - 1)];
        if (PieceFields.Stepped(data, row, direction, CurrentGrid, fine) is { } value) Report(Document.TrySet(Selected, row.Field, value));
        else { Typing = PieceFields.Show(data, row); Message = "Type the new value, Enter to set it"; }
    }

    void UpdateTyping()
    {
        if (Input.GetKeyDown(Key.Escape)) { Typing = null; return; }
        if (Input.GetKeyDown(Key.Enter))
        {
            var data = Document.Get(Selected);
            var rows = PieceFields.Of(data);
            var row = rows[Math.Clamp(Field, 0, rows.Count - 1)];
            var value = PieceFields.Parse(data, row, Typing!, out var problem);
            Typing = null;
            if (value is null) Message = "Not changed: " + problem;
            else Report(Document.TrySet(Selected, row.Field, value == PieceFields.Unset ? null : value));
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && Typing!.Length > 0) { Typing = Typing[..^1]; return; }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (int i = 0; i < 10; i++) if (Input.GetKeyDown(Key.Alpha0 + i)) Typing += (char)('0' + i);
        for (var k = Key.A; k <= Key.Z; k++) if (Input.GetKeyDown(k)) Typing += (char)((shift ? 'A' : 'a') + (k - Key.A));
        if (Input.GetKeyDown(Key.Minus)) Typing += shift ? "_" : "-";
        if (Input.GetKeyDown(Key.Period)) Typing += ".";
        if (Input.GetKeyDown(Key.Space)) Typing += " ";
    }

    /// <summary>Adds a palette piece (or moves the finish or the worm's start) at <paramref name="at"/>, else where the
    /// view looks, on the floor there, snapped to the grid.</summary>
    public void Place(PaletteEntry entry, Vector3? at)
    {
        var p = at ?? View.Current.Focus;
        float g = CurrentGrid;
        p = new Vector3(MathF.Round(p.X / g) * g, 0f, MathF.Round(p.Z / g) * g);
        p.Y = EditorPieces.FloorTop(Document.Level, p.X, p.Z);
        if (entry.Make(p) is { } data)
        {
            PieceRef added = default;
            var problem = Document.Checked(() => added = Document.Add(entry.Kind, data));
            if (problem is null) { SelectPiece(added); Message = $"Added {entry.Caption.ToLowerInvariant()}"; }
            else Report(problem);
            return;
        }
        var piece = new PieceRef(entry.Kind);
        Report(Document.Checked(() => Document.Move(piece, EditorPieces.StandOn(entry.Kind, p) - Document.PositionOf(piece))));
        SelectPiece(piece);
    }

    // ---- the mouse ----

    /// <summary>The handle under the pointer: a point of the selection (its index), the resize or the turn square.</summary>
    (DragKind Kind, int Point)? HandleAt(Vector2 pointer)
    {
        float reach = 14f * Screen.PixelsPerPoint;
        var data = Document.Get(Selected);
        // A handle drawn over the piece's middle (a small piece far off) gives way to moving the piece.
        var middle = ScreenOf(Document.PositionOf(Selected), out bool middleSeen);
        if (middleSeen) reach = MathF.Min(reach, Vector2.Distance(middle, pointer));
        // The nearest handle within reach: small pieces far off draw theirs close together.
        (DragKind Kind, int Point)? best = null;
        void Try(Vector3? at, DragKind kind, int point)
        {
            if (at is not { } p) return;
            var s = ScreenOf(p, out bool seen);
            float d = Vector2.Distance(s, pointer);
            if (seen && d < reach) { reach = d; best = (kind, point); }
        }
        var points = EditorPieces.PointsOf(data);
        for (int i = 0; i < points.Count; i++) Try(points[i].Position, DragKind.Point, i);
        Try(EditorPieces.ResizeHandle(data), DragKind.Resize, 0);
        Try(EditorPieces.TurnHandle(data), DragKind.Turn, 0);
        return best;
    }

    void UpdateMouse(bool shift)
    {
        var pointer = Input.MousePosition;
        bool orbitHeld = Input.GetKey(Key.MouseRight) || Input.GetKey(Key.MouseMiddle);
        if (orbitHeld)
        {
            if (drag is not (DragKind.Orbit or DragKind.Pan)) { drag = shift ? DragKind.Pan : DragKind.Orbit; dragLast = pointer; }
            var d = pointer - dragLast;
            dragLast = pointer;
            float u = Screen.PixelsPerPoint;
            if (drag == DragKind.Orbit) View.Turn(d.X / u * 0.4f, -d.Y / u * 0.3f);
            else View.Pan(-d.X / u * View.Current.Distance * 0.002f, -d.Y / u * View.Current.Distance * 0.002f);
            ApplyView();
            return;
        }
        if (drag is DragKind.Orbit or DragKind.Pan) drag = DragKind.None;
        if (Camera.Main is not { } camera) return;

        if (Input.GetMouseButtonDown(0))
        {
            if (HandleAt(pointer) is { } h)
            {
                drag = h.Kind;
                if (h.Kind == DragKind.Point) { Point = h.Point; PlaceMarker(); }
            }
            else if (SelectAt(pointer)) drag = DragKind.Move;
            else return;
            dragFrom = SelectedPosition();
            // Across the plane the grabbed thing is drawn at: a handle at its height, a piece at its own.
            dragPlane = drag switch
            {
                DragKind.Resize => EditorPieces.ResizeHandle(Document.Get(Selected))!.Value.Y,
                DragKind.Turn => EditorPieces.TurnHandle(Document.Get(Selected))!.Value.Y,
                _ => dragFrom.Y,
            };
            dragGrab = EditorView.OnPlane(camera, pointer, Screen.Width, Screen.Height, dragPlane, out var hit) ? hit - dragFrom : Vector3.Zero;
            Document.BeginGesture();
            return;
        }
        if (drag != DragKind.None && Input.GetMouseButton(0))
        {
            if (!EditorView.OnPlane(camera, pointer, Screen.Width, Screen.Height, dragPlane, out var hit)) return;
            float g = shift ? 0f : CurrentGrid;
            string? problem = null;
            switch (drag)
            {
                case DragKind.Move:
                case DragKind.Point:
                    {
                        var to = hit - dragGrab;
                        if (g > 0f) to = new Vector3(MathF.Round(to.X / g) * g, to.Y, MathF.Round(to.Z / g) * g);
                        to.Y = dragFrom.Y;
                        if (to == SelectedPosition()) return;
                        problem = drag == DragKind.Move
                            ? Document.InGesture(() => Document.MoveTo(Selected, to))
                            : Document.InGesture(() => EditorPieces.MovePoint(Document, Selected, Point!.Value, to));
                        break;
                    }
                case DragKind.Resize when EditorPieces.Resized(Document.Get(Selected), hit, g) is { } r:
                    if (!Equals(Document.Get(Selected).GetType().GetField(r.Field)!.GetValue(Document.Get(Selected)), r.Value))
                        problem = Document.InGesture(() => Document.Set(Selected, r.Field, r.Value));
                    break;
                case DragKind.Turn when EditorPieces.Turned(Document.Get(Selected), hit, shift ? 0f : TurnStep) is { } t:
                    if (!Equals(Document.Get(Selected).GetType().GetField(t.Field)!.GetValue(Document.Get(Selected)), t.Value))
                        problem = Document.InGesture(() => Document.Set(Selected, t.Field, t.Value));
                    break;
            }
            Report(problem);
            PlaceMarker();
            return;
        }
        if (drag != DragKind.None && !Input.GetMouseButton(0))
        {
            drag = DragKind.None;
            Document.EndGesture();
        }
    }

    /// <summary>Selects the piece under the pointer: the one whose middle is drawn nearest it, within 48 logical
    /// pixels (the selection first when it is within reach, so a click on it keeps it for a drag), else the floor
    /// or wall whose top the pointer is over.</summary>
    bool SelectAt(Vector2 pointer)
    {
        float reach = 48f * Screen.PixelsPerPoint, best = reach;
        PieceRef? found = null;
        foreach (var piece in AllPieces())
        {
            if (piece.Kind == PieceKind.Track && Document.Level.Track[piece.Index].Shape == PropShape.Box) continue;
            var at = ScreenOf(Document.PositionOf(piece), out bool seen);
            if (!seen) continue;
            float d = Vector2.Distance(at, pointer) * (piece == Selected ? 0.5f : 1f);
            if (d < best) { best = d; found = piece; }
        }
        if (found is null && Camera.Main is { } camera)
        {
            // Boxes by their top face: the highest top under the pointer.
            float top = float.NegativeInfinity;
            for (int i = 0; i < Document.Level.Track.Count; i++)
            {
                var t = Document.Level.Track[i];
                if (t.Shape != PropShape.Box) continue;
                float y = t.Position.Y + t.Size.Y / 2f;
                if (y <= top || !EditorView.OnPlane(camera, pointer, Screen.Width, Screen.Height, y, out var hit)) continue;
                var local = Vector3.Transform(hit - t.Position, Quaternion.Conjugate(Mathx.Euler(t.Rotation)));
                if (MathF.Abs(local.X) <= t.Size.X / 2f && MathF.Abs(local.Z) <= t.Size.Z / 2f) { top = y; found = new PieceRef(PieceKind.Track, i); }
            }
        }
        if (found is { } f) SelectPiece(f);
        return found is not null;
    }

    // ---- play, keep, solve ----

    void StartPlay()
    {
        Playing = true;
        LastPlay = null;
        LastPlayWon = false;
        // From the next frame on, as a script given with the play would start, the level built or not.
        recording = new PlayRecording();
        winsAtStart = Wins();
        Typing = null;
        Message = "";
        drag = DragKind.None;
        Document.EndGesture();
        Rebuild();
    }

    void UpdatePlay()
    {
        if (Input.GetKeyDown(Key.Tab) || Input.GetKeyDown(Key.Escape))
        {
            Playing = false;
            // A play that reached the finish was written down then; one still going is kept as a play that did not.
            if (recording is not null)
            {
                LastPlay = recording.Presses > 0 ? recording.ToScript() : null;
                LastPlayWon = false;
                recording = null;
            }
            Message = LastPlayWon ? "That play won: Ctrl+K keeps it as the winning script" : "";
            Rebuild();
            return;
        }
        if (recording is null) return;
        if (Wins() > winsAtStart)
        {
            // The finish is reached: the rest of the play is not part of the winning one.
            LastPlay = recording.ToScript();
            LastPlayWon = true;
            recording = null;
            Message = "Won! Escape, then Ctrl+K keeps this play as the winning script";
            return;
        }
        recording.Frame(Time.UnscaledDeltaTime, Input.GetMouseButton(0), Input.MousePosition.X, World.Current!.Input.KeysHeld, 1f / Screen.PixelsPerPoint);
    }

    public void KeepLastPlay()
    {
        if (LastPlay is null) { Message = "No play to keep: Tab plays the level"; return; }
        if (!LastPlayWon) { Message = "The last play did not reach the finish"; return; }
        WinningScript = LastPlay;
        provenOn = checkedOn = null;
        Message = "Kept the play as the winning script; checking it wins when played again";
        StartCheck();
    }

    /// <summary>Checks the winning script on the level as it now stands, in the background.</summary>
    void StartCheck()
    {
        if (WinningScript is null || Document.Text(out var problem) is not null && problem is not null) return;
        if (Job is { Done: false, Checked: null }) return;
        // A check of an older script or level is of no more use.
        Job?.Cancel();
        Job = EditorSolve.Check(Document, WinningScript);
    }

    public void StartSolve()
    {
        if (Job is { Done: false, Checked: null }) { Message = "Already solving: Escape stops it"; return; }
        if (Document.Text(out var problem) is not null && problem is not null) { Message = "Cannot solve: " + problem; return; }
        Job?.Cancel();
        Job = EditorSolve.Solve(Document, runners, SolveSeconds, SolveSamples);
        Message = "";
    }

    /// <summary>Takes in what a finished solve or check found.</summary>
    void TakeJob()
    {
        if (Job is not { Done: true } job || takenJob == job) return;
        takenJob = job;
        if (job.Cancelled) { if (job.Checked is null) Message = job.Status; return; }
        // A check speaks for the script it played, and only while that is still the level's.
        if (job.Checked is not null && job.Checked != WinningScript) return;
        Message = job.Status;
        checkedOn = job.Text;
        if (job.Script is null) { provenOn = null; return; }
        WinningScript = job.Script;
        provenOn = job.Text;
        Ghost = job.Ghost;
        if (job.Difficulty is not null) Difficulty = job.Difficulty;
        if (!Playing) Rebuild();
    }

    [NonSerialized] EditorSolve? takenJob;

    // ---- saving ----

    public void Save()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavePath)!);
        string? aside = null;
        if (KeepAsideOnSave && File.Exists(SavePath) && Document.Text(out var check) is not null && check is null)
        {
            aside = $"{SavePath}.{DateTime.UtcNow:yyyyMMdd-HHmmss}.unreadable";
            File.Move(SavePath, aside);
            KeepAsideOnSave = false;
        }
        var problem = Document.Save(SavePath);
        if (aside is not null) Log.Error($"{SavePath} did not read as a level; it is kept as {aside}");
        Message = problem is null ? "Saved to " + SavePath : "Not saved: " + problem;
        if (problem is not null) Log.Error($"{SavePath}: not saved: {problem}");
        else if (WinningScript is { } script && PlayerLevels.WriteScriptBeside(SavePath, script) is { } scriptProblem)
            Message += "; the winning script is not saved: " + scriptProblem;
    }

    /// <summary>Where the winning script is kept: beside the saved level.</summary>
    public string ScriptPath => Path.Combine(Path.GetDirectoryName(SavePath)!, Path.GetFileNameWithoutExtension(SavePath) + LevelLibrary.ScriptSuffix);

    // ---- the panels ----

    /// <summary>The buttons of the tool bar, the palette and the field panel, laid out for this frame's screen
    /// (pixels from the top-left, as the immediate GUI draws).</summary>
    void LayOut()
    {
        buttons.Clear();
        float u = Screen.PixelsPerPoint, h = 30f * u, x = 10f * u;
        void Tool(string caption, float width, Action click, bool on = false)
        {
            buttons.Add((new Rect(x, ToolTop * u, width * u, h), caption, click, on));
            x += (width + 6f) * u;
        }
        if (Playing) return;
        Tool(View.Mode == EditorViewMode.Play ? "View: play" : "View: top", 110f, () => { View.Switch(); ApplyView(); });
        Tool($"Grid {CurrentGrid:0.##}", 80f, () => GridIndex = (GridIndex + 1) % Grids.Length);
        Tool("Play", 60f, StartPlay);
        Tool(Job is { Done: false } ? "Stop" : "Solve", 70f, () => { if (Job is { Done: false }) Job.Cancel(); else StartSolve(); });
        Tool("Keep play", 95f, KeepLastPlay, LastPlayWon);
        Tool("Save", 60f, Save);
        Tool("Undo", 60f, () => Message = Document.Undo() ? "Undone" : "Nothing to undo");
        Tool("Redo", 60f, () => Message = Document.Redo() ? "Redone" : "Nothing to redo");
        Tool("Delete", 70f, Remove);
        Tool("Copy", 60f, Duplicate);
        Tool("Level", 60f, () => SelectPiece(new PieceRef(PieceKind.Level)), Selected.Kind == PieceKind.Level);
        Tool("Camera", 75f, () => SelectPiece(new PieceRef(PieceKind.Camera)), Selected.Kind == PieceKind.Camera);

        float y = (ToolTop + 40f) * u;
        for (int i = 0; i < EditorPieces.Palette.Length; i++)
        {
            var entry = EditorPieces.Palette[i];
            buttons.Add((new Rect(10f * u, y, 120f * u, 26f * u), $"{PaletteKeyName(i)} {entry.Caption}", () => Place(entry, null), false));
            y += 30f * u;
        }

        var data = Document.Get(Selected);
        var rows = PieceFields.Of(data);
        float px = Screen.Width - 320f * u, row = RowHeight(rows.Count);
        y = FieldsTop * u;
        for (int i = 0; i < rows.Count; i++)
        {
            int at = i;
            buttons.Add((new Rect(px + 250f * u, y, 28f * u, row - 2f * u), "-", () => { Field = at; StepField(-1, false); }, false));
            buttons.Add((new Rect(px + 282f * u, y, 28f * u, row - 2f * u), "+", () => { Field = at; StepField(1, false); }, false));
            buttons.Add((new Rect(px + 4f * u, y, 242f * u, row - 2f * u), "", () => { Field = at; Typing = PieceFields.Show(data, rows[at]); }, i == Field));
            y += row;
        }
    }

    /// <summary>The field panel's line height: 22 logical pixels, less when the piece has more fields than fit above
    /// the status lines.</summary>
    static float RowHeight(int rows)
    {
        float u = Screen.PixelsPerPoint;
        float room = Screen.Height - (FieldsTop + 120f) * u;
        return Math.Clamp(room / Math.Max(1, rows), 14f * u, 22f * u);
    }

    bool PointerOnButtons()
    {
        if (!Input.GetMouseButtonDown(0) || drag != DragKind.None) return false;
        LayOut();
        var p = Input.MousePosition;
        var at = new Vector2(p.X, Screen.Height - p.Y);
        foreach (var b in buttons)
            if (b.Rect.Contains(at)) { b.Click(); return true; }
        return false;
    }

    protected override void OnGui()
    {
        float u = Screen.PixelsPerPoint;
        style.FontSize = (int)MathF.Round(16 * u);
        centred.FontSize = style.FontSize;
        LayOut();
        foreach (var b in buttons)
        {
            Gui.Box(b.Rect, b.On ? new Color(0.85f, 0.55f, 0.1f, 0.92f) : new Color(0.12f, 0.16f, 0.22f, 0.88f));
            if (b.Caption.Length > 0) Gui.Label(b.Rect, b.Caption, centred);
        }
        if (Playing)
        {
            Gui.Box(new Rect(0f, Screen.Height - 34f * u, Screen.Width, 34f * u), new Color(0f, 0f, 0f, 0.6f));
            Gui.Label(new Rect(10f * u, Screen.Height - 28f * u, Screen.Width - 20f * u, 26f * u), $"Playing {Document.Level.Name} · {EditHint}" + (Message.Length > 0 ? " · " + Message : ""), style);
            return;
        }
        DrawHandles(u);
        DrawFields(u);
        DrawStatus(u);
    }

    void DrawHandles(float u)
    {
        var data = Document.Get(Selected);
        float s = 10f * u;
        void Square(Vector3 p, Color c, float size)
        {
            var at = ScreenOf(p, out bool seen);
            if (!seen) return;
            Gui.Box(new Rect(at.X - size / 2f, Screen.Height - at.Y - size / 2f, size, size), c);
        }
        var points = EditorPieces.PointsOf(data);
        for (int i = 0; i < points.Count; i++)
        {
            if (i > 0 && (data is SawData || i > EditorPieces.PathPointsFrom))
                for (int k = 1; k < 6; k++) Square(Vector3.Lerp(points[i - 1].Position, points[i].Position, k / 6f), new Color(1f, 1f, 1f, 0.7f), 4f * u);
            Square(points[i].Position, i == Point ? new Color(1f, 0.85f, 0.1f, 1f) : new Color(0.2f, 0.9f, 1f, 1f), s);
        }
        if (EditorPieces.ResizeHandle(data) is { } r) Square(r, new Color(0.3f, 1f, 0.4f, 1f), s);
        if (EditorPieces.TurnHandle(data) is { } t) Square(t, new Color(1f, 0.4f, 0.9f, 1f), s);
    }

    void DrawFields(float u)
    {
        var data = Document.Get(Selected);
        var rows = PieceFields.Of(data);
        float px = Screen.Width - 320f * u, row = RowHeight(rows.Count);
        string title = Selected.Kind switch
        {
            PieceKind.Finish => "The finish", PieceKind.WormStart => "The worm", PieceKind.Level => "The level", PieceKind.Camera => "The camera",
            _ => $"{Selected.Kind} {Selected.Index + 1}",
        };
        if (Point is { } pi && EditorPieces.PointsOf(data) is { } pts && pi < pts.Count) title += $" · point {pts[pi].Name}";
        Gui.Box(new Rect(px, (FieldsTop - 32f) * u, 316f * u, 30f * u), new Color(0.12f, 0.16f, 0.22f, 0.88f));
        Gui.Label(new Rect(px + 8f * u, (FieldsTop - 28f) * u, 300f * u, 24f * u), title, style);
        small.FontSize = (int)MathF.Round(MathF.Min(14f * u, row * 0.7f));
        float y = FieldsTop * u;
        for (int i = 0; i < rows.Count; i++)
        {
            string value = i == Field && Typing is not null ? Typing + "_" : PieceFields.Show(data, rows[i]);
            Gui.Label(new Rect(px + 10f * u, y, 160f * u, row - 2f * u), rows[i].Label, small);
            Gui.Label(new Rect(px + 172f * u, y, 76f * u, row - 2f * u), value, small);
            y += row;
        }
    }

    void DrawStatus(float u)
    {
        var p = SelectedPosition();
        string proof = ProofLine;
        var lines = new List<string>
        {
            $"Editing {Document.Level.Name}{(Document.Dirty ? " *" : "")} · {PlayHint} · {proof}",
            (LevelDocument.Placed(Selected.Kind) ? $"{Selected.Kind} {Selected.Index + 1} at {p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}" : $"The {Selected.Kind.ToString().ToLowerInvariant()}'s settings") + $" · grid {CurrentGrid:0.##}" + (Difficulty is { } d ? " · " + EditorSolve.Describe(d) : ""),
            "Click or N/P select · drag or arrows, Q/E move (Shift fine) · Ctrl+arrows size · R turn · O points · 1-9, 0 add · Alt+arrows, Enter: fields",
            "Delete · Ctrl+D copy · Ctrl+Z/Y undo, redo · Ctrl+S save · F2 level, F4 camera · V view · right drag or J/L/I/K orbit · wheel or -/= zoom · G grid · F5 solve · Ctrl+K keep play",
        };
        if (Message.Length > 0) lines.Add(Message);
        float lineH = 22f * u, top = Screen.Height - lineH * (lines.Count + 1) - 8f * u;
        if (Job is { Done: false } job)
        {
            float w = 300f * u;
            Gui.Box(new Rect(10f * u, top - 4f * u, w, 18f * u), new Color(0.1f, 0.1f, 0.1f, 0.85f));
            Gui.Box(new Rect(10f * u, top - 4f * u, w * Math.Clamp(job.Progress, 0f, 1f), 18f * u), new Color(0.3f, 0.8f, 0.4f, 1f));
            Gui.Label(new Rect(w + 20f * u, top - 6f * u, Screen.Width - w - 30f * u, 22f * u), job.Status + " (Escape stops)", style);
        }
        top += lineH;
        Gui.Box(new Rect(0f, top - 4f * u, Screen.Width, lineH * lines.Count + 12f * u), new Color(0f, 0f, 0f, 0.6f));
        Gui.Label(new Rect(10f * u, top, Screen.Width - 20f * u, lineH * lines.Count), string.Join("\n", lines), style);
    }

    protected override void OnDestroy()
    {
        if (Document is not null) Document.Changed -= Rebuild;
        Job?.Dispose();
    }
}
