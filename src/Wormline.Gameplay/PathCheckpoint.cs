using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>A piecewise-straight path through the checkpoint's points, sampled by a fraction of its length.</summary>
public sealed class PathCheckpoint
{
    internal readonly List<PathSegment> _segments = new();
    internal readonly float _lenght;

    public PathCheckpoint(IReadOnlyList<Transform> path)
    {
        float s = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1].Position;
            var b = path[i].Position;
            float d = Vector3.Distance(a, b);
            _segments.Add(new PathSegment(s, d, a, b));
            s += d;
        }
        _lenght = s;
    }

    public float Lenght => _lenght;
    public IReadOnlyList<PathSegment> Segments => _segments;

    /// <summary>The point at fraction <paramref name="value"/> of the whole path; a value on a joint is
    /// taken on the earlier segment, at its end.</summary>
    public Vector3 GetPosition(float value)
    {
        // A path of fewer than two points has nothing to sample; callers get the origin rather than a crash.
        if (_segments.Count == 0) return Vector3.Zero;
        float t = Mathx.Clamp01(value) * _lenght;
        var seg = _segments[0];
        for (int i = 1; i < _segments.Count; i++)
            if (_segments[i]._startValue < t) seg = _segments[i];
        // A zero-length segment would divide by zero; its only point is its start.
        if (seg._lenght <= 0f) return seg._startPoint;
        return seg.GetPosition((t - seg._startValue) / seg._lenght);
    }
}
