/*
 * Supplies the log channel names and, once ControllerInit has run, an on/off default for the
 * listed ones. LoggerModule creates it, calls ControllerInit and then reads
 * GetChannelsConfiguration, passing each pair on to ChannelLogger. Nothing is switched here; the
 * class only holds the data.
 */
using Wormline.Framework;
namespace Wormline.Framework.Logger;

/// <summary>The channel names and their default switches.</summary>
[QualifiedName("Core.Logger.LoggerChannels")]
public class LoggerChannels : BaseController
{
    public const string CHANNEL_INITIALIZATION = "[Initialization]";
    public const string CHANNEL_EVENTS = "[Events]";
    public const string CHANNEL_TEST = "[Test]";
    public const string CHANNEL_PURCHASES = "[Purchases]";
    public const string CHANNEL_ADS = "[Ads]";
    public const string CHANNEL_INPUT = "[Input]";
    public const string CHANNEL_MAP_OBJECTS = "[MapObjects]";
    public const string CHANNEL_LEVELS = "[Levels]";
    public const string CHANNEL_MENU = "[Menu]";
    /// <summary>
    /// Has no entry in the list built by ControllerInit, so the defaults say nothing about this
    /// channel.
    /// </summary>
    public const string CHANNEL_ERROR = "[Error]";
    public const string CHANNEL_SERVISES = "[Services]";

    // Ordered: the switches are applied in this order.
    private List<KeyValuePair<string, bool>>? channelsConfiguration = new();

    public override void ControllerInit()
    {
        base.ControllerInit();
        channelsConfiguration = new List<KeyValuePair<string, bool>>
        {
            new(CHANNEL_INITIALIZATION, false),
            new(CHANNEL_EVENTS, true),
            new(CHANNEL_TEST, true),
            new(CHANNEL_PURCHASES, true),
            new(CHANNEL_ADS, true),
            new(CHANNEL_INPUT, false),
            new(CHANNEL_MAP_OBJECTS, true),
            new(CHANNEL_LEVELS, true),
            new(CHANNEL_MENU, true),
            new(CHANNEL_SERVISES, true),
        };
    }

    /// <summary>
    /// Before ControllerInit the field holds an empty list, not null, so the assertion passes and
    /// the caller gets no switches.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, bool>> GetChannelsConfiguration()
    {
        ChannelLogger.Assert(channelsConfiguration is not null);
        return channelsConfiguration ?? new List<KeyValuePair<string, bool>>();
    }
}
