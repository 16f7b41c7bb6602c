namespace Wormline.Engine.Audio;

/// <summary>Where the mix goes. Pumped once per frame at the end of the frame's work; a device output pulls as
/// much as its buffers want, the headless sink as much as the frame lasted.</summary>
public interface IAudioOutput
{
    /// <summary>Whether a sound device is open behind this output.</summary>
    bool DeviceOpen { get; }

    void Pump(Mixer mixer, float frameSeconds);
}

/// <summary>The output without a device: each frame it renders the frame's length of sound (carrying the fraction of
/// a sample over), so the mixer runs exactly as with a device. Tests read the last frame's block or a capture.</summary>
public sealed class AudioSink : IAudioOutput
{
    /// <summary>Longest stretch rendered in one pump: a long stall is not worth catching up on when nobody listens.</summary>
    public const float MaxPumpSeconds = 0.5f;

    readonly float[] block = new float[2 * (int)(MaxPumpSeconds * Mixer.SampleRate)];
    int blockFrames;
    double carry;
    float[] capture = Array.Empty<float>();
    int captured;

    public bool DeviceOpen => false;

    /// <summary>The frames rendered by the last pump, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastBlock => block.AsSpan(0, 2 * blockFrames);

    /// <summary>Starts keeping every rendered frame, up to <paramref name="maxFrames"/> (kept in one buffer made now).</summary>
    public void StartCapture(int maxFrames)
    {
        capture = new float[2 * Math.Max(0, maxFrames)];
        captured = 0;
    }

    /// <summary>The frames kept since <see cref="StartCapture"/>, interleaved stereo.</summary>
    public ReadOnlySpan<float> Captured => capture.AsSpan(0, 2 * captured);

    public void Pump(Mixer mixer, float frameSeconds)
    {
        double want = carry + (float.IsFinite(frameSeconds) ? Math.Clamp(frameSeconds, 0f, MaxPumpSeconds) : 0f) * Mixer.SampleRate;
        int frames = (int)want;
        carry = want - frames;
        blockFrames = frames;
        var span = block.AsSpan(0, 2 * frames);
        mixer.Render(span);
        int room = Math.Min(frames, capture.Length / 2 - captured);
        if (room > 0)
        {
            span[..(2 * room)].CopyTo(capture.AsSpan(2 * captured));
            captured += room;
        }
    }
}
