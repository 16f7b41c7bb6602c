/*
 * Checks procedural meshes, textures, eyes, saws, candy and particle effects through their
 * geometry, sampled pixels and component state. Mesh and texture tests work on the built data
 * alone, while the animation and effect tests create scene objects and advance them with the
 * headless host. Components react only as the host steps or runs, so a changed animator value is
 * followed by a step before the result is read. The test framework makes a new instance, and so a
 * new host, for each test case.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Art;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>The procedural art: outward-facing meshes, the body texture's highlight band, the eyes' animation,
/// the spinning saw and the effect presets.</summary>
public sealed class WormVisualsArtTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    public static TheoryData<string> MeshNames => new()
    {
        "head", "segment", "tail", "candy0", "candy1", "candy2", "saw", "floor", "pillar",
    };

    /// <summary>
    /// The last arm takes any name not listed, so a name added to MeshNames needs an arm of its own
    /// here; without one the pillar would be tested again under that name.
    /// </summary>
    static Mesh Build(string name) => name switch
    {
        "head" => WormArt.CreateHeadMesh(),
        "segment" => WormArt.CreateSegmentMesh(),
        "tail" => WormArt.CreateTailMesh(),
        "candy0" => PropArt.CreateCandyMesh(0),
        "candy1" => PropArt.CreateCandyMesh(1),
        "candy2" => PropArt.CreateCandyMesh(2),
        "saw" => PropArt.CreateSawMesh(),
        "floor" => PropArt.CreateFloorMesh(new Vector3(4, 1, 10)),
        _ => PropArt.CreatePillarMesh(0.5f, 2f),
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void EveryMeshFacesOutwards(string name)
    {
        // With front faces wound so that (b − a) × (c − a) points out, the volume each submesh sweeps about the
        // mesh's centre comes out positive; an inside-out shape gives a negative one (and is drawn inside out).
        var mesh = Build(name);
        var v = mesh.Vertices;
        mesh.RecalculateBounds();
        // The sum over a surface that is not closed depends on the reference point, and a submesh
        // may be only part of the shape, so all submeshes are measured from the whole mesh's
        // centre.
        var centre = mesh.Bounds.Center;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var t = mesh.GetTriangles(s);
            // An empty submesh sweeps no volume and would fail the strict comparison below.
            if (t.Length == 0) continue;
            double volume = 0;
            // Each triangle and the centre form a tetrahedron whose signed volume is a sixth of
            // the triple product.
            for (int i = 0; i < t.Length; i += 3)
                volume += Vector3.Dot(v[t[i]] - centre, Vector3.Cross(v[t[i + 1]] - centre, v[t[i + 2]] - centre)) / 6.0;
            Assert.True(volume > 0, $"{name} submesh {s}: volume {volume}");
        }
        Assert.All(v, p => Assert.True(Mathx.IsFinite(p)));
        Assert.Equal(v.Length, mesh.Normals.Length);
    }

    [Fact]
    public void WormPartsAreModelledAlongZWithTheHeadCentred()
    {
        var head = WormArt.CreateHeadMesh(); head.RecalculateBounds();
        var seg = WormArt.CreateSegmentMesh(); seg.RecalculateBounds();
        var tail = WormArt.CreateTailMesh(); tail.RecalculateBounds();
        // The head's z extent is symmetric about 0, which puts its snout at the rope's head once bent.
        Assert.Equal(0f, head.Bounds.Center.Z, 4);
        Assert.Equal(WormArt.SegmentLength, seg.Bounds.Size.Z, 4);
        // The tail must reach at least 0.3 further along +z than a segment does.
        Assert.True(tail.Bounds.Max.Z > seg.Bounds.Max.Z + 0.3f);
        // The body is round about the z axis.
        Assert.Equal(seg.Bounds.Size.X, seg.Bounds.Size.Y, 1);
    }

    // Nearest-row sampling with repeat wrapping, as the body material uses its texture.
    static Color Sample(Texture2D tex, float v, float scale, float offset)
    {
        float t = v * scale + offset;
        // Subtracting the floor wraps negatives too: v = −0.25 at scale 1 and offset 0 becomes
        // 0.75. A tiny negative t can round to exactly 1, which the clamp below brings back to the
        // last row.
        t -= MathF.Floor(t);
        int row = Math.Clamp((int)(t * tex.Height), 0, tex.Height - 1);
        return tex.GetPixel(0, row);
    }

    /// <summary>
    /// The limits are loose enough to accept a shaded red, yet they shut out the green and yellow
    /// given to the texture in the test below.
    /// </summary>
    static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;

    [Fact]
    public void HighlightShiftShowsOnlyTheRedBand()
    {
        var tex = WormArt.CreateBodyTexture(new Color(0.5f, 0.85f, 0.25f), new Color(0.95f, 0.9f, 0.3f));
        Assert.Equal(TextureWrap.Repeat, tex.Wrap);
        // The visible body runs from v ≈ −0.15/L behind the snout (below −0.015 for any worm up to L = 10) to −1 at the tail tip.
        int shown = 0, red = 0;
        for (int i = 0; i <= 400; i++)
        {
            // The 401 steps run from v = −0.015 to v = −1, both ends included.
            float v = -0.015f - i / 400f * 0.985f;
            // Scale 0.01 with offset −1 squeezes the whole body into t from about 0.99 to 0.99985
            // after wrapping, so the band must cover those rows.
            Assert.True(IsRed(Sample(tex, v, 0.01f, -1f)), $"v {v} at full strain");
            shown++;
            // At scale 1 the same body covers t from 0.985 down to about 0. The band therefore has
            // to stay above 0.985, or red would show on a relaxed worm.
            if (IsRed(Sample(tex, v, 1f, 0f))) red++;
        }
        // Unstrained, the body shows its stripes, not the band.
        Assert.Equal(0, red);
        Assert.Equal(401, shown);
    }

    [Fact]
    public void SquintAndChompMoveTheEyes()
    {
        var worm = new SceneObject("Worm");
        var rig = WormArt.CreateEyes(worm.Transform);
        // One step lets the eye animation settle at its open pose before the first reading.
        host.Step();
        var eye = rig.Root.GetComponent<WormEyeAnimation>()!._eyes[0];
        Assert.Equal(1f, eye.LocalScale.Y, 4);

        rig.Animator.SetFloat("BlendEyes", 1f);
        host.Step();
        Assert.Equal(0.32f, eye.LocalScale.Y, 3);
        Assert.NotEqual(Quaternion.Identity, eye.LocalRotation);
        rig.Animator.SetFloat("BlendEyes", 0f);
        host.Step();
        Assert.Equal(1f, eye.LocalScale.Y, 4);

        // The resting height is read only after the squint has been undone, since the chomp must
        // bring the eye back to it.
        float rest = eye.LocalPosition.Y;
        rig.Animator.SetTrigger("Eat");
        var heights = new List<float>();
        // Records every step because the squash and the overshoot are passing extremes. Thirty
        // steps must also be enough for the whole chomp, as the last height has to be back at 1.
        for (int i = 0; i < 30; i++) { host.Step(); heights.Add(eye.LocalScale.Y); }
        // The trigger must be used up, or the chomp could start over.
        Assert.False(rig.Animator.IsTriggerSet("Eat"));
        Assert.True(heights.Min() < 0.6f, $"smallest {heights.Min()}");
        Assert.True(heights.Max() > 1.05f);
        Assert.Equal(1f, heights[^1], 4);
        Assert.Equal(rest, eye.LocalPosition.Y, 4);

        Assert.All(rig.NormalEyes, o => Assert.True(o.ActiveSelf));
        Assert.All(rig.DeadEyes, o => Assert.False(o.ActiveSelf));
        Assert.Equal(4, rig.EyeRenderers.Count);
        Assert.All(rig.EyeRenderers, r => Assert.True(r.SharedMaterials[0].HasProperty("_Diffuse")));
    }

    [Fact]
    public void SawBladeSpinsAboutItsAxle()
    {
        var saw = PropArt.CreateSaw(new SceneObject("Rig").Transform, 0.8f, 540f);
        host.Step(10);
        var spin = saw.GetComponent<SawSpin>()!;
        // Ten steps at 60 per second turn 540° a second into 90°.
        Assert.Equal(540f * 10f / 60f % 360f, spin.Angle, 2);
        // The blade turns in its own plane: its axle stays on z.
        Assert.Equal(1f, MathF.Abs(saw.Transform.Forward.Z), 4);
        // The order matters: each type colours the material slot at the same index.
        Assert.Equal(new[] { MaterialType.MATERIAL_SAW1, MaterialType.MATERIAL_SAW2 }, saw.GetComponent<ColorSchemeApplier>()!._types);
    }

    [Fact]
    public void CandyComesInThreeWrappedStyles()
    {
        var styles = PropArt.CreateCandyStyles(new SceneObject("Candy").Transform);
        Assert.Equal(3, styles.Length);
        // Differing vertex counts show that the three styles are different meshes.
        Assert.Equal(3, styles.Select(s => s.GetComponent<MeshHolder>()!.Mesh!.VertexCount).Distinct().Count());
        foreach (var s in styles)
        {
            // Two submeshes go with the two material types, one for each.
            Assert.Equal(2, s.GetComponent<MeshHolder>()!.Mesh!.SubMeshCount);
            Assert.Equal(new[] { MaterialType.MATERIAL_CANDY, MaterialType.MATERIAL_CANDY_PARTICLE }, s.GetComponent<ColorSchemeApplier>()!._types);
        }
    }

    [Theory]
    [InlineData("candy", 0.3f)]
    [InlineData("tear", 0.3f)]
    [InlineData("win", 2.2f)]
    public void EffectsPlayWhenCopiedAndClearThemselvesAway(string which, float emitsFor)
    {
        var template = which switch
        {
            "candy" => Effects.CandyBurst(null, asTemplate: true),
            "tear" => Effects.TearBurst(null, asTemplate: true),
            _ => Effects.WinConfetti(null, asTemplate: true),
        };
        Assert.True(template.IsTemplate);
        // Only the copy is expected to play; the template serves as its source.
        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var fx = copy.GetComponent<ParticleEffect>()!;
        Assert.True(fx.ParticleCount > 0);
        // No step has run yet, so the first burst must still sit exactly at the spawn point.
        Assert.All(fx.Particles.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));
        // Stops just short of the emission time, for example 1.98 s of 2.2 for the confetti, so
        // the effect must still be playing.
        host.RunFor(emitsFor * 0.9f);
        Assert.True(fx.IsPlaying);
        // Long enough for emission to finish and the last particles to die, after which the object
        // removes itself.
        host.RunFor(7f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void ALiveEffectBurstsWithItsOwnColoursWhereItIsPut()
    {
        // Without asTemplate the effect is live at once, so its particles can be counted before
        // any step.
        var fx = Effects.TearBurst(null, position: new Vector3(4, 1, 2)).GetComponent<ParticleEffect>()!;
        Assert.Equal(36, fx.ParticleCount);
        var palette = fx.Palette.ToHashSet();
        Assert.All(fx.Particles.ToArray(), p =>
        {
            Assert.Equal(new Vector3(4, 1, 2), p.Position);
            Assert.Contains(p.Color, palette);
        });
    }

    [Fact]
    public void AnEffectKeptForLaterIsNotClearedAway()
    {
        // Built inside a batch, as level content is, so the switch applies before it wakes.
        SceneObject kept;
        using (host.World.BeginBatch())
        {
            kept = Effects.CandyBurst(new SceneObject("Controller").Transform);
            kept.GetComponent<ParticleEffect>()!.PlayOnAwake = false;
        }
        // Outlasts the time in which a played candy burst is gone, so survival here means that an
        // effect which has not played does not remove itself.
        host.RunFor(8f);
        Assert.False(kept.IsDestroyed);
        // Once played by hand, it clears itself away like any other.
        kept.GetComponent<ParticleEffect>()!.Play();
        host.RunFor(2f);
        Assert.True(kept.IsDestroyed);
    }
}
