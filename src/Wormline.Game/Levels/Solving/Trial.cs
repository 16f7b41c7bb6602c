using Wormline.Game.Startup;
using Wormline.Gameplay;
using Wormline.Messages;
using Wormline.Engine;

namespace Wormline.Game.Levels.Solving;

/// <summary>One play to try: a level, an input script, a frame time and a seed. <see cref="ToEnd"/> plays the whole
/// script as the level check does; otherwise the play stops as soon as its outcome is known (won or torn).
/// <see cref="Toggle"/> plays in the toggle stretch mode, as a player who chose it in the options.</summary>
public sealed record TrialRequest(string Level, string Script, float Dt, int Seed = TrialRequest.DefaultSeed, bool ToEnd = false, bool Toggle = false)
{
    /// <summary>When the script's last press ends (seconds from the start), for a play that may stop early: once the
    /// worm has lain still after it (let go, no roll-back under way) for <see cref="QuietSeconds"/>, nothing more
    /// will happen to it but a saw, and a plan that has not won by then does not.</summary>
    public float? PressesEnd { get; init; }
    public const float QuietSeconds = 0.5f;

    /// <summary>The seed the level check and the winning-script tests play with.</summary>
    public const int DefaultSeed = 7;
}

/// <summary>How a play went: won or torn, and for one that did neither how far it got. <see cref="Progress"/> is the
/// head's best share of the way from its start to the finish (0 … 1), <see cref="Grown"/> the length candy added
/// over the play, <see cref="TearPeak"/> the closest the worm came to tearing (0 … 1 of its time to tear).
/// <see cref="Problem"/> names a play that could not be made at all (a level that does not read, a bad script).</summary>
public readonly record struct TrialResult(bool Won, bool Torn, float Progress, float Grown, float TearPeak, int Frames, string? Problem = null)
{
    /// <summary>Won and never torn, as the winning-script tests count a win.</summary>
    public bool CleanWin => Won && !Torn && Problem is null;
}

/// <summary>Plays trials. The solver and the meter see only this, so where a trial runs (this thread, worker
/// processes, later threads with a world each) can change without changing what they find: a runner returns one
/// result per request, in the requests' order, and a result depends on its request alone.</summary>
public interface ITrialRunner
{
    /// <summary>How many trials run at once.</summary>
    int Parallelism { get; }

    IReadOnlyList<TrialResult> Run(IReadOnlyList<TrialRequest> requests, CancellationToken cancel);
}

/// <summary>Plays one trial at a time on the calling thread, each in a fresh world of its own.</summary>
public sealed class InProcessTrialRunner(string assetsDir) : ITrialRunner
{
    public int Parallelism => 1;

    public IReadOnlyList<TrialResult> Run(IReadOnlyList<TrialRequest> requests, CancellationToken cancel)
    {
        var results = new TrialResult[requests.Count];
        for (int i = 0; i < requests.Count; i++)
        {
            cancel.ThrowIfCancellationRequested();
            results[i] = LevelTrial.Play(assetsDir, requests[i]);
        }
        return results;
    }
}

/// <summary>Plays trials on threads of this process, a fresh world each: the game's framework keeps its state in the
/// world that plays, so worlds on different threads play as each would alone. Each result goes back to its request's
/// place, so the thread count never shows in the results.</summary>
public sealed class ThreadTrialRunner : ITrialRunner
{
    readonly string assetsDir;

    public ThreadTrialRunner(string assetsDir, int threads)
    {
        if (threads < 1) throw new ArgumentOutOfRangeException(nameof(threads), threads, "at least one thread");
        this.assetsDir = assetsDir;
        Parallelism = threads;
    }

    public int Parallelism { get; }

    /// <summary>A thread per core but one, which is left to the machine (and to the window, when one is open).</summary>
    public static int DefaultCount => Math.Max(1, Environment.ProcessorCount - 1);

    public IReadOnlyList<TrialResult> Run(IReadOnlyList<TrialRequest> requests, CancellationToken cancel)
    {
        var results = new TrialResult[requests.Count];
        int next = -1;
        Exception? failure = null;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // Threads of our own rather than the pool's: each plays a whole world's frames, for seconds at a time.
            var threads = Enumerable.Range(0, Math.Min(Parallelism, requests.Count)).Select(_ => new Thread(() =>
            {
                try
                {
                    int i;
                    while (failure is null && !cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < requests.Count)
                        results[i] = LevelTrial.PlayQuietly(assetsDir, requests[i]);
                }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            }, StackSize) { IsBackground = true, Name = "trial" }).ToList();
            foreach (var t in threads) t.Start();
            foreach (var t in threads) t.Join();
        }
        finally { Log.ConsoleEnabled = console; }
        if (failure is not null) throw new InvalidOperationException($"a trial failed: {failure.Message}", failure);
        cancel.ThrowIfCancellationRequested();
        return results;
    }

    // As much stack as the main thread has, for the same depth of calls a played level makes there.
    const int StackSize = 8 << 20;
}

/// <summary>Plays one trial in a fresh headless world, the way the level check and the winning-script tests do.</summary>
public static class LevelTrial
{
    /// <summary>No play runs longer than this much game time: a script that never ends must not hang a search.</summary>
    public const float MaxSeconds = 120f;

    /// <summary>Plays <paramref name="request"/> with the console's log lines held back meanwhile; <paramref name="eachFrame"/>,
    /// when given, is handed the worm after every frame it plays in (the editor draws a found plan's path from it).</summary>
    public static TrialResult Play(string assetsDir, TrialRequest request, Action<SnakeRunnerController>? eachFrame = null)
    {
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try { return PlayQuietly(assetsDir, request, eachFrame); }
        finally
        {
            // What little stays the process's goes back to fresh between plays on one thread.
            CoreStatics.ResetAll();
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>Plays <paramref name="request"/> in a world made on the calling thread. The console switch is the
    /// process's, so a caller playing on several threads turns it off once around them all.</summary>
    internal static TrialResult PlayQuietly(string assetsDir, TrialRequest request, Action<SnakeRunnerController>? eachFrame = null)
    {
        InputScript script;
        try { script = InputScript.Parse(request.Script, request.Level); }
        catch (InputScriptException e) { return new TrialResult(false, false, 0, 0, 0, 0, e.Message); }
        if (LevelLibrary.Load(assetsDir, request.Level) is null)
            return new TrialResult(false, false, 0, 0, 0, 0, $"the level {request.Level} cannot be played");
        var dataDir = Directory.CreateTempSubdirectory("wormline-trial-").FullName;
        if (request.Toggle) FilePrefsStore.InFolder(dataDir).SetInt(Wormline.Framework.Save.PlayerOptions.StretchModeKey, (int)Wormline.Framework.Save.StretchMode.Toggle);
        var host = new HeadlessHost(request.Dt, request.Seed);
        try
        {
            var input = host.UseScript(script)!;
            GameSetup.Install(host.World, new GameSetupOptions { StartLevel = request.Level, AssetsDir = assetsDir, DataDir = dataDir, Seed = request.Seed });
            var report = SceneObject.FindFirst<LevelLabReport>();
            int limit = (int)(MaxSeconds / request.Dt);
            float progress = 0, grown = 0, tearPeak = 0, lastMax = float.NaN;
            bool won = false, torn = false;
            while (host.FramesRun < limit && host.StepFrame() && !input.Finished)
            {
                won = Count(report, nameof(LevelCompleteMessage)) > 0;
                torn = Count(report, nameof(LevelFailedMessage)) > 0;
                if (SnakeRunnerController.Instance is { IsAlive: true, HasTorn: false } worm && worm._rope is { IsLoaded: true })
                {
                    var head = worm.HeadPosition;
                    float start = worm._startPos.Z;
                    float finish = worm._finishZone?.Position.Z ?? start;
                    if (finish > start) progress = MathF.Max(progress, Math.Clamp((head.Z - start) / (finish - start), 0f, 1f));
                    if (worm.MaxHeight > lastMax) grown += worm.MaxHeight - lastMax;
                    lastMax = worm.MaxHeight;
                    tearPeak = MathF.Max(tearPeak, worm.TearTimer / MathF.Max(1e-3f, worm._timeToTear));
                    eachFrame?.Invoke(worm);
                }
                if (!request.ToEnd && (won || torn)) break;
                if (!request.ToEnd && request.PressesEnd is { } end && host.FramesRun * request.Dt > end + TrialRequest.QuietSeconds
                    && SnakeRunnerController.Instance is { IsPressed: false, IsRollback: false }) break;
            }
            won = Count(report, nameof(LevelCompleteMessage)) > 0;
            torn = Count(report, nameof(LevelFailedMessage)) > 0;
            if (won) progress = 1f;
            return new TrialResult(won, torn, progress, grown, tearPeak, host.FramesRun);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static int Count(LevelLabReport? report, string message) =>
        report is not null && report.Counts.TryGetValue(message, out int n) ? n : 0;
}
