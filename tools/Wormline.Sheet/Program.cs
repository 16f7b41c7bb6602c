/*
 * Turns the arguments into a list of window sizes and a list of shots, then has
 * ScreenshotSheet.Take play them one size at a time and prints a table with a summary. Take
 * returns a whole list, so the rows of a size appear once all its shots are done. An unknown
 * option, a malformed size or an unmatched shot name ends the run with 2 before any window opens.
 * Low contrast and missed moments are only counted, and the exit code stays 0.
 */
using System.Globalization;
using Wormline.Desktop.Rendering;
using Wormline.Sheet;

// The screenshot sheet: every moment of ScreenshotSheet.Shots in a real window at each size, saved as PNGs, with the
// lowest contrast of any text per shot.
// usage: Wormline.Sheet [--out DIR] [--size WxH]... [--shot NAME]... [--levels]
//   (default: sheet/, the four sizes, every shot; --levels adds every level's start, for the candy and saws)
string outDir = "sheet";
var sizes = new List<(int, int)>();
var names = new List<string>();
bool levels = false;
for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own index on, so the value is not read as an option in the next round.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--out": outDir = Next(); break;
        case "--size":
            var wh = Next().Split('x');
            if (wh.Length != 2 || !int.TryParse(wh[0], out int w) || !int.TryParse(wh[1], out int h) || w < 64 || h < 64)
            { Console.Error.WriteLine("Wormline.Sheet: --size takes WxH, at least 64x64"); return 2; }
            sizes.Add((w, h));
            break;
        case "--shot": names.Add(Next()); break;
        case "--levels": levels = true; break;
        default: Console.Error.WriteLine($"Wormline.Sheet: unknown argument {args[i]}\nusage: Wormline.Sheet [--out DIR] [--size WxH]... [--shot NAME]... [--levels]"); return 2;
    }
}
// Any --size replaces the default sizes instead of adding to them.
if (sizes.Count == 0) sizes.AddRange(ScreenshotSheet.Sizes);
// Names are looked up in this list, so --shot level-3 matches only together with --levels.
var all = levels ? ScreenshotSheet.Shots.Concat(ScreenshotSheet.LevelStarts()).ToArray() : ScreenshotSheet.Shots;
var shots = names.Count == 0 ? all : all.Where(s => names.Contains(s.Name)).ToArray();
// Shot names are unique, so each name must bring one match: two names with one match give 1 < 2
// and stop here.
if (shots.Length < Math.Max(1, names.Count))
{
    Console.Error.WriteLine($"Wormline.Sheet: no such shot among {string.Join(", ", all.Select(s => s.Name))}");
    return 2;
}
Directory.CreateDirectory(outDir);
Console.WriteLine($"{"shot",-16} {"size",-10} {"lowest",7}  text / candy and saws");
int below = 0, missed = 0, propsBelow = 0;
foreach (var (w, h) in sizes)
    foreach (var r in ScreenshotSheet.Take(shots, w, h, outDir))
    {
        var shot = r.Shot;
        string size = $"{w}x{h}";
        // A missed moment has empty results and would otherwise be listed as having no text.
        if (!r.Reached) { missed++; Console.WriteLine($"{shot.Name,-16} {size,-10} {"-",7}  (moment not reached)"); continue; }
        // Comes before the text check, whose continue would skip the props of a shot without text.
        if (r.LowestProp is { } prop)
        {
            if (prop.Ratio < PropContrast.Required) propsBelow++;
            Console.WriteLine($"{shot.Name,-16} {size,-10} {prop.Ratio.ToString("F2", CultureInfo.InvariantCulture),7}  {prop.Name} at {prop.Box} (lowest of {r.Props.Count}){(prop.Ratio < PropContrast.Required ? "  below " + PropContrast.Required : "")}");
        }
        if (r.Lowest is not { } low) { Console.WriteLine($"{shot.Name,-16} {size,-10} {"-",7}  (no text)"); continue; }
        if (low.Ratio < TextContrast.Required) below++;
        Console.WriteLine($"{shot.Name,-16} {size,-10} {low.Ratio.ToString("F2", CultureInfo.InvariantCulture),7}  \"{low.Text}\" (alpha {low.Alpha.ToString("F2", CultureInfo.InvariantCulture)}){(low.Ratio < TextContrast.Required ? "  below " + TextContrast.Required : "")}");
        // The width 27 is 16 + 1 + 10, the name and size columns, which keeps the ratios aligned.
        foreach (var t in r.Texts.Where(t => t.Ratio < TextContrast.Required && t != low))
            Console.WriteLine($"{"",-27} {t.Ratio.ToString("F2", CultureInfo.InvariantCulture),7}  \"{t.Text}\" (alpha {t.Alpha.ToString("F2", CultureInfo.InvariantCulture)})");
    }
Console.WriteLine($"{shots.Length * sizes.Count} shots in {Path.GetFullPath(outDir)}; {below} with a text below {TextContrast.Required}:1, {propsBelow} with a candy or saw below {PropContrast.Required}:1, {missed} not reached");
return 0;
