/*
 * Checks how channel settings decide which lines reach the platform logger, what happens to
 * unknown channels, and how failed assertions are handled. Most tests use the fixture, whose
 * recording logger collects lines and counts failed assertions. One leaves out its logger and
 * channels to see the state before LoggerModule installs them, and the last works on ConsoleLogger
 * directly.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Logger;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

public class CoreLoggerTests
{
    [Fact]
    public void Default_channels_hide_initialization_and_input_and_show_the_others()
    {
        using var f = new CoreFixture();
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "hidden");
        ChannelLogger.Log(LoggerChannels.CHANNEL_INPUT, "hidden");
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "Fire reload state event");
        ChannelLogger.Log(LoggerChannels.CHANNEL_SERVISES, "up");
        Assert.Equal(new[] { "[Events]Fire reload state event", "[Services]up" }, f.Logger.Lines);
        Assert.False(ChannelLogger.CanLog(LoggerChannels.CHANNEL_INITIALIZATION));
    }

    [Theory]
    [InlineData("[Error]", "Module not found")]
    [InlineData("[Custom]", "hello")]
    public void An_unconfigured_channel_is_created_on_at_first_use_with_one_extra_line(string channel, string text)
    {
        using var f = new CoreFixture();
        ChannelLogger.Log(channel, text);
        ChannelLogger.Log(channel, text);
        // Two calls give three lines: the first call announces the new channel, under that
        // channel's own prefix, before writing its text.
        Assert.Equal(new[] { channel + "Channel " + channel + " created automatically", channel + text, channel + text }, f.Logger.Lines);
    }

    [Fact]
    public void Lines_before_a_logger_is_installed_are_lost_but_their_channel_exists_and_the_module_overwrites_it()
    {
        using var f = new CoreFixture(defaultChannels: false, installLogger: false);
        using var console = Log.CaptureThread();
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "lost");
        ChannelLogger.Assert(false); // no logger: ignored
        // The lost line still created its channel, switched on, even with no logger to write to.
        Assert.True(ChannelLogger.CanLog(LoggerChannels.CHANNEL_INITIALIZATION));

        new LoggerModule().ModuleInit();
        // The module's init replaces the automatic setting with the configured one, which is off.
        Assert.False(ChannelLogger.CanLog(LoggerChannels.CHANNEL_INITIALIZATION));
        Assert.IsType<ConsoleLogger>(ChannelLogger.PlatformLogger);
        ChannelLogger.Log(LoggerChannels.CHANNEL_EVENTS, "x");
        // Only the new line is there: the one sent before the logger existed was dropped, not
        // queued.
        Assert.Equal(new[] { "[Events]x" }, console.Texts);
    }

    [Fact]
    public void An_empty_channel_name_fails_the_assertion_and_is_stored_all_the_same()
    {
        using var f = new CoreFixture();
        ChannelLogger.SetChannel("", false);
        // The assertion only reports. SetChannel goes on and stores the value, as the next check
        // shows.
        Assert.Equal(1, f.Logger.FailedAssertions);
        Assert.False(ChannelLogger.CanLog(""));
    }

    [Fact]
    public void A_failed_console_assertion_counts_and_goes_on()
    {
        using var host = new HeadlessHost();
        // The counter is static and may already hold failures from elsewhere, so the test compares
        // against its earlier value.
        int before = ConsoleLogger.FailedAssertions;
        var logger = new ConsoleLogger();
        logger.Assert(true);
        logger.Assert(false);
        Assert.Equal(before + 1, ConsoleLogger.FailedAssertions);
    }
}
