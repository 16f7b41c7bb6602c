using System.Collections;
using Wormline.Framework;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Tweening;
using Wormline.Framework.Events;

namespace Wormline.Game.Startup;

/// <summary>The boot loader screen: fills the bar over <see cref="waitInterval"/> while polling the publisher kit.
/// A ready kit starts the core, fills the bar and enters gameplay a second later; a kit still not ready when the
/// bar is full starts the core and enters gameplay at once.</summary>
[QualifiedName("Game.Loader.LoaderController")]
public class LoaderController : BaseMonoController
{
    public const string AppControllerName = AppModulesInit.APP_CONTROLLER_NAME;

    public Slider? loaderBar;
    public float waitInterval = 5f;
    public float marloCheckInterval = 0.2f;
    [NonSerialized] private Tween? loaderTween;
    [NonSerialized] private bool alreadyInitialized;

    public Tween? LoaderTween => loaderTween;

    protected override void Start()
    {
        var bar = loaderBar!;
        bar.Value = 0f;
        loaderTween = Tweens.To(() => bar.Value, v => bar.Value = v, 1f, waitInterval)
            .SetTarget(bar)
            .OnComplete(OnFillComplete);
        StartRoutine(LoadMarlo());
    }

    private IEnumerator LoadMarlo()
    {
        while (true)
        {
            if (loaderBar!.Value == 1f) yield break;
            yield return new WaitSeconds(marloCheckInterval);
            if (PublisherKitService.IsLoaded())
            {
                Log.Info("Kit initialized");
                LoadGameModules();
                loaderTween?.Kill();
                loaderBar.Value = 1f;
                Invoke(LoadGameplayScene, 1f);
                yield break;
            }
        }
    }

    private void LoadGameModules()
    {
        if (alreadyInitialized) return;
        alreadyInitialized = true;
        if (SceneObject.Find(AppControllerName) is not null) return;
        var app = new SceneObject(AppControllerName);
        SceneObject.DontDestroyOnLoad(app);
        app.AddComponent<GameMainModule>().ModuleInit();
    }

    private void LoadGameplayScene() => GameStateEvents.SendEnterGameplayStateEvent();

    private void OnFillComplete()
    {
        LoadGameModules();
        GameStateEvents.SendEnterGameplayStateEvent();
    }
}
