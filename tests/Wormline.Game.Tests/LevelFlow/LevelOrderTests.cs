/*
 * Pins down two functions of LevelOrder with direct calls and no fixture: Position maps a running
 * level index to a place in a list that loops, and ParseList turns comma-separated text into
 * names.
 */
using Wormline.LevelFlow;

namespace Wormline.Game.Tests.LevelFlow;

public class LevelOrderTests
{
    /// <summary>
    /// Only the length, 8, matters to the tests.
    /// </summary>
    static readonly string[] Default =
    {
        "Level_Test_New_1", "Level_Test_New_2", "Level_Test_New_3", "Level_Test_4",
        "Level_Test_5", "Level_Test_6", "Level_Test_7", "Level_Test_8",
    };

    // loopFrom, index, expected position (-1: undefined, left for the caller's fallback)
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(1, 7, 7)]
    [InlineData(1, 8, 0)]
    [InlineData(1, 13, 5)]
    [InlineData(1, 16, 0)]
    [InlineData(4, 7, 7)]
    [InlineData(4, 8, 3)]
    [InlineData(4, 12, 7)]
    [InlineData(4, 13, 3)]
    [InlineData(8, 20, 7)]
    [InlineData(1, -1, -1)]
    [InlineData(0, 8, -1)]
    [InlineData(9, 8, -1)]
    [InlineData(0, 3, 3)] // a bad loop start only matters past the end of the list
    public void Position_follows_the_loop_rule(int loopFrom, int index, int expected)
    {
        // The loop start counts from 1. With 8 levels and a start of 4, positions 3 to 7 repeat in
        // a cycle of 5, so index 12 gives 3 + (12 - 8) % 5 = 7 and index 13 wraps to 3.
        Assert.Equal(expected, LevelOrder.Position(index, Default.Length, loopFrom));
    }

    [Fact]
    public void Position_of_an_empty_list_is_undefined()
    {
        Assert.Equal(-1, LevelOrder.Position(0, 0, 1));
    }

    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("  a , b\t,\r\n c ,", new[] { "a", "b", "c" })]
    [InlineData("a,   ,b,,c", new[] { "a", "b", "c" })]
    [InlineData("Level One, Level Two", new[] { "Level One", "Level Two" })]
    [InlineData("x,x,y", new[] { "x", "x", "y" })]
    [InlineData("\u00a0a\u2003,b", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    [InlineData(" ,\r\n, ", new string[0])]
    public void ParseList_keeps_trimmed_non_blank_names_in_order(string text, string[] expected)
    {
        // Only commas separate names, so a space inside one survives. Trimming also takes the
        // no-break space and the em space, and repeated names are kept.
        Assert.Equal(expected, LevelOrder.ParseList(text));
    }

    [Fact]
    public void ParseList_of_null_is_empty()
    {
        Assert.Empty(LevelOrder.ParseList(null));
    }
}
