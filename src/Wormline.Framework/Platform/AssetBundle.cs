using System.IO.Compression;
using System.Text;
using Wormline.Engine;

namespace Wormline.Framework.Platform;

/// <summary>A text or data asset of a bundle.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;
    public string Text => Encoding.UTF8.GetString(Bytes);
    public override string ToString() => Name;
}

/// <summary>A bundle of named assets: a zip archive read at once into memory. Text files come back as
/// <see cref="TextAsset"/>, PNG images as <see cref="Texture2D"/>, OBJ models as <see cref="Mesh"/>, anything else
/// as a <see cref="TextAsset"/> holding its bytes.</summary>
public sealed class AssetBundle
{
    readonly Dictionary<string, byte[]> entries = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, object?> loaded = new(StringComparer.OrdinalIgnoreCase);

    public string Path { get; }

    AssetBundle(string path) { Path = path; }

    /// <summary>Opens the bundle file; null (with an error line naming the file) when it is missing or not a zip archive.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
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
        if (entries.ContainsKey(name)) return name;
        foreach (var k in entries.Keys)
        {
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
