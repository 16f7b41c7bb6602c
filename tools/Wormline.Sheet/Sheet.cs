using Wormline.Desktop;
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Startup;
using Wormline.Gameplay;
using Wormline.Messages;
using Wormline.UI;

namespace Wormline.Sheet;

/// <summary>What a shot can ask of the game in the window it plays: the frame, the time since its script began, the
/// worm, whether a screen is fully shown, and the texts of the frame just drawn.</summary>
sealed class Probe
{
    internal Probe(DesktopWindow window) { Window = window; }

    public DesktopWindow Window { get; }
    public int Frame { get; internal set; }
    /// <summary>Frames since the level was in play (the worm built), -1 before.</summary>
    public int PlayFrames { get; internal set; } = -1;
    /// <summary>Seconds of game frames since the shot's script began, -1 before.</summary>
    public float ScriptTime { get; internal set; } = -1f;
    public SnakeRunnerController? Worm => SnakeRunnerController.Instance is { IsAlive: true } w ? w : null;
    public bool Finished => Worm is { isTeared: true, HasTorn: false };

    /// <summary>A screen shown and done fading in.</summary>
    public bool Shown(string layout) =>
        SceneObject.Find(layout)?.GetComponent<BaseLayout>() is { } l && l.GetActiveState() && (l.LayoutGroup?.Alpha ?? 1f) >= 0.999f;

    public bool Open(string layout) => SceneObject.Find(layout)?.GetComponent<BaseLayout>() is { } l && l.GetActiveState();

    public IReadOnlyList<DrawnText> Texts => Window.Renderer.Ui.Texts;

    /// <summary>Presses the named button as a click would (the first active one of that name).</summary>
    public void Press(string button) => SceneObject.Find(button)?.GetComponent<Button>()?.Press();

    public bool Drawn(Func<string, bool> text, float alpha = 0.95f) => Texts.Any(t => t.Alpha >= alpha && text(t.Text));
}

/// <summary>A play the sheet watches: the stored level it starts from, the script played once the level is in play
/// (null: none), and what else it does after each frame (pressing a button the script cannot aim at whatever the
/// card's layout).</summary>
sealed record Play(int Level, string? Script, Action<Probe>? Each = null);

/// <summary>One moment of the sheet: <see cref="Then"/> frames after <see cref="When"/> first holds in its play.
/// Moments of one play are taken in one run.</summary>
sealed record Shot(string Name, Play Play, Func<Probe, bool> When, int Then = 0);

sealed record ShotResult(Shot Shot, int Width, int Height, bool Reached, int Frame, IReadOnlyList<TextContrastResult> Texts, string? Png)
{
    public TextContrastResult? Lowest => Texts.Count == 0 ? null : Texts.MinBy(t => t.Ratio);
    /// <summary>Each candy and saw in view, against the floor around it.</summary>
    public IReadOnlyList<PropContrastResult> Props { get; init; } = Array.Empty<PropContrastResult>();
    public PropContrastResult? LowestProp => Props.Count == 0 ? null : Props.MinBy(t => t.Ratio);
}

/// <summary>The screenshot sheet: the game's moments a player sees, each played in a real window at a fixed 1/60 s
/// from a fresh data folder, shot, and every drawn text measured against what lies around it.</summary>
static class ScreenshotSheet
{
    public static readonly (int W, int H)[] Sizes = { (360, 640), (540, 960), (1280, 720), (1920, 1080) };

    /// <summary>Level 1 is won in one hold; level 5 eats a candy while it stretches; level 3 rides a checkpoint's
    /// pads. Holding on at level 4 stretches the worm past its length until it tears. Each moment is taken once
    /// the fades leading to it have played out (a hold hides the teaching line over half a second).</summary>
    static readonly Play Idle = new(0, null), HoldOn = new(3, "hold 9"), Candy = new(4, Win("Level_Test_New_3")),
        Ride = new(2, Win("Level_Test_5")), Won = new(0, Win("Level_Test_New_1")),
        Paused = new(0, "wait 0.3; key esc; wait 0.7; key up; wait 0.1; key up; wait 2"),
        Options = new(0, "wait 0.3; key esc; wait 2", p => { if (p.ScriptTime >= 1f && !p.Open(Layouts.OPTIONS_LAYOUT)) p.Press("OptionsButton"); });

    public static readonly Shot[] Shots =
    {
        new("loader", Idle, p => p.Frame >= 30),
        new("start", Idle, p => p.PlayFrames >= 45),
        new("stretching", HoldOn, p => p.ScriptTime >= 0.6f),
        new("candy", Candy, p => p.Drawn(t => t.StartsWith('+')), 24),
        new("over-stretch", HoldOn, p => p.Drawn(t => t == StretchHint.Text), 12),
        new("tear-0", HoldOn, p => p.Worm is { HasTorn: true }),
        new("tear-1", HoldOn, p => p.Worm is { HasTorn: true }, 1),
        new("tear-2", HoldOn, p => p.Worm is { HasTorn: true }, 2),
        new("fail", HoldOn, p => p.Shown(Layouts.LEVEL_FAILED_LAYOUT), 4),
        new("checkpoint-ride", Ride, p => p.Worm is { IsRollback: true }, 20),
        new("win", Won, p => p.Finished, 40),
        new("complete", Won, p => p.Shown(Layouts.LEVEL_COMPLETE_LAYOUT)),
        new("complete-3.5s", Won, p => p.Open(Layouts.LEVEL_COMPLETE_LAYOUT), 210),
        // Opened with Escape, the focus on Resume; two arrows up the card; the Options card over it.
        new("pause", Paused, p => p.Shown(Layouts.SETTINGS_LAYOUT), 2),
        new("settings", Paused, p => p.ScriptTime >= 1.5f),
        new("options", Options, p => p.Shown(Layouts.OPTIONS_LAYOUT), 2),
    };

    /// <summary>Every level of the game's order at its start, the worm settled: the floors candy and saws must stand
    /// out from.</summary>
    public static Shot[] LevelStarts() =>
        Enumerable.Range(0, LevelCheck.PlayOrder(AssetFolder.Find()!).Count)
            .Select(i => new Shot($"level-{i + 1}", new Play(i, null), p => p.PlayFrames >= 45)).ToArray();

    /// <summary>The props measured against the floor: candy, every saw (blades carry <see cref="SawObstacle"/>) and
    /// every moving solid (movers, spinners, gates), each with the piece it belongs to (a blade's rig and slot).</summary>
    static IEnumerable<(string, SceneObject, SceneObject)> Props() =>
        SceneObject.FindAll<Candy>().Select(c => ("candy", c.SceneObject, c.SceneObject))
            .Concat(SceneObject.FindAll<SawObstacle>().Select(s => ("saw", s.SceneObject, s.Transform.Parent?.SceneObject ?? s.SceneObject)))
            .Concat(SceneObject.FindAll<SteppedProp>().Select(p => (p.GetType().Name, p.SceneObject, p.SceneObject)));

    static string Win(string level) => File.ReadAllText(Path.Combine(AssetFolder.Find()!, "levels", level + ".win.txt"));

    /// <summary>Takes <paramref name="shots"/> in windows of the given size, each play once; saves the PNGs into
    /// <paramref name="outDir"/> when given. Results come in the order of the shots.</summary>
    public static List<ShotResult> Take(IReadOnlyList<Shot> shots, int width, int height, string? outDir, int maxFrames = 2400)
    {
        var results = new Dictionary<Shot, ShotResult>();
        foreach (var play in shots.Select(s => s.Play).Distinct())
            foreach (var r in TakePlay(play, shots.Where(s => s.Play == play).ToList(), width, height, outDir, maxFrames)) results[r.Shot] = r;
        return shots.Select(s => results[s]).ToList();
    }

    // A window that cannot be opened (a display busy with other windows coming and going) is tried once more.
    static List<ShotResult> TakePlay(Play play, List<Shot> shots, int width, int height, string? outDir, int maxFrames)
    {
        try { return TakePlayOnce(play, shots, width, height, outDir, maxFrames); }
        catch (WindowException e)
        {
            Console.Error.WriteLine($"{string.Join(", ", shots.Select(s => s.Name))} at {width}x{height}: {e.Message}; trying once more");
            Thread.Sleep(1000);
            return TakePlayOnce(play, shots, width, height, outDir, maxFrames);
        }
    }

    /// <summary>The moments of one play, in one window opened on the calling thread.</summary>
    internal static List<ShotResult> TakePlayOnce(Play play, List<Shot> shots, int width, int height, string? outDir, int maxFrames)
    {
        var data = Directory.CreateTempSubdirectory("wormline-sheet-").FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "ints": { "CurrentLevel": {{play.Level}} }, "floats": {}, "strings": {} }""");
        var world = new World();
        var taken = new Dictionary<Shot, ShotResult>();
        try
        {
            world.Screen.Width = width; world.Screen.Height = height;
            var options = new HostOptions { Width = width, Height = height, FixedDt = 1f / 60f, Frames = maxFrames };
            using var window = new DesktopWindow(world, options);
            using var meter = new TextContrast();
            using var propMeter = new PropContrast();
            CoreStatics.ResetAll();
            GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
            var probe = new Probe(window);
            var firstHeld = shots.ToDictionary(s => s, _ => -1);
            int scriptStart = -1;
            window.FrameDrawn = w =>
            {
                probe.Frame = w.FramesRun;
                if (probe.PlayFrames < 0 && probe.Worm is not null) probe.PlayFrames = 0;
                else if (probe.PlayFrames >= 0) probe.PlayFrames++;
                if (probe.PlayFrames == 30 && play.Script is { } script && scriptStart < 0)
                {
                    w.UseScript(InputScript.Parse(script, "sheet"));
                    scriptStart = probe.Frame;
                }
                probe.ScriptTime = scriptStart < 0 ? -1f : (probe.Frame - scriptStart) / 60f;
                play.Each?.Invoke(probe);
                List<TextContrastResult>? texts = null;
                foreach (var shot in shots)
                {
                    if (taken.ContainsKey(shot)) continue;
                    if (firstHeld[shot] < 0 && shot.When(probe)) firstHeld[shot] = probe.Frame;
                    if (firstHeld[shot] < 0 || probe.Frame < firstHeld[shot] + shot.Then) continue;
                    texts ??= meter.Measure(w.Renderer);
                    string? png = null;
                    if (outDir is not null)
                    {
                        png = Path.Combine(outDir, $"{shot.Name}-{width}x{height}.png");
                        w.SaveScreenshot(png);
                    }
                    taken[shot] = new ShotResult(shot, width, height, true, probe.Frame, texts, png) { Props = propMeter.Measure(w.Renderer, world, Props()) };
                }
                if (taken.Count == shots.Count) w.RequestStop();
            };
            window.Run();
        }
        finally
        {
            world.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return shots.Select(s => taken.TryGetValue(s, out var r) ? r : new ShotResult(s, width, height, false, -1, Array.Empty<TextContrastResult>(), null)).ToList();
    }
}
