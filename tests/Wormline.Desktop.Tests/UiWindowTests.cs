/*
 * Drives the widget tree through a real window and judges it by the pixels of the last frame,
 * either counted by colour, bounded by position or read at single points. Most tests go through
 * Render, which adds a camera, lets the test build its tree with Canvas and Child, and hands back
 * the screenshot. The F3 test instead opens its own window, since it needs a scripted key press.
 * Layout positions grow upward from the bottom left, while screenshot rows count down from the
 * top, so every expected y is flipped.
 */
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Wormline.Engine;
using Xunit.Abstractions;
using Color = Wormline.Engine.Color;

namespace Wormline.Desktop.Tests;

/// <summary>The widget tree drawn in a real window over the 3D view, read back from the last frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    /// <summary>
    /// Dark enough (about 26 of 255 per channel) that the background never passes the brightness
    /// thresholds or comes near the test colours.
    /// </summary>
    static readonly Color Sky = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// The camera is added before build runs, so a test supplies only its widgets, and must create
    /// them inside build, where the runner's world exists.
    /// </summary>
    Png Render(int width, int height, Action<World> build, int frames = 3, Action<World, int>? beforeFrame = null)
        => runner.Render(output, width, height, world =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), Sky);
            build(world);
        }, frames, beforeFrame);

    static RectTransform Canvas()
    {
        var o = SceneObject.Create<RectTransform>("Canvas");
        o.AddComponent<Canvas>();
        return (RectTransform)o.Transform;
    }

    /// <summary>
    /// With equal anchors, size is the rectangle's own size in canvas units. With anchors apart, it
    /// is added to the span between them, so zero fills the span: anchors (0, 0) to (1, 0.4) cover
    /// the full width and the bottom 40%.
    /// </summary>
    static RectTransform Child(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.Pivot = pivot;
        rt.AnchoredPosition = position; rt.SizeDelta = size;
        return rt;
    }

    [SkippableFact]
    public void ABottomLeftAnchoredImageStaysBottomLeftAfterAResize()
    {
        // The resize comes before frame 2 of 8, which leaves later frames for the canvas to be
        // laid out at the new size before the screenshot.
        var png = Render(200, 300, _ =>
        {
            var canvas = Canvas();
            var rt = Child("Corner", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(160, 160));
            rt.SceneObject.AddComponent<Image>().Color = Color.Red;
        }, frames: 8, beforeFrame: (_, f) => { if (f == 2) Raylib.SetWindowSize(320, 180); });
        Assert.Equal(320, png.Width);
        Assert.Equal(180, png.Height);
        var red = png.Find(p => TestScenes.Near(p, Color.Red));
        // Min and Max throw on an empty list, so a missing image has to fail here first.
        Assert.NotEmpty(red);
        // Expand scaling at 320 × 180: 180 / 1280 = 0.14 px per unit, so the image is about 22 px square.
        Assert.Equal(0, red.Min(p => p.x));
        Assert.Equal(179, red.Max(p => p.y));
        // 160 units × 0.14 is about 22 px, so the right edge falls near x = 22 and the top edge
        // near y = 157; the ranges leave room for rounding.
        Assert.InRange(red.Max(p => p.x), 15, 30);
        Assert.InRange(red.Min(p => p.y), 150, 165);
    }

    [SkippableTheory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void ACanvasGroupAtAlphaZeroHidesItsSubtree(float alpha, bool greenVisible)
    {
        var png = Render(120, 200, _ =>
        {
            var canvas = Canvas();
            var group = Child("Group", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            // The alpha sits two levels above the image, so it must carry down through Inner,
            // which draws nothing itself.
            group.SceneObject.AddComponent<CanvasGroup>().Alpha = alpha;
            var inner = Child("Inner", group, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            var deeper = Child("Deeper", inner, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            deeper.SceneObject.AddComponent<Image>().Color = Color.Green;
            // Outside the group: always drawn.
            var other = Child("Other", canvas, Vector2.Zero, new Vector2(1, 0.4f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            other.SceneObject.AddComponent<Image>().Color = Color.Blue;
        });
        // When shown, green fills the top half (120 × 100 = 12000 px) and blue the bottom 40%
        // (9600 px), so 1000 separates drawn from hidden with a wide margin.
        Assert.Equal(greenVisible, png.Find(p => TestScenes.Near(p, Color.Green)).Count > 1000);
        Assert.True(png.Find(p => TestScenes.Near(p, Color.Blue)).Count > 1000);
    }

    [SkippableFact]
    public void ALabelDrawsGlyphPixelsInsideItsRectangle()
    {
        // 720 × 1280 reference in a 360 × 640 window: half a pixel per unit.
        var png = Render(360, 640, _ =>
        {
            var canvas = Canvas();
            var rt = Child("Label", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 120));
            var label = rt.SceneObject.AddComponent<TextLabel>();
            label.Text = "WORM 42";
            label.FontSize = 80;
            label.Color = Color.White;
        });
        // The rectangle is 200 × 60 px around the centre: x 80..280, y 290..350 from the top.
        bool Bright((byte r, byte g, byte b, byte a) p) => p.r > 160 && p.g > 160 && p.b > 160;
        var inside = png.Find(Bright, 80, 290, 200, 60);
        var all = png.Find(Bright);
        output.WriteLine($"bright pixels: {inside.Count} inside, {all.Count} in all");
        Assert.True(inside.Count > 300, $"only {inside.Count} glyph pixels inside the label");
        // Equal counts mean no glyph pixel fell outside the rectangle.
        Assert.Equal(all.Count, inside.Count);
        // Centred: the glyphs' middle is near the rectangle's middle.
        Assert.InRange(inside.Average(p => p.x), 165, 195);
    }

    [SkippableTheory]
    [InlineData(0f, false)]
    [InlineData(8f, true)]
    public void ALabelOutlineRingsTheGlyphs(float outline, bool expectRing)
    {
        var png = Render(360, 640, _ =>
        {
            var canvas = Canvas();
            var rt = Child("Label", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
            var label = rt.SceneObject.AddComponent<TextLabel>();
            label.Text = "WORM";
            label.FontSize = 120;
            label.Color = Color.White;
            label.OutlineWidth = outline;
            label.OutlineColor = Color.Red;
        });
        int ring = png.Find(p => TestScenes.Near(p, Color.Red)).Count;
        int bright = png.Find(p => p.r > 200 && p.g > 200 && p.b > 200).Count;
        output.WriteLine($"outline {ring}, glyphs {bright}");
        // Checked in both cases, so that the case without an outline cannot pass merely because no
        // text was drawn.
        Assert.True(bright > 300);
        Assert.Equal(expectRing, ring > 300);
    }

    [SkippableFact]
    public void RoundedRectanglesHaveRoundCornersAndSpritesDrawUpright()
    {
        // A sprite whose bottom half is red and top half blue must show red below blue on screen.
        var tex = new Wormline.Engine.Texture2D(8, 8) { Filter = Wormline.Engine.TextureFilter.Point };
        // Rows 0 to 3 are the bottom half, as y grows upward in the texture.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) tex.SetPixel(x, y, y < 4 ? Color.Red : Color.Blue);
        tex.Apply();
        var png = Render(360, 640, _ =>
        {
            var canvas = Canvas();
            var round = Child("Round", canvas, new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            var img = round.SceneObject.AddComponent<Image>();
            // A radius of 60 units is 30 px here. The corner's arc is centred near (70, 300),
            // about 40 px from the probed pixel (41, 271), which therefore lies outside the shape.
            img.Shape = ImageShape.RoundedRectangle; img.CornerRadius = 60; img.Color = Color.Green;
            var spr = Child("Sprite", canvas, new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
            spr.SceneObject.AddComponent<Image>().Sprite = new Sprite(tex);
        });
        // Rounded image: 100 × 100 px centred at (90, 320); its corner pixel is background, its edge middles are green.
        Assert.False(TestScenes.Near(png[41, 271], Color.Green));
        // These two show that the square does reach its left and top edges, so the bare corner
        // comes from rounding and not from a smaller or missing image.
        Assert.True(TestScenes.Near(png[41, 320], Color.Green));
        Assert.True(TestScenes.Near(png[90, 271], Color.Green));
        // Sprite centred at (270, 320): upper part blue, lower part red.
        Assert.True(TestScenes.Near(png[270, 290], Color.Blue), $"upper {png[270, 290]}");
        // Both probes lie 30 px from the sprite's middle, clear of the colour border; an
        // upside-down sprite would swap them.
        Assert.True(TestScenes.Near(png[270, 350], Color.Red), $"lower {png[270, 350]}");
    }

    [SkippableFact]
    public void F3TogglesTheFrameTimePanelInTheBottomLeftCorner()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        // Each call gets a new world and window, so a panel toggled in one run cannot show in the
        // next.
        Png Run(string script)
        {
            var file = Path.Combine(Path.GetTempPath(), $"wormline-ui-{Guid.NewGuid():N}.png");
            try
            {
                runner.RunWindow(output, () =>
                {
                    var world = new World();
                    try
                    {
                        // Eight frames of 1/60 s give a script about 0.13 s of game time to take
                        // effect before the screenshot.
                        var options = new HostOptions { Width = 300, Height = 400, FixedDt = 1f / 60f, Frames = 8, Screenshot = file };
                        // Declared inside the try, so the window is disposed before the finally
                        // block disposes the world it uses.
                        using var window = new DesktopWindow(world, options);
                        window.UseScript(InputScript.Parse(script));
                        TestScenes.AddCamera(new Vector3(0, 0, -10), Color.Black);
                        window.Run();
                    }
                    finally { world.Dispose(); }
                    return 0;
                });
                return Png.Read(file);
            }
            finally { if (File.Exists(file)) File.Delete(file); }
        }
        // Looks only at the left half of the bottom 30 rows: x 0 to 149, y 370 to 399 in this
        // window.
        static int CornerText(Png png) => png.Find(p => p.r > 150 && p.g > 150 && p.b > 150, 0, png.Height - 30, png.Width / 2, 30).Count;
        static int TopText(Png png) => png.Find(p => p.r > 150 && p.g > 150 && p.b > 150, 0, 0, png.Width, 40).Count;
        // The baseline: no bright pixels without the key, so those counted below come from the
        // panel.
        Assert.Equal(0, CornerText(Run("wait 0.05")));
        var shown = Run("key F3");
        Assert.True(CornerText(shown) > 20, "the panel's text should show in the bottom-left corner");
        Assert.Equal(0, TopText(shown));
        // A second press hides the panel again, which shows that the key toggles it and does not
        // just turn it on.
        Assert.Equal(0, CornerText(Run("key F3; key F3")));
    }
}
