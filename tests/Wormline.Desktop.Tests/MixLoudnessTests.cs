using Wormline.Bench;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Every level's winning play, headless, measured as its mix leaves for the device (the bench's table, held
/// here): a change to a sound's level, the mix or a level's play that takes a level off the loudness targets fails.</summary>
public sealed class MixLoudnessTests(ITestOutputHelper output)
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    public static TheoryData<string> Levels => new(Directory.GetFiles(Path.Combine(Assets, "levels"), "*.win.txt")
        .Select(f => Path.GetFileName(f)[..^".win.txt".Length]).Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_winning_play_meets_the_loudness_targets(string level)
    {
        var mix = Loudness.Measure(WinningMix.Play(Assets, level, music: 100, effects: 100));
        var bed = Loudness.Measure(WinningMix.Play(Assets, level, music: 100, effects: 0));
        var fx = Loudness.Measure(WinningMix.Play(Assets, level, music: 0, effects: 100));
        output.WriteLine($"{level}: {Loudness.Describe(mix, bed, fx)}");
        var missed = Loudness.Misses(mix, bed, fx);
        Assert.True(missed.Count == 0, $"{level}: " + string.Join("; ", missed));
    }
}
