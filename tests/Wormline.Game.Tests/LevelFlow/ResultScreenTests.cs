/*
 * Shows the level-complete and level-failed screens in a simulated game and checks what the player
 * sees and feels. Each test builds the screens through a FlowFixture and activates one with a
 * layout event. The animation tests then step the host frame by frame, counting a frame as 1/60
 * second, and read scale, alpha and position from the labels. Start values have to be read before
 * the first step, because stepping is what moves the animations on.
 */
using System.Numerics;
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class ResultScreenTests
{
    [Fact]
    public void Complete_screen_names_the_finished_level_and_keeps_the_title_in_view()
    {
        // The stored level counts from zero, so 4 is announced as level 5.
        using var f = new FlowFixture(storedLevel: 4);
        var screen = f.BuildScreens().levelComplete!;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
        Assert.Equal("Level 5 Complete!", screen._completeLevelText!.Text);
        var title = screen._completeLevelText.Transform;
        float y0 = title.Position.Y;
        Assert.Equal(Vector3.Zero, title.LocalScale);
        float peak = 0f;
        // The overshoot is over by the last frame, so the largest scale is collected along the
        // way; the end value alone could not show it.
        for (int i = 0; i < 60 * 4; i++) { f.Host.Step(); peak = MathF.Max(peak, title.LocalScale.X); }
        // It pops in with an overshoot, floats up a little and stays readable.
        Assert.True(peak > 1.01f, $"peak {peak}");
        Assert.Equal(1f, title.LocalScale.X, 3);
        Assert.Equal(1f, screen._completeLevelText.Alpha, 3);
        Assert.InRange(title.Position.Y - y0, 5f, 40f);
    }

    [Fact]
    public void Praise_labels_pop_one_after_another_on_both_sides_and_drift_outwards()
    {
        using var f = new FlowFixture();
        var screen = f.BuildScreens().levelComplete!;
        // Three on the left, two on the right.
        screen._completeRightText = screen._completeRightText.Take(2).ToArray();
        // Read after the right side is cut to two labels, so in the joined arrays indexes 0 to 2
        // are left and 3 to 4 are right.
        var left = screen._completeLeftText;
        var right = screen._completeRightText;
        var start = left.Concat(right).Select(l => l.Transform.Position).ToArray();
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);

        // Appearance times (s after the show) of each label, sampled every frame.
        var labels = left.Concat(right).ToArray();
        var appeared = new float?[labels.Length];
        for (int frame = 1; frame <= 60 * 3; frame++)
        {
            f.Host.Step();
            float t = frame / 60f;
            for (int i = 0; i < labels.Length; i++)
                if (appeared[i] is null && labels[i].Alpha > 0f) appeared[i] = t;
        }
        // Each side counts for itself, 1 s plus 0.2 s per place: the third left label is due at
        // 1.0 + 2 * 0.2 = 1.4 s, while the right side starts again at 1.0.
        float[] expected = { 1.0f, 1.2f, 1.4f, 1.0f, 1.2f };
        float scale = screen.SceneObject.GetComponentInParent<Canvas>()!.ScaleFactor;
        for (int i = 0; i < labels.Length; i++)
        {
            Assert.NotNull(appeared[i]);
            Assert.InRange(appeared[i]!.Value, expected[i], expected[i] + 0.05f);
            Assert.Equal(0f, labels[i].Alpha, 3);
            var moved = labels[i].Transform.Position - start[i];
            // The sign is turned for the left side, so a positive value means away from the middle
            // on both.
            float outwards = i < left.Length ? -moved.X : moved.X;
            // The drift is given in canvas units and the positions are scaled, hence the factor.
            Assert.Equal(LevelCompleteLayout.PraiseDrift * scale, outwards, 2);
            Assert.Equal(0f, moved.Y, 3);
            Assert.Equal(Quaternion.Identity, labels[i].Transform.LocalRotation);
        }
    }

    [Fact]
    public void Failed_title_grows_from_nothing_with_an_overshoot()
    {
        using var f = new FlowFixture();
        var screen = f.BuildScreens().levelFailed!;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_FAILED_LAYOUT, true);
        var title = screen._completeLevelText!.Transform;
        Assert.Equal(Vector3.Zero, title.LocalScale);
        float peak = 0f;
        // 40 frames are about 0.67 s, by which time the pop must have settled at full size.
        for (int i = 0; i < 40; i++) { f.Host.Step(); peak = MathF.Max(peak, title.LocalScale.X); }
        Assert.True(peak > 1.01f, $"peak {peak}");
        Assert.Equal(1f, title.LocalScale.X, 3);
    }

    [Fact]
    public void Success_pulse_follows_the_vibration_switch()
    {
        using var f = new FlowFixture();
        var screens = f.BuildScreens();
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_FAILED_LAYOUT, true);
        Assert.Single(f.Haptics.Pulses);

        screens.settings!.VibroToggle!.IsOn = false;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
        // Still the one pulse from the failed screen: with the switch off, the complete screen
        // added none.
        Assert.Single(f.Haptics.Pulses);
    }
}
