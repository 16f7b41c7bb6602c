/*
 * Runs DetMath and the library, MathF or System.Numerics, on the same inputs and compares the
 * results. Inputs are even grids, hand-picked edges and random values from fixed seeds, so a
 * failure comes back on the next run. Single numbers go through Close, rotations through
 * CloseRotation, and vectors and matrices use tolerances that grow with their size. Assert.Equal
 * is kept for results that must be exact, such as interpolation ends.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>The simulation's own arithmetic against the library it stands in for: the same results to within an ulp
/// or two over the ranges play uses, the same answers at the edges, and the exact ends an interpolation must hit.</summary>
public class DetMathTests
{
    /// <summary>Within two ulps of <paramref name="expected"/>, or 1e-7 near zero where ulps shrink.</summary>
    static void Close(float expected, float actual, string what)
    {
        // NaN fails every comparison, so it is settled first. An infinite expected value cannot
        // pass below, since infinity minus infinity is NaN; overflow is checked with Assert.Equal
        // instead.
        if (float.IsNaN(expected)) { Assert.True(float.IsNaN(actual), $"{what}: expected NaN, got {actual}"); return; }
        // The gap to the next float is one ulp: at 1 that is about 1.2e-7, so 2.4e-7 is allowed.
        // Below 0.5 two ulps are less than 1e-7 and the fixed floor takes over.
        float tolerance = MathF.Max(2 * (MathF.BitIncrement(MathF.Abs(expected)) - MathF.Abs(expected)), 1e-7f);
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: library {expected:R}, ours {actual:R}");
    }

    /// <summary>
    /// Gives n + 1 even steps with both ends included, then n random values between: 40001 for n =
    /// 20000. n must be above zero, or the first step is 0 / 0.
    /// </summary>
    static IEnumerable<float> Spread(float from, float to, int n)
    {
        var rng = new Random(11);
        for (int i = 0; i <= n; i++) yield return from + (to - from) * i / n;
        for (int i = 0; i < n; i++) yield return (float)(from + (to - from) * rng.NextDouble());
    }

    [Fact]
    public void Sine_cosine_and_tangent_match_the_library()
    {
        foreach (float x in Spread(-100f, 100f, 20000).Concat([0f, -0f, MathF.PI, -MathF.PI / 2, 1e-20f, 1000f]))
        {
            Close(MathF.Sin(x), DetMath.Sin(x), $"sin {x:R}");
            Close(MathF.Cos(x), DetMath.Cos(x), $"cos {x:R}");
            DetMath.SinCos(x, out float s, out float c);
            // The combined call must give exactly what the single ones give, so callers can swap
            // one for the other without changing a result.
            Assert.Equal(DetMath.Sin(x), s);
            Assert.Equal(DetMath.Cos(x), c);
            // Tangent grows without bound near the poles; compare it where it stays moderate.
            if (MathF.Abs(MathF.Cos(x)) > 0.01f) Close(MathF.Tan(x), DetMath.Tan(x), $"tan {x:R}");
        }
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.True(float.IsNaN(DetMath.Sin(bad)) && float.IsNaN(DetMath.Cos(bad)) && float.IsNaN(DetMath.Tan(bad)));
        }
    }

    [Fact]
    public void Inverse_functions_match_the_library_across_their_domain()
    {
        foreach (float x in Spread(-1f, 1f, 20000).Concat([1f, -1f, 0f, 0.5f]))
        {
            Close(MathF.Acos(x), DetMath.Acos(x), $"acos {x:R}");
            Close(MathF.Asin(x), DetMath.Asin(x), $"asin {x:R}");
        }
        foreach (float x in Spread(-1000f, 1000f, 20000).Concat([1e30f, -1e30f, 1e-30f, float.PositiveInfinity, float.NegativeInfinity]))
            Close(MathF.Atan(x), DetMath.Atan(x), $"atan {x:R}");
        Assert.Equal(0f, DetMath.Acos(1f));
        // Just outside the domain the answer is NaN, not the value at the nearest end.
        Assert.True(float.IsNaN(DetMath.Acos(1.0001f)) && float.IsNaN(DetMath.Asin(-1.0001f)) && float.IsNaN(DetMath.Atan(float.NaN)));
    }

    [Fact]
    public void Atan2_matches_the_library_in_every_quadrant_and_at_every_edge()
    {
        var rng = new Random(5);
        for (int i = 0; i < 40000; i++)
        {
            float y = (float)(rng.NextDouble() * 20 - 10), x = (float)(rng.NextDouble() * 20 - 10);
            Close(MathF.Atan2(y, x), DetMath.Atan2(y, x), $"atan2 {y:R} {x:R}");
        }
        // Pairs each edge with each other and itself, 81 cases, including both zeros, both
        // infinities and NaN.
        float[] edges = [0f, -0f, 1f, -1f, 1e-30f, -1e30f, float.PositiveInfinity, float.NegativeInfinity, float.NaN];
        foreach (float y in edges)
            foreach (float x in edges)
            {
                float lib = MathF.Atan2(y, x), ours = DetMath.Atan2(y, x);
                Close(lib, ours, $"atan2 {y:R} {x:R}");
                // Signed zeros keep their sign: a direction just below the x axis is not one just above it.
                if (lib == 0f) Assert.Equal(float.IsNegative(lib), float.IsNegative(ours));
            }
    }

    [Fact]
    public void Powers_of_two_match_the_library()
    {
        foreach (float x in Spread(-30f, 30f, 20000).Concat([0f, 1f, -1f, 10f, -126f, -149f, 127f]))
            Close(MathF.Pow(2f, x), DetMath.Exp2(x), $"2^{x:R}");
        // Whole powers come out exact, too large a power gives infinity and too small a one gives
        // zero.
        Assert.Equal(1024f, DetMath.Exp2(10f));
        Assert.Equal(float.PositiveInfinity, DetMath.Exp2(200f));
        Assert.Equal(0f, DetMath.Exp2(-200f));
    }

    [Fact]
    public void Interpolations_hit_their_ends_exactly_and_match_the_library_between()
    {
        var rng = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var a = new Vector4((float)rng.NextDouble() * 200 - 100, (float)rng.NextDouble() * 7, -3.3f, 1e-3f * i);
            var b = new Vector4((float)rng.NextDouble() * 200 - 100, -(float)rng.NextDouble(), 12.1f, -i);
            Assert.Equal(a, DetMath.Lerp(a, b, 0f));
            // The plain form a + (b − a)t can miss b through rounding: from 1e8 to 1 in floats it
            // ends at 0.
            Assert.Equal(b, DetMath.Lerp(a, b, 1f));
            var a3 = new Vector3(a.X, a.Y, a.Z);
            var b3 = new Vector3(b.X, b.Y, b.Z);
            Assert.Equal(b3, DetMath.Lerp(a3, b3, 1f));
            float t = (float)rng.NextDouble();
            var lib = Vector4.Lerp(a, b, t);
            var ours = DetMath.Lerp(a, b, t);
            // The two ends may nearly cancel, so the error is not measured in ulps of the result:
            // 1e-5 is allowed near zero and about 0.001 at 100.
            for (int k = 0; k < 4; k++) Assert.True(MathF.Abs(lib[k] - ours[k]) <= 1e-5f * (1 + MathF.Abs(lib[k])), $"lerp {a} {b} {t}");
        }
    }

    static Quaternion RandomRotation(Random rng) => Quaternion.Normalize(new Quaternion(
        (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1));

    static void CloseRotation(Quaternion expected, Quaternion actual, string what)
    {
        // q and −q are one rotation.
        float d = MathF.Abs(Quaternion.Dot(expected, actual));
        // The dot product is the cosine of half the angle between the rotations, so this limit
        // allows about 0.0028 radians. Length is checked as well, because an overlong quaternion
        // would raise the dot product.
        Assert.True(d > 1f - 1e-6f && MathF.Abs(actual.Length() - 1f) < 1e-5f, $"{what}: library {expected}, ours {actual}");
    }

    [Fact]
    public void Rotations_built_and_blended_match_the_library()
    {
        var rng = new Random(9);
        for (int i = 0; i < 5000; i++)
        {
            var a = RandomRotation(rng);
            // Near neighbours too: the blend must take the straight path when two rotations all but agree.
            var b = i % 4 == 0 ? Quaternion.Normalize(a + new Quaternion(1e-4f, 0, 0, 0)) : RandomRotation(rng);
            // Flips the sign without changing the rotation, so the blend must choose the shorter
            // way whichever sign it is given.
            if (i % 3 == 0) b = -b;
            float t = (float)rng.NextDouble();
            CloseRotation(Quaternion.Slerp(a, b, t), DetMath.Slerp(a, b, t), $"slerp {a} {b} {t}");
            // Angles run from −10 to 10 radians, more than a full turn each way.
            float yaw = (float)rng.NextDouble() * 20 - 10, pitch = (float)rng.NextDouble() * 20 - 10, roll = (float)rng.NextDouble() * 20 - 10;
            CloseRotation(Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll), DetMath.FromYawPitchRoll(yaw, pitch, roll), "yaw-pitch-roll");
            // The offset moves the axis away from zero when a hardly turns, where normalising
            // would give NaN.
            var axis = Vector3.Normalize(new Vector3(a.X, a.Y, a.Z) + new Vector3(0.1f, 0, 0));
            CloseRotation(Quaternion.CreateFromAxisAngle(axis, yaw), DetMath.FromAxisAngle(axis, yaw), "axis-angle");
        }
    }

    [Fact]
    public void Matrix_products_transforms_and_inverses_match_the_library()
    {
        var rng = new Random(13);
        Vector3 V() => new((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 20 - 10);
        // The allowed error grows with the expected length, and the 1 keeps it above zero for
        // points near the origin.
        static void Near(Vector3 e, Vector3 a, string what) =>
            Assert.True((e - a).Length() <= 1e-4f * (1 + e.Length()), $"{what}: library {e}, ours {a}");
        for (int i = 0; i < 2000; i++)
        {
            // Each scale factor lies between 1 and 5, never zero, so m can be inverted.
            var m = Matrix4x4.CreateScale(V() * 0.2f + new Vector3(3f)) * Matrix4x4.CreateFromQuaternion(RandomRotation(rng)) * Matrix4x4.CreateTranslation(V());
            var n = Matrix4x4.CreateFromQuaternion(RandomRotation(rng)) * Matrix4x4.CreateTranslation(V());
            var p = V();
            Near(Vector3.Transform(p, m), DetMath.Transform(p, m), "transform");
            Near(Vector3.TransformNormal(p, m), DetMath.TransformNormal(p, m), "transform normal");
            // Vectors multiply from the left, so m acts first and n second; a product in the wrong
            // order would show here.
            Near(Vector3.Transform(p, m * n), DetMath.Transform(p, DetMath.Multiply(m, n)), "product");
            Assert.True(DetMath.Invert(m, out var inv));
            Near(p, DetMath.Transform(DetMath.Transform(p, m), inv), "inverse");
        }
        // A zero scale flattens space and has no inverse: the call returns false and fills the
        // result with NaN, so using it by mistake shows.
        Assert.False(DetMath.Invert(Matrix4x4.CreateScale(1f, 0f, 1f), out var none));
        Assert.True(float.IsNaN(none.M11));
        Assert.True(DetMath.Invert(Matrix4x4.Identity, out var id) && id == Matrix4x4.Identity);
    }
}
