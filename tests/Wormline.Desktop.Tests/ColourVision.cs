using System.Numerics;
using Wormline.Engine;
using Wormline.UI;

namespace Wormline.Desktop.Tests;

/// <summary>Colours as people see them: the usual full-strength simulations of protanopia and deuteranopia (Machado,
/// Oliveira and Fernandes, 2009), applied in linear RGB; contrast is the game's own (<see cref="UiKit.Contrast"/>).</summary>
static class ColourVision
{
    public static readonly (string Name, Func<Color, Color> See)[] Views =
    {
        ("normal vision", c => c),
        ("protanopia", c => Apply(c, new(0.152286f, 1.052583f, -0.204868f), new(0.114503f, 0.786281f, 0.099216f), new(-0.003882f, -0.048116f, 1.051998f))),
        ("deuteranopia", c => Apply(c, new(0.367322f, 0.860646f, -0.227968f), new(0.280085f, 0.672501f, 0.047413f), new(-0.011820f, 0.042940f, 0.968881f))),
    };

    static Color Apply(Color srgb, Vector3 r, Vector3 g, Vector3 b)
    {
        var lin = new Vector3(Linear(srgb.R), Linear(srgb.G), Linear(srgb.B));
        var sim = Vector3.Clamp(new Vector3(Vector3.Dot(r, lin), Vector3.Dot(g, lin), Vector3.Dot(b, lin)), Vector3.Zero, Vector3.One);
        return new Color(Gamma(sim.X), Gamma(sim.Y), Gamma(sim.Z), srgb.A);
    }

    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Gamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    /// <summary>The mean colour of the 3 × 3 pixels round <paramref name="at"/> (bottom-left origin, as the world's
    /// screen is).</summary>
    public static Color Mean(Png png, Vector2 at)
    {
        var sum = Vector3.Zero;
        int x0 = (int)at.X, y0 = png.Height - 1 - (int)at.Y;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                var p = png[Math.Clamp(x0 + dx, 0, png.Width - 1), Math.Clamp(y0 + dy, 0, png.Height - 1)];
                sum += new Vector3(p.r, p.g, p.b) / 255f;
            }
        sum /= 9f;
        return new Color(sum.X, sum.Y, sum.Z, 1f);
    }
}
