/*
 * Exercises the UI widgets (slider, toggle, button, event, draw list) through a UiFixture that
 * each test using the UI builds and disposes for itself. Widgets hang under the fixture's root,
 * where 400 units come out as 300 pixels, so pixel expectations are unit sizes times 0.75 and a
 * centred widget sits at pixel (270, 480). Pointer input goes in through the host and is followed
 * by a Step before the result is read, while ui.Draw() gives the items to be drawn. Listeners
 * append to local lists, so a test checks the number and order of events as well as the final
 * value.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Builds the slider as a track image with two stretched areas, one holding the fill and one
    /// the handle. The caller owns the fixture and must keep it alive while the slider is in use.
    /// The handle is 40 units wide, which is 30 px on screen.
    /// </summary>
    static Slider NewSlider(UiFixture ui, out RectTransform fill, out RectTransform handle)
    {
        var img = UiFixture.ImageAt("slider", ui.Root, 400, 40); // 300 × 30 px from x = 120 to 420
        var slider = img.SceneObject.AddComponent<Slider>();
        var area = UiFixture.Rect("fill area", img.Transform, 0, 0);
        // Stretching the area over the track makes an anchor fraction inside it equal a fraction
        // of the track: an anchor at 0.25 lies 75 px from the left end.
        area.StretchToParent();
        fill = UiFixture.Rect("fill", area, 0, 0);
        fill.SceneObject.AddComponent<Image>();
        var handleArea = UiFixture.Rect("handle area", img.Transform, 0, 0);
        handleArea.StretchToParent();
        handle = UiFixture.Rect("handle", handleArea, 40, 40);
        // The slider moves only what it is given here; the tests then read the anchors of these
        // same two rects.
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    /// <summary>
    /// With whole numbers on, the result must be both whole and in range: in 0.5 to 2.5, an input
    /// of 0.6 gives 1, and 2.5 goes to the even 2 because 3 would lie outside. NaN has to end as a
    /// usable number, since it would otherwise pass through ordinary comparisons.
    /// </summary>
    [Theory]
    //          min  max  whole  input   expected
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, 2f, 1f)]
    [InlineData(0f, 1f, false, -3f, 0f)]
    [InlineData(0f, 7f, true, 3.4f, 3f)]
    [InlineData(0f, 7f, true, 2.5f, 2f)]   // halves to even
    [InlineData(0f, 7f, true, 3.5f, 4f)]
    [InlineData(0f, 7f, true, 9.9f, 7f)]
    [InlineData(0.5f, 2.5f, true, 0.6f, 1f)] // rounding must not leave the range
    [InlineData(0.5f, 2.5f, true, 2.5f, 2f)]
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void SliderClampsAndRounds(float min, float max, bool whole, float input, float expected)
    {
        using var ui = new UiFixture();
        var s = NewSlider(ui, out _, out _);
        // The range and rounding are set before the value, so the input meets the final settings
        // just once.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.Value = input;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void SliderReportsChangesAndMovesItsFillAndHandle()
    {
        using var ui = new UiFixture();
        var s = NewSlider(ui, out var fill, out var handle);
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        s.Value = 0.5f;
        s.Value = 0.5f; // unchanged: no event
        // Moves the value and both rects but leaves no entry in the list, so 0.25 is missing from
        // the events while the anchors below show it.
        s.SetValueWithoutNotify(0.25f);
        Assert.Equal(new[] { 0.5f }, seen);
        // The fill spans from 0 to the value, so only its right anchor moves; the handle has both
        // anchors on the value and keeps its own width.
        Assert.Equal(0.25f, fill.AnchorMax.X);
        Assert.Equal(0f, fill.AnchorMin.X);
        Assert.Equal(0.25f, handle.AnchorMin.X);
        Assert.Equal(0.25f, handle.AnchorMax.X);

        // Narrowing the range re-clamps and reports the new value, as a level list that got shorter would.
        s.WholeNumbers = true; // 0.25 rounds to 0
        // The value is 0 at this point and stays 0 in the wider range, so this adds no event. The
        // later cut to 3 pushes 6 down to 3 and does add one.
        s.MaxValue = 7;
        s.Value = 6;
        s.MaxValue = 3;
        Assert.Equal(3f, s.Value);
        Assert.Equal(new[] { 0.5f, 0f, 6f, 3f }, seen);
    }

    [Fact]
    public void SliderFollowsThePointerAlongItsTrack()
    {
        using var ui = new UiFixture();
        var s = NewSlider(ui, out _, out _);
        s.MaxValue = 10; s.WholeNumbers = true;
        // The track starts at pixel 120 and is 300 px long, so 90 px in is 0.3 of it, or 3 on a
        // range of 0 to 10.
        ui.Host.PointerDown(120 + 90, 480); ui.Host.Step(); // 30 % along the track
        Assert.Equal(3f, s.Value);
        ui.Host.PointerMove(120 + 240, 480); ui.Host.Step();
        Assert.Equal(8f, s.Value);
        // The pointer is well past the track's end at 420, yet the drag that began on the slider
        // goes on and the value stops at the maximum.
        ui.Host.PointerMove(600, 480); ui.Host.Step(); // beyond the end
        Assert.Equal(10f, s.Value);
        ui.Host.PointerUp(); ui.Host.Step();

        s.Interactable = false;
        // Pixel 150 is a tenth of the way along, so a slider that still listened would drop to 1.
        ui.Click(150, 480);
        Assert.Equal(10f, s.Value);
    }

    [Fact]
    public void PressingTheHandleDoesNotMakeItJump()
    {
        using var ui = new UiFixture();
        var s = NewSlider(ui, out _, out var handle);
        s.Value = 0.5f; // handle centred at x = 270, 30 px wide
        // The handle covers 255 to 285, so this press is on it, 10 px right of its centre. Taking
        // the pointer position as the value would give 160 / 300 = 0.533; the grab offset has to
        // be kept instead.
        ui.Host.PointerDown(280, 480); ui.Host.Step();
        Assert.Equal(0.5f, s.Value, 4);
        // Less the 10 px offset, the handle's centre goes to 300, and (300 - 120) / 300 = 0.6.
        ui.Host.PointerMove(310, 480); ui.Host.Step(); // 30 px = 10 % further
        Assert.Equal(0.6f, s.Value, 4);
    }

    [Fact]
    public void ToggleReportsRealChangesOnly()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("switch", ui.Root, 100, 60);
        var toggle = img.SceneObject.AddComponent<Toggle>();
        var check = UiFixture.ImageAt("check", img.Transform, 40, 40);
        // The check mark lies over the middle of the switch, where the test clicks, so it is taken
        // out of hit testing and the click lands on the switch image.
        check.RaycastTarget = false;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        toggle.SetIsOnWithoutNotify(true); // restoring a stored setting writes nothing back
        toggle.IsOn = true;
        Assert.Empty(seen);
        // Single also requires that the check mark is listed exactly once. It stays in the list
        // when off, only with alpha 0.
        Assert.Equal(1f, ui.Draw().Single(i => i.Source == check).Color.A);

        ui.Click(270, 480);
        Assert.False(toggle.IsOn);
        Assert.Equal(0f, ui.Draw().Single(i => i.Source == check).Color.A);
        toggle.IsOn = true;
        Assert.Equal(new[] { false, true }, seen);

        // The toggle itself is still interactable; the group on the same object is enough to block
        // the click.
        img.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Click(270, 480);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void ListenersCanBeRemovedOneOrAllEvenWhileRunning()
    {
        var ev = new UiEvent();
        var calls = new List<string>();
        Action a = () => calls.Add("a");
        // The lambda refers to its own variable, so the variable needs a value before the lambda
        // is assigned to it.
        Action b = null!;
        b = () => { calls.Add("b"); ev.RemoveListener(b); }; // removes itself: still the rest of this run goes on
        ev.AddListener(a); ev.AddListener(b); ev.AddListener(a);
        // This run gives a, b, a although b leaves the list midway; the next gives only a, a,
        // which makes five calls.
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "a", "b", "a", "a", "a" }, calls);
        // Of the two registrations of a, one removal takes away just one.
        ev.RemoveListener(a);
        Assert.Equal(1, ev.ListenerCount);
        // A delegate that was never added matches nothing, and removing it is no error.
        ev.RemoveListener(() => calls.Add("never added"));
        ev.RemoveAllListeners();
        ev.Invoke();
        Assert.Equal(5, calls.Count);
    }

    [Fact]
    public void ACopiedButtonKeepsItsSettingsButNotItsListeners()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("next", ui.Root, 200, 100);
        var original = img.SceneObject.AddComponent<Button>();
        int originalClicks = 0;
        original.OnClick.AddListener(() => originalClicks++);
        original.Interactable = false;

        var copy = SceneObject.Instantiate(img.SceneObject, ui.Root).GetComponent<Button>()!;
        Assert.NotSame(original.OnClick, copy.OnClick);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.False(copy.Interactable);
        // The reference to a component on the copied object must point into the copy, or the copy
        // would tint the original's image.
        Assert.Same(copy.GetComponent<Image>(), copy.TargetGraphic);

        copy.Interactable = true;
        int copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        ui.Click(270, 480); // the copy is the later sibling, on top
        Assert.Equal((0, 1), (originalClicks, copyClicks));
        Assert.Equal(1, original.OnClick.ListenerCount);
    }

    [Fact]
    public void DisabledButtonsIgnoreClicksAndDrawGreyed()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("b", ui.Root, 200, 100);
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Interactable = false;
        ui.Click(270, 480);
        // Pressing from code obeys the same rule as a click: a disabled button raises nothing.
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Equal(0.5f, Assert.Single(ui.Draw()).Color.A, 3);

        button.Interactable = true;
        // The press and the release are stepped apart so the held state can be seen: the image is
        // darkened to 0.784 in red while held and returns to 1 after release.
        ui.Host.PointerDown(270, 480); ui.Host.Step();
        Assert.True(button.IsPressed);
        Assert.Equal(0.784f, Assert.Single(ui.Draw()).Color.R, 3);
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(1f, Assert.Single(ui.Draw()).Color.R);
    }

    [Fact]
    public void DrawListIsInDrawOrderWithPixelSizes()
    {
        using var ui = new UiFixture();
        // The overlay is made first but belongs to a canvas with order 5, so it must come out
        // last, after everything under the root canvas.
        var top = ui.NewCanvas("Top", 5);
        var overlay = UiFixture.ImageAt("overlay", top.Transform, 10, 10);
        var panel = UiFixture.ImageAt("panel", ui.Root, 400, 200);
        panel.Shape = ImageShape.RoundedRectangle;
        panel.CornerRadius = 20;
        var label = UiFixture.Rect("label", panel.Transform, 400, 200).SceneObject.AddComponent<TextLabel>();
        label.Text = "Level 1";
        label.FontSize = 40;
        label.OutlineWidth = 8;
        label.Alpha = 0.5f;
        var thin = UiFixture.Rect("thin", panel.Transform, 400, 200).SceneObject.AddComponent<TextLabel>();
        thin.Text = "Thin";
        thin.OutlineWidth = 2; // 1.5 px at this scale: kept at the fewest pixels that still part letters from the scene
        var bar = UiFixture.ImageAt("bar", panel.Transform, 200, 20);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        UiFixture.Rect("empty", panel.Transform, 10, 10).SceneObject.AddComponent<TextLabel>(); // no text: nothing drawn

        var items = ui.Draw();
        // Within a canvas the parent comes before its children and siblings keep the order they
        // were made in. The label without text has no entry, so the indexes below follow this
        // list.
        Assert.Equal(new Graphic[] { panel, label, thin, bar, overlay }, items.Select(i => i.Source));
        Assert.Equal(15f, items[0].CornerRadius, 3);
        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal(30f, items[1].FontSize, 3);
        Assert.Equal("Level 1", items[1].Text);
        Assert.Equal(6f, items[1].OutlineWidth, 3);
        Assert.Equal(0.75f * 0.5f, items[1].OutlineColor.A, 3); // a fading label fades its outline
        Assert.Equal(UiDrawList.MinOutlinePixels, items[2].OutlineWidth, 3);
        // A filled bar is cut, not squeezed: a quarter of its 150 px gives 37.5, and the texture
        // area shrinks by the same quarter so the picture keeps its proportions.
        Assert.Equal(150f * 0.25f, items[3].Rect.Width, 3);
        Assert.Equal(0.25f, items[3].Uv.Width, 3);
        Assert.Same(top, items[4].Canvas);
    }
}
