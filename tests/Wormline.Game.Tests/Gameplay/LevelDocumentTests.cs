/*
 * Edits the Sandbox level through LevelDocument alone, with no host or editor, and checks the
 * saved file, the document's text and its undo history. For the named edits, Do makes the change
 * and Check says what the level read back must show; both switch on the strings in EditNames, so a
 * new name needs a case in each. Comparing whole texts proves that an undo restores everything and
 * not just the field in question. Further tests cover the moving kinds, refused values, drags and
 * refused saves. Files are written only to a temporary folder, never over the Sandbox level
 * itself.
 */
using System.Numerics;
using Wormline.Game.Editing;
using Wormline.Game.Levels;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>Editing a level: every kind of change lands in the saved file and its undo gives back the file as it was.</summary>
public class LevelDocumentTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("wormline-edit-").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// Each call opens a fresh document, so edits do not carry over between tests. A level that
    /// does not read throws here instead of surfacing later as a null.
    /// </summary>
    static LevelDocument Sandbox() =>
        LevelDocument.Open(Path.Combine(GameRun.LevelsDir, "Sandbox.json"), out _) ?? throw new InvalidOperationException("Sandbox does not read");

    /// <summary>An edit, and what must hold of the level read back from the saved file after it.</summary>
    static readonly string[] EditNames = { "move candy", "move checkpoint", "move finish", "move start", "add saw",
        "remove candy", "duplicate floor", "set saw speed", "set pillar radius", "move path point", "add path point",
        "remove path point", "raise candy", "turn floor", "set floor size", "set shape", "set materials", "switch off head attachment", "add gate" };

    public static TheoryData<string> Edits() => new(EditNames);

    /// <summary>
    /// Pieces are mostly addressed by index, so the edits lean on what Sandbox holds: candies, a
    /// checkpoint with a path, a saw, a cylinder and a track piece at index 0. Changing that level
    /// can break these tests without any fault in the editing code.
    /// </summary>
    static void Do(LevelDocument doc, string edit)
    {
        switch (edit)
        {
            case "move candy": doc.Move(new PieceRef(PieceKind.Candy, 0), new Vector3(1f, 0f, 0.5f)); break;
            case "move checkpoint": doc.Move(new PieceRef(PieceKind.Checkpoint, 0), new Vector3(0f, 0f, 2f)); break;
            case "move finish": doc.Move(new PieceRef(PieceKind.Finish), new Vector3(0f, 0f, -1.5f)); break;
            case "move start": doc.Move(new PieceRef(PieceKind.WormStart), new Vector3(0.5f, 0f, 0f)); break;
            case "add saw": doc.Add(PieceKind.Saw, new SawData { Position = new Vector3(0f, 0.5f, 12f), MoveDuration = 3f }); break;
            case "remove candy": doc.Remove(new PieceRef(PieceKind.Candy, 0)); break;
            // The copy goes to the end of the track, 4 units further along Z, which is why Check
            // looks for it at index ^1.
            case "duplicate floor": doc.Duplicate(new PieceRef(PieceKind.Track, 0), new Vector3(0f, 0f, 4f)); break;
            case "set saw speed": doc.Set(new PieceRef(PieceKind.Saw, 0), nameof(SawData.MoveDuration), 1.25f); break;
            case "set pillar radius":
                // The pillar is looked up by shape because its place in the track list depends on
                // the level file. This has to run before "set shape" when the edits share one
                // document, as that one makes another cylinder.
                int pillar = doc.Level.Track.FindIndex(p => p.Shape == PropShape.Cylinder);
                doc.Set(new PieceRef(PieceKind.Track, pillar), nameof(PropData.Radius), 0.75f);
                break;
            // The first number picks the checkpoint and the second the point on its path.
            case "move path point": doc.MovePathPoint(0, 1, new Vector3(0.25f, 0f, 0f)); break;
            case "add gate":
                doc.Add(PieceKind.Gate, new GateData { Position = new Vector3(0f, 0.5f, 15f), ClosedTime = 1.5f });
                break;
            case "add path point": doc.AddPathPoint(0, 1, new Vector3(0f, 1.8f, 16.5f)); break;
            case "remove path point": Assert.True(doc.RemovePathPoint(0, 1)); break;
            // 0.35 + 0.3 - 0.3 is not 0.35 in floats: the undo must put the old value back, not subtract.
            case "raise candy": doc.Move(new PieceRef(PieceKind.Candy, 0), new Vector3(0f, 0.3f, 0f)); break;
            case "turn floor": doc.Set(new PieceRef(PieceKind.Track, 0), nameof(PropData.Rotation), new Vector3(0f, 15f, 0f)); break;
            case "set floor size": doc.Set(new PieceRef(PieceKind.Track, 0), nameof(PropData.Size), new Vector3(7f, 1f, 20f)); break;
            case "set shape": doc.Set(new PieceRef(PieceKind.Track, 0), nameof(PropData.Shape), PropShape.Cylinder); break;
            case "set materials": doc.Set(new PieceRef(PieceKind.Track, 0), nameof(PropData.Materials), new List<int> { 3, 4 }); break;
            case "switch off head attachment": doc.Set(new PieceRef(PieceKind.WormStart), nameof(WormData.HeadAttachment), new AttachmentData { Enabled = false }); break;
        }
    }

    /// <summary>
    /// Here before was read from the text ahead of the edit and after from the saved file. The
    /// comparisons allow no tolerance, so numbers must come through writing and reading unchanged.
    /// </summary>
    static void Check(LevelData before, LevelData after, string edit)
    {
        switch (edit)
        {
            case "move candy": Assert.Equal(before.Candies[0].Position + new Vector3(1f, 0f, 0.5f), after.Candies[0].Position); break;
            case "move checkpoint":
                Assert.Equal(before.Checkpoints[0].TriggerPosition + new Vector3(0f, 0f, 2f), after.Checkpoints[0].TriggerPosition);
                // Moving a checkpoint takes the end of its path along with the trigger, by the
                // same step.
                Assert.Equal(before.Checkpoints[0].Path[^1] + new Vector3(0f, 0f, 2f), after.Checkpoints[0].Path[^1]);
                break;
            case "move finish": Assert.Equal(before.Finish.Position.Z - 1.5f, after.Finish.Position.Z); break;
            case "move start": Assert.Equal(before.Worm.Start.X + 0.5f, after.Worm.Start.X); break;
            case "add saw":
                Assert.Equal(before.Saws.Count + 1, after.Saws.Count);
                Assert.Equal(3f, after.Saws[^1].MoveDuration);
                break;
            case "remove candy": Assert.Equal(before.Candies.Count - 1, after.Candies.Count); break;
            case "duplicate floor":
                Assert.Equal(before.Track.Count + 1, after.Track.Count);
                Assert.Equal(before.Track[0].Size, after.Track[^1].Size);
                Assert.Equal(before.Track[0].Position + new Vector3(0f, 0f, 4f), after.Track[^1].Position);
                break;
            case "set saw speed": Assert.Equal(1.25f, after.Saws[0].MoveDuration); break;
            case "set pillar radius": Assert.Contains(after.Track, p => p.Shape == PropShape.Cylinder && p.Radius == 0.75f); break;
            case "move path point": Assert.Equal(before.Checkpoints[0].Path[1].X + 0.25f, after.Checkpoints[0].Path[1].X); break;
            case "add gate":
                // Single holds only because Sandbox has no gate of its own.
                var gate = Assert.Single(after.Gates);
                Assert.Equal((new Vector3(0f, 0.5f, 15f), 1.5f), (gate.Position, gate.ClosedTime));
                break;
            case "add path point":
                // Adding at point 1 inserts behind it: the new point becomes index 2 and the
                // former index 2 moves to 3.
                Assert.Equal(before.Checkpoints[0].Path.Count + 1, after.Checkpoints[0].Path.Count);
                Assert.Equal(new Vector3(0f, 1.8f, 16.5f), after.Checkpoints[0].Path[2]);
                Assert.Equal(before.Checkpoints[0].Path[2], after.Checkpoints[0].Path[3]);
                break;
            case "remove path point":
                // Expects a path of exactly three points; taking out the middle one leaves the
                // first and the last in order.
                Assert.Equal(new[] { before.Checkpoints[0].Path[0], before.Checkpoints[0].Path[2] }, after.Checkpoints[0].Path);
                break;
            case "raise candy": Assert.Equal(before.Candies[0].Position.Y + 0.3f, after.Candies[0].Position.Y); break;
            case "turn floor": Assert.Equal(15f, after.Track[0].Rotation.Y); break;
            case "set floor size": Assert.Equal(new Vector3(7f, 1f, 20f), after.Track[0].Size); break;
            case "set shape": Assert.Equal(PropShape.Cylinder, after.Track[0].Shape); break;
            case "set materials": Assert.Equal(new[] { 3, 4 }, after.Track[0].Materials); break;
            case "switch off head attachment": Assert.False(after.Worm.HeadAttachment.Enabled); break;
        }
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Each_edit_reaches_the_saved_file_and_its_undo_and_redo_give_the_files_back(string edit)
    {
        var doc = Sandbox();
        var original = doc.Text(out _);
        // Read from the text into a separate level, so that the edit on the document cannot change
        // what it is compared with.
        var before = LevelReader.Read(original, "Sandbox.json", "Sandbox").Level!;
        Do(doc, edit);
        Assert.True(doc.Dirty);
        var path = Path.Combine(dir, "Sandbox.json");
        // Save answers null when the file was written and a description of the problem when it was
        // not.
        Assert.Null(doc.Save(path));
        Assert.False(doc.Dirty);
        var saved = LevelReader.ReadFile(path);
        Assert.True(saved.Ok, string.Join("\n", saved.Errors));
        Check(before, saved.Level!, edit);
        var edited = doc.Text(out _);

        Assert.True(doc.Undo());
        Assert.Equal(original, doc.Text(out _));
        // Dirty follows the saved state and not the number of edits: an undo past the save makes
        // the document differ from its file, and the redo brings the two together again.
        Assert.True(doc.Dirty);
        Assert.True(doc.Redo());
        Assert.Equal(edited, doc.Text(out _));
        Assert.False(doc.Dirty);
    }

    /// <summary>The moving kinds are pieces like the others: counted, found where they stand, moved and duplicated.</summary>
    [Fact]
    public void The_moving_kinds_are_pieces_that_move_and_duplicate_into_the_saved_file()
    {
        var doc = Sandbox();
        var pieces = new[]
        {
            doc.Add(PieceKind.Mover, new MoverData { Position = new Vector3(1f, 0.5f, 4f), Travel = new Vector3(-2f, 0f, 0f) }),
            doc.Add(PieceKind.Spinner, new SpinnerData { Position = new Vector3(0f, 0.3f, 8f), Speed = -45f }),
            doc.Add(PieceKind.Gate, new GateData { Position = new Vector3(0f, 0.5f, 12f) }),
        };
        var step = new Vector3(0.5f, 0f, 1f);
        foreach (var piece in pieces)
        {
            var at = doc.PositionOf(piece);
            doc.Move(piece, step);
            Assert.Equal(at + step, doc.PositionOf(piece));
            // Duplicate may return nothing, hence the Value. Its offset counts from where the
            // piece stands after the move, not from where it was added.
            var copy = doc.Duplicate(piece, new Vector3(0f, 0f, 2f))!.Value;
            // Two is the added piece and its copy, so Sandbox must hold none of these kinds
            // itself.
            Assert.Equal(2, doc.Count(piece.Kind));
            Assert.Equal(at + step + new Vector3(0f, 0f, 2f), doc.PositionOf(copy));
        }
        var path = Path.Combine(dir, "Sandbox.json");
        Assert.Null(doc.Save(path));
        var saved = LevelReader.ReadFile(path).Level!;
        // The mover goes from (1, 0.5, 4) by the step to (1.5, 0.5, 5), and its copy stands 2
        // further at Z 7. The gate's copy ends at Z 12 + 1 + 2 = 15 in the same way.
        Assert.Equal(new[] { new Vector3(1.5f, 0.5f, 5f), new Vector3(1.5f, 0.5f, 7f) }, saved.Movers.Select(m => m.Position));
        // Index 1 is the copy: it carries the travel too, and moving the piece left that travel
        // alone, so it is relative to the position.
        Assert.Equal(new Vector3(-2f, 0f, 0f), saved.Movers[1].Travel);
        Assert.Equal(new[] { -45f, -45f }, saved.Spinners.Select(s => s.Speed));
        Assert.Equal(new Vector3(0.5f, 0.5f, 15f), saved.Gates[1].Position);
    }

    [Fact]
    public void Undo_goes_back_through_every_change_of_the_session_and_a_new_change_drops_the_redos()
    {
        var doc = Sandbox();
        // Entry 0 is the untouched text and entry i the text after i edits, so 19 edits make 20
        // texts and the walk back starts at index 18.
        var texts = new List<string> { doc.Text(out _) };
        foreach (var edit in EditNames)
        {
            // All edits run on one document and build on each other. "raise candy" comes after
            // "remove candy", for instance, so the level needs at least two candies.
            Do(doc, edit);
            texts.Add(doc.Text(out _));
        }
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(doc.Undo());
            Assert.Equal(texts[i], doc.Text(out _));
        }
        // The history is empty after as many undos as there were edits, so each named edit left
        // exactly one entry, even those that change several values.
        Assert.False(doc.Undo());
        // One redo leaves 18 more waiting, so CanRedo can only turn false because the move threw
        // them away.
        doc.Redo();
        doc.Move(new PieceRef(PieceKind.Finish), Vector3.UnitZ);
        Assert.False(doc.CanRedo);
    }

    [Fact]
    public void Moving_the_start_brings_the_held_ends_along()
    {
        var doc = Sandbox();
        // Both ends must have a target in Sandbox, or reading Value throws. The targets are
        // positions of their own, so the worm's start has to take them along by the same step.
        var head = doc.Level.Worm.HeadAttachment.Target!.Value;
        var tail = doc.Level.Worm.TailAttachment.Target!.Value;
        doc.Move(new PieceRef(PieceKind.WormStart), new Vector3(1f, 0f, 2f));
        Assert.Equal(head + new Vector3(1f, 0f, 2f), doc.Level.Worm.HeadAttachment.Target);
        Assert.Equal(tail + new Vector3(1f, 0f, 2f), doc.Level.Worm.TailAttachment.Target);
        // One undo is enough: the start and the held ends moved as a single edit.
        doc.Undo();
        Assert.Equal(head, doc.Level.Worm.HeadAttachment.Target);
    }

    /// <summary>
    /// Each row breaks a different bound: a duration of zero, a negative radius and an offset of
    /// two million. The message must name the field as the level file spells it, with a small first
    /// letter.
    /// </summary>
    [Theory]
    [InlineData(nameof(SawData.MoveDuration), 0f, "moveDuration")]
    [InlineData(nameof(SawData.Radius), -1f, "radius")]
    [InlineData(nameof(SawData.MinOffset), 2e6f, "minOffset")]
    public void A_change_the_reader_would_refuse_is_not_kept_and_leaves_nothing_to_undo(string field, float value, string named)
    {
        var doc = Sandbox();
        var text = doc.Text(out _);
        var saw = new PieceRef(PieceKind.Saw, 0);
        // TrySet returns null when the value was kept and the problem's text when it was refused.
        var problem = doc.TrySet(saw, field, value);
        Assert.NotNull(problem);
        Assert.Contains(named, problem);
        Assert.Equal(text, doc.Text(out _));
        Assert.False(doc.CanUndo);
        Assert.False(doc.Dirty);
        // The same 0.9 is used for all three fields, so it must stay a valid duration, radius and
        // offset. It shows that the refusal did not leave the document stuck.
        Assert.Null(doc.TrySet(saw, field, 0.9f));
        Assert.True(doc.CanUndo);
    }

    [Fact]
    public void A_drag_is_one_edit_however_many_steps_it_takes()
    {
        var doc = Sandbox();
        var candy = new PieceRef(PieceKind.Candy, 0);
        var start = doc.PositionOf(candy);
        // An edit made before the drag, to show that the gesture replaces only its own steps and
        // leaves older history alone.
        doc.Move(new PieceRef(PieceKind.Finish), Vector3.UnitZ);
        doc.BeginGesture();
        // Each target is counted from start, so the steps do not add up: the fifth puts the candy
        // at 0.5 and not at 1.5.
        for (int i = 1; i <= 5; i++) doc.InGesture(() => doc.MoveTo(candy, start + new Vector3(i * 0.1f, 0f, 0f)));
        // Back to where it began: the gesture's edit is gone, the one before it stays.
        doc.InGesture(() => doc.MoveTo(candy, start));
        Assert.Equal(start, doc.PositionOf(candy));
        doc.InGesture(() => doc.MoveTo(candy, start + new Vector3(0.7f, 0f, 0f)));
        doc.EndGesture();
        Assert.Equal(start + new Vector3(0.7f, 0f, 0f), doc.PositionOf(candy));
        // The single undo jumps from 0.7 straight back to start, and the next entry in line is the
        // finish's move.
        Assert.True(doc.Undo());
        Assert.Equal(start, doc.PositionOf(candy));
        Assert.Equal("Move the finish", doc.UndoName);
    }

    [Fact]
    public void A_level_the_game_would_refuse_is_never_written()
    {
        var doc = Sandbox();
        var path = Path.Combine(dir, "Sandbox.json");
        File.WriteAllText(path, "kept");
        // Set keeps a value that TrySet would have refused, so here it is Save that has to stop
        // it.
        doc.Set(new PieceRef(PieceKind.Saw, 0), nameof(SawData.MoveDuration), 0f);
        var problem = doc.Save(path);
        Assert.NotNull(problem);
        Assert.Contains("moveDuration", problem);
        // The old content is still there, so the check comes before the file is opened for
        // writing.
        Assert.Equal("kept", File.ReadAllText(path));
        Assert.True(doc.Dirty);
        // The last floor piece stays: a level needs one.
        var one = Sandbox();
        while (one.Level.Track.Count > 1) one.Remove(new PieceRef(PieceKind.Track, 0));
        // Remove reports a refusal by returning false, without throwing.
        Assert.False(one.Remove(new PieceRef(PieceKind.Track, 0)));
    }
}
