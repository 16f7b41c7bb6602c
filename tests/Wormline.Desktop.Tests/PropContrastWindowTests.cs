using System.Globalization;
using Wormline.Desktop.Rendering;
using Wormline.Sheet;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>At the start of every level of the game's order, each candy in view stands out from the floor around it
/// (its edge against the floor, by the text meter's rule) at 3:1, the accessibility figure for shapes.</summary>
[Collection(WindowCollection.Name)]
public sealed class PropContrastWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    [SkippableFact]
    public void Every_candy_at_every_levels_start_stands_out_from_its_floor()
    {
        var problems = new List<string>();
        int candies = 0;
        foreach (var shot in ScreenshotSheet.LevelStarts())
        {
            var r = runner.RunWindow(output, () => ScreenshotSheet.TakePlayOnce(shot.Play, [shot], 540, 960, null, 2400)).Single();
            if (!r.Reached) { problems.Add($"{shot.Name}: its moment never came"); continue; }
            foreach (var p in r.Props)
            {
                output.WriteLine($"{shot.Name,-9} {p.Name,-5} {p.Ratio.ToString("F2", CultureInfo.InvariantCulture),6} at {p.Box} ({p.Pixels} px)");
                if (p.Name != "candy") continue;
                candies++;
                if (p.Ratio < PropContrast.Required) problems.Add($"{shot.Name}: the candy at {p.Box} stands out at {p.Ratio:F2}:1");
            }
        }
        // Most levels show candy at their start: a meter that finds none has lost them.
        Assert.True(candies >= 10, $"only {candies} candies measured");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
