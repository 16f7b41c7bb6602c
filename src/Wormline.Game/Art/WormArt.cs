using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>The worm's procedural art: the three source meshes the generator lays along +z, the striped body
/// texture, the eyes and a helper that dresses a rope object as the worm's body.</summary>
public static class WormArt
{
    /// <summary>Radius of the body segments, in model units (the renderer's scale turns them into world units).</summary>
    public const float BodyRadius = 0.25f;
    /// <summary>Length of one segment; the generator's default step.</summary>
    public const float SegmentLength = 0.3f;
    const int Sides = 18;
    // Segments meet at this radius, so their seams line up with the head and the tail.
    const float SeamRadius = BodyRadius * 0.94f;

    /// <summary>The head: a rounded snout at −z, centred on z = 0 (the renderer puts its front at the rope's head);
    /// its back half hides inside the first segment.</summary>
    public static Mesh CreateHeadMesh()
    {
        const float tip = -0.3f, back = 0.3f, widest = -0.06f, rHead = 0.265f;
        var profile = new List<Vector2>();
        // Front cap: a quarter ellipse from the tip to the widest ring.
        for (int i = 0; i <= 9; i++)
        {
            float a = i / 9f * MathF.PI / 2f;
            profile.Add(new Vector2(widest - (widest - tip) * MathF.Cos(a), rHead * MathF.Sin(a)));
        }
        // Then easing down to the seam radius where the first segment begins (z = 0.15).
        for (int i = 1; i <= 5; i++)
        {
            float t = i / 5f;
            float z = Mathx.LerpUnclamped(widest, 0.15f, t);
            float r = Mathx.LerpUnclamped(rHead, SeamRadius + 0.004f, 0.5f - 0.5f * MathF.Cos(t * MathF.PI));
            profile.Add(new Vector2(z, r));
        }
        profile.Add(new Vector2(back, SeamRadius - 0.01f));
        profile.Add(new Vector2(back, 0f));
        return new MeshBuilder().Lathe(profile, Sides).Build("WormHead", recalculateNormals: true);
    }

    /// <summary>One body segment centred on z = 0, one step long, slightly swollen in its middle like a ring of a worm.
    /// Both ends are closed by flat caps: inside the whole worm they sit back to back where segments meet and are never
    /// seen, but they close the torn halves, which would otherwise show the inside of an open tube.</summary>
    public static Mesh CreateSegmentMesh()
    {
        var profile = new List<Vector2>();
        const int rings = 6;
        for (int i = 0; i <= rings; i++)
        {
            float z = -SegmentLength / 2f + SegmentLength * i / rings;
            float r = BodyRadius * (0.97f + 0.03f * MathF.Cos(MathF.Tau * z / SegmentLength));
            profile.Add(new Vector2(z, r));
        }
        var b = new MeshBuilder().Lathe(profile, Sides);
        // Discs lie in x-z facing y; turning them a quarter about x makes them face +z (or −z for the front one).
        var toFront = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, -SegmentLength / 2f);
        var toBack = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0, SegmentLength / 2f);
        b.Disc(Vector3.Zero, SeamRadius, Sides, up: false, toFront);
        b.Disc(Vector3.Zero, SeamRadius, Sides, up: true, toBack);
        return b.Build("WormSegment", recalculateNormals: true);
    }

    /// <summary>The tail: hidden inside the last segment from −0.15 to 0.15, then tapering to a rounded point at 0.75.
    /// Ending at 2·step − (−0.15) keeps the whole body inside one repeat of the body texture.</summary>
    public static Mesh CreateTailMesh()
    {
        var profile = new List<Vector2> { new(-0.15f, 0f), new(-0.15f, SeamRadius - 0.01f), new(0.15f, SeamRadius - 0.004f) };
        const int rings = 10;
        for (int i = 1; i <= rings; i++)
        {
            float t = i / (float)rings;
            float r = SeamRadius * MathF.Sqrt(MathF.Max(0f, 1f - t * t)) * (1f - 0.65f * t);
            profile.Add(new Vector2(0.15f + 0.6f * t, r));
        }
        return new MeshBuilder().Lathe(profile, Sides).Build("WormTail", recalculateNormals: true);
    }

    /// <summary>Texture rows (of 256) at the top that hold the red highlight band. Row 0 stays striped: the tail's tip
    /// samples it when the body is unstrained.</summary>
    public const int HighlightRows = 3;

    /// <summary>The body texture: soft stripes of two colours along v, and a strong red band in the top rows. At a
    /// texture scale y of 0.01 and offset y of −1 (with repeat wrapping) the body samples only that band.</summary>
    public static Texture2D CreateBodyTexture(Color main, Color stripe, int stripes = 10)
    {
        const int w = 4, h = 256;
        var tex = new Texture2D(w, h) { Name = "WormBody", Wrap = TextureWrap.Repeat, Filter = TextureFilter.Bilinear };
        var red = new Color(0.95f, 0.08f, 0.1f, 1f);
        for (int y = 0; y < h; y++)
        {
            Color c;
            if (y >= h - HighlightRows) c = red;
            else
            {
                float v = (y + 0.5f) / h;
                // A rounded stripe profile: mostly main colour with a soft-edged band.
                float s = 0.5f + 0.5f * MathF.Cos(v * stripes * MathF.Tau);
                float band = Mathx.SmoothStep(0f, 1f, (s - 0.55f) / 0.3f);
                c = Color.Lerp(main, stripe, band);
            }
            for (int x = 0; x < w; x++) tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>A body material: white tint over the striped texture (the texture carries the colours).</summary>
    public static Material CreateBodyMaterial(Color main, Color stripe, string name = "Worm")
    {
        var m = new Material(name) { MainTexture = CreateBodyTexture(main, stripe) };
        m.SetColor(Material.ColorProperty, Color.White);
        m.SetFloat("_Glossiness", 0.6f);
        return m;
    }

    /// <summary>An eye material; its "_Diffuse" is the colour the tear highlight tints towards red.</summary>
    public static Material CreateEyeMaterial(Color color, string name = "WormEye")
    {
        var m = new Material(name);
        m.SetColor(Material.ColorProperty, color);
        m.SetColor(WormEyeAnimation.DiffuseProperty, color);
        m.SetFloat("_Glossiness", 0.9f);
        return m;
    }

    static readonly Color PupilColor = new(0.08f, 0.06f, 0.12f, 1f);

    /// <summary>Builds the eyes under <paramref name="parent"/> (the rope object: the eyes live in the curve's space,
    /// with +z pointing out of the snout). Normal eyes are round with pupils looking up and ahead; dead eyes are crosses.</summary>
    public static WormEyesRig CreateEyes(Transform parent)
    {
        var root = new SceneObject("Eyes", parent);
        var animator = root.AddComponent<Animator>();
        var normal = new List<SceneObject>();
        var dead = new List<SceneObject>();
        var renderers = new List<MeshRenderer>();
        var eyeballs = new List<Transform>();
        var pupils = new List<Transform>();

        var eyeMesh = new MeshBuilder().Sphere(Vector3.Zero, new Vector3(0.11f), 12, 16).Build("EyeBall");
        var pupilDir = Vector3.Normalize(new Vector3(0, 0.75f, 0.66f));
        var pupilMesh = PupilAt(pupilDir);
        var pupilMaterial = new Material("Pupil");
        pupilMaterial.SetColor(Material.ColorProperty, PupilColor);
        var eyeMaterial = CreateEyeMaterial(Color.White);

        var normalRoot = new SceneObject("NormalEyes", root.Transform);
        var deadRoot = new SceneObject("DeadEyes", root.Transform);
        normal.Add(normalRoot);
        dead.Add(deadRoot);
        deadRoot.SetActive(false);
        var crossMesh = CreateCrossMesh();

        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new SceneObject(side < 0 ? "EyeLeft" : "EyeRight", normalRoot.Transform);
            eye.Transform.LocalPosition = EyeSpot(side);
            renderers.Add(AddMesh(eye, eyeMesh, eyeMaterial, MaterialType.MATERIAL_WORM_EYE));
            var pupil = new SceneObject("Pupil", eye.Transform);
            AddMesh(pupil, pupilMesh, pupilMaterial, null);
            eyeballs.Add(eye.Transform);
            pupils.Add(pupil.Transform);

            var deadEye = new SceneObject(side < 0 ? "DeadEyeLeft" : "DeadEyeRight", deadRoot.Transform);
            deadEye.Transform.LocalPosition = EyeSpot(side);
            renderers.Add(AddMesh(deadEye, eyeMesh, eyeMaterial, MaterialType.MATERIAL_WORM_EYE));
            var cross = new SceneObject("Cross", deadEye.Transform);
            AddMesh(cross, crossMesh, pupilMaterial, null);
        }

        var anim = root.AddComponent<WormEyeAnimation>();
        anim._animator = animator;
        anim._eyes = eyeballs;
        anim._pupils = pupils;
        return new WormEyesRig(root, animator, normal, dead, renderers);
    }

    // The eyes object sits at the rope's second curve frame, right at the snout; the eyes sit back on top of the head.
    static Vector3 EyeSpot(float side) => new(side * 0.12f, 0.21f, -0.19f);

    static Mesh PupilAt(Vector3 dir)
    {
        // A flattened dark dome sitting on the eyeball's surface in direction dir.
        var b = new MeshBuilder();
        var rot = Matrix4x4.CreateFromQuaternion(Mathx.FromToRotation(Vector3.UnitZ, dir));
        b.Sphere(new Vector3(0, 0, 0.088f), new Vector3(0.06f, 0.06f, 0.032f), 8, 12, rot);
        return b.Build("Pupil");
    }

    /// <summary>Two crossed bars lying over the eyeball's top and back, where the camera behind the worm sees it.</summary>
    static Mesh CreateCrossMesh()
    {
        var b = new MeshBuilder();
        var facing = Vector3.Normalize(new Vector3(0, 0.8f, -0.45f));
        var place = Matrix4x4.CreateFromQuaternion(Mathx.FromToRotation(Vector3.UnitY, facing)) * Matrix4x4.CreateTranslation(facing * 0.1f);
        foreach (float angle in new[] { 45f, -45f })
        {
            var m = Matrix4x4.CreateRotationY(angle * Mathx.Deg2Rad) * place;
            b.Box(Vector3.Zero, new Vector3(0.26f, 0.04f, 0.055f), m);
        }
        return b.Build("DeadEyeCross");
    }

    internal static MeshRenderer AddMesh(SceneObject obj, Mesh mesh, Material material, MaterialType? slot)
    {
        obj.AddComponent<MeshHolder>().Mesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = new[] { material };
        if (slot is { } s)
        {
            var applier = obj.AddComponent<ColorSchemeApplier>();
            applier._meshRenderer = r;
            applier._types = new List<MaterialType> { s };
        }
        return r;
    }

    /// <summary>Dresses <paramref name="ropeObject"/> (the object with the rope and its smoother) as the worm's body:
    /// the drawn mesh, the rope renderer with its two part holders for a tear, the mesh generator with the three
    /// source meshes, and the eyes. Everything coloured carries a <see cref="ColorSchemeApplier"/>.</summary>
    public static WormBodyRig CreateWormBody(SceneObject ropeObject, Material? bodyMaterial = null)
    {
        var material = bodyMaterial ?? ColorSchemes.DefaultWormMaterial();
        if (ropeObject.GetComponent<MeshHolder>() is null) ropeObject.AddComponent<MeshHolder>();
        var body = ropeObject.GetComponent<MeshRenderer>() ?? ropeObject.AddComponent<MeshRenderer>();
        body.SharedMaterials = new[] { material };
        var bodyApplier = ropeObject.AddComponent<ColorSchemeApplier>();
        bodyApplier._meshRenderer = body;
        bodyApplier._types = new List<MaterialType> { MaterialType.MATERIAL_WORM };

        var parts = new List<MeshHolder>();
        foreach (var name in new[] { "WormHeadPart", "WormTailPart" })
        {
            var part = new SceneObject(name, ropeObject.Transform);
            var r = AddMesh(part, new Mesh { Name = name }, material, MaterialType.MATERIAL_WORM);
            r.Enabled = false;
            parts.Add(part.GetComponent<MeshHolder>()!);
        }

        var renderer = ropeObject.AddComponent<RopeMeshRenderer>();
        renderer.axis = Axis.Z;
        renderer._meshFiltersChunks = parts;

        var generator = ropeObject.AddComponent<SnkeMeshGenerator>();
        generator._head = CreateHeadMesh();
        generator._segment = CreateSegmentMesh();
        generator._tail = CreateTailMesh();
        generator._offset = SegmentLength;

        var eyes = CreateEyes(ropeObject.Transform);
        eyes.Root.GetComponent<WormEyeAnimation>()!._renderer = renderer;
        return new WormBodyRig(renderer, generator, body, parts, eyes);
    }
}

/// <summary>What <see cref="WormArt.CreateEyes"/> builds: the eyes object (place it with the controller's <c>_eyes</c>),
/// its animator, the normal and dead eye objects, and the eyeball renderers the tear highlight tints.</summary>
public sealed record WormEyesRig(SceneObject Root, Animator Animator, List<SceneObject> NormalEyes, List<SceneObject> DeadEyes,
    List<MeshRenderer> EyeRenderers);

/// <summary>What <see cref="WormArt.CreateWormBody"/> builds.</summary>
public sealed record WormBodyRig(RopeMeshRenderer Renderer, SnkeMeshGenerator Generator, MeshRenderer BodyRenderer,
    List<MeshHolder> PartHolders, WormEyesRig Eyes);
