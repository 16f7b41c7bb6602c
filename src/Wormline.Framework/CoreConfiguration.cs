/*
 * Keeps optional scene names and modules in nullable per-world slots, storing each value as given,
 * without checking, initialising or registering it. Getters go through Read, which can be null, so
 * an unset slot and a world without state both answer null; setters go through Write. The two
 * static classes each have a private State type of their own, so a SplashModule set through one is
 * not seen through the other.
 */
using Wormline.Engine;

namespace Wormline.Framework;

/// <summary>Slots offered to games built on the framework, kept per world; this game neither sets nor reads them.</summary>
public static class CoreConfiguration
{
    sealed class State
    {
        public string? SplashSceneName, MenuSceneName;
        public IModule? GameProcessModule, MainMenuModule, SplashModule;
    }

    public static string? GetSplashSceneName() => PerWorld<State>.Read?.SplashSceneName;
    /// <summary>
    /// Setting null empties the slot; the getter then answers as if it had never been set.
    /// </summary>
    public static void SetSplashSceneName(string? value) => PerWorld<State>.Write.SplashSceneName = value;
    public static string? GetMenuSceneName() => PerWorld<State>.Read?.MenuSceneName;
    public static void SetMenuSceneName(string? value) => PerWorld<State>.Write.MenuSceneName = value;
    public static IModule? GetGameProcessModule() => PerWorld<State>.Read?.GameProcessModule;
    public static void SetGameProcessModule(IModule? value) => PerWorld<State>.Write.GameProcessModule = value;
    public static IModule? GetMainMenuModule() => PerWorld<State>.Read?.MainMenuModule;
    public static void SetMainMenuModule(IModule? value) => PerWorld<State>.Write.MainMenuModule = value;
    public static IModule? GetSplashModule() => PerWorld<State>.Read?.SplashModule;
    public static void SetSplashModule(IModule? value) => PerWorld<State>.Write.SplashModule = value;
}

/// <summary>Module slots offered to games built on the framework, kept per world.</summary>
public static class CoreModules
{
    sealed class State { public IModule? SplashModule, GameProcessModule; }

    public static IModule? SplashModule { get => PerWorld<State>.Read?.SplashModule; set => PerWorld<State>.Write.SplashModule = value; }
    public static IModule? GameProcessModule { get => PerWorld<State>.Read?.GameProcessModule; set => PerWorld<State>.Write.GameProcessModule = value; }
}
