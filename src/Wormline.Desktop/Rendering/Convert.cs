/*
 * Converts engine float colours to raylib byte colours, clamping each channel.
 */
using RColor = Raylib_cs.Color;
using EColor = Wormline.Engine.Color;

namespace Wormline.Desktop.Rendering;

static class Convert
{
    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest: 0.5 becomes 128.
    /// </summary>
    static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));
    public static RColor ToRaylib(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));
    public static RColor ToRaylib(EColor c, float alpha) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));
}
