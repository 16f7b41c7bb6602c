/*
 * At module start-up, builds a console logger and the channel defaults, hands the logger to
 * ChannelLogger and then passes it each default switch.
 */
using Wormline.Framework;
namespace Wormline.Framework.Logger;

/// <summary>Installs the console as the framework's log and applies the default channel switches.</summary>
[QualifiedName("Core.Logger.LoggerModule")]
public class LoggerModule : BaseModule
{
    private ConsoleLogger? logger;
    private LoggerChannels? channels;

    public override void ModuleInit()
    {
        base.ModuleInit();
        logger = new ConsoleLogger();
        channels = new LoggerChannels();
        // Fills the switch list; without this call SetLoggerChannels would loop over an empty one.
        channels.ControllerInit();
        ChannelLogger.SetLogger(logger);
        SetLoggerChannels();
    }

    private void SetLoggerChannels()
    {
        foreach (var entry in channels!.GetChannelsConfiguration())
            ChannelLogger.SetChannel(entry.Key, entry.Value);
    }
}
