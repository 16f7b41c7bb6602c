using Raylib_cs;
using Wormline.Engine;

namespace Wormline.Desktop.Rendering;

/// <summary>Draws the immediate GUI commands of the frame (labels and boxes in screen pixels, origin top-left).</summary>
static class GuiDrawer
{
    public static void Draw(IReadOnlyList<GuiCommand> commands, FontBank fonts)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.IsBox)
            {
                Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Convert.ToRaylib(c.Color));
                continue;
            }
            TextLayout.Draw(fonts, c.Text, c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height, c.FontSize, c.Alignment, Convert.ToRaylib(c.Color));
        }
    }
}
