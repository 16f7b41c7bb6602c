using System.Numerics;
using System.Reflection;
using System.Text;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>The kinds of piece a level holds.</summary>
public enum PieceKind { Track, Candy, Saw, Checkpoint, Finish, WormStart, Mover, Spinner, Gate,
    /// <summary>Not pieces but the level's own settings and its camera's, edited field by field like one.</summary>
    Level, Camera }

/// <summary>One piece of a level: its kind and, for the kinds a level has many of, its place in their list.</summary>
public readonly record struct PieceRef(PieceKind Kind, int Index = 0);

/// <summary>A level being edited: its data, every change made to it as an edit that can be undone and redone (as
/// many as the session makes), and saving through the level writer, checked by the level reader first so that a
/// file the game would refuse is never written.</summary>
public sealed class LevelDocument
{
    readonly List<Edit> done = new();
    readonly List<Edit> undone = new();
    int savedAt;

    public LevelData Level { get; }
    public LevelDocument(LevelData level) => Level = level;

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action? Changed;

    public bool CanUndo => done.Count > 0;
    public bool CanRedo => undone.Count > 0;
    /// <summary>Changed since the last save (or since opening).</summary>
    public bool Dirty => done.Count != savedAt;
    /// <summary>What the next undo would take back ("Move saw 2"), or null.</summary>
    public string? UndoName => done.Count > 0 ? done[^1].Name : null;

    /// <summary>An edit: what it does and how to take it back, both on the level's data.</summary>
    public sealed record Edit(string Name, Action<LevelData> Do, Action<LevelData> Undo);

    public void Apply(Edit edit)
    {
        edit.Do(Level);
        done.Add(edit);
        // A new change after undoing makes the undone ones unreachable; a save point among them is gone too.
        if (savedAt > done.Count - 1 && undone.Count > 0) savedAt = -1;
        undone.Clear();
        Changed?.Invoke();
    }

    public bool Undo()
    {
        if (done.Count == 0) return false;
        var edit = done[^1];
        done.RemoveAt(done.Count - 1);
        edit.Undo(Level);
        undone.Add(edit);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (undone.Count == 0) return false;
        var edit = undone[^1];
        undone.RemoveAt(undone.Count - 1);
        edit.Do(Level);
        done.Add(edit);
        Changed?.Invoke();
        return true;
    }

    // ---- the pieces ----

    static System.Collections.IList? ListOf(LevelData level, PieceKind kind) => kind switch
    {
        PieceKind.Track => level.Track,
        PieceKind.Candy => level.Candies,
        PieceKind.Saw => level.Saws,
        PieceKind.Checkpoint => level.Checkpoints,
        PieceKind.Mover => level.Movers,
        PieceKind.Spinner => level.Spinners,
        PieceKind.Gate => level.Gates,
        _ => null,
    };

    /// <summary>How many pieces of <paramref name="kind"/> the level holds (one finish, one start).</summary>
    public int Count(PieceKind kind) => ListOf(Level, kind)?.Count ?? 1;

    /// <summary>The piece's data object (a <see cref="PropData"/>, <see cref="CandyData"/>, …).</summary>
    public object Get(PieceRef piece) => At(Level, piece);

    /// <summary>Where the piece stands (a checkpoint by its trigger, the worm by its start).</summary>
    public Vector3 PositionOf(PieceRef piece) => Get(piece) switch
    {
        PropData p => p.Position,
        CandyData c => c.Position,
        SawData s => s.Position,
        MoverData m => m.Position,
        SpinnerData s => s.Position,
        GateData g => g.Position,
        CheckpointData c => c.TriggerPosition,
        FinishData f => f.Position,
        WormData w => w.Start,
        _ => Vector3.Zero,
    };

    static void Shift(object data, Vector3 d)
    {
        switch (data)
        {
            case PropData p: p.Position += d; break;
            case CandyData c: c.Position += d; break;
            case SawData s: s.Position += d; break;
            case MoverData m: m.Position += d; break;
            case SpinnerData s: s.Position += d; break;
            case GateData g: g.Position += d; break;
            case CheckpointData c:
                // The pad's ride moves with it.
                c.TriggerPosition += d; c.StartPoint += d; c.EndPoint += d; c.TailFix += d;
                for (int i = 0; i < c.Path.Count; i++) c.Path[i] += d;
                break;
            case FinishData f: f.Position += d; break;
            case WormData w:
                // The ends are held where the worm starts: they come along.
                w.Start += d;
                if (w.HeadAttachment.Target is { } head) w.HeadAttachment.Target = head + d;
                if (w.TailAttachment.Target is { } tail) w.TailAttachment.Target = tail + d;
                break;
        }
    }

    static string Describe(PieceRef p) => p.Kind switch
    {
        PieceKind.Finish => "the finish",
        PieceKind.WormStart => "the worm's start",
        PieceKind.Level => "the level",
        PieceKind.Camera => "the camera",
        _ => $"{p.Kind.ToString().ToLowerInvariant()} {p.Index + 1}",
    };

    /// <summary>Whether <paramref name="kind"/> stands somewhere in the level (the level's settings do not).</summary>
    public static bool Placed(PieceKind kind) => kind is not (PieceKind.Level or PieceKind.Camera);

    /// <summary>Moves a piece by <paramref name="delta"/>.</summary>
    public void Move(PieceRef piece, Vector3 delta)
    {
        if (delta == Vector3.Zero || !Placed(piece.Kind)) return;
        // Undone by putting back what was there: adding and then taking away a float does not always give it back.
        var before = Copy(Get(piece));
        Apply(new Edit($"Move {Describe(piece)}", l => Shift(At(l, piece), delta), l => CopyInto(before, At(l, piece))));
    }

    /// <summary>Moves a piece so that it stands exactly at <paramref name="to"/> (what <see cref="PositionOf"/> gives),
    /// its other points coming along.</summary>
    public void MoveTo(PieceRef piece, Vector3 to)
    {
        var from = PositionOf(piece);
        if (from == to || !Placed(piece.Kind)) return;
        var before = Copy(Get(piece));
        Apply(new Edit($"Move {Describe(piece)}", l =>
        {
            var data = At(l, piece);
            Shift(data, to - from);
            SetPosition(data, to);
        }, l => CopyInto(before, At(l, piece))));
    }

    static void SetPosition(object data, Vector3 to)
    {
        switch (data)
        {
            case PropData p: p.Position = to; break;
            case CandyData c: c.Position = to; break;
            case SawData s: s.Position = to; break;
            case MoverData m: m.Position = to; break;
            case SpinnerData s: s.Position = to; break;
            case GateData g: g.Position = to; break;
            case CheckpointData c: c.TriggerPosition = to; break;
            case FinishData f: f.Position = to; break;
            case WormData w: w.Start = to; break;
        }
    }

    static object At(LevelData level, PieceRef piece) => piece.Kind switch
    {
        PieceKind.Finish => level.Finish,
        PieceKind.WormStart => level.Worm,
        PieceKind.Level => level,
        PieceKind.Camera => level.Camera,
        _ => ListOf(level, piece.Kind)![piece.Index]!,
    };

    /// <summary>Adds <paramref name="data"/> as a new piece of <paramref name="kind"/> at the end of its list; returns it.</summary>
    public PieceRef Add(PieceKind kind, object data)
    {
        var list = ListOf(Level, kind) ?? throw new ArgumentException($"a level has one {kind}; it is moved, not added", nameof(kind));
        int index = list.Count;
        Apply(new Edit($"Add {kind.ToString().ToLowerInvariant()}", l => ListOf(l, kind)!.Insert(index, data), l => ListOf(l, kind)!.RemoveAt(index)));
        return new PieceRef(kind, index);
    }

    /// <summary>Removes a piece. A level keeps its last floor piece, its finish and its start.</summary>
    public bool Remove(PieceRef piece)
    {
        var list = ListOf(Level, piece.Kind);
        if (list is null || (piece.Kind == PieceKind.Track && list.Count <= 1)) return false;
        var data = list[piece.Index]!;
        Apply(new Edit($"Remove {Describe(piece)}", l => ListOf(l, piece.Kind)!.RemoveAt(piece.Index),
            l => ListOf(l, piece.Kind)!.Insert(piece.Index, data)));
        return true;
    }

    /// <summary>A copy of a piece beside it (moved by <paramref name="offset"/>), added at the end of its list.</summary>
    public PieceRef? Duplicate(PieceRef piece, Vector3 offset)
    {
        if (ListOf(Level, piece.Kind) is null) return null;
        var copy = Copy(Get(piece));
        Shift(copy, offset);
        return Add(piece.Kind, copy);
    }

    /// <summary>Sets one field of a piece by its name in the data ("Radius", "MoveDuration", "Size", …).</summary>
    public void Set(PieceRef piece, string field, object? value)
    {
        var f = Get(piece).GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{Get(piece).GetType().Name} has no field {field}", nameof(field));
        var before = f.GetValue(Get(piece));
        var after = value is null ? null
            : f.FieldType.IsInstanceOfType(value) ? value
            : f.FieldType.IsEnum ? Enum.ToObject(f.FieldType, value)
            : Convert.ChangeType(value, f.FieldType, System.Globalization.CultureInfo.InvariantCulture);
        if (Equals(before, after)) return;
        Apply(new Edit($"Set {Describe(piece)} {field}", l => f.SetValue(At(l, piece), after), l => f.SetValue(At(l, piece), before)));
    }

    /// <summary>Sets a field as <see cref="Set"/> does, but only when the level still reads with the new value:
    /// otherwise the level stays as it was (nothing to undo) and the reader's problem is returned.</summary>
    public string? TrySet(PieceRef piece, string field, object? value) => Checked(() => Set(piece, field, value));

    /// <summary>Makes a change and keeps it only when the game could still play the level.</summary>
    public string? Checked(Action change)
    {
        int before = done.Count;
        change();
        if (done.Count == before) return null;
        Text(out var problem);
        if (problem is null) return null;
        // Taken back as though it had never been made: it is neither undone nor redone.
        var edit = done[^1];
        done.RemoveAt(done.Count - 1);
        edit.Undo(Level);
        Changed?.Invoke();
        return problem;
    }

    int gestureAt = -1;

    /// <summary>Starts a gesture (a drag): until <see cref="EndGesture"/>, each change made through
    /// <see cref="InGesture"/> replaces the gesture's last one, so a drag is one edit however far it goes.</summary>
    public void BeginGesture() => gestureAt = done.Count;
    public void EndGesture() => gestureAt = -1;

    /// <summary>Within a gesture, takes back its change so far and makes <paramref name="change"/> (checked as
    /// <see cref="Checked"/> does) instead; outside one, makes it.</summary>
    public string? InGesture(Action change)
    {
        bool retracted = false;
        if (gestureAt >= 0 && done.Count == gestureAt + 1)
        {
            var edit = done[^1];
            done.RemoveAt(done.Count - 1);
            edit.Undo(Level);
            retracted = true;
        }
        int before = done.Count;
        var problem = Checked(change);
        if (retracted && done.Count == before) Changed?.Invoke();
        return problem;
    }

    /// <summary>Adds a point to a checkpoint's ride path after point <paramref name="after"/>.</summary>
    public void AddPathPoint(int checkpoint, int after, Vector3 point)
    {
        int at = after + 1;
        Apply(new Edit($"Add point {at + 1} to checkpoint {checkpoint + 1}",
            l => l.Checkpoints[checkpoint].Path.Insert(at, point), l => l.Checkpoints[checkpoint].Path.RemoveAt(at)));
    }

    /// <summary>Removes a point of a checkpoint's ride path; a path keeps its first two.</summary>
    public bool RemovePathPoint(int checkpoint, int point)
    {
        var path = Level.Checkpoints[checkpoint].Path;
        if (path.Count <= 2) return false;
        var p = path[point];
        Apply(new Edit($"Remove point {point + 1} of checkpoint {checkpoint + 1}",
            l => l.Checkpoints[checkpoint].Path.RemoveAt(point), l => l.Checkpoints[checkpoint].Path.Insert(point, p)));
        return true;
    }

    /// <summary>Moves one point of a checkpoint's ride path.</summary>
    public void MovePathPoint(int checkpoint, int point, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        var before = Level.Checkpoints[checkpoint].Path[point];
        Apply(new Edit($"Move point {point + 1} of checkpoint {checkpoint + 1}",
            l => l.Checkpoints[checkpoint].Path[point] += delta, l => l.Checkpoints[checkpoint].Path[point] = before));
    }

    /// <summary>Puts one point of a checkpoint's ride path exactly at <paramref name="to"/>.</summary>
    public void SetPathPoint(int checkpoint, int point, Vector3 to)
    {
        var before = Level.Checkpoints[checkpoint].Path[point];
        if (before == to) return;
        Apply(new Edit($"Move point {point + 1} of checkpoint {checkpoint + 1}",
            l => l.Checkpoints[checkpoint].Path[point] = to, l => l.Checkpoints[checkpoint].Path[point] = before));
    }

    /// <summary>A deep copy of a piece's data, through the fields every piece type has.</summary>
    static object Copy(object data)
    {
        var copy = Activator.CreateInstance(data.GetType())!;
        CopyInto(data, copy);
        return copy;
    }

    /// <summary>Gives <paramref name="target"/> every field of <paramref name="source"/> (of the same type), lists and
    /// attachments as copies of their own.</summary>
    static void CopyInto(object source, object target)
    {
        foreach (var f in source.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(source);
            f.SetValue(target, v switch
            {
                List<int> ints => new List<int>(ints),
                List<Vector3> points => new List<Vector3>(points),
                AttachmentData a => new AttachmentData { Enabled = a.Enabled, Target = a.Target },
                _ => v,
            });
        }
    }

    // ---- the file ----

    /// <summary>The level as its file's text, or the reader's first problem with it.</summary>
    public string Text(out string? problem)
    {
        var text = LevelWriter.Write(Level);
        var check = LevelReader.Read(text, Level.Name + ".json", Level.Name);
        problem = check.Ok ? null : string.Join("; ", check.Errors.Select(e => e.ToString()));
        return text;
    }

    /// <summary>Writes the level to <paramref name="path"/> atomically; returns the reader's problem and writes
    /// nothing when the game could not play what would be written.</summary>
    public string? Save(string path)
    {
        var text = Text(out var problem);
        if (problem is not null) return problem;
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        savedAt = done.Count;
        return null;
    }

    /// <summary>A new level: one straight floor with a finish at its far end, the worm at its near end.</summary>
    public static LevelDocument New(string name)
    {
        var level = new LevelData { Name = name };
        level.Track.Add(new PropData { Name = "floor", Position = new Vector3(0f, -0.25f, 12f), Size = new Vector3(8f, 0.5f, 30f),
            Materials = new List<int> { (int)WormVisuals.MaterialType.MATERIAL_FLOOR1, (int)WormVisuals.MaterialType.MATERIAL_FLOOR2 } });
        level.Finish.Position = new Vector3(0f, 1f, 24f);
        return new LevelDocument(level);
    }

    /// <summary>Opens a level file; null with the reader's problems when it cannot be played.</summary>
    public static LevelDocument? Open(string path, out IReadOnlyList<LevelProblem> problems)
    {
        var read = LevelReader.ReadFile(path);
        problems = read.Errors;
        return read.Ok ? new LevelDocument(read.Level!) : null;
    }
}
