using Wormline.Framework;
namespace Wormline.Framework.Scenes;

/// <summary>A scene loader with transition hooks, for games that want a transition screen around scene changes.</summary>
[QualifiedName("Core.Scenes.BaseSceneLoader")]
public class BaseSceneLoader : BaseController
{
    public bool IsLoaded { get; private set; }

    protected SceneTransitionView? sceneTransitionView;

    public virtual void SceneTransitionIn()
    {
        IsLoaded = true;
        sceneTransitionView?.PlayTransitionInAnimation();
    }

    /// <summary>Without a view the action runs at once; with one, the view runs it when its animation ends.</summary>
    public virtual void SceneTransitionOut(Action onComplete)
    {
        IsLoaded = false;
        if (sceneTransitionView is not null) sceneTransitionView.PlayTransitionOutAnimation(onComplete);
        else onComplete?.Invoke();
    }
}

[QualifiedName("Core.Scenes.GameplaySceneLoader")]
public class GameplaySceneLoader : BaseSceneLoader
{
    public override void SceneTransitionIn() => base.SceneTransitionIn();
}

[QualifiedName("Core.Scenes.MainMenuSceneLoader")]
public class MainMenuSceneLoader : BaseSceneLoader
{
    public override void SceneTransitionIn() => base.SceneTransitionIn();
}

[QualifiedName("Core.Scenes.SplashSceneLoader")]
public class SplashSceneLoader : BaseSceneLoader { }

/// <summary>The view that plays a scene transition; this framework's view shows nothing.</summary>
[QualifiedName("Core.Scenes.SceneTransitionView")]
public class SceneTransitionView : BaseMonoController
{
    public override void ControllerInit() => base.ControllerInit();
    public void PlayTransitionInAnimation() { }
    public void PlayTransitionOutAnimation(Action onComplete) { }
}

/// <summary>A placeholder component for scenes that carry a transition.</summary>
public class SceneTransitionController : Wormline.Engine.Behaviour { }
