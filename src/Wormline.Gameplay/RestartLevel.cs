using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>A click target that reloads the play scene from scratch.</summary>
public sealed class RestartLevel : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e)
    {
        var scenes = World.Current?.Scenes;
        if (scenes is null) return;
        scenes.LoadSceneAsync(scenes.ActiveScene.Name);
    }
}
