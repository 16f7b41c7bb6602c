namespace Wormline.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>The console log. Information lines go to standard output, warnings and errors to standard error;
/// a capture (for tests) sees every line.</summary>
public static class Log
{
    static readonly object gate = new();
    static readonly List<LogCapture> captures = new();
    [ThreadStatic] static int quiet;

    /// <summary>When false nothing reaches the process console (captures still see every line).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Exception(Exception e) => Write(LogLevel.Exception, e.ToString());

    static void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            int thread = Environment.CurrentManagedThreadId;
            foreach (var c in captures)
                if (c.thread == thread || c.thread is null && quiet == 0) c.lines.Add(new LogLine(level, text));
            if (!ConsoleEnabled || quiet > 0) return;
            if (level == LogLevel.Info) System.Console.Out.WriteLine(text);
            else System.Console.Error.WriteLine(text);
        }
    }

    /// <summary>Starts collecting every line until the capture is disposed.</summary>
    public static LogCapture Capture() => Add(new LogCapture(null));

    /// <summary>Starts collecting the lines written on this thread only: a test among others running side by side, each
    /// with its world on its own thread, hears its own game.</summary>
    public static LogCapture CaptureThread() => Add(new LogCapture(Environment.CurrentManagedThreadId));

    /// <summary>Until disposed, this thread's lines reach neither the console nor the whole-process captures, only a
    /// capture of this very thread: a game played in the background (a ghost's run made while the player plays) must
    /// not speak in the player's log or report.</summary>
    public static IDisposable QuietThread()
    {
        quiet++;
        return new Unquiet();
    }

    sealed class Unquiet : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            quiet--;
        }
    }

    static LogCapture Add(LogCapture c)
    {
        lock (gate) captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c) { lock (gate) captures.Remove(c); }
}

public sealed class LogCapture : IDisposable
{
    internal readonly List<LogLine> lines = new();
    internal readonly int? thread;

    internal LogCapture(int? thread) => this.thread = thread;

    public IReadOnlyList<LogLine> Lines => lines;
    public IEnumerable<string> Texts => lines.Select(l => l.Text);
    public IEnumerable<string> Errors => lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text);
    public void Clear() => lines.Clear();
    public void Dispose() => Log.Release(this);
}
