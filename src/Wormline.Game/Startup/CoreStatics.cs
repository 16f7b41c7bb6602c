using Wormline.Framework.Events;
using Wormline.Framework.Logger;
using Wormline.Framework.Messaging;
using Wormline.Framework.Save;
using Wormline.Framework;

namespace Wormline.Game.Startup;

/// <summary>The one place that knows every mutable static of the game: <see cref="ResetAll"/> puts each back to the
/// value a fresh process starts with, for a host that starts the game more than once in one process (tests, the level
/// lab), and <see cref="Caches"/> names the few that may keep what they learned. A test compares every static field
/// of the game's assemblies with a fresh load of them after a reset, so a new static must be added here.</summary>
public static class CoreStatics
{
    /// <summary>Statics that keep what they computed across games: same input, same answer, so a warm cache changes
    /// nothing a game can see.</summary>
    public static readonly IReadOnlyList<string> Caches = new[]
    {
        "Wormline.Framework.QualifiedNames.cache",
        "Wormline.UI.UiIcons.cache",
        "Wormline.Game.Sound.SoundBank.shared",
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
        Wormline.Gameplay.InputController.LastControl = Wormline.Gameplay.ControlKind.Pointer;
        Wormline.Framework.Platform.AssetPaths.Reset();
        Wormline.UI.StretchHint.ShownThisRun = false;
        ConsoleLogger.FailedAssertions = 0;
        Wormline.Gameplay.VibrationManager.IsHapticOn = false;
        Wormline.Framework.Diagnostics.Spinner.speed = Wormline.Framework.Diagnostics.Spinner.DefaultSpeed;
        // Components' Instance handles outlive their world otherwise, pointing at destroyed objects.
        Wormline.Gameplay.CameraContoller.Instance = null;
        Wormline.Gameplay.FinishLevel.Instance = null;
        Wormline.Gameplay.InputController.Instance = null;
        Wormline.Gameplay.SnakeRunnerController.Instance = null;
        Wormline.Gameplay.TearHaptic.Instance = null;
        Wormline.WormVisuals.ColorSchemeSwitcher.Instance = null;
        Wormline.WormVisuals.ColorSchemeSwitcher.activeColorSchemeIndex = 0;
        Wormline.WormVisuals.SnkeMeshGenerator.Instance = null;
        Wormline.WormVisuals.SnkeMeshGenerator.FindWorm = Wormline.WormVisuals.SnkeMeshGenerator.LiveWorm;
    }
}
