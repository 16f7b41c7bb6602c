using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Wormline.Engine;
using Wormline.Engine.Audio;

namespace Wormline.Desktop;

/// <summary>The mix on the sound device, through raylib's audio stream. The stream's buffers are refilled from the
/// frame loop (the game's one thread), so the mixer needs no locking; a buffer lasts a few frames, enough to ride
/// over a slow one. Without a device the game plays silently into the headless sink, after one warning.</summary>
public sealed unsafe class DesktopAudio : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer (about 43 ms); raylib keeps two, so sound lags the picture by under 90 ms.</summary>
    public const int BufferFrames = 2048;
    /// <summary>Seconds without the device asking for sound before it counts as gone.</summary>
    public const float LostAfter = 2f;
    /// <summary>At exit a shorter wait will do: the loop has just pumped, so a healthy device took sound moments ago.</summary>
    const float GoneAtExit = 0.5f;
    /// <summary>raylib's pan law gives a centred stream 0.5 · 0.5 · (3 − 0.5²) = 0.6875 of its level on each side.
    /// The stream's volume undoes it, so the device receives the mixer's samples unchanged and the mixer's peak is
    /// the peak the device plays.</summary>
    const float CentrePanLevel = 0.6875f;

    readonly AudioStream stream;
    readonly float[] buffer = new float[2 * BufferFrames];
    readonly Stopwatch sinceFill = Stopwatch.StartNew();
    bool lostWarned, disposed;

    DesktopAudio(AudioStream stream) { this.stream = stream; }

    public bool DeviceOpen => true;

    /// <summary>Opens the default sound device and puts the world's mix on it; on failure the world keeps its
    /// silent sink and one warning says why.</summary>
    public static DesktopAudio? Open(World world)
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
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("The sound device would not take a stream; the game plays silently");
                return null;
            }
            Raylib.SetAudioStreamVolume(stream, 1f / CentrePanLevel);
            Raylib.PlayAudioStream(stream);
            var audio = new DesktopAudio(stream);
            AudioSystem.Of(world).Output = audio;
            return audio;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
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

    public void Pump(Mixer mixer, float frameSeconds)
    {
        if (disposed) return;
        // Both buffers may want filling after a slow frame; never more, so a stuck stream cannot hold the loop.
        int filled = 0;
        while (filled < 2 && Raylib.IsAudioStreamProcessed(stream))
        {
            mixer.Render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
            filled++;
        }
        if (filled > 0) { sinceFill.Restart(); return; }
        if (!lostWarned && sinceFill.Elapsed.TotalSeconds > LostAfter)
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
        if (sinceFill.Elapsed.TotalSeconds > GoneAtExit) return;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
