namespace Wormline.Engine;

/// <summary>The one folder where the game keeps what it stores (preferences, analytics, remote configuration).</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "WORMLINE_DATA_DIR";
    public const string AppFolderName = "Wormline";

    /// <summary>The --data-dir value when given, else WORMLINE_DATA_DIR, else the user's local application data
    /// folder + "Wormline"; created if missing. A chosen folder that cannot be created is reported and the
    /// default one is used instead.</summary>
    public static string Resolve(string? cliValue)
    {
        string? source = null, chosen = null;
        if (!string.IsNullOrWhiteSpace(cliValue)) { chosen = cliValue; source = "--data-dir"; }
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { } env && !string.IsNullOrWhiteSpace(env))
        {
            chosen = env; source = EnvironmentVariable;
        }
        if (chosen is not null)
        {
            if (TryCreate(chosen, out var full, out var problem)) return full;
            var fallback = DefaultFolder();
            Log.Error($"Data folder '{chosen}' (from {source}) cannot be used ({problem}); using '{fallback}' instead.");
            return fallback;
        }
        return DefaultFolder();
    }

    /// <summary>The folder named by --data-dir, else by WORMLINE_DATA_DIR, created if missing; only when neither names
    /// one, the default folder. A named folder that cannot be used gives false and the problem, naming the folder
    /// and where it came from: a program must not quietly play on some other folder's progress.</summary>
    public static bool TryResolve(string? cliValue, out string folder, out string? problem)
    {
        problem = null;
        string? source = null, chosen = null;
        if (!string.IsNullOrWhiteSpace(cliValue)) { chosen = cliValue; source = "--data-dir"; }
        else if (Environment.GetEnvironmentVariable(EnvironmentVariable) is { } env && !string.IsNullOrWhiteSpace(env))
        {
            chosen = env; source = EnvironmentVariable;
        }
        if (chosen is null) { folder = DefaultFolder(); return true; }
        if (TryCreate(chosen, out folder, out var why)) return true;
        problem = $"the data folder '{chosen}' (from {source}) cannot be used: {why}";
        return false;
    }

    /// <summary>The local application data folder + "Wormline" (the temporary folder where there is none), created.</summary>
    public static string DefaultFolder()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(baseDir) && TryCreate(Path.Combine(baseDir, AppFolderName), out var full, out _)) return full;
        var temp = Path.Combine(Path.GetTempPath(), AppFolderName);
        TryCreate(temp, out full, out _);
        return full;
    }

    static bool TryCreate(string folder, out string full, out string problem)
    {
        full = folder;
        problem = "";
        try
        {
            full = Path.GetFullPath(folder);
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
    }
}
