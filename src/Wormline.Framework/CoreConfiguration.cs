namespace Wormline.Framework;

/// <summary>Slots offered to games built on the framework; this game neither sets nor reads them.</summary>
public static class CoreConfiguration
{
    private static string? splashSceneName;
    private static string? menuSceneName;
    private static IModule? gameProcessModule;
    private static IModule? mainMenuModule;
    private static IModule? splashModule;

    public static string? GetSplashSceneName() => splashSceneName;
    public static void SetSplashSceneName(string? value) => splashSceneName = value;
    public static string? GetMenuSceneName() => menuSceneName;
    public static void SetMenuSceneName(string? value) => menuSceneName = value;
    public static IModule? GetGameProcessModule() => gameProcessModule;
    public static void SetGameProcessModule(IModule? value) => gameProcessModule = value;
    public static IModule? GetMainMenuModule() => mainMenuModule;
    public static void SetMainMenuModule(IModule? value) => mainMenuModule = value;
    public static IModule? GetSplashModule() => splashModule;
    public static void SetSplashModule(IModule? value) => splashModule = value;

    internal static void Reset()
    {
        splashSceneName = menuSceneName = null;
        gameProcessModule = mainMenuModule = splashModule = null;
    }
}

/// <summary>Module slots offered to games built on the framework.</summary>
public static class CoreModules
{
    public static IModule? SplashModule { get; set; }
    public static IModule? GameProcessModule { get; set; }
}
