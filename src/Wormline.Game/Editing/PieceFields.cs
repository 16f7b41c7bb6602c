using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Wormline.Game.Editing;

/// <summary>One line of the field panel: a field of the piece's data, or one axis of a three-number field
/// (<see cref="Axis"/> 0, 1, 2 for x, y, z; -1 for the whole field).</summary>
public readonly record struct FieldRow(string Field, int Axis, Type Type)
{
    public string Label => Axis < 0 ? Field : $"{Field}.{"XYZ"[Axis]}";
}

/// <summary>The fields of a piece as the panel shows and changes them: every public field of its data in the
/// order the data declares them, a position or size as one line per axis. A ride path's points are edited on
/// the level, not here; an attachment shows its switch.</summary>
public static class PieceFields
{
    public static List<FieldRow> Of(object data)
    {
        var rows = new List<FieldRow>();
        foreach (var f in data.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Where the level was read from is not part of it.
            if (f.Name == nameof(Levels.LevelData.SourcePath)) continue;
            var t = Nullable.GetUnderlyingType(f.FieldType) is { } under && under != typeof(Vector3) ? under : f.FieldType;
            if (t == typeof(Vector3)) for (int a = 0; a < 3; a++) rows.Add(new FieldRow(f.Name, a, t));
            else if (t == typeof(float) || t == typeof(int) || t == typeof(bool) || t == typeof(string) || t.IsEnum || t == typeof(List<int>))
                rows.Add(new FieldRow(f.Name, -1, t));
            else if (t == typeof(Levels.AttachmentData)) rows.Add(new FieldRow(f.Name, -1, t));
        }
        return rows;
    }

    static FieldInfo Info(object data, FieldRow row) => data.GetType().GetField(row.Field)!;

    public static string Show(object data, FieldRow row)
    {
        var v = Info(data, row).GetValue(data);
        return v switch
        {
            Vector3 p => N(row.Axis switch { 0 => p.X, 1 => p.Y, _ => p.Z }),
            float f => N(f),
            bool b => b ? "yes" : "no",
            List<int> l => string.Join(" ", l),
            Levels.AttachmentData a => a.Enabled ? "on" : "off",
            null => "none",
            _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };
    }

    // Small numbers (compliances) keep their digits rather than round to nothing.
    static string N(float v) => v != 0f && MathF.Abs(v) < 0.01f ? v.ToString("G4", CultureInfo.InvariantCulture) : v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The field's whole new value one step up (<paramref name="direction"/> 1) or down (-1): a position
    /// by the grid, an angle by 15° (fine: 5°), a number by a tenth (fine: a hundredth) or, when it is smaller
    /// than that, by a quarter of itself; a switch flips, a choice moves to its neighbour. Null for a field a step
    /// cannot change (names, lists).</summary>
    public static object? Stepped(object data, FieldRow row, int direction, float grid, bool fine)
    {
        var info = Info(data, row);
        // An unset optional number steps from nothing: up to its first step.
        var v = info.GetValue(data) ?? (Nullable.GetUnderlyingType(info.FieldType) is { } under ? Activator.CreateInstance(under) : null);
        switch (v)
        {
            case Vector3 p:
                {
                    float step = row.Field == "Rotation" ? (fine ? 5f : 15f) : grid;
                    var d = new Vector3(row.Axis == 0 ? 1 : 0, row.Axis == 1 ? 1 : 0, row.Axis == 2 ? 1 : 0) * step * direction;
                    return p + d;
                }
            case float f:
                {
                    if (row.Field == "Yaw") return f + direction * (fine ? 5f : 15f);
                    float step = fine ? 0.01f : 0.1f;
                    if (f != 0f && MathF.Abs(f) < step) return direction > 0 ? f * 1.25f : f * 0.8f;
                    return MathF.Round((f + direction * step) / step) * step;
                }
            case int i: return i + direction;
            case bool b: return !b;
            case Levels.AttachmentData a: return new Levels.AttachmentData { Enabled = !a.Enabled, Target = a.Target };
            case Enum e:
                {
                    var all = Enum.GetValues(e.GetType());
                    int at = Array.IndexOf(all, e);
                    return all.GetValue(((at + direction) % all.Length + all.Length) % all.Length);
                }
            default: return null;
        }
    }

    /// <summary>What <see cref="Parse"/> gives for an optional field typed empty: set it to nothing.</summary>
    public static readonly object Unset = new();

    /// <summary>The field's whole new value from typed text (<see cref="Unset"/> to empty an optional one), or null
    /// with what is wrong with the text.</summary>
    public static object? Parse(object data, FieldRow row, string text, out string? problem)
    {
        problem = null;
        var info = Info(data, row);
        text = text.Trim();
        // An optional field (a "string?" or "float?") is emptied by typing nothing, or "none".
        bool optional = Nullable.GetUnderlyingType(info.FieldType) is not null
            || info.FieldType == typeof(string) && new NullabilityInfoContext().Create(info).WriteState == NullabilityState.Nullable;
        if (optional && text is "" or "none") return Unset;
        if (info.FieldType == typeof(string)) return text;
        var v = info.GetValue(data) ?? (Nullable.GetUnderlyingType(info.FieldType) is { } under ? Activator.CreateInstance(under) : null);
        bool Number(out float f) => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
        switch (v)
        {
            case Vector3 p when Number(out float f):
                return row.Axis switch { 0 => p with { X = f }, 1 => p with { Y = f }, _ => p with { Z = f } };
            case float when Number(out float f): return f;
            case int when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i): return i;
            case bool when text is "yes" or "true" or "1": return true;
            case bool when text is "no" or "false" or "0": return false;
            case string: return text;
            case List<int>:
                {
                    var list = new List<int>();
                    foreach (var w in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) { problem = $"\"{w}\" is not a whole number"; return null; }
                        list.Add(n);
                    }
                    return list;
                }
            case Enum e when Enum.TryParse(e.GetType(), text, true, out var parsed) && Enum.IsDefined(e.GetType(), parsed!): return parsed;
        }
        problem = $"\"{text}\" is not a value for {row.Label}";
        return null;
    }
}
