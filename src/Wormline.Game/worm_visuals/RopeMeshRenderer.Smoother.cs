using Wormline.Engine;

namespace Wormline.Game.WormVisuals;

public sealed partial class RopeMeshRenderer
{
    void SubscribeToSmoother() { }
    void UnsubscribeFromSmoother() { }
}
