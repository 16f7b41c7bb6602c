using Wormline.Engine;

namespace Wormline.LevelFlow;

/// <summary>Marks a level that teaches something in play; the HUD looks for it (the drag tutorial `DragTutorial` and the candy
/// tutorial `CandyTutorial`, both in Wormline.UI).</summary>
public sealed class LevelTutorial : Behaviour
{
    public const string Drag = "drag";
    public const string Candy = "candy";

    public string Kind = "";
}
