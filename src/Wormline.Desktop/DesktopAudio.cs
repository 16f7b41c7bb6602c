using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wormline.Engine;
using Wormline.Engine.Audio;

namespace Wormline.Desktop;

/// <summary>The mix on the sound device, through a raylib audio stream whose frames the device's own thread asks the
/// mixer for as it needs them: a sound started in a frame is in the device's next helping (a few milliseconds
/// later), however long the game's frames take, and a slow frame leaves no gap. When the device takes nothing for
/// longer than <see cref="LateLimit"/> (not yet started, or stalled) the frame loop mixes each frame's length
/// unheard, so the mix keeps to the clock: a sound that cannot start on time is not heard rather than heard late.
/// Without a device the game plays silently into the headless sink, after one warning.</summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>A sound that could not reach the device within this many seconds of its moment is dropped.</summary>
    public const float LateLimit = 0.1f;
    /// <summary>Seconds without the device taking sound before it counts as gone.</summary>
    public const float LostAfter = 2f;
    /// <summary>How long the start-up waits for the device to begin taking sound.</summary>
    public const float StartTimeout = 2f;
    /// <summary>How long the device must have been taking sound before the first frame: a sound server holds back
    /// the first helpings of a new stream while its sink wakes, so sound in them is heard late.</summary>
    public const float Settle = 0.25f;
    /// <summary>At exit a shorter wait will do: the loop has just pumped, so a healthy device took sound moments ago.</summary>
    const float GoneAtExit = 0.5f;
    /// <summary>raylib's pan law gives a centred stream 0.5 · 0.5 · (3 − 0.5²) = 0.6875 of its level on each side.
    /// The stream's volume undoes it, so the device receives the mixer's samples unchanged and the mixer's peak is
    /// the peak the device plays.</summary>
    const float CentrePanLevel = 0.6875f;

    // What the device's thread needs, reachable from its callback (which can carry no state of its own). One
    // device at a time per process.
    sealed class Feed(Mixer mixer, SoundTrace? trace)
    {
        public readonly Mixer Mixer = mixer;
        public readonly SoundTrace? Trace = trace;
        public long FirstTakenTicks, LastTakenTicks, Calls, LargestCall, LongestGapTicks, LongestCallTicks;
        public int Priority = -1;
    }

    static Feed? feed;

    readonly AudioStream stream;
    readonly Feed own;
    readonly long openedTicks = Stopwatch.GetTimestamp();
    readonly float[] scratch = new float[2 * (int)(AudioSink.MaxPumpSeconds * Mixer.SampleRate)];
    double unheardCarry;
    bool lostWarned, disposed;

    DesktopAudio(AudioStream stream, Feed own)
    {
        this.stream = stream;
        this.own = own;
    }

    public bool DeviceOpen => true;

    /// <summary>Whether the device has begun taking sound.</summary>
    public bool Started => Volatile.Read(ref own.LastTakenTicks) != 0;

    /// <summary>How many times the device asked for sound, and the most frames it asked for at once.</summary>
    public (long calls, long largest) DeviceCalls => (Volatile.Read(ref own.Calls), Volatile.Read(ref own.LargestCall));

    /// <summary>The longest wait between two of the device's calls, milliseconds: one longer than the server's buffer
    /// (a few tens of milliseconds) is heard as a gap.</summary>
    public double LongestDeviceGapMs => Volatile.Read(ref own.LongestGapTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The longest the device's thread spent in one call for sound (the mix, and any wait for the game's
    /// thread to leave the mixer), milliseconds.</summary>
    public double LongestDeviceCallMs => Volatile.Read(ref own.LongestCallTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The real-time priority the device's thread runs at, 0 where the system would not give one (it then
    /// competes with every other thread for the processor), -1 before the device's first call.</summary>
    public int DeviceThreadPriority => Volatile.Read(ref own.Priority);

    /// <summary>How long the first frame waited for the device to start, milliseconds.</summary>
    public double StartWaitMs { get; private set; }

    /// <summary>Frames mixed unheard because the device was not taking sound.</summary>
    public long UnheardFrames { get; private set; }

    /// <summary>Opens the default sound device and puts the world's mix on it; on failure the world keeps its
    /// silent sink and one warning says why. With <paramref name="tracePath"/>, what is given to the device and
    /// when each sound starts are written there at exit, for measuring the way to the device.</summary>
    public static DesktopAudio? Open(World world, string? tracePath = null)
    {
        // raylib and its audio backend report a missing sound server in several lines of their own; ours is the one.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No sound device could be opened (is a sound server running?); the game plays silently");
                return null;
            }
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("The sound device would not take a stream; the game plays silently");
                return null;
            }
            var system = AudioSystem.Of(world);
            var trace = tracePath is null ? null : new SoundTrace(tracePath, system.Mixer);
            var own = new Feed(system.Mixer, trace);
            Volatile.Write(ref feed, own);
            var audio = new DesktopAudio(stream, own);
            system.Output = audio;
            Raylib.SetAudioStreamCallback(stream, &TakeFrames);
            Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
            Raylib.PlayAudioStream(stream);
            return audio;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Waits, up to <see cref="StartTimeout"/>, until the device has been taking sound for <see cref="Settle"/>,
    /// so that the first frame's sounds are heard at their moment. A device that does not start in time is reported
    /// and the game goes on; its sounds are dropped until it does.</summary>
    public bool AwaitStart()
    {
        var clock = Stopwatch.StartNew();
        while (!Settled() && clock.Elapsed.TotalSeconds < StartTimeout) Thread.Sleep(1);
        StartWaitMs = clock.Elapsed.TotalMilliseconds;
        if (Started) return true;
        Log.Warning($"The sound device did not start within {StartTimeout:0} s; sounds are heard once it does");
        return false;
    }

    bool Settled()
    {
        long first = Volatile.Read(ref own.FirstTakenTicks);
        return first != 0 && (Stopwatch.GetTimestamp() - first) / (double)Stopwatch.Frequency >= Settle;
    }

    // Without a sound server the backend falls back to ALSA, whose library writes dozens of lines to stderr while it
    // looks for a card. Its error handler is replaced by one that says nothing (where the library exists at all).
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly]
    static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format) { }

    // On the device's thread: the next frames of the mix. The mixer allocates nothing and holds its lock only while
    // it renders, so the game's thread waits at most that long for it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void TakeFrames(void* buffer, uint frameCount)
    {
        long entered = Stopwatch.GetTimestamp();
        var output = new Span<float>(buffer, 2 * (int)frameCount);
        var f = Volatile.Read(ref feed);
        if (f is null) { output.Clear(); return; }
        try
        {
            long first = f.Mixer.Render(output);
            f.Trace?.Given(first, output);
        }
        catch (Exception)
        {
            // Nothing may escape into the device's thread; the frame loop's own calls report mixer faults.
            output.Clear();
        }
        long now = Stopwatch.GetTimestamp();
        if (f.FirstTakenTicks == 0)
        {
            Volatile.Write(ref f.FirstTakenTicks, now);
            Volatile.Write(ref f.Priority, RaiseThisThread());
        }
        else if (now - f.LastTakenTicks > f.LongestGapTicks) Volatile.Write(ref f.LongestGapTicks, now - f.LastTakenTicks);
        Volatile.Write(ref f.LastTakenTicks, now);
        if (now - entered > f.LongestCallTicks) Volatile.Write(ref f.LongestCallTicks, now - entered);
        f.Calls++;
        if (frameCount > f.LargestCall) f.LargestCall = frameCount;
    }

    /// <summary>The sound server's own threads run at a real-time priority; a device thread that does not waits for
    /// the processor behind every busy thread of the machine, and while it waits longer than the server's buffer
    /// the sound breaks off. Where the system allows it (a privileged user, or a real-time allowance), the device's
    /// thread is given round-robin real-time scheduling one step under a sound server's usual priority; elsewhere
    /// it stays as it was. Returns the priority taken, 0 for none.</summary>
    static int RaiseThisThread()
    {
        const int RoundRobin = 2, Priority = 4;
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            int priority = Priority;
            // The calling thread: on Linux, scheduling is per thread and 0 names the caller.
            return SchedSetScheduler(0, RoundRobin, &priority) == 0 ? Priority : 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libc", EntryPoint = "sched_setscheduler")]
    static extern int SchedSetScheduler(int pid, int policy, int* param);

    public void Pump(Mixer mixer, float frameSeconds)
    {
        if (disposed) return;
        long last = Volatile.Read(ref own.LastTakenTicks);
        double since = (Stopwatch.GetTimestamp() - (last != 0 ? last : openedTicks)) / (double)Stopwatch.Frequency;
        if (last != 0 && since <= LateLimit) { unheardCarry = 0; return; }
        // The device is not taking sound: the frame's length is mixed and thrown away, as the headless sink does.
        double want = unheardCarry + (float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, AudioSink.MaxPumpSeconds) : 0f) * Mixer.SampleRate;
        int frames = (int)want;
        unheardCarry = want - frames;
        mixer.Render(scratch.AsSpan(0, 2 * frames));
        UnheardFrames += frames;
        if (!lostWarned && since > LostAfter)
        {
            lostWarned = true;
            Log.Warning("The sound device stopped taking sound; the game goes on silently");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Closing a device whose server went away waits for an audio thread that never ends; the program is
        // leaving anyway, so a device that has stopped taking sound is left for the system to reclaim.
        long last = Volatile.Read(ref own.LastTakenTicks);
        bool alive = last != 0 && (Stopwatch.GetTimestamp() - last) / (double)Stopwatch.Frequency <= GoneAtExit;
        if (alive)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
        }
        Volatile.Write(ref feed, null);
        own.Trace?.Write();
    }
}

/// <summary>What the device was given and when each sound started, for measuring the way to the device: a text file
/// of starts (the sound, the clock's millisecond at which the game started it, the seconds it was asked to wait, and
/// the frame of the stream given to the device at which it begins, −1 where that stretch was mixed unheard) and,
/// beside it, that stream as 32-bit float stereo. Recording allocates; it is for measuring runs only.</summary>
sealed class SoundTrace
{
    readonly string path;
    readonly Mixer mixer;
    readonly List<(string sound, double ms, double delay, long mixerFrame)> starts = new();
    readonly List<(long mixerStart, float[] frames, double ms)> given = new();

    public SoundTrace(string path, Mixer mixer)
    {
        this.path = path;
        this.mixer = mixer;
        mixer.Started += Started;
    }

    // On the game's thread, inside the mixer's lock: the frames rendered so far are the ones before the sound.
    void Started(SoundClip clip, long frame) =>
        starts.Add((clip.Name, Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency, (frame - mixer.FramesRendered) / (double)Mixer.SampleRate, frame));

    /// <summary>On the device's thread: frames from <paramref name="mixerStart"/> on were given to the device.</summary>
    public void Given(long mixerStart, ReadOnlySpan<float> frames)
    {
        lock (given) given.Add((mixerStart, frames.ToArray(), Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency));
    }

    long StreamFrame(long mixerFrame)
    {
        long stream = 0;
        foreach (var (start, frames, _) in given)
        {
            long n = frames.Length / 2;
            if (mixerFrame >= start && mixerFrame < start + n) return stream + mixerFrame - start;
            stream += n;
        }
        return -1;
    }

    public void Write()
    {
        mixer.Started -= Started;
        try
        {
            lock (given)
            {
                using (var text = new StreamWriter(path))
                {
                    text.WriteLine($"# rate {Mixer.SampleRate}; sound, clock ms when started, delay s, frame of {Path.GetFileName(path)}.f32 where it begins");
                    foreach (var (sound, ms, delay, frame) in starts)
                        text.WriteLine(FormattableString.Invariant($"{sound}\t{ms:0.000}\t{delay:0.000}\t{StreamFrame(frame)}"));
                }
                using var raw = File.Create(path + ".f32");
                foreach (var (_, frames, _) in given) raw.Write(MemoryMarshal.AsBytes(frames.AsSpan()));
                using var asked = new StreamWriter(path + ".asked");
                asked.WriteLine("# clock ms of each helping the device asked for, and its frames");
                foreach (var (_, frames, ms) in given) asked.WriteLine(FormattableString.Invariant($"{ms:0.000}\t{frames.Length / 2}"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Wormline.Desktop: cannot write the sound trace {path}: {e.Message}");
        }
    }
}
