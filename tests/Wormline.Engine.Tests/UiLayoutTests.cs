/*
 * Checks how canvases and anchored rectangles turn reference units into screen pixels, and how hit
 * testing follows the result. Most expected values come from the default fixture, where 540 × 960
 * pixels show 720 × 1280 units at 0.75. Screen y grows upwards from the bottom left corner.
 * Changes to a rectangle are read back at once, whereas changes to the screen or to the canvas
 * scaling mode are followed by a host step before anything is asserted.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The two candidate scales are width / 720 and height / 1280. Expand takes the smaller and
    /// Shrink the larger; for 1920 × 1080 these are 0.84375 and 2.6667. Matching blends them
    /// geometrically, so 0.5 gives √(2.6667 × 0.84375) = 1.5 and not the plain average of 1.755.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.75f)]
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0f, 1.5f)]
    [InlineData(1080, 2340, ScreenMatchMode.Expand, 0f, 1.5f)]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0f, 0.84375f)]
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 0f, 2.6666667f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0f, 2.6666667f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.84375f)]
    [InlineData(1920, 1080, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.5f)]
    public void CanvasScalesFromTheReferenceResolution(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.MatchMode = mode;
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        // The canvas covers the screen exactly, whatever the scale.
        var r = ui.Root.ScreenRect;
        Assert.Equal(0f, r.X, 3); Assert.Equal(0f, r.Y, 3);
        Assert.Equal(w, r.Width, 2); Assert.Equal(h, r.Height, 2);
        // The canvas size in units is the screen divided by the scale, so in Expand mode a wide
        // screen gains width: 1920 / 0.84375 ≈ 2275.6 units.
        Assert.Equal(w / expected, ui.Root.Size.X, 2);
    }

    // Canvas at 540 × 960 is 720 × 1280 reference units at 0.75 pixels each.
    [Theory]
    //          anchorMin   anchorMax   pivot      anchoredPos  sizeDelta     expected screen rect (px)
    [InlineData(.5f, .5f,   .5f, .5f,   .5f, .5f,  0f, 0f,      100f, 50f,    232.5f, 461.25f, 75f, 37.5f)]
    [InlineData(0f, 0f,     1f, 1f,     .5f, .5f,  0f, 0f,      -40f, -40f,   15f, 15f, 510f, 930f)]
    [InlineData(1f, 1f,     1f, 1f,     1f, 1f,    -10f, -10f,  100f, 100f,   457.5f, 877.5f, 75f, 75f)]
    [InlineData(0f, 0f,     0f, 0f,     0f, 0f,    10f, 20f,    200f, 100f,   7.5f, 15f, 150f, 75f)]
    [InlineData(0f, 1f,     1f, 1f,     .5f, 1f,   0f, -50f,    -100f, 40f,   37.5f, 892.5f, 465f, 30f)]
    [InlineData(0f, 0f,     .25f, 1f,   0f, 0f,    0f, 0f,      0f, 0f,       0f, 0f, 135f, 960f)]
    public void AnchoredRectanglesLandWhereTheirAnchorsSay(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        // Size is the anchored span plus sizeDelta, and the pivot is the point that anchoredPos
        // moves. In the fifth case the width is 720 − 100 = 620 units, or 465 px; the pivot is the
        // top edge, 50 units below the screen top at 922.5 px, so the 30 px bar starts at 892.5.
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("w", ui.Root, w, h, x, y);
        rt.SetAnchors(new Vector2(aminX, aminY), new Vector2(amaxX, amaxY));
        rt.Pivot = new Vector2(px, py);
        var r = rt.ScreenRect;
        Assert.Equal(ex, r.X, 2); Assert.Equal(ey, r.Y, 2);
        Assert.Equal(ew, r.Width, 2); Assert.Equal(eh, r.Height, 2);
    }

    [Fact]
    public void OffsetsAreMarginsFromTheAnchors()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("w", ui.Root, 0, 0);
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(10, 20);
        // OffsetMax is measured from the upper right anchor, so negative values pull the edge
        // inwards. The width becomes 720 − 10 − 30 = 680 units.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
        Assert.Equal(new Vector2(720 - 40, 1280 - 60), rt.Size);
        var r = rt.ScreenRect;
        Assert.Equal(7.5f, r.X, 3);
        Assert.Equal(15f, r.Y, 3);
    }

    [Fact]
    public void InsetFromTheTopEdgeKeepsItsPlaceWhenTheScreenGrows()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("bar", ui.Root, 200, 0);
        rt.SetInsetAndSizeFromParentEdge(RectEdge.Top, 20, 60);
        // The local position counts from the centre of the canvas, so adding half its height, 640,
        // gives the top edge measured from the bottom: 1260.
        Assert.Equal(1280f - 20f, 1280f / 2 + rt.LocalPosition.Y + rt.Rect.YMax, 3);

        ui.Host.World.Screen.Height = 1200; // taller than the reference aspect: the canvas grows in height
        // The width still limits the scale to 0.75, so the canvas becomes 1600 units high. The bar
        // stays 15 px under the new top, at 1185.
        ui.Host.Step();
        var r = rt.ScreenRect;
        Assert.Equal(1200f - 20f * 0.75f, r.YMax, 2);
        Assert.Equal(60f * 0.75f, r.Height, 2);
    }

    [Fact]
    public void WritingTheWorldPositionMovesTheAnchoredPosition()
    {
        using var ui = new UiFixture();
        var rt = UiFixture.Rect("finger", ui.Root, 10, 10);
        rt.Position = new Vector3(100, 200, 0); // pixels: world units under a canvas are screen pixels
        Assert.Equal(100f, rt.ScreenRect.Center.X, 3);
        Assert.Equal(200f, rt.ScreenRect.Center.Y, 3);
        // 100 px = 133.33 reference units from the left; the anchor is the centre (360 units).
        Assert.Equal(100f / 0.75f - 360f, rt.AnchoredPosition.X, 2);
        Assert.Equal(200f / 0.75f - 640f, rt.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void ChildrenFollowAParentWhoseAnchorMaximumIsTweened()
    {
        using var ui = new UiFixture();
        var bar = UiFixture.Rect("bar", ui.Root, 400, 40);
        var fill = UiFixture.Rect("fill", bar, 0, 0);
        // Starts almost empty, so the later change of AnchorMax has to move both the fill and its
        // child.
        fill.SetAnchors(Vector2.Zero, new Vector2(0.0001f, 1));
        fill.Pivot = Vector2.Zero;
        var cap = UiFixture.Rect("cap", fill, 10, 10);
        cap.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));

        fill.AnchorMax = new Vector2(0.5f, 1);
        // No host step comes in between: half of the 400 unit bar is 200 units, or 150 px, as soon
        // as the anchor is written.
        Assert.Equal(200f * 0.75f, fill.ScreenRect.Width, 2);
        // The cap rides the fill's right edge.
        Assert.Equal(fill.ScreenRect.XMax, cap.ScreenRect.Center.X, 2);
    }

    [Fact]
    public void ScaleAboutThePivotShrinksTheScreenRectangleAndTheHitArea()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("button", ui.Root, 200, 100);
        var rt = img.RectTransform!;
        var ui2 = UiSystem.For(ui.Host.World);
        var nearEdge = new Vector2(270 + 70, 480); // inside at scale 1 (half width 75 px), outside at 0.9 (67.5 px)
        Assert.Same(img, ui2.Raycast(nearEdge));

        rt.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var r = rt.ScreenRect;
        Assert.Equal(150f * 0.9f, r.Width, 2);
        Assert.Equal(270f, r.Center.X, 2);
        // The scaled half width is 67.5 px, so the point 70 px from the centre now misses.
        Assert.Null(ui2.Raycast(nearEdge));

        rt.LocalScale = Vector3.Zero; // a label popping in from nothing takes no clicks
        Assert.Null(ui2.Raycast(new Vector2(270, 480)));
    }

    [Fact]
    public void RotatedWidgetsHitTestInTheirOwnFrame()
    {
        using var ui = new UiFixture();
        var img = UiFixture.ImageAt("bar", ui.Root, 400, 40); // 300 × 30 px, centred on (270, 480)
        var ui2 = UiSystem.For(ui.Host.World);
        Assert.Same(img, ui2.Raycast(new Vector2(270 + 120, 480)));
        img.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Null(ui2.Raycast(new Vector2(270 + 120, 480)));
        // After the quarter turn the long side runs vertically, so 120 px above the centre is
        // inside the 150 px half length, while 120 px sideways is far beyond the 15 px half
        // height.
        Assert.Same(img, ui2.Raycast(new Vector2(270, 480 + 120)));
        var item = Assert.Single(ui.Draw());
        Assert.Equal(90f, item.Rotation, 2);
        // The draw item keeps the unrotated size and carries the angle separately, so the width is
        // still 300 and not 30.
        Assert.Equal(300f, item.Rect.Width, 2);
    }

    [Fact]
    public void SafeAreaConvertsToCanvasUnits()
    {
        using var ui = new UiFixture(1080, 2340);
        ui.Host.World.Screen.SafeArea = new Rect(0, 102, 1080, 2142);
        ui.Host.Step();
        var safe = ui.Canvas.SafeAreaInCanvas;
        // 1080 / 720 gives a scale of 1.5, so the 102 px inset at the bottom is 68 units.
        Assert.Equal(102f / 1.5f, safe.Y, 3);
        Assert.Equal(2142f / 1.5f, safe.Height, 3);
        Assert.Equal(30f, ui.Canvas.ReferenceToPixels(20f), 3);
        Assert.Equal(20f, ui.Canvas.PixelsToReference(30f), 3);
    }
}
