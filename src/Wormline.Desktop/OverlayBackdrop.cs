using Wormline.Engine;

namespace Wormline.Desktop;

/// <summary>A dark strip behind the F3 frame-time panel, so its white text reads over a bright sky.</summary>
public sealed class OverlayBackdrop : Behaviour
{
    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    protected override void OnGui() => Gui.Box(new Rect(0, 0, Screen.Width, Screen.Height * 0.05f), Shade);
}
