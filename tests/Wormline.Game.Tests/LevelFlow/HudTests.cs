/*
 * Checks what the main menu screen shows during play: the level number, the progress bar with its
 * percentage label, the settings and pause icons, and the tutorial line. Each test builds the
 * screens on a fresh FlowFixture and reads the widgets directly from the screen's fields. Most
 * changes are driven by sending a StageProgressMessage through the static Messenger and then
 * running the host, since the tweens advance only as frames pass. The screens have to be built
 * before a message is sent, or no HUD would be there to receive it.
 */
using System.Numerics;
using Wormline.Framework.Messaging;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class HudTests
{
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(12, "Level 13")]
    public void Level_text_shows_the_index_plus_one(int index, string expected)
    {
        using var f = new FlowFixture(storedLevel: index);
        var screens = f.BuildScreens();
        Assert.Equal(expected, screens.mainMenu!._levelText!.Text);
    }

    // progress, text, pause icon shown, bar end, bar tween seconds
    [Theory]
    [InlineData(0f, "0%", false, 0.0001f, 0f)]
    [InlineData(0.0001f, "0%", false, 0.0001f, 0f)]
    [InlineData(0.0002f, "0%", true, 0.0002f, 0.4f)]
    [InlineData(0.374f, "37%", true, 0.374f, 0.4f)]
    [InlineData(0.999f, "99%", true, 0.999f, 0.4f)]
    [InlineData(1f, "100%", false, 1f, 0.4f)]
    [InlineData(1.5f, "100%", false, 1f, 0.4f)]
    [InlineData(float.NaN, "0%", false, 0.0001f, 0f)]
    public void Progress_sets_percentage_icons_and_bar(float progress, string text, bool underWay, float barEnd, float barSeconds)
    {
        using var f = new FlowFixture();
        var hud = f.BuildScreens().mainMenu!;
        var fill = hud._progressBarFillImage!.RectTransform!;
        var startColor = hud._progressBarFillImage.Color;
        // Half full is neither end value, so the cases with a zero-second tween pass only if the
        // message itself moves the bar to 0.0001.
        fill.AnchorMax = new Vector2(0.5f, 1f);

        Messenger.Send(new StageProgressMessage(progress));
        // Read before any frame has run: a case without a tween must already stand at its end
        // value, compared exactly.
        if (barSeconds == 0f) Assert.Equal(barEnd, fill.AnchorMax.X);
        else
        {
            // Halfway through the tween, 0.2 of 0.4 seconds, the bar must still be short of its
            // end. This catches a bar that jumps.
            f.Host.RunFor(barSeconds * 0.5f);
            Assert.NotEqual(barEnd, fill.AnchorMax.X, 4);
        }
        // Runs past the 0.4 second tween, so that everything below is read at rest.
        f.Host.RunFor(0.6f);
        Assert.Equal(barEnd, fill.AnchorMax.X, 4);
        Assert.Equal(text, hud._progressText!.Text);
        Assert.Equal(1f, fill.AnchorMax.Y);
        // The two icons swap: at 0.374 the pause icon is opaque and the settings icon clear, while
        // at 0.0001 or 1 it is the other way round.
        Assert.Equal(underWay ? 1f : 0f, hud._settingsPauseIcon!.Alpha, 3);
        Assert.Equal(underWay ? 0f : 1f, hud._settingsIcon!.Alpha, 3);
        var color = hud._progressBarFillImage.Color;
        // Only a full bar turns green. Progress of 1.5 counts as full too, but NaN fails the
        // comparison and must keep the starting colour.
        if (progress >= 1f) Assert.Equal(new Color(0f, 1f, 0f, 1f), color);
        else Assert.Equal(startColor, color);
    }

    [Fact]
    public void The_label_shows_the_bars_fill_while_it_moves_not_where_it_is_heading()
    {
        using var f = new FlowFixture();
        var hud = f.BuildScreens().mainMenu!;
        var fill = hud._progressBarFillImage!.RectTransform!;
        Messenger.Send(new StageProgressMessage(0.4f));
        f.Host.RunFor(0.6f);
        // A win jumps the progress to 1 in one message; then the bar takes its time.
        Messenger.Send(new StageProgressMessage(1f));
        bool sawBetween = false;
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step(1);
            int shown = int.Parse(hud._progressText!.Text.TrimEnd('%'));
            // The label is the floor of the fill, so 0.374 reads 37. The added 0.001 keeps a float
            // product just under a whole number from flooring one too low.
            Assert.Equal((int)MathF.Floor(fill.AnchorMax.X * 100f + 1e-3f), shown);
            // Remembers whether any frame showed a number strictly between 40 and 100. A label
            // that jumped straight to 100% would leave this false.
            sawBetween |= shown > 40 && shown < 100;
        }
        Assert.True(sawBetween, "the bar never showed a value between the two");
        Assert.Equal("100%", hud._progressText!.Text);
    }

    [Fact]
    public void Icon_and_bar_tweens_stand_still_while_time_is_frozen()
    {
        using var f = new FlowFixture();
        var hud = f.BuildScreens().mainMenu!;
        // Frozen before the message is sent, so the tweens start under a time scale of zero and a
        // full second of frames must not move them.
        Time.TimeScale = 0f;
        Messenger.Send(new StageProgressMessage(0.5f));
        f.Host.RunFor(1f);
        Assert.Equal(0f, hud._settingsPauseIcon!.Alpha);
        Assert.Equal(0.0001f, hud._progressBarFillImage!.RectTransform!.AnchorMax.X, 4);
    }

    [Fact]
    public void A_second_message_in_a_frame_restarts_the_bar_from_where_it_stands()
    {
        using var f = new FlowFixture();
        var hud = f.BuildScreens().mainMenu!;
        var fill = hud._progressBarFillImage!.RectTransform!;
        Messenger.Send(new StageProgressMessage(0.9f));
        Messenger.Send(new StageProgressMessage(0.2f));
        f.Host.RunFor(0.2f);
        // The bar must already be heading for 0.2. If the tween to 0.9 were still running, it
        // could carry the bar past that mark.
        Assert.True(fill.AnchorMax.X <= 0.2f + 1e-4f, $"bar at {fill.AnchorMax.X}");
        f.Host.RunFor(0.5f);
        Assert.Equal(0.2f, fill.AnchorMax.X, 4);
    }

    [Fact]
    public void Tutorial_line_pops_in_bounces_and_shrinks_away()
    {
        using var f = new FlowFixture();
        var hud = f.BuildScreens().mainMenu!;
        var label = hud._tutorText!;
        Messenger.Send(new StageProgressMessage(0f, "Hold to Stretch"));
        Assert.Equal("Hold to Stretch", label.Text);
        f.Host.Step(1);
        // One frame in, the line is still small, which shows that it grows into place instead of
        // appearing at full size.
        Assert.True(label.Transform.LocalScale.X < 0.3f);
        f.Host.RunFor(0.5f);
        Assert.Equal(1f, label.Alpha, 3);

        // The bounce squashes the line one way, then the other.
        var seen = new List<Vector3>();
        for (int i = 0; i < 60; i++) { f.Host.Step(); seen.Add(label.Transform.LocalScale); }
        // Width and height must go opposite ways in the same frame, so a plain uniform pulse would
        // not satisfy either check.
        Assert.Contains(seen, s => s.X < 0.95f && s.Y > 1.05f);
        Assert.Contains(seen, s => s.X > 1.05f && s.Y < 0.95f);

        // A message without a text is what hides the line; the progress value plays no part in
        // that.
        Messenger.Send(new StageProgressMessage(0.1f));
        f.Host.RunFor(0.55f);
        Assert.Equal(0f, label.Alpha, 3);
        // The hidden line comes to rest at one and a half times its size, so it is the zero alpha
        // that hides it. The next text has to bring both back.
        Assert.Equal(1.5f, label.Transform.LocalScale.X, 3);

        // A text shows it again after it was hidden.
        Messenger.Send(new StageProgressMessage(0.1f, "Again"));
        f.Host.RunFor(0.6f);
        Assert.Equal("Again", label.Text);
        Assert.Equal(1f, label.Alpha, 3);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_screen_and_complete_only_logs()
    {
        using var f = new FlowFixture();
        using var log = Log.CaptureThread();
        var screens = f.BuildScreens();
        screens.mainMenu!._settingsButton!.Press();
        Assert.True(screens.settings!.GetActiveState());
        Messenger.Send<LevelCompleteMessage>();
        Assert.Contains("LevelComplete", log.Texts);
        // Completing the level leaves the main menu screen active; the log line is the effect
        // checked here.
        Assert.True(screens.mainMenu.GetActiveState());
    }
}
