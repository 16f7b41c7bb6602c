namespace Wormline.Engine;

/// <summary>Named parts of the run report (<c>--report FILE</c>) that game code contributes: the current level,
/// the worm's state, the messages seen. A provider is asked for its value once, when the report is written;
/// the value is anything a JSON serializer can write (numbers, strings, dictionaries, records).</summary>
public sealed class ReportSections
{
    readonly List<KeyValuePair<string, Func<object?>>> providers = new();
    readonly Dictionary<string, SortedDictionary<string, int>> counters = new();

    /// <summary>The sections of <paramref name="world"/> (made on first use).</summary>
    public static ReportSections Of(World world) => world.GetService(_ => new ReportSections());

    /// <summary>The sections of the current world, or null when no world runs.</summary>
    public static ReportSections? Current => World.Current is { } w ? Of(w) : null;

    /// <summary>Sets (or replaces) the section <paramref name="name"/>.</summary>
    public void Set(string name, Func<object?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        int i = providers.FindIndex(p => p.Key == name);
        var entry = new KeyValuePair<string, Func<object?>>(name, provider);
        if (i >= 0) providers[i] = entry; else providers.Add(entry);
    }

    public void Remove(string name)
    {
        providers.RemoveAll(p => p.Key == name);
        counters.Remove(name);
    }

    /// <summary>Adds one to <paramref name="key"/> in the counting section <paramref name="section"/>
    /// ("messages" → {"LevelFailedMessage": 1}); the section appears in the report on first use.</summary>
    public void Increment(string section, string key, int by = 1)
    {
        if (!counters.TryGetValue(section, out var c))
        {
            c = new SortedDictionary<string, int>(StringComparer.Ordinal);
            counters[section] = c;
            Set(section, () => c);
        }
        c.TryGetValue(key, out int n);
        c[key] = n + by;
    }

    /// <summary>The sections in the order they were first set.</summary>
    public IReadOnlyList<KeyValuePair<string, Func<object?>>> Entries => providers;
}
