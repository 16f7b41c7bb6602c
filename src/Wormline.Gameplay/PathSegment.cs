using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>One straight piece of a checkpoint path, placed by the distance along the path at which it starts.</summary>
public sealed class PathSegment
{
    internal readonly float _startValue;
    internal readonly float _lenght;
    internal readonly Vector3 _startPoint;
    internal readonly Vector3 _endPoint;

    public PathSegment(float startValue, float lenght, Vector3 startPoint, Vector3 endPoint)
    {
        _startValue = startValue;
        _lenght = lenght;
        _startPoint = startPoint;
        _endPoint = endPoint;
    }

    public float StartValue => _startValue;
    public float Lenght => _lenght;

    /// <summary>The point at fraction <paramref name="value"/> of this segment (clamped to its ends).</summary>
    public Vector3 GetPosition(float value) => _startPoint + (_endPoint - _startPoint) * Mathx.Clamp01(value);
}
