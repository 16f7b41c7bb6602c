using System.Collections;
using System.Numerics;

namespace Wormline.Engine;

/// <summary>One frame of a smoothed rope curve, in the rope object's local space. Tangent points from the head end
/// towards the tail end; (binormal, normal, tangent) is a right-handed orthonormal basis (binormal = normal × tangent)
/// carried along the curve by parallel transport, so it does not twist.</summary>
public struct PathFrame
{
    public Vector3 Position;
    public Vector3 Tangent;
    public Vector3 Normal;
    public Vector3 Binormal;
    public Color Color;
    /// <summary>The rope's radius at this frame.</summary>
    public float Thickness;

    /// <summary>The rotation whose columns are (binormal, normal, tangent): local x → binormal, y → normal, z → tangent.</summary>
    public readonly Quaternion Rotation => Quaternion.CreateFromRotationMatrix(new Matrix4x4(
        Binormal.X, Binormal.Y, Binormal.Z, 0,
        Normal.X, Normal.Y, Normal.Z, 0,
        Tangent.X, Tangent.Y, Tangent.Z, 0,
        0, 0, 0, 1));

    public override readonly string ToString() => $"{Position} t{Tangent}";
}

/// <summary>The frames of one unbroken piece of rope, from its head end to its tail end. Reused from step to step:
/// read it in the new-curve notification or during the frame, copy what must outlive it.</summary>
public sealed class PathChunk : IReadOnlyList<PathFrame>
{
    internal PathFrame[] frames = new PathFrame[32];
    internal int count;

    public int Count => count;

    public PathFrame this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return frames[index];
        }
    }

    /// <summary>The frames as a span (no copy).</summary>
    public ReadOnlySpan<PathFrame> AsSpan() => new(frames, 0, count);

    /// <summary>Length of the polyline through the frames' positions.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < count; i++) sum += Vector3.Distance(frames[i - 1].Position, frames[i].Position);
            return sum;
        }
    }

    internal void EnsureCapacity(int n)
    {
        if (frames.Length < n) Array.Resize(ref frames, Math.Max(n, frames.Length * 2));
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<PathFrame> IEnumerable<PathFrame>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<PathFrame>
    {
        readonly PathChunk chunk;
        int i;
        internal Enumerator(PathChunk c) { chunk = c; i = -1; }
        public readonly PathFrame Current => chunk.frames[i];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++i < chunk.count;
        public void Reset() => i = -1;
        public readonly void Dispose() { }
    }
}
