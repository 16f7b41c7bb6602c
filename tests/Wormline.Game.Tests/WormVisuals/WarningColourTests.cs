/*
 * Checks the colour schemes by number: worm body and stripe hues against the warning's red, and
 * saw outlines against the floor. Both tests walk the listed schemes plus the default and
 * high-contrast ones, and gather every failure before asserting, so one run names all the
 * offenders.
 */
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.WormVisuals;
using Wormline.Game.Art;

namespace Wormline.Game.Tests.WormVisuals;

/// <summary>The over-stretch warning's red is never a worm's own colour.</summary>
public class WarningColourTests
{
    /// <summary>
    /// Hue in degrees from 0 up to 360, or NaN for a grey, which has none.
    /// </summary>
    static float Hue(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B)), d = max - min;
        if (d < 1e-6f) return float.NaN;
        // The double remainder lifts negative values in the red sector: (1, 0, 0.5) gives −0.5,
        // then 5.5, then 330°.
        float h = max == c.R ? 60f * (((c.G - c.B) / d % 6f + 6f) % 6f) : max == c.G ? 60f * ((c.B - c.R) / d + 2f) : 60f * ((c.R - c.G) / d + 4f);
        return h;
    }

    static float HueDistance(float a, float b)
    {
        // Takes the shorter way round the circle: 350 and 10 differ by 340, which gives 20.
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    [Fact]
    public void No_worm_scheme_is_near_the_warning_red()
    {
        float warning = Hue(new TearMaterialHighlight()._redColor);
        var near = new List<string>();
        foreach (var p in ColorSchemes.Schemes.Append(ColorSchemes.Default).Append(ColorSchemes.HighContrast))
            foreach (var (part, c) in new[] { ("body", p.WormMain), ("stripe", p.WormStripe) })
            {
                float h = Hue(c);
                // A grey part cannot be mistaken for red, so it is passed over.
                if (!float.IsNaN(h) && HueDistance(h, warning) < ColorSchemes.WarningHueDistance)
                    near.Add($"{p.Name} {part} at {h:0}°");
            }
        Assert.True(near.Count == 0, $"worm colours within {ColorSchemes.WarningHueDistance}° of the warning's red: {string.Join(", ", near)}");
    }

    /// <summary>A saw's teeth, rim and hub (its outline) stand out from the floor it runs over by the 3:1 contrast
    /// graphics need, in every scheme, whatever its blade's colour.</summary>
    [Fact]
    public void Every_saws_outline_stands_out_from_its_floor()
    {
        var weak = new List<string>();
        foreach (var p in ColorSchemes.Schemes.Append(ColorSchemes.Default).Append(ColorSchemes.HighContrast))
        {
            float c = UiKit.Contrast(p.Slots[MaterialType.MATERIAL_SAW2], p.Slots[MaterialType.MATERIAL_FLOOR1]);
            if (c < 3f) weak.Add($"{p.Name} {c:0.00}:1");
        }
        Assert.True(weak.Count == 0, "saw outlines under 3:1 against their floor: " + string.Join(", ", weak));
    }
}
