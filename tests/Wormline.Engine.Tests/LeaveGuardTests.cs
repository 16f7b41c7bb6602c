using Wormline.Engine;

namespace Wormline.Engine.Tests;

/// <summary>A window's close request held back by the world while it asks first, and the world ending the run itself.</summary>
public sealed class LeaveGuardTests
{
    /// <summary>A host whose window is asked to close from frame <see cref="CloseFrom"/> on.</summary>
    sealed class ClosingHost : HeadlessHost
    {
        public int CloseFrom = 5;
        public int Held;
        protected override bool CloseRequested() => FramesRun >= CloseFrom;
        protected override void CloseHeld() => Held++;
    }

    [Theory]
    // No guard, or a guard with nothing to ask: the frame the close comes in is the last.
    [InlineData(false, false, -1, 6)]
    [InlineData(true, false, -1, 6)]
    // Held: the run goes on, each held request forgotten, until the world leaves (the frame after it says so).
    [InlineData(true, true, 30, 31)]
    [InlineData(true, true, -1, 60)]
    public void A_close_runs_to_its_frame_unless_the_world_holds_it_and_then_leaves_when_it_says(bool guarded, bool holds, int leaveAt, int frames)
    {
        using var host = new ClosingHost { FrameLimit = 60 };
        if (guarded) LeaveGuard.Of(host.World).Hold = () => holds;
        host.Run(frame => { if (frame == leaveAt) LeaveGuard.Of(host.World).Leave(); });
        Assert.Equal(frames, host.FramesRun);
        Assert.Equal(holds ? frames - host.CloseFrom - (leaveAt >= 0 ? 1 : 0) : 0, host.Held);
    }

    [Fact]
    public void A_stop_request_is_never_held()
    {
        using var host = new ClosingHost { CloseFrom = int.MaxValue, FrameLimit = 60 };
        LeaveGuard.Of(host.World).Hold = () => true;
        host.Run(frame => { if (frame == 10) host.RequestStop(); });
        Assert.Equal(11, host.FramesRun);
    }
}
