/*
 * Checks the frame-rate label, the corner panel and the spinner by stepping a headless game at a
 * fixed frame time, so expected texts and angles can be worked out by hand. A test creates its
 * host first, then the scene objects, then steps frames and reads what the components left behind.
 * The label tests share a helper that builds host, display and label, and two of them use another
 * that records the frames of its updates. Time scale is set on the host's world, which separates
 * game time from real frame time.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.Diagnostics;

namespace Wormline.Game.Tests;

// Reads or changes a static of the process (the spinner's speed, or every static at once).
[Collection(SerialTests.Name)]
public sealed class DiagnosticsTests
{
    /// <summary>
    /// Puts the label and the display on the same object, the label first. The caller owns the
    /// returned host and has to dispose it.
    /// </summary>
    static (HeadlessHost host, FPSDisplay display, TextLabel label) Display(float frameTime, bool median = false)
    {
        var host = new HeadlessHost(frameTime);
        var o = SceneObject.Create<RectTransform>("Fps");
        var label = o.AddComponent<TextLabel>();
        var d = o.AddComponent<FPSDisplay>();
        d.showMedian = median;
        return (host, d, label);
    }

    /// <summary>Frames at which the label was written, over <paramref name="frames"/> frames.</summary>
    static List<int> WriteFrames(HeadlessHost host, TextLabel label, int frames, List<string>? texts = null)
    {
        var at = new List<int>();
        // Empty text serves as the "not written" mark. It is restored after each hit, so a second
        // write of the same text still counts as a new one.
        label.Text = "";
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (label.Text.Length == 0) continue;
            at.Add(host.Frame);
            texts?.Add(label.Text);
            label.Text = "";
        }
        return at;
    }

    [Fact]
    public void SteadySixtyFramesPerSecondIsShownEveryHalfSecond()
    {
        var (host, _, label) = Display(1f / 60f);
        using (host)
        {
            var texts = new List<string>();
            var at = WriteFrames(host, label, 200, texts);
            // 200 frames hold six whole intervals of 30 frames, with 20 frames to spare.
            Assert.True(at.Count >= 6, $"written {at.Count} times");
            // 0.5 s is 30 frames; float sums may carry one update a frame later, never further.
            for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 29, 31);
            Assert.All(texts, t => Assert.Equal("60.00 FPS (16.7 ms)", t));
        }
    }

    [Fact]
    public void HalfTimeScaleShowsTheRealRateAndStretchesTheInterval()
    {
        var (host, display, label) = Display(1f / 60f);
        using (host)
        {
            host.World.Time.TimeScale = 0.5f;
            var texts = new List<string>();
            var at = WriteFrames(host, label, 250, texts);
            // 250 frames hold four intervals of 60, so three leaves room for a late first write.
            Assert.True(at.Count >= 3);
            // Each interval lasts 0.5 s of game time, which is 1 s (60 frames) of real time.
            for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 59, 61);
            // Sixty frames fall in 0.5 s of game time here, so a rate taken from game time alone
            // would read 120.
            Assert.All(texts, t => Assert.Equal("60.00 FPS (16.7 ms)", t));
            Assert.Equal(60f, display.CurrentFPS, 3);
        }
    }

    [Fact]
    public void TheMedianClimbsByAtMostAShareOfTheAverageAndSettlesOnTheRate()
    {
        var (host, display, label) = Display(1f / 50f, median: true);
        using (host)
        {
            // Read before any frame runs, so the first pass of the loop also checks the climb from
            // the starting value.
            float before = display.FPSMedian;
            var texts = new List<string>();
            for (int interval = 0; interval < 120; interval++)
            {
                host.Step(25); // 0.5 s at 50 frames per second
                float step = display.FPSMedian - before;
                Assert.True(step >= 0, $"interval {interval}: the median fell by {-step}");
                // The cap follows the average of the same interval. At a full average of 50 and a
                // share of 0.05 the median may climb 2.5 per interval, so it needs at least 20
                // intervals to reach the rate; 120 leave ample time to settle.
                Assert.True(step <= display.FPSAverage * display.medianLearnrate + 1e-3f, $"interval {interval}: step {step} > {display.FPSAverage * 0.05f}");
                Assert.True(display.FPSMedian <= 50f + 1e-3f, "the median overshot the rate");
                before = display.FPSMedian;
            }
            Assert.Equal(50f, display.FPSMedian, 2);
            // With showMedian set the label prints the median, and 1000 / 50 gives the 20.0 ms.
            Assert.Equal("50.00 FPS (20.0 ms)", label.Text);
            // The first interval could only move it by 5 % of the first average (5 → 0.25).
            display.ResetMedianAndAverage();
            // Both values must be back at zero, or the next interval would not behave like a first
            // one.
            Assert.Equal(0f, display.FPSMedian);
            Assert.Equal(0f, display.FPSAverage);
            host.Step(25);
            Assert.Equal(0.25f, display.FPSMedian, 3);
        }
    }

    [Fact]
    public void WithoutALabelTheRateIsStillMeasured()
    {
        using var host = new HeadlessHost(1f / 60f);
        var d = new SceneObject("Fps").AddComponent<FPSDisplay>();
        // 40 frames are 0.67 s, enough for one whole half-second interval to finish.
        host.Step(40);
        Assert.Equal(60f, d.CurrentFPS, 3);
    }

    [Fact]
    public void PausedFramesDoNotCountAndDoNotBreakTheRate()
    {
        var (host, display, label) = Display(1f / 60f);
        using (host)
        {
            host.World.Time.TimeScale = 0f;
            host.Step(100);
            // No game time passes while paused, so the half-second interval cannot run out and
            // nothing is written.
            Assert.Equal("", label.Text);
            host.World.Time.TimeScale = 1f;
            // 30 frames make up the half second; the extra one absorbs rounding in the summed
            // frame times.
            host.Step(31);
            Assert.Equal("60.00 FPS (16.7 ms)", label.Text);
            // Dividing by the zero game time of a paused frame would give an infinite rate, and a
            // running average could not recover from it.
            Assert.True(float.IsFinite(display.FPSAverage));
        }
    }

    [Theory]
    [InlineData(0.02f, "20.0 ms (50 fps)")]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    public void FpsPanelShowsTheSmoothedFrameTimeInTheBottomLeftCorner(float frameTime, string expected)
    {
        using var host = new HeadlessHost(frameTime, width: 540, height: 960);
        var panel = new SceneObject("Panel").AddComponent<FPSPanel>();
        // The smoothing leaves 0.9 of the gap each frame, so after 400 frames nothing measurable
        // remains of the start from zero.
        host.Step(400);
        Assert.Equal(frameTime, panel.deltaTime, 5);
        // Requiring a single text command also shows that the commands of earlier frames do not
        // pile up.
        var label = Assert.Single(host.World.GuiCommands, c => !c.IsBox);
        Assert.Equal(expected, label.Text);
        var r = label.Rect;
        // On a dark box of its own: the corner lies over a pale floor.
        Assert.Contains(host.World.GuiCommands, c => c.IsBox && c.Rect == r);
        Assert.InRange(r.X, 1f, 30f);
        // Y grows downwards, so this is the gap between the label's lower edge and the bottom of
        // the 960-high screen.
        Assert.InRange(960f - (r.Y + r.Height), 1f, 30f);
        Assert.InRange(r.Width, 150f, 270f);
        Assert.Equal(21, label.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
        Assert.Equal(Color.White, label.Color);
    }

    [Fact]
    public void FpsPanelWhilePausedShowsTheRealFrameTimeAndNeverARateOfNothing()
    {
        // Zero and NaN have no meaningful rate, so both give the placeholder instead of a division
        // result.
        Assert.Equal("-- ms (-- fps)", FPSPanel.Text(0f));
        Assert.Equal("-- ms (-- fps)", FPSPanel.Text(float.NaN));
        using var host = new HeadlessHost(0.02f);
        var panel = new SceneObject("Panel").AddComponent<FPSPanel>();
        host.World.Time.TimeScale = 0f; // the pause screen stops game time; frames go on
        host.Step(400);
        // Reaching 0.02 with the time scale at zero is possible only if the panel measures
        // unscaled time.
        Assert.Equal(0.02f, panel.deltaTime, 5);
        Assert.Equal("20.0 ms (50 fps)", Assert.Single(host.World.GuiCommands, c => !c.IsBox).Text);
    }

    [Fact]
    public void FpsPanelSmoothsTowardsTheFrameTimeByATenthPerFrame()
    {
        using var host = new HeadlessHost(0.02f);
        var panel = new SceneObject("Panel").AddComponent<FPSPanel>();
        host.Step(1);
        // From zero: 0.02 × 0.1 = 0.002. The next frame adds a tenth of the remaining 0.018,
        // giving 0.0038.
        Assert.Equal(0.002f, panel.deltaTime, 6);
        host.Step(1);
        Assert.Equal(0.0038f, panel.deltaTime, 6);
    }

    [Fact]
    public void SpinnerTurnsOnceASecondAboutItsOwnBackAxis()
    {
        // The speed is static and outlives the test, so the finally block puts it back even when
        // an assertion fails.
        float saved = Spinner.speed;
        try
        {
            Spinner.speed = 360f;
            using var host = new HeadlessHost(1f / 60f);
            var parent = new SceneObject("Parent");
            // The turned parent tells the object's own back axis from the world's: a spin about
            // the world's axis would swing the object's forward away from the parent's.
            parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
            var o = new SceneObject("Spin", parent.Transform);
            o.AddComponent<Spinner>();
            host.Step(1); // first frame: set-up and one step
            var start = o.Transform.LocalRotation;
            // 15 frames are 0.25 s, a quarter turn at 360 degrees a second; the 45 that follow
            // complete the full turn.
            host.Step(15);
            var quarter = Mathx.AngleAxis(90f, Mathx.Back) * start;
            Assert.True(Mathx.QuaternionAngle(quarter, o.Transform.LocalRotation) < 0.05f, $"after 0.25 s: {o.Transform.LocalEulerAngles}");
            host.Step(45);
            Assert.True(Mathx.QuaternionAngle(start, o.Transform.LocalRotation) < 0.05f, $"after 1 s: {o.Transform.LocalEulerAngles}");
            // The axis is the object's own: its forward stays the parent's turned forward.
            Assert.True(Vector3.Distance(parent.Transform.Forward, o.Transform.Forward) < 1e-4f);
        }
        finally { Spinner.speed = saved; }
    }
}
