using Wormline.Game;
using Wormline.LevelFlow;
namespace Wormline.Game.Levels;

/// <summary>The most a level file may ask for. Each was chosen by measuring a held frame of the heaviest level the
/// reader still accepts (bench/LevelLimitsBench), so that every accepted level stays playable at 60 frames a
/// second; docs/levels.md lists them for designers.</summary>
public static class LevelLimits
{
    /// <summary>Largest size of any number in a level file, either way: far past any level, and well inside what the
    /// game's floats carry exactly enough.</summary>
    public const double MaxMagnitude = 1e6;
    /// <summary>Largest level file read, in bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>Most particles the worm may have at its full length (maximum length plus what every candy adds).</summary>
    public const int MaxWormParticles = 400;
    /// <summary>Most body mesh segments at full length (startSegments + lengthSegments × the full length): the mesh
    /// is rebuilt and bent along the whole worm every frame.</summary>
    public const int MaxBodySegments = 250;
    public const int MaxTrackPieces = 400;
    public const int MaxCandies = 200;
    public const int MaxSaws = 60;
    public const int MaxCheckpoints = 60;
    /// <summary>Most moving blocks, turning arms and gates, each.</summary>
    public const int MaxMovers = 60, MaxSpinners = 60, MaxGates = 60;
    /// <summary>Fastest a mover may slide (or a gate drop), units a second on average over a crossing: a
    /// little faster than the worm's head. At this speed a post 0.3 wide still pushes a laid body along
    /// (MovingPropTests); far faster, a solid could cross the body between two physics steps.</summary>
    public const float MaxMoverSpeed = 12f;
    /// <summary>Fastest an arm's tip may travel, units a second, for the same reason.</summary>
    public const float MaxSpinnerTipSpeed = 12f;
    /// <summary>Longest turning arm.</summary>
    public const float MaxSpinnerLength = 30f;
    /// <summary>Most points of one checkpoint's roll-back path.</summary>
    public const int MaxPathPoints = 100;
    /// <summary>Most entries of a piece's colour-slot list or a candy's style list.</summary>
    public const int MaxListEntries = 32;
}
