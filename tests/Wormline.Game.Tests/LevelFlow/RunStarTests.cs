using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Tests.LevelFlow;

public class RunStarTests
{
    const RunStars F = RunStars.Finished, C = RunStars.AllCandy, P = RunStars.UnderPar;

    // finished, candy eaten of total, time and par in hundredths: the stars earned.
    [Theory]
    [InlineData(false, 3, 3, 100, 500, RunStars.None)]
    [InlineData(true, 2, 3, 600, 500, F)]
    [InlineData(true, 3, 3, 600, 500, F | C)]
    [InlineData(true, 2, 3, 499, 500, F | P)]
    [InlineData(true, 3, 3, 499, 500, F | C | P)]
    // On par is not under it; a level without candy gives the candy star; a level without a par never gives the third.
    [InlineData(true, 3, 3, 500, 500, F | C)]
    [InlineData(true, 0, 0, 100, 500, F | C | P)]
    [InlineData(true, 0, 0, 100, null, F | C)]
    public void EachConditionEarnsItsOwnStar(bool finished, int eaten, int total, int time, int? par, RunStars expected)
    {
        var stars = RunStarRules.For(finished, eaten, total, time, par);
        Assert.Equal(expected, stars);
        Assert.Equal(System.Numerics.BitOperations.PopCount((uint)expected), RunStarRules.Count(stars));
    }

    // A script's time runs from its first press to its last let-go; waits before the first press and after the last
    // let-go do not count, a key tap and a click take one frame.
    [Theory]
    [InlineData("wait 0.5; hold 0.6; release; wait 3", 0.6f + 1f / 60f)]
    [InlineData("wait 1; hold 0.5; release; wait 2; drag 40 1; release; wait 5", 0.5f + 1f / 60f + 2f + 1f + 1f / 60f)]
    [InlineData("wait 1; key Space; wait 2", 1f / 60f)]
    public void AWinningScriptsTimeIsFromItsFirstPressToItsLastLetGo(string script, float seconds)
    {
        Assert.Equal(seconds, BestRunFiles.WinningScriptSeconds(InputScript.Parse(script))!.Value, 4);
        Assert.Null(BestRunFiles.WinningScriptSeconds(InputScript.Parse("wait 3")));
    }
}
