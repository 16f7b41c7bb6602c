using System.Numerics;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>Lets a card screen (result, pause, options) use a wide or short window. The canvas shrinks every screen
/// until the whole 720 × 1280 portrait reference fits, which in a landscape window leaves a card at half its size
/// in the middle of empty sides. A card needs only its own box (<see cref="Box"/>, reference units): the screen's
/// rectangle is scaled up until that box just fits the window, never down, so portrait and tall windows keep the
/// portrait layout, and sized so that, scaled, it still covers the window (its dim and its bottom-anchored pieces
/// stay at the window's edges).</summary>
public sealed class ScreenFit : Behaviour
{
    /// <summary>The reference-unit box the pieces take, from the screen's centre (bottom-anchored ones included).</summary>
    public Vector2 Box = new(720f, 1000f);

    /// <summary>The frame's scale, as of the last arrangement.</summary>
    public float Scale { get; private set; } = 1f;

    protected override void Start() => Arrange();

    // Late, so the canvas has been placed for this frame's screen.
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        if (Transform is not RectTransform frame || frame.Parent is not RectTransform parent) return;
        var size = parent.Size;
        if (!(size.X > 0f && size.Y > 0f)) return;
        float k = MathF.Max(1f, MathF.Min(size.X / Box.X, size.Y / Box.Y));
        Scale = k;
        if (frame.AnchorMin != Vector2.Zero || frame.AnchorMax != Vector2.One) frame.SetAnchors(Vector2.Zero, Vector2.One);
        frame.Pivot = new Vector2(0.5f, 0.5f);
        frame.AnchoredPosition = Vector2.Zero;
        // Sized so that, scaled by k, it covers the screen: bottom-anchored pieces stay at the foot of the box.
        var delta = size * (1f / k - 1f);
        if (frame.SizeDelta != delta) frame.SizeDelta = delta;
        var scale = new Vector3(k, k, 1f);
        if (frame.LocalScale != scale) frame.LocalScale = scale;
    }
}
