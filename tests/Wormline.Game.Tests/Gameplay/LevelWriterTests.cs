/*
 * Checks that LevelWriter and LevelReader are each other's inverse. A level is read, written to
 * text and read again, and Diff walks both object trees by reflection and collects each difference
 * with its path. One test does this for every shipped level file, the other for a Sandbox level
 * changed in memory to hold values that are hard to write as text.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Wormline.Game.Levels;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>What the writer writes, the reader reads back to the same level, field for field.</summary>
public class LevelWriterTests
{
    /// <summary>Every public field of two values, walked through records and lists; the differences, by path.</summary>
    static void Diff(object? a, object? b, string path, List<string> into)
    {
        // Has to come first, as GetType needs a value. Two nulls are equal; a null on one side
        // only is a difference.
        if (a is null || b is null) { if (!Equals(a, b)) into.Add($"{path}: {a ?? "null"} vs {b ?? "null"}"); return; }
        var type = a.GetType();
        // These types are compared whole. A type without public fields that is missing from this
        // list would fall through to the field walk and be reported as equal, so such a type has
        // to be added here.
        if (type.IsPrimitive || a is string or decimal or Vector3 or Enum or Wormline.Engine.Color)
        {
            if (!a.Equals(b)) into.Add($"{path}: {a} vs {b}");
            return;
        }
        if (a is IList la && b is IList lb)
        {
            // With different counts the entries no longer pair up, so only the counts are
            // reported.
            if (la.Count != lb.Count) { into.Add($"{path}: {la.Count} entries vs {lb.Count}"); return; }
            for (int i = 0; i < la.Count; i++) Diff(la[i], lb[i], $"{path}[{i}]", into);
            return;
        }
        // SourcePath is skipped because it tells where a level was read from, which differs
        // between a file and a text. Paths grow as in "Sandbox.Track[0].Position".
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.Name != nameof(LevelData.SourcePath)) Diff(f.GetValue(a), f.GetValue(b), path + "." + f.Name, into);
    }

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        // Directory listings come in no fixed order, so sorting keeps the test cases in the same
        // sequence on every machine.
        foreach (var f in Directory.EnumerateFiles(GameRun.LevelsDir, "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_written_out_reads_back_the_same(string name)
    {
        var read = LevelReader.ReadFile(Path.Combine(GameRun.LevelsDir, name + ".json"));
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        var text = LevelWriter.Write(read.Level!);
        // The name must be the level's own, since the reader refuses a file whose name field
        // disagrees with it.
        var again = LevelReader.Read(text, name + ".json", name);
        Assert.True(again.Ok, string.Join("\n", again.Errors) + "\n" + text);
        Assert.Empty(again.Warnings);
        var diffs = new List<string>();
        Diff(read.Level, again.Level, name, diffs);
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
        // Written again, the same text: a save of an unchanged level changes nothing.
        Assert.Equal(text, LevelWriter.Write(again.Level!));
    }

    [Fact]
    public void Awkward_numbers_and_optional_fields_come_back_exactly()
    {
        var level = LevelReader.ReadFile(Path.Combine(GameRun.LevelsDir, "Sandbox.json")).Level!;
        // Neither 0.1 nor 1/3 has an exact float, so the text needs enough digits to lead back to
        // the same one.
        level.Track[0].Position = new Vector3(0.1f, 1f / 3f, -123456.79f);
        level.Worm.StretchCompliance = 1e-7f;
        // The first number comes to about 1.4e-15, small enough to be lost if the writer used a
        // fixed number of decimals.
        level.Worm.HeadAttachment.Target = new Vector3(float.Epsilon * 1e30f, -0f, 2.5f);
        level.LightDirection = new Vector3(0.3f, -1f, 0.2f);
        level.SkyTop = Wormline.Engine.Color.FromBytes(12, 200, 255);
        // One sky colour is set and the other is null, so an unset field must come back as null
        // and not as some colour.
        level.SkyHorizon = null;
        level.Tutorial = null;
        level.Par = 7.35f;
        // A MoveDelay of 0 is not the default, which is 1, so a writer that left out zeros would
        // be caught; the gate's OpenTime of 0 does the same against 2.
        level.Movers.Add(new MoverData { Position = new Vector3(0.1f, 0.5f, 3f), Size = new Vector3(1f / 3f, 1f, 0.7f), Travel = new Vector3(-2.5f, 0f, 1e-3f), MoveDuration = 0.37f, MoveDelay = 0f, DelayToStart = 2.25f });
        // An angle of 370 must come back as 370 and not wrapped to 10, and a negative speed must
        // keep its sign.
        level.Spinners.Add(new SpinnerData { Position = new Vector3(0f, 0.3f, 7f), Length = 3.3f, Width = 0.35f, Height = 0.6f, Speed = -123.45f, Angle = 370f });
        level.Gates.Add(new GateData { Position = new Vector3(0f, 0.5f, 11f), Size = new Vector3(6f, 1f, 0.4f), Lift = 1.3f, OpenTime = 0f, ClosedTime = 0.1f, MoveDuration = 0.3f, DelayToStart = 0.7f });
        var again = LevelReader.Read(LevelWriter.Write(level), "Sandbox.json", "Sandbox");
        Assert.True(again.Ok, string.Join("\n", again.Errors));
        var diffs = new List<string>();
        Diff(level, again.Level, "Sandbox", diffs);
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }
}
