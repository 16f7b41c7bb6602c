using Wormline.Engine;

namespace Wormline.Framework.Diagnostics;

/// <summary>The smoothed frame time and frame rate in a small box at the bottom-left of the safe area, drawn in the
/// immediate GUI pass. The top belongs to the HUD (level pill, progress bar) and the result screens' titles, the
/// bottom centre to their buttons; the corner is free on every screen shape.</summary>
public sealed class FPSPanel : Behaviour
{
    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    readonly GuiStyle style = new() { Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1, 1, 1, 1) };

    /// <summary>The box behind the text: the corner lies over the scene, whose floor is often as pale as the text.</summary>
    public static readonly Color Backing = new(0.08f, 0.05f, 0.14f, 0.8f);

    // Real frame time: game time stands still while paused, and the frames (and their cost) go on.
    protected override void Update() => deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;

    protected override void OnGui()
    {
        style.FontSize = FontSize(Screen.Height);
        var rect = PanelRect(Screen.Width, Screen.Height, Screen.SafeArea);
        Gui.Box(rect, Backing);
        Gui.Label(rect, Text(deltaTime), style);
    }

    public static int FontSize(int screenHeight) => Math.Max(12, (int)MathF.Round(screenHeight * 0.022f));

    /// <summary>The panel's box in GUI pixels (origin top-left) for a screen and its safe area (origin bottom-left,
    /// as the screen reports it): wide enough for "100.0 ms (10 fps)" at the panel's font size.</summary>
    public static Rect PanelRect(int screenWidth, int screenHeight, Rect safeArea)
    {
        float font = FontSize(screenHeight);
        float width = MathF.Min(font * 10f, screenWidth), height = font * 1.6f, margin = font * 0.5f;
        float left = safeArea.X + margin;
        float top = screenHeight - safeArea.Y - margin - height;
        return new Rect(left, top, width, height);
    }

    /// <summary>The panel's text for a smoothed frame time of <paramref name="dt"/> seconds. Before a frame has been
    /// timed (or for a time too short to mean a rate) it says so rather than dividing by nothing; a rate is shown
    /// up to 9999 fps, so the text stays inside its box.</summary>
    public static string Text(float dt) => !(dt >= 1e-4f) || float.IsInfinity(dt)
        ? "-- ms (-- fps)"
        : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", MathF.Min(dt * 1000f, 9999f), 1f / dt);
}
