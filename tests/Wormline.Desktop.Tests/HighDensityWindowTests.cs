using Wormline.Quality.Tests;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Engine;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The game on a desktop scaled by 2, against the same logical window on an unscaled one: the window draws
/// at the display's full resolution, the HUD keeps its size in logical pixels, and the pointer lands where the
/// player sees a button.</summary>
[Collection(WindowCollection.Name)]
public sealed class HighDensityWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    // Logical size; at scale 2 the window is 800 × 1000 pixels, inside the 1280 × 1024 Xvfb screen the tests use.
    const int Width = 400, Height = 500;
    const int InPlay = 240, Frames = 330;

    sealed record Seen(Png Png, int ScreenWidth, int ScreenHeight, float Dpi, float LevelTextPx, Rect Settings, float TimeScale, Rect? Resume);

    /// <summary>Plays into the first level; with <paramref name="clickAt"/> (window pixels from the top-left) the
    /// mouse clicks there once the level is in play, held for a tenth of a second so that no frame's work hides it.</summary>
    Seen Play(float scale, (int x, int y)? clickAt = null)
    {
        using var desktop = ScaledDesktop.Set(scale);
        var data = Directory.CreateTempSubdirectory("wormline-hidpi-").FullName;
        Seen? seen = null;
        Rect settings = default;
        float levelText = 0;
        OwnedProcess? sender = null;
        try
        {
            var png = runner.Render(output, Width, Height, world =>
            {
                CoreStatics.ResetAll();
                GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
            }, Frames, (world, f) =>
            {
                if (f == InPlay)
                {
                    settings = ((RectTransform)SceneObject.Find("SettingsButton")!.Transform).ScreenRect;
                    var label = SceneObject.Find("LevelText")!.GetComponent<TextLabel>()!;
                    levelText = label.FontSize * ((RectTransform)label.Transform).ScreenQuad.ScaleY;
                    if (clickAt is { } at)
                        sender = Xdotool.Send($"windowfocus --sync mousemove --window %1 {at.x} {at.y} mousedown 1 sleep 0.1 mouseup 1");
                }
                if (f == Frames - 1)
                {
                    var resume = SceneObject.Find("ResumeButton") is { ActiveInHierarchy: true } r ? ((RectTransform)r.Transform).ScreenRect : (Rect?)null;
                    seen = new Seen(null!, world.Screen.Width, world.Screen.Height, world.Screen.Dpi, levelText, settings, world.Time.TimeScale, resume);
                }
            });
            if (sender is not null)
            {
                sender.WaitForExit(10000);
                output.WriteLine(sender.Stderr);
            }
            output.WriteLine($"scale {scale}: screen {seen!.ScreenWidth}x{seen.ScreenHeight}, {seen.Dpi} dpi, level text {levelText:0.00} px, settings button {settings}");
            return seen with { Png = png };
        }
        finally
        {
            sender?.Dispose();
            CoreStatics.ResetAll();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void On_a_desktop_scaled_by_2_the_window_draws_every_pixel_and_the_hud_and_the_pointer_keep_their_logical_places()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(Xdotool.Available(), Xdotool.Missing);
        var one = Play(1f);
        Assert.Equal((Width, Height), (one.Png.Width, one.Png.Height));
        Assert.Equal(96f, one.Dpi);

        // The settings button's middle in logical pixels from the top-left: a player at either scale sees it there.
        var logical = (x: one.Settings.Center.X, y: Height - one.Settings.Center.Y);
        var two = Play(2f, ((int)MathF.Round(logical.x * 2), (int)MathF.Round(logical.y * 2)));

        // The framebuffer is the display's pixels, and the game's screen is the framebuffer.
        Assert.Equal((2 * Width, 2 * Height), (two.Png.Width, two.Png.Height));
        Assert.Equal((2 * Width, 2 * Height), (two.ScreenWidth, two.ScreenHeight));
        Assert.Equal(192f, two.Dpi);
        // The HUD keeps its physical size: twice the pixels, in the same logical place.
        Assert.Equal(2 * one.LevelTextPx, two.LevelTextPx, 0.01f);
        Assert.Equal(2 * one.Settings.X, two.Settings.X, 1f);
        Assert.Equal(2 * one.Settings.Y, two.Settings.Y, 1f);
        Assert.Equal(2 * one.Settings.Width, two.Settings.Width, 1f);
        // The click at the button's logical place opened the pause screen, which stops game time.
        Assert.Equal(0f, two.TimeScale);
        Assert.Equal(1f, one.TimeScale);
        // Widgets are drawn in framebuffer pixels where the layout puts them, not scaled up once more: the pause
        // screen's green Resume button, beside its label.
        Assert.NotNull(two.Resume);
        var r = two.Resume!.Value;
        var green = two.Png[(int)(r.X + r.Width * 0.08f), two.Png.Height - 1 - (int)r.Center.Y];
        // (A deep green, 23 115 56, so its white caption reads.)
        Assert.True(green.g > 90 && green.g > green.r + 60 && green.g > green.b + 40, $"Resume button {r} shows {green}");
    }

    /// <summary>The framebuffer size of a window opened at scale 2 with the given state file, on its first frame and
    /// on its last, the player having resized it (<paramref name="resizeTo"/>, in the X server's pixels) on its third.</summary>
    ((int, int) first, (int, int) last) OpenScaled(string placementFile, HostOptions options, (int w, int h)? resizeTo = null)
    {
        using var desktop = ScaledDesktop.Set(2f);
        options.FixedDt = 1f / 60f;
        options.Frames = 12;
        return runner.RunWindow(output, () =>
        {
            var world = new World();
            using var window = new DesktopWindow(world, options, placementFile);
            var first = (0, 0);
            window.Run(f =>
            {
                if (f == 1) first = (world.Screen.Width, world.Screen.Height);
                if (f == 2 && resizeTo is { } r) Raylib_cs.Raylib.SetWindowSize(r.w, r.h);
            });
            return (first, (world.Screen.Width, world.Screen.Height));
        });
    }

    [SkippableFact]
    public void On_a_desktop_scaled_by_2_the_window_keeps_its_size_in_logical_pixels()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var dir = Directory.CreateTempSubdirectory("wormline-hidpi-state-").FullName;
        try
        {
            var file = Path.Combine(dir, WindowPlacement.FileName);
            Assert.Equal(((600, 400), (840, 520)), OpenScaled(file, new HostOptions { Width = 300, Height = 200, SizeGiven = true }, (840, 520)));
            var kept = new FilePrefsStore(file);
            Assert.Equal((420, 260), (kept.GetInt(WindowPlacement.KeyWidth), kept.GetInt(WindowPlacement.KeyHeight)));
            // The next run opens as it was left: the same logical size, so the same framebuffer on this desktop.
            Assert.Equal((840, 520), OpenScaled(file, new HostOptions()).first);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [SkippableFact]
    public void On_a_desktop_scaled_by_2_the_default_window_is_shrunk_to_its_monitor_keeping_its_shape()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var dir = Directory.CreateTempSubdirectory("wormline-hidpi-fit-").FullName;
        try
        {
            // 540 × 960 logical pixels are 1920 pixels high at scale 2, more than the 1024 of the test's screen.
            var (_, (w, h)) = OpenScaled(Path.Combine(dir, WindowPlacement.FileName), new HostOptions());
            output.WriteLine($"default window at scale 2: {w}x{h}");
            Assert.InRange(h, 800, 1024);
            Assert.Equal(540f / 960f, (float)w / h, 0.01f);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
