using System.Numerics;
using Wormline.Engine;

namespace Wormline.Desktop.Tests;

/// <summary>Small scenes for the window tests, built in code with the engine's conventions
/// (left-handed, clockwise front faces).</summary>
static class TestScenes
{
    public static Camera AddCamera(Vector3 position, Color background, bool orthographic = false)
    {
        var o = new SceneObject("Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(position + Mathx.Forward);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.Orthographic = orthographic;
        return cam;
    }

    /// <summary>A 1 × 1 quad in the xy plane facing −z (towards a camera behind it), uv (0,0) bottom-left.</summary>
    public static Mesh Quad()
    {
        var m = new Mesh { Name = "Quad" };
        m.Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    public static MeshRenderer AddQuad(string name, Vector3 position, float size, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size, size, 1);
        o.AddComponent<MeshHolder>().Mesh = Quad();
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    public static Material Unlit(Color c) => new("Unlit") { Unlit = true, Color = c };

    public static bool Near((byte r, byte g, byte b, byte a) px, Color c, int tolerance = 40) =>
        Math.Abs(px.r - c.R * 255) <= tolerance && Math.Abs(px.g - c.G * 255) <= tolerance && Math.Abs(px.b - c.B * 255) <= tolerance;
}
