/*
 * Generates tube and sphere meshes vertex by vertex and uses them, with box and cylinder shapes,
 * for worm parts, candy, a saw blade, a finish gate and eyes. Tube and Sphere share one scheme: a
 * grid of rings with sides + 1 vertices each, two triangles per grid cell, then a Mesh that
 * recalculates its normals, tangents and bounds. FinishGate and Eyes hang child objects under the
 * object they are given, through LevelBuilder. The effect methods only configure burst particles;
 * playing them is left to the caller or the component.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Game.WormVisuals;

namespace Wormline.Game.Content.Levels;

/// <summary>The meshes and effects a level template is dressed with.</summary>
public static class LevelArt
{
    // ---- the worm's three source meshes, modelled along +z ----

    public static Mesh WormHead() => Tube("WormHead", 0.0f, 0.3f, 10, z => MathF.Sqrt(MathF.Max(0f, 1f - MathF.Pow(1f - z / 0.3f, 2f))) * 0.25f, capStart: false);
    /// <summary>
    /// Open at both ends, as neither cap is asked for. The radius of 0.25 equals the head's at z =
    /// 0.3 and the tail's at z = 0, so the three parts meet flush.
    /// </summary>
    public static Mesh WormSegment() => Tube("WormSegment", 0f, 0.3f, 3, _ => 0.25f);
    /// <summary>
    /// The radius falls in a straight line from 0.25 to 0.25 · 0.15 = 0.0375 at z = 0.4, so the tip
    /// stays blunt and needs the end cap to close it.
    /// </summary>
    public static Mesh WormTail() => Tube("WormTail", 0f, 0.4f, 8, z => 0.25f * (1f - z / 0.4f * 0.85f), capEnd: true);

    /// <summary>A tube along +z from <paramref name="z0"/> to <paramref name="z1"/> whose radius follows <paramref name="radius"/>.</summary>
    public static Mesh Tube(string name, float z0, float z1, int rings, Func<float, float> radius, bool capStart = false, bool capEnd = false, int sides = 16)
    {
        // The first three lists grow in step, one entry each per vertex, so an index in t
        // addresses all of them.
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float z = z0 + (z1 - z0) * r / rings;
            // The callback receives the distance from z0, not z: a tube from −1 to 1 asks for 0 to
            // 2. The floor of 0.001 keeps a ring from collapsing to a point, as the head's would
            // at its tip, where the profile gives 0.
            float rad = MathF.Max(0.001f, radius(z - z0));
            // The extra vertex at s = sides lies on top of the first one but has u = 1 instead of
            // 0. Without it the last quad would squeeze the whole texture backwards into one
            // strip.
            for (int s = 0; s <= sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                v.Add(dir * rad + new Vector3(0, 0, z));
                n.Add(dir);
                uv.Add(new Vector2(s / (float)sides, r / (float)rings));
            }
        }
        int w = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                // With 16 sides w is 17, so r = 1 and s = 2 give a = 19, b = 20, c = 36, d = 37: a
                // and b lie on one ring, c and d on the next.
                int a = r * w + s, b = a + 1, c = a + w, d = c + 1;
                t.AddRange(new[] { a, b, d, a, d, c });
            }
        // Closes an end with a triangle fan that reuses the ring's own vertices and adds only a
        // centre. It must run after the rings are in the lists, since a centre added earlier would
        // shift the grid indices by one.
        void Cap(int ring, float z, bool forward)
        {
            int centre = v.Count;
            v.Add(new Vector3(0, 0, z)); n.Add(forward ? Mathx.Forward : Mathx.Back); uv.Add(new Vector2(0.5f, ring / (float)rings));
            for (int s = 0; s < sides; s++)
            {
                int a = ring * w + s, b = a + 1;
                if (forward) t.AddRange(new[] { centre, b, a }); else t.AddRange(new[] { centre, a, b });
            }
        }
        if (capStart) Cap(0, z0, false);
        if (capEnd) Cap(rings, z1, true);
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray(); m.Normals = n.ToArray(); m.Uv = uv.ToArray();
        m.Triangles = t.ToArray();
        // Normals depend on the triangles, so this waits until they are assigned; the directions
        // in n are purely radial and ignore any taper.
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// A latitude-longitude sphere around the origin with its poles on the y axis: ring 0 is the
    /// top, the last ring the bottom, and with 10 rings ring 5 is the equator.
    /// </summary>
    public static Mesh Sphere(float radius, int rings = 10, int sides = 16, string name = "Sphere")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= sides; s++)
            {
                float th = MathF.Tau * s / sides;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                v.Add(d * radius); n.Add(d); uv.Add(new Vector2(s / (float)sides, r / (float)rings));
            }
        }
        int w = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                // At the poles one triangle of each quad has practically no area, because a and b
                // coincide in the first row and c and d in the last; the other triangle still
                // closes the surface.
                int a = r * w + s, b = a + 1, c = a + w, d = c + 1;
                t.AddRange(new[] { a, b, d, a, d, c });
            }
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray(); m.Normals = n.ToArray(); m.Uv = uv.ToArray();
        m.Triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }

    // ---- props ----

    public static Mesh CandyMesh(int style, float radius) => style switch
    {
        1 => Tube("CandyCane", -radius, radius, 6, z => radius * 0.45f, true, true),
        2 => LevelShapes.Box(new Vector3(radius * 1.3f, radius * 1.3f, radius * 1.3f), "CandyCube"),
        _ => Sphere(radius * 0.8f, name: "CandyBall"),
    };

    /// <summary>
    /// Only the radius varies; the blade's thickness stays 0.08 at any size.
    /// </summary>
    public static Mesh SawMesh(float radius) => LevelShapes.Cylinder(radius, 0.08f, 24, "SawBlade");

    /// <summary>
    /// Expects the finish object's origin at the centre of a volume of the given size. Subtracting
    /// half of size.Y puts the posts' feet on its bottom: with size.Y = 2 a post is centred at 0.25
    /// and runs from −1 to 1.5.
    /// </summary>
    public static void FinishGate(SceneObject finish, Vector3 size)
    {
        float h = 2.5f;
        foreach (float x in new[] { -size.X / 2f, size.X / 2f })
        {
            var post = LevelBuilder.Child(finish, "GatePost", new Vector3(x, h / 2f - size.Y / 2f, 0));
            LevelBuilder.Visual(post, LevelShapes.Cylinder(0.15f, h, 16, "GatePost"), MaterialType.MATERIAL_PILLAR1, MaterialType.MATERIAL_PILLAR2);
        }
        // Centred on the post tops; the extra 0.3 of length covers the 0.15 radius of the post at
        // either end.
        var bar = LevelBuilder.Child(finish, "GateBar", new Vector3(0, h - size.Y / 2f, 0));
        LevelBuilder.Visual(bar, LevelShapes.Box(new Vector3(size.X + 0.3f, 0.3f, 0.3f), "GateBar"), MaterialType.MATERIAL_CHECKPOINT1, MaterialType.MATERIAL_CHECKPOINT2);
    }

    /// <summary>
    /// Sets up an existing effect that stays silent until something plays it, with colours coming
    /// from a palette of four.
    /// </summary>
    public static void WinEffect(ParticleEffect e)
    {
        e.PlayOnAwake = false;
        e.BurstCount = 60;
        e.StartSpeedMin = 3f; e.StartSpeedMax = 7f;
        e.LifeMin = 0.8f; e.LifeMax = 1.6f;
        e.StartSize = 0.18f; e.EndSize = 0.08f;
        e.Spread = 0.5f;
        e.Palette = new[] { new Color(1f, 0.3f, 0.4f), new Color(1f, 0.85f, 0.2f), new Color(0.3f, 0.8f, 1f), new Color(0.5f, 1f, 0.4f) };
    }

    /// <summary>
    /// Unlike the other two effects this makes its own template object, and it leaves PlayOnAwake
    /// at the component's default. The end colour has alpha 0, so the particles fade out as they
    /// shrink.
    /// </summary>
    public static SceneObject TearEffectTemplate()
    {
        var o = SceneObject.CreateTemplate("TearEffect");
        var e = o.AddComponent<ParticleEffect>();
        e.BurstCount = 40;
        e.StartSpeedMin = 2f; e.StartSpeedMax = 5f;
        e.StartSize = 0.16f; e.EndSize = 0.03f;
        e.StartColor = new Color(1f, 0.45f, 0.55f);
        e.EndColor = new Color(1f, 0.2f, 0.3f, 0f);
        return o;
    }

    /// <summary>
    /// Lifetime and spread are not set here, so they keep the values the effect already has.
    /// </summary>
    public static void CandyEffect(ParticleEffect e)
    {
        e.PlayOnAwake = false;
        e.BurstCount = 30;
        e.StartSpeedMin = 1.5f; e.StartSpeedMax = 4f;
        e.StartSize = 0.14f; e.EndSize = 0.02f;
        e.Palette = new[] { new Color(1f, 0.4f, 0.7f), new Color(1f, 0.9f, 0.3f), new Color(1f, 1f, 1f) };
    }

    /// <summary>Eyes on the head: two whites with pupils (whole worm) and two crosses (torn).</summary>
    public static (List<SceneObject> normal, List<SceneObject> dead, List<MeshRenderer> renderers) Eyes(SceneObject eyes, float headRadius)
    {
        var normal = new List<SceneObject>(); var dead = new List<SceneObject>(); var renderers = new List<MeshRenderer>();
        // All eye measures follow from this: a head radius of 0.25 gives eyes of 0.1125, set
        // 0.1375 to each side and 0.1875 up.
        float er = headRadius * 0.45f;
        foreach (float side in new[] { -1f, 1f })
        {
            var pos = new Vector3(side * headRadius * 0.55f, headRadius * 0.75f, 0.02f);
            var white = LevelBuilder.Child(eyes, side < 0 ? "EyeL" : "EyeR", pos);
            var r = LevelBuilder.Visual(white, Sphere(er, name: "EyeWhite"), MaterialType.MATERIAL_WORM_EYE);
            renderers.Add(r);
            // The pupil's centre lies about 0.72 er from the eye's centre and its radius is 0.5
            // er, so it bulges roughly 0.2 er out of the white.
            var pupil = LevelBuilder.Child(white, "Pupil", new Vector3(0, er * 0.15f, er * 0.7f));
            pupil.AddComponent<MeshHolder>().Mesh = Sphere(er * 0.5f, name: "Pupil");
            pupil.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material("Pupil") { Color = new Color(0.08f, 0.05f, 0.1f) } };
            normal.Add(white);
            // The cross is a sibling of the white, not its child, so hiding one does not hide the
            // other.
            var cross = LevelBuilder.Child(eyes, side < 0 ? "DeadEyeL" : "DeadEyeR", pos + new Vector3(0, 0, er * 0.5f));
            foreach (float a in new[] { 45f, -45f })
            {
                var bar = LevelBuilder.Child(cross, "Bar");
                bar.Transform.LocalRotation = Mathx.Euler(0, 0, a);
                bar.AddComponent<MeshHolder>().Mesh = LevelShapes.Box(new Vector3(er * 2f, er * 0.45f, er * 0.45f), "DeadEye");
                bar.AddComponent<MeshRenderer>().SharedMaterials = new[] { new Material("DeadEye") { Color = new Color(0.1f, 0.05f, 0.1f) }, new Material("DeadEye") { Color = new Color(0.1f, 0.05f, 0.1f) } };
            }
            // Starts hidden, so a fresh worm shows its normal eyes until the caller swaps the two
            // lists' active states.
            cross.SetActive(false);
            dead.Add(cross);
        }
        return (normal, dead, renderers);
    }
}
