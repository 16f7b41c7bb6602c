namespace Wormline.Framework;

/// <summary>The names of the two scenes the game states load.</summary>
public static class CoreScenes
{
    public const string SplashSceneName = "Loader";
    public const string GameplaySceneName = "Gameplay";
}
