using Wormline.Framework.Save;
using Wormline.Engine;

namespace Wormline.UI;

/// <summary>Keeps its canvas's text at the player's text size, read each frame so that a change on the options card
/// shows at once.</summary>
public sealed class PlayerTextSize : Behaviour
{
    [NonSerialized] Canvas? canvas;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    protected override void LateUpdate()
    {
        if (canvas is not null) canvas.TextScale = PlayerOptions.TextFactor;
    }

    /// <summary>Adds the follower to <paramref name="canvasObject"/>'s canvas.</summary>
    public static void Follow(SceneObject canvasObject)
    {
        var follower = canvasObject.AddComponent<PlayerTextSize>();
        follower.canvas ??= canvasObject.GetComponent<Canvas>();
    }
}
