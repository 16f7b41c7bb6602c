namespace Wormline.Desktop.Tests;

/// <summary>The window's frame schedule, in ticks of a 100-tick frame.</summary>
public sealed class FramePacingTests
{
    [Theory]
    // On time: the next frame waits for its own deadline.
    [InlineData(1000, 1040, 1100)]
    // A little late (the frame took 130 ticks): no wait, and the deadline after it is kept, so the rate holds.
    [InlineData(1000, 1130, 1100)]
    // Exactly one frame behind the coming deadline: still made up.
    [InlineData(1000, 1200, 1100)]
    // Further behind (a stall): the schedule starts again from now rather than rushing a burst of frames.
    [InlineData(1000, 1201, 1201)]
    [InlineData(1000, 5000, 5000)]
    public void A_late_frame_is_made_up_by_the_next_ones_up_to_one_frame_behind(long last, long now, long expected)
        => Assert.Equal(expected, DesktopWindow.NextDeadline(last, now, 100));

    [Fact]
    public void Frames_that_alternate_late_and_quick_keep_the_rate()
    {
        // Work of 130 then 60 ticks a frame: 95 on average, under the 100-tick period.
        long deadline = 0, now = 0;
        for (int i = 0; i < 100; i++)
        {
            now += i % 2 == 0 ? 130 : 60;
            deadline = DesktopWindow.NextDeadline(deadline, now, 100);
            now = Math.Max(now, deadline);
        }
        Assert.Equal(100 * 100, now);
    }
}
