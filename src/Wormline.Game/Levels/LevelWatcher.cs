using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Game;
using Wormline.LevelFlow;

namespace Wormline.Game.Levels;

/// <summary>The designer's loop of <c>--level NAME --watch</c>: polls the level file (and the input script, when
/// one is named) and rebuilds the level lab when either is saved. A file that does not read keeps the last good
/// level in play and shows its first problem on screen; the log has them all.</summary>
public sealed class LevelWatcher : Behaviour
{
    /// <summary>Seconds of real time between looks at the files: an editor's save shows within a quarter second.</summary>
    public const float PollInterval = 0.25f;

    [NonSerialized] string levelPath = "";
    [NonSerialized] string? scriptPath;
    [NonSerialized] FileStamp levelStamp, scriptStamp;
    [NonSerialized] float lastPoll;
    [NonSerialized] internal float? CarriedCameraZ;
    [NonSerialized] bool rebuildPending, scriptSaved;

    /// <summary>The last level that read well: what every rebuild builds, so a save broken between the good read and
    /// the scene swap (an editor writing many times a second) cannot leave the watch without a level.</summary>
    internal LevelData? LastGood { get; set; }

    /// <summary>The problem of the last save that did not read, shown until a good save replaces it.</summary>
    public string? Problem { get; private set; }
    /// <summary>How many times a save has rebuilt the level.</summary>
    public int Rebuilds { get; private set; }
    /// <summary>Raised once the rebuilt level is in place, before its first frame, with true when the script file
    /// is among the saved files (the host restarts its script either way, so the replay starts with the new level).</summary>
    public event Action<bool>? Rebuilt;

    public string LevelPath => levelPath;

    public static LevelWatcher? Of(World world) =>
        world.FindService<LevelWatcher>();

    public static LevelWatcher Install(World world, string levelPath, string? scriptPath)
    {
        var o = new SceneObject("LevelWatcher");
        SceneObject.DontDestroyOnLoad(o);
        var watcher = o.AddComponent<LevelWatcher>();
        watcher.levelPath = levelPath;
        watcher.scriptPath = scriptPath;
        watcher.levelStamp = FileStamp.Of(levelPath);
        watcher.scriptStamp = FileStamp.Of(scriptPath);
        world.SetService<LevelWatcher>(watcher);
        return watcher;
    }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (now - lastPoll < PollInterval) return;
        lastPoll = now;
        Poll();
    }

    /// <summary>Looks at the files once; rebuilds when one changed since the last look.</summary>
    public void Poll()
    {
        var level = FileStamp.Of(levelPath);
        var script = FileStamp.Of(scriptPath);
        bool levelChanged = level != levelStamp, scriptChanged = script != scriptStamp;
        levelStamp = level;
        scriptStamp = script;
        if (levelChanged || scriptChanged) Rebuild(scriptChanged);
    }

    void Rebuild(bool scriptChanged)
    {
        var result = LevelReader.ReadFile(levelPath);
        foreach (var w in result.Warnings) Log.Warning(w.ToString());
        if (!result.Ok)
        {
            foreach (var e in result.Errors) Log.Error(e.ToString());
            Log.Error($"Level file '{levelPath}' is not rebuilt; the last good level stays in play.");
            Problem = result.Errors.Count > 0 ? result.Errors[0].ToString() : $"Level file '{levelPath}' cannot be read.";
            return;
        }
        Problem = null;
        LastGood = result.Level;
        // The new camera rig starts where the old one stood, so a save does not throw the view back to the start.
        CarriedCameraZ = CameraContoller.Instance is { } cam ? cam.Transform.Position.Z : null;
        Rebuilds++;
        Log.Info($"Level file '{levelPath}' saved: rebuilt.");
        rebuildPending = true;
        scriptSaved |= scriptChanged;
        World.Current?.Scenes.LoadSceneAsync(LevelLab.SceneName);
    }

    /// <summary>Called by the lab once a rebuilt level stands: the camera rig takes the carried position and the
    /// host hears of the rebuild.</summary>
    internal void OnBuilt(GameplayRig rig)
    {
        if (CarriedCameraZ is { } z)
        {
            var p = rig.CameraController.Transform.Position;
            rig.CameraController.Transform.Position = new Vector3(p.X, p.Y, z);
            CarriedCameraZ = null;
        }
        if (!rebuildPending) return;
        bool saved = scriptSaved;
        rebuildPending = scriptSaved = false;
        Rebuilt?.Invoke(saved);
    }

    /// <summary>In logical pixels, scaled to the screen's density when drawn.</summary>
    const int ProblemFontSize = 18;
    [NonSerialized] readonly GuiStyle problemStyle = new() { Alignment = TextAnchor.UpperLeft, TextColor = new Color(1f, 0.88f, 0.82f) };

    protected override void OnGui()
    {
        if (Problem is null) return;
        float w = Screen.Width, h = Screen.Height, u = Screen.PixelsPerPoint;
        float font = MathF.Round(ProblemFontSize * u);
        problemStyle.FontSize = (int)font;
        var lines = Wrap(Problem, (int)((w - 40 * u) / (font * 0.55f)));
        lines.Add("The last good level stays in play.");
        float lineHeight = font * 1.3f, height = lines.Count * lineHeight + 20 * u;
        Gui.Box(new Rect(10 * u, h - height - 10 * u, w - 20 * u, height), new Color(0.35f, 0f, 0f, 0.85f));
        for (int i = 0; i < lines.Count; i++)
            Gui.Label(new Rect(20 * u, h - height + i * lineHeight, w - 40 * u, lineHeight), lines[i], problemStyle);
    }

    /// <summary>Greedy word wrap by character count (the immediate GUI draws one line per label).</summary>
    public static List<string> Wrap(string text, int maxChars)
    {
        maxChars = Math.Max(8, maxChars);
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            for (var rest = word; rest.Length > 0;)
            {
                if (line.Length > 0 && line.Length + 1 + rest.Length > maxChars) { lines.Add(line.ToString()); line.Clear(); }
                int take = Math.Min(rest.Length, maxChars - line.Length - (line.Length > 0 ? 1 : 0));
                if (line.Length > 0) line.Append(' ');
                line.Append(rest, 0, take);
                rest = rest[take..];
            }
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    /// <summary>What tells one save of a file from the next without reading it.</summary>
    readonly record struct FileStamp(bool Exists, long Length, DateTime Written)
    {
        public static FileStamp Of(string? path)
        {
            if (path is null) return default;
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new FileStamp(true, info.Length, info.LastWriteTimeUtc) : default;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return default; }
        }
    }
}
