/*
 * Measures the game's clips by rendering them offline and comparing levels in decibels or energy
 * by frequency. Each test gets a mono signal from Mono, which plays the clips through a new Mixer,
 * then hands slices of it to Db or a windowed copy to Fft. The assertions are on ratios or
 * differences of level, so a gain common to both sides cancels out.
 */
using System.Numerics;
using Wormline.Engine.Audio;
using Wormline.Game.Sound;

namespace Wormline.Game.Tests.Sound;

/// <summary>How the game's sounds come out of the mixer: what a listener would hear, measured on the output.</summary>
public class SoundBankTests
{
    const int Rate = Mixer.SampleRate;
    static SoundBank Bank => SoundBank.Shared;

    /// <summary>
    /// The delays in more are seconds from the start of the render, and whatever sounds past the
    /// given length is cut off.
    /// </summary>
    static float[] Mono(SoundClip clip, float seconds, params (SoundClip clip, float delay)[] more)
    {
        var mixer = new Mixer();
        mixer.Play(clip);
        foreach (var (c, d) in more) mixer.Play(c, new PlayOptions { Delay = d });
        var stereo = new float[2 * (int)(seconds * Rate)];
        mixer.Render(stereo);
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = stereo[2 * i] + stereo[2 * i + 1];
        return mono;
    }

    /// <summary>
    /// Mean power in dB. The small term keeps the logarithm finite: silence, or an empty span,
    /// gives 10·log10(1e-20) = −200.
    /// </summary>
    static double Db(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += (double)x * x;
        return 10 * Math.Log10(sum / Math.Max(1, s.Length) + 1e-20);
    }

    [Fact]
    public void The_music_plays_on_through_every_bar_line_and_round_the_loop()
    {
        // Two times round, so the seam is heard as well as the bar lines inside the loop.
        var heard = Mono(Bank.Music, 2 * Bank.Music.Seconds);
        double whole = Db(heard);
        const int Window = Rate / 100;
        double quietest = double.MaxValue;
        int at = 0;
        // The 10 ms windows do not overlap, and a remainder shorter than one is left out.
        for (int i = 0; i + Window <= heard.Length; i += Window)
        {
            double db = Db(heard.AsSpan(i, Window));
            if (db < quietest) { quietest = db; at = i; }
        }
        Assert.True(quietest > whole - 20, $"the music drops to {quietest - whole:0.0} dB at {at / (float)Rate:0.00} s");
    }

    [Fact]
    public void The_saw_whirrs_with_most_of_its_energy_under_3_kHz()
    {
        var heard = Mono(Bank.SawWhirr, 1f);
        // Fft needs a power of two, and the second of sound rendered above must hold at least this
        // many samples.
        const int N = 32768;
        var bins = new Complex[N];
        // The Hann window fades both ends to zero, so the cut edges leak little energy into
        // distant bins.
        for (int i = 0; i < N; i++) bins[i] = heard[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (N - 1)));
        Fft(bins);
        double low = 0, all = 0;
        // Bin 0 is the constant offset, and for real input the upper half mirrors the lower, so
        // neither is counted.
        for (int k = 1; k < N / 2; k++)
        {
            double e = bins[k].Magnitude * bins[k].Magnitude;
            all += e;
            if (k * (double)Rate / N < 3000) low += e;
        }
        Assert.True(low / all > 0.95, $"only {100 * low / all:0}% of the saw's energy is under 3 kHz");
    }

    [Fact]
    public void The_first_pop_after_a_tear_is_heard_over_the_snap()
    {
        // The halves first pop about 60 ms after the snap: in the pop's first 50 ms the snap has died away under it.
        const float PopAt = 0.06f;
        var snap = Mono(Bank.Snap, 0.3f);
        var both = Mono(Bank.Snap, 0.3f, (Bank.Pop, PopAt));
        int from = (int)(PopAt * Rate), to = from + Rate / 20;
        double tail = Db(snap.AsSpan(from, to - from)), pop = Db(both.AsSpan(from, to - from));
        Assert.True(pop - tail > 30, $"the pop is only {pop - tail:0.0} dB over the snap's tail");
    }

    static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Bit-reversal order: j counts up with its carry running from the top bit down, so for n =
        // 8 it goes 4, 2, 6, 1. Swapping only when i < j keeps a pair from being swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var u = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var x = a[i + k];
                    var y = a[i + k + len / 2] * u;
                    a[i + k] = x + y;
                    a[i + k + len / 2] = x - y;
                    u *= w;
                }
            }
        }
    }
}
