using Wormline.Engine;
namespace Wormline.LevelFlow;

/// <summary>The pure rules of the level order: how the delivered list text splits into names, and which
/// position of the list a level index plays once the index has run past the end.</summary>
public static class LevelOrder
{
    /// <summary>Splits at every comma, drops blank pieces, trims white space around each name (inner spaces stay),
    /// keeps order and duplicates.</summary>
    public static List<string> ParseList(string? levelsList)
    {
        var names = new List<string>();
        if (string.IsNullOrEmpty(levelsList)) return names;
        foreach (var piece in levelsList.Split(','))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            names.Add(piece.Trim());
        }
        return names;
    }

    /// <summary>The list position a level index plays with <paramref name="count"/> names and the 1-based loop start
    /// <paramref name="loopFrom"/>, or -1 where no position is defined (a negative index, an empty list, a loop start
    /// outside 1 … count). Remainder truncates toward zero, as the designers' tables assume.</summary>
    public static int Position(int index, int count, int loopFrom)
    {
        if (index < 0 || count <= 0) return -1;
        if (index < count) return index;
        if (loopFrom < 1 || loopFrom > count) return -1;
        int s = loopFrom - 1;
        int c = count - s;
        return s + (index - s) % c;
    }
}
