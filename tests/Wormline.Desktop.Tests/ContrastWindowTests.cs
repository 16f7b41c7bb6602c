/*
 * Measures the contrast of drawn text in a real window, first on the moments of the screenshot
 * sheet and then on a small scene with known answers. The sheet test plays each distinct play
 * once, takes all its shots from that run and gathers the failures into one message. The second
 * test guards the meter itself: Word builds white labels on panels of chosen colours, and the
 * ratios measured must tell them apart. Window work runs inside the runner's callback, and the
 * asserts on what it brought back come after it.
 */
using System.Globalization;
using System.Numerics;
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Sheet;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Every text the game draws, at every moment of the screenshot sheet, stands out from the pixels around
/// it by the usual 4.5:1; and the meter that says so tells a pale word on a pale panel from one on a dark panel.</summary>
[Collection(WindowCollection.Name)]
public sealed class ContrastWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    // Portrait and landscape; the sheet command takes 360 × 640 and 1920 × 1080 as well.
    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_text_of_every_moment_of_the_sheet_reads_at_four_and_a_half_to_one(int width, int height)
    {
        var problems = new List<string>();
        // Several shots can share a play, so the plays are made distinct and each is run once for
        // its whole group.
        foreach (var play in ScreenshotSheet.Shots.Select(s => s.Play).Distinct())
        {
            var shots = ScreenshotSheet.Shots.Where(s => s.Play == play).ToList();
            var results = runner.RunWindow(output, () => ScreenshotSheet.TakePlayOnce(play, shots, width, height, null, 2400));
            foreach (var r in results)
            {
                // The continue keeps a moment that never came from being reported a second time as
                // having no text.
                if (!r.Reached) { problems.Add($"{r.Shot.Name}: its moment never came"); continue; }
                // Without this a shot with no measured text would pass, as the loop over its texts
                // would find nothing to fail.
                if (r.Texts.Count == 0) problems.Add($"{r.Shot.Name}: no text measured");
                output.WriteLine($"{r.Shot.Name,-16} frame {r.Frame,4}: lowest {r.Lowest?.Ratio.ToString("F2", CultureInfo.InvariantCulture)} \"{r.Lowest?.Text}\" of {r.Texts.Count} texts");
                foreach (var t in r.Texts.Where(t => t.Ratio < TextContrast.Required))
                    problems.Add($"{r.Shot.Name}: \"{t.Text}\" at {t.Box} (alpha {t.Alpha:F2}) reads at {t.Ratio:F2}:1");
            }
        }
        // Asserted only after the last play, so one run names all the texts that fall short.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [SkippableFact]
    public void The_meter_fails_a_pale_word_on_a_pale_panel_passes_it_on_a_dark_one_and_skips_a_covered_one()
    {
        // Filled from inside the window callback; it stays null if the measured frame is never
        // drawn, which the NotNull assert catches.
        List<TextContrastResult>? seen = null;
        runner.RunWindow(output, () =>
        {
            var world = new World();
            try
            {
                world.Screen.Width = 540; world.Screen.Height = 960;
                var options = new HostOptions { Width = 540, Height = 960, FixedDt = 1f / 60f, Frames = 4 };
                using var window = new DesktopWindow(world, options);
                // Declared after the window, so it is disposed before it; the world goes last, in
                // the finally block.
                using var meter = new TextContrast();
                var canvas = SceneObject.Create<RectTransform>("Canvas");
                canvas.AddComponent<Canvas>();
                // Panels 160 high at 300, 0 and -300 leave gaps of 140 between them, so no word
                // lies on another's panel.
                Word(canvas.Transform, "Pale", 300f, new Color(0.93f, 0.93f, 0.9f, 1f));
                Word(canvas.Transform, "Dark", 0f, new Color(0.1f, 0.08f, 0.2f, 1f));
                Word(canvas.Transform, "Covered", -300f, new Color(0.1f, 0.08f, 0.2f, 1f));
                // Created after the words under the same canvas, so it is drawn over them. At 600
                // by 200 it reaches past the 500 by 160 panel at the same place by 50 at the sides
                // and 20 above and below, hiding the word whole.
                var card = SceneObject.Create<RectTransform>("Card", canvas.Transform);
                var rt = (RectTransform)card.Transform;
                rt.SizeDelta = new Vector2(600f, 200f);
                rt.AnchoredPosition = new Vector2(0f, -300f);
                card.AddComponent<Image>().Color = new Color(0.9f, 0.5f, 0.3f, 1f);
                // Frame 3 of the 4 asked for, so the measurement falls inside the run.
                window.FrameDrawn = w => { if (w.FramesRun == 3) seen = meter.Measure(w.Renderer); };
                window.Run();
            }
            finally { world.Dispose(); }
            // The value is unused; the runner's callback has to return something.
            return 0;
        });
        Assert.NotNull(seen);
        foreach (var t in seen!) output.WriteLine($"{t.Text}: {t.Ratio:F2}");
        // By the usual formula white on this panel comes to about 1.2:1, and on the dark one to
        // about 17:1, so both bounds leave room for edge pixels. Single also fails if a word is
        // missing or reported twice.
        Assert.InRange(seen.Single(t => t.Text == "Pale").Ratio, 1f, 1.5f);
        Assert.True(seen.Single(t => t.Text == "Dark").Ratio > 12f);
        Assert.DoesNotContain(seen, t => t.Text == "Covered");
    }

    /// <summary>A white word on a panel of its own.</summary>
    static void Word(Transform parent, string text, float y, Color panel)
    {
        var back = SceneObject.Create<RectTransform>(text + "Panel", parent);
        var rt = (RectTransform)back.Transform;
        rt.SizeDelta = new Vector2(500f, 160f);
        rt.AnchoredPosition = new Vector2(0f, y);
        back.AddComponent<Image>().Color = panel;
        // A child of its panel, so it is drawn on top of it, and stretched to its size so that the
        // centred text has panel colour all round.
        var word = SceneObject.Create<RectTransform>(text, back.Transform);
        ((RectTransform)word.Transform).StretchToParent();
        var label = word.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = 80f;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
    }
}
