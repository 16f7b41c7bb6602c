using Wormline.Engine;

namespace Wormline.Game.Content.Art;

/// <summary>The art a world lays on its floors and walls. A colour scheme names one; the textures are grey, so the
/// scheme's floor and wall colours still decide how they look.</summary>
public enum TrackStyle
{
    /// <summary>Soft checker tiles and candy-stick stripes on the walls (also the look of a scheme of no world).</summary>
    Candyland,
    /// <summary>Sandstone slabs in running bond, with kerbs of square sandstone blocks.</summary>
    Sunset,
    /// <summary>Wet glazed tiles under wavy light, with mosaic pool edges.</summary>
    Lagoon,
}

/// <summary>Each track style's floor and wall textures, made once per world and shared by every scheme and level
/// that use the style: levels are built again on every replay, and a texture is a quarter of a megabyte.</summary>
public static class TrackArt
{
    /// <summary>The texture on a floor's top (the floor-1 slot).</summary>
    public static Texture2D Floor(TrackStyle style) => style switch
    {
        TrackStyle.Sunset => SharedArt.Texture("SandstoneSlabs", () => TextureArt.SandstoneSlabs()),
        TrackStyle.Lagoon => SharedArt.Texture("WetTiles", () => TextureArt.WetTiles()),
        _ => SharedArt.Texture("FloorTiles", () => TextureArt.SoftChecker(Color.White, new Color(0.9f, 0.92f, 0.97f, 1f))),
    };

    /// <summary>The texture on the walls.</summary>
    public static Texture2D Wall(TrackStyle style) => style switch
    {
        TrackStyle.Sunset => SharedArt.Texture("SandstoneBlocks", () => TextureArt.SandstoneBlocks()),
        TrackStyle.Lagoon => SharedArt.Texture("Mosaic", () => TextureArt.Mosaic()),
        _ => SharedArt.Texture("CandyStripes", () => TextureArt.CandyStripes()),
    };
}
