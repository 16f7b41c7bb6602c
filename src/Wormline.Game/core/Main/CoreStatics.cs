using Core.Events;
using Core.Logger;
using Core.Messaging;
using Core.Save;

namespace Core;

/// <summary>The one place that knows every mutable static of the game: <see cref="ResetAll"/> puts each back to the
/// value a fresh process starts with, for a host that starts the game more than once in one process (tests, the level
/// lab), and <see cref="Caches"/> names the few that may keep what they learned. A test compares every static field
/// of the game with a fresh load of the assembly after a reset, so a new static must be added here.</summary>
public static class CoreStatics
{
    /// <summary>Statics that keep what they computed across games: same input, same answer, so a warm cache changes
    /// nothing a game can see.</summary>
    public static readonly IReadOnlyList<string> Caches = new[]
    {
        "Core.QualifiedNames.cache",
        "Game.UI.UiIcons.cache",
        "Wormline.Game.Content.Sound.SoundBank.shared",
    };

    public static void ResetAll()
    {
        GlobalManager.Reset();
        OlvexCore.Reset();
        ChannelLogger.Reset();
        Messenger.Clear();
        GameStateEvents.Reset();
        LayoutEvents.Reset();
        CoreConfiguration.Reset();
        CoreModules.SplashModule = null;
        CoreModules.GameProcessModule = null;
        UserPrefsModule.Instance = null;
        Game.Gameplay.InputController.LastControl = Game.Gameplay.ControlKind.Pointer;
        Game.Platform.AssetPaths.Reset();
        Game.UI.StretchHint.ShownThisRun = false;
        ConsoleLogger.FailedAssertions = 0;
        Game.Gameplay.VibrationManager.IsHapticOn = false;
        Wormline.Game.Diagnostics.Spinner.speed = Wormline.Game.Diagnostics.Spinner.DefaultSpeed;
        // Components' Instance handles outlive their world otherwise, pointing at destroyed objects.
        Game.Gameplay.CameraContoller.Instance = null;
        Game.Gameplay.FinishLevel.Instance = null;
        Game.Gameplay.InputController.Instance = null;
        Game.Gameplay.SnakeRunnerController.Instance = null;
        Game.Gameplay.TearHaptic.Instance = null;
        Wormline.Game.WormVisuals.ColorSchemeSwitcher.Instance = null;
        Wormline.Game.WormVisuals.ColorSchemeSwitcher.activeColorSchemeIndex = 0;
        Wormline.Game.WormVisuals.SnkeMeshGenerator.Instance = null;
        Wormline.Game.WormVisuals.SnkeMeshGenerator.FindWorm = Wormline.Game.WormVisuals.SnkeMeshGenerator.ControllerWorm;
    }
}
