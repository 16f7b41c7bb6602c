using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game.Diagnostics;

/// <summary>A busy indicator: turns its object about its own −z axis at a constant rate.</summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public static float speed = 360f;

    protected override void Update() => Transform.Rotate(Mathx.Back, speed * Time.DeltaTime, Space.Self);
}
