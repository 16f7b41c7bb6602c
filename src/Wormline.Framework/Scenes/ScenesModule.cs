using Wormline.Framework.Logger;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.Scenes;

/// <summary>Answers which scene is active and owns the loader that loads scenes by name.</summary>
[QualifiedName("Core.Scenes.ScenesModule")]
public class ScenesModule : BaseModule
{
    private ScenesLoaderController? scenesLoader;

    public override void ModuleInit()
    {
        base.ModuleInit();
        // Constructed only: its ControllerInit is not called.
        scenesLoader = new ScenesLoaderController();
    }

    public ScenesLoaderController GetScenesLoader()
    {
        ChannelLogger.Assert(scenesLoader is not null);
        return scenesLoader!;
    }

    public bool IsSceneLoaded(string sceneName) => GetActiveSceneName() == sceneName;

    public string GetActiveSceneName() => World.Current?.Scenes.ActiveScene.Name ?? string.Empty;
}

/// <summary>Loads a scene by name asynchronously and runs a completion action once the engine reports it loaded.</summary>
[QualifiedName("Core.Scenes.ScenesLoaderController")]
public class ScenesLoaderController : BaseController
{
    private Action? onLoaderActionComplete;

    public void OnComplete(Action action) => onLoaderActionComplete = action;

    public void LoadSceneByString(string sceneName)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Starting loading scene " + sceneName);
        var scenes = World.Current!.Scenes;
        scenes.SceneLoaded += OnPlatformSceneLoaded;
        scenes.LoadSceneAsync(sceneName, LoadSceneMode.Single);
    }

    // The action runs before the loader stops listening.
    private void OnPlatformSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var scenes = World.Current!.Scenes;
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Scene Loaded: " + scenes.ActiveScene.Name);
        onLoaderActionComplete?.Invoke();
        scenes.SceneLoaded -= OnPlatformSceneLoaded;
    }
}
