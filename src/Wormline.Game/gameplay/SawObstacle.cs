using Wormline.Engine;

namespace Game.Gameplay;

/// <summary>Marks a collider whose touch tears the worm.</summary>
public sealed class SawObstacle : Component
{
}
