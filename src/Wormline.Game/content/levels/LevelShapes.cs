/*
 * Generates box and cylinder meshes centred on the origin. Each public method fills parallel lists
 * of positions, normals and texture coordinates plus two index lists, then hands them to Build,
 * which makes the mesh. Vertices are repeated where faces meet, so edges keep separate normals and
 * shade hard. Both shapes use the same triangle winding, and added faces must keep to it.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.Game.Content.Levels;

/// <summary>Sized meshes for track pieces. Two submeshes each, so that a piece can carry two material slots:
/// a box's top face and its sides; a cylinder's side and its caps.</summary>
public static class LevelShapes
{
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2f;
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var top = new List<int>(); var sides = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w, float su, float sw, List<int> into)
        {
            // The half size along the normal, as a distance from the origin: for size (2, 1, 4)
            // the top face is centred at (0, 0.5, 0).
            var c = normal * Vector3.Abs(Vector3.Dot(normal, h) * normal).Length();
            int b = v.Count;
            v.Add(c - u - w); v.Add(c + u - w); v.Add(c + u + w); v.Add(c - u + w);
            for (int i = 0; i < 4; i++) n.Add(normal);
            // World-sized texture coordinates, so stripes keep their width on long pieces.
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(su, 0)); uv.Add(new Vector2(su, sw)); uv.Add(new Vector2(0, sw));
            // Both triangles wind so that the cross product of w and u points along the normal. A
            // new Face call must choose u and w that way, or its face turns inside out.
            into.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Mathx.Up, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), size.X, size.Z, top);
        Face(Mathx.Down, new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z), size.X, size.Z, sides);
        Face(Mathx.Forward, new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y, sides);
        Face(Mathx.Back, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y, sides);
        Face(Mathx.Right, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y, sides);
        Face(Mathx.Left, new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y, sides);
        return Build(name, v, n, uv, top, sides);
    }

    public static Mesh Cylinder(float radius, float height, int segments = 28, string name = "Cylinder")
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>();
        var side = new List<int>(); var caps = new List<int>();
        float hy = height / 2f;
        // Goes one step past the last segment: the closing column repeats the first position but
        // has u = 4 instead of 0, so the texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(d * radius + new Vector3(0, -hy, 0)); n.Add(d); uv.Add(new Vector2(i / (float)segments * 4f, 0));
            v.Add(d * radius + new Vector3(0, hy, 0)); n.Add(d); uv.Add(new Vector2(i / (float)segments * 4f, height));
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            // Column i has its bottom vertex at 2i and its top at 2i + 1, so b + 2 and b + 3
            // belong to the next column.
            side.AddRange(new[] { b, b + 3, b + 1, b, b + 2, b + 3 });
        }
        foreach (float y in new[] { hy, -hy })
        {
            var normal = y > 0 ? Mathx.Up : Mathx.Down;
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius)); n.Add(normal);
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
            }
            for (int i = 0; i < segments; i++)
            {
                // Rim vertices start at centre + 1. The lower cap swaps the last two indices
                // because it faces the other way.
                if (y > 0) caps.AddRange(new[] { centre, centre + 1 + i, centre + 2 + i });
                else caps.AddRange(new[] { centre, centre + 2 + i, centre + 1 + i });
            }
        }
        return Build(name, v, n, uv, side, caps);
    }

    static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> first, List<int> second)
    {
        var m = new Mesh { Name = name };
        m.Vertices = v.ToArray();
        m.Normals = n.ToArray();
        m.Uv = uv.ToArray();
        m.SubMeshCount = 2;
        // List order fixes the material slot, so callers must pass the box top or cylinder side
        // first.
        m.SetTriangles(first.ToArray(), 0);
        m.SetTriangles(second.ToArray(), 1);
        m.RecalculateTangents();
        m.RecalculateBounds();
        return m;
    }
}
