/*
 * Fills a world with the fixed scene whose frame times the window bench reports. Build places the
 * camera, floor, props, centre sphere, particle burst and interface in turn, after the bench has
 * opened its window. Solid objects go through Add, which joins a mesh from Quad, Sphere or the box
 * builder to a material. Triangles is tallied on the way and read when the run ends, so it is only
 * meaningful after Build. Prop sizes come from a seeded generator, which keeps the scene the same
 * from run to run.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Art;

namespace Wormline.WindowBench;

/// <summary>A scene that exercises the renderer the way a level does: a lit, textured floor, 30 props of about
/// 20,000 triangles in all, a looping particle burst and a UI panel with text.</summary>
static class Showcase
{
    /// <summary>
    /// Counts floor, props and centre sphere, a shared mesh once for each object that uses it;
    /// particles and interface are left out.
    /// </summary>
    public static int Triangles { get; private set; }

    public static void Build(World world)
    {
        SceneLighting.Of(world);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Transform.Position = new Vector3(0, 9, -12);
        camObj.Transform.LookAt(new Vector3(0, 0, 6));
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55;
        cam.BackgroundColor = new Color(0.62f, 0.82f, 0.98f);

        var checker = new Texture2D(256, 256) { Name = "Checker" };
        // Squares are 32 pixels wide, so eight fit on a side. Pixel (40, 10) gives 1 + 0, which is
        // odd, and takes the second, bluish colour.
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                checker.SetPixel(x, y, ((x / 32) + (y / 32)) % 2 == 0 ? new Color(0.95f, 0.93f, 0.88f) : new Color(0.82f, 0.86f, 0.9f));
        checker.Apply();
        // Repeating 8 by 16 times over a floor of 30 by 60 makes each repeat 3.75 units both ways,
        // so the checks stay square.
        var floorMat = new Material("Floor") { MainTexture = checker, MainTextureScale = new Vector2(8, 16) };
        var floor = Add("Floor", Quad(), new Vector3(0, 0, 10), new Vector3(30, 60, 1), floorMat);
        // The quad faces -Z; a quarter turn about X makes it face up and lays its 60-unit side
        // along Z, from -20 to 40.
        floor.Transform.Rotation = Mathx.Euler(90, 0, 0);
        floor.GetComponent<MeshRenderer>()!.CastShadows = false; // a ground plane has nothing below it to shade

        var palette = new[] { new Color(1f, 0.45f, 0.55f), new Color(0.4f, 0.8f, 0.45f), new Color(1f, 0.8f, 0.3f), new Color(0.45f, 0.6f, 1f), new Color(0.85f, 0.5f, 1f) };
        var sphere = Sphere(22, 16); // 672 triangles
        var cube = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("Cube");
        var rng = new Random(5);
        // Starts at the floor's two triangles, and by assignment, so another Build would not add
        // to an old count.
        Triangles = 2;
        for (int i = 0; i < 30; i++)
        {
            bool round = i % 5 != 4;
            var mesh = round ? sphere : cube;
            float s = 0.8f + (float)rng.NextDouble() * 1.2f;
            // Six columns centred on X = 0, five rows going back. Prop 13 is column 1, row 2: X =
            // -1.5 * 3.2 = -4.8, Z = 8. Half the scale as height rests it on the floor.
            var pos = new Vector3((i % 6 - 2.5f) * 3.2f, s / 2, (i / 6) * 4f);
            var mat = new Material("Prop" + i) { Color = palette[i % palette.Length] };
            // Picks props 3, 10, 17 and 24, so both spheres and a cube are drawn see-through.
            if (i % 7 == 3) { mat.Blend = BlendMode.Transparent; mat.Color = mat.Color.WithAlpha(0.55f); }
            Add("Prop" + i, mesh, pos, new Vector3(s), mat).Transform.Rotation = Mathx.Euler(0, i * 23f, 0);
            Triangles += mesh.Triangles.Length / 3;
        }
        // Round the count up to about 20,000 with a denser centre piece.
        var big = Sphere(96, 48);
        Add("Centre", big, new Vector3(0, 2.2f, 9), new Vector3(3.2f), new Material("Centre") { Color = new Color(1f, 0.55f, 0.3f) });
        // 96 * 48 * 2 = 9216 triangles, less the 96 slivers dropped at each pole, gives 9024.
        Triangles += big.Triangles.Length / 3;

        // In a batch, so the effect wakes (and bursts) with the settings below.
        using (world.BeginBatch())
        {
            var fx = new SceneObject("Burst");
            fx.Transform.Position = new Vector3(0, 4.5f, 9);
            var p = fx.AddComponent<ParticleEffect>();
            p.Loop = true; p.Duration = 0.6f; p.BurstCount = 120; p.StartSpeedMin = 2; p.StartSpeedMax = 6; p.StartSize = 0.35f; p.EndSize = 0.05f;
            p.Palette = palette;
        }

        var canvasObj = SceneObject.Create<RectTransform>("Canvas");
        canvasObj.AddComponent<Canvas>();
        var panel = SceneObject.Create<RectTransform>("Panel", canvasObj.Transform);
        var prt = (RectTransform)panel.Transform;
        prt.AnchorMin = new Vector2(0.5f, 1); prt.AnchorMax = new Vector2(0.5f, 1); prt.Pivot = new Vector2(0.5f, 1);
        prt.AnchoredPosition = new Vector2(0, -60); prt.SizeDelta = new Vector2(600, 200);
        var bg = panel.AddComponent<Image>();
        bg.Shape = ImageShape.RoundedRectangle; bg.CornerRadius = 40; bg.Color = new Color(0.15f, 0.12f, 0.3f, 0.85f);
        var title = SceneObject.Create<RectTransform>("Title", panel.Transform);
        var trt = (RectTransform)title.Transform;
        trt.AnchorMin = Vector2.Zero; trt.AnchorMax = Vector2.One; trt.SizeDelta = Vector2.Zero;
        var label = title.AddComponent<TextLabel>();
        label.Text = "LEVEL 12\nHold to Stretch"; label.FontSize = 64; label.Bold = true; label.Color = Color.White;
        var bar = SceneObject.Create<RectTransform>("Bar", canvasObj.Transform);
        var brt = (RectTransform)bar.Transform;
        brt.AnchorMin = new Vector2(0.5f, 0); brt.AnchorMax = new Vector2(0.5f, 0); brt.Pivot = new Vector2(0.5f, 0);
        brt.AnchoredPosition = new Vector2(0, 80); brt.SizeDelta = new Vector2(520, 44);
        var pill = bar.AddComponent<Image>();
        pill.Shape = ImageShape.Pill; pill.Color = new Color(1f, 1f, 1f, 0.9f);
    }

    /// <summary>
    /// Leaves the rotation alone; callers that need one set it on the returned object.
    /// </summary>
    static SceneObject Add(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material mat)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return o;
    }

    static Mesh Quad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A unit-diameter sphere, wound clockwise as seen from outside.</summary>
    static Mesh Sphere(int around, int rings)
    {
        var v = new List<Vector3>(); var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to a == around inclusive: the last column repeats the first one's positions but
            // has u = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int a = 0; a <= around; a++)
            {
                float th = 2 * MathF.PI * a / around;
                v.Add(0.5f * new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th)));
                uv.Add(new Vector2((float)a / around, 1f - (float)r / rings));
            }
        }
        var t = new List<int>();
        void Tri(int i, int j, int k)
        {
            var n = Vector3.Cross(v[j] - v[i], v[k] - v[i]);
            if (n.LengthSquared() < 1e-12f) return; // the poles' slivers
            // The sphere is centred on the origin, so the corner sum points outwards; a normal
            // against it means the winding is reversed, and two corners are swapped.
            if (Vector3.Dot(n, v[i] + v[j] + v[k]) < 0) (j, k) = (k, j);
            t.Add(i); t.Add(j); t.Add(k);
        }
        for (int r = 0; r < rings; r++)
            for (int a = 0; a < around; a++)
            {
                // A row holds around + 1 vertices. With around = 22, r = 1 and a = 0 the corners
                // are 23, 24, 46 and 47.
                int i0 = r * (around + 1) + a, i1 = i0 + 1, i2 = i0 + around + 1, i3 = i2 + 1;
                Tri(i0, i2, i1); Tri(i1, i2, i3);
            }
        var m = new Mesh { Name = "Sphere" };
        m.Vertices = v.ToArray(); m.Uv = uv.ToArray(); m.Triangles = t.ToArray();
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }
}
