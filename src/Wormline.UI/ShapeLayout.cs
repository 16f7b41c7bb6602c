using System.Numerics;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>A screen laid out twice: the portrait arrangement its builder made, and a landscape one (another anchor
/// and place for some pieces, and the box its <see cref="ScreenFit"/> scales to) used while the window is wider than
/// tall. A column made for a phone leaves a wide window empty at the sides; side by side its pieces fill it.</summary>
public sealed class ShapeLayout : Behaviour
{
    /// <summary>One piece's landscape anchor (both corners) and place.</summary>
    public readonly record struct Placement(RectTransform Piece, Vector2 Anchor, Vector2 Position);

    public readonly List<Placement> Landscape = new();
    /// <summary>The box the screen scales to in landscape (reference units; see <see cref="ScreenFit.Box"/>).</summary>
    public Vector2 LandscapeBox = new(1500f, 820f);

    [NonSerialized] (Vector2 Min, Vector2 Max, Vector2 Position)[] portrait = Array.Empty<(Vector2, Vector2, Vector2)>();
    [NonSerialized] Vector2 portraitBox;
    [NonSerialized] bool kept;
    [NonSerialized] bool? wide;

    /// <summary>Whether the landscape arrangement is in use, as of the last arrangement.</summary>
    public bool IsLandscape => wide == true;

    protected override void Start() => Arrange();

    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (Transform is not RectTransform screen || screen.Parent is not RectTransform parent) return;
        var size = parent.Size;
        if (!(size.X > 0f && size.Y > 0f)) return;
        Keep();
        bool nowWide = size.X > size.Y;
        if (wide == nowWide) return;
        wide = nowWide;
        for (int i = 0; i < Landscape.Count; i++)
        {
            var (piece, anchor, position) = Landscape[i];
            if (piece is null || !piece.IsAlive) continue;
            if (nowWide) { piece.SetAnchors(anchor, anchor); piece.AnchoredPosition = position; }
            else { piece.SetAnchors(portrait[i].Min, portrait[i].Max); piece.AnchoredPosition = portrait[i].Position; }
        }
        if (GetComponent<ScreenFit>() is { } fit)
        {
            fit.Box = nowWide ? LandscapeBox : portraitBox;
            fit.Arrange();
        }
    }

    /// <summary>Where <paramref name="piece"/> rests in the arrangement in use (null when it is not one of those
    /// placed here, or before the first arrangement).</summary>
    public Vector2? HomeOf(RectTransform piece)
    {
        if (wide is not { } w) return null;
        for (int i = 0; i < Landscape.Count; i++)
            if (ReferenceEquals(Landscape[i].Piece, piece)) return w ? Landscape[i].Position : portrait[i].Position;
        return null;
    }

    void Keep()
    {
        if (kept) return;
        kept = true;
        portrait = Landscape.Select(p => (p.Piece.AnchorMin, p.Piece.AnchorMax, p.Piece.AnchoredPosition)).ToArray();
        portraitBox = GetComponent<ScreenFit>()?.Box ?? new Vector2(720f, 1280f);
    }
}
