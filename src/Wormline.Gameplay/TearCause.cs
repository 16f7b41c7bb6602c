using Wormline.Framework.MainCamera;
namespace Wormline.Gameplay;

/// <summary>What tore the worm: the fail card names it.</summary>
public enum TearCause
{
    None = 0,
    /// <summary>Held at its full length for too long.</summary>
    OverStretch = 1,
    /// <summary>Touched a saw blade.</summary>
    Saw = 2,
    /// <summary>Caught under a gate as it came down.</summary>
    Crush = 3,
}
