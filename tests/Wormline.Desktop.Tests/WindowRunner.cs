using System.Collections.Concurrent;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Runs window work on one dedicated thread: the OpenGL context belongs to the thread that made it, and
/// raylib keeps one window per process, so window tests share this runner and open their windows one at a time.</summary>
public sealed class WindowRunner : IDisposable
{
    readonly BlockingCollection<Action> work = new();
    readonly Thread thread;

    /// <summary>Why window tests cannot run here, or null when a display is there.</summary>
    public string? SkipReason { get; }

    public WindowRunner()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            SkipReason = "no display (DISPLAY is not set): window tests need one; run them under xvfb-run -a, as .ci/run does";
        thread = new Thread(() => { foreach (var a in work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window" };
        thread.Start();
    }

    public T Run<T>(Func<T> f)
    {
        var done = new TaskCompletionSource<T>();
        work.Add(() => { try { done.SetResult(f()); } catch (Exception e) { done.SetException(e); } });
        if (!done.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("window work did not finish in 60 s");
        return done.Task.Result;
    }

    /// <summary>Runs <paramref name="open"/>, which opens a window, on the window thread. Now and then, under a loaded
    /// Xvfb, a window of a process finds no OpenGL context and does not open at all (about one run in ten on a busy
    /// machine, never with raylib's full log on). That is not what any window test is about, so such an open is
    /// tried once more, and the output says so; <paramref name="open"/> must build all it needs afresh.</summary>
    public T RunWindow<T>(ITestOutputHelper output, Func<T> open)
    {
        Skip.If(SkipReason is not null, SkipReason);
        try { return Run(open); }
        catch (Exception e) when (NotOpened(e) is { } why)
        {
            output.WriteLine($"the window did not open ({why}); trying once more");
            return Run(open);
        }
    }

    /// <summary>The message of a window that could not be opened at all, or null for any other failure.</summary>
    public static string? NotOpened(Exception e) =>
        (e as WindowException ?? e.InnerException as WindowException)?.Message is { } m && m.Contains(NotOpenedText) ? m : null;

    /// <summary>What the program says when its window cannot be opened.</summary>
    public const string NotOpenedText = "could not be opened";

    /// <summary>Builds a scene in a fresh world, draws <paramref name="frames"/> frames in a window and returns the last one.</summary>
    public Png Render(ITestOutputHelper output, int width, int height, Action<World> build, int frames, Action<World, int>? beforeFrame = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var file = Path.Combine(Path.GetTempPath(), $"wormline-test-{Guid.NewGuid():N}.png");
        try
        {
            RunWindow(output, () =>
            {
                var world = new World();
                try
                {
                    world.Screen.Width = width; world.Screen.Height = height;
                    var options = new HostOptions { Width = width, Height = height, FixedDt = 1f / 60f, Frames = frames, Screenshot = file };
                    using var window = new DesktopWindow(world, options);
                    build(world);
                    window.Run(beforeFrame is null ? null : f => beforeFrame(world, f));
                }
                finally { world.Dispose(); }
                return 0;
            });
            var png = Png.Read(file);
            output.WriteLine($"rendered {png.Width}x{png.Height}");
            return png;
        }
        finally { if (File.Exists(file)) File.Delete(file); }
    }

    public void Dispose() { work.CompleteAdding(); thread.Join(5000); }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowRunner>
{
    public const string Name = "window";
}

/// <summary>The one retry every window test relies on: a window that did not open is tried once more and said, a
/// second failure or any other error is the test's own.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRetryTests(WindowRunner runner, ITestOutputHelper output)
{
    sealed class Lines : ITestOutputHelper
    {
        public readonly List<string> Written = new();
        public void WriteLine(string message) => Written.Add(message);
        public void WriteLine(string format, params object[] args) => Written.Add(string.Format(format, args));
    }

    [SkippableFact]
    public void A_window_that_did_not_open_is_tried_once_more_and_only_once()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var lines = new Lines();
        int tries = 0;
        Assert.Equal(2, runner.RunWindow(lines, () => ++tries == 1 ? throw new WindowException("the window could not be opened (no OpenGL 3.3 context?)") : tries));
        Assert.Contains(lines.Written, l => l.Contains("did not open") && l.Contains("trying once more"));

        tries = 0;
        int Fail(Exception e) { tries++; throw e; }
        var twice = Assert.ThrowsAny<Exception>(() => runner.RunWindow(lines, () => Fail(new WindowException("the window could not be opened"))));
        Assert.Equal(2, tries);
        Assert.NotNull(WindowRunner.NotOpened(twice));

        tries = 0;
        Assert.ThrowsAny<Exception>(() => runner.RunWindow(lines, () => Fail(new InvalidOperationException("drawing failed"))));
        Assert.Equal(1, tries);
        output.WriteLine(string.Join("\n", lines.Written));
    }
}
