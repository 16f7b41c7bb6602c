namespace Wormline.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Style of an immediate-mode label.</summary>
public sealed class GuiStyle
{
    public int FontSize { get; set; } = 14;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
}

/// <summary>One immediate-mode drawing request (rectangle in screen pixels, origin top-left).</summary>
public readonly record struct GuiCommand(Rect Rect, string Text, int FontSize, Color Color, TextAnchor Alignment, bool IsBox);

/// <summary>The immediate GUI pass: behaviours call these from OnGui; the host draws the recorded commands.</summary>
public static class Gui
{
    public static Color Color { get; set; } = Color.White;

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var w = World.Current;
        if (w is null) return;
        w.guiCommands.Add(new GuiCommand(rect, text, style?.FontSize ?? 14, (style?.TextColor ?? Color.White) * Color, style?.Alignment ?? TextAnchor.UpperLeft, false));
    }

    public static void Box(Rect rect, Color color)
    {
        World.Current?.guiCommands.Add(new GuiCommand(rect, "", 0, color, TextAnchor.UpperLeft, true));
    }
}
