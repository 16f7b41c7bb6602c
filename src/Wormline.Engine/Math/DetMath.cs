using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wormline.Engine;

/// <summary>The arithmetic that decides play, the same to the bit on every CPU and operating system we ship.
/// Everything here is built from additions, multiplications, divisions and square roots in a fixed order: IEEE 754
/// rounds those exactly alike everywhere, and the JIT never fuses them on its own. The library forms they replace
/// are not alike everywhere: <see cref="Vector3.Lerp(Vector3, Vector3, float)"/>, matrix products and transforms
/// become fused multiply-adds where the CPU has FMA, and sine, arc tangent and the like come from the platform's
/// maths library, whose last bits differ between glibc on x64, glibc on arm64 and Windows. The transcendental
/// functions work in double precision and round once to float, so they agree with the library to within about an
/// ulp. docs/architecture.md says which APIs play may call; a test holds the simulation code to it.</summary>
public static class DetMath
{
    const double HalfPi = Math.PI / 2;
    const double TwoOverPi = 2 / Math.PI;
    // π/2 in three parts (33 + 33 + 53 bits): k × the first two is exact for any k a float argument needs here.
    const double HalfPi1 = 1.57079632673412561417e+00;
    const double HalfPi2 = 6.07710050630396597660e-11;
    const double HalfPi3 = 2.02226624871116645580e-21;

    // ---- interpolation ----

    /// <summary>a·(1 − t) + b·t, unclamped; exactly a at t = 0 and b at t = 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a * (1f - t) + b * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;

    // ---- matrices (row vectors, as System.Numerics: p' = p · M) ----

    /// <summary>The point <paramref name="p"/> through <paramref name="m"/>, translation included.</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>The direction <paramref name="v"/> through <paramref name="m"/>, without translation.</summary>
    public static Vector3 TransformNormal(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>a · b: first a, then b.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The inverse of <paramref name="m"/> by cofactors; false (and NaNs) when it has none.</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 inverse)
    {
        // 2 × 2 minors of the lower two rows and of the upper two rows.
        float s0 = m.M11 * m.M22 - m.M21 * m.M12, s1 = m.M11 * m.M23 - m.M21 * m.M13, s2 = m.M11 * m.M24 - m.M21 * m.M14;
        float s3 = m.M12 * m.M23 - m.M22 * m.M13, s4 = m.M12 * m.M24 - m.M22 * m.M14, s5 = m.M13 * m.M24 - m.M23 * m.M14;
        float c5 = m.M33 * m.M44 - m.M43 * m.M34, c4 = m.M32 * m.M44 - m.M42 * m.M34, c3 = m.M32 * m.M43 - m.M42 * m.M33;
        float c2 = m.M31 * m.M44 - m.M41 * m.M34, c1 = m.M31 * m.M43 - m.M41 * m.M33, c0 = m.M31 * m.M42 - m.M41 * m.M32;
        float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        if (!(MathF.Abs(det) >= float.Epsilon))
        {
            inverse = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float k = 1f / det;
        inverse = new Matrix4x4(
            (m.M22 * c5 - m.M23 * c4 + m.M24 * c3) * k,
            (-m.M12 * c5 + m.M13 * c4 - m.M14 * c3) * k,
            (m.M42 * s5 - m.M43 * s4 + m.M44 * s3) * k,
            (-m.M32 * s5 + m.M33 * s4 - m.M34 * s3) * k,
            (-m.M21 * c5 + m.M23 * c2 - m.M24 * c1) * k,
            (m.M11 * c5 - m.M13 * c2 + m.M14 * c1) * k,
            (-m.M41 * s5 + m.M43 * s2 - m.M44 * s1) * k,
            (m.M31 * s5 - m.M33 * s2 + m.M34 * s1) * k,
            (m.M21 * c4 - m.M22 * c2 + m.M24 * c0) * k,
            (-m.M11 * c4 + m.M12 * c2 - m.M14 * c0) * k,
            (m.M41 * s4 - m.M42 * s2 + m.M44 * s0) * k,
            (-m.M31 * s4 + m.M32 * s2 - m.M34 * s0) * k,
            (-m.M21 * c3 + m.M22 * c1 - m.M23 * c0) * k,
            (m.M11 * c3 - m.M12 * c1 + m.M13 * c0) * k,
            (-m.M41 * s3 + m.M42 * s1 - m.M43 * s0) * k,
            (m.M31 * s3 - m.M32 * s1 + m.M33 * s0) * k);
        return true;
    }

    // ---- rotations ----

    /// <summary>Rotation by <paramref name="angle"/> radians about the unit <paramref name="axis"/>.</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        SinCos(angle * 0.5f, out float s, out float c);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>Roll about z, then pitch about x, then yaw about y (radians), as
    /// <see cref="Quaternion.CreateFromYawPitchRoll"/>.</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        SinCos(roll * 0.5f, out float sr, out float cr);
        SinCos(pitch * 0.5f, out float sp, out float cp);
        SinCos(yaw * 0.5f, out float sy, out float cy);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>Spherical interpolation along the shorter arc, unclamped, as <see cref="Quaternion.Slerp"/>.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        float cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        bool flip = cos < 0f;
        if (flip) cos = -cos;
        float s1, s2;
        if (cos > 1f - 1e-6f)
        {
            // Nearly the same rotation: the arc is a line.
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            double omega = AcosD(cos);
            double inv = 1.0 / SinD(omega);
            s1 = (float)(SinD((1.0 - t) * omega) * inv);
            s2 = (float)(SinD(t * omega) * inv);
            if (flip) s2 = -s2;
        }
        return new Quaternion(
            s1 * a.X + s2 * b.X,
            s1 * a.Y + s2 * b.Y,
            s1 * a.Z + s2 * b.Z,
            s1 * a.W + s2 * b.W);
    }

    // ---- transcendental functions ----

    public static float Sin(float x) => (float)SinD(x);
    public static float Cos(float x) => (float)CosD(x);

    public static void SinCos(float x, out float sin, out float cos)
    {
        double r = Reduce(x, out int q);
        double s = SinPoly(r), c = CosPoly(r);
        (sin, cos) = q switch { 0 => ((float)s, (float)c), 1 => ((float)c, (float)-s), 2 => ((float)-s, (float)-c), _ => ((float)-c, (float)s) };
    }

    public static float Tan(float x)
    {
        double r = Reduce(x, out int q);
        double s = SinPoly(r), c = CosPoly(r);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x) => (float)AtanD(x);
    public static float Atan2(float y, float x) => (float)Atan2D(y, x);
    public static float Asin(float x) => (float)AsinD(x);
    public static float Acos(float x) => (float)AcosD(x);

    /// <summary>2 to the power <paramref name="x"/>.</summary>
    public static float Exp2(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        if (x > 130f) return float.PositiveInfinity;
        if (x < -160f) return 0f;
        double k = Math.Floor(x);
        double f = (x - k) * 0.69314718055994530942; // in [0, ln 2)
        // e^f by its series: 17 terms leave less than 1e-17.
        double sum = 1, term = 1;
        for (int n = 1; n <= 17; n++) { term = term * f / n; sum += term; }
        return (float)Math.ScaleB(sum, (int)k);
    }

    /// <summary><paramref name="x"/> less the nearest multiple of π/2 (within ±π/4), and which multiple mod 4.</summary>
    static double Reduce(double x, out int quadrant)
    {
        double k = Math.Round(x * TwoOverPi);
        quadrant = (int)((long)k & 3);
        return ((x - k * HalfPi1) - k * HalfPi2) - k * HalfPi3;
    }

    // Taylor series on |r| ≤ π/4, to terms below 1e-17.
    static double SinPoly(double r)
    {
        double r2 = r * r;
        return r * (1 + r2 * (-1.0 / 6 + r2 * (1.0 / 120 + r2 * (-1.0 / 5040 + r2 * (1.0 / 362880
            + r2 * (-1.0 / 39916800 + r2 * (1.0 / 6227020800 + r2 * (-1.0 / 1307674368000))))))));
    }

    static double CosPoly(double r)
    {
        double r2 = r * r;
        return 1 + r2 * (-1.0 / 2 + r2 * (1.0 / 24 + r2 * (-1.0 / 720 + r2 * (1.0 / 40320 + r2 * (-1.0 / 3628800
            + r2 * (1.0 / 479001600 + r2 * (-1.0 / 87178291200 + r2 * (1.0 / 20922789888000))))))));
    }

    static double SinD(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return q switch { 0 => SinPoly(r), 1 => CosPoly(r), 2 => -SinPoly(r), _ => -CosPoly(r) };
    }

    static double CosD(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double r = Reduce(x, out int q);
        return q switch { 0 => CosPoly(r), 1 => -SinPoly(r), 2 => -CosPoly(r), _ => SinPoly(r) };
    }

    static double AtanD(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool negative = x < 0;
        double a = Math.Abs(x);
        bool inverted = a > 1;
        if (inverted) a = 1 / a;
        // atan a = 2 atan(a / (1 + √(1 + a²))): twice takes a from [0, 1] into [0, tan π/16].
        a /= 1 + Math.Sqrt(1 + a * a);
        a /= 1 + Math.Sqrt(1 + a * a);
        double a2 = a * a, sum = 0;
        for (int n = 21; n >= 3; n -= 2) sum = a2 * ((((n - 1) / 2 & 1) == 0 ? 1.0 : -1.0) / n + sum);
        double r = 4 * (a + a * sum);
        if (inverted) r = HalfPi - r;
        return negative ? -r : (x == 0 ? x : r);
    }

    static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (double.IsInfinity(y))
            return double.IsInfinity(x) ? Math.CopySign(x > 0 ? Math.PI / 4 : 3 * Math.PI / 4, y) : Math.CopySign(HalfPi, y);
        if (double.IsInfinity(x) || x == 0 || y == 0)
        {
            if (x == 0 && y != 0) return Math.CopySign(HalfPi, y);
            // y zero, or x infinite: along the x axis, ±0 towards +x and ±π towards −x.
            bool towardsMinusX = x < 0 || (x == 0 && double.IsNegative(x));
            return towardsMinusX ? Math.CopySign(Math.PI, y) : Math.CopySign(0.0, y);
        }
        double r = AtanD(y / x);
        if (x > 0) return r;
        return y >= 0 ? r + Math.PI : r - Math.PI;
    }

    static double AsinD(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2D(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    static double AcosD(double x)
    {
        if (!(Math.Abs(x) <= 1)) return double.NaN;
        return Atan2D(Math.Sqrt((1 - x) * (1 + x)), x);
    }
}
