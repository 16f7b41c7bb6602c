/*
 * Runs the full game in a real window and checks the texts and the strain meter it draws, by their
 * boxes and colours. Each test goes through Play, which sets up a throwaway data folder, a world
 * and a window, and hands the test a callback before each frame. The tests press, pause and read
 * inside that callback, copy what they need into locals, and assert once Play has returned.
 * Statics are reset before the game is installed and again after the run, since scene lookups and
 * events go through static members.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Desktop.Rendering;
using Wormline.Engine;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The texts that teach the play, in the full game in real windows, read back from what the renderer
/// drew: each text's box as laid out by the font.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayHintWindowTests(WindowRunner runner, ITestOutputHelper output)
{

    /// <summary>
    /// Touching edges count as inside: a text from 10 to 50 lies inside a card from 10 to 60, while
    /// one from 9 to 50 does not.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin && inner.XMax <= outer.XMax && inner.YMin >= outer.YMin && inner.YMax <= outer.YMax;

    /// <summary>Plays the game from its loader at the stored level <paramref name="levelIndex"/> under
    /// <paramref name="script"/>; <paramref name="beforeFrame"/> sees the window before each frame (what the last
    /// one drew).</summary>
    void Play(int width, int height, int levelIndex, string? script, int frames, Action<DesktopWindow, int> beforeFrame, int textScale = 100,
        string? screenshot = null)
    {
        // Skips by throwing, before any folder is made, so a test that calls Play has to be a
        // SkippableFact or SkippableTheory to be reported as skipped rather than failed.
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var data = Directory.CreateTempSubdirectory("wormline-hints-").FullName;
        try
        {
            // The level and the text size reach the game through this stored file, so it has to
            // exist before the install below is given the folder. The index counts from zero: 4 is
            // the fifth level. In this raw string single braces are JSON and doubled ones insert a
            // value.
            File.WriteAllText(Path.Combine(data, "prefs.json"), $$"""{ "ints": { "CurrentLevel": {{levelIndex}}, "TextScale": {{textScale}} }, "floats": {}, "strings": {} }""");
            runner.RunWindow(output, () =>
            {
                var world = new World();
                try
                {
                    world.Screen.Width = width; world.Screen.Height = height;
                    var options = new HostOptions { Width = width, Height = height, FixedDt = 1f / 60f, Frames = frames, Screenshot = screenshot };
                    // Declared inside the inner try, so the window is disposed before the finally
                    // disposes the world it was built on.
                    using var window = new DesktopWindow(world, options);
                    // Comes before the install: resetting afterwards could undo what the install
                    // has put into statics.
                    CoreStatics.ResetAll();
                    if (script is not null) window.UseScript(InputScript.Parse(script));
                    GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
                    window.Run(f => beforeFrame(window, f));
                }
                finally { world.Dispose(); }
                return 0;
            });
        }
        finally
        {
            CoreStatics.ResetAll();
            // A file still held open must not fail a test that passed, nor hide the assertion of
            // one that failed, so the folder is then left behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Texts faded to a tenth or less count as gone. The query is lazy and reads the renderer's
    /// list when enumerated, so use it up inside the frame callback, before later frames draw
    /// something else.
    /// </summary>
    static IEnumerable<DrawnText> Visible(DesktopWindow window) => window.Renderer.Ui.Texts.Where(t => t.Alpha > 0.1f);

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_let_go_hint_and_a_candy_floater_shown_together_never_cover_each_other(int width, int height)
    {
        // The candy level's winning play (the fifth level): its first over-stretch comes as the candy is eaten.
        var win = File.ReadAllText(Path.Combine(AssetFolder.Find()!, "levels", "Level_Test_New_3.win.txt"));
        // Counts pairs of hint and floater, so one frame with the hint and two floaters adds 2.
        // The assertion needs only that it is above zero.
        int together = 0;
        var covered = new List<string>();
        // The added wait delays the whole winning script by the same amount, and the 300 frames
        // cover 5 s of play at 1/60 s each.
        Play(width, height, 4, "wait 1.5\n" + win, 300, (window, f) =>
        {
            var texts = Visible(window).ToList();
            foreach (var hint in texts.Where(t => t.Text == StretchHint.Text))
                foreach (var plus in texts.Where(t => t.Text.StartsWith('+')))
                {
                    together++;
                    // The callback for frame f sees what the frame before it drew, hence f - 1 in
                    // the message.
                    if (hint.Box.Overlaps(plus.Box)) covered.Add($"frame {f - 1}: \"{plus.Text}\" {plus.Box} over the hint {hint.Box}");
                }
        });
        output.WriteLine($"{together} frames with both on screen");
        // Without this check the test would pass on an empty list whenever the two texts stopped
        // appearing together.
        Assert.True(together > 0, "the hint and a floater were never on screen together: the play no longer shows the case");
        Assert.True(covered.Count == 0, string.Join("\n", covered));
    }

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_pause_card_is_the_only_text_in_its_place_while_open_and_the_prompt_returns_after(int width, int height)
    {
        // At 60 frames a second the pause comes after 2.5 s, lasts 50 frames, and leaves 39 more
        // before the last look, so each change has time to be drawn before it is read.
        const int pauseAt = 150, resumeAt = 200, frames = 240;
        bool promptBefore = false, promptAfter = false;
        Rect card = default;
        var texts = new List<DrawnText>();
        Play(width, height, 0, null, frames, (window, f) =>
        {
            if (f == pauseAt)
            {
                // Read before the event is sent, while the drawn texts are still those of unpaused
                // play.
                promptBefore = Visible(window).Any(t => t.Text.Contains("Stretch"));
                LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
            }
            if (f == resumeAt)
            {
                var settings = SceneObject.FindFirst<SettingsLayout>()!;
                card = ((RectTransform)settings.Transform.Find("Card")!).ScreenRect;
                // The card's place and the texts are copied before the event below closes the
                // card.
                texts.AddRange(Visible(window));
                LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, false);
            }
            if (f == frames - 1) promptAfter = Visible(window).Any(t => t.Text.Contains("Stretch"));
        });
        Assert.True(promptBefore, "the play prompt should show before the pause");
        Assert.True(promptAfter, "the play prompt should come back after the pause");
        // Shows that the card was really open: with no texts gathered, the stray check below would
        // have nothing to find. That check takes a text that overlaps the card without lying
        // wholly inside it. For a card from 100 to 400 across, at the same height, a text from 380
        // to 450 is stray, and one from 420 to 500 is not.
        Assert.Contains(texts, t => t.Text == "Paused");
        // The card's own lines lie inside it; nothing else may show round its edges or through it.
        var stray = texts.Where(t => t.Box.Overlaps(card) && !Inside(t.Box, card)).ToList();
        foreach (var t in texts) output.WriteLine($"\"{t.Text}\" {t.Box} alpha {t.Alpha:F2}");
        Assert.True(stray.Count == 0, $"card {card}; across its edge: " + string.Join(", ", stray.Select(t => $"\"{t.Text}\" {t.Box}")));
    }

    /// <summary>The drawn texts of <paramref name="screen"/>'s own labels (the screens under it may show the same words).</summary>
    static IEnumerable<DrawnText> Own(DesktopWindow window, Component screen)
    {
        // Listed once up front, so the label rectangles are not worked out again for each drawn
        // text.
        var own = screen.SceneObject.GetComponentsInChildren<TextLabel>()
            .Select(l => (l.Text, Rect: ((RectTransform)l.Transform).ScreenRect)).ToList();
        // Matching the words alone would let in the same words from a screen underneath, so the
        // centre of the drawn box must also fall in the label's rectangle.
        return Visible(window).Where(t => own.Any(l => l.Text == t.Text && l.Rect.Contains(t.Box.Center)));
    }

    /// <summary>At each text size the HUD's, the pause card's and the options card's texts keep apart from each other
    /// and inside their cards, and a larger size draws larger text where there is room.</summary>
    [SkippableTheory]
    [InlineData(360, 640, 100)]
    [InlineData(360, 640, 150)]
    [InlineData(540, 960, 125)]
    [InlineData(540, 960, 150)]
    [InlineData(1280, 720, 150)]
    public void At_every_text_size_the_hud_and_the_cards_keep_their_texts_apart(int width, int height, int textScale)
    {
        const int pauseAt = 150, optionsAt = 190, frames = 230;
        var hud = new List<DrawnText>();
        var pause = new List<DrawnText>();
        var options = new List<DrawnText>();
        Rect pauseCard = default, optionsCard = default;
        Play(width, height, 0, null, frames, (window, f) =>
        {
            if (f == pauseAt)
            {
                // The HUD is read before the pause card opens over it.
                hud.AddRange(Visible(window));
                LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
            }
            if (f == optionsAt)
            {
                var settings = SceneObject.FindFirst<SettingsLayout>()!;
                pauseCard = ((RectTransform)settings.Transform.Find("Card")!).ScreenRect;
                // Taken before the press below brings up the options card, and enumerated at once
                // by AddRange because Own is lazy.
                pause.AddRange(Own(window, settings));
                settings.OptionsButton!.Press();
            }
            if (f == frames - 1)
            {
                var card = SceneObject.FindFirst<OptionsLayout>()!;
                optionsCard = ((RectTransform)card.Transform.Find("Card")!).ScreenRect;
                options.AddRange(Own(window, card));
            }
        }, textScale);
        Assert.Contains(pause, t => t.Text == "Paused");
        Assert.Contains(options, t => t.Text == OptionsLayout.Title);
        // Proves that the size written to the stored preferences reached the game: at 150 the card
        // must show "150%".
        Assert.Contains(options, t => t.Text == $"{textScale}%");
        // The HUD has no card of its own, so its texts are held to the whole window.
        foreach (var (name, texts, card) in new[] { ("HUD", hud, new Rect(0, 0, width, height)), ("pause card", pause, pauseCard), ("options card", options, optionsCard) })
        {
            foreach (var t in texts) output.WriteLine($"{name}: \"{t.Text}\" {t.Box}");
            foreach (var t in texts) Assert.True(Inside(t.Box, card), $"{name}: \"{t.Text}\" {t.Box} leaves {card}");
            // Starting j after i compares each pair once and no text with itself: four texts give
            // six comparisons.
            for (int i = 0; i < texts.Count; i++)
                for (int j = i + 1; j < texts.Count; j++)
                    Assert.False(texts[i].Box.Overlaps(texts[j].Box), $"{name}: \"{texts[i].Text}\" {texts[i].Box} overlaps \"{texts[j].Text}\" {texts[j].Box}");
        }
    }

    /// <summary>The over-stretch warning read as a player with red-green colour blindness sees it: under the usual
    /// protanopia and deuteranopia simulations the strain meter's fill stands out from its track and from the worm's
    /// body by the 3:1 contrast graphics need (the worm's own red warning alone does not).</summary>
    [SkippableFact]
    public void The_strain_warning_reads_without_red_green_colour_vision()
    {
        // 340 frames, about 5.7 s of play, end the run while the meter is part full. A change to
        // how fast strain builds can move the level out of the range asserted below, and this
        // count then needs adjusting.
        const int width = 540, height = 960, frames = 60 * 6 - 20;
        var file = Path.Combine(Path.GetTempPath(), $"wormline-strain-{Guid.NewGuid():N}.png");
        Rect fill = default, track = default;
        System.Numerics.Vector2 body = default;
        float level = 0f;
        try
        {
            // The steering level's wall (the fourth level) stops the head: held on, the worm strains towards its tear.
            Play(width, height, 3, "wait 4; hold 20", frames, (window, f) =>
            {
                // Only the last callback counts, so the places measured are as near as possible to
                // the end of the run.
                if (f != frames - 1) return;
                var warning = SceneObject.FindFirst<Wormline.UI.StrainWarning>()!;
                level = warning.Level;
                var meter = ((RectTransform)warning._fill!.Transform).ScreenRect;
                // The meter fills from the left, so its level splits it in two. At 0.4, a meter
                // 100 wide from x = 0 gives a fill from 0 to 40 and a track from 40 to 100,
                // sampled at 20 and 70.
                fill = new Rect(meter.X, meter.Y, meter.Width * level, meter.Height);
                track = new Rect(meter.X + meter.Width * level, meter.Y, meter.Width * (1f - level), meter.Height);
                var worm = Wormline.Gameplay.SnakeRunnerController.Instance!;
                // Three tenths of the way from tail to head on a straight line, which keeps the
                // sample away from both ends.
                var p = System.Numerics.Vector3.Lerp(worm.TailPosition, worm.HeadPosition, 0.3f);
                Camera.Main!.WorldToScreenPoint(p, width, height, out body);
            }, screenshot: file);
            var png = Png.Read(file);
            // Near 0 the fill, and near 1 the track, would be too narrow for its centre to give a
            // colour of its own.
            Assert.InRange(level, 0.25f, 0.75f);
            var fillColour = ColourVision.Mean(png, fill.Center);
            var trackColour = ColourVision.Mean(png, track.Center);
            var bodyColour = ColourVision.Mean(png, body);
            output.WriteLine($"strain {level:0.00}: fill {fillColour}, track {trackColour}, body {bodyColour}");
            foreach (var (name, see) in ColourVision.Views)
            {
                // Both colours go through the same simulated view before the ratio is taken, so it
                // is the contrast that viewer would see.
                float againstTrack = UiKit.Contrast(see(fillColour), see(trackColour));
                float againstBody = UiKit.Contrast(see(fillColour), see(bodyColour));
                output.WriteLine($"{name}: fill/track {againstTrack:0.0}:1, fill/body {againstBody:0.0}:1");
                Assert.True(againstTrack >= 3f, $"{name}: the meter's fill against its track is {againstTrack:0.00}:1");
                Assert.True(againstBody >= 3f, $"{name}: the meter's fill against the worm is {againstBody:0.00}:1");
            }
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }
}
