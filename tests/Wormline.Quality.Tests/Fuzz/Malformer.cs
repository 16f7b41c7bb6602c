using System.Globalization;
using System.Text;

namespace Wormline.Quality.Tests.Fuzz;

/// <summary>One generated input: its bytes, how it was made (for the failure message) and whether it is certainly
/// malformed (a reader must then reject it; otherwise it may accept or reject, but must never throw).</summary>
sealed record Variant(int Index, byte[] Bytes, string Recipe, bool MustFail)
{
    public string Text => Encoding.UTF8.GetString(Bytes);

    public string Describe()
    {
        var shown = Bytes.Length <= 300 ? Text : Encoding.UTF8.GetString(Bytes, 0, 300) + $"... ({Bytes.Length} bytes)";
        return $"variant {Index} [{Recipe}]: {shown}";
    }
}

/// <summary>Seeded generator of malformed text: JSON documents built from a shape with wrong types, huge numbers,
/// NaN, deep nesting, unknown fields and duplicate keys, then byte damage (truncation, invalid UTF-8, flips).
/// The same seed gives the same variants, so a failure can be replayed with WORMLINE_FUZZ_SEED.</summary>
sealed class Malformer(int seed)
{
    public readonly Random Rng = new(seed);
    readonly StringBuilder recipe = new();
    bool mustFail;

    public int Seed { get; } = seed;

    public bool Chance(double p) => Rng.NextDouble() < p;
    public T Pick<T>(params T[] items) => items[Rng.Next(items.Length)];

    /// <summary>Notes a step of the recipe; <paramref name="breaks"/> marks it as making the input certainly invalid.</summary>
    public void Note(string step, bool breaks = false)
    {
        if (recipe.Length > 0) recipe.Append(", ");
        recipe.Append(step);
        mustFail |= breaks;
    }

    public void Begin() { recipe.Clear(); mustFail = false; }

    /// <summary>Whether a step noted so far makes the input certainly invalid.</summary>
    public bool MustFail => mustFail;

    public Variant Finish(int index, byte[] bytes) => new(index, bytes, recipe.ToString(), mustFail);

    // ---- JSON pieces ----

    static readonly string[] OddNumbers =
    {
        "0", "-0", "1", "-1", "2147483647", "2147483648", "-2147483649", "99999999999999999999999", "1e400", "-1e400",
        "1e-400", "3.4028236e38", "1.5", "1e2", "0.000001", "123456789.123456789",
    };
    // Tokens that are never valid JSON where a value is expected.
    static readonly string[] BadTokens = { "NaN", "Infinity", "-Infinity", "+1", "01", "0x10", ".5", "1.", "--1", "tru", "nul", "'x'", "undefined" };

    /// <summary>A number that is valid JSON (possibly out of every range).</summary>
    public string Number() => Chance(0.5) ? Pick(OddNumbers) : Rng.Next(-50, 50).ToString(CultureInfo.InvariantCulture);

    public string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case < ' ': sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
                default: sb.Append(c); break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A JSON string literal, sometimes odd: escapes, a lone surrogate escape, a long text, non-ASCII.</summary>
    public string StringLiteral()
    {
        switch (Rng.Next(9))
        {
            case 0: Note("lone surrogate escape"); return "\"a\\uD800b\"";
            case 1: Note("long string"); return Quote(new string('w', Rng.Next(1000, 20000)));
            case 2: return "\"\"";
            case 3: return Quote("Wörm ✓ \t\r\n end");
            case 4: return "\"\\u0000\\n\\\"\\\\\"";
            case 5: return Quote(" Level_Test_4 , Level_Test_5,, ,Level_Test_8 ");
            default: return Quote("Level_" + Rng.Next(100).ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Any JSON value, possibly nested deeply.</summary>
    public string AnyValue(int depth = 0)
    {
        int pick = depth > 3 ? Rng.Next(5) : Rng.Next(8);
        return pick switch
        {
            0 => Number(),
            1 => StringLiteral(),
            2 => Pick("true", "false", "null"),
            3 => "[]",
            4 => "{}",
            5 => "[" + AnyValue(depth + 1) + "," + AnyValue(depth + 1) + "]",
            6 => "{" + Quote("k" + Rng.Next(9)) + ":" + AnyValue(depth + 1) + "}",
            _ => Deep(),
        };
    }

    /// <summary>Arrays and objects nested from a few to thousands deep.</summary>
    public string Deep()
    {
        int n = Pick(5, 63, 64, 65, 200, 5000);
        Note($"nested {n} deep");
        var sb = new StringBuilder();
        bool obj = Chance(0.5);
        for (int i = 0; i < n; i++) sb.Append(obj ? "{\"d\":" : "[");
        sb.Append('1');
        for (int i = 0; i < n; i++) sb.Append(obj ? '}' : ']');
        return sb.ToString();
    }

    /// <summary>The value of a field that should hold <paramref name="good"/>: mostly the good value, otherwise
    /// a value of a wrong type (<paramref name="wrongBreaks"/>: the reader must then reject the document) or an
    /// invalid token (always rejected).</summary>
    public string FieldValue(string name, string good, bool wrongBreaks)
    {
        double r = Rng.NextDouble();
        if (r < 0.6) return good;
        if (r < 0.85)
        {
            string wrong = WrongTypeFor(good);
            Note($"{name} of wrong type", wrongBreaks);
            return wrong;
        }
        Note($"{name} bad token", breaks: true);
        return Pick(BadTokens);
    }

    string WrongTypeFor(string good)
    {
        bool isString = good.StartsWith('"');
        while (true)
        {
            var v = AnyValue(1);
            bool vString = v.StartsWith('"');
            bool vNumber = v.Length > 0 && (char.IsDigit(v[0]) || v[0] == '-');
            if (isString ? !vString : !vNumber) return v;
        }
    }

    /// <summary>Joins members into an object, sometimes adding unknown fields or repeating the last member.</summary>
    public string Object(List<string> members, bool duplicateBreaks)
    {
        if (Chance(0.2))
        {
            Note("unknown field");
            members.Insert(Rng.Next(members.Count + 1), Quote("unknown_" + Rng.Next(100)) + ":" + AnyValue());
        }
        if (members.Count > 0 && Chance(0.1))
        {
            Note("repeated member", duplicateBreaks);
            members.Add(members[Rng.Next(members.Count)]);
        }
        return "{" + string.Join(Chance(0.5) ? "," : ",\n  ", members) + "}";
    }

    // ---- byte damage ----

    static readonly byte[][] InvalidUtf8 =
    {
        new byte[] { 0xFF }, new byte[] { 0xFE }, new byte[] { 0x80 }, new byte[] { 0xC0, 0x80 }, new byte[] { 0xC3, 0x28 },
        new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xF8, 0x88, 0x80, 0x80, 0x80 }, new byte[] { 0xE2, 0x82 },
    };

    /// <summary>Damages the bytes of <paramref name="text"/>. <paramref name="truncationBreaks"/> tells whether cutting the
    /// text before its last significant character makes it certainly invalid for this reader.</summary>
    public byte[] Damage(string text, bool truncationBreaks)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        int lastSignificant = bytes.FindLastIndex(b => b is not ((byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t'));
        switch (Rng.Next(10))
        {
            case 0:
                {
                    int cut = Rng.Next(bytes.Count + 1);
                    bool inside = cut <= lastSignificant;
                    // A cut inside a multi-byte character leaves invalid UTF-8 too.
                    Note($"truncated at {cut} of {bytes.Count}", truncationBreaks && inside);
                    if (!truncationBreaks && cut < bytes.Count) mustFail = false; // the bad part may be gone
                    bytes.RemoveRange(cut, bytes.Count - cut);
                    break;
                }
            case 1:
                {
                    var bad = Pick(InvalidUtf8);
                    int at = Rng.Next(bytes.Count + 1);
                    Note($"invalid UTF-8 {Convert.ToHexString(bad)} at {at}", breaks: true);
                    bytes.InsertRange(at, bad);
                    break;
                }
            case 2 when bytes.Count > 0:
                {
                    int at = Rng.Next(bytes.Count);
                    byte b = (byte)Rng.Next(256);
                    Note($"byte {at} set to {b:X2}");
                    mustFail = false; // a changed byte may as well rename a bad member into one the reader ignores
                    bytes[at] = b;
                    break;
                }
            case 3:
                Note("byte order mark");
                bytes.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF });
                break;
            case 4 when Chance(0.1):
                Note("empty", truncationBreaks);
                if (!truncationBreaks) mustFail = false;
                bytes.Clear();
                break;
            default:
                break;
        }
        return bytes.ToArray();
    }
}
