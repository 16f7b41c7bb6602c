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

    /// <summary>Builds a scene in a fresh world, draws <paramref name="frames"/> frames in a window and returns the last one.</summary>
    public Png Render(ITestOutputHelper output, int width, int height, Action<World> build, int frames, Action<World, int>? beforeFrame = null)
    {
        Skip.If(SkipReason is not null, SkipReason);
        var file = Path.Combine(Path.GetTempPath(), $"wormline-test-{Guid.NewGuid():N}.png");
        try
        {
            Run(() =>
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
