/*
 * Covers what the complete and failed screens play when they are shown. Each test builds the
 * screens, shows one through LayoutEvents and reads labels, transforms or haptic pulses, mostly
 * after stepping the host. Frame counts are turned into seconds at 60 frames per second.
 */
using System.Numerics;
using Core.Events;
using Game.Layout;
using Game.MainMenu;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class ResultScreenTests
{
    [Fact]
    public void Complete_screen_names_the_finished_level()
    {
        using var f = new FlowFixture(storedLevel: 4);
        var screen = f.BuildScreens().levelComplete!;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
        Assert.Equal("Level 5 Complete!", screen._completeLevelText!.Text);
        // The title drifts up and bounces out.
        float y0 = screen._completeLevelText.Transform.Position.Y;
        f.Host.RunFor(2.1f);
        Assert.Equal(0f, screen._completeLevelText.Alpha, 3);
        Assert.True(screen._completeLevelText.Transform.Position.Y > y0 + 100f);
    }

    [Fact]
    public void Praise_labels_appear_one_after_another_from_both_sides_and_fly_out()
    {
        using var f = new FlowFixture();
        var screen = f.BuildScreens().levelComplete!;
        // Three on the left, two on the right.
        screen._completeRightText = screen._completeRightText.Take(2).ToArray();
        // Both arrays are read after the right one was cut to two, so the test follows the same
        // labels as the screen.
        var left = screen._completeLeftText;
        var right = screen._completeRightText;
        // Positions must be taken before the show, as the flight distance is measured from them.
        var start = left.Concat(right).Select(l => (pos: l.Transform.Position, rot: l.Transform.Rotation)).ToArray();
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);

        // Appearance times (s after the show) of each label, sampled every frame.
        var labels = left.Concat(right).ToArray();
        // Null means not seen yet; the first frame with alpha above 0 fixes the time, and later
        // frames leave it alone.
        var appeared = new float?[labels.Length];
        for (int frame = 1; frame <= 60 * 3; frame++)
        {
            f.Host.Step();
            float t = frame / 60f;
            for (int i = 0; i < labels.Length; i++)
                if (appeared[i] is null && labels[i].Alpha > 0f) appeared[i] = t;
        }
        // Each side starts at 1.0 s and adds 0.2 s per label, both sides in parallel: the third on
        // the left is due at 1.0 + 2 * 0.2 = 1.4 s, the second on the right at 1.2 s.
        float[] expected = { 1.0f, 1.2f, 1.4f, 1.0f, 1.2f };
        for (int i = 0; i < labels.Length; i++)
        {
            Assert.NotNull(appeared[i]);
            // The tolerance of 0.05 s equals three frames.
            Assert.InRange(appeared[i]!.Value, expected[i], expected[i] + 0.05f);
            Assert.Equal(0f, labels[i].Alpha, 3);
            float moved = Vector3.Distance(labels[i].Transform.Position, start[i].pos);
            Assert.InRange(moved, 199.9f, 299.1f);
            var tilt = labels[i].Transform.LocalRotation;
            // For a unit quaternion W is the cosine of half the angle, so W = 0.966 gives 2 * 15 =
            // 30 degrees. The absolute value is taken because a quaternion and its negative are
            // the same rotation, and the clamp keeps rounding above 1 from turning Acos into NaN.
            float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(tilt.W), 0f, 1f)) * 180f / MathF.PI;
            Assert.InRange(angle, 0f, 30.01f);
        }
    }

    [Fact]
    public void Failed_title_grows_from_nothing_with_an_overshoot()
    {
        using var f = new FlowFixture();
        var screen = f.BuildScreens().levelFailed!;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_FAILED_LAYOUT, true);
        var title = screen._completeLevelText!.Transform;
        // Must hold before any frame runs, or the title would flash at full size.
        Assert.Equal(Vector3.Zero, title.LocalScale);
        float peak = 0f;
        // Tracks the peak over 40 frames, because the final scale of 1 says nothing about an
        // overshoot.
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

        // The failed screen has already pulsed once with vibration on; a count still at one after
        // the next show means the switch silenced it.
        screens.settings!.VibroToggle!.IsOn = false;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
        Assert.Single(f.Haptics.Pulses);
    }
}
