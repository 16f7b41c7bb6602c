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
    static IPlatformLogger? platformLogger;
    static Dictionary<string, bool>? loggerChannels;

    public static void SetLogger(IPlatformLogger? logger) => platformLogger = logger;

    /// <summary>The installed platform logger, if any.</summary>
    public static IPlatformLogger? PlatformLogger => platformLogger;

    public static void SetChannel(string channelName, bool channelActivaState)
    {
        loggerChannels ??= new Dictionary<string, bool>();
        Assert(channelName is not null);
        Assert(channelName != string.Empty);
        // A missing name cannot be a key; callers always pass a channel constant.
        if (channelName is null) return;
        loggerChannels[channelName] = channelActivaState;
    }

    public static bool CanLog(string channelName)
    {
        loggerChannels ??= new Dictionary<string, bool>();
        if (channelName is null) return false;
        if (!loggerChannels.ContainsKey(channelName))
        {
            SetChannel(channelName, true);
            Log(channelName, string.Format("Channel {0} created automatically", channelName));
        }
        return loggerChannels[channelName];
    }

    public static void Log(string channelName, string logString)
    {
        if (CanLog(channelName) && platformLogger is not null) platformLogger.Log(channelName + logString);
    }

    public static void Assert(bool assertExpression) => platformLogger?.Assert(assertExpression);

    /// <summary>Forgets the platform logger and every channel (a host that starts the game again in one process).</summary>
    public static void Reset()
    {
        platformLogger = null;
        loggerChannels = null;
    }
}
