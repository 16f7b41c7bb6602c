using System.Numerics;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>Small builders for the screens' widgets, in reference units of the 720 × 1280 canvas, and the palette
/// they share.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.2f, 0.16f, 0.3f, 1f);
    public static readonly Color InkSoft = new(0.36f, 0.32f, 0.46f, 1f);
    public static readonly Color Paper = new(1f, 0.98f, 0.94f, 1f);
    public static readonly Color Shade = new(0.09f, 0.06f, 0.16f, 0.5f);
    public static readonly Color Dim = new(0.06f, 0.04f, 0.12f, 0.62f);
    public static readonly Color Green = new(0.28f, 0.8f, 0.43f, 1f);
    public static readonly Color Orange = new(1f, 0.56f, 0.2f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color Coral = new(1f, 0.38f, 0.36f, 1f);
    public static readonly Color Sky = new(0.36f, 0.68f, 1f, 1f);
    public static readonly Color Grey = new(0.82f, 0.8f, 0.86f, 1f);
    /// <summary>Deep enough under white text for 4.5:1 and more: the faces of buttons with white captions.</summary>
    public static readonly Color ButtonGreen = new(0.09f, 0.45f, 0.22f, 1f);
    public static readonly Color ButtonOrange = new(0.7f, 0.24f, 0.04f, 1f);
    public static readonly Color ButtonSky = new(0.1f, 0.34f, 0.7f, 1f);
    /// <summary>A warning red that reads on white and on the cards' paper alike.</summary>
    public static readonly Color Alarm = new(0.78f, 0.1f, 0.14f, 1f);
    /// <summary>The plates under the HUD's texts: opaque enough that no scene behind shows through the words.</summary>
    public static readonly Color Plate = new(0.13f, 0.09f, 0.24f, 0.94f);
    /// <summary>Outlines of texts laid straight over the scene.</summary>
    public static readonly Color OutlineInk = new(0.1f, 0.06f, 0.2f, 1f);

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = Center;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rt.StretchToParent();
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, ImageShape shape = ImageShape.RoundedRectangle, float radius = 32f, bool raycast = false)
    {
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        img.CornerRadius = radius;
        img.RaycastTarget = raycast;
        return img;
    }

    public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 position, float size, Color color)
    {
        var rt = Rect(name, parent, Center, position, new Vector2(size, size));
        var img = rt.SceneObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        return img;
    }

    public static TextLabel Label(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = true, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var label = rt.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A rounded button that shrinks while pressed, with an optional icon left of its caption. The face sits
    /// on a darker lip that gives it depth; both are children drawn before the caption.</summary>
    public static Button Button(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Color textColor, float fontSize = 46f, Sprite? icon = null, ImageShape shape = ImageShape.Pill)
    {
        color = ReadableFace(color, textColor);
        var (rt, button) = ButtonBody(name, parent, anchor, position, size, color, shape, size.Y * 0.3f);
        float textX = 0f;
        var textBox = size;
        if (icon is not null)
        {
            float iconSize = size.Y * 0.5f;
            float captionWidth = caption.Length * fontSize * 0.55f;
            float total = iconSize + 16f + captionWidth;
            Icon("Icon", rt, icon, new Vector2(-total / 2f + iconSize / 2f, 0f), iconSize, textColor);
            textX = -total / 2f + iconSize + 16f + captionWidth / 2f;
            // The caption's box keeps clear of the icon and the button's ends, so a larger text size grows it only
            // as far as that; it stays centred where the caption sits.
            float half = MathF.Min(textX - (-total / 2f + iconSize + 8f), size.X / 2f - size.Y * 0.3f - textX);
            textBox = new Vector2(MathF.Max(2f * half, captionWidth), size.Y);
        }
        if (caption.Length > 0)
            Label("Text", rt, caption, Center, new Vector2(textX, 0f), textBox, fontSize, textColor);
        return button;
    }

    /// <summary>A square icon button with rounded corners (the HUD's settings button, the debug button).</summary>
    public static Button IconButton(string name, Transform parent, Vector2 anchor, Vector2 position, float size, Color color) =>
        ButtonBody(name, parent, anchor, position, new Vector2(size, size), color, ImageShape.RoundedRectangle, size * 0.3f).button;

    static (RectTransform rt, Button button) ButtonBody(string name, Transform parent, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, ImageShape shape, float radius)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var lip = Stretch("Lip", rt);
        lip.AnchoredPosition = new Vector2(0f, -7f);
        Panel(lip, Darker(color, 0.72f), shape, radius);
        var face = Panel(Stretch("Face", rt), color, shape, radius, raycast: true);
        var button = rt.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        rt.SceneObject.AddComponent<ButtonScaleAnimator>();
        return (rt, button);
    }

    /// <summary>A sliding switch: a grey track, a coloured track shown while on, and a round thumb that glides.
    /// The thumb starts at its on place, where <see cref="ToggleAnimator"/> expects it.</summary>
    public static Toggle Switch(string name, Transform parent, Vector2 position, bool initiallyOn = true)
    {
        var size = new Vector2(128f, 68f);
        var rt = Rect(name, parent, Center, position, size);
        var track = Panel(rt, Grey, ImageShape.Pill, raycast: true);
        var onTrack = Panel(Rect("On", rt, Center, Vector2.Zero, size), Green, ImageShape.Pill);
        var thumb = Rect("Thumb", rt, Center, new Vector2(30f, 0f), new Vector2(56f, 56f));
        Panel(thumb, Color.White, ImageShape.Ellipse);
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = onTrack;
        toggle.SetIsOnWithoutNotify(initiallyOn);
        var animator = rt.SceneObject.AddComponent<ToggleAnimator>();
        animator.Thumb = thumb;
        animator.OffX = -30f;
        return toggle;
    }

    public static Color Darker(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);

    /// <summary>The contrast a caption needs on its face: the usual 4.5:1 for text, with a little to spare for the
    /// blend at the glyphs' edges, which small captions (a 19-pixel one measured 4.2 on a 4.8 face) lose most to.</summary>
    public const float CaptionContrast = 5.5f;

    /// <summary>A button's face deepened (or, under a dark caption, lightened towards white) step by step until its
    /// caption reads on it at <see cref="CaptionContrast"/>: a bright face chosen for a new button keeps its hue
    /// and still carries a readable caption.</summary>
    public static Color ReadableFace(Color face, Color caption)
    {
        var c = face;
        bool lighter = Luminance(caption) < 0.18f;
        for (int i = 0; i < 40 && Contrast(c, caption) < CaptionContrast; i++)
            c = lighter ? new Color(c.R + (1f - c.R) * 0.1f, c.G + (1f - c.G) * 0.1f, c.B + (1f - c.B) * 0.1f, c.A) : Darker(c, 0.93f);
        return c;
    }

    /// <summary>Relative luminance of a colour (sRGB, 0 black … 1 white).</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The contrast ratio of two colours, 1 … 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
