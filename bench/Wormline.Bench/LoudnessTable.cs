using System.Globalization;
using Wormline.Engine.Audio;

namespace Wormline.Bench;

/// <summary><c>Wormline.Bench.dll loudness [LEVEL …]</c>: plays each level's winning script headless at 1/60 s and
/// measures the mix the way it leaves for the device, three times: whole, with the effects slider at 0 (the music
/// bed) and with the music slider at 0 (the effects). One line per level: integrated loudness, loudest momentary
/// (400 ms) loudness and its excess over the integrated, true peak, the bed's integrated loudness under the effects'.</summary>
static class LoudnessTable
{
    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "clips") return Clips();
        string assets = GameplayBench.AssetsDir();
        var names = args.Length > 1
            ? args.Skip(1).ToList()
            : Directory.GetFiles(Path.Combine(assets, "levels"), "*.win.txt").Select(f => Path.GetFileName(f)[..^".win.txt".Length]).Order(StringComparer.Ordinal).ToList();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("level              seconds  integrated  momentary-max  over   true-peak  music   effects  bed-under");
        bool allMet = true;
        foreach (var name in names)
        {
            var mix = WinningMix.Play(assets, name, music: 100, effects: 100);
            var bed = WinningMix.Play(assets, name, music: 100, effects: 0);
            var fx = WinningMix.Play(assets, name, music: 0, effects: 100);
            var m = Loudness.Measure(mix);
            var b = Loudness.Measure(bed);
            var e = Loudness.Measure(fx);
            double over = m.MaxMomentary - m.Integrated, under = e.Integrated - b.Integrated;
            var moments = Loudness.Momentary(mix);
            int loudest = Array.IndexOf(moments, moments.Max());
            bool met = Loudness.Misses(m, b, e).Count == 0;
            allMet &= met;
            Console.WriteLine(string.Format(inv, "{0,-18} {1,7:0.0}  {2,10}  {3,13}  {4,4:0.0}  {5,9}  {6,6}  {7,7}  {8,9:0.0}  at {10:0.0}s{9}",
                name, mix.Length / 2.0 / Mixer.SampleRate, Loudness.Result.Db(m.Integrated), Loudness.Result.Db(m.MaxMomentary), over,
                Loudness.Result.Db(m.TruePeakDb), Loudness.Result.Db(b.Integrated), Loudness.Result.Db(e.Integrated), under, met ? "" : "  (off target)", loudest / 10.0 + 0.4));
        }
        Console.WriteLine(allMet ? "every level on target" : "some levels off target");
        return allMet ? 0 : 1;
    }

    // Each of the game's sounds alone through the mixer at full gain, centred: its loudest 400 ms and its true peak.
    static int Clips()
    {
        foreach (var clip in Wormline.Game.Sound.SoundBank.Shared.All)
        {
            var mixer = new Mixer();
            mixer.Play(clip);
            var buf = new float[2 * (Math.Min(clip.Samples.Length, Mixer.SampleRate * 4) + Mixer.SampleRate / 2)];
            mixer.Render(buf);
            var r = Loudness.Measure(buf);
            Console.WriteLine($"{clip.Name,-12} {clip.Seconds,5:0.00}s  momentary-max {Loudness.Result.Db(r.MaxMomentary),6}  true-peak {Loudness.Result.Db(r.TruePeakDb),6}");
        }
        return 0;
    }
}
