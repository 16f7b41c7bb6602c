/*
 * Builds each icon the first time its property is read and hands out the stored sprite on later
 * reads. A property passes its name and shape function to a cached lookup, which on a miss has the
 * function sampled at each pixel centre and turns the distances into alpha. The shape functions
 * work in a square from -1 to 1 with y up, and combine a few primitives by taking minimums to join
 * and maximums to cut. The cache is the only state that changes; the shape functions depend on
 * nothing but the point they are given.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>The screens' icons, drawn procedurally as white shapes on transparent textures (tinted by the image's
/// colour). Each shape is a signed distance field sampled per pixel, so edges stay smooth at any size.</summary>
public static class UiIcons
{
    const int Size = 128;
    static readonly Dictionary<string, Sprite> cache = new();

    public static Sprite Gear => Get("gear", GearShape);
    public static Sprite Pause => Get("pause", PauseShape);
    public static Sprite Hand => Get("hand", HandShape);
    public static Sprite Play => Get("play", PlayShape);
    public static Sprite Home => Get("home", HomeShape);
    public static Sprite Retry => Get("retry", RetryShape);
    public static Sprite Star => Get("star", StarShape);
    public static Sprite Arrow => Get("arrow", ArrowShape);
    public static Sprite Speaker => Get("speaker", SpeakerShape);
    public static Sprite Vibrate => Get("vibrate", VibrateShape);
    public static Sprite Bug => Get("bug", BugShape);

    /// <summary>
    /// The name alone is the key, so two shapes under one name would both yield whichever was asked
    /// for first. The lock is held while drawing, so callers that arrive together get one sprite
    /// and not two.
    /// </summary>
    static Sprite Get(string name, Func<Vector2, float> sdf)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            s = new Sprite(Rasterize(sdf, name)) { Name = "icon_" + name };
            cache[name] = s;
            return s;
        }
    }

    /// <summary>Samples a distance function over [-1, 1]² (y up); negative inside.</summary>
    public static Texture2D Rasterize(Func<Vector2, float> sdf, string name)
    {
        var tex = new Texture2D(Size, Size) { Name = "icon_" + name, Wrap = TextureWrap.Clamp };
        // Width of one pixel in shape units: 2 / 128 = 0.015625.
        float px = 2f / Size;
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            // The half steps to the pixel's centre, so columns 0 and 127 fall at -0.992 and +0.992
            // and the grid is symmetric about zero.
            var p = new Vector2((x + 0.5f) * px - 1f, (y + 0.5f) * px - 1f);
            float d = sdf(p);
            // Coverage falls from 1 to 0 across one pixel centred on the outline: a distance of 0
            // gives 0.5, half a pixel inside gives 1, half a pixel outside gives 0.
            float a = Math.Clamp(0.5f - d / px, 0f, 1f);
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return tex;
    }

    // ---- distance primitives ----
    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        // The rounding is taken off the half size here and given back below, so the box still
        // measures 2 × half overall and only its corners change.
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // Clamping the projection to 0 … 1 makes points beyond an end measure to that end, which
        // gives round caps. The two ends must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        // Signed distance to a triangle (exact outside, edge distance inside).
        float e0 = EdgeDistance(p, a, b), e1 = EdgeDistance(p, b, c), e2 = EdgeDistance(p, c, a);
        float d = MathF.Min(e0, MathF.Min(e1, e2));
        // Inside means lying on the same side of each edge as the corner opposite it, so the
        // corners may be given in either winding order.
        float s = Cross(b - a, p - a) * Cross(b - a, c - a) >= 0 && Cross(c - b, p - b) * Cross(c - b, a - b) >= 0
                  && Cross(a - c, p - c) * Cross(a - c, b - c) >= 0 ? -1f : 1f;
        return s * d;
    }

    static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b) => Segment(p, a, b, 0f);
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Inside a and outside b. The sign is exact, but near the cut the value may be less than the
    /// true distance.
    /// </summary>
    static float Subtract(float a, float b) => MathF.Max(a, -b);

    static Vector2 Rotate(Vector2 p, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    // ---- the icons ----
    static float GearShape(Vector2 p)
    {
        const int teeth = 8;
        float angle = MathF.Atan2(p.Y, p.X);
        float sector = MathF.Tau / teeth;
        // Folds the angle into the nearest tooth's sector, so one box stands for all eight. At
        // 100° the nearest multiple of 45° is 90°, a is 10°, and the point is turned back by 90°.
        float a = angle - sector * MathF.Round(angle / sector);
        var q = Rotate(p, -(angle - a));
        float body = Circle(p, Vector2.Zero, 0.62f);
        // Spans 0.52 to 0.92 from the centre, so its root is buried in the body of radius 0.62.
        float tooth = Box(q, new Vector2(0.72f, 0f), new Vector2(0.2f, 0.15f), 0.05f);
        return Subtract(Union(body, tooth), Circle(p, Vector2.Zero, 0.27f));
    }

    static float PauseShape(Vector2 p) =>
        Union(Box(p, new Vector2(-0.3f, 0f), new Vector2(0.15f, 0.62f), 0.08f),
              Box(p, new Vector2(0.3f, 0f), new Vector2(0.15f, 0.62f), 0.08f));

    /// <summary>
    /// Taking 0.06 off the distance grows the triangle by that much all round and rounds its
    /// corners, so the tip reaches 0.71.
    /// </summary>
    static float PlayShape(Vector2 p) =>
        Triangle(p, new Vector2(-0.45f, 0.62f), new Vector2(-0.45f, -0.62f), new Vector2(0.65f, 0f)) - 0.06f;

    static float HandShape(Vector2 p)
    {
        // A pointing hand: the palm, a raised index finger, three folded fingers and the thumb.
        float palm = Box(p, new Vector2(0.05f, -0.38f), new Vector2(0.4f, 0.36f), 0.18f);
        // The fingers start below the palm's top edge at -0.02, so they join it without a seam.
        float index = Segment(p, new Vector2(-0.2f, -0.1f), new Vector2(-0.2f, 0.78f), 0.13f);
        float f2 = Segment(p, new Vector2(0.05f, -0.1f), new Vector2(0.05f, 0.18f), 0.12f);
        float f3 = Segment(p, new Vector2(0.27f, -0.12f), new Vector2(0.27f, 0.12f), 0.11f);
        float f4 = Segment(p, new Vector2(0.46f, -0.16f), new Vector2(0.46f, 0.04f), 0.1f);
        float thumb = Segment(p, new Vector2(-0.3f, -0.38f), new Vector2(-0.62f, -0.08f), 0.12f);
        // Its top at -0.76 stops 0.02 short of the palm's bottom at -0.74, which leaves a thin
        // line between them.
        float cuff = Box(p, new Vector2(0.05f, -0.86f), new Vector2(0.36f, 0.1f), 0.04f);
        return Union(Union(Union(palm, index), Union(f2, f3)), Union(Union(f4, thumb), cuff));
    }

    static float HomeShape(Vector2 p)
    {
        float roof = Triangle(p, new Vector2(-0.75f, 0.05f), new Vector2(0.75f, 0.05f), new Vector2(0f, 0.72f)) - 0.04f;
        float body = Box(p, new Vector2(0f, -0.32f), new Vector2(0.48f, 0.4f), 0.06f);
        // Reaches down to -0.74, past the body's bottom at -0.72, so the doorway is open at the
        // floor.
        float door = Box(p, new Vector2(0f, -0.5f), new Vector2(0.14f, 0.24f), 0.04f);
        return Subtract(Union(roof, body), door);
    }

    static float RetryShape(Vector2 p)
    {
        // An open ring (gap at the upper right) with an arrow head at one end, pointing into the gap.
        float ring = MathF.Abs(Circle(p, Vector2.Zero, 0.5f)) - 0.12f;
        float angle = MathF.Atan2(p.Y, p.X);
        // Any distance above half a pixel draws nothing, so 0.15 blanks the band between about 20°
        // and 83°.
        if (angle > 0.35f && angle < 1.45f) ring = MathF.Max(ring, 0.15f);
        // Equals the gap's lower angle above; change both together or the head leaves the ring's
        // end.
        const float a = 0.35f;
        var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // Points anticlockwise, into the gap.
        var tangent = new Vector2(-radial.Y, radial.X);
        var c = radial * 0.5f;
        float head = Triangle(p, c + radial * 0.3f, c - radial * 0.3f, c + tangent * 0.36f) - 0.02f;
        return Union(ring, head);
    }

    static float StarShape(Vector2 p)
    {
        // A five-pointed star from its ten corners, rounded slightly.
        const int points = 5;
        float best = float.MaxValue;
        bool inside = false;
        var corners = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? 0.9f : 0.4f;
            float a = MathF.PI / 2f + i * MathF.PI / points;
            // The tips reach 0.9 up but only 0.73 down, so the shift of 0.06 brings the star
            // nearer the middle of the square.
            corners[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) - 0.06f);
        }
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[j]; var b = corners[i];
            best = MathF.Min(best, Segment(p, a, b, 0f));
            // Counts the edges crossed to the right of the point; an odd count means inside. The
            // first test passes only when the edge's ends differ in height, so the division is
            // never by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return (inside ? -best : best) - 0.04f;
    }

    /// <summary>
    /// The shaft's round end at 0.48 is hidden within the head.
    /// </summary>
    static float ArrowShape(Vector2 p) =>
        Union(Segment(p, new Vector2(-0.6f, 0f), new Vector2(0.35f, 0f), 0.13f),
              Triangle(p, new Vector2(0.15f, 0.5f), new Vector2(0.15f, -0.5f), new Vector2(0.72f, 0f)) - 0.05f);

    static float SpeakerShape(Vector2 p)
    {
        float box = Box(p, new Vector2(-0.52f, 0f), new Vector2(0.16f, 0.2f), 0.04f);
        float cone = Triangle(p, new Vector2(-0.5f, 0f), new Vector2(0.02f, 0.58f), new Vector2(0.02f, -0.58f)) - 0.04f;
        // Two sound waves: ring bands cut to a cone opening to the right.
        var q = p - new Vector2(0.02f, 0f);
        // Negative within 0.8 radians either side of straight right. Halving it below turns the
        // angle into a rough distance, as the waves lie at radii around 0.5.
        float wedge = MathF.Abs(MathF.Atan2(q.Y, q.X)) - 0.8f;
        float wave1 = MathF.Max(MathF.Abs(q.Length() - 0.36f) - 0.07f, wedge * 0.5f);
        float wave2 = MathF.Max(MathF.Abs(q.Length() - 0.64f) - 0.07f, wedge * 0.5f);
        return Union(Union(box, cone), Union(wave1, wave2));
    }

    static float VibrateShape(Vector2 p)
    {
        // The cut-out sits 0.04 above the middle, leaving a rim of 0.13 at the top and 0.21 at the
        // bottom.
        float phone = Subtract(Box(p, Vector2.Zero, new Vector2(0.3f, 0.55f), 0.1f), Box(p, new Vector2(0f, 0.04f), new Vector2(0.2f, 0.38f), 0.03f));
        float l1 = Segment(p, new Vector2(-0.5f, 0.3f), new Vector2(-0.5f, -0.3f), 0.06f);
        float l2 = Segment(p, new Vector2(-0.7f, 0.18f), new Vector2(-0.7f, -0.18f), 0.06f);
        float r1 = Segment(p, new Vector2(0.5f, 0.3f), new Vector2(0.5f, -0.3f), 0.06f);
        float r2 = Segment(p, new Vector2(0.7f, 0.18f), new Vector2(0.7f, -0.18f), 0.06f);
        return Union(phone, Union(Union(l1, l2), Union(r1, r2)));
    }

    static float BugShape(Vector2 p)
    {
        float body = Box(p, new Vector2(0f, -0.1f), new Vector2(0.3f, 0.45f), 0.28f);
        float head = Circle(p, new Vector2(0f, 0.5f), 0.2f);
        // Starts as a distance larger than any leg's, so the first union simply takes the leg.
        float legs = float.MaxValue;
        for (int i = -1; i <= 1; i++)
        {
            float y = -0.1f + i * 0.28f;
            // The outer end shifts by i × 0.12, so the lowest pair slopes down, the middle pair is
            // level and the top pair slopes up.
            legs = Union(legs, Segment(p, new Vector2(-0.3f, y), new Vector2(-0.66f, y + i * 0.12f), 0.06f));
            legs = Union(legs, Segment(p, new Vector2(0.3f, y), new Vector2(0.66f, y + i * 0.12f), 0.06f));
        }
        return Union(Union(body, head), legs);
    }
}
