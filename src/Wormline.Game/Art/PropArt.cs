using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>Procedural props: wrapped candy, the spinning saw, track pieces, checkpoint pads and the finish gate.
/// Every coloured renderer carries a <see cref="ColorSchemeApplier"/> listing its slots in submesh order, and
/// starts with the default scheme's materials so it looks right even without a switcher.</summary>
public static class PropArt
{
    public const int CandyStyleCount = 3;
    public static readonly string[] CandyStyleNames = { "Bonbon", "Toffee", "Humbug" };

    /// <summary>Adds a mesh renderer coloured from the given slots (one per submesh).</summary>
    public static MeshRenderer Dress(SceneObject obj, Mesh mesh, params MaterialType[] slots)
    {
        var holder = obj.GetComponent<MeshHolder>() ?? obj.AddComponent<MeshHolder>();
        holder.Mesh = mesh;
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = slots.Select(ColorSchemes.DefaultMaterial).ToArray();
        var applier = obj.AddComponent<ColorSchemeApplier>();
        applier._meshRenderer = renderer;
        applier._types = slots.ToList();
        return renderer;
    }

    /// <summary>The ink line round candy (the one round the game's words): what to eat stands out from any floor, as
    /// the words do by their outline. (A saw has its own dark teeth and rim.)</summary>
    public static readonly Color PropOutline = Wormline.UI.UiKit.OutlineInk;

    // ---- candy ----

    /// <summary>One wrapped candy mesh: submesh 0 the sweet (candy slot), submesh 1 the wrapper (candy-particle slot).
    /// About 0.9 units across.</summary>
    public static Mesh CreateCandyMesh(int style)
    {
        var b = new MeshBuilder();
        var alongX = Matrix4x4.CreateRotationY(MathF.PI / 2f);
        // Any number picks a style, wrapping (negative ones too).
        style = ((style % CandyStyleCount) + CandyStyleCount) % CandyStyleCount;
        switch (style)
        {
            case 0:
                // Bonbon: a round sweet with two pleated bow-tie ends.
                b.SubMesh(0).Sphere(Vector3.Zero, new Vector3(0.26f, 0.24f, 0.24f), 12, 18);
                b.SubMesh(1);
                WrapperEnd(b, +1f, 0.2f, 0.45f, 0.2f, 8);
                WrapperEnd(b, -1f, 0.2f, 0.45f, 0.2f, 8);
                break;
            case 1:
                // Toffee: a long rounded log with crimped, frilled ends.
                var log = new List<Vector2>();
                for (int i = 0; i <= 12; i++)
                {
                    float t = i / 12f;
                    float z = -0.26f + 0.52f * t;
                    float r = 0.17f * MathF.Pow(MathF.Max(0f, 1f - MathF.Pow(MathF.Abs(2f * t - 1f), 6f)), 0.25f);
                    log.Add(new Vector2(z, r));
                }
                b.SubMesh(0).Lathe(log, 16, alongX);
                b.SubMesh(1);
                WrapperEnd(b, +1f, 0.24f, 0.46f, 0.16f, 10);
                WrapperEnd(b, -1f, 0.24f, 0.46f, 0.16f, 10);
                break;
            default:
                // Humbug: a squat pillow sweet with wrapper bands around it and small twisted ends.
                b.SubMesh(0).Sphere(Vector3.Zero, new Vector3(0.3f, 0.2f, 0.22f), 12, 18);
                b.SubMesh(1);
                foreach (float x in new[] { -0.14f, 0f, 0.14f })
                {
                    // Bands hugging the sweet: a ring in the y-z plane at x, sized to the body there.
                    float s = MathF.Sqrt(1f - (x / 0.3f) * (x / 0.3f));
                    b.Torus(Vector3.Zero, 0.2f * s + 0.012f, 0.026f, 20, 6,
                        Matrix4x4.CreateScale(1f, 1f, 1.1f) * Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0, 0));
                }
                WrapperEnd(b, +1f, 0.26f, 0.44f, 0.14f, 6);
                WrapperEnd(b, -1f, 0.26f, 0.44f, 0.14f, 6);
                break;
        }
        return b.Build("Candy" + CandyStyleNames[style], recalculateNormals: true);
    }

    // A pleated cone of wrapper twisting out of the sweet along ±x: a narrow neck flaring to a frilled rim.
    static void WrapperEnd(MeshBuilder b, float side, float from, float to, float rim, int pleats, float flatten = 0.45f)
    {
        var profile = new List<Vector2>();
        const int rings = 6;
        for (int i = 0; i <= rings; i++)
        {
            float t = i / (float)rings;
            float r = Mathx.LerpUnclamped(0.045f, rim, t * t * (0.6f + 0.4f * t));
            profile.Add(new Vector2(Mathx.LerpUnclamped(from, to, t), r));
        }
        profile.Add(new Vector2(to - 0.01f, 0.02f));
        var orient = side > 0 ? Matrix4x4.CreateRotationY(MathF.PI / 2f) : Matrix4x4.CreateRotationY(-MathF.PI / 2f);
        // Flattened into a fan, so the twist reads as a bow from above.
        b.Lathe(profile, pleats * 2, orient, flatten, 1f, (ring, angle) => 1f + 0.15f * (ring / (float)rings) * MathF.Cos(angle * pleats));
    }

    /// <summary>The candy's looks as children of <paramref name="parent"/>, one per style, each bobbing and turning;
    /// the gameplay's candy shows one of them.</summary>
    public static SceneObject[] CreateCandyStyles(Transform parent)
    {
        var styles = new SceneObject[CandyStyleCount];
        for (int i = 0; i < CandyStyleCount; i++)
        {
            var o = new SceneObject("Candy" + CandyStyleNames[i], parent);
            Dress(o, SharedArt.Mesh("candy", new Vector3(i, 0, 0), () => CreateCandyMesh(i)), MaterialType.MATERIAL_CANDY, MaterialType.MATERIAL_CANDY_PARTICLE).Outline = PropOutline;
            var idle = o.AddComponent<PropIdleMotion>();
            idle.bobHeight = 0.08f;
            idle.spinDegreesPerSecond = 70f + 15f * i;
            idle.phase = i * 0.37f;
            o.Transform.LocalRotation = Mathx.Euler(0, 25f * i, 0);
            styles[i] = o;
        }
        return styles;
    }

    // ---- saw ----

    /// <summary>A toothed circular saw blade standing upright in the x-y plane (facing the oncoming worm), spinning
    /// about its axle. Submesh 0 the blade (saw 1), submesh 1 the teeth, a rim round the blade and the hub (saw 2, a dark
    /// colour in every scheme): the toothed outline reads against any floor, the light disc inside it too.</summary>
    public static Mesh CreateSawMesh(float radius = 0.8f, int teeth = 16)
    {
        var b = new MeshBuilder();
        var upright = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        float thick = MathF.Max(0.05f, radius * 0.07f);
        float inner = radius * 0.86f;
        b.SubMesh(0).Cylinder(new Vector3(0, -thick / 2f, 0), inner, thick, 40, upright);
        // Teeth: slanted wedges around the rim, all leaning the same way so the spin reads.
        b.SubMesh(1);
        for (int i = 0; i < teeth; i++)
        {
            float a0 = i / (float)teeth * MathF.Tau;
            float a1 = (i + 0.75f) / teeth * MathF.Tau;
            var p0 = new Vector3(MathF.Cos(a0) * inner * 0.98f, 0, MathF.Sin(a0) * inner * 0.98f);
            var p1 = new Vector3(MathF.Cos(a1) * inner * 0.98f, 0, MathF.Sin(a1) * inner * 0.98f);
            var tip = new Vector3(MathF.Cos(a0 - 0.05f) * radius, 0, MathF.Sin(a0 - 0.05f) * radius);
            Prism(b, p0, p1, tip, thick * 0.8f, upright);
        }
        b.Torus(Vector3.Zero, inner * 0.97f, thick * 0.7f, 40, 6, upright);
        b.Cylinder(new Vector3(0, -thick * 0.9f, 0), radius * 0.22f, thick * 1.8f, 20, upright);
        // A raised ring in the hub colour, so the spin reads on the flat blade.
        b.Torus(Vector3.Zero, radius * 0.55f, thick * 0.75f, 32, 6, upright);
        return b.Build("SawBlade", recalculateNormals: false);
    }

    // A triangular prism across y (thickness t), placed by m; every face turned outwards from its centre.
    static void Prism(MeshBuilder b, Vector3 a, Vector3 c, Vector3 tip, float t, Matrix4x4 m)
    {
        var up = new Vector3(0, t / 2f, 0);
        var centre = (a + c + tip) / 3f;
        void Poly(params Vector3[] p)
        {
            var n = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
            var mid = Vector3.Zero;
            foreach (var q in p) mid += q;
            mid /= p.Length;
            if (Vector3.Dot(n, mid - centre) < 0) { Array.Reverse(p); n = -n; }
            var nn = Vector3.Normalize(Vector3.TransformNormal(Vector3.Normalize(n), m));
            var idx = new int[p.Length];
            for (int i = 0; i < p.Length; i++) idx[i] = b.Vertex(Vector3.Transform(p[i], m), nn, new Vector2(i & 1, i >> 1));
            if (idx.Length == 3) b.Triangle(idx[0], idx[1], idx[2]);
            else b.Quad(idx[0], idx[1], idx[2], idx[3]);
        }
        Poly(a + up, c + up, tip + up);
        Poly(a - up, c - up, tip - up);
        Poly(a - up, a + up, c + up, c - up);
        Poly(c - up, c + up, tip + up, tip - up);
        Poly(tip - up, tip + up, a + up, a - up);
    }

    /// <summary>A spinning saw blade under <paramref name="parent"/>.</summary>
    public static SceneObject CreateSaw(Transform parent, float radius = 0.8f, float spinDegreesPerSecond = 540f)
    {
        var o = new SceneObject("SawBlade", parent);
        Dress(o, SharedArt.Mesh("saw", new Vector3(radius, 0, 0), () => CreateSawMesh(radius)), MaterialType.MATERIAL_SAW1, MaterialType.MATERIAL_SAW2);
        var spin = o.AddComponent<SawSpin>();
        spin.degreesPerSecond = spinDegreesPerSecond;
        return o;
    }

    /// <summary>The slot the saw slides in: a low rounded rail of the given length along x.</summary>
    public static SceneObject CreateSawPlatform(Transform parent, float length, float width = 0.5f)
    {
        var o = new SceneObject("SawPlatform", parent);
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.04f, 0), new Vector3(length, 0.08f, width));
        b.Box(new Vector3(0, 0.085f, 0), new Vector3(length - 0.1f, 0.01f, width * 0.25f), null);
        Dress(o, b.Build("SawPlatform"), MaterialType.MATERIAL_SAWPLATFORM);
        return o;
    }

    // ---- track ----

    /// <summary>A floor slab: top face floor 1 (checker, tiling every 2 units), sides floor 2. Its top is at y = 0.</summary>
    public static Mesh CreateFloorMesh(Vector3 size)
    {
        var b = new MeshBuilder();
        b.SubMesh(1).Box(new Vector3(0, -size.Y / 2f, 0), size, null, topSub: 0, uvTile: 0.5f);
        return b.Build("Floor");
    }

    public static SceneObject CreateFloor(Transform parent, Vector3 size)
    {
        var o = new SceneObject("Floor", parent);
        Dress(o, SharedArt.Mesh("floor", size, () => CreateFloorMesh(size)), MaterialType.MATERIAL_FLOOR1, MaterialType.MATERIAL_FLOOR2);
        return o;
    }

    /// <summary>How far the wall texture reaches before it repeats: the height of the usual kerb, so its blocks
    /// and tiles sit in whole courses on it.</summary>
    public const float WallTextureRepeat = 0.6f;

    /// <summary>A wall block standing on y = 0, textured with its world's trim.</summary>
    public static SceneObject CreateWall(Transform parent, Vector3 size)
    {
        var o = new SceneObject("Wall", parent);
        Dress(o, SharedArt.Mesh("wall", size, () =>
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, size.Y / 2f, 0), size, null, uvTile: 1f / WallTextureRepeat);
            return b.Build("Wall");
        }), MaterialType.MATERIAL_WALLS);
        return o;
    }

    /// <summary>A pillar standing on y = 0: a column (pillar 1) with a rounded rim and cap on top (pillar 2).</summary>
    public static Mesh CreatePillarMesh(float radius, float height)
    {
        var b = new MeshBuilder();
        b.SubMesh(0).Cylinder(Vector3.Zero, radius, height, 28, null, capSub: 1);
        b.SubMesh(1).Torus(new Vector3(0, height, 0), radius, MathF.Min(0.12f, radius * 0.25f), 28, 8);
        b.Torus(new Vector3(0, 0.04f, 0), radius * 1.02f, MathF.Min(0.08f, radius * 0.18f), 28, 6);
        return b.Build("Pillar");
    }

    public static SceneObject CreatePillar(Transform parent, float radius, float height)
    {
        var o = new SceneObject("Pillar", parent);
        Dress(o, SharedArt.Mesh("pillar", new Vector3(radius, height, 0), () => CreatePillarMesh(radius, height)), MaterialType.MATERIAL_PILLAR1, MaterialType.MATERIAL_PILLAR2);
        return o;
    }

    /// <summary>A checkpoint pad on y = 0: a low slab (chevron top in the checkpoint-floor slot, rim in checkpoint 1)
    /// with two posts (checkpoint 3) carrying small flags (checkpoint 2).</summary>
    public static SceneObject CreateCheckpointPad(Transform parent, Vector3 size)
    {
        var o = new SceneObject("CheckpointPad", parent);
        var slab = new MeshBuilder();
        slab.SubMesh(1).Box(new Vector3(0, size.Y / 2f, 0), size, null, topSub: 0, uvTile: 0.5f);
        Dress(o, slab.Build("CheckpointPad"), MaterialType.MATERIAL_CHECKPOINT_FLOOR, MaterialType.MATERIAL_CHECKPOINT1);

        var posts = new SceneObject("CheckpointPosts", o.Transform);
        var pb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var basePos = new Vector3(side * (size.X / 2f + 0.15f), 0, -size.Z / 2f + 0.2f);
            pb.SubMesh(0).Cylinder(basePos, 0.07f, 1.4f, 12);
            pb.Sphere(basePos + new Vector3(0, 1.45f, 0), new Vector3(0.11f), 8, 10);
            pb.SubMesh(1).Box(basePos + new Vector3(-side * 0.25f, 1.18f, 0), new Vector3(0.45f, 0.28f, 0.03f));
        }
        Dress(posts, pb.Build("CheckpointPosts"), MaterialType.MATERIAL_CHECKPOINT3, MaterialType.MATERIAL_CHECKPOINT2);
        return o;
    }

    /// <summary>The finish gate: two striped posts, a chequered banner across the top and a chequered line on the floor,
    /// <paramref name="width"/> wide, standing on y = 0 at its object's origin.</summary>
    public static SceneObject CreateFinishGate(Transform parent, float width, float height = 2.6f)
    {
        var o = new SceneObject("FinishGate", parent);
        var pb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var basePos = new Vector3(side * width / 2f, 0, 0);
            pb.SubMesh(0).Cylinder(basePos, 0.16f, height, 16, null, capSub: 1);
            pb.SubMesh(1).Sphere(basePos + new Vector3(0, height + 0.12f, 0), new Vector3(0.24f), 10, 14);
        }
        Dress(o, pb.Build("FinishPosts"), MaterialType.MATERIAL_CHECKPOINT3, MaterialType.MATERIAL_CANDY);

        var checker = new Material("FinishChecker") { MainTexture = TextureArt.Checker(Color.White, new Color(0.12f, 0.12f, 0.16f, 1f)) };
        var banner = new SceneObject("FinishBanner", o.Transform);
        var bb = new MeshBuilder();
        bb.Box(new Vector3(0, height - 0.3f, 0), new Vector3(width, 0.55f, 0.08f), null, -1, 0.5f);
        banner.AddComponent<MeshHolder>().Mesh = bb.Build("FinishBanner");
        banner.AddComponent<MeshRenderer>().SharedMaterials = new[] { checker };

        var line = new SceneObject("FinishLine", o.Transform);
        var lb = new MeshBuilder();
        lb.Box(new Vector3(0, 0.006f, 0), new Vector3(width, 0.012f, 0.8f), null, -1, 1f);
        line.AddComponent<MeshHolder>().Mesh = lb.Build("FinishLine");
        line.AddComponent<MeshRenderer>().SharedMaterials = new[] { checker };
        return o;
    }

    // ---- moving props ----

    /// <summary>A sliding block standing on y = 0: sides in conveyor 1 with a darker band round its foot, top in
    /// conveyor 2, so it reads as machinery rather than track.</summary>
    public static SceneObject CreateMoverBlock(Transform parent, Vector3 size)
    {
        var o = new SceneObject("MoverBlock", parent);
        Dress(o, SharedArt.Mesh("moverBlock", size, () =>
        {
            var b = new MeshBuilder();
            b.SubMesh(0).Box(new Vector3(0, size.Y / 2f, 0), size, null, topSub: 1);
            float band = MathF.Min(0.12f, size.Y * 0.2f);
            b.SubMesh(2).Box(new Vector3(0, band / 2f, 0), new Vector3(size.X + 0.04f, band, size.Z + 0.04f));
            return b.Build("MoverBlock");
        }), MaterialType.MATERIAL_CONVEER1, MaterialType.MATERIAL_CONVEER2, MaterialType.MATERIAL_CONVEER3);
        return o;
    }

    /// <summary>The groove a mover slides along, sunk flush in the floor at height <paramref name="floorY"/> between
    /// the two ends of its travel; none for a mover that only rises and falls.</summary>
    public static SceneObject CreateMoverRail(Transform parent, Vector3 from, Vector3 to, float floorY)
    {
        var o = new SceneObject("MoverRail", parent);
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        float length = d.Length();
        if (length < 0.01f) return o;
        o.Transform.LocalPosition = new Vector3((from.X + to.X) / 2f, floorY, (from.Z + to.Z) / 2f);
        o.Transform.LocalRotation = Mathx.Euler(0f, DetMath.Atan2(d.X, d.Y) * Mathx.Rad2Deg, 0f);
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.01f, 0), new Vector3(0.35f, 0.02f, length + 0.35f));
        Dress(o, b.Build("MoverRail"), MaterialType.MATERIAL_SAWPLATFORM);
        return o;
    }

    /// <summary>A turning arm standing on y = 0, its length along z: a bar in gear 1 with rounded ends in gear 2
    /// about a hub (small gear) that rises above it.</summary>
    public static SceneObject CreateSpinner(Transform parent, float length, float width, float height)
    {
        var o = new SceneObject("Spinner", parent);
        Dress(o, SharedArt.Mesh("spinner", new Vector3(length, width, height), () =>
        {
            var b = new MeshBuilder();
            b.SubMesh(0).Box(new Vector3(0, height / 2f, 0), new Vector3(width, height, length));
            b.SubMesh(1);
            foreach (float end in new[] { -1f, 1f })
                b.Cylinder(new Vector3(0, 0, end * length / 2f), width * 0.62f, height, 16, null, capSub: 1);
            b.SubMesh(2).Cylinder(Vector3.Zero, MathF.Max(width, 0.3f), height * 1.35f, 20, null, capSub: 2);
            return b.Build("Spinner");
        }), MaterialType.MATERIAL_GEAR_BIG1, MaterialType.MATERIAL_GEAR_BIG2, MaterialType.MATERIAL_GEAR_SMALL);
        return o;
    }

    /// <summary>A gate's slab standing on y = 0: a heavy plate (axe) with a row of teeth (axe platform) across its
    /// face. Its foot stays the plate's light colour: hung open above a far candy, a dark foot would sit right at the
    /// candy's dark outline and hide it.</summary>
    public static SceneObject CreateGate(Transform parent, Vector3 size)
    {
        var o = new SceneObject("GateSlab", parent);
        Dress(o, SharedArt.Mesh("gate", size, () =>
        {
            var b = new MeshBuilder();
            b.SubMesh(0).Box(new Vector3(0, size.Y / 2f, 0), size);
            b.SubMesh(1);
            float band = MathF.Min(0.16f, size.Y * 0.2f);
            int teeth = Math.Max(2, (int)(size.X / 0.5f));
            for (int i = 0; i < teeth; i++)
            {
                float x = -size.X / 2f + (i + 0.5f) * size.X / teeth;
                b.Box(new Vector3(x, size.Y * 0.55f, 0), new Vector3(size.X / teeth * 0.45f, band, size.Z + 0.04f));
            }
            return b.Build("GateSlab");
        }), MaterialType.MATERIAL_AXE, MaterialType.MATERIAL_AXE_PLATFORM);
        return o;
    }

    /// <summary>The frame a gate hangs in, standing on y = 0 at its shut slab's foot: two posts outside the slab's
    /// ends and a beam over the top of its lift.</summary>
    public static SceneObject CreateGateFrame(Transform parent, Vector3 size, float lift)
    {
        var o = new SceneObject("GateFrame", parent);
        float top = size.Y + lift + 0.15f;
        var b = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
            b.Box(new Vector3(side * (size.X / 2f + 0.12f), top / 2f, 0), new Vector3(0.2f, top, size.Z + 0.2f));
        b.Box(new Vector3(0, top + 0.1f, 0), new Vector3(size.X + 0.44f, 0.2f, size.Z + 0.2f));
        Dress(o, b.Build("GateFrame"), MaterialType.MATERIAL_AXE_PLATFORM);
        return o;
    }
}
