/*
 * Checks how a stored level index becomes a level name, a displayed number and an analytics value.
 * Each test builds a FlowFixture, whose constructor writes any given index to the preferences
 * before it creates the modules, and then works on the fixture's Data. The index is zero-based and
 * may run past the end of the list, where the names loop while the index itself is kept.
 */
using Wormline.Framework.Save;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class CatalogueTests
{
    // The designers' table with the built-in list: loop start, index, name, number shown.
    [Theory]
    [InlineData(1, 0, "Level_Test_New_1", 1)]
    [InlineData(1, 7, "Level_Test_8", 8)]
    [InlineData(1, 8, "Level_Test_New_1", 9)]
    [InlineData(1, 13, "Level_Test_6", 14)]
    [InlineData(1, 16, "Level_Test_New_1", 17)]
    [InlineData(4, 7, "Level_Test_8", 8)]
    [InlineData(4, 8, "Level_Test_4", 9)]
    [InlineData(4, 12, "Level_Test_8", 13)]
    [InlineData(4, 13, "Level_Test_4", 14)]
    [InlineData(8, 20, "Level_Test_8", 21)]
    public void Names_loop_past_the_end_while_the_number_keeps_growing(int loopFrom, int index, string name, int shown)
    {
        // Past the eight names the index wraps within the stretch from levelsLoopFrom, counted
        // from 1, to the end of the list. A loop start of 4 leaves five names, so index 13 gives
        // (13 - 8) % 5 = 0 and lands on Level_Test_4 again; a loop start of 8 leaves one, so index
        // 20 stays on Level_Test_8.
        using var f = new FlowFixture(new MarloGameConfig { levelsLoopFrom = loopFrom }, storedLevel: index);
        var data = f.Data;
        Assert.Equal(8, data.LevelCount);
        Assert.Equal(index, data.CurrentLevel);
        Assert.Equal(name, data.GetCurrentLevelName());
        Assert.Equal(shown, data.CurrentLevel + 1);
    }

    [Theory]
    [InlineData("  A , B\r\n,   ,\n C,", new[] { "A", "B", "C" })]
    [InlineData("Level One,Level Two", new[] { "Level One", "Level Two" })]
    [InlineData("x,x", new[] { "x", "x" })]
    public void A_delivered_list_is_trimmed_and_blank_entries_dropped(string list, string[] expected)
    {
        using var f = new FlowFixture(new MarloGameConfig { levelsList = list });
        Assert.Equal(expected, f.Data.Levels);
    }

    [Fact]
    public void First_run_stores_zero_and_a_stored_index_survives_a_restart()
    {
        using (var f = new FlowFixture())
        {
            // The default of -1 tells a zero that was really written from a key that is missing.
            Assert.Equal(0, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
            Assert.Equal(0, f.Data.CurrentLevel);
        }
        using (var f = new FlowFixture(storedLevel: 5))
        {
            Assert.Equal(5, f.Data.CurrentLevel);
            f.Data.CurrentLevel = 20;
            Assert.Equal(20, Prefs.GetInt(SaveKeys.CURRENT_LEVEL, -1));
            // Index 20 is 12 past the eight names, and 12 % 8 = 4 picks the fifth one.
            Assert.Equal("Level_Test_5", f.Data.GetCurrentLevelName());
        }
    }

    [Fact]
    public void A_later_loop_start_counts_for_later_lookups_but_a_later_list_does_not()
    {
        var settings = new MarloGameConfig();
        using var f = new FlowFixture(settings);
        Assert.Equal("Level_Test_New_1", f.Data.GetLevelName(8));
        // The kit holds this same settings object, so the change reaches the next lookup: index 8
        // moves from the first name to the fourth.
        settings.levelsLoopFrom = 4;
        settings.levelsList = "Other";
        Assert.Equal("Level_Test_4", f.Data.GetLevelName(8));
        Assert.Equal(8, f.Data.LevelCount);
    }

    [Fact]
    public void An_empty_list_falls_back_to_the_built_in_one_with_a_message()
    {
        // Capture has to start before the fixture, whose constructor creates the data module.
        using var log = Log.CaptureThread();
        using var f = new FlowFixture(new MarloGameConfig { levelsList = " , ,\r\n" });
        Assert.Equal(8, f.Data.LevelCount);
        Assert.Equal("Level_Test_New_1", f.Data.GetCurrentLevelName());
        Assert.Contains(log.Errors, e => e.Contains("levelsList"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-4)]
    public void A_loop_start_outside_the_list_loops_the_whole_list_and_says_so_once(int loopFrom)
    {
        using var log = Log.CaptureThread();
        using var f = new FlowFixture(new MarloGameConfig { levelsLoopFrom = loopFrom });
        Assert.Equal("Level_Test_New_2", f.Data.GetLevelName(9));
        Assert.Equal("Level_Test_New_3", f.Data.GetLevelName(10));
        // Two lookups have looped by now, yet one message is expected, so the complaint must not
        // be repeated per lookup.
        Assert.Single(log.Errors, e => e.Contains("levelsLoopFrom"));
    }

    [Fact]
    public void A_negative_index_names_no_level()
    {
        using var f = new FlowFixture();
        Assert.Equal("", f.Data.GetLevelName(-1));
    }

    [Theory]
    [InlineData(0, 1, 1, 0)]
    [InlineData(9, 10, 10, 9)]
    public void Analytics_report_number_for_start_and_completion_and_index_for_failure(int index, int start, int complete, int fail)
    {
        // Index 9 is reported as level 10 when started or completed but as 9 when failed, so the
        // two kinds of figure differ by one for the same level.
        using var f = new FlowFixture(storedLevel: index);
        AnalyticsModule.LogLevelStarted(f.Data);
        AnalyticsModule.LogLevelCompleted(f.Data);
        AnalyticsModule.OnLevelFailed(f.Data);
        Assert.Equal(new (LevelEventKind, int, int?)[]
        {
            (LevelEventKind.Start, start, null),
            (LevelEventKind.Complete, complete, 1),
            (LevelEventKind.Fail, fail, 0),
        }, f.Kit.LevelEvents.Select(e => (e.Kind, e.Level, e.Score)));
    }
}
