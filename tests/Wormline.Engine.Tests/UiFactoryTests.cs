/*
 * Builds a button, a toggle and a slider through UiFactory and works them with simulated pointer
 * input, so the parts the factory assembles are checked as a whole. Widgets are placed in
 * reference units but clicked in screen pixels, at 0.75 pixels per unit, which is why an offset of
 * 400 turns into 300 in the clicks.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class UiFactoryTests
{
    [Fact]
    public void BuiltWidgetsRespondToThePointer()
    {
        using var host = new HeadlessHost();
        var canvas = UiFactory.CreateCanvas("Canvas");
        var root = canvas.Transform;
        var button = UiFactory.CreateButton("Play", root, new Vector2(300, 100), "Play", Color.Blue);
        button.RectTransform().AnchoredPosition = new Vector2(0, 400);
        var toggle = UiFactory.CreateToggle("Sound", root, new Vector2(120, 60), Color.Gray, Color.White);
        var slider = UiFactory.CreateSlider("Level", root, new Vector2(400, 40), Color.Gray, Color.Green);
        slider.RectTransform().AnchoredPosition = new Vector2(0, -400);
        slider.MaxValue = 7; slider.WholeNumbers = true;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        void Click(float x, float y) { host.PointerDown(x, y); host.Step(); host.PointerUp(); host.Step(); }
        Click(270, 480 + 300);        // the button, through its label
        Click(270 + 20, 480);         // the toggle, through its thumb
        // x = 415 is 295/300 of the way along the track: 0.983 × 7 = 6.88, which rounds to 7.
        Click(120 + 295, 480 - 300);  // near the slider's right end, through its handle area
        Assert.Equal(1, clicks);
        Assert.True(toggle.IsOn);
        Assert.Equal(7f, slider.Value);
        var fill = slider.FillRect!;
        Assert.Equal(1f, fill.AnchorMax.X);
        Assert.Equal(300f, fill.ScreenRect.Width, 2);
    }
}

static class WidgetExtensions
{
    /// <summary>
    /// The cast throws for a component whose object carries a plain Transform.
    /// </summary>
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
