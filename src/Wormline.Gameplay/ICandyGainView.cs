using System.Numerics;

namespace Wormline.Gameplay;

/// <summary>Where the worm's rules tell a player how much a candy gave ("+N" over the place it was eaten).</summary>
public interface ICandyGainView
{
    void Show(Vector3 worldPosition, int amount);
}
