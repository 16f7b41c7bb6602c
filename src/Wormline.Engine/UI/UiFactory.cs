using System.Numerics;

namespace Wormline.Engine;

/// <summary>Builds common widget trees in code, the way scene builders lay out screens. Sizes and positions are in
/// reference units (the canvas's 720 × 1280); every widget is anchored at its parent's centre unless changed.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var o = SceneObject.Create<RectTransform>(name, parent);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static RectTransform CreateRect(string name, Transform parent, Vector2 size, Vector2 anchoredPosition = default)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>An empty rectangle that covers its parent (a screen's root, a full-screen touch surface).</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rt.StretchToParent();
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle)
    {
        var img = CreateRect(name, parent, size).SceneObject.AddComponent<Image>();
        img.Color = color;
        img.Shape = shape;
        return img;
    }

    public static TextLabel CreateText(string name, Transform parent, Vector2 size, string text, float fontSize = 36f, Color? color = null)
    {
        var label = CreateRect(name, parent, size).SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Color.White;
        return label;
    }

    /// <summary>A button: a rounded image (the hit area and tint target) with a centred label child named "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 size, string label, Color background, Color? textColor = null, float fontSize = 36f)
    {
        var img = CreateImage(name, parent, size, background, ImageShape.RoundedRectangle);
        var button = img.SceneObject.AddComponent<Button>();
        var text = CreateText("Text", img.Transform, size, label, fontSize, textColor);
        text.RectTransform!.StretchToParent();
        return button;
    }

    /// <summary>A sliding switch: a pill background, a round thumb named "Thumb" placed at its on position (the right),
    /// and the thumb as the toggle's graphic when <paramref name="thumbIsGraphic"/> (hidden while off).</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 size, Color background, Color thumbColor, bool thumbIsGraphic = false)
    {
        var bg = CreateImage(name, parent, size, background, ImageShape.Pill);
        var toggle = bg.SceneObject.AddComponent<Toggle>();
        float d = size.Y * 0.8f;
        var thumb = CreateImage("Thumb", bg.Transform, new Vector2(d, d), thumbColor, ImageShape.Ellipse);
        thumb.RaycastTarget = false;
        thumb.RectTransform!.AnchoredPosition = new Vector2(size.X * 0.5f - size.Y * 0.5f, 0);
        if (thumbIsGraphic) toggle.Graphic = thumb;
        return toggle;
    }

    /// <summary>A horizontal slider: a pill track (the hit area), "Fill Area"/"Fill" following the value and, when
    /// <paramref name="withHandle"/>, "Handle Slide Area"/"Handle".</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 size, Color track, Color fill, Color? handle = null, bool withHandle = true)
    {
        var bg = CreateImage(name, parent, size, track, ImageShape.Pill);
        var slider = bg.SceneObject.AddComponent<Slider>();
        var area = CreateStretched("Fill Area", bg.Transform);
        var fillImg = CreateImage("Fill", area, Vector2.Zero, fill, ImageShape.Pill);
        fillImg.RaycastTarget = false;
        var fr = fillImg.RectTransform!;
        fr.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fr.Pivot = new Vector2(0, 0.5f);
        slider.FillRect = fr;
        if (withHandle)
        {
            var handleArea = CreateStretched("Handle Slide Area", bg.Transform);
            var h = CreateImage("Handle", handleArea, new Vector2(size.Y * 1.4f, size.Y * 1.4f), handle ?? Color.White, ImageShape.Ellipse);
            slider.HandleRect = h.RectTransform;
        }
        return slider;
    }
}
