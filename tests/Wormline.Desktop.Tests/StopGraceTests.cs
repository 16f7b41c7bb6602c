namespace Wormline.Desktop.Tests;

public sealed class StopGraceTests
{
    [Fact]
    public async Task AFrameStillRunningWhenTheGraceEndsIsCutOffAndAnEndedLoopIsNot()
    {
        var stuck = new StopGrace();
        var cut = new TaskCompletionSource();
        stuck.Start(TimeSpan.FromMilliseconds(50), () => cut.SetResult());
        Assert.Same(cut.Task, await Task.WhenAny(cut.Task, Task.Delay(TimeSpan.FromSeconds(10))));

        var finished = new StopGrace();
        bool cutFinished = false;
        finished.Start(TimeSpan.FromMilliseconds(200), () => cutFinished = true);
        finished.LoopEnded();
        await Task.Delay(600);
        Assert.False(cutFinished);
    }
}
