using Wormline.Engine;
using Wormline.Framework;
namespace Wormline.Framework.Logger;

/// <summary>Where the framework's lines go.</summary>
public interface IPlatformLogger
{
    void Log(string logMessage);
    void Assert(bool assertExpression);
}

/// <summary>The framework's log: lines are written only when their channel is on. A channel that was never
/// configured is created, switched on, at its first use.</summary>
public static class ChannelLogger
{
    /// <summary>One world's logger and channels: each world's framework logs on its own.</summary>
    sealed class State
    {
        public IPlatformLogger? PlatformLogger;
        public readonly Dictionary<string, bool> Channels = new();
    }

    public static void SetLogger(IPlatformLogger? logger) => PerWorld<State>.Write.PlatformLogger = logger;

    /// <summary>The installed platform logger, if any.</summary>
    public static IPlatformLogger? PlatformLogger => PerWorld<State>.Read?.PlatformLogger;

    public static void SetChannel(string channelName, bool channelActivaState)
    {
        var loggerChannels = PerWorld<State>.Write.Channels;
        Assert(channelName is not null);
        Assert(channelName != string.Empty);
        // A missing name cannot be a key; callers always pass a channel constant.
        if (channelName is null) return;
        loggerChannels[channelName] = channelActivaState;
    }

    public static bool CanLog(string channelName)
    {
        // Outside a world there is no logger to write to, and nothing to remember a channel in.
        if (channelName is null || World.Current is null) return false;
        var loggerChannels = PerWorld<State>.Write.Channels;
        if (!loggerChannels.ContainsKey(channelName))
        {
            SetChannel(channelName, true);
            Log(channelName, string.Format("Channel {0} created automatically", channelName));
        }
        return loggerChannels[channelName];
    }

    public static void Log(string channelName, string logString)
    {
        if (CanLog(channelName) && PlatformLogger is { } logger) logger.Log(channelName + logString);
    }

    public static void Assert(bool assertExpression) => PlatformLogger?.Assert(assertExpression);
}
