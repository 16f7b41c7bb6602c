using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Logger;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

/// <summary>Collects the framework's lines and failed assertions.</summary>
sealed class RecordingPlatformLogger : IPlatformLogger
{
    public readonly List<string> Lines = new();
    public int FailedAssertions;
    public void Log(string logMessage) => Lines.Add(logMessage);
    public void Assert(bool assertExpression) { if (!assertExpression) FailedAssertions++; }
}

/// <summary>A fresh world and cleared framework statics, with a recording platform logger and the default channels.</summary>
sealed class CoreFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingPlatformLogger Logger = new();

    public CoreFixture(bool defaultChannels = true, bool installLogger = true)
    {
        CoreStatics.ResetAll();
        Host = new HeadlessHost();
        if (defaultChannels) ApplyDefaultChannels();
        if (installLogger) ChannelLogger.SetLogger(Logger);
    }

    public static void ApplyDefaultChannels()
    {
        var channels = new LoggerChannels();
        channels.ControllerInit();
        foreach (var e in channels.GetChannelsConfiguration()) ChannelLogger.SetChannel(e.Key, e.Value);
    }

    /// <summary>A started registry, as the core makes it, without any module.</summary>
    public GlobalManager StartRegistry()
    {
        var gm = new GlobalManager();
        gm.ModuleInit();
        return gm;
    }

    public void Dispose()
    {
        Host.Dispose();
        CoreStatics.ResetAll();
    }
}
