using System.Numerics;

namespace Wormline.Engine;

public enum RectEdge { Left, Right, Top, Bottom }
public enum RectAxis { Horizontal, Vertical }

/// <summary>The placement of a UI widget: a rectangle anchored to its parent's rectangle.
/// Anchors are fractions of the parent rectangle (0,0 lower-left, 1,1 upper-right); the pivot is a fraction of the
/// own rectangle; the anchored position is where the pivot sits relative to the anchor reference point; the size is
/// <see cref="SizeDelta"/> plus the anchors' spread times the parent size. The local position follows from these,
/// and writing the local or world position moves the anchored position, so tweens of either stay consistent.
/// Under a root <see cref="Canvas"/> world units are screen pixels (origin bottom-left).</summary>
public class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; MarkDirty(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; MarkDirty(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkDirty(); } } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; MarkDirty(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { if (sizeDelta != value) { sizeDelta = value; MarkDirty(); } } }

    /// <summary>Both anchors at once (one change instead of two).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        if (anchorMin == min && anchorMax == max) return;
        anchorMin = min; anchorMax = max; MarkDirty();
    }

    /// <summary>Stretches over the whole parent rectangle with no margins.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
            MarkDirty();
        }
    }

    /// <summary>The parent's rectangle in the parent's local space, or an empty one at the origin when the parent is not a UI rectangle.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The size in local units (reference units under a scaled canvas).</summary>
    public Vector2 Size
    {
        get
        {
            var ps = Parent is RectTransform p ? p.Size : Vector2.Zero;
            return sizeDelta + (anchorMax - anchorMin) * ps;
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where an anchored position of zero puts the pivot, in the parent's local space.</summary>
    Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var a = anchorMin + (anchorMax - anchorMin) * pivot;
            return new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
        }
    }

    public override Vector3 LocalPosition
    {
        get
        {
            var p = AnchorReference + anchoredPosition;
            return new Vector3(p.X, p.Y, base.LocalPosition.Z);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference;
            base.LocalPosition = new Vector3(0f, 0f, value.Z);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = Parent is RectTransform p ? p.Size : Vector2.Zero;
        int i = (int)axis;
        var sd = sizeDelta;
        if (i == 0) sd.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else sd.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, <paramref name="inset"/> units in from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(RectEdge edge, float inset, float size)
    {
        bool vertical = edge is RectEdge.Top or RectEdge.Bottom;
        bool fromMax = edge is RectEdge.Top or RectEdge.Right;
        float anchor = fromMax ? 1f : 0f;
        if (vertical)
        {
            anchorMin.Y = anchor; anchorMax.Y = anchor;
            sizeDelta.Y = size;
            anchoredPosition.Y = fromMax ? -inset - size * (1f - pivot.Y) : inset + size * pivot.Y;
        }
        else
        {
            anchorMin.X = anchor; anchorMax.X = anchor;
            sizeDelta.X = size;
            anchoredPosition.X = fromMax ? -inset - size * (1f - pivot.X) : inset + size * pivot.X;
        }
        MarkDirty();
    }

    /// <summary>The four corners in world space (screen pixels under a canvas): lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.XMin, r.YMin, 0));
        corners[1] = TransformPoint(new Vector3(r.XMin, r.YMax, 0));
        corners[2] = TransformPoint(new Vector3(r.XMax, r.YMax, 0));
        corners[3] = TransformPoint(new Vector3(r.XMax, r.YMin, 0));
    }

    /// <summary>The screen placement of this rectangle, rotation and scale included.</summary>
    public ScreenQuad ScreenQuad => ScreenQuad.Of(this);

    /// <summary>The axis-aligned bounds of the rectangle on screen, in pixels (origin bottom-left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Whether a screen point (pixels) falls inside the rectangle as drawn.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenQuad.Contains(screenPoint);

    /// <summary>Converts a screen point to this rectangle's local space (pivot at the origin). False when the
    /// rectangle is scaled to nothing on screen, in which case no point maps into it.</summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var q = ScreenQuad;
        if (q.ScaleX < 1e-6f || q.ScaleY < 1e-6f) { local = default; return false; }
        var d = q.Unrotate(screenPoint) - q.Pivot;
        local = new Vector2(d.X / q.ScaleX, d.Y / q.ScaleY);
        return true;
    }
}

/// <summary>A UI rectangle as it lies on screen: the rectangle it would cover without rotation (pixels, origin
/// bottom-left), turned by <see cref="Rotation"/> degrees counter-clockwise about <see cref="Pivot"/>.</summary>
public readonly struct ScreenQuad
{
    /// <summary>The unrotated rectangle in pixels.</summary>
    public readonly Rect Rect;
    /// <summary>The point the rectangle turns about, in pixels: the rectangle's pivot on screen.</summary>
    public readonly Vector2 Pivot;
    /// <summary>Counter-clockwise rotation in degrees.</summary>
    public readonly float Rotation;
    /// <summary>Pixels per local unit along the rectangle's own x and y axes.</summary>
    public readonly float ScaleX, ScaleY;

    public ScreenQuad(Rect rect, Vector2 pivot, float rotation, float scaleX, float scaleY)
    {
        Rect = rect; Pivot = pivot; Rotation = rotation; ScaleX = scaleX; ScaleY = scaleY;
    }

    internal static ScreenQuad Of(RectTransform rt)
    {
        var m = rt.LocalToWorldMatrix;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length(), sy = ay.Length();
        float angle = sx > 1e-9f ? DetMath.Atan2(ax.Y, ax.X) * (180f / MathF.PI) : 0f;
        var o = new Vector2(m.M41, m.M42);
        var r = rt.Rect;
        return new ScreenQuad(new Rect(o.X + r.X * sx, o.Y + r.Y * sy, r.Width * sx, r.Height * sy), o, angle, sx, sy);
    }

    /// <summary>Turns a screen point back by the rotation, into the frame of <see cref="Rect"/>.</summary>
    public Vector2 Unrotate(Vector2 p)
    {
        if (Rotation == 0f) return p;
        float a = -Rotation * (MathF.PI / 180f);
        DetMath.SinCos(a, out float s, out float c);
        var d = p - Pivot;
        return Pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>Whether a screen point lies inside; a rectangle scaled to nothing contains no point.</summary>
    public bool Contains(Vector2 p)
    {
        if (Rect.Width <= 0f || Rect.Height <= 0f) return false;
        return Rect.Contains(Unrotate(p));
    }
}
