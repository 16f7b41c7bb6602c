using Wormline.Bench;

namespace Wormline.Desktop.Tests;

/// <summary>The loudness meter the sound device tests measure recordings with, against signals whose loudness broadcast
/// meters agree on (the EBU's meter test signals, shortened).</summary>
public sealed class LoudnessMeterTests
{
    const int Rate = 48000;

    // Stereo, both channels alike: each (seconds, dBFS) piece a sine of that peak level.
    static float[] Sine(double hz, double phase, params (double seconds, double dbfs)[] pieces)
    {
        var list = new List<float>();
        long n = 0;
        foreach (var (seconds, dbfs) in pieces)
        {
            double amp = double.IsNegativeInfinity(dbfs) ? 0 : Math.Pow(10, dbfs / 20);
            for (int i = 0; i < (int)(seconds * Rate); i++, n++)
            {
                var s = (float)(amp * Math.Sin(2 * Math.PI * hz * n / Rate + phase));
                list.Add(s);
                list.Add(s);
            }
        }
        return list.ToArray();
    }

    // Each signal as (seconds, dBFS) pieces of a 1 kHz sine, and the loudness it reads.
    static readonly Dictionary<string, ((double, double)[] pieces, double lufs)> Signals = new()
    {
        ["1 kHz at -23 dBFS"] = ([(20, -23)], -23),
        ["1 kHz at -33 dBFS"] = ([(20, -33)], -33),
        // The quieter stretches fall under the relative gate (13 LU under) and leave the loud one's level.
        ["-36, -23, -36 dBFS"] = ([(4, -36), (20, -23), (4, -36)], -23),
        // Under -70 LUFS nothing counts, so silence around a tone does not lower it.
        ["silence, -23 dBFS, silence"] = ([(5, double.NegativeInfinity), (20, -23), (5, double.NegativeInfinity)], -23),
    };

    public static TheoryData<string> SignalNames => new(Signals.Keys);

    [Theory]
    [MemberData(nameof(SignalNames))]
    public void Integrated_loudness_reads_as_broadcast_meters_read_it(string signal)
    {
        var (pieces, lufs) = Signals[signal];
        var r = Loudness.Measure(Sine(1000, 0, pieces));
        Assert.True(Math.Abs(r.Integrated - lufs) <= 0.1, $"{signal}: {r.Integrated:0.00} LUFS, not {lufs}");
    }

    [Fact]
    public void Silence_has_no_integrated_loudness_and_a_burst_shows_in_the_momentary_loudness_only()
    {
        Assert.True(double.IsNegativeInfinity(Loudness.Measure(new float[2 * Rate * 3]).Integrated));
        // Half a second at -10 dBFS in 10 s at -30: the loudest 400 ms reads the burst alone; the integrated is the
        // power over the whole (9.5 s at a hundredth of the burst's power and 0.5 s at the burst's), -22.2 LUFS.
        var r = Loudness.Measure(Sine(1000, 0, (5, -30), (0.5, -10), (4.5, -30)));
        Assert.True(Math.Abs(r.MaxMomentary + 10) <= 0.2, $"loudest 400 ms {r.MaxMomentary:0.00} LUFS");
        Assert.True(Math.Abs(r.Integrated + 22.2) <= 0.3, $"integrated {r.Integrated:0.00} LUFS");
    }

    [Fact]
    public void True_peak_finds_the_crest_between_samples()
    {
        // A quarter of the rate at 45°: every sample at ±0.707 (-3 dBFS) while the wave itself reaches full scale.
        var r = Loudness.Measure(Sine(Rate / 4.0, Math.PI / 4, (1, 0)));
        Assert.True(Math.Abs(r.SamplePeakDb + 3.01) < 0.05, $"sample peak {r.SamplePeakDb:0.00} dBFS");
        Assert.True(r.TruePeakDb is > -0.4 and < 0.2, $"true peak {r.TruePeakDb:0.00} dBTP");
    }
}
