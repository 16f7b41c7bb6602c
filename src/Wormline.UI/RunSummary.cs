using System.Numerics;
using Wormline.LevelFlow;
using Wormline.Gameplay;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using static Wormline.UI.UiKit;

namespace Wormline.UI;

/// <summary>The complete screen's account of the run: the stars filling in one after another, the run's time with
/// the best beside it, and "New best!" with a burst when the best was beaten. It sits above the title, in the band
/// the screen leaves free, and plays each time the screen is shown.</summary>
public sealed class RunSummary : Behaviour
{
    public const string NewBestText = "New best!";
    public const string TimeFormat = "Time {0}";
    public const string BestFormat = "Best {0}";
    /// <summary>Shown for a win that began at a checkpoint: it is no whole run, so it has no time or stars.</summary>
    public const string FromCheckpointText = "Won from a checkpoint";
    /// <summary>Seconds between the screen showing and the first star, and between stars.</summary>
    public const float FirstStarDelay = 0.35f, StarGap = 0.3f;

    public Image[] stars = Array.Empty<Image>();
    public TextLabel? timeText;
    public TextLabel? bestText;
    public Image[] burst = Array.Empty<Image>();

    /// <summary>The run shown, as of the last showing (null when the level was not timed).</summary>
    public RunVerdict? Shown { get; private set; }
    /// <summary>Raised when "New best!" pops, for its sound.</summary>
    public event Action? NewBestShown;

    static readonly Color StarOff = new(1f, 1f, 1f, 0.28f);

    protected override void OnEnable() => Play();

    public void Play()
    {
        var recorder = SceneObject.FindFirst<RunRecorder>();
        var verdict = recorder?.Verdict;
        Shown = verdict;
        var clock = SceneObject.FindFirst<RunClock>();
        int time = verdict?.Centiseconds ?? clock?.Centiseconds ?? 0;
        var earned = verdict?.Stars ?? RunStars.None;
        RunStars[] order = { RunStars.Finished, RunStars.AllCandy, RunStars.UnderPar };
        for (int i = 0; i < stars.Length && i < order.Length; i++)
        {
            var star = stars[i];
            ScreenTweens.KillAll(star.Transform);
            star.Color = StarOff;
            star.Transform.LocalScale = Vector3.One;
            if ((earned & order[i]) == 0) continue;
            // Each earned star pops in gold, one after another.
            float delay = FirstStarDelay + StarGap * i;
            star.Transform.LocalScale = Vector3.One * 0.4f;
            ScreenTweens.Scale(star.Transform, Vector3.One, 0.35f).SetEase(ScreenTweens.Pop).SetDelay(delay);
            ScreenTweens.Color(star, Gold, 0.15f).SetDelay(delay);
        }
        bool timed = verdict is not null || clock is { Won: true };
        bool fromCheckpoint = World.Current is { } world && CheckpointRestart.Of(world).StartedThere;
        if (timeText is not null) timeText.Text = fromCheckpoint ? FromCheckpointText : timed ? string.Format(TimeFormat, RunClock.Format(time)) : "";
        if (bestText is not null)
        {
            var best = bestText;
            ScreenTweens.KillAll(best.Transform);
            best.Transform.LocalScale = Vector3.One;
            if (verdict is { NewBest: true })
            {
                best.Text = NewBestText;
                best.Color = Gold;
                best.Transform.LocalScale = Vector3.Zero;
                float delay = FirstStarDelay + StarGap * order.Length;
                ScreenTweens.Scale(best.Transform, Vector3.One, 0.4f).SetEase(ScreenTweens.Pop).SetDelay(delay)
                    .OnStart(() => { Burst(); NewBestShown?.Invoke(); });
            }
            else
            {
                best.Color = Color.White;
                best.Text = verdict is null ? "" : string.Format(BestFormat, RunClock.Format(verdict.Best));
            }
        }
    }

    /// <summary>Small stars thrown out of "New best!".</summary>
    void Burst()
    {
        if (bestText is null) return;
        float scale = SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var home = bestText.Transform.Position;
        for (int i = 0; i < burst.Length; i++)
        {
            var b = burst[i];
            ScreenTweens.KillAll(b.Transform);
            ScreenTweens.KillAll(b);
            b.Transform.Position = home;
            b.Alpha = 1f;
            float angle = MathF.PI * 2f * i / burst.Length;
            var to = home + new Vector3(MathF.Cos(angle) * 130f, MathF.Sin(angle) * 60f, 0f) * scale;
            ScreenTweens.Move(b.Transform, to, 0.6f).SetEase(Ease.OutQuad);
            ScreenTweens.Fade(b, 0f, 0.35f).SetDelay(0.3f);
        }
    }

    /// <summary>Builds the summary into the complete screen, above its title.</summary>
    public static RunSummary Build(RectTransform screen)
    {
        var rt = Rect("RunSummary", screen, Center, new Vector2(0f, 545f), new Vector2(560f, 170f));
        var summary = rt.SceneObject.AddComponent<RunSummary>();
        var list = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 104f;
            float y = i == 1 ? 40f : 28f;
            list.Add(Icon("Star" + i, rt, UiIcons.Star, new Vector2(x, y), i == 1 ? 92f : 78f, StarOff));
        }
        summary.stars = list.ToArray();
        summary.timeText = Outlined(Label("Time", rt, "", Center, new Vector2(-120f, -45f), new Vector2(280f, 50f), 36f, Color.White));
        summary.bestText = Outlined(Label("Best", rt, "", Center, new Vector2(140f, -45f), new Vector2(280f, 50f), 36f, Color.White));
        var bursts = new List<Image>();
        for (int i = 0; i < 8; i++)
        {
            var b = Icon("BestBurst" + i, rt, UiIcons.Star, new Vector2(140f, -45f), 28f, i % 2 == 0 ? Gold : Color.White);
            b.Alpha = 0f;
            bursts.Add(b);
        }
        summary.burst = bursts.ToArray();
        return summary;
    }

    /// <summary>"Levels" and "Watch best" under the complete screen's main button and its key hint, from the centre
    /// rightwards (the frame-rate panel takes the bottom-left corner).</summary>
    public static void AddButtons(LevelCompleteLayout screen, BestWatch watch, LevelList levels)
    {
        var list = Button("LevelsButton", screen.Transform, "Levels", Bottom, new Vector2(10f, 64f), new Vector2(150f, 84f), Gold, Ink, 34f);
        list.OnClick.AddListener(levels.Open);
        var button = Button("WatchBestButton", screen.Transform, "Watch best", Bottom, new Vector2(220f, 64f), new Vector2(250f, 84f), Sky, Color.White, 34f, UiIcons.Play);
        button.OnClick.AddListener(() => watch.Open());
    }

    static TextLabel Outlined(TextLabel label)
    {
        label.OutlineWidth = 3f;
        label.OutlineColor = new Color(0.12f, 0.08f, 0.24f, 0.85f);
        return label;
    }
}
