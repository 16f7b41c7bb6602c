using System.Numerics;
using System.Reflection;
using System.Text;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>The kinds of piece a level holds.</summary>
public enum PieceKind { Track, Candy, Saw, Checkpoint, Finish, WormStart, Mover, Spinner, Gate }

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
            case WormData w: w.Start += d; break;
        }
    }

    static string Describe(PieceRef p) => p.Kind switch
    {
        PieceKind.Finish => "the finish",
        PieceKind.WormStart => "the worm's start",
        _ => $"{p.Kind.ToString().ToLowerInvariant()} {p.Index + 1}",
    };

    /// <summary>Moves a piece by <paramref name="delta"/>.</summary>
    public void Move(PieceRef piece, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        Apply(new Edit($"Move {Describe(piece)}", l => Shift(At(l, piece), delta), l => Shift(At(l, piece), -delta)));
    }

    static object At(LevelData level, PieceRef piece) => piece.Kind switch
    {
        PieceKind.Finish => level.Finish,
        PieceKind.WormStart => level.Worm,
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
    public void Set(PieceRef piece, string field, object value)
    {
        var f = Get(piece).GetType().GetField(field, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException($"{Get(piece).GetType().Name} has no field {field}", nameof(field));
        var before = f.GetValue(Get(piece));
        var after = Convert.ChangeType(value, f.FieldType, System.Globalization.CultureInfo.InvariantCulture);
        if (Equals(before, after)) return;
        Apply(new Edit($"Set {Describe(piece)} {field}", l => f.SetValue(At(l, piece), after), l => f.SetValue(At(l, piece), before)));
    }

    /// <summary>Moves one point of a checkpoint's ride path.</summary>
    public void MovePathPoint(int checkpoint, int point, Vector3 delta)
    {
        if (delta == Vector3.Zero) return;
        Apply(new Edit($"Move point {point + 1} of checkpoint {checkpoint + 1}",
            l => l.Checkpoints[checkpoint].Path[point] += delta, l => l.Checkpoints[checkpoint].Path[point] -= delta));
    }

    /// <summary>A deep copy of a piece's data, through the fields every piece type has.</summary>
    static object Copy(object data)
    {
        var type = data.GetType();
        var copy = Activator.CreateInstance(type)!;
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(data);
            f.SetValue(copy, v switch
            {
                List<int> ints => new List<int>(ints),
                List<Vector3> points => new List<Vector3>(points),
                AttachmentData a => new AttachmentData { Enabled = a.Enabled, Target = a.Target },
                _ => v,
            });
        }
        return copy;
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
