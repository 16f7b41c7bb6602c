using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game.Content.Levels;

/// <summary>Turns its object at a steady rate about its local axes (saw blades, candy on display).</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 DegreesPerSecond;

    protected override void Update()
    {
        var d = DegreesPerSecond * Time.DeltaTime;
        Transform.LocalRotation *= Mathx.Euler(d.X, d.Y, d.Z);
    }
}
