/*
 * Builds the tweens that show or hide a UI element. Each show method first puts the element in its
 * hidden state, then returns a tween to the visible one, so the element changes at the call
 * itself. The slide and scale hides start from the current state, while the two fades force full
 * visibility first.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;


namespace Game.UI;

/// <summary>One-call show and hide animations of 0.4 s. The slides mirror an element about its anchor:
/// an element placed at y = 100 comes in from y = −100.</summary>
public static class AnimationBuilder
{
    const float Duration = 0.4f;

    public static Tween CreateTopAnimation(RectTransform rect, bool becomeVisible)
    {
        // When showing, the current position is taken as the resting place, so the element must
        // already stand there, not at the mirrored spot where a hide ends.
        var p = rect.AnchoredPosition;
        if (becomeVisible)
        {
            rect.AnchoredPosition = new Vector2(p.X, -p.Y);
            return UiTweens.AnchoredY(rect, p.Y, Duration);
        }
        return UiTweens.AnchoredY(rect, -p.Y, Duration);
    }

    public static Tween CreateRightAnimation(RectTransform rect, bool becomeVisible)
    {
        var p = rect.AnchoredPosition;
        if (becomeVisible)
        {
            rect.AnchoredPosition = new Vector2(-p.X, p.Y);
            return UiTweens.AnchoredX(rect, p.X, Duration);
        }
        return UiTweens.AnchoredX(rect, -p.X, Duration);
    }

    public static Tween? CreateAlphaAnimation(SceneObject obj, bool becomeVisible)
    {
        var image = obj.GetComponent<Image>();
        if (image is null) return null;
        if (becomeVisible)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, 0f);
            // The tween targets opaque white, so any tint on the image is lost.
            return UiTweens.Color(image, Color.White, Duration);
        }
        image.Color = Color.White;
        return UiTweens.Color(image, new Color(1f, 1f, 1f, 0f), Duration);
    }

    public static Tween? CreateCanvasGroupAnimation(SceneObject obj, bool becomeVisible)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is null) return null;
        // The alpha jumps to the starting value even if another fade was halfway.
        group.Alpha = becomeVisible ? 0f : 1f;
        return UiTweens.Fade(group, becomeVisible ? 1f : 0f, Duration);
    }

    public static Tween CreateScaleAnimation(RectTransform rect, bool becomeVisible)
    {
        if (becomeVisible)
        {
            rect.LocalScale = Vector3.Zero;
            // Ends at scale one whatever the scale was before.
            return UiTweens.Scale(rect, Vector3.One, Duration);
        }
        return UiTweens.Scale(rect, Vector3.Zero, Duration);
    }
}
