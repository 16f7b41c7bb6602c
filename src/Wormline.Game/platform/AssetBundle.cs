/*
 * Reads a zip archive fully into memory and turns its entries into engine objects on request.
 * LoadFromFile fills a table from path to bytes and closes the archive, so later lookups work from
 * memory. LoadAsset resolves a name through FindEntry, passes the bytes to Decode, which picks a
 * reader by extension, and remembers the result. ObjReader builds a mesh from OBJ text; the
 * FormatException it throws for a bad face becomes a logged error and a null asset in Decode.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Wormline.Engine;

namespace Game.Platform;

/// <summary>A text or data asset of a bundle.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    /// <summary>
    /// Decoded again on each access, so keep the string when it is needed repeatedly.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
    public override string ToString() => Name;
}

/// <summary>A bundle of named assets: a zip archive read at once into memory. Text files come back as
/// <see cref="TextAsset"/>, PNG images as <see cref="Texture2D"/>, OBJ models as <see cref="Mesh"/>, anything else
/// as a <see cref="TextAsset"/> holding its bytes.</summary>
public sealed class AssetBundle
{
    readonly Dictionary<string, byte[]> entries = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keyed by the requested name, not the entry: "worm" and "worm.obj" can lead to the same entry
    /// yet give two separate objects. Nulls are stored too, so a failed name is neither searched
    /// for nor logged again.
    /// </summary>
    readonly Dictionary<string, object?> loaded = new(StringComparer.OrdinalIgnoreCase);

    public string Path { get; }
    public IEnumerable<string> AssetNames => entries.Keys;

    AssetBundle(string path) { Path = path; }

    /// <summary>Opens the bundle file; null (with an error line naming the file) when it is missing or not a zip archive.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        // A missing file returns here without a log line; the catch below logs failures to open or
        // read.
        if (!File.Exists(path)) return null;
        try
        {
            var bundle = new AssetBundle(path);
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                // Backslashes become slashes so that FindEntry can cut the file name at the last
                // '/'. Paths differing only in case share one key, and the later entry replaces
                // the earlier.
                bundle.entries[e.FullName.Replace('\\', '/')] = ms.ToArray();
            }
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Asset bundle '{path}' could not be opened: {e.Message}");
            return null;
        }
    }

    /// <summary>The asset of that name (the entry's path, or its file name with or without extension), or null.</summary>
    public object? LoadAsset(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return null;
        if (loaded.TryGetValue(assetName, out var cached)) return cached;
        var key = FindEntry(assetName);
        object? asset = key is null ? null : Decode(key, entries[key]);
        loaded[assetName] = asset;
        return asset;
    }

    string? FindEntry(string name)
    {
        // A full path wins over file-name matches. After that the first entry that fits is taken,
        // so a bare name shared by a .png and an .obj gives whichever is enumerated first.
        if (entries.ContainsKey(name)) return name;
        foreach (var k in entries.Keys)
        {
            // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole
            // key.
            var file = k[(k.LastIndexOf('/') + 1)..];
            if (string.Equals(file, name, StringComparison.OrdinalIgnoreCase)) return k;
            if (string.Equals(System.IO.Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase)) return k;
        }
        return null;
    }

    object? Decode(string entry, byte[] bytes)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(entry);
        var ext = System.IO.Path.GetExtension(entry).ToLowerInvariant();
        try
        {
            switch (ext)
            {
                case ".png":
                    var tex = PngReader.Read(bytes);
                    tex.Name = name;
                    return tex;
                case ".obj":
                    var mesh = ObjReader.Read(Encoding.UTF8.GetString(bytes));
                    mesh.Name = name;
                    return mesh;
                default:
                    // The asset's name loses its folder and extension, as for images and meshes.
                    return new TextAsset(name, bytes);
            }
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IndexOutOfRangeException or ArgumentException)
        {
            Log.Error($"Asset '{entry}' of bundle '{Path}' could not be read: {e.Message}");
            return null;
        }
    }
}

/// <summary>Reads the Wavefront OBJ subset that modelling tools write for one mesh: v, vt, vn and polygon faces.</summary>
public static class ObjReader
{
    public static Mesh Read(string text)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var pos = new List<Vector3>(); var uv = new List<Vector2>(); var nrm = new List<Vector3>();
        var outPos = new List<Vector3>(); var outUv = new List<Vector2>(); var outNrm = new List<Vector3>();
        var tris = new List<int>();
        // Maps each position/uv/normal triple to its output vertex. Corners with the same triple
        // share a vertex; a position used with two different normals is written twice, because a
        // mesh vertex holds one of each.
        var seen = new Dictionary<(int, int, int), int>();
        int line = 0;
        foreach (var raw in text.Split('\n'))
        {
            line++;
            var l = raw.Trim();
            if (l.Length == 0 || l[0] == '#') continue;
            var p = l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Invariant culture keeps "0.5" readable on systems that use a decimal comma. A line
            // with too few numbers throws IndexOutOfRangeException, which Decode catches.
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
                        // Checked against the positions read so far, so a face may only refer to
                        // data above it in the file.
                        int vi = Index(parts[0], pos.Count, line);
                        // An absent or empty field, as in "3//7", gives -1, and the vertex then
                        // gets a zero uv or normal.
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
                    // Splits the polygon as a fan around its first corner: four corners give
                    // (0,1,2) and (0,2,3). This suits convex faces.
                    for (int i = 1; i + 1 < corner.Length; i++) { tris.Add(corner[0]); tris.Add(corner[i]); tris.Add(corner[i + 1]); }
                    break;
            }
        }
        var mesh = new Mesh { Vertices = outPos.ToArray(), Uv = outUv.ToArray(), Normals = outNrm.ToArray() };
        mesh.SetTriangles(tris.ToArray(), 0);
        // Normals are computed only when the file has no vn line at all; otherwise corners lacking
        // one keep the zero normal.
        if (nrm.Count == 0) mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static int Index(string s, int count, int line)
    {
        int i = int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
        // OBJ counts from 1, and negative numbers count back from the latest element: with 8 read,
        // 1 gives 0 and -1 gives 7. Zero gives -1 and is rejected below.
        int at = i < 0 ? count + i : i - 1;
        if (at < 0 || at >= count) throw new FormatException($"line {line}: index {i} is out of range");
        return at;
    }
}
