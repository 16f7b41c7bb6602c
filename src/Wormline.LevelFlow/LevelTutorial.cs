using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>Marks a level that teaches something in play; the HUD looks for it (the drag tutorial, `DragTutorial` in Wormline.UI).</summary>
public sealed class LevelTutorial : Behaviour
{
    public const string Drag = "drag";

    public string Kind = "";
}
