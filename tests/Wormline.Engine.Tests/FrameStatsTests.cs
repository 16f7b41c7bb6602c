namespace Wormline.Engine.Tests;

public class FrameStatsTests
{
    [Theory]
    [InlineData(null, 40)]  // nothing says when play began: the first second of frames is start-up
    [InlineData(10, 30)]    // play began at frame 10: its first second is left out as well
    [InlineData(90, 0)]     // play began too late for a second of it to have been seen
    public void PlayFramesLeaveOutStartUpAndTheFirstSecondOfPlay(int? playableAt, int expected)
    {
        var stats = new FrameStats();
        int frame = 0;
        stats.PlayableNow = () => playableAt is { } at && frame >= at;
        for (; frame < 100; frame++)
        {
            // Start-up hitches in the first 50 frames, then steady 10 ms frames, with one late one near the end.
            double update = frame < 50 ? 40 : frame == 95 ? 12 : 2;
            stats.Add(update, 5, 3);
        }
        var play = stats.PlayFrames();
        Assert.Equal(expected, play.Count);
        Assert.Equal(100, stats.Frame.Count);
        Assert.Equal(48, stats.Frame[0]);
        if (expected > 0)
        {
            Assert.Equal(20, play.Max());
            Assert.Equal(10, FrameStats.Percentile(play, 50));
        }
    }

    [Fact]
    public void WhatTheFramesAfterTheFirstCostLeavesOutTheFirstFrame()
    {
        int made = 0;
        var stats = new FrameStats { ResourcesMade = () => made };
        Assert.Equal(0, stats.VisibleFrameMax());
        made = 40;
        stats.Add(100, 20, 5); // the start-up frame, before anything is on screen, makes most things
        Assert.Equal(0, stats.VisibleFrameMax());
        stats.Add(2, 5, 3);
        made = 43;
        stats.Add(20, 8, 2);   // a stall with the first picture showing, which made three more
        stats.Add(2, 5, 3);
        Assert.Equal(30, stats.VisibleFrameMax());
        Assert.Equal(125, stats.Frame.Max());
        Assert.Equal(3, stats.MadeAfterFirstFrame);
    }
}
