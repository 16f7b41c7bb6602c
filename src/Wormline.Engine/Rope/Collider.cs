using System.Numerics;

namespace Wormline.Engine;

/// <summary>The kind of a collider's shape.</summary>
public enum ColliderShape { Box, Sphere, Capsule, Cylinder }

/// <summary>A shape on a scene object that rope particles collide with. It follows its transform: a collider whose
/// object moves pushes particles and carries them along by friction. A trigger reports contacts and pushes nothing.
/// While enabled it is registered in the <see cref="ColliderWorld"/> under <see cref="Index"/>.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Report contacts only; particles pass through.</summary>
    public bool IsTrigger { get; set; }
    /// <summary>Coulomb friction coefficient against particles (static and dynamic alike), 0 = ice.</summary>
    public float Friction { get; set; } = 0.3f;
    Vector3 center;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; ShapeChanged(); } }

    [NonSerialized] internal int index = -1;
    [NonSerialized] internal int shapeVersion;

    /// <summary>Dimensions changed: the solver re-reads the shape at its next step.</summary>
    protected void ShapeChanged() => shapeVersion++;

    /// <summary>The collider index in the collider world while enabled; −1 otherwise.</summary>
    public int Index => index;

    public abstract ColliderShape Shape { get; }

    /// <summary>The shape's dimensions in world units (the object's scale applied): box half extents, or radius and
    /// half height along <paramref name="axis"/> for the round shapes.</summary>
    internal abstract void GetDimensions(Vector3 lossyScale, out Vector3 halfExtents, out float radius, out float halfHeight, out int axis);

    protected override void OnEnable() => ColliderWorld.GetInstance().Register(this);
    protected override void OnDisable() => World?.FindService<ColliderWorld>()?.Unregister(this);

    /// <summary>Signed distance from a world point to this collider's surface at its current placement, with the
    /// outward normal and the closest surface point (for tools and tests; the solver uses its own copy of the pose).</summary>
    public float Distance(Vector3 worldPoint, out Vector3 normal, out Vector3 surfacePoint)
    {
        var pose = ColliderPose.From(this);
        return pose.Distance(worldPoint, out normal, out surfacePoint);
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
    internal static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>, oriented with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; ShapeChanged(); } }
    public override ColliderShape Shape => ColliderShape.Box;

    internal override void GetDimensions(Vector3 s, out Vector3 halfExtents, out float radius, out float halfHeight, out int axis)
    {
        halfExtents = 0.5f * size * Vector3.Abs(s);
        radius = 0; halfHeight = 0; axis = 1;
    }
}

/// <summary>A sphere of <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public override ColliderShape Shape => ColliderShape.Sphere;

    internal override void GetDimensions(Vector3 s, out Vector3 halfExtents, out float radius, out float halfHeight, out int axis)
    {
        radius = this.radius * MathF.Max(MathF.Abs(s.X), MaxAbs(s.Y, s.Z));
        halfExtents = new Vector3(radius);
        halfHeight = 0; axis = 1;
    }
}

/// <summary>A capsule along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z); <see cref="Height"/> is the
/// full length including the round caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f, height = 2f;
    int direction = 1;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { direction = value; ShapeChanged(); } }
    public override ColliderShape Shape => ColliderShape.Capsule;

    internal override void GetDimensions(Vector3 s, out Vector3 halfExtents, out float radius, out float halfHeight, out int axis)
    {
        axis = Math.Clamp(Direction, 0, 2);
        radius = Radius * RadialScale(s, axis);
        halfHeight = MathF.Max(0, 0.5f * Height * MathF.Abs(Axis(s, axis)) - radius);
        halfExtents = CylinderCollider.Extents(radius, halfHeight + radius, axis);
    }

    internal static float RadialScale(Vector3 s, int axis) =>
        axis == 0 ? MaxAbs(s.Y, s.Z) : axis == 1 ? MaxAbs(s.X, s.Z) : MaxAbs(s.X, s.Y);
}

/// <summary>A solid cylinder along local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z) with flat caps;
/// a saw blade is a thin one.</summary>
public sealed class CylinderCollider : Collider
{
    float radius = 0.5f, height = 1f;
    int direction = 1;
    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }
    public float Height { get => height; set { height = value; ShapeChanged(); } }
    public int Direction { get => direction; set { direction = value; ShapeChanged(); } }
    public override ColliderShape Shape => ColliderShape.Cylinder;

    internal override void GetDimensions(Vector3 s, out Vector3 halfExtents, out float radius, out float halfHeight, out int axis)
    {
        axis = Math.Clamp(Direction, 0, 2);
        radius = Radius * CapsuleCollider.RadialScale(s, axis);
        halfHeight = 0.5f * Height * MathF.Abs(Axis(s, axis));
        halfExtents = Extents(radius, halfHeight, axis);
    }

    internal static Vector3 Extents(float radial, float along, int axis) =>
        axis == 0 ? new Vector3(along, radial, radial) : axis == 1 ? new Vector3(radial, along, radial) : new Vector3(radial, radial, along);
}
