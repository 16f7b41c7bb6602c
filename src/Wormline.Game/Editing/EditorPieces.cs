using System.Numerics;
using Wormline.Engine;
using Wormline.Game.Levels;

namespace Wormline.Game.Editing;

/// <summary>One entry of the palette: what it makes and what the button says.</summary>
public sealed record PaletteEntry(string Caption, PieceKind Kind, Func<Vector3, object?> Make);

/// <summary>A point of a piece edited on its own: a checkpoint's ride points and path, a saw's rail ends.</summary>
public readonly record struct PiecePoint(string Name, Vector3 Position);

/// <summary>What the editor knows of each kind of piece: the palette's new pieces, the points a piece is edited
/// by, and where its resize and turn handles stand.</summary>
public static class EditorPieces
{
    /// <summary>Every piece the level format holds. A new piece stands on <c>floor</c>, the top of the floor under
    /// the point it is placed at; the finish and the worm's start are moved there rather than added.</summary>
    public static readonly PaletteEntry[] Palette =
    {
        new("Floor", PieceKind.Track, at => Prop("floor", PropShape.Box, at + new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 10f))),
        new("Wall", PieceKind.Track, at => Prop("wall", PropShape.Box, at + new Vector3(0f, 0.3f, 0f), new Vector3(0.4f, 0.6f, 10f))),
        new("Pillar", PieceKind.Track, at =>
        {
            var p = Prop("pillar", PropShape.Cylinder, at + new Vector3(0f, 0.6f, 0f), Vector3.One);
            p.Radius = 0.45f; p.Height = 1.2f;
            return p;
        }),
        new("Candy", PieceKind.Candy, at => new CandyData { Position = at + new Vector3(0f, 0.35f, 0f) }),
        new("Saw", PieceKind.Saw, at => new SawData { Position = at, MinOffset = -1f, MaxOffset = 1f, Radius = 0.7f, MoveDuration = 1.2f, MoveDelay = 0.4f, DelayToStart = 0.5f }),
        new("Checkpoint", PieceKind.Checkpoint, at =>
        {
            var start = at + new Vector3(0f, 0.3f, 0f);
            return new CheckpointData
            {
                TriggerPosition = at + new Vector3(0f, 0.5f, 0f), TriggerSize = new Vector3(6f, 1f, 0.8f),
                StartPoint = start, EndPoint = start + new Vector3(0f, 0f, 2f), TailFix = start + new Vector3(0f, 0f, 2f),
                Path = new List<Vector3> { start, start + new Vector3(0f, 1.5f, 1f), start + new Vector3(0f, 0f, 2f) },
            };
        }),
        new("Finish", PieceKind.Finish, at => null),
        new("Start", PieceKind.WormStart, at => null),
        new("Mover", PieceKind.Mover, at => new MoverData { Position = at + new Vector3(-1.5f, 0.5f, 0f), Travel = new Vector3(3f, 0f, 0f) }),
        new("Spinner", PieceKind.Spinner, at => new SpinnerData { Position = at + new Vector3(0f, 0.3f, 0f) }),
        new("Gate", PieceKind.Gate, at => new GateData { Position = at + new Vector3(0f, 0.5f, 0f) }),
    };

    static PropData Prop(string kind, PropShape shape, Vector3 at, Vector3 size) => new()
    {
        Name = kind, Kind = kind, Shape = shape, Position = at, Size = size, Materials = LevelReader.DefaultMaterials(kind),
    };

    /// <summary>Where a placed finish or worm start stands over a floor top at <paramref name="at"/>.</summary>
    public static Vector3 StandOn(PieceKind kind, Vector3 at) => kind switch
    {
        PieceKind.Finish => at + new Vector3(0f, 0.5f, 0f),
        PieceKind.WormStart => at + new Vector3(0f, 0.3f, 0f),
        _ => at,
    };

    /// <summary>The top of the highest floor piece under (x, z), or 0 with none there.</summary>
    public static float FloorTop(LevelData level, float x, float z)
    {
        float top = float.NegativeInfinity;
        foreach (var t in level.Track)
        {
            if (t.Kind != "floor" || t.Shape != PropShape.Box) continue;
            var local = Vector3.Transform(new Vector3(x, t.Position.Y, z) - t.Position, Quaternion.Conjugate(Mathx.Euler(t.Rotation)));
            if (MathF.Abs(local.X) <= t.Size.X / 2f && MathF.Abs(local.Z) <= t.Size.Z / 2f)
                top = MathF.Max(top, t.Position.Y + t.Size.Y / 2f);
        }
        return float.IsFinite(top) ? top : 0f;
    }

    /// <summary>The points <paramref name="data"/> is edited by, in a fixed order.</summary>
    public static List<PiecePoint> PointsOf(object data)
    {
        var points = new List<PiecePoint>();
        switch (data)
        {
            case CheckpointData c:
                points.Add(new("StartPoint", c.StartPoint));
                points.Add(new("EndPoint", c.EndPoint));
                points.Add(new("TailFix", c.TailFix));
                for (int i = 0; i < c.Path.Count; i++) points.Add(new($"Path {i + 1}", c.Path[i]));
                break;
            case SawData s:
                points.Add(new("MinOffset", RailPoint(s, s.MinOffset)));
                points.Add(new("MaxOffset", RailPoint(s, s.MaxOffset)));
                break;
            case MoverData m:
                points.Add(new("Travel", m.Position + m.Travel));
                break;
        }
        return points;
    }

    /// <summary>Where a saw stands at <paramref name="offset"/> along its rail (its local x).</summary>
    public static Vector3 RailPoint(SawData s, float offset) => s.Position + Vector3.Transform(new Vector3(offset, 0f, 0f), Mathx.Euler(0f, s.Yaw, 0f));

    /// <summary>Checkpoint path points come after its three ride points in <see cref="PointsOf"/>.</summary>
    public const int PathPointsFrom = 3;

    /// <summary>Moves point <paramref name="point"/> of <paramref name="piece"/> to <paramref name="to"/> as one edit;
    /// the reader's problem when the level would not read.</summary>
    public static string? MovePoint(LevelDocument doc, PieceRef piece, int point, Vector3 to)
    {
        switch (doc.Get(piece))
        {
            case CheckpointData when point >= PathPointsFrom:
                return doc.Checked(() => doc.SetPathPoint(piece.Index, point - PathPointsFrom, to));
            case CheckpointData:
                return doc.TrySet(piece, PointsOf(doc.Get(piece))[point].Name, to);
            case MoverData m:
                return doc.TrySet(piece, "Travel", to - m.Position);
            case SawData s:
                {
                    // Only along the rail: the ends are offsets on the saw's own line.
                    var along = Vector3.Transform(new Vector3(1f, 0f, 0f), Mathx.Euler(0f, s.Yaw, 0f));
                    float offset = Vector3.Dot(to - s.Position, along);
                    return doc.TrySet(piece, point == 0 ? "MinOffset" : "MaxOffset", offset);
                }
        }
        return null;
    }

    /// <summary>The half extents, turn (degrees about the vertical) and centre of a piece that can be resized:
    /// boxes, pillars, the finish and a checkpoint's trigger. Null for the rest.</summary>
    public static (Vector3 Centre, Vector3 Half, float Yaw)? Extent(object data) => data switch
    {
        PropData { Shape: PropShape.Box } p => (p.Position, p.Size / 2f, p.Rotation.Y),
        PropData p => (p.Position, new Vector3(p.Radius, p.Height / 2f, p.Radius), p.Rotation.Y),
        FinishData f => (f.Position, f.Size / 2f, 0f),
        CheckpointData c => (c.TriggerPosition, c.TriggerSize / 2f, 0f),
        MoverData m => (m.Position, m.Size / 2f, 0f),
        GateData g => (g.Position, g.Size / 2f, 0f),
        // Its length lies along z at angle 0.
        SpinnerData s => (s.Position, new Vector3(s.Width / 2f, s.Height / 2f, s.Length / 2f), s.Angle),
        _ => null,
    };

    /// <summary>Whether a piece turns about the vertical (props by their rotation, saws by their yaw).</summary>
    public static bool Turns(object data) => data is PropData or SawData or SpinnerData;

    /// <summary>Where the resize handle stands: the piece's far right corner on its top.</summary>
    public static Vector3? ResizeHandle(object data) => Extent(data) is { } e
        ? e.Centre + Vector3.Transform(new Vector3(e.Half.X, e.Half.Y, e.Half.Z), Mathx.Euler(0f, e.Yaw, 0f)) : null;

    /// <summary>Where the turn handle stands: ahead of the piece's centre, on its top.</summary>
    public static Vector3? TurnHandle(object data)
    {
        switch (data)
        {
            case SawData s: return s.Position + Vector3.Transform(new Vector3(0f, 0f, s.Radius + 0.6f), Mathx.Euler(0f, s.Yaw, 0f));
            case PropData or SpinnerData when Extent(data) is { } e:
                return e.Centre + Vector3.Transform(new Vector3(0f, e.Half.Y, e.Half.Z + 0.6f), Mathx.Euler(0f, e.Yaw, 0f));
        }
        return null;
    }

    /// <summary>The resize a drag of the resize handle to <paramref name="to"/> makes: the field and its new value.</summary>
    public static (string Field, object Value)? Resized(object data, Vector3 to, float grid)
    {
        if (Extent(data) is not { } e) return null;
        var local = Vector3.Transform(to - e.Centre, Quaternion.Conjugate(Mathx.Euler(0f, e.Yaw, 0f)));
        float Snap(float v) => grid > 0f ? MathF.Max(grid, MathF.Round(v / grid) * grid) : MathF.Max(0.05f, v);
        switch (data)
        {
            case PropData { Shape: PropShape.Box } p: return ("Size", p.Size with { X = Snap(2f * MathF.Abs(local.X)), Z = Snap(2f * MathF.Abs(local.Z)) });
            case PropData: return ("Radius", Snap(new Vector2(local.X, local.Z).Length()));
            case FinishData f: return ("Size", f.Size with { X = Snap(2f * MathF.Abs(local.X)), Z = Snap(2f * MathF.Abs(local.Z)) });
            case CheckpointData c: return ("TriggerSize", c.TriggerSize with { X = Snap(2f * MathF.Abs(local.X)), Z = Snap(2f * MathF.Abs(local.Z)) });
            case MoverData m: return ("Size", m.Size with { X = Snap(2f * MathF.Abs(local.X)), Z = Snap(2f * MathF.Abs(local.Z)) });
            case GateData g: return ("Size", g.Size with { X = Snap(2f * MathF.Abs(local.X)), Z = Snap(2f * MathF.Abs(local.Z)) });
            case SpinnerData: return ("Length", Snap(2f * MathF.Abs(local.Z)));
        }
        return null;
    }

    /// <summary>The turn a drag of the turn handle to <paramref name="to"/> makes, in whole steps of
    /// <paramref name="step"/> degrees (none: free).</summary>
    public static (string Field, object Value)? Turned(object data, Vector3 to, float step)
    {
        Vector3 centre = data switch { SawData s => s.Position, PropData p => p.Position, SpinnerData s => s.Position, _ => default };
        var d = to - centre;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return null;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        if (step > 0f) yaw = MathF.Round(yaw / step) * step;
        return data switch
        {
            SawData => ("Yaw", yaw),
            PropData p => ("Rotation", p.Rotation with { Y = yaw }),
            SpinnerData => ("Angle", yaw),
            _ => null,
        };
    }
}
