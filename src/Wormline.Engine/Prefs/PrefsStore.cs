namespace Wormline.Engine;

public enum PrefKind { Int, Float, String }

/// <summary>One stored preference: its kind and value.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0f, v);
}

/// <summary>String-keyed preferences holding ints, floats and strings. A key holds one kind at a time:
/// setting it with another kind replaces it, and reading it as another kind gives the default.</summary>
public abstract class PrefsStore
{
    protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PrefValue> Values => values;

    public bool HasKey(string key) => values.ContainsKey(Check(key));

    public int GetInt(string key, int defaultValue = 0)
        => values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => values.TryGetValue(Check(key), out var v) && v.Kind == PrefKind.String ? v.String ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));

    /// <summary>NaN and infinities cannot be kept in the file; they are refused with an error line.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Error($"Preference '{key}' was not set: {value} is not a finite number.");
            return;
        }
        Set(key, PrefValue.Of(value));
    }

    public void SetString(string key, string? value) => Set(key, PrefValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(Check(key))) Persist();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        Persist();
    }

    /// <summary>Writes the store now (changes are written as they happen; this retries after a failed write).</summary>
    public virtual void Save() { }

    void Set(string key, PrefValue value)
    {
        if (values.TryGetValue(Check(key), out var old) && old == value) return;
        values[key] = value;
        Persist();
    }

    /// <summary>Called after every change.</summary>
    protected abstract void Persist();

    static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

/// <summary>Preferences kept only for the life of the process (tests, and worlds with no data folder).</summary>
public sealed class MemoryPrefsStore : PrefsStore
{
    protected override void Persist() { }
}
