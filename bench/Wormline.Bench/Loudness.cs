namespace Wormline.Bench;

/// <summary>Loudness of interleaved stereo at 48 kHz as broadcast meters measure it: K-weighting (a high shelf for
/// the head and a high-pass for the ear's weak bass), mean square over 400 ms blocks every 100 ms, integrated over the
/// blocks above −70 LUFS and then above 10 LU under their own mean; true peak from the signal oversampled four times.</summary>
public static class Loudness
{
    const int Rate = 48000;
    const int Block = Rate * 4 / 10, Hop = Rate / 10;

    public readonly record struct Result(double Integrated, double MaxMomentary, double TruePeakDb, double SamplePeakDb, int Blocks)
    {
        public static string Db(double v) => double.IsNegativeInfinity(v) ? "-inf" : v.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }

    public static Result Measure(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        var power = KWeightedPower(interleaved, frames);
        // Prefix sums make each block's mean square one subtraction.
        var sum = new double[frames + 1];
        for (int i = 0; i < frames; i++) sum[i + 1] = sum[i] + power[i];
        var blocks = new List<double>();
        for (int start = 0; start + Block <= frames; start += Hop) blocks.Add((sum[start + Block] - sum[start]) / Block);

        double maxMomentary = double.NegativeInfinity;
        foreach (var z in blocks) maxMomentary = Math.Max(maxMomentary, Lufs(z));
        var loud = blocks.Where(z => Lufs(z) > -70).ToList();
        double integrated = double.NegativeInfinity;
        if (loud.Count > 0)
        {
            double relative = Lufs(loud.Average()) - 10;
            var kept = loud.Where(z => Lufs(z) > relative).ToList();
            if (kept.Count > 0) integrated = Lufs(kept.Average());
        }
        double samplePeak = 0;
        foreach (var s in interleaved) samplePeak = Math.Max(samplePeak, Math.Abs(s));
        return new Result(integrated, maxMomentary, Db(TruePeak(interleaved, frames)), Db(samplePeak), blocks.Count);
    }

    /// <summary>What a level's winning play misses of the mix's targets, by more than <paramref name="margin"/> (LU, and
    /// dB for the true peak), from the whole mix, the music bed alone and the effects alone: integrated −18 ± 2 LUFS,
    /// true peak at most −1 dBTP, the bed 10 to 14 LU under the effects, and no 400 ms more than 6 LU over the
    /// integrated (the loudest effect with everything under it).</summary>
    public static List<string> Misses(Result mix, Result bed, Result effects, double margin = 0)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        double over = mix.MaxMomentary - mix.Integrated, under = effects.Integrated - bed.Integrated;
        var missed = new List<string>();
        if (!(Math.Abs(mix.Integrated + 18) <= 2 + margin)) missed.Add(string.Format(inv, "integrated {0:0.0} LUFS, not -18 ± 2", mix.Integrated));
        if (!(mix.TruePeakDb <= -1 + margin)) missed.Add(string.Format(inv, "true peak {0:0.0} dBTP, over -1", mix.TruePeakDb));
        if (!(under >= 10 - margin && under <= 14 + margin)) missed.Add(string.Format(inv, "the music bed {0:0.0} LU under the effects, not 10-14", under));
        if (!(over <= 6 + margin)) missed.Add(string.Format(inv, "the loudest 400 ms {0:0.0} LU over the integrated, more than 6", over));
        return missed;
    }

    /// <summary>The figures <see cref="Misses"/> judges, in a line.</summary>
    public static string Describe(Result mix, Result bed, Result effects) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "integrated {0:0.0} LUFS, loudest 400 ms {1:0.0} ({2:0.0} over), true peak {3:0.0} dBTP; music bed {4:0.0}, effects {5:0.0}: the bed {6:0.0} LU under",
        mix.Integrated, mix.MaxMomentary, mix.MaxMomentary - mix.Integrated, mix.TruePeakDb, bed.Integrated, effects.Integrated, effects.Integrated - bed.Integrated);

    /// <summary>Momentary loudness (400 ms) of each 100 ms step, for finding where a mix is loudest.</summary>
    public static double[] Momentary(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        var power = KWeightedPower(interleaved, frames);
        var sum = new double[frames + 1];
        for (int i = 0; i < frames; i++) sum[i + 1] = sum[i] + power[i];
        var list = new List<double>();
        for (int start = 0; start + Block <= frames; start += Hop) list.Add(Lufs((sum[start + Block] - sum[start]) / Block));
        return list.ToArray();
    }

    static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);
    static double Db(double amplitude) => amplitude <= 0 ? double.NegativeInfinity : 20 * Math.Log10(amplitude);

    // Per frame, the sum over both channels of the K-weighted sample squared.
    static double[] KWeightedPower(ReadOnlySpan<float> x, int frames)
    {
        var power = new double[frames];
        for (int c = 0; c < 2; c++)
        {
            var shelf = new Biquad(1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585);
            var highPass = new Biquad(1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621);
            for (int i = 0; i < frames; i++)
            {
                double y = highPass.Next(shelf.Next(x[2 * i + c]));
                power[i] += y * y;
            }
        }
        return power;
    }

    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double x1, x2, y1, y2;

        public double Next(double x)
        {
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            return y;
        }
    }

    // Four phases of a 48-tap windowed-sinc interpolator (12 taps each): the peaks between samples that a
    // converter's reconstruction reaches.
    static double TruePeak(ReadOnlySpan<float> x, int frames)
    {
        const int Phases = 4, Taps = 12;
        var kernel = new double[Phases, Taps];
        for (int p = 0; p < Phases; p++)
            for (int k = 0; k < Taps; k++)
            {
                double t = k - Taps / 2 + 1 - p / (double)Phases;
                double sinc = t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / (Taps / 2.0));
                kernel[p, k] = sinc * w;
            }
        double peak = 0;
        for (int c = 0; c < 2; c++)
            for (int i = 0; i < frames; i++)
                for (int p = 0; p < Phases; p++)
                {
                    double acc = 0;
                    for (int k = 0; k < Taps; k++)
                    {
                        int j = i + k - Taps / 2 + 1;
                        if ((uint)j < (uint)frames) acc += kernel[p, k] * x[2 * j + c];
                    }
                    peak = Math.Max(peak, Math.Abs(acc));
                }
        return peak;
    }
}
