/*
 * Builds a mesh in code by collecting vertices in shared lists and triangle indices in one list
 * per submesh. A caller picks a submesh with SubMesh, adds shapes or single vertices and
 * triangles, then calls Build to turn the lists into a Mesh. The shapes compute positions, normals
 * and texture coordinates, pass them through an optional matrix, and write them with Vertex,
 * Triangle and Quad. The selected submesh is state that persists between calls, so a shape that
 * switches it for some faces puts it back afterwards. Most builder methods return the builder, so
 * calls can be chained.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>Accumulates vertices and triangles into submeshes; the shapes below write into it.
/// Front faces wind clockwise seen from outside (the engine's left-handed convention).</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Parallel with n and uv: entry i of each list describes vertex i, so add to them only through
    /// Vertex.
    /// </summary>
    readonly List<Vector3> v = new();
    readonly List<Vector3> n = new();
    readonly List<Vector2> uv = new();
    /// <summary>
    /// Starts with submesh 0 in place, so shapes can be added without calling SubMesh first.
    /// </summary>
    readonly List<List<int>> subs = new() { new List<int>() };
    int current;

    /// <summary>Following shapes go into submesh <paramref name="index"/> (one material slot each).</summary>
    public MeshBuilder SubMesh(int index)
    {
        while (subs.Count <= index) subs.Add(new List<int>());
        // The index must not be negative. Skipping ahead leaves empty submeshes in between: from a
        // new builder, SubMesh(2) creates 1 and 2, so material slots keep their numbers.
        current = index;
        return this;
    }

    /// <summary>
    /// Returns the new vertex's index, counted over the whole mesh and not per submesh. A shape
    /// therefore notes v.Count before it starts and offsets its own indices by that.
    /// </summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 texcoord)
    {
        v.Add(position); n.Add(normal); uv.Add(texcoord);
        return v.Count - 1;
    }

    public void Triangle(int a, int b, int c) { var s = subs[current]; s.Add(a); s.Add(b); s.Add(c); }

    /// <summary>A quad a-b-c-d given clockwise as seen from its front.</summary>
    public void Quad(int a, int b, int c, int d) { Triangle(a, b, c); Triangle(a, c, d); }

    /// <summary>
    /// Copies everything gathered so far and clears nothing, so a second call after more shapes
    /// yields a mesh that holds the earlier ones too.
    /// </summary>
    public Mesh Build(string name, bool recalculateNormals = false)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = v.ToArray();
        mesh.Normals = n.ToArray();
        mesh.Uv = uv.ToArray();
        mesh.SubMeshCount = subs.Count;
        for (int i = 0; i < subs.Count; i++) mesh.SetTriangles(subs[i].ToArray(), i);
        // Replaces the normals the shapes wrote, which suits a Lathe with a radiusScale, since its
        // analytic normals leave that scaling out.
        if (recalculateNormals) mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    // ---- shapes ----

    /// <summary>A surface of revolution around the z axis: profile points (z, radius) from front to back.
    /// Rings of radius 0 close the surface to a point. <paramref name="squashY"/> flattens the section.</summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int sides, Matrix4x4? transform = null, float squashY = 1f, float uvScaleV = 1f,
        Func<int, float, float>? radiusScale = null)
    {
        // The matrix must not mirror: a reflection would reverse the winding and turn the front
        // faces inwards.
        var m = transform ?? Matrix4x4.Identity;
        int start = v.Count;
        float total = 0f;
        var along = new float[profile.Count];
        // Distance along the profile up to each point, so the texture spreads by length and not by
        // point count: segments of 1 and 3 give v = 0, 0.25 and 1 before uvScaleV.
        for (int i = 1; i < profile.Count; i++) { total += Vector2.Distance(profile[i], profile[i - 1]); along[i] = total; }
        for (int i = 0; i < profile.Count; i++)
        {
            // Profile slope gives the normal's tilt towards the axis.
            var prev = profile[Math.Max(0, i - 1)]; var next = profile[Math.Min(profile.Count - 1, i + 1)];
            // Central difference, one-sided at the two ends. The profile must run towards +z,
            // because a reversed one flips both normals and winding inwards.
            var d = next - prev;
            float dz = d.X, dr = d.Y;
            // Runs to s == sides inclusive: the last vertex repeats the first one's position with
            // u = 1 instead of 0, so the texture doesn't run backwards across the seam.
            for (int s = 0; s <= sides; s++)
            {
                float ang = s / (float)sides * MathF.Tau;
                float cx = MathF.Cos(ang), cy = MathF.Sin(ang);
                float radius = profile[i].Y * (radiusScale?.Invoke(i, ang) ?? 1f);
                var p = new Vector3(cx * radius, cy * radius * squashY, profile[i].X);
                // Squashing y tilts normals towards y, hence the division, with a floor of 0.01
                // against dividing by zero. The tiny z term keeps Normalize from returning NaN
                // where neighbouring profile points coincide.
                var nr = Vector3.Normalize(new Vector3(cx * dz, cy * dz / MathF.Max(squashY, 0.01f), -dr) + new Vector3(0, 0, 1e-6f));
                Vertex(Vector3.Transform(p, m), Vector3.Normalize(Vector3.TransformNormal(nr, m)),
                    new Vector2(s / (float)sides, total > 0 ? along[i] / total * uvScaleV : 0));
            }
        }
        int row = sides + 1;
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + i * row + s, b = a + 1, c = a + row + 1, dd = a + row;
                Quad(a, b, c, dd);
            }
        return this;
    }

    /// <summary>An axis-aligned box (optionally placed by a matrix); <paramref name="topSub"/> puts the top face in another submesh.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Matrix4x4? transform = null, int topSub = -1, float uvTile = 1f)
    {
        var m = transform ?? Matrix4x4.Identity;
        var h = size / 2f;
        void Face(Vector3 normal, Vector3 u, Vector3 w, float su, float sw, bool top)
        {
            // Remembered so that only the top face lands in topSub; the faces after it return to
            // the caller's submesh.
            int keep = current;
            if (top && topSub >= 0) SubMesh(topSub);
            // The dot product picks the half size along this face's axis: for the top of a box
            // 0.08 high, the face lies 0.04 above the centre.
            var c = center + normal * MathF.Abs(Vector3.Dot(normal, h));
            var nn = Vector3.Normalize(Vector3.TransformNormal(normal, m));
            // Four fresh vertices per face keep the edges hard. u and w are half extents, while su
            // and sw are full sizes, so uvTile means repeats per unit: 0.5 repeats every 2 units.
            int a = Vertex(Vector3.Transform(c - u - w, m), nn, new Vector2(0, 0));
            int b = Vertex(Vector3.Transform(c - u + w, m), nn, new Vector2(0, sw * uvTile));
            int cc = Vertex(Vector3.Transform(c + u + w, m), nn, new Vector2(su * uvTile, sw * uvTile));
            int d = Vertex(Vector3.Transform(c + u - w, m), nn, new Vector2(su * uvTile, 0));
            Quad(a, b, cc, d);
            if (top && topSub >= 0) SubMesh(keep);
        }
        // For each face w × u points along the normal, so the quad a-b-c-d winds clockwise from outside.
        Face(Vector3.UnitY, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), size.X, size.Z, true);
        Face(-Vector3.UnitY, new Vector3(0, 0, h.Z), new Vector3(h.X, 0, 0), size.Z, size.X, false);
        Face(Vector3.UnitX, new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), size.Z, size.Y, false);
        Face(-Vector3.UnitX, new Vector3(0, h.Y, 0), new Vector3(0, 0, h.Z), size.Y, size.Z, false);
        Face(Vector3.UnitZ, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), size.Y, size.X, false);
        Face(-Vector3.UnitZ, new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), size.X, size.Y, false);
        return this;
    }

    /// <summary>A sphere (or ellipsoid through <paramref name="radii"/>).</summary>
    public MeshBuilder Sphere(Vector3 center, Vector3 radii, int rings = 12, int sides = 16, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        int start = v.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Runs from the +y pole down to the −y pole. Each pole is a full ring of coincident
            // vertices, so one triangle of each quad touching it has no area.
            float phi = r / (float)rings * MathF.PI;
            for (int s = 0; s <= sides; s++)
            {
                float th = s / (float)sides * MathF.Tau;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                var p = center + unit * radii;
                // An ellipsoid's normal is the unit direction divided by the radii, so none of the
                // radii may be zero.
                var nr = Vector3.Normalize(unit / radii);
                Vertex(Vector3.Transform(p, m), Vector3.Normalize(Vector3.TransformNormal(nr, m)), new Vector2(s / (float)sides, 1 - r / (float)rings));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row + 1, d = a + row;
                Quad(a, b, c, d);
            }
        return this;
    }

    /// <summary>A closed cylinder standing on y from <paramref name="baseCenter"/>; caps in <paramref name="capSub"/> if given.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int sides = 24, Matrix4x4? transform = null, int capSub = -1, float uvTile = 1f)
    {
        var m = transform ?? Matrix4x4.Identity;
        int start = v.Count;
        // Scales u to the distance round the side, so uvTile counts repeats per unit both around
        // and up.
        float circumference = MathF.Tau * radius;
        for (int y = 0; y <= 1; y++)
            for (int s = 0; s <= sides; s++)
            {
                float ang = s / (float)sides * MathF.Tau;
                var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
                Vertex(Vector3.Transform(baseCenter + dir * radius + new Vector3(0, y * height, 0), m),
                    Vector3.Normalize(Vector3.TransformNormal(dir, m)), new Vector2(s / (float)sides * circumference * uvTile, y * height * uvTile));
            }
        int row = sides + 1;
        for (int s = 0; s < sides; s++)
        {
            int a = start + s, b = a + 1, c = a + row + 1, d = a + row;
            // The order is reversed compared with Sphere because these rows climb in y where the
            // sphere's descend; a-b-c-d would face inwards.
            Quad(a, d, c, b);
        }
        int keep = current;
        if (capSub >= 0) SubMesh(capSub);
        // The caps add their own rim vertices instead of sharing the side's, since the normals
        // differ there and the edge must stay sharp.
        Disc(baseCenter + new Vector3(0, height, 0), radius, sides, true, m);
        Disc(baseCenter, radius, sides, false, m);
        SubMesh(keep);
        return this;
    }

    /// <summary>A flat disc facing +y (or −y).</summary>
    public MeshBuilder Disc(Vector3 center, float radius, int sides, bool up, Matrix4x4 m)
    {
        var nn = Vector3.Normalize(Vector3.TransformNormal(up ? Vector3.UnitY : -Vector3.UnitY, m));
        int c = Vertex(Vector3.Transform(center, m), nn, new Vector2(0.5f, 0.5f));
        int first = v.Count;
        for (int s = 0; s <= sides; s++)
        {
            float ang = s / (float)sides * MathF.Tau;
            var p = center + new Vector3(MathF.Cos(ang) * radius, 0, MathF.Sin(ang) * radius);
            // Maps the rim to a circle of radius 0.5 about the texture's middle, so one texture
            // fits the disc whatever its radius.
            Vertex(Vector3.Transform(p, m), nn, new Vector2(0.5f + 0.5f * MathF.Cos(ang), 0.5f + 0.5f * MathF.Sin(ang)));
        }
        for (int s = 0; s < sides; s++)
        {
            // Angles run from +x towards +z, which winds clockwise seen from below, so the upward
            // disc swaps its two rim vertices.
            if (up) Triangle(c, first + s + 1, first + s);
            else Triangle(c, first + s, first + s + 1);
        }
        return this;
    }

    /// <summary>A ring tube around the y axis.</summary>
    public MeshBuilder Torus(Vector3 center, float majorRadius, float minorRadius, int sides = 24, int tubeSides = 8, Matrix4x4? transform = null)
    {
        var m = transform ?? Matrix4x4.Identity;
        int start = v.Count;
        for (int s = 0; s <= sides; s++)
        {
            float a = s / (float)sides * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int t = 0; t <= tubeSides; t++)
            {
                float b = t / (float)tubeSides * MathF.Tau;
                // Points from the tube's centre line to its surface: outwards at b = 0, straight
                // up a quarter turn later. It serves as both the normal and the offset scaled by
                // minorRadius.
                var nr = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                var p = center + dir * majorRadius + nr * minorRadius;
                Vertex(Vector3.Transform(p, m), Vector3.Normalize(Vector3.TransformNormal(nr, m)), new Vector2(s / (float)sides, t / (float)tubeSides));
            }
        }
        // Vertices are stored one tube section after another, so the row length comes from
        // tubeSides: 8 gives rows of 9, with the closing vertex repeated.
        int row = tubeSides + 1;
        for (int s = 0; s < sides; s++)
            for (int t = 0; t < tubeSides; t++)
            {
                int a = start + s * row + t, b = a + 1, c = a + row + 1, d = a + row;
                Quad(a, b, c, d);
            }
        return this;
    }
}
