/*
 * Loads generated remote configuration files through LocalPublisherKit and checks that a refused
 * one is reported in a single line while the default settings stay. Generate builds a
 * game_settings record, sometimes beside an unrelated ads value, and notes which damage must be
 * refused. One host and one path serve all cases: each overwrites the file and builds a new kit,
 * and the number of logged errors decides which set of checks applies.
 */
using System.Globalization;
using Wormline.Engine;
using Wormline.Engine.Services;
using Xunit.Abstractions;

namespace Wormline.Quality.Tests.Fuzz;

public sealed class RemoteConfigFuzzTests(ITestOutputHelper output)
{
    /// <summary>A remote configuration with a game_settings record, and damage.</summary>
    static Variant Generate(Malformer f, int index)
    {
        var settings = new List<string>();
        if (f.Chance(0.85)) settings.Add("\"levelsList\":" + f.FieldValue("levelsList", f.StringLiteral(), wrongBreaks: true));
        if (f.Chance(0.85))
        {
            string loop = f.Rng.Next(1, 9).ToString(CultureInfo.InvariantCulture);
            if (f.Chance(0.15))
            {
                // 0 and -3 are proper integers but lie below 1, the lowest value the test allows
                // in an accepted configuration.
                loop = f.Pick("0", "-3", "1.5", "2147483648", "1e400", "-1e400", "99999999999999999999");
                f.Note($"levelsLoopFrom {loop}", breaks: true);
            }
            settings.Add("\"levelsLoopFrom\":" + f.FieldValue("levelsLoopFrom", loop, wrongBreaks: true));
        }
        string settingsValue = f.Object(settings, duplicateBreaks: false);
        if (f.Chance(0.05))
        {
            // Notes on the lost fields stay, which does no harm because this replacement must be
            // refused anyway.
            settingsValue = f.Pick("[]", "null", "\"x\"", "3", "true");
            f.Note("game_settings is not an object", breaks: true);
        }
        var top = new List<string>();
        if (f.Chance(0.95)) top.Add("\"game_settings\":" + settingsValue);
        else f.Note("no game_settings", breaks: true);
        if (f.Chance(0.3)) top.Add("\"ads\":" + f.AnyValue());
        string doc = f.Object(top, duplicateBreaks: false);
        if (f.Chance(0.05))
        {
            // Drops the notes gathered so far, since the text they describe is replaced.
            f.Begin();
            doc = f.AnyValue();
            // The name may turn up at any depth in the new value, so its presence only lifts the
            // demand to fail.
            f.Note("top level replaced", breaks: !doc.StartsWith('{') || !doc.Contains("game_settings"));
        }
        return f.Finish(index, f.Damage(doc, truncationBreaks: true));
    }

    [Fact]
    public void MalformedRemoteConfigurationsAreReportedAndTheBuiltInSettingsStay()
    {
        using var dir = new TempFolder();
        string path = dir.File("remote-config.json");
        using var host = new HeadlessHost();
        var defaults = new MarloGameConfig();
        var tally = FuzzRun.Run("remote configuration", Knobs.FuzzCases, Knobs.FuzzSeed, Generate, v =>
        {
            File.WriteAllBytes(path, v.Bytes);
            using var log = Log.CaptureThread();
            // With an initialization time of 0 the kit must be ready straight after construction,
            // with no frame stepped.
            var kit = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, RemoteConfigPath = path, RemoteConfigNamedByUser = true });
            Assert.True(kit.IsReady);
            var errors = log.Errors.ToList();
            if (errors.Count == 0)
            {
                Assert.False(v.MustFail, "a malformed configuration was accepted");
                // Either field may be absent without counting as damage, so this also covers
                // values the file never gave.
                Assert.True(kit.GameSettings.levelsLoopFrom >= 1);
                Assert.NotNull(kit.GameSettings.levelsList);
                return true;
            }
            var line = Assert.Single(errors);
            Assert.StartsWith($"Remote configuration '{path}': ", line);
            // The compared text is the whole message with an empty problem in the middle, so a
            // longer line must say something there.
            Assert.True(line.Length > $"Remote configuration '{path}': ; the built-in game settings stay in use.".Length, "the line names no problem");
            // Nothing is half applied.
            Assert.Equal(defaults.levelsList, kit.GameSettings.levelsList);
            Assert.Equal(defaults.levelsLoopFrom, kit.GameSettings.levelsLoopFrom);
            return false;
        }, output);
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"the generator should make both kinds: {tally}");
    }
}
