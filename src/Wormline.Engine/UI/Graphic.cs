namespace Wormline.Engine;

/// <summary>A drawn widget: an image or a text label. Its colour (alpha included) is what tweens animate; the
/// draw list multiplies it by the canvas groups above and by the tint of a button that targets it.</summary>
public abstract class Graphic : Behaviour
{
    Color color = Color.White;
    public Color Color { get => color; set => color = value; }
    /// <summary>The colour's alpha, for fades.</summary>
    public float Alpha { get => color.A; set => color.A = value; }
    /// <summary>Whether the pointer can hit this widget (and, through it, the handlers on it and its ancestors).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by the selectable that tints this graphic (pressed / disabled colours).</summary>
    [NonSerialized] internal Selectable? tintOwner;
    /// <summary>A multiplier on drawn alpha that leaves <see cref="Color"/> alone (a toggle's check mark).</summary>
    [NonSerialized] internal float rendererAlpha = 1f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The root canvas this widget draws in, or null when it is not under one.</summary>
    public Canvas? Canvas
    {
        get
        {
            Canvas? root = null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }

    /// <summary>The colour as drawn before canvas groups: own colour times the tint of its selectable.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color;
            if (tintOwner is { } s && s.IsAlive) c *= s.CurrentTint;
            c.A *= rendererAlpha;
            return c;
        }
    }
}
