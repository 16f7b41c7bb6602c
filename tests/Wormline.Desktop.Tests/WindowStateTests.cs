using Raylib_cs;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Fullscreen switching and the window state kept across runs, in real windows (Xvfb's screen is 1280 × 1024
/// and has no window manager, so positions are taken as given).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowStateTests(WindowRunner runner, ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-window-").FullName;
    string File_ => Path.Combine(dir, WindowPlacement.FileName);

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    sealed record Seen(int Width, int Height, int ScreenWidth, bool Fullscreen, int X, int Y);

    /// <summary>Opens a window, runs <paramref name="frames"/> frames (the script, if any, playing), and reports what
    /// each frame saw.</summary>
    List<Seen> Open(HostOptions options, string? placementFile, string? script, int frames, Action<int>? beforeFrame = null)
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        options.FixedDt = 1f / 60f;
        options.Frames = frames;
        return runner.RunWindow(output, () =>
        {
            var world = new World();
            var seen = new List<Seen>();
            using (var window = new DesktopWindow(world, options, placementFile))
            {
                if (script is not null) window.UseScript(InputScript.Parse(script));
                window.Run(f =>
                {
                    beforeFrame?.Invoke(f);
                    var p = Raylib.GetWindowPosition();
                    seen.Add(new Seen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), world.Screen.Width, window.Fullscreen, (int)p.X, (int)p.Y));
                });
            }
            return seen;
        });
    }

    [SkippableTheory]
    [InlineData("key F11")]
    [InlineData("keydown LeftAlt; key Enter; keyup LeftAlt")]
    public void A_fullscreen_key_fills_the_monitor_and_a_second_press_gives_the_window_back(string press)
    {
        var seen = Open(new HostOptions { Width = 400, Height = 300, SizeGiven = true }, null, $"wait 0.1; {press}; wait 0.2; {press}; wait 0.2", 40);
        var full = seen.Where(s => s.Fullscreen).ToList();
        Assert.NotEmpty(full);
        Assert.All(full, s => Assert.Equal((1280, 1024), (s.Width, s.Height)));
        // The game sees the new size on the frame after the switch at the latest.
        Assert.Contains(full, s => s.ScreenWidth == 1280);
        Assert.False(seen[^1].Fullscreen);
        Assert.Equal((400, 300, 400), (seen[^1].Width, seen[^1].Height, seen[^1].ScreenWidth));
    }

    [SkippableFact]
    public void The_window_opens_where_and_as_it_was_left_and_a_given_size_wins()
    {
        // First run: the player moves and resizes the window, then quits.
        Open(new HostOptions { Width = 300, Height = 200, SizeGiven = true }, File_, null, 12, f =>
        {
            if (f == 2) { Raylib.SetWindowSize(420, 260); Raylib.SetWindowPosition(50, 60); }
        });
        Assert.True(File.Exists(File_));

        // Second run without --size: the same size and place; fullscreen on, then quit.
        var second = Open(new HostOptions(), File_, "wait 0.1; key F11; wait 0.1", 20);
        output.WriteLine($"second run opened at {second[0]}");
        Assert.Equal((420, 260), (second[0].Width, second[0].Height));
        Assert.Equal((50, 60), (second[0].X, second[0].Y));
        Assert.True(second[^1].Fullscreen);

        // Third run opens fullscreen; the windowed size is still the one the player chose.
        var third = Open(new HostOptions(), File_, "wait 0.1; key F11; wait 0.1", 20);
        Assert.True(third[0].Fullscreen);
        Assert.Equal((420, 260), (third[^1].Width, third[^1].Height));

        // A size on the command line wins over the kept one.
        var fourth = Open(new HostOptions { Width = 333, Height = 222, SizeGiven = true }, File_, null, 3);
        Assert.Equal((333, 222), (fourth[0].Width, fourth[0].Height));
    }
}

public sealed class WindowPlacementTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-placement-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    const string Ints = """{ "ints": { VALUES } }""";

    [Theory]
    [InlineData(""" "Window.Width": 800, "Window.Height": 600, "Window.X": 10, "Window.Y": 20, "Window.Fullscreen": 1 """, 800, 10, true, null)]
    [InlineData(""" "Window.Width": -5, "Window.Height": 600, "Window.X": 10, "Window.Y": 20 """, null, 10, false, "-5x600 is not a window size")]
    [InlineData(""" "Window.Width": 800, "Window.Height": 600, "Window.X": 9000000, "Window.Y": 20 """, 800, null, false, "off any desktop")]
    [InlineData(""" "Window.Width": 800 """, null, null, false, "800x-1 is not a window size")]
    [InlineData(""" "Window.Width": 800, """, null, null, false, "corrupt")]
    public void A_damaged_window_state_is_reported_by_file_and_the_defaults_used(string json, int? width, int? x, bool fullscreen, string? problem)
    {
        var file = Path.Combine(dir, WindowPlacement.FileName);
        File.WriteAllText(file, Ints.Replace("VALUES", json));
        using var log = Log.Capture();
        var store = new FilePrefsStore(file);
        var p = WindowPlacement.Read(store, store.FilePath);
        Assert.Equal(width, p.Width);
        Assert.Equal(x, p.X);
        Assert.Equal(fullscreen, p.Fullscreen);
        var lines = log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToList();
        if (problem is null) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(WindowPlacement.FileName) && l.Contains(problem));
    }
}
