/*
 * Plays the first 240 frames in windows of five shapes and checks the last one: widgets inside the
 * window and apart from each other, text large enough, the finish banner clear of the widgets.
 * PlayStart reads the live scene from the per-frame callback, because the statics are reset before
 * it returns; the test then works only on the Layout record and the image. Layout rectangles count
 * y from the bottom and image rows count from the top, so a pixel lookup has to flip y.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Engine;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The game's HUD in play, in real windows of several shapes, read back from the widget tree and the
/// drawn frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class HudWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    /// <summary>
    /// Scene object names. The test expects a rectangle for each of them, so a name added here must
    /// exist in the scene with a RectTransform.
    /// </summary>
    static readonly string[] Widgets = { "LevelPill", "ProgressBar", "ProgressText", "SettingsButton", "DebugButton" };

    /// <summary>
    /// Banner is null when it could not be projected, and the test then leaves out the banner
    /// checks.
    /// </summary>
    sealed record Layout(Dictionary<string, Rect> Rects, float LevelTextPx, float ProgressTextPx, Rect? Banner, float Dpi);

    static float TextPixels(string name)
    {
        var label = SceneObject.Find(name)!.GetComponent<TextLabel>()!;
        // Font size is in canvas units and the quad's scale is pixels per unit: 44 units at 0.75
        // make 33 pixels.
        return label.FontSize * ((RectTransform)label.Transform).ScreenQuad.ScaleY;
    }

    /// <summary>The screen rectangle (pixels, bottom-left origin) that the finish banner's mesh bounds cover.</summary>
    static Rect? ProjectedBanner(ScreenInfo screen)
    {
        var banner = SceneObject.Find("FinishBanner");
        var mesh = banner?.GetComponent<MeshHolder>()?.Mesh;
        var cam = Camera.Main;
        if (banner is null || mesh is null || cam is null) return null;
        var b = mesh.Bounds;
        var toWorld = banner.Transform.LocalToWorldMatrix;
        // The inverse rotation turns an offset from the camera into the camera's own axes, where Z
        // is the depth in front of it.
        var toCam = Quaternion.Inverse(cam.Transform.Rotation);
        // Dividing by 360 both halves the angle and converts degrees to radians: a field of view
        // of 60 gives tan 30°, about 0.577. The angle is the vertical one, so only x is divided by
        // the aspect.
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), aspect = (float)screen.Width / screen.Height;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // The three low bits of i pick the sign on each axis, which visits all eight corners of
        // the box: i = 5 gives (1, -1, 1).
        for (int i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var local = Vector3.Transform(Vector3.Transform(corner, toWorld) - cam.Transform.Position, toCam);
            // A corner at or behind the near plane has no usable projection, since dividing by a
            // zero or negative depth would blow up or mirror it, so the whole rectangle is given
            // up.
            if (local.Z <= cam.NearClip) return null;
            // Maps -1..1 across the view to 0..width, so a corner straight ahead lands on the
            // middle. Nothing is clamped, and the rectangle may reach outside the window.
            float px = (local.X / (local.Z * tan * aspect) + 1f) * 0.5f * screen.Width;
            float py = (local.Y / (local.Z * tan) + 1f) * 0.5f * screen.Height;
            x0 = MathF.Min(x0, px); x1 = MathF.Max(x1, px); y0 = MathF.Min(y0, py); y1 = MathF.Max(y1, py);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }


    (Layout layout, Png png) PlayStart(int width, int height)
    {
        Layout? layout = null;
        var data = Directory.CreateTempSubdirectory("wormline-hud-").FullName;
        const int frames = 240;
        try
        {
            var png = runner.Render(output, width, height, world =>
            {
                CoreStatics.ResetAll();
                // The debug button shows, so it is checked against the rest too.
                GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()!, DebugMenu = true });
            }, frames, (world, f) =>
            {
                if (f != frames - 1) return;
                var rects = new Dictionary<string, Rect>();
                // A missing widget is left out instead of throwing here, and shows up later as a
                // wrong count.
                foreach (var name in Widgets)
                    if (SceneObject.Find(name)?.Transform is RectTransform rt) rects[name] = rt.ScreenRect;
                layout = new Layout(rects, TextPixels("LevelText"), TextPixels("ProgressText"), ProjectedBanner(world.Screen), world.Screen.Dpi);
            });
            return (layout!, png);
        }
        finally
        {
            CoreStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableTheory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 1800)]
    public void The_hud_fits_any_window_without_overlaps_and_its_text_keeps_its_size(int width, int height)
    {
        var (layout, png) = PlayStart(width, height);
        Assert.Equal(width, png.Width);
        Assert.Equal(Widgets.Length, layout.Rects.Count);
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in layout.Rects)
        {
            output.WriteLine($"{name}: {r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}");
            Assert.True(r.XMin >= 0 && r.YMin >= 0 && r.XMax <= width && r.YMax <= height, $"{name} {r} leaves the {width}x{height} window");
        }
        // The ordinal comparison takes each pair once and skips a widget paired with itself: five
        // widgets make ten checks.
        foreach (var (a, ra) in layout.Rects)
            foreach (var (b, rb) in layout.Rects)
                if (string.CompareOrdinal(a, b) < 0) Assert.False(ra.Overlaps(rb), $"{a} {ra} overlaps {b} {rb}");
        if (layout.Banner is { } banner)
        {
            output.WriteLine($"finish banner: {banner.X:0},{banner.Y:0} {banner.Width:0}x{banner.Height:0}");
            foreach (var (name, r) in layout.Rects)
                if (banner.Overlaps(screen)) Assert.False(banner.Overlaps(r), $"the finish banner {banner} lies under {name} {r}");
        }

        // At 540 × 960 the canvas draws 0.75 px per unit; windows with a shorter side below 540 shrink with it.
        float least = MathF.Min(1f, MathF.Min(width, height) / 540f) * 0.75f;
        output.WriteLine($"level text {layout.LevelTextPx:0.0} px, progress text {layout.ProgressTextPx:0.0} px");
        // The floors are 44 and 34 canvas units. A 360 × 640 window gives 360 / 540 × 0.75 = 0.5
        // px per unit, so 22 and 17 px; at 1280 × 720 the factor is capped at 0.75, so 33 and 25.5
        // px.
        Assert.True(layout.LevelTextPx >= 44f * least - 0.01f, $"level text {layout.LevelTextPx} px");
        Assert.True(layout.ProgressTextPx >= 34f * least - 0.01f, $"progress text {layout.ProgressTextPx} px");

        // The settings button is drawn where the layout says (paper white in its middle).
        var s = layout.Rects["SettingsButton"];
        var centre = png[(int)s.Center.X, height - 1 - (int)s.Center.Y];
        // Passes for a nearly white pixel or for one whose red is below 90.
        Assert.True(centre.r > 200 && centre.g > 200 && centre.b > 190 || centre.r < 90, $"settings button centre {centre}");
        // A mouse moves in logical pixels; Xvfb has a display scale of 1.
        Assert.Equal(96f, layout.Dpi);
    }
}
