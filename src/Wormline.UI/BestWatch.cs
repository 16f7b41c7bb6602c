using System.Numerics;
using Wormline.LevelFlow;
using Wormline.Gameplay;
using Wormline.Messages;
using Wormline.Engine;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>Watching a best run: its worm plays through the level from the stored track with the camera following
/// it, over the screen the player opened it from (the game stays as it was). Space (or a gamepad's A) pauses,
/// Left and Right step a second back and forward, landing on a recorded frame, Escape (or B, or Start) returns.
/// The buttons along the bottom do the same with the pointer.</summary>
public sealed class BestWatch : Behaviour
{
    public const float Step = 1f;
    public const string Hint = "Space pause · ← → 1 s · Esc back";

    public SceneObject? overlay;
    public TextLabel? title;
    public TextLabel? clockText;
    public Button? backButton, pauseButton, rewindButton, forwardButton;

    [NonSerialized] GhostRacer? worm;
    [NonSerialized] GhostTrack? track;
    [NonSerialized] SceneObject? hidden;
    [NonSerialized] Vector3 cameraHome;
    [NonSerialized] float cameraOffsetZ;
    [NonSerialized] int openedFrame = -1;
    [NonSerialized] float frozeFrom = 1f;

    public bool Watching => track is not null;
    public bool Paused { get; private set; }
    /// <summary>Seconds into the run being shown.</summary>
    public float Time { get; private set; }
    /// <summary>The recorded frame shown (the last one at or before <see cref="Time"/>).</summary>
    public int Frame { get; private set; }

    protected override void Start()
    {
        backButton?.OnClick.AddListener(Close);
        pauseButton?.OnClick.AddListener(TogglePause);
        rewindButton?.OnClick.AddListener(() => StepBy(-Step));
        forwardButton?.OnClick.AddListener(() => StepBy(Step));
        if (pending is { } p) Open(p.run, p.heading);
        pending = null;
    }

    [NonSerialized] (GhostTrack run, string heading)? pending;

    /// <summary>Opens on <paramref name="run"/> as soon as the scene is up.</summary>
    public void OpenWhenStarted(GhostTrack run, string heading) => pending = (run, heading);

    /// <summary>Watches the best of the level being played; false when it has none to watch.</summary>
    public bool Open()
    {
        var level = SceneObject.FindFirst<MapModule>()?.LevelName;
        var best = level is null ? null : World.Current?.FindService<BestRuns>()?.Get(level);
        return best?.Ghost is { Count: > 0 } ghost && Open(ghost, $"Best {RunClock.Format(best.Centiseconds)}");
    }

    /// <summary>Watches <paramref name="run"/> under <paramref name="heading"/>; false when it holds nothing to watch.</summary>
    public bool Open(GhostTrack run, string heading)
    {
        if (run.Count == 0) return false;
        track = run;
        foreach (var racer in SceneObject.FindAll<GhostRacer>()) if (racer != worm) racer.Suppressed = true;
        worm ??= new SceneObject("WatchedBest").AddComponent<GhostRacer>();
        worm.Race(run);
        worm.AlwaysShown = true;
        // The screens step aside; the HUD's container comes back as it was.
        hidden = SceneObject.Find(Layouts.MAIN_MENU_CONTAINER);
        hidden?.SetActive(false);
        if (CameraContoller.Instance is { } cam)
        {
            cameraHome = cam.Transform.Position;
            cameraOffsetZ = cam._offset.Z;
        }
        // Over a level in play (a replay watched from the command line) the game holds still until the watch ends.
        frozeFrom = Wormline.Engine.Time.TimeScale;
        if (FreezeGame) Wormline.Engine.Time.TimeScale = 0f;
        if (title is not null) title.Text = heading;
        overlay?.SetActive(true);
        Paused = false;
        ShowPauseState();
        Seek(0f);
        openedFrame = Wormline.Engine.Time.FrameCount;
        return true;
    }

    /// <summary>Stops the game's time while watching (the screens it is opened from have stopped it already).</summary>
    public bool FreezeGame { get; set; }

    /// <summary>Called when the watch is left.</summary>
    public event Action? Closed;

    public void Close()
    {
        if (track is null) return;
        track = null;
        overlay?.SetActive(false);
        worm?.SceneObject.SetActive(false);
        foreach (var racer in SceneObject.FindAll<GhostRacer>()) racer.Suppressed = false;
        if (CameraContoller.Instance is { } cam) cam.Transform.Position = cameraHome;
        hidden?.SetActive(true);
        hidden = null;
        if (FreezeGame) Wormline.Engine.Time.TimeScale = frozeFrom;
        Closed?.Invoke();
    }

    public void TogglePause()
    {
        Paused = !Paused;
        ShowPauseState();
    }

    // The middle button shows what it does: play while paused, pause while playing.
    void ShowPauseState()
    {
        if (pauseButton?.Transform.Find("Icon")?.SceneObject.GetComponent<Image>() is { } icon)
            icon.Sprite = Paused ? UiIcons.Play : UiIcons.Pause;
    }

    /// <summary>A second (or <paramref name="seconds"/>) back or forward, showing the recorded frame at or before it.</summary>
    public void StepBy(float seconds)
    {
        if (track is null) return;
        // The clock moves by whole seconds and the frame shown is the last one recorded at or before it, so a
        // second forward and a second back show the frame they started from, and the same presses the same frames.
        Seek(Time + seconds);
    }

    void Seek(float t)
    {
        if (track is null) return;
        Time = Math.Clamp(t, 0f, track.EndTime);
        Frame = FrameAt(track, Time);
        worm?.SceneObject.SetActive(true);
        worm?.Follow(Time);
        Follow();
        if (clockText is not null) clockText.Text = $"{RunClock.Format(RunClock.ToCentiseconds(Time))} / {RunClock.Format(RunClock.ToCentiseconds(track.EndTime))}";
    }

    public static int FrameAt(GhostTrack track, float t)
    {
        int lo = 0, hi = track.Count - 1;
        if (hi < 0 || t <= track.TimeAt(0)) return 0;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (track.TimeAt(mid) <= t + 1e-4f) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    void Follow()
    {
        if (track is null || CameraContoller.Instance is not { } cam) return;
        var p = cam.Transform.Position;
        p.Z = track.PointAt(Frame, 0).Z - cameraOffsetZ;
        cam.Transform.Position = p;
    }

    protected override void Update()
    {
        if (track is null) return;
        // The key that opened the watch must not also act in it.
        if (openedFrame != Wormline.Engine.Time.FrameCount)
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.GamepadB) || Input.GetKeyDown(Key.GamepadStart)) { Close(); return; }
            if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.GamepadA)) TogglePause();
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.GamepadLeft)) StepBy(-Step);
            if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.GamepadRight)) StepBy(Step);
        }
        if (!Paused && Time < track.EndTime) Seek(Time + Wormline.Engine.Time.UnscaledDeltaTime);
    }

    /// <summary>The watch's own canvas: the best's time and the clock at the top, the controls along the bottom.</summary>
    public static BestWatch Build(Transform? parent)
    {
        var canvasObject = SceneObject.Create<RectTransform>("BestWatch", parent);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 50;
        var watch = canvasObject.AddComponent<BestWatch>();
        var overlay = Stretch("Overlay", canvasObject.Transform);
        watch.overlay = overlay.SceneObject;
        // Presses on the picture stop here: the play surface under it must not take them.
        Panel(Stretch("Blocker", overlay), new Color(0f, 0f, 0f, 0f), ImageShape.Rectangle, raycast: true);
        var top = Rect("Top", overlay, Top, new Vector2(0f, -80f), new Vector2(560f, 110f));
        Panel(top, Shade, ImageShape.RoundedRectangle, 36f);
        watch.title = Label("Title", top, "Best", Center, new Vector2(0f, 22f), new Vector2(540f, 56f), 44f, Gold);
        watch.clockText = Label("Clock", top, "", Center, new Vector2(0f, -26f), new Vector2(540f, 40f), 30f, Color.White);
        var hint = Label("Hint", overlay, Hint, Bottom, new Vector2(0f, 250f), new Vector2(640f, 48f), 30f, Color.White);
        hint.OutlineWidth = 3f;
        hint.OutlineColor = new Color(0.12f, 0.08f, 0.24f, 0.85f);
        watch.rewindButton = Button("Rewind", overlay, "-1 s", Bottom, new Vector2(-230f, 140f), new Vector2(170f, 96f), Sky, Color.White, 36f);
        watch.pauseButton = Button("Pause", overlay, "", Bottom, new Vector2(-40f, 140f), new Vector2(130f, 96f), Green, Color.White, 36f, UiIcons.Pause);
        watch.forwardButton = Button("Forward", overlay, "+1 s", Bottom, new Vector2(140f, 140f), new Vector2(170f, 96f), Sky, Color.White, 36f);
        watch.backButton = Button("Back", overlay, "Back", Bottom, new Vector2(0f, 50f), new Vector2(300f, 80f), Orange, Color.White, 36f);
        // No focus scope: the keys are the watch's own controls (Left and Right step, they do not move a focus).
        // Shut from the start, so its blocker never stands over the screens before the first frame.
        overlay.SceneObject.SetActive(false);
        return watch;
    }
}
