using Wormline.Engine;
using Wormline.Game;

namespace Wormline.Game.Art;

/// <summary>The art a world lays on its floors and walls. A colour scheme names one; the textures are grey, so the
/// scheme's floor and wall colours still decide how they look.</summary>
public enum TrackStyle
{
    /// <summary>Soft checker tiles and candy-stick stripes on the walls (also the look of a scheme of no world).</summary>
    Candyland,
    /// <summary>Sandstone flags in running bond, with kerbs of square sandstone blocks.</summary>
    Sunset,
    /// <summary>Wet glazed tiles under wavy light, with mosaic pool edges.</summary>
    Lagoon,
}

/// <summary>Each track style's floor and wall textures, made once per world and shared by every scheme and level
/// that use the style: levels are built again on every replay, and a texture is a quarter of a megabyte.</summary>
/// <remarks>Only the floors' tops are filtered anisotropically. Under a software rasteriser that filtering costs
/// more than the rest of the sampling; on the walls and the floors' sides (floor 2, also the top of a raised floor
/// that swaps its slots) it made the raster work of Sunset_6 a fifth more, and mipmaps alone keep them calm.</remarks>
public static class TrackArt
{
    /// <summary>The texture on a floor's top (the floor-1 slot).</summary>
    public static Texture2D Floor(TrackStyle style) => style switch
    {
        TrackStyle.Sunset => SharedArt.Texture("SandstoneSlabs", () => TextureArt.SandstoneSlabs()),
        TrackStyle.Lagoon => SharedArt.Texture("WetTiles", () => TextureArt.WetTiles()),
        _ => SharedArt.Texture("FloorTiles", CandyFloor),
    };

    /// <summary>The same art on a floor's sides (the floor-2 slot), without anisotropic filtering.</summary>
    public static Texture2D FloorSides(TrackStyle style) => style switch
    {
        TrackStyle.Sunset => SharedArt.Texture("SandstoneSlabs.Sides", () => Plain(TextureArt.SandstoneSlabs())),
        TrackStyle.Lagoon => SharedArt.Texture("WetTiles.Sides", () => Plain(TextureArt.WetTiles())),
        _ => SharedArt.Texture("FloorTiles.Sides", () => Plain(CandyFloor())),
    };

    /// <summary>The texture on the walls.</summary>
    public static Texture2D Wall(TrackStyle style) => style switch
    {
        TrackStyle.Sunset => SharedArt.Texture("SandstoneBlocks", () => Plain(TextureArt.SandstoneBlocks())),
        TrackStyle.Lagoon => SharedArt.Texture("Mosaic", () => Plain(TextureArt.Mosaic())),
        _ => SharedArt.Texture("CandyStripes", () => Plain(TextureArt.CandyStripes())),
    };

    static Texture2D CandyFloor() => TextureArt.SoftChecker(Color.White, new Color(0.9f, 0.92f, 0.97f, 1f));

    static Texture2D Plain(Texture2D t)
    {
        t.Anisotropic = false;
        return t;
    }
}
