/*
 * Runs one export or import against the player's levels in the data folder and returns the exit
 * code: 0 when done, 2 with a message on the error stream when refused. Export hands its problem
 * back as text, while Import throws ReplayException.
 */
using Wormline.Engine;
using Wormline.Game;
using Wormline.Game.Editing;
using Wormline.LevelFlow;

namespace Wormline.Desktop;

/// <summary>--share-level NAME --out FILE and --import-level FILE: a player's level sent and taken in as one file.</summary>
static class LevelShareCommand
{
    /// <summary>
    /// Sharing is tried first and needs SolveOut set; without ShareLevel, ImportLevel must be set.
    /// </summary>
    public static int Run(HostOptions options, string dataDir, TextWriter output, TextWriter error)
    {
        var levels = new PlayerLevels(dataDir, AssetFolder.Find() ?? "");
        if (options.ShareLevel is { } name)
        {
            var bests = new BestRuns(new BestRunsOptions { DataDir = dataDir, ProgramVersion = ProgramInfo.Version });
            if (LevelShare.Export(levels, bests, name, ProgramInfo.Version, options.SolveOut!) is { } problem)
            {
                error.WriteLine($"Wormline.Desktop: --share-level {name}: {problem}");
                return 2;
            }
            output.WriteLine($"{name} written to {options.SolveOut}");
            return 0;
        }
        try
        {
            var imported = LevelShare.Import(options.ImportLevel!, levels, ProgramInfo.Version);
            // When a shipped level has the same name, the hint adds the prefix, because the plain
            // name would pick the shipped one.
            output.WriteLine($"{imported.Name} added to {levels.Folder}{(imported.Script ? " with its winning script" : "")}{(imported.Run ? " and its run" : "")}; play it with --level {(levels.IsShipped(imported.Name) ? PlayerLevels.MinePrefix : "")}{imported.Name}");
            if (imported.Note is { } note) error.WriteLine($"Wormline.Desktop: --import-level: {note}");
            return 0;
        }
        catch (ReplayException e)
        {
            error.WriteLine($"Wormline.Desktop: --import-level: {e.Message}");
            return 2;
        }
    }
}
