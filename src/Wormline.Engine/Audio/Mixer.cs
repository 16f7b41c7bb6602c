using System.Runtime.InteropServices;

namespace Wormline.Engine.Audio;

/// <summary>Mixes up to <see cref="MaxVoices"/> sounds into interleaved stereo float frames on demand: per voice a
/// level, a playback rate, a place in the stereo field and fades; an effects and a music bus; the sound switch; and
/// a limiter so that any number of sounds at once stays below full scale. It allocates nothing while it renders or
/// starts sounds, and it knows nothing of devices: a host pulls frames from it into whatever plays them, from the
/// game's thread or from a device's own (each call holds the mixer's lock, so the two never meet mid-change).</summary>
public sealed class Mixer
{
    public const int SampleRate = 48000;
    public const int MaxVoices = 32;
    /// <summary>Frames per internal block: level, pan and rate changes glide linearly across one block.</summary>
    public const int BlockFrames = 256;
    /// <summary>Shortest fade at a sound's start and stop, seconds: anything shorter is heard as a click.</summary>
    public const float EdgeFade = 0.003f;
    /// <summary>Fade of the sound switch, seconds: the output is exactly silent this long after switching off.</summary>
    public const float SwitchFade = 0.005f;
    /// <summary>The limiter's ceiling, about −1.5 dBFS: low enough that the peaks a converter rebuilds between
    /// samples stay under −1 dBFS too.</summary>
    public const float LimiterThreshold = 0.84f;
    const float LimiterRelease = 0.08f;
    // Level, pan and rate changes asked for between blocks reach about two thirds of the way in this time.
    const float GlideTime = 0.015f;
    const float EdgeSamples = EdgeFade * SampleRate;

    struct Voice
    {
        public SoundClip? Clip;
        public int Generation;
        public AudioBus Bus;
        // Place in the clip, in samples. A double: a float would lose the fraction in long clips, and stepping it
        // is one addition, where splitting it into whole and fraction every sample would chain conversions.
        public double Position;
        public float Rate, TargetRate;
        public float Gain, TargetGain;
        public float Pan, TargetPan;
        public float Left, Right;
        public float Fade, FadeStep;
        public int Delay;
        public bool PastSwitch;
    }

    readonly Lock gate = new();
    readonly Voice[] voices = new Voice[MaxVoices];
    readonly float[] busGain = { 1f, 1f };
    readonly float[] busTarget = { 1f, 1f };
    readonly float[] mixL = new float[BlockFrames];
    readonly float[] mixR = new float[BlockFrames];
    // Sounds that confirm the switch itself: mixed after it, so its fade neither cuts nor hides them.
    readonly float[] pastL = new float[BlockFrames];
    readonly float[] pastR = new float[BlockFrames];
    readonly Dictionary<SoundClip, int> plays = new();
    readonly List<SoundClip> known = new();
    float master = 1f, masterTarget = 1f;
    float limiterGain = 1f;
    readonly float limiterRelease = 1f - MathF.Exp(-1f / (LimiterRelease * SampleRate));
    readonly float switchStep = 1f / (SwitchFade * SampleRate);
    int generationCounter;

    /// <summary>Largest absolute sample written since the statistics were reset.</summary>
    public float Peak { get; private set; }
    /// <summary>Output samples at or beyond full scale (a device would clip them): 0 while the limiter works.</summary>
    public long ClippedSamples { get; private set; }
    /// <summary>Frames in which the mix rose over the limiter's ceiling and was pulled down.</summary>
    public long LimitedFrames { get; private set; }
    /// <summary>Sounds that found no free voice and were not started.</summary>
    public long DroppedSounds { get; private set; }
    public long FramesRendered { get; private set; }

    /// <summary>Each sound given a voice, with the frame of the output at which it begins (its delay included):
    /// for tools that follow sounds to the device. Nothing listens in play.</summary>
    public event Action<SoundClip, long>? Started;

    /// <summary>The sound switch. Off fades everything out over <see cref="SwitchFade"/> and then writes exact
    /// zeros; sounds started while off are counted but not heard, and looping ones wait silently for the switch.</summary>
    public bool Enabled
    {
        get => masterTarget > 0f;
        set { lock (gate) masterTarget = value ? 1f : 0f; }
    }

    /// <summary>Sets the switch with no fade (the state stored from an earlier run, before any sound was made).</summary>
    public void SetEnabledAtOnce(bool on)
    {
        lock (gate)
        {
            masterTarget = master = on ? 1f : 0f;
            if (!on) SilenceOneShots();
        }
    }

    bool Muted => master <= 0f && masterTarget <= 0f;

    public float GetBusGain(AudioBus bus) => busTarget[(int)bus];

    /// <summary>Sets a bus's level; it glides there rather than jumping.</summary>
    public void SetBusGain(AudioBus bus, float gain) { lock (gate) busTarget[(int)bus] = Clean(gain, 0f, 4f, 1f); }

    /// <summary>Makes a sound known so that the play counts list it before it first plays.</summary>
    public void Register(SoundClip clip)
    {
        lock (gate) if (plays.TryAdd(clip, 0)) known.Add(clip);
    }

    /// <summary>The sounds known, in the order they became known, and how often each was started.</summary>
    public IReadOnlyList<SoundClip> KnownSounds => known;
    public int PlayCount(SoundClip clip) => plays.TryGetValue(clip, out int n) ? n : 0;

    /// <summary>Starts a sound. A one-shot started while the switch is off is counted and skipped.</summary>
    public VoiceHandle Play(SoundClip clip, in PlayOptions options)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate) return Start(clip, options);
    }

    VoiceHandle Start(SoundClip clip, in PlayOptions options)
    {
        if (!plays.ContainsKey(clip)) Register(clip);
        CollectionsMarshal.GetValueRefOrNullRef(plays, clip)++;
        if (Muted && !clip.Loop && !options.PastSwitch) return VoiceHandle.None;
        int free = -1;
        for (int i = 0; i < voices.Length; i++) if (voices[i].Clip is null) { free = i; break; }
        if (free < 0) { DroppedSounds++; return VoiceHandle.None; }

        ref var v = ref voices[free];
        v.Clip = clip;
        v.Generation = ++generationCounter == 0 ? ++generationCounter : generationCounter;
        v.Bus = options.Bus;
        v.Position = 0;
        v.Rate = v.TargetRate = Clean(options.Pitch, 0.05f, 8f, 1f);
        v.Gain = v.TargetGain = Clean(options.Gain, 0f, 4f, 1f);
        v.Pan = v.TargetPan = Clean(options.Pan, -1f, 1f, 0f);
        (v.Left, v.Right) = ChannelGains(v.Gain * busGain[(int)v.Bus], v.Pan);
        v.Fade = 0f;
        v.FadeStep = 1f / (MathF.Max(EdgeFade, Clean(options.FadeIn, 0f, 60f, 0f)) * SampleRate);
        v.Delay = (int)(Clean(options.Delay, 0f, 60f, 0f) * SampleRate);
        v.PastSwitch = options.PastSwitch && !clip.Loop;
        Started?.Invoke(clip, FramesRendered + v.Delay);
        return new VoiceHandle(free, v.Generation);
    }

    public VoiceHandle Play(SoundClip clip) => Play(clip, new PlayOptions());

    public bool IsPlaying(VoiceHandle h) { lock (gate) return Find(h) >= 0; }

    public void SetGain(VoiceHandle h, float gain) { lock (gate) { int i = Find(h); if (i >= 0) voices[i].TargetGain = Clean(gain, 0f, 4f, 0f); } }
    public void SetPitch(VoiceHandle h, float pitch) { lock (gate) { int i = Find(h); if (i >= 0) voices[i].TargetRate = Clean(pitch, 0.05f, 8f, 1f); } }
    public void SetPan(VoiceHandle h, float pan) { lock (gate) { int i = Find(h); if (i >= 0) voices[i].TargetPan = Clean(pan, -1f, 1f, 0f); } }

    /// <summary>Fades a sound out over <paramref name="fadeOut"/> seconds (at least <see cref="EdgeFade"/>) and frees its voice.</summary>
    public void Stop(VoiceHandle h, float fadeOut = EdgeFade)
    {
        lock (gate) StopVoice(h, fadeOut);
    }

    void StopVoice(VoiceHandle h, float fadeOut)
    {
        int i = Find(h);
        if (i < 0) return;
        ref var v = ref voices[i];
        // Nothing is heard while muted or before a delayed start, so there is nothing to fade.
        if ((Muted && !v.PastSwitch) || v.Delay > 0) { v = default; return; }
        float step = -1f / (MathF.Max(EdgeFade, Clean(fadeOut, 0f, 60f, 0f)) * SampleRate);
        // A stop already fading faster keeps its pace.
        if (v.FadeStep > step) v.FadeStep = step;
    }

    /// <summary>Fades every sound out.</summary>
    public void StopAll(float fadeOut = EdgeFade)
    {
        lock (gate)
            for (int i = 0; i < voices.Length; i++)
                if (voices[i].Clip is not null) StopVoice(new VoiceHandle(i, voices[i].Generation), fadeOut);
    }

    public int ActiveVoices
    {
        get { lock (gate) { int n = 0; for (int i = 0; i < voices.Length; i++) if (voices[i].Clip is not null) n++; return n; } }
    }

    public void ResetStatistics()
    {
        lock (gate)
        {
            Peak = 0f;
            ClippedSamples = LimitedFrames = DroppedSounds = FramesRendered = 0;
        }
    }

    int Find(VoiceHandle h)
    {
        if (h.IsNone || (uint)h.Index >= MaxVoices) return -1;
        ref var v = ref voices[h.Index];
        return v.Clip is not null && v.Generation == h.Generation ? h.Index : -1;
    }

    // ---- rendering ----

    /// <summary>Fills <paramref name="interleaved"/> (left, right, left, right …) with the next frames of the mix and
    /// returns the number of the first of them (the frames rendered before).</summary>
    public long Render(Span<float> interleaved)
    {
        lock (gate) return RenderFrames(interleaved);
    }

    long RenderFrames(Span<float> interleaved)
    {
        long first = FramesRendered;
        int frames = interleaved.Length / 2;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            RenderBlock(interleaved.Slice(2 * done, 2 * n), n);
            done += n;
        }
        // An odd trailing float has no partner channel; leave it silent rather than half a frame of sound.
        if ((interleaved.Length & 1) == 1) interleaved[^1] = 0f;
        FramesRendered += frames;
        return first;
    }

    void RenderBlock(Span<float> output, int n)
    {
        bool past = false;
        for (int i = 0; i < voices.Length && !past; i++) past = voices[i].PastSwitch;
        if (Muted && !past)
        {
            output.Clear();
            return;
        }
        Array.Clear(mixL, 0, n);
        Array.Clear(mixR, 0, n);
        if (past)
        {
            Array.Clear(pastL, 0, n);
            Array.Clear(pastR, 0, n);
        }

        float glide = 1f - MathF.Exp(-n / (GlideTime * SampleRate));
        Span<float> busStart = stackalloc float[2];
        for (int b = 0; b < 2; b++)
        {
            busStart[b] = busGain[b];
            busGain[b] += (busTarget[b] - busGain[b]) * glide;
        }
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip is null || (Muted && !v.PastSwitch)) continue;
            if (v.PastSwitch) MixVoice(ref v, n, glide, pastL, pastR);
            else MixVoice(ref v, n, glide, mixL, mixR);
        }

        MasterAndLimit(output, n, past);
        if (Muted) SilenceOneShots();
    }

    void MixVoice(ref Voice v, int n, float glide, float[] intoL, float[] intoR)
    {
        int start = 0;
        if (v.Delay > 0)
        {
            if (v.Delay >= n) { v.Delay -= n; return; }
            start = v.Delay;
            v.Delay = 0;
        }
        v.Gain += (v.TargetGain - v.Gain) * glide;
        v.Pan += (v.TargetPan - v.Pan) * glide;
        float rate0 = v.Rate;
        v.Rate += (v.TargetRate - v.Rate) * glide;
        var (l1, r1) = ChannelGains(v.Gain * busGain[(int)v.Bus], v.Pan);
        float l = v.Left, r = v.Right;
        int count = n - start;
        float inv = 1f / count;
        float dl = (l1 - l) * inv, dr = (r1 - r) * inv, drate = (v.Rate - rate0) * inv;
        float rate = rate0;

        var samples = v.Clip!.Samples;
        int len = samples.Length;
        bool loop = v.Clip.Loop;
        double pos = v.Position;
        float fade = v.Fade, fadeStep = v.FadeStep;
        bool fading = fadeStep != 0f;
        // Only a one-shot within reach of its end this block pays for the end fade.
        float fastest = MathF.Max(rate0, v.Rate);
        bool nearEnd = !loop && len - 1 - pos < (count + EdgeSamples) * fastest + 2f;
        int end = loop ? len : len - 1;
        bool ended = false;
        // Spans of exactly the block's length let the compiler drop the bounds checks on the mix buffers.
        var outL = intoL.AsSpan(0, n);
        var outR = intoR.AsSpan(0, n);
        for (int k = start; k < outL.Length; k++)
        {
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            int i1 = idx + 1;
            if (i1 >= len) i1 = loop ? 0 : len - 1;
            float a = samples[idx];
            float s = a + (samples[i1] - a) * frac;
            // A one-shot fades over its last few milliseconds too, so a clip cut off mid-wave ends without a click.
            if (nearEnd)
            {
                float left = (float)(len - 1 - pos) / rate;
                if (left < EdgeSamples) s *= MathF.Max(0f, left) / EdgeSamples;
            }
            if (fading)
            {
                fade += fadeStep;
                if (fade >= 1f) { fade = 1f; fadeStep = 0f; fading = false; }
                else if (fade <= 0f && fadeStep < 0f) { ended = true; break; }
                s *= fade;
            }
            outL[k] += s * l;
            outR[k] += s * r;
            l += dl; r += dr;

            pos += rate;
            rate += drate;
            if (pos >= end)
            {
                if (!loop) { ended = true; break; }
                pos %= len;
            }
        }
        if (ended) { v = default; return; }
        v.Position = pos;
        v.Fade = fade;
        v.FadeStep = fadeStep;
        v.Left = l1;
        v.Right = r1;
    }

    void MasterAndLimit(Span<float> output, int n, bool past)
    {
        float m = master, target = masterTarget, step = switchStep;
        float g = limiterGain, release = limiterRelease;
        float peak = Peak;
        for (int k = 0; k < n; k++)
        {
            if (m != target) m = m < target ? MathF.Min(target, m + step) : MathF.Max(target, m - step);
            float a = mixL[k] * m, b = mixR[k] * m;
            if (past) { a += pastL[k]; b += pastR[k]; }
            if (!float.IsFinite(a)) a = 0f;
            if (!float.IsFinite(b)) b = 0f;
            // Peak limiter: the gain falls at once to keep the frame under the ceiling and recovers slowly.
            g += (1f - g) * release;
            float level = MathF.Max(MathF.Abs(a), MathF.Abs(b));
            if (level * g > LimiterThreshold) { g = LimiterThreshold / level; LimitedFrames++; }
            a *= g; b *= g;
            float fa = MathF.Abs(a), fb = MathF.Abs(b);
            if (fa >= 1f) { ClippedSamples++; a = MathF.CopySign(1f, a); }
            if (fb >= 1f) { ClippedSamples++; b = MathF.CopySign(1f, b); }
            if (fa > peak) peak = fa;
            if (fb > peak) peak = fb;
            output[2 * k] = a;
            output[2 * k + 1] = b;
        }
        master = m;
        limiterGain = g;
        Peak = MathF.Min(peak, 1f);
    }

    // Once the switch has faded everything out, one-shots are over; loops keep their voices for when it comes back.
    void SilenceOneShots()
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Clip is null || v.PastSwitch) continue;
            if (!v.Clip.Loop || v.FadeStep < 0f) v = default;
            else { v.Fade = 0f; v.FadeStep = 1f / (EdgeFade * SampleRate); }
        }
    }

    // Constant-power pan law: the sum of the squares of the two gains stays the same across the field.
    static (float left, float right) ChannelGains(float gain, float pan)
    {
        float angle = (pan + 1f) * (MathF.PI / 4f);
        return (gain * MathF.Cos(angle), gain * MathF.Sin(angle));
    }

    static float Clean(float value, float min, float max, float fallback) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
