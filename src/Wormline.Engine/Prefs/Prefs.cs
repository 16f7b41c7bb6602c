namespace Wormline.Engine;

/// <summary>The current world's preference store. A world with none installed gets an in-memory store,
/// so code and tests that never set up a data folder still work (and touch no file).</summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static readonly MemoryPrefsStore Detached = new();
    static readonly Func<World, PrefsStore> MakeMemory = _ => new MemoryPrefsStore();

    public static PrefsStore Store => World.Current is { } w ? w.GetService(MakeMemory) : Detached;

    /// <summary>Makes <paramref name="store"/> the preferences of <paramref name="world"/>.</summary>
    public static void Install(World world, PrefsStore store) => world.SetService<PrefsStore>(store);

    /// <summary>Installs the file store of "prefs.json" in the data folder and returns it.</summary>
    public static FilePrefsStore InstallFile(World world, string dataFolder)
    {
        var store = FilePrefsStore.InFolder(dataFolder);
        Install(world, store);
        return store;
    }

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string? value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
