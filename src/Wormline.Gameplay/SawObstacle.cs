using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Marks a collider whose touch tears the worm.</summary>
public sealed class SawObstacle : Component
{
}
