namespace Wormline.Engine;

/// <summary>A structural element of a rope: the link between two consecutive particles, named by solver index.</summary>
public sealed class RopeElement
{
    /// <summary>Solver index of the element's first particle (head side).</summary>
    public int Particle1 { get; internal set; }
    /// <summary>Solver index of the element's second particle (tail side).</summary>
    public int Particle2 { get; internal set; }
    /// <summary>The element's rest length in world units (before the rope's stretching scale).</summary>
    public float RestLength { get; internal set; }

    public override string ToString() => $"{Particle1}-{Particle2} ({RestLength:0.###})";
}

/// <summary>One unbroken piece of a rope, as ranges into the rope's solver-index list and element list.</summary>
public readonly record struct RopePiece(int FirstParticle, int ParticleCount, int FirstElement, int ElementCount);
