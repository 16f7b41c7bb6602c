using Wormline.Engine;

namespace Wormline.Game.Content.Levels;

/// <summary>Marks a level that teaches something in play; the HUD looks for it (see <see cref="Game.UI.DragTutorial"/>).</summary>
public sealed class LevelTutorial : Behaviour
{
    public const string Drag = "drag";

    public string Kind = "";
}
