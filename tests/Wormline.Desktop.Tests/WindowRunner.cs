using System.Collections.Concurrent;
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

    public void Dispose() { work.CompleteAdding(); thread.Join(5000); }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowRunner>
{
    public const string Name = "window";
}
