/*
 * Checks how pointer input becomes widget events: which widget is hit, which object handles the
 * event, when a press turns into a click or a drag, and what gets drawn. Each test builds its own
 * UiFixture, lays out images, drives the pointer through the fixture's Host and then reads back
 * the events its handlers recorded. Pointer changes are followed by a Step, so a frame sees one
 * change at a time and the event order stays predictable. Layout is in reference units from the
 * parent's centre, while pointer positions are in pixels: (270, 480) is the centre and one unit is
 * 0.75 pixels, with y growing upwards.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters for static
/// state such as UiSystem.IsPointerOverWidget.
/// </summary>
[Collection(SerialTests.Name)]
public class UiRoutingTests
{
    /// <summary>
    /// Puts the recorder on the image's own object, so a test can compare hits by image and read
    /// the events that reached that same widget.
    /// </summary>
    static (Image img, PointerRecorder rec) Target(string name, Transform parent, float w, float h, float x = 0, float y = 0)
    {
        var img = UiFixture.ImageAt(name, parent, w, h, x, y);
        return (img, img.SceneObject.AddComponent<PointerRecorder>());
    }

    [Fact]
    public void TheTopmostWidgetTakesThePress()
    {
        using var ui = new UiFixture();
        var (_, below) = Target("below", ui.Root, 300, 300);
        var (_, above) = Target("above", ui.Root, 300, 300); // later sibling draws on top
        // The parent reaches only 150 units from its centre and this child starts at 175, so
        // hitting it proves that a child is not limited to its parent's rectangle.
        var (_, child) = Target("child", below.Transform, 50, 50, 200, 200); // a child of the lower one, off to the side
        // A canvas created later but sorted below draws under the first one.
        var back = ui.NewCanvas("Back", -1);
        var (_, behind) = Target("behind", back.Transform, 720, 1280);

        ui.Click(270, 480);
        Assert.Equal(new[] { "down", "up", "click" }, above.Events);
        Assert.Empty(below.Events);
        Assert.Empty(behind.Events);

        // (200, 200) reference units right and up of the centre: only the child and the back canvas are there.
        ui.Click(270 + 150, 480 + 150);
        Assert.Equal(3, child.Events.Count);
        Assert.Empty(behind.Events);

        // 250 pixels left of the centre is about 333 units, past everything on the front canvas,
        // so the press falls through to the back one.
        ui.Click(20, 20);
        Assert.Equal(1, behind.Count("click"));
    }

    [Fact]
    public void InvisibleGroupStillTakesClicksUntilItStopsBlocking()
    {
        using var ui = new UiFixture();
        var (_, below) = Target("below", ui.Root, 720, 1280);
        var panel = UiFixture.Rect("panel", ui.Root, 400, 400);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var (img, onTop) = Target("button", panel, 400, 400);
        group.Alpha = 0f;

        ui.Click(270, 480);
        Assert.Equal(1, onTop.Count("click"));
        Assert.Empty(below.Events);
        // Single also requires that a fully transparent image still yields a draw item, rather
        // than being dropped from the list.
        var drawn = ui.Draw().Single(i => i.Source == img);
        Assert.Equal(0f, drawn.Color.A);
        Assert.Equal(0f, drawn.GroupAlpha);

        group.BlocksRaycasts = false;
        ui.Click(270, 480);
        // Still 1 from the first click: the second one passed through the group to the widget
        // below.
        Assert.Equal(1, onTop.Count("click"));
        Assert.Equal(1, below.Count("click"));
    }

    [Fact]
    public void GroupAlphasMultiplyDownTheTree()
    {
        using var ui = new UiFixture();
        var outer = UiFixture.Rect("outer", ui.Root, 400, 400);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.Rect("inner", outer, 400, 400);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = UiFixture.ImageAt("img", inner, 10, 10);
        img.Color = new Color(1, 0, 0, 0.8f);
        var item = Assert.Single(ui.Draw());
        // 0.5 * 0.5 * 0.8 = 0.2, compared to four decimals because the product is rounded.
        Assert.Equal(0.2f, item.Color.A, 4);
        Assert.Equal(0.8f, img.Color.A); // drawing leaves the widget's own colour alone
    }

    /// <summary>
    /// In pixels, a spans x 45 to 195 and b spans 345 to 495, so x = 100 is on a and x = 440 is on
    /// b. The third row therefore presses b and releases on a, and neither gets a click. The last
    /// row moves about 7 pixels within a, and the click survives.
    /// </summary>
    [Theory]
    // press on, release on → click; press on A, release on B → none; press off, release on → none
    [InlineData(100f, 480f, 100f, 480f, 1, 0)]
    [InlineData(100f, 480f, 440f, 480f, 0, 0)]
    [InlineData(440f, 480f, 100f, 480f, 0, 0)]
    [InlineData(100f, 480f, 105f, 485f, 1, 0)]
    public void ClickNeedsDownAndUpOnTheSameWidget(float downX, float downY, float upX, float upY, int clicksA, int clicksB)
    {
        using var ui = new UiFixture();
        var (_, a) = Target("a", ui.Root, 200, 200, -200, 0);
        var (_, b) = Target("b", ui.Root, 200, 200, 200, 0);
        ui.Host.PointerDown(downX, downY); ui.Host.Step();
        ui.Host.PointerMove(upX, upY); ui.Host.Step();
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Equal(clicksA, a.Count("click"));
        Assert.Equal(clicksB, b.Count("click"));
    }

    /// <summary>A full-screen touch surface: down and up only, no drag handler.</summary>
    sealed class Surface : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        [NonSerialized] public int Downs, Ups;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
    }

    [Fact]
    public void PointerUpGoesToThePressedObjectWhereverItIsReleased()
    {
        using var ui = new UiFixture();
        var surfaceImg = UiFixture.ImageAt("surface", ui.Root, 0, 0);
        surfaceImg.RectTransform!.StretchToParent();
        var surface = surfaceImg.SceneObject.AddComponent<Surface>();
        var (_, button) = Target("button", ui.Root, 100, 100, 0, 500);

        ui.Host.PointerDown(270, 300); ui.Host.Step();
        Assert.Equal(1, surface.Downs);
        // 500 units up is 375 pixels, so y = 855 is the button's centre. The release there must
        // still go to the surface, and the button must see neither an up nor a click.
        ui.Host.PointerMove(270, 480 + 500 * 0.75f); ui.Host.Step(); // over the button now
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Equal(1, surface.Ups);
        Assert.Empty(button.Events);
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlingAncestor()
    {
        using var ui = new UiFixture();
        var buttonImg = UiFixture.ImageAt("button", ui.Root, 300, 120);
        var button = buttonImg.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The icon is hit but has no click handler, so the click climbs to the Button on its
        // parent.
        UiFixture.ImageAt("icon", buttonImg.Transform, 60, 60, -100, 0); // a raycast target of its own
        var label = UiFixture.Rect("label", buttonImg.Transform, 300, 120).SceneObject.AddComponent<TextLabel>();
        label.Text = "Play";

        ui.Click(270 - 75, 480); // on the icon
        ui.Click(270 + 50, 480); // on the label, which is not a raycast target
        Assert.Equal(2, clicks);
        // Raycast gives the graphic that was hit, before any bubbling, so this shows the label
        // itself was passed over.
        Assert.Same(buttonImg, UiSystem.For(ui.Host.World).Raycast(new Vector2(270 + 50, 480)));
    }

    [Fact]
    public void HiddenOrDisabledWidgetsAreSkipped()
    {
        using var ui = new UiFixture();
        var (belowImg, below) = Target("below", ui.Root, 300, 300);
        var (img, top) = Target("top", ui.Root, 300, 300);
        var sys = UiSystem.For(ui.Host.World);

        // Each way of hiding is undone before the next, so each is tested alone. No Step runs
        // before the Raycast calls, so they must see the change at once.
        img.Enabled = false;
        Assert.Same(belowImg, sys.Raycast(new Vector2(270, 480)));
        img.Enabled = true;
        img.RaycastTarget = false;
        Assert.Same(belowImg, sys.Raycast(new Vector2(270, 480)));
        img.RaycastTarget = true;
        img.SceneObject.SetActive(false);
        ui.Click(270, 480);
        Assert.Equal(1, below.Count("click"));
        Assert.Empty(top.Events);
        Assert.DoesNotContain(ui.Draw(), i => i.Source == img);

        ui.Canvas.Enabled = false;
        Assert.Null(sys.Raycast(new Vector2(270, 480)));
        Assert.Empty(ui.Draw());
    }

    [Fact]
    public void DragBeginsPastTheThresholdAndReportsEachMove()
    {
        using var ui = new UiFixture();
        var (_, rec) = Target("pad", ui.Root, 600, 600);
        ui.Host.PointerDown(270, 480); ui.Host.Step();
        ui.Host.PointerMove(275, 480); ui.Host.Step(); // 5 px: under the 10 px threshold
        Assert.DoesNotContain("begin", rec.Events);
        // Now 20 pixels from the press, so the drag begins and its first move is reported in the
        // same frame.
        ui.Host.PointerMove(290, 480); ui.Host.Step();
        ui.Host.Step(); // still: no drag event
        ui.Host.PointerMove(290, 470); ui.Host.Step();
        ui.Host.PointerUp(); ui.Host.Step();
        // A drag does not cancel the click when the release is on the pressed widget, and "end"
        // comes after both "up" and "click".
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "click", "end" }, rec.Events);
        // Deltas run from the previous frame's position, not from the press: 290 - 275 = 15, not
        // 20.
        Assert.Equal(new[] { new Vector2(15, 0), new Vector2(0, -10) }, rec.DragDeltas);
    }

    [Fact]
    public void IsPointerOverWidgetFollowsThePointer()
    {
        using var ui = new UiFixture();
        UiFixture.ImageAt("b", ui.Root, 100, 100);
        ui.Host.PointerMove(270, 480); ui.Host.Step();
        Assert.True(UiSystem.IsPointerOverWidget);
        ui.Host.PointerMove(10, 10); ui.Host.Step();
        Assert.False(UiSystem.IsPointerOverWidget);
    }

    [Fact]
    public void AThrowingHandlerIsLoggedAndTheOthersStillRun()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("b", ui.Root, 100, 100);
        var button = img.SceneObject.AddComponent<Button>();
        int after = 0;
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // Capture has to start before the click, or the logged exception would be missed.
        using var log = Log.Capture();
        ui.Click(270, 480);
        Assert.Equal(1, after);
        Assert.Contains(log.Errors, l => l.Contains("boom"));
    }

    sealed class Hover : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Within this class Log means this list, not the engine's logger.
        /// </summary>
        [NonSerialized] public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Log.Add("exit " + Name);
    }

    [Fact]
    public void HoverEntersAndExitsAsThePointerMovesBetweenWidgets()
    {
        using var ui = new UiFixture();
        var a = UiFixture.ImageAt("a", ui.Root, 200, 200, -200, 0);
        var b = UiFixture.ImageAt("b", ui.Root, 200, 200, 200, 0);
        var ha = a.SceneObject.AddComponent<Hover>();
        var hb = b.SceneObject.AddComponent<Hover>();
        UiFixture.ImageAt("a-icon", a.Transform, 50, 50); // moving onto a child stays inside a
        void MoveTo(float x) { ui.Host.PointerMove(x, 480); ui.Host.Step(); }
        // 100 is on a beside the icon, 120 (given twice) is on the icon, 440 is on b and 10 is off
        // both. A single "enter a" shows that crossing onto the child is not an exit.
        MoveTo(100); MoveTo(120); MoveTo(270 - 150); MoveTo(440); MoveTo(10);
        Assert.Equal(new[] { "enter a", "exit a" }, ha.Log);
        Assert.Equal(new[] { "enter b", "exit b" }, hb.Log);
    }

    [Fact]
    public void APressOutlivesTheWidgetsItStartedOn()
    {
        using var ui = new UiFixture();
        var (img, rec) = Target("doomed", ui.Root, 300, 300);
        var (_, next) = Target("next", ui.Root, 300, 300, 0, -500);
        using var log = Log.Capture();
        ui.Host.PointerDown(270, 480); ui.Host.Step();
        img.SceneObject.Destroy(); // as a scene reload would, between press and release
        ui.Host.Step();
        ui.Host.PointerMove(272, 482); ui.Host.Step();
        ui.Host.PointerUp(); ui.Host.Step();
        // The release finds its widget gone, so neither "up" nor "click" is recorded and nothing
        // is logged as an error.
        Assert.Equal(new[] { "down" }, rec.Events);
        Assert.Empty(log.Errors);
        // A fresh click elsewhere must work, which shows the interrupted press left no stale state
        // behind. 500 units down is 375 pixels.
        ui.Click(270, 480 - 375);
        Assert.Equal(1, next.Count("click"));
    }
}
