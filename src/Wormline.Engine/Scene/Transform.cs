/*
 * Keeps a tree of placements and computes world values only when they are read. Changing a local
 * value or the parent runs MarkDirty, which flags the transform and its descendants; the next
 * world read runs Refresh, which brings the parent up to date first and then rebuilds the cached
 * matrices, rotation and scale. World setters convert the value into the parent's space and store
 * only local values. Re-parenting also keeps the child lists, the scene's root list and the
 * hierarchy's active state in step.
 */
using System.Numerics;

namespace Wormline.Engine;

public enum Space { World, Self }

/// <summary>Placement of a scene object: local position, rotation and scale relative to its parent,
/// with the world placement derived (and cached) from the parent chain.</summary>
public class Transform : Component
{
    /// <summary>
    /// This link and the parent's children list mirror each other, so change them together, as
    /// SetParentInternal does.
    /// </summary>
    [NonSerialized] internal Transform? parent;
    [NonSerialized] internal readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    /// <summary>
    /// While this is true, the four cached values below are stale and may only be read after
    /// Refresh. Refreshing a child refreshes its parent first, so a clean transform has clean
    /// ancestors.
    /// </summary>
    [NonSerialized] bool dirty = true;
    [NonSerialized] Matrix4x4 localToWorld = Matrix4x4.Identity;
    [NonSerialized] Matrix4x4 worldToLocal = Matrix4x4.Identity;
    [NonSerialized] Quaternion worldRotation = Quaternion.Identity;
    [NonSerialized] Vector3 lossyScale = Vector3.One;
    /// <summary>Bumped on every change of this transform or an ancestor; lets readers skip unchanged work.</summary>
    [NonSerialized] public int Version;

    public Transform? Parent { get => parent; set => SetParent(value, true); }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    /// <summary>
    /// This is the live list, so re-parenting a child while enumerating it makes the enumeration
    /// throw; copy it first.
    /// </summary>
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get { var t = this; while (t.parent is not null) t = t.parent; return t; }
    }

    /// <summary>Virtual so that UI rectangles can derive it from their anchors and anchored position.</summary>
    public virtual Vector3 LocalPosition { get => localPosition; set { localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; MarkDirty(); } }
    public Vector3 LocalEulerAngles { get => Mathx.ToEuler(localRotation); set => LocalRotation = Mathx.Euler(value); }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left. With a
        // parent turned 90° about Y, a world turn of 120° about Y is stored as 30°.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Mathx.ToEuler(Rotation); set => Rotation = Mathx.Euler(value); }
    public Vector3 LossyScale { get { Refresh(); return lossyScale; } }
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix { get { Refresh(); return worldToLocal; } }

    public Vector3 Forward { get => Vector3.Transform(Mathx.Forward, Rotation); set => Rotation = Mathx.LookRotation(value); }
    /// <summary>
    /// The setter replaces the whole rotation instead of adding to it, so any earlier roll about
    /// the given axis is lost.
    /// </summary>
    public Vector3 Right { get => Vector3.Transform(Mathx.Right, Rotation); set => Rotation = Mathx.FromToRotation(Mathx.Right, value); }
    public Vector3 Up { get => Vector3.Transform(Mathx.Up, Rotation); set => Rotation = Mathx.FromToRotation(Mathx.Up, value); }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation) { LocalPosition = position; LocalRotation = rotation; }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return DetMath.Transform(p, localToWorld); }
    public Vector3 InverseTransformPoint(Vector3 p) { Refresh(); return DetMath.Transform(p, worldToLocal); }
    /// <summary>
    /// Directions are only rotated, whereas TransformVector also scales and TransformPoint also
    /// translates. Under a uniform scale of 2, a unit direction keeps length 1 but a unit vector
    /// comes out with length 2.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return DetMath.TransformNormal(v, localToWorld); }
    public Vector3 InverseTransformVector(Vector3 v) { Refresh(); return DetMath.TransformNormal(v, worldToLocal); }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // A Self delta is turned to this transform's axes but not scaled, so its length is in
        // world units either way.
        if (space == Space.World) Position += delta; else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand quaternion applies first: local * q turns about the transform's own axes,
        // while q * Rotation turns about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Mathx.Up);
    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var d = worldPoint - Position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) Rotation = Mathx.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world placement is kept,
    /// otherwise the local placement is kept (and the world placement follows the new parent).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Walking up from the new parent finds a cycle before anything is changed, so a throw
        // leaves the tree intact.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        // The scene and active state must be read before the move, as both are compared with their
        // new values below.
        var oldScene = SceneObject.scene;
        bool wasActive = SceneObject.ActiveInHierarchy;
        if (worldPositionStays)
        {
            // World values are captured under the old parent; after the switch the same getters
            // would answer for the new one.
            var pos = Position; var rot = Rotation; var scale = LossyScale;
            SetParentInternal(newParent, true);
            Position = pos; Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 6 under a parent scale of 2 gives 3 locally; a parent axis near
            // zero cannot be divided by, so the world value is used as it is.
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        else SetParentInternal(newParent, true);
        // Moving to no parent keeps the object in its old scene.
        var newScene = newParent?.SceneObject.scene ?? oldScene;
        if (newScene != oldScene && newScene is not null) SceneObject.world?.Scenes.MoveSubtree(SceneObject, newScene);
        bool isActive = SceneObject.ActiveInHierarchy;
        if (wasActive != isActive && SceneObject.scene is not null) SceneObject.world?.Objects.OnHierarchyActiveChanged(SceneObject, isActive);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
    }

    /// <summary>
    /// With fixRoots false the scene's root list is untouched, and the caller must keep it right.
    /// </summary>
    internal void SetParentInternal(Transform? newParent, bool fixRoots)
    {
        if (parent is not null) parent.children.Remove(this);
        else if (fixRoots) SceneObject.scene?.RemoveRoot(SceneObject);
        parent = newParent;
        if (parent is not null) parent.children.Add(this);
        else if (fixRoots) SceneObject.scene?.AddRoot(SceneObject);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        // Unlike SetParentInternal, this neither makes the object a scene root nor marks it dirty.
        if (parent is not null) { parent.children.Remove(this); parent = null; }
    }

    public int GetSiblingIndex() => parent is null ? (SceneObject.scene?.RootIndex(SceneObject) ?? 0) : parent.children.IndexOf(this);
    public void SetSiblingIndex(int index)
    {
        if (parent is null) return;
        parent.children.Remove(this);
        // The count is taken after removal, so with four siblings int.MaxValue clamps to 3 and
        // appends. Roots returned above, so their order does not change here.
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a descendant by a path "a/b/c".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match wins with no backtracking: if two children are named "a" and only
            // the second has a "b", "a/b" gives null.
            foreach (var c in t.children) if (c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        Version++;
        // An already dirty transform only passes the mark to clean children, which avoids walking
        // subtrees that are already flagged.
        if (dirty) { foreach (var c in children) if (!c.dirty) c.MarkDirty(); return; }
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        // Scale, then rotation, then translation: the scale multiplies the rotation's rows.
        var s = localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        // Read through the virtual property so overrides count. An override must not read this
        // transform's world values, because dirty is still set and Refresh would recurse without
        // end.
        local.Translation = LocalPosition;
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            // Vectors are rows here, so the local matrix comes first and the parent's second.
            localToWorld = DetMath.Multiply(local, parent.LocalToWorldMatrix);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
            // Scales multiply per axis and ignore rotation, so this is only approximate below a
            // rotated child of an unevenly scaled parent.
            lossyScale = parent.LossyScale * localScale;
        }
        if (!DetMath.Invert(localToWorld, out worldToLocal))
        {
            // A zero scale has no inverse; keep rotation and translation invertible.
            var noScale = Matrix4x4.CreateFromQuaternion(worldRotation);
            noScale.Translation = localToWorld.Translation;
            DetMath.Invert(noScale, out worldToLocal);
        }
        dirty = false;
    }

    /// <summary>Copies the local placement of another transform (used by template copies).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        // The fields are written directly, bypassing an overridden LocalPosition and marking dirty
        // once instead of three times.
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
    }
}
