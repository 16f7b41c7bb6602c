using System.Numerics;
using Wormline.Engine;

namespace Wormline.Gameplay;

/// <summary>How far a landscape window's camera moves in towards the worm's head. Moving along the line from the
/// camera to the head keeps the head where it is on the screen and draws the worm larger, so the width of a desktop
/// window is used without changing where anything sits; it goes no further than keeps in view what was in view
/// (the finish, the next obstacle).</summary>
public static class WideFraming
{
    /// <summary>The share of the camera-to-head distance covered at a 16:9 window (the worm drawn 1.6 times as
    /// large); less in a squarer window, nothing in a portrait one.</summary>
    public const float WideShare = 0.375f;
    /// <summary>How near the screen's edge (as a share of the half-extent) a kept point may be pushed.</summary>
    public const float Margin = 0.9f;

    /// <summary>The share of the distance to the head the camera may move in at this window shape.</summary>
    public static float MaxShare(float aspect)
    {
        if (!(aspect > 1f)) return 0f;
        return WideShare * Math.Clamp((aspect - 1f) / (16f / 9f - 1f), 0f, 1f);
    }

    /// <summary>Screen position (−1 … 1 on both axes) of <paramref name="world"/> seen from <paramref name="at"/>
    /// turned by <paramref name="rotation"/>; null when it is behind.</summary>
    public static Vector2? Project(Vector3 at, Quaternion rotation, float verticalFov, float aspect, Vector3 world)
    {
        var local = Vector3.Transform(world - at, Quaternion.Conjugate(rotation));
        if (local.Z <= 1e-3f) return null;
        float tan = MathF.Tan(Math.Clamp(verticalFov, 1f, 179f) * MathF.PI / 360f);
        return new Vector2(local.X / (local.Z * tan * aspect), local.Y / (local.Z * tan));
    }

    /// <summary>The largest share (up to <paramref name="maxShare"/>) of the way from <paramref name="camera"/> to
    /// <paramref name="head"/> the camera can move in while each point of <paramref name="keep"/> that is in view
    /// from where it stands stays in view: no nearer the edge than <see cref="Margin"/>, or than it already is.</summary>
    public static float Share(Vector3 camera, Quaternion rotation, float verticalFov, float aspect, Vector3 head,
        ReadOnlySpan<Vector3> keep, float maxShare)
    {
        if (!(maxShare > 0f)) return 0f;
        Span<Vector2> limit = stackalloc Vector2[keep.Length];
        Span<bool> kept = stackalloc bool[keep.Length];
        for (int i = 0; i < keep.Length; i++)
        {
            var p = Project(camera, rotation, verticalFov, aspect, keep[i]);
            kept[i] = p is { } v && MathF.Abs(v.X) <= 1f && MathF.Abs(v.Y) <= 1f;
            if (kept[i]) limit[i] = new Vector2(MathF.Max(Margin, MathF.Abs(p!.Value.X)), MathF.Max(Margin, MathF.Abs(p.Value.Y)));
        }
        bool Fits(float share, Span<Vector2> limit, Span<bool> kept, ReadOnlySpan<Vector3> keep)
        {
            var at = camera + (head - camera) * share;
            for (int i = 0; i < keep.Length; i++)
            {
                if (!kept[i]) continue;
                if (Project(at, rotation, verticalFov, aspect, keep[i]) is not { } v) return false;
                if (MathF.Abs(v.X) > limit[i].X + 1e-5f || MathF.Abs(v.Y) > limit[i].Y + 1e-5f) return false;
            }
            return true;
        }
        if (Fits(maxShare, limit, kept, keep)) return maxShare;
        // A point leaves the view once, as the camera closes in: halve towards where it does.
        float lo = 0f, hi = maxShare;
        for (int step = 0; step < 12; step++)
        {
            float mid = 0.5f * (lo + hi);
            if (Fits(mid, limit, kept, keep)) lo = mid; else hi = mid;
        }
        return lo;
    }
}
