/*
 * Checks how the level list is parsed, how the stored level index is read, bounded and saved, and
 * how an index past the end of the list loops to a level name. Start installs a recording kit
 * whose settings a test may change, and Load then initialises a DataModule against it. A stored
 * index must therefore be written between the two calls. Level indexes count from zero, while
 * levelsLoopFrom counts from one.
 */
using Wormline.Framework.Save;
using Wormline.LevelFlow;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.Core;

public class CoreLevelsDataTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. The kit is returned as well, so
    /// that a test can change its GameSettings after loading.
    /// </summary>
    static (CoreFixture, RecordingPublisherKit) Start()
    {
        var f = new CoreFixture();
        var kit = new RecordingPublisherKit { InitializationProgress = 1 };
        GamePlatform.Install(f.Host.World, kit, new RecordingHaptics());
        return (f, kit);
    }

    static LevelsData Load()
    {
        var module = new DataModule();
        module.ModuleInit();
        return module.GetLevelsData();
    }

    [Fact]
    public void The_default_list_holds_eight_names_and_a_first_run_stores_index_zero()
    {
        var (f, _) = Start();
        using (f)
        {
            // The raw text keeps its line breaks, indentation and trailing comma; the count of
            // eight below shows that the blank last piece is not taken for a level.
            Assert.StartsWith("\r\n        Level_Test_New_1,\r\n", MarloGameConfig.DefaultLevelsList);
            Assert.EndsWith("Level_Test_8,\r\n    ", MarloGameConfig.DefaultLevelsList);
            var data = Load();
            Assert.Equal(8, data.LevelCount);
            Assert.Equal(0, data.CurrentLevel);
            // No test code set the index, so the key can exist only because loading stored the
            // zero.
            Assert.True(Prefs.HasKey(SaveKeys.CURRENT_LEVEL));
            Assert.Equal("Level_Test_New_1", data.GetCurrentLevelName());
            Assert.Equal(0, f.Logger.FailedAssertions);
        }
    }

    [Fact]
    public void A_stored_index_survives_and_every_change_is_stored_at_once()
    {
        var (f, _) = Start();
        using (f)
        {
            Prefs.SetInt(SaveKeys.CURRENT_LEVEL, 5);
            var data = Load();
            Assert.Equal(5, data.CurrentLevel);
            data.CurrentLevel = 20;
            Assert.Equal(20, Prefs.GetInt(SaveKeys.CURRENT_LEVEL));
            data.SetNextLevel();
            data.SetPreviousLevel();
            data.SetPreviousLevel();
            // 20 goes up to 21 and back down twice to 19. Both lie far past the eight names, so
            // the index itself is not wrapped; only the name lookup loops.
            Assert.Equal(19, Prefs.GetInt(SaveKeys.CURRENT_LEVEL));
        }
    }

    [Theory]
    [InlineData(-5, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    [InlineData(int.MaxValue, LevelsData.MaxLevelIndex, true)]
    [InlineData(LevelsData.MaxLevelIndex, LevelsData.MaxLevelIndex, false)]
    public void A_stored_index_out_of_range_is_brought_back_with_an_error_and_the_top_never_wraps(int stored, int expected, bool reported)
    {
        var (f, _) = Start();
        using (f)
        {
            Prefs.SetInt(SaveKeys.CURRENT_LEVEL, stored);
            using var log = Log.CaptureThread();
            var data = Load();
            Assert.Equal(expected, data.CurrentLevel);
            Assert.Equal(expected, Prefs.GetInt(SaveKeys.CURRENT_LEVEL));
            // The highest legal index must load without an error; only values that had to be
            // changed are reported.
            Assert.Equal(reported, log.Errors.Any(e => e.Contains($"Stored level index {stored}")));
            // A win at the top keeps the index there instead of wrapping it negative.
            data.SetNextLevel();
            Assert.Equal(expected == LevelsData.MaxLevelIndex ? expected : expected + 1, data.CurrentLevel);
        }
    }

    [Fact]
    public void Blank_pieces_are_dropped_and_names_trimmed_with_inner_spaces_kept()
    {
        // Order and repeated names are kept, so "A" appears twice; only the blank pieces go.
        Assert.Equal(new[] { "A", "Level Two", "C", "A" }, LevelsData.ParseList("  A , ,\r\n Level Two,\tC ,A,"));
        Assert.Empty(LevelsData.ParseList(" , \r\n ,"));
    }

    /// <summary>
    /// With eight names and a loop start of 4, the repeating part is indexes 3 to 7, five names
    /// long. Index 13 is 10 past index 3, and 10 % 5 is 0, so it gives index 3, Level_Test_4; index
    /// 12 leaves 4 and gives Level_Test_8. A loop start of 8 repeats the last name alone, and a
    /// negative index gives an empty name.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "Level_Test_New_1")]
    [InlineData(1, 7, "Level_Test_8")]
    [InlineData(1, 8, "Level_Test_New_1")]
    [InlineData(1, 13, "Level_Test_6")]
    [InlineData(1, 16, "Level_Test_New_1")]
    [InlineData(4, 7, "Level_Test_8")]
    [InlineData(4, 8, "Level_Test_4")]
    [InlineData(4, 12, "Level_Test_8")]
    [InlineData(4, 13, "Level_Test_4")]
    [InlineData(8, 20, "Level_Test_8")]
    [InlineData(1, -1, "")]
    [InlineData(0, 8, "Level_Test_New_1")] // a loop start outside the list loops the whole list
    [InlineData(9, 9, "Level_Test_New_2")]
    public void Names_loop_from_the_configured_position(int loopFrom, int index, string name)
    {
        var (f, kit) = Start();
        using (f)
        {
            var data = Load();
            // Setting this after Load still takes effect, because the loop start is read at lookup
            // time.
            kit.GameSettings.levelsLoopFrom = loopFrom;
            Assert.Equal(name, data.GetLevelName(index));
        }
    }

    [Fact]
    public void A_later_list_change_is_not_read_again_while_the_loop_start_is()
    {
        var (f, kit) = Start();
        using (f)
        {
            var data = Load();
            kit.GameSettings.levelsList = "X,Y";
            kit.GameSettings.levelsLoopFrom = 4;
            Assert.Equal(8, data.LevelCount);
            // Index 8 is the first past the original eight names, so it already uses the new loop
            // start, while the names still come from the list read at init.
            Assert.Equal("Level_Test_4", data.GetLevelName(8));
        }
    }
}
