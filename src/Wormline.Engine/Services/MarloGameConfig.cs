namespace Wormline.Engine.Services;

/// <summary>The game-settings record of the remote configuration ("game_settings"). The kit holds one from its start,
/// with these defaults, and fills it when a configuration arrives.</summary>
public sealed class MarloGameConfig
{
    /// <summary>The built-in level list, laid out as the configuration tool writes it (CR LF and indentation kept).</summary>
    public const string DefaultLevelsList =
        "\r\n        Level_Test_New_1," +
        "\r\n        Level_Test_New_2," +
        "\r\n        Level_Test_New_3," +
        "\r\n        Level_Test_4," +
        "\r\n        Level_Test_5," +
        "\r\n        Level_Test_6," +
        "\r\n        Level_Test_7," +
        "\r\n        Level_Test_8," +
        "\r\n    ";

    public const int DefaultLevelsLoopFrom = 1;

    /// <summary>Template names in play order, separated by commas.</summary>
    public string levelsList = DefaultLevelsList;

    /// <summary>1-based position in the list at which play continues after the last name.</summary>
    public int levelsLoopFrom = DefaultLevelsLoopFrom;
}
