using Wormline.Engine;
using FPSPanel = Wormline.Framework.Diagnostics.FPSPanel;

namespace Wormline.Desktop;

/// <summary>A dark box behind the F3 frame-time panel, so its white text reads over a bright sky.</summary>
public sealed class OverlayBackdrop : Behaviour
{
    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    protected override void OnGui() =>
        Gui.Box(FPSPanel.PanelRect(Screen.Width, Screen.Height, Screen.SafeArea), Shade);
}
