using Wormline.Engine;

namespace Wormline.Game.Diagnostics;

/// <summary>The smoothed frame time and frame rate across the top of the screen, drawn in the immediate GUI pass.</summary>
public sealed class FPSPanel : Behaviour
{
    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    readonly GuiStyle style = new() { Alignment = TextAnchor.UpperCenter, TextColor = new Color(1, 1, 1, 1) };

    protected override void Update() => deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        int w = Screen.Width, h = Screen.Height;
        style.FontSize = (int)(h * 0.025f);
        Gui.Label(new Rect(0, 0, w, h * 0.05f), Text(deltaTime), style);
    }

    /// <summary>The panel's text for a smoothed frame time of <paramref name="dt"/> seconds.</summary>
    public static string Text(float dt) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, 1f / dt);
}
