using System.Numerics;

namespace Wormline.WormVisuals;

/// <summary>Sweep axis of the rope renderer.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>What the mesh bending reads of one smoothed rope piece: its frames from the rope's first particle on.
/// Implemented by small structs so the per-vertex loop calls straight into the curve's arrays.</summary>
public interface ICurveFrames
{
    int Count { get; }
    Vector3 Position(int i);
    Vector3 Tangent(int i);
    Vector3 Normal(int i);
    Vector3 Binormal(int i);
}

/// <summary>A curve held in plain arrays (tests, showcases and anything that is not a rope).</summary>
public readonly struct ArrayCurve : ICurveFrames
{
    readonly Vector3[] positions, tangents, normals, binormals;
    readonly int count;

    public ArrayCurve(Vector3[] positions, Vector3[] tangents, Vector3[] normals, Vector3[] binormals, int count = -1)
    {
        this.positions = positions; this.tangents = tangents; this.normals = normals; this.binormals = binormals;
        this.count = count < 0 ? positions.Length : count;
    }

    public int Count => count;
    public Vector3 Position(int i) => positions[i];
    public Vector3 Tangent(int i) => tangents[i];
    public Vector3 Normal(int i) => normals[i];
    public Vector3 Binormal(int i) => binormals[i];

    /// <summary>A polyline with frames whose normal stays as close to world up as the tangent allows.</summary>
    public static ArrayCurve FromPoints(IReadOnlyList<Vector3> points)
    {
        int n = points.Count;
        var p = new Vector3[n]; var t = new Vector3[n]; var nr = new Vector3[n]; var b = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = points[i];
            var a = points[Math.Max(0, i - 1)]; var c = points[Math.Min(n - 1, i + 1)];
            var dir = c - a;
            t[i] = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitZ;
            var side = Vector3.Cross(Vector3.UnitY, t[i]);
            if (side.LengthSquared() < 1e-8f) side = Vector3.UnitX;
            b[i] = Vector3.Normalize(side);
            nr[i] = Vector3.Cross(t[i], b[i]);
        }
        return new ArrayCurve(p, t, nr, b);
    }
}
