namespace Wormline.LevelFlow;

/// <summary>The three stars of a won level, as bits: finished, every candy eaten, under par.</summary>
[Flags]
public enum RunStars
{
    None = 0,
    Finished = 1,
    AllCandy = 2,
    UnderPar = 4,
}

public static class RunStarRules
{
    /// <summary>A level without a par of its own gets this much more than its winning script takes.</summary>
    public const float ParFromScript = 1.25f;

    /// <summary>The stars of one run. A level without candy gives its candy star to every finish; a run exactly on
    /// par is not under it.</summary>
    public static RunStars For(bool finished, int candyEaten, int candyTotal, int centiseconds, int? parCentiseconds)
    {
        if (!finished) return RunStars.None;
        var stars = RunStars.Finished;
        if (candyEaten >= candyTotal) stars |= RunStars.AllCandy;
        if (parCentiseconds is { } par && centiseconds < par) stars |= RunStars.UnderPar;
        return stars;
    }

    public static int Count(RunStars stars) => System.Numerics.BitOperations.PopCount((uint)(stars & (RunStars.Finished | RunStars.AllCandy | RunStars.UnderPar)));
}
