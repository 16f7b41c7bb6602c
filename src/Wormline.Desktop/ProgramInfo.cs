using System.Reflection;

namespace Wormline.Desktop;

/// <summary>The program's version as replays record it: the project's version number without build metadata,
/// so every build of one release can replay the others' recordings.</summary>
public static class ProgramInfo
{
    public static string Version { get; } = Read();

    static string Read()
    {
        var v = typeof(ProgramInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(ProgramInfo).Assembly.GetName().Version?.ToString() ?? "0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
