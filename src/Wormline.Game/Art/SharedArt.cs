using System.Numerics;
using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>The meshes and default materials that alike pieces share, one set per world: a level of a thousand
/// candies holds three candy meshes, not three thousand, and one floor material with its texture. Nothing mutates
/// these after they are made (the colour schemes swap whole materials in), so sharing cannot leak one piece's
/// look into another's. Without a current world every call makes its own.</summary>
sealed class SharedArt
{
    readonly Dictionary<MaterialType, Material> materials = new();
    readonly Dictionary<(string, Vector3), Mesh> meshes = new();
    readonly Dictionary<string, Texture2D> textures = new();

    static SharedArt? Current => World.Current?.GetService(_ => new SharedArt());

    public static Material Material(MaterialType slot, Func<MaterialType, Material> make)
    {
        var art = Current;
        if (art is null) return make(slot);
        if (!art.materials.TryGetValue(slot, out var m)) art.materials[slot] = m = make(slot);
        return m;
    }

    /// <summary>A texture of a kind, made once: the track's textures are grey and every scheme tints them with its
    /// own material, so all schemes share one of each.</summary>
    public static Texture2D Texture(string kind, Func<Texture2D> make)
    {
        var art = Current;
        if (art is null) return make();
        if (!art.textures.TryGetValue(kind, out var t)) art.textures[kind] = t = make();
        return t;
    }

    /// <summary>The mesh of a kind and its measures (size, radius and height, style…), made once.</summary>
    public static Mesh Mesh(string kind, Vector3 key, Func<Mesh> make)
    {
        var art = Current;
        if (art is null) return make();
        if (!art.meshes.TryGetValue((kind, key), out var m)) art.meshes[(kind, key)] = m = make();
        return m;
    }
}
