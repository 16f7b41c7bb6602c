using System.Numerics;
using Wormline.Engine;

namespace Wormline.Framework.Diagnostics;

/// <summary>A busy indicator: turns its object about its own −z axis at a constant rate.</summary>
public sealed class Spinner : Behaviour
{
    public const float DefaultSpeed = 360f;
    /// <summary>Degrees per second.</summary>
    public static float speed = DefaultSpeed;

    protected override void Update() => Transform.Rotate(Mathx.Back, speed * Time.DeltaTime, Space.Self);
}
