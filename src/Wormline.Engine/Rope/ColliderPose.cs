using System.Numerics;

namespace Wormline.Engine;

/// <summary>A collider's shape at one placement in world space, with its signed distance function.
/// Distances are measured in the shape's unscaled local frame (scale is baked into the dimensions).</summary>
internal struct ColliderPose
{
    public ColliderShape Shape;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 HalfExtents;
    public float Radius;
    public float HalfHeight;
    public int Axis;
    /// <summary>Unrotated: distances skip the rotation both ways.</summary>
    public bool Aligned;

    public static ColliderPose From(Collider c)
    {
        var t = c.Transform;
        var s = t.LossyScale;
        c.GetDimensions(s, out var he, out var r, out var hh, out var axis);
        return new ColliderPose
        {
            Shape = c.Shape,
            Position = t.TransformPoint(c.Center),
            Rotation = t.Rotation,
            HalfExtents = he,
            Radius = r,
            HalfHeight = hh,
            Axis = axis,
            Aligned = t.Rotation == Quaternion.Identity,
        };
    }

    /// <summary>The pose a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static ColliderPose Lerp(in ColliderPose a, in ColliderPose b, float t)
    {
        var p = b;
        p.Position = DetMath.Lerp(a.Position, b.Position, t);
        if (!(a.Aligned && b.Aligned)) p.Rotation = DetMath.Slerp(a.Rotation, b.Rotation, t);
        p.Aligned = a.Aligned && b.Aligned;
        return p;
    }

    /// <summary>World-space bounds of the shape.</summary>
    public readonly void Bounds(out Vector3 min, out Vector3 max)
    {
        // |R| · e bounds a rotated box; the round shapes use their own box extents.
        var m = Matrix4x4.CreateFromQuaternion(Rotation);
        var e = HalfExtents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        min = Position - ext;
        max = Position + ext;
    }

    /// <summary>Signed distance from <paramref name="world"/> to the surface (negative inside), the outward unit
    /// normal and the closest surface point.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public readonly float Distance(Vector3 world, out Vector3 normal, out Vector3 surface)
    {
        var p = Aligned ? world - Position : Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
        float d;
        Vector3 n;
        switch (Shape)
        {
            case ColliderShape.Sphere: d = Sphere(p, Radius, out n); break;
            case ColliderShape.Box: d = Box(p, HalfExtents, out n); break;
            case ColliderShape.Capsule: d = Capsule(p, Radius, HalfHeight, Axis, out n); break;
            default: d = Cylinder(p, Radius, HalfHeight, Axis, out n); break;
        }
        normal = Aligned ? n : Vector3.Transform(n, Rotation);
        surface = world - normal * d;
        return d;
    }

    // ---- signed distance functions in the shape's local frame; n is the outward unit normal ----

    public static float Sphere(Vector3 p, float r, out Vector3 n)
    {
        float len = p.Length();
        n = len > 1e-12f ? p / len : Vector3.UnitY;
        return len - r;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Box(Vector3 p, Vector3 e, out Vector3 n)
    {
        var a = Vector3.Abs(p);
        var q = a - e;
        // Facing one face (the common case, a particle on a floor): the distance is that axis alone.
        if (q.Y > 0 && q.X <= 0 && q.Z <= 0) { n = new Vector3(0, p.Y < 0 ? -1 : 1, 0); return q.Y; }
        if (q.X > 0 && q.Y <= 0 && q.Z <= 0) { n = new Vector3(p.X < 0 ? -1 : 1, 0, 0); return q.X; }
        if (q.Z > 0 && q.X <= 0 && q.Y <= 0) { n = new Vector3(0, 0, p.Z < 0 ? -1 : 1); return q.Z; }
        if (q.X > 0 || q.Y > 0 || q.Z > 0)
        {
            var o = Vector3.Max(q, Vector3.Zero);
            float len = o.Length();
            n = new Vector3(MathF.CopySign(o.X, p.X), MathF.CopySign(o.Y, p.Y), MathF.CopySign(o.Z, p.Z)) / len;
            return len;
        }
        // Inside: leave through the nearest face.
        if (q.X >= q.Y && q.X >= q.Z) { n = new Vector3(p.X < 0 ? -1 : 1, 0, 0); return q.X; }
        if (q.Y >= q.Z) { n = new Vector3(0, p.Y < 0 ? -1 : 1, 0); return q.Y; }
        n = new Vector3(0, 0, p.Z < 0 ? -1 : 1);
        return q.Z;
    }

    public static float Capsule(Vector3 p, float r, float hh, int axis, out Vector3 n)
    {
        var c = axis switch
        {
            0 => new Vector3(Math.Clamp(p.X, -hh, hh), 0, 0),
            1 => new Vector3(0, Math.Clamp(p.Y, -hh, hh), 0),
            _ => new Vector3(0, 0, Math.Clamp(p.Z, -hh, hh)),
        };
        var v = p - c;
        float len = v.Length();
        n = len > 1e-12f ? v / len : Perpendicular(axis);
        return len - r;
    }

    public static float Cylinder(Vector3 p, float r, float hh, int axis, out Vector3 n)
    {
        float along = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
        var radial = axis == 0 ? new Vector3(0, p.Y, p.Z) : axis == 1 ? new Vector3(p.X, 0, p.Z) : new Vector3(p.X, p.Y, 0);
        float rl = radial.Length();
        var rn = rl > 1e-12f ? radial / rl : Perpendicular(axis);
        var an = Unit(axis, along < 0 ? -1 : 1);
        float dr = rl - r, da = MathF.Abs(along) - hh;
        if (dr > 0 && da > 0)
        {
            float len = MathF.Sqrt(dr * dr + da * da);
            n = (rn * dr + an * da) / len;
            return len;
        }
        if (dr > da) { n = rn; return dr; }
        n = an;
        return da;
    }

    static Vector3 Unit(int axis, float sign) =>
        axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);

    static Vector3 Perpendicular(int axis) => axis == 1 ? Vector3.UnitX : Vector3.UnitY;
}
