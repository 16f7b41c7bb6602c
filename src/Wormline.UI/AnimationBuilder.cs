/*
 * Builds tweens that bring a UI element in or take it out by position, colour, group alpha or
 * scale. A showing call sets the hidden state at once and then returns the tween towards the shown
 * one. Nothing is kept between calls, and no call here changes whether the object is active.
 */
using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Tweening;


namespace Wormline.UI;

/// <summary>One-call show and hide animations of 0.4 s. The slides mirror an element about its anchor:
/// an element placed at y = 100 comes in from y = −100.</summary>
public static class AnimationBuilder
{
    const float Duration = 0.4f;

    public static Tween CreateTopAnimation(RectTransform rect, bool becomeVisible)
    {
        var p = rect.AnchoredPosition;
        if (becomeVisible)
        {
            // The position read at the call is the slide's end: at y = 100 the element jumps to
            // -100 and travels back to 100.
            rect.AnchoredPosition = new Vector2(p.X, -p.Y);
            return ScreenTweens.AnchoredY(rect, p.Y, Duration);
        }
        return ScreenTweens.AnchoredY(rect, -p.Y, Duration);
    }

    public static Tween CreateRightAnimation(RectTransform rect, bool becomeVisible)
    {
        var p = rect.AnchoredPosition;
        if (becomeVisible)
        {
            rect.AnchoredPosition = new Vector2(-p.X, p.Y);
            return ScreenTweens.AnchoredX(rect, p.X, Duration);
        }
        return ScreenTweens.AnchoredX(rect, -p.X, Duration);
    }

    public static Tween? CreateAlphaAnimation(SceneObject obj, bool becomeVisible)
    {
        var image = obj.GetComponent<Image>();
        if (image is null) return null;
        if (becomeVisible)
        {
            var c = image.Color;
            image.Color = new Color(c.R, c.G, c.B, 0f);
            // The tween ends on opaque white, so a tint set on the image is not kept; only the
            // starting colour carries it.
            return ScreenTweens.Color(image, Color.White, Duration);
        }
        image.Color = Color.White;
        return ScreenTweens.Color(image, new Color(1f, 1f, 1f, 0f), Duration);
    }

    public static Tween? CreateCanvasGroupAnimation(SceneObject obj, bool becomeVisible)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is null) return null;
        // Alpha is forced to the starting end, so a call made halfway through a fade begins again
        // from 0 or 1.
        group.Alpha = becomeVisible ? 0f : 1f;
        return ScreenTweens.Fade(group, becomeVisible ? 1f : 0f, Duration);
    }

    public static Tween CreateScaleAnimation(RectTransform rect, bool becomeVisible)
    {
        if (becomeVisible)
        {
            rect.LocalScale = Vector3.Zero;
            return ScreenTweens.Scale(rect, Vector3.One, Duration);
        }
        // Shrinks from whatever scale the element has now, unlike the show, which restarts from
        // zero.
        return ScreenTweens.Scale(rect, Vector3.Zero, Duration);
    }
}
