/*
 * Builds the cameras, meshes, materials and scene objects that the window tests draw, and compares
 * the pixels they read back. The mesh builders return plain mesh data; the Add methods put a
 * camera or a mesh with its renderer on a new SceneObject. None of them takes a world, so the
 * tests call the Add methods inside their build step, once a World has been constructed. Near then
 * matches a screenshot pixel to the colour a material was given.
 */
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
        // Aims along +z, so a camera at z = −10 has the origin straight ahead. A test that wants
        // another view sets the rotation afterwards.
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
        // Both triangles run clockwise as seen from −z: bottom-left, top-left, top-right, then
        // bottom-left, top-right, bottom-right. Reversing them would turn the quad into a back
        // face, which is culled.
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A unit cube centred on the origin, each face wound clockwise as seen from outside.</summary>
    public static Mesh Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<int>();
        foreach (var normal in new[] { Mathx.Right, Mathx.Left, Mathx.Up, Mathx.Down, Mathx.Forward, Mathx.Back })
        {
            // Seen from outside (looking along −normal): "up" on the face and "right" = up × forward.
            var up = MathF.Abs(normal.Y) > 0.5f ? Mathx.Forward : Mathx.Up;
            // For the face towards −z this gives (0,1,0) × (0,0,1) = +x. An up parallel to the
            // normal would give a zero vector, hence the other choice of up for the top and bottom
            // faces.
            var right = Vector3.Cross(up, -normal);
            var c = normal * 0.5f;
            // Faces share no vertices (24 in all), so each corner keeps the flat normal of its own
            // face.
            int b = v.Count;
            v.Add(c - right * 0.5f - up * 0.5f); v.Add(c - right * 0.5f + up * 0.5f);
            v.Add(c + right * 0.5f + up * 0.5f); v.Add(c + right * 0.5f - up * 0.5f);
            for (int k = 0; k < 4; k++) n.Add(normal);
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { Name = "Cube" };
        m.Vertices = v.ToArray(); m.Normals = n.ToArray(); m.Triangles = t.ToArray();
        m.RecalculateBounds();
        return m;
    }

    public static MeshRenderer AddMesh(string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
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

    /// <summary>
    /// The tolerance is per channel in steps of 0..255, and alpha is ignored. For pure red the
    /// default accepts r from 215 and g and b up to 40, which leaves room for rounding and slight
    /// blending.
    /// </summary>
    public static bool Near((byte r, byte g, byte b, byte a) px, Color c, int tolerance = 40) =>
        Math.Abs(px.r - c.R * 255) <= tolerance && Math.Abs(px.g - c.G * 255) <= tolerance && Math.Abs(px.b - c.B * 255) <= tolerance;
}
