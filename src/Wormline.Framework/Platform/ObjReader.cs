/*
 * Turns OBJ text into one indexed Mesh in a single pass. Positions, texture coordinates and
 * normals collect in source lists; each face corner picks from them by index and becomes an output
 * vertex. Indices are checked against what has been read so far, so a face must come after the
 * data it uses. Lines with other keywords are skipped. A bad number or index throws, and
 * AssetBundle.Decode turns a FormatException into an error line and a null asset.
 */
using System.Numerics;
using Wormline.Engine;

namespace Wormline.Framework.Platform;

/// <summary>Reads the Wavefront OBJ subset that modelling tools write for one mesh: v, vt, vn and polygon faces.</summary>
public static class ObjReader
{
    public static Mesh Read(string text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var pos = new List<Vector3>(); var uv = new List<Vector2>(); var nrm = new List<Vector3>();
        var outPos = new List<Vector3>(); var outUv = new List<Vector2>(); var outNrm = new List<Vector3>();
        var tris = new List<int>();
        // Keyed by the index triple, since an output vertex carries one uv and one normal: a
        // position used with two normals becomes two vertices, while a repeated triple is shared.
        var seen = new Dictionary<(int, int, int), int>();
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.Trim();
            if (l.Length == 0 || l[0] == '#') continue;
            var p = l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            float F(int i) => float.Parse(p[i], inv);
            switch (p[0])
            {
                case "v": pos.Add(new Vector3(F(1), F(2), F(3))); break;
                case "vt": uv.Add(new Vector2(F(1), F(2))); break;
                case "vn": nrm.Add(new Vector3(F(1), F(2), F(3))); break;
                case "f":
                    if (p.Length < 4) throw new FormatException($"line {line}: a face needs three corners");
                    var corner = new int[p.Length - 1];
                    for (int i = 1; i < p.Length; i++)
                    {
                        var parts = p[i].Split('/');
                        int vi = Index(parts[0], pos.Count, line);
                        int ti = parts.Length > 1 && parts[1].Length > 0 ? Index(parts[1], uv.Count, line) : -1;
                        int ni = parts.Length > 2 && parts[2].Length > 0 ? Index(parts[2], nrm.Count, line) : -1;
                        if (!seen.TryGetValue((vi, ti, ni), out int at))
                        {
                            at = outPos.Count;
                            seen[(vi, ti, ni)] = at;
                            outPos.Add(pos[vi]);
                            outUv.Add(ti >= 0 ? uv[ti] : Vector2.Zero);
                            outNrm.Add(ni >= 0 ? nrm[ni] : Vector3.Zero);
                        }
                        corner[i - 1] = at;
                    }
                    // Fans the polygon around its first corner: corners 0 1 2 3 give triangles 0 1
                    // 2 and 0 2 3, which suits convex faces.
                    for (int i = 1; i + 1 < corner.Length; i++) { tris.Add(corner[0]); tris.Add(corner[i]); tris.Add(corner[i + 1]); }
                    break;
            }
        }
        var mesh = new Mesh { Vertices = outPos.ToArray(), Uv = outUv.ToArray(), Normals = outNrm.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        // Decided for the whole file: with even one vn line, corners that name no normal keep the
        // zero vector.
        if (nrm.Count == 0) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static int Index(string s, int count, int line)
    {
        int i = int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        // Indices count from 1, negative ones back from the newest entry: with 8 entries, 3 gives
        // 2 and -1 gives 7, while 0 gives -1 and is rejected below.
        int at = i < 0 ? count + i : i - 1;
        if (at < 0 || at >= count) throw new FormatException($"line {line}: index {i} is out of range");
        return at;
    }
}
