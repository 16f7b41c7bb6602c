using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>The editor of <c>--edit NAME</c>, over the level lab: the level stands in its play view, frozen while it is
/// edited; Tab plays it from the worm's start with the game's physics and Tab again comes back to editing. Every change
/// goes through the <see cref="LevelDocument"/> (so it can be undone) and rebuilds the level at once.
/// Keys: N / P select the next / previous piece (or click near one); the arrows move it on the floor by the grid
/// (0.5; with Shift 0.1), Q / E down and up; Ctrl+D duplicates it, Backspace removes it; Ctrl+Z / Ctrl+Y undo and
/// redo; Ctrl+S saves to the data folder's levels/ (only what the game can play is written).</summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>The data folder's folder of levels the player made or changed.</summary>
    public const string LevelsFolder = "levels";
    public const float Grid = 0.5f;
    public const float FineGrid = 0.1f;
    public const string PlayHint = "Tab: play";
    public const string EditHint = "Tab: back to editing";

    static readonly PieceKind[] Kinds = Enum.GetValues<PieceKind>();

    [NonSerialized] public LevelDocument Document = null!;
    /// <summary>Where Ctrl+S writes (the data folder's levels/NAME.json).</summary>
    [NonSerialized] public string SavePath = "";
    [NonSerialized] public PieceRef Selected = new(PieceKind.WormStart);
    [NonSerialized] public bool Playing;
    [NonSerialized] public string Message = "";
    /// <summary>The file at <see cref="SavePath"/> did not read: the first save moves it aside instead of over it.</summary>
    [NonSerialized] public bool KeepAsideOnSave;
    /// <summary>The level's winning script as kept from a play; Ctrl+S writes it beside the level.</summary>
    [NonSerialized] public string? WinningScript;
    /// <summary>While true the editor takes no keys (a question is asked over it).</summary>
    [NonSerialized] public Func<bool>? Busy;
    [NonSerialized] SceneObject? marker;
    [NonSerialized] readonly GuiStyle style = new() { Alignment = TextAnchor.UpperLeft, TextColor = Color.White };

    /// <summary>The editor of <paramref name="world"/>, when it runs one.</summary>
    public static LevelEditor? Of(World world) => world.FindService<LevelEditor>();

    /// <summary>Starts editing <paramref name="document"/> in <paramref name="world"/>; saves go to <paramref name="savePath"/>.</summary>
    public static LevelEditor Install(World world, LevelDocument document, string savePath)
    {
        var o = new SceneObject("LevelEditor");
        SceneObject.DontDestroyOnLoad(o);
        var editor = o.AddComponent<LevelEditor>();
        editor.Document = document;
        editor.SavePath = savePath;
        world.SetService(editor);
        document.Changed += editor.Rebuild;
        return editor;
    }

    /// <summary>Builds the level as it now stands: the lab's next scene reads <see cref="LevelDocument.Level"/>.</summary>
    public void Rebuild() => World.Current?.Scenes.LoadSceneAsync(LevelLab.SceneName);

    /// <summary>Called by the lab once it has built the level: frozen while editing, with the selection marked.</summary>
    public void OnBuilt()
    {
        Time.TimeScale = Playing ? 1f : 0f;
        marker = null;
        if (Playing) return;
        marker = new SceneObject("EditorMarker");
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.12f, 1.2f, 12).Build("EditorMarker");
        var holder = marker.AddComponent<MeshHolder>();
        holder.Mesh = mesh;
        marker.AddComponent<MeshRenderer>().SharedMaterials = new[] { ColorSchemes.Solid(new Color(1f, 0.85f, 0.1f, 1f), "EditorMarker") };
        PlaceMarker();
    }

    void PlaceMarker()
    {
        if (marker is null || marker.IsDestroyed) return;
        marker.Transform.Position = Document.PositionOf(Selected) + new Vector3(0f, 1.2f, 0f);
    }

    void Select(int step)
    {
        var all = new List<PieceRef>();
        foreach (var kind in Kinds)
            for (int i = 0; i < Document.Count(kind); i++) all.Add(new PieceRef(kind, i));
        int at = all.IndexOf(Selected);
        Selected = all[((at < 0 ? 0 : at + step) % all.Count + all.Count) % all.Count];
        PlaceMarker();
    }

    /// <summary>Selects the piece drawn nearest the pointer, within 48 logical pixels.</summary>
    void SelectAt(Vector2 pointer)
    {
        if (Camera.Main is not { } camera) return;
        float best = 48f * Screen.PixelsPerPoint;
        foreach (var kind in Kinds)
            for (int i = 0; i < Document.Count(kind); i++)
            {
                var piece = new PieceRef(kind, i);
                if (!camera.WorldToScreenPoint(Document.PositionOf(piece), Screen.Width, Screen.Height, out var at)) continue;
                float d = Vector2.Distance(at, pointer);
                if (d < best) { best = d; Selected = piece; }
            }
        PlaceMarker();
    }

    protected override void Update()
    {
        if (Busy?.Invoke() == true) return;
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (Input.GetKeyDown(Key.Tab))
        {
            Playing = !Playing;
            Message = "";
            Rebuild();
            return;
        }
        if (Playing) return;
        float step = shift ? FineGrid : Grid;
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.Z)) Message = Document.Undo() ? "Undone" : "Nothing to undo";
            else if (Input.GetKeyDown(Key.Y)) Message = Document.Redo() ? "Redone" : "Nothing to redo";
            else if (Input.GetKeyDown(Key.S)) Save();
            else if (Input.GetKeyDown(Key.D) && Document.Duplicate(Selected, new Vector3(0f, 0f, 2f * Grid)) is { } copy) Selected = copy;
            return;
        }
        if (Input.GetKeyDown(Key.N)) Select(1);
        else if (Input.GetKeyDown(Key.P)) Select(-1);
        else if (Input.GetKeyDown(Key.Backspace))
        {
            if (Document.Remove(Selected)) Selected = new PieceRef(PieceKind.WormStart);
            else Message = "A level keeps its last floor piece, its finish and its start";
        }
        else if (Input.GetMouseButtonDown(0)) SelectAt(Input.MousePosition);
        else
        {
            var d = Vector3.Zero;
            if (Input.GetKeyDown(Key.Left)) d.X -= step;
            if (Input.GetKeyDown(Key.Right)) d.X += step;
            if (Input.GetKeyDown(Key.Up)) d.Z += step;
            if (Input.GetKeyDown(Key.Down)) d.Z -= step;
            if (Input.GetKeyDown(Key.Q)) d.Y -= step;
            if (Input.GetKeyDown(Key.E)) d.Y += step;
            if (d != Vector3.Zero) Document.Move(Selected, d);
        }
    }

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

    protected override void OnGui()
    {
        float u = Screen.PixelsPerPoint;
        style.FontSize = (int)MathF.Round(18 * u);
        var p = Document.PositionOf(Selected);
        string what = Playing ? $"Playing {Document.Level.Name} · {EditHint}"
            : $"Editing {Document.Level.Name}{(Document.Dirty ? " *" : "")} · {PlayHint}\n"
              + $"{Selected.Kind} {Selected.Index + 1} at {p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}\n"
              + "N/P select · arrows Q/E move · Ctrl+D copy · Backspace remove · Ctrl+Z/Y · Ctrl+S save";
        Gui.Label(new Rect(10 * u, 70 * u, Screen.Width - 20 * u, 90 * u), Message.Length > 0 ? what + "\n" + Message : what, style);
    }

    protected override void OnDestroy()
    {
        if (Document is not null) Document.Changed -= Rebuild;
    }
}
