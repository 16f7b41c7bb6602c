using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>Bending along synthetic curves, the width and bulge functions, and the candy and tear animations.</summary>
public sealed class WormVisualsRendererTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    const float Radius = 0.1f;

    /// <summary>A tube of radius 0.1 from z = −0.5 to 0.5 with many rings, so positions along it are easy to predict.</summary>
    static Mesh Tube(float length = 1f)
    {
        var profile = new List<Vector2>();
        for (int i = 0; i <= 40; i++) profile.Add(new Vector2(-length / 2f + length * i / 40f, Radius));
        return new MeshBuilder().Lathe(profile, 8).Build("Tube");
    }

    RopeMeshRenderer Renderer(Mesh? source = null)
    {
        var r = new SceneObject("Worm").AddComponent<RopeMeshRenderer>();
        r.scaleModifiCator = 0f;
        r.SourceMesh = source ?? Tube();
        return r;
    }

    static List<Vector3> Arc(float length, int frames)
    {
        // A quarter-circle-ish bend in the xz plane, starting at the origin heading −z.
        var pts = new List<Vector3>();
        float radius = length / (MathF.PI / 2f);
        for (int i = 0; i < frames; i++)
        {
            float a = i / (float)(frames - 1) * MathF.PI / 2f;
            pts.Add(new Vector3(radius - radius * MathF.Cos(a), 0, -radius * MathF.Sin(a)));
        }
        return pts;
    }

    static List<Vector3> Straight(float length, int frames) =>
        Enumerable.Range(0, frames).Select(i => new Vector3(0, 0, -length * i / (frames - 1))).ToList();

    static float PolylineLength(List<Vector3> p) => p.Zip(p.Skip(1)).Sum(s => Vector3.Distance(s.First, s.Second));

    /// <summary>The point at arc length s along the polyline, continued straight past its end.</summary>
    static Vector3 At(List<Vector3> p, float s)
    {
        for (int i = 0; i + 1 < p.Count; i++)
        {
            float g = Vector3.Distance(p[i], p[i + 1]);
            if (s <= g || i + 2 == p.Count) return p[i] + Vector3.Normalize(p[i + 1] - p[i]) * s;
            s -= g;
        }
        return p[0];
    }

    /// <summary>Each vertex's distance from the centreline point at the arc length its z maps to, given the along-axis factor.</summary>
    static float WorstOffAxis(RopeMeshRenderer r, Mesh source, List<Vector3> curve, Func<float, float> arcOf, float expectedRadius)
    {
        float worst = 0f;
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            float u = src[i].Z + 0.5f;
            var centre = At(curve, arcOf(u));
            worst = MathF.Max(worst, MathF.Abs(Vector3.Distance(dst[i], centre) - expectedRadius));
        }
        return worst;
    }

    [Theory]
    [InlineData(0.1f, 10f, 1f, 1f, 0f)]     // before the start
    [InlineData(1.5f, 10f, 1f, 1f, 0.5f)]   // on the ramp
    [InlineData(2f, 10f, 1f, 1f, 1f)]       // end of the ramp
    [InlineData(7f, 10f, 1f, 1f, 1f)]       // the body
    [InlineData(10.25f, 10f, 1f, 1f, 0.75f)] // past the length, falling
    [InlineData(11.5f, 10f, 1f, 1f, 0f)]    // beyond the fall
    [InlineData(0.3f, 1f, 0.3f, 0.3f, 0f)]  // as the renderer calls it: 0 over the first hCW…
    [InlineData(0.45f, 1f, 0.3f, 0.3f, 0.5f)] // …rising over the next hCW…
    [InlineData(1f, 1f, 0.3f, 0.3f, 1f)]    // …and 1 to the tail end
    public void ScaleModificatorTable(float x, float length, float start, float ramp, float expected)
    {
        var r = Renderer();
        Assert.Equal(expected, r.GetScaleModificator(x, length, start, ramp), 4);
    }

    [Fact]
    public void CandyBulgePeaksAtItsCentreAndFadesOverHeadConstantLength()
    {
        var r = Renderer();
        r.headConstantLenght = 0.2f;
        Assert.Equal(1f, r.EatedCandy(0.3f), 5); // no bulge yet (rests at −1)
        r.CandyEated(1f);
        // Right after eating: full size at −hCL, just before the head tip.
        Assert.Equal(-0.2f, r.EatedCandyPosition, 5);
        Assert.Equal(1f, r.EatedCandySize, 5);
        Assert.Equal(1.5f, r.EatedCandy(-0.2f), 5);
        Assert.Equal(1f + 0.5f * (1f - 0.125f), r.EatedCandy(-0.1f), 4); // half the radius away: 1 − (1/2)³
        Assert.Equal(1f, r.EatedCandy(0f), 5);
        Assert.Equal(1f, r.EatedCandy(0.5f), 5);
    }

    [Theory]
    [InlineData(1.0f, 2.5f)]
    [InlineData(0.4f, 1.0f)]
    [InlineData(1.6f, 4f)]
    [InlineData(5f, 4f)]
    [InlineData(0f, 0f)]
    [InlineData(-2f, 0f)]
    public void BulgeDurationIsTwoAndAHalfTimesTheArgumentCappedAtFour(float argument, float duration)
    {
        var r = Renderer();
        r.CandyEated(argument);
        Assert.Equal(duration, r.EatedCandyTween!.Duration, 4);
    }

    [Fact]
    public void BulgeRunsDownTheBodyFadingAndEndsOutsideIt()
    {
        var r = Renderer();
        r.headConstantLenght = 0.2f;
        r.CandyEated(0.4f); // 1 s
        var positions = new List<float>(); var sizes = new List<float>();
        for (int i = 0; i < 50; i++) { host.Step(); positions.Add(r.EatedCandyPosition); sizes.Add(r.EatedCandySize); }
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second >= p.First - 1e-5f));
        Assert.True(sizes.Zip(sizes.Skip(1)).All(p => p.Second <= p.First + 1e-5f));
        Assert.InRange(positions[^1], 0.3f, 1.2f);
        host.Step(20);
        Assert.Equal(-1f, r.EatedCandyPosition, 3); // −E with the unit tube
        Assert.Equal(1f, r.EatedCandy(0f), 5);
    }

    [Fact]
    public void ASecondCandyReplacesTheRunningBulgeFromTheHeadEnd()
    {
        var r = Renderer();
        r.headConstantLenght = 0.2f;
        r.CandyEated(1f);
        var first = r.EatedCandyTween!;
        host.Step(30);
        Assert.True(r.EatedCandyPosition > 0f);
        r.CandyEated(2f);
        Assert.False(first.IsActive);
        Assert.False(first.IsComplete); // killed, not completed: its end value never came
        Assert.Equal(-0.2f, r.EatedCandyPosition, 5);
        Assert.Equal(1f, r.EatedCandySize, 5);
        Assert.Equal(4f, r.EatedCandyTween!.Duration, 4);
    }

    [Fact]
    public void TearAnimationStartsFlatSwellsAndSettles()
    {
        var r = Renderer();
        Assert.Equal((1.2f, 0f), (r.TearValue, r.TearSize));
        r.TweenTear();
        host.Step(1);
        Assert.InRange(r.TearValue, 1.8f, 2.0f);
        Assert.InRange(r.TearSize, 0f, 0.25f);
        host.Step(17); // 0.3 s
        Assert.Equal(0.3f, r.TearValue, 2);
        Assert.Equal(1.7f, r.TearSize, 2);
        host.Step(19); // past 0.6 s
        Assert.Equal(1.0f, r.TearValue, 4);
        Assert.Equal(1.0f, r.TearSize, 4);
    }

    [Fact]
    public void ThroughTheTearPopThePartsFattenAsTheyShortenAndSlimAsTheyLengthen()
    {
        var r = Renderer();
        r.TweenTear();
        var frames = new List<(float Value, float Size)>();
        for (int i = 0; i < 45; i++)
        {
            host.Step(1);
            frames.Add((r.TearValue, r.TearSize));
        }
        int shortest = frames.FindIndex(f => f.Value == frames.Min(g => g.Value));
        // One squeeze and one release: drawn in, then let out, never both at once.
        for (int i = 1; i < frames.Count; i++)
        {
            var (was, now) = (frames[i - 1], frames[i]);
            if (i <= shortest)
            {
                Assert.True(now.Value <= was.Value && now.Size >= was.Size, $"frame {i}: {was} → {now} while shortening");
            }
            else
            {
                Assert.True(now.Value >= was.Value && now.Size <= was.Size, $"frame {i}: {was} → {now} while settling");
            }
            // Within its bounds throughout: never flatter than at the tear, never fatter than at the squeeze.
            Assert.InRange(now.Size, 0f, 1.7f + 1e-4f);
            Assert.InRange(now.Value, 0.3f - 1e-4f, 2.0f);
        }
        // The squeeze is the fattest moment, and it comes half way through the pop.
        Assert.Equal(0.3f, frames[shortest].Value, 3);
        Assert.Equal(1.7f, frames[shortest].Size, 3);
        Assert.InRange(shortest + 1, 17, 19);
        Assert.Equal((1f, 1f), (frames[^1].Value, frames[^1].Size));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTubeFollowsTheCurveAtItsOwnRadius(bool bent)
    {
        var source = Tube();
        var r = Renderer(source);
        var curve = bent ? Arc(1f, 60) : Straight(1f, 30);
        float length = PolylineLength(curve);
        r.Deform(ArrayCurve.FromPoints(curve), length, length);
        Assert.All(r.DeformedMesh!.Vertices, v => Assert.True(Mathx.IsFinite(v)));
        // Rest length = mesh length and no stretch: a vertex at z sits at arc length z + 0.5, radius 0.1 off the curve.
        Assert.True(WorstOffAxis(r, source, curve, u => u * length, Radius) < 0.01f);
    }

    [Fact]
    public void HeadZoneIsCappedAtTheMaximumScale()
    {
        var source = Tube();
        var r = Renderer(source);
        r.headConstantLenght = 0.3f;
        var curve = Straight(6f, 60);
        // Rest length 3 on a unit mesh: W = 3 ≥ 1.1, so the head third is laid at 1.1 per model unit.
        r.Deform(ArrayCurve.FromPoints(curve), 3f, 3f);
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            float u = src[i].Z + 0.5f;
            if (u >= 0.3f) continue;
            Assert.Equal(1.1f * u, -dst[i].Z, 3);
        }
        // Behind the head zone the body is laid further apart than 1.1 per unit.
        float tail = src.Select((v, i) => (v, i)).Where(p => p.v.Z > 0.49f).Max(p => -dst[p.i].Z);
        Assert.True(tail > 1.1f * 1f + 0.2f);
    }

    [Fact]
    public void FullThinningKeepsTheHeadWideAndTheBodyAtThreeTenths()
    {
        var source = Tube();
        var r = Renderer(source);
        r.headConstantWidth = 0.2f;
        r.scaleModifiCator = 1f;
        var curve = Straight(1f, 30);
        r.Deform(ArrayCurve.FromPoints(curve), 1f, 1f);
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            float q = src[i].Z + 0.5f;
            float radial = new Vector2(dst[i].X, dst[i].Y).Length();
            if (q <= 0.2f) Assert.Equal(Radius, radial, 4);
            else if (q >= 0.4f) Assert.Equal(0.3f * Radius, radial, 4);
        }
    }

    [Theory]
    [InlineData(0.15f, 3f)] // the game's squash on a worm pulled to three times its rest length
    [InlineData(1f, 3f)]
    [InlineData(1f, 10f)]
    public void TheVolumeSquashNeverThinsAStrainedBodyBelowThreeTenths(float volumeScaling, float stretch)
    {
        var source = Tube();
        var r = Renderer(source);
        r.volumeScaling = volumeScaling;
        r.scaleModifiCator = 1f;
        r.Deform(ArrayCurve.FromPoints(Straight(stretch, 60)), stretch, 1f);
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        float thinnest = float.MaxValue;
        for (int i = 0; i < src.Length; i++)
            thinnest = MathF.Min(thinnest, new Vector2(dst[i].X, dst[i].Y).Length());
        Assert.True(thinnest >= RopeMeshRenderer.MinWidth * Radius - 1e-5f, $"thinnest {thinnest / Radius:0.###} of full width");
    }

    [Fact]
    public void ACurveOfOneFrameKeepsTheLastShape()
    {
        var r = Renderer();
        var curve = Arc(1f, 40);
        r.Deform(ArrayCurve.FromPoints(curve), 1f, 1f);
        var before = (Vector3[])r.DeformedMesh!.Vertices.Clone();
        r.Deform(ArrayCurve.FromPoints(new[] { new Vector3(5, 5, 5) }), 0f, 1f);
        Assert.Equal(before, r.DeformedMesh.Vertices);
        r.Deform(ArrayCurve.FromPoints(curve), 1f, 0f); // a rope without rest length: nothing to scale by
        Assert.Equal(before, r.DeformedMesh.Vertices);
    }

    [Fact]
    public void PastTheCurvesEndTheBodyContinuesStraight()
    {
        var source = Tube();
        var r = Renderer(source);
        r.stretchWithRope = false;
        // A bent curve half as long as the body: the back half must run on along the last frame's direction.
        var curve = Arc(0.5f, 40);
        var frames = ArrayCurve.FromPoints(curve);
        r.Deform(frames, PolylineLength(curve), 1f);
        var last = curve[^1];
        var dir = frames.Tangent(frames.Count - 1);
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        int checkedCount = 0;
        for (int i = 0; i < src.Length; i++)
        {
            float u = src[i].Z + 0.5f;
            if (u < 0.6f) continue;
            var rel = dst[i] - last;
            float along = Vector3.Dot(rel, dir);
            Assert.Equal(u - PolylineLength(curve), along, 2);
            Assert.Equal(Radius, (rel - dir * along).Length(), 2);
            checkedCount++;
        }
        Assert.True(checkedCount > 50);
    }

    [Fact]
    public void BulgeSwellsTheCrossSectionWhereItIs()
    {
        var source = Tube();
        var r = Renderer(source);
        r.headConstantLenght = 0.1f;
        r.CandyEated(1f);
        host.Step(45); // partway down the body
        float centre = r.EatedCandyPosition, size = r.EatedCandySize;
        Assert.InRange(centre, 0.2f, 0.9f);
        var curve = Straight(1f, 30);
        r.Deform(ArrayCurve.FromPoints(curve), 1f, 1f);
        var src = source.Vertices; var dst = r.DeformedMesh!.Vertices;
        for (int i = 0; i < src.Length; i++)
        {
            float q = src[i].Z + 0.5f;
            float radial = new Vector2(dst[i].X, dst[i].Y).Length();
            float d = MathF.Abs(q - centre) / 0.1f;
            float expected = Radius * (d >= 1f ? 1f : 1f + size * 0.5f * (1f - d * d * d));
            Assert.Equal(expected, radial, 4);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 7)]
    [InlineData(2, 500)]
    [InlineData(3, 1001)]
    public void AxisOrderSortKeepsEveryVertexAndOrdersThem(int pattern, int n)
    {
        var rng = new Random(pattern * 31 + n);
        var keys = Enumerable.Range(0, n).Select(i => pattern switch
        {
            0 => 1f,
            1 => (float)(n - i),                              // one long descending stretch
            2 => (i % 40) * 0.1f + (i / 40) * 0.25f,          // overlapping ascending runs, like segments
            _ => (float)Math.Round(rng.NextDouble() * 20, 1), // random with many ties
        }).ToArray();
        var original = (float[])keys.Clone();
        var items = Enumerable.Range(0, n).ToArray();
        SweepMath.SortByKey(keys, items);
        Assert.Equal(Enumerable.Range(0, n), items.OrderBy(i => i));
        for (int i = 0; i < n; i++) Assert.Equal(original[items[i]], keys[i]);
        for (int i = 1; i < n; i++)
        {
            Assert.True(keys[i - 1] <= keys[i]);
            if (keys[i - 1] == keys[i]) Assert.True(items[i - 1] < items[i]); // ties keep their order
        }
    }

    /// <summary>The straight copy is the source shifted half its length along the axis, bit for bit, signed zeros
    /// included, for counts that fill whole vector blocks and counts that leave a remainder.</summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(8, 0)]
    [InlineData(13, 1)]
    [InlineData(37, 2)]
    public void TheStraightCopyIsTheSourceShiftedHalfItsLength(int count, int axis)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++)
            v[i] = new Vector3(i % 3 == 0 ? -0f : 0.1f * i, i % 2 == 0 ? -0f : -0.3f * i, 0.25f * i - 1f);
        var source = new Mesh { Vertices = v, Triangles = count >= 3 ? new[] { 0, 1, 2 } : Array.Empty<int>() };
        var r = new SceneObject("Worm").AddComponent<RopeMeshRenderer>();
        r.axis = (Axis)axis;
        r.SourceMesh = source;
        float lo = v.Min(p => SweepMath.Get(p, axis)), hi = v.Max(p => SweepMath.Get(p, axis));
        var shift = Vector3.Zero;
        SweepMath.Set(ref shift, axis, (hi - lo) / 2f);
        var drawn = r.DeformedMesh!.Vertices;
        for (int i = 0; i < count; i++)
        {
            var want = v[i] + shift;
            Assert.Equal((BitConverter.SingleToInt32Bits(want.X), BitConverter.SingleToInt32Bits(want.Y), BitConverter.SingleToInt32Bits(want.Z)),
                (BitConverter.SingleToInt32Bits(drawn[i].X), BitConverter.SingleToInt32Bits(drawn[i].Y), BitConverter.SingleToInt32Bits(drawn[i].Z)));
        }
    }
}
