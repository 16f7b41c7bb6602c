namespace Wormline.Engine.Audio;

public enum Wave { Sine, Triangle, Saw, Square, Noise }

/// <summary>One layer of a synthesised sound: an oscillator or noise, gliding in pitch, shaped by an envelope,
/// wobbled by vibrato and tremolo and coloured by a low-pass (which may sweep) and a high-pass filter.</summary>
public struct Tone
{
    public Wave Wave = Wave.Sine;
    /// <summary>Seconds into the sound at which the layer begins.</summary>
    public float Start = 0f;
    /// <summary>Seconds the layer lasts, release included; it is silent at its end.</summary>
    public float Length = 0.1f;
    /// <summary>Frequency in Hz at the start and at the end (0 = no glide); the glide is exponential.</summary>
    public float Freq = 440f, FreqEnd = 0f;
    /// <summary>Envelope: linear attack (s), exponential decay (s) to the sustain level (0 … 1), linear release (s).</summary>
    public float Attack = 0.004f, Decay = 0f, Sustain = 1f, Release = 0.01f;
    public float Gain = 1f;
    /// <summary>Vibrato rate (Hz) and depth (semitones).</summary>
    public float VibratoRate = 0f, VibratoDepth = 0f;
    /// <summary>Tremolo rate (Hz) and depth (0 … 1 of the level).</summary>
    public float TremoloRate = 0f, TremoloDepth = 0f;
    /// <summary>Low-pass cutoff at the start and at the end in Hz (0 = open; end 0 = no sweep); high-pass cutoff.</summary>
    public float LowPass = 0f, LowPassEnd = 0f, HighPass = 0f;
    /// <summary>Share of each cycle a square wave spends high.</summary>
    public float Duty = 0.5f;
    /// <summary>Seed of the noise, so each noise layer is the same every run.</summary>
    public uint Seed = 1;

    public Tone() { }
}

/// <summary>Builds sound clips from layers of <see cref="Tone"/>. The game's sounds are made at start-up with these,
/// so each sound's recipe sits in code beside its name and no recording is needed.</summary>
public static class Synth
{
    const int Rate = Mixer.SampleRate;
    const float EdgeRamp = 0.002f;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A sound that plays once: the layers added at their start times, scaled so its loudest sample is
    /// <paramref name="peak"/>, with both ends ramped to silence so it cannot click.</summary>
    public static SoundClip OneShot(string name, float seconds, float peak, params Tone[] tones)
    {
        var buffer = Arrange(seconds, tones, wrap: false);
        Normalize(buffer, peak);
        RampEdges(buffer, EdgeRamp);
        return new SoundClip(name, buffer, loop: false);
    }

    /// <summary>A looping arrangement of notes, each shaped by its own envelope. A note that rings past the end
    /// carries on from the start, as it would on the next time round, so notes may overlap the loop's seam and the
    /// arrangement plays on without a gap.</summary>
    public static SoundClip Song(string name, float seconds, float peak, params Tone[] tones)
    {
        var buffer = Arrange(seconds, tones, wrap: true);
        Normalize(buffer, peak);
        return new SoundClip(name, buffer, loop: true);
    }

    static float[] Arrange(float seconds, Tone[] tones, bool wrap)
    {
        var buffer = new float[Math.Max(2, (int)(seconds * Rate))];
        foreach (var t in tones)
        {
            int start = (int)(t.Start * Rate);
            if (start >= buffer.Length) continue;
            int length = Math.Max(1, (int)(t.Length * Rate));
            var layer = new float[wrap ? length : Math.Min(length, buffer.Length - start)];
            RenderLayer(t, layer, periodic: false);
            Filter(t, layer, periodic: false);
            for (int i = 0; i < layer.Length; i++) buffer[(start + i) % buffer.Length] += layer[i];
        }
        return buffer;
    }

    /// <summary>A sound that loops without a seam. Every frequency and modulation rate is moved to the nearest whole
    /// number of cycles per loop, noise repeats with the loop, the filters run over the loop twice so they start it
    /// in the state they end it in, and envelopes are ignored (a loop is steady; its player shapes it).</summary>
    public static SoundClip Loop(string name, float seconds, float peak, params Tone[] tones)
    {
        int n = Math.Max(2, (int)(seconds * Rate));
        var buffer = new float[n];
        float cycle = Rate / (float)n;
        foreach (var t0 in tones)
        {
            var t = t0;
            t.Freq = Snap(t.Freq, cycle);
            t.FreqEnd = 0f;
            t.VibratoRate = Snap(t.VibratoRate, cycle);
            t.TremoloRate = Snap(t.TremoloRate, cycle);
            t.LowPassEnd = 0f;
            var layer = new float[n];
            RenderLayer(t, layer, periodic: true);
            Filter(t, layer, periodic: true);
            for (int i = 0; i < n; i++) buffer[i] += layer[i];
        }
        Normalize(buffer, peak);
        return new SoundClip(name, buffer, loop: true);
    }

    static float Snap(float hz, float cycle) => hz <= 0f ? 0f : MathF.Max(cycle, MathF.Round(hz / cycle) * cycle);

    static void RenderLayer(in Tone t, float[] layer, bool periodic)
    {
        int n = layer.Length;
        float seconds = n / (float)Rate;
        float f0 = MathF.Max(1f, t.Freq), f1 = t.FreqEnd > 0f ? t.FreqEnd : f0;
        double phase = 0, vibPhase = 0;
        uint noise = t.Seed == 0 ? 1u : t.Seed;
        for (int i = 0; i < n; i++)
        {
            float time = i / (float)Rate;
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            float freq = f0 * MathF.Pow(f1 / f0, u);
            if (t.VibratoDepth != 0f && t.VibratoRate > 0f)
                freq *= MathF.Pow(2f, t.VibratoDepth / 12f * MathF.Sin((float)(2 * Math.PI * vibPhase)));
            float dt = freq / Rate;
            float p = (float)phase;
            float s = t.Wave switch
            {
                Wave.Sine => MathF.Sin(2f * MathF.PI * p),
                Wave.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Wave.Saw => 2f * p - 1f - PolyBlep(p, dt),
                Wave.Square => (p < t.Duty ? 1f : -1f) + PolyBlep(p, dt) - PolyBlep(Fract(p + 1f - t.Duty), dt),
                _ => NextNoise(ref noise),
            };
            float level = t.Gain;
            if (!periodic) level *= Envelope(t, time, seconds);
            if (t.TremoloDepth > 0f && t.TremoloRate > 0f)
                level *= 1f - t.TremoloDepth * 0.5f * (1f - MathF.Cos(2f * MathF.PI * t.TremoloRate * time));
            layer[i] = s * level;
            phase += dt;
            if (phase >= 1) phase -= Math.Floor(phase);
            vibPhase += t.VibratoRate / Rate;
            if (vibPhase >= 1) vibPhase -= 1;
        }
    }

    static float Envelope(in Tone t, float time, float length)
    {
        float level;
        if (t.Attack > 0f && time < t.Attack) level = time / t.Attack;
        else if (t.Decay > 0f) level = t.Sustain + (1f - t.Sustain) * MathF.Exp(-5f * (time - t.Attack) / t.Decay);
        else level = t.Sustain;
        float left = length - time;
        if (t.Release > 0f && left < t.Release) level *= MathF.Max(0f, left / t.Release);
        return level;
    }

    // Two one-pole low-passes in a row (12 dB per octave), then a one-pole high-pass.
    static void Filter(in Tone t, float[] layer, bool periodic)
    {
        if (t.LowPass <= 0f && t.HighPass <= 0f) return;
        int n = layer.Length;
        int passes = periodic ? 2 : 1;
        var src = periodic ? (float[])layer.Clone() : layer;
        float lp1 = 0f, lp2 = 0f, hpLow = 0f;
        float c0 = t.LowPass, c1 = t.LowPassEnd > 0f ? t.LowPassEnd : t.LowPass;
        float hp = t.HighPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * t.HighPass / Rate) : 0f;
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < n; i++)
            {
                float x = src[i];
                if (c0 > 0f)
                {
                    float cutoff = c0 * MathF.Pow(c1 / c0, n > 1 ? i / (float)(n - 1) : 0f);
                    float a = 1f - MathF.Exp(-2f * MathF.PI * MathF.Min(cutoff, Rate * 0.45f) / Rate);
                    lp1 += (x - lp1) * a;
                    lp2 += (lp1 - lp2) * a;
                    x = lp2;
                }
                if (hp > 0f)
                {
                    hpLow += (x - hpLow) * hp;
                    x -= hpLow;
                }
                if (pass == passes - 1) layer[i] = x;
            }
    }

    static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-9f) return;
        float k = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    static void RampEdges(float[] buffer, float seconds)
    {
        int n = Math.Min(buffer.Length / 2, Math.Max(1, (int)(seconds * Rate)));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            buffer[i] *= k;
            buffer[buffer.Length - 1 - i] *= k;
        }
    }

    // Smooths the jump of a saw or square wave over one sample either side, which keeps high notes from aliasing.
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    static float Fract(float x) => x - MathF.Floor(x);

    static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
