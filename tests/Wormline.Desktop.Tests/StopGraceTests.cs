namespace Wormline.Desktop.Tests;

public sealed class StopGraceTests
{
    /// <summary>The grace covers the whole run after a stop request, the shutdown after the loop included: only a
    /// finished run is let be.</summary>
    [Fact]
    public async Task ARunStillGoingWhenTheGraceEndsIsCutOffAndAFinishedOneIsNot()
    {
        var stuck = new StopGrace();
        var cut = new TaskCompletionSource();
        stuck.Start(TimeSpan.FromMilliseconds(50), () => cut.SetResult());
        Assert.Same(cut.Task, await Task.WhenAny(cut.Task, Task.Delay(TimeSpan.FromSeconds(10))));

        var finished = new StopGrace();
        bool cutFinished = false;
        finished.Start(TimeSpan.FromMilliseconds(200), () => cutFinished = true);
        finished.Finished();
        await Task.Delay(600);
        Assert.False(cutFinished);
    }
}
