/*
 * Measures the screen rectangles of texts and widgets at several window sizes and fails when they
 * collide or leave the safe area. The tests set the window size on the host, step frames so the
 * layout follows, and compare rectangles through Overlap and Inside, which both allow half a
 * pixel. VisibleTexts narrows a screen to the labels a player could read at that moment, using
 * Seen for their opacity. Rectangles are in window pixels with the origin at the bottom-left, so a
 * larger Y is higher up.
 */
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Framework.Diagnostics;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>What the player reads stays readable on every window shape: no text over another, none off the safe
/// area, and the F3 panel clear of everything the screens draw.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Two tall windows and a wide one, as width and height.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 360, 640 }, { 540, 960 }, { 1280, 720 } };

    /// <summary>
    /// Rectangles that only touch, or share up to half a pixel, do not count as overlapping: with a
    /// spanning 0 to 100, b starting at 99.5 passes and b starting at 99.4 collides.
    /// </summary>
    static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Each edge may stick out by up to half a pixel, which absorbs rounding in the layout.
    /// </summary>
    static bool Inside(Rect r, Rect area) =>
        r.X >= area.X - 0.5f && r.Y >= area.Y - 0.5f && r.X + r.Width <= area.X + area.Width + 0.5f && r.Y + r.Height <= area.Y + area.Height + 0.5f;

    /// <summary>
    /// A label's own alpha is not enough, since a faded CanvasGroup above it hides it too; an
    /// inactive or disabled graphic counts as 0.
    /// </summary>
    static float Seen(Graphic g) => g.IsActiveAndEnabled ? g.Alpha * CanvasGroup.EffectiveAlpha(g.Transform) : 0f;

    /// <summary>
    /// The query is lazy and reads live state, so a caller must materialize it in each frame it
    /// wants to check. The label's object name and text are carried along for the failure messages.
    /// </summary>
    static IEnumerable<(string Name, Rect Rect)> VisibleTexts(Component layout) =>
        layout.SceneObject.GetComponentsInChildren<TextLabel>()
            .Where(l => !string.IsNullOrEmpty(l.Text) && Seen(l) > 0.02f)
            .Select(l => (l.SceneObject.Name + " \"" + l.Text + "\"", ((RectTransform)l.Transform).ScreenRect));

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Result_screen_texts_never_cover_each_other_nor_leave_the_safe_area(int width, int height)
    {
        foreach (var layoutName in new[] { Layouts.LEVEL_COMPLETE_LAYOUT, Layouts.LEVEL_FAILED_LAYOUT })
        {
            using var f = new FlowFixture(storedLevel: 11);
            // The size is set before the screens are built, so they are laid out for this window
            // from the start.
            f.Host.World.Screen.Width = width;
            f.Host.World.Screen.Height = height;
            var screens = f.BuildScreens(debugMenu: false);
            Component layout = layoutName == Layouts.LEVEL_COMPLETE_LAYOUT ? screens.levelComplete! : screens.levelFailed!;
            LayoutEvents.SendSetLayoutActiveEvent(layoutName, true);
            var safe = f.Host.World.Screen.SafeArea;
            int checkedFrames = 0;
            // All 240 frames are checked rather than the final one, because labels pop, float and
            // drift and could collide only in passing.
            for (int frame = 0; frame < 60 * 4; frame++)
            {
                f.Host.Step();
                var texts = VisibleTexts(layout).ToList();
                if (texts.Count == 0) continue;
                checkedFrames++;
                foreach (var t in texts)
                    Assert.True(Inside(t.Rect, safe), $"{layoutName} at {width}x{height}, frame {frame}: {t.Name} {t.Rect} leaves {safe}");
                // Starting j after i compares each pair once and no label with itself.
                for (int i = 0; i < texts.Count; i++)
                    for (int j = i + 1; j < texts.Count; j++)
                        Assert.False(Overlap(texts[i].Rect, texts[j].Rect),
                            $"{layoutName} at {width}x{height}, frame {frame}: {texts[i].Name} covers {texts[j].Name}");
            }
            // Frames without visible text are skipped above, so without this count a screen that
            // showed nothing would pass.
            Assert.True(checkedFrames > 100, $"{layoutName}: text was seen in only {checkedFrames} frames");
        }
    }

    [Fact]
    public void The_complete_screen_sits_side_by_side_in_a_wide_window_and_as_a_column_in_a_tall_one()
    {
        using var f = new FlowFixture(storedLevel: 3);
        var screen = f.BuildScreens(debugMenu: false).levelComplete!;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.LEVEL_COMPLETE_LAYOUT, true);
        // Inside this test the name hides the static Seen: it returns the current rectangle of a
        // named child, so it has to be called again after each resize.
        Rect Seen(string name) => ((RectTransform)screen.Transform.Find(name)!).ScreenRect;
        // The same screen is resized back and forth, so switching from wide to tall and back again
        // is covered as well.
        foreach (var (w, h, wide) in new[] { (1280, 720, true), (540, 960, false), (1920, 1080, true), (800, 1800, false) })
        {
            f.Host.World.Screen.Width = w;
            f.Host.World.Screen.Height = h;
            f.Host.Step(2);
            var badge = Seen("Badge");
            var next = Seen("NextButton");
            float badgeX = badge.X + badge.Width / 2f, nextX = next.X + next.Width / 2f;
            if (wide)
            {
                Assert.True(badgeX < w / 2f && nextX > w / 2f, $"{w}x{h}: badge at {badgeX}, Next at {nextX}");
                // Beside, not below: the top of Next is under the top of the badge, yet its bottom
                // edge is still inside the window.
                Assert.True(next.Y + next.Height < badge.Y + badge.Height && next.Y > 0f, $"{w}x{h}: Next {next} beside the badge {badge}");
                // The portrait column shown in this window would draw Next 128 of 1280 reference units of its height.
                Assert.True(next.Height >= 1.4f * 128f * h / 1280f, $"{w}x{h}: Next {next.Height:F0} px high");
            }
            else
            {
                Assert.Equal(w / 2f, badgeX, 0);
                Assert.Equal(w / 2f, nextX, 0);
                Assert.True(next.Y + next.Height < badge.Y, $"{w}x{h}: Next {next} under the badge {badge}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_frame_time_panel_is_clear_of_the_hud_and_the_result_screens(int width, int height)
    {
        using var f = new FlowFixture();
        f.Host.World.Screen.Width = width;
        f.Host.World.Screen.Height = height;
        var screens = f.BuildScreens(debugMenu: true);
        f.Host.Step();
        // The panel's box is given with a top-left origin; widgets report theirs from the bottom-left.
        var gui = FPSPanel.PanelRect(width, height, f.Host.World.Screen.SafeArea);
        // Flips the vertical axis: in a window 640 high, a box 50 high placed 10 from the top gets
        // its bottom edge at 640 - 10 - 50 = 580.
        var panel = new Rect(gui.X, height - gui.Y - gui.Height, gui.Width, gui.Height);
        Assert.True(Inside(panel, f.Host.World.Screen.SafeArea));
        Component[] layouts = { screens.mainMenu!, screens.levelComplete!, screens.levelFailed!, screens.debugMenu! };
        foreach (var layout in layouts)
        {
            // Screens are switched on directly, without a layout event, and stay on while the
            // later ones are checked.
            layout.SceneObject.SetActive(true);
            f.Host.Step();
            foreach (var g in layout.SceneObject.GetComponentsInChildren<Graphic>())
            {
                // Full-screen dimming and the input surface lie under everything by design.
                var rect = ((RectTransform)g.Transform).ScreenRect;
                if (rect.Width >= width - 1 && rect.Height >= height - 1) continue;
                // Alpha is not consulted here, so an enabled graphic that is fully transparent
                // must keep clear of the panel too.
                if (!g.IsActiveAndEnabled) continue;
                Assert.False(Overlap(rect, panel), $"{layout.SceneObject.Name}/{g.SceneObject.Name} {rect} lies under the panel {panel} at {width}x{height}");
            }
        }
    }
}
