namespace Wormline.Engine;

/// <summary>A text label. The desktop renderer lays the text out inside the rectangle with the alignment given;
/// the engine keeps only the data. Not a raycast target unless asked, so labels on buttons let clicks through
/// to the button.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() { RaycastTarget = false; }

    public string Text { get; set; } = "";
    /// <summary>Font size in reference units (pixels of the 720 × 1280 reference).</summary>
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to fit the rectangle's width; otherwise text overflows it.</summary>
    public bool WordWrap { get; set; }
    /// <summary>Extra space between lines as a multiple of the font size (1 = normal).</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Outline width in reference units; 0 draws none. Keeps labels readable over a busy 3D scene.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.75f);
}
