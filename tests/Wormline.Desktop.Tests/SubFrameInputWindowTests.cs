using Wormline.Quality.Tests;
using System.Numerics;
using Wormline.Engine;
using Xunit.Abstractions;
using Color = Wormline.Engine.Color;

namespace Wormline.Desktop.Tests;

/// <summary>A click or key tap that starts and ends between two frames of the real window still reaches the game.
/// The input is sent to the window's display by xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class SubFrameInputWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        [NonSerialized] public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    /// <summary>A camera and one button that fills the window, counting its clicks.</summary>
    static ClickCounter WholeWindowButton()
    {
        TestScenes.AddCamera(new Vector3(0, 0, -10), new Color(0.1f, 0.1f, 0.1f));
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var rt = (RectTransform)SceneObject.Create<RectTransform>("Button", canvas.Transform).Transform;
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        rt.SceneObject.AddComponent<Image>().Color = Color.Red;
        return rt.SceneObject.AddComponent<ClickCounter>();
    }

    [SkippableFact]
    public void A_click_shorter_than_a_frame_presses_a_button_and_a_quick_key_tap_is_seen()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(Xdotool.Available(), Xdotool.Missing);
        ClickCounter? button = null;
        bool sawF3 = false;
        OwnedProcess? sender = null;
        try
        {
            runner.Render(output, 300, 400, _ => button = WholeWindowButton(), frames: 300, beforeFrame: (world, f) =>
            {
                sawF3 |= world.Input.GetKeyDown(Key.F3);
                // Down and up 5 ms apart, well inside one 60 Hz frame, three times 0.3 s apart; then a key tap with no time
                // between its down and up. Each must land once, whether it falls in the wait between frames or in a
                // frame's own work.
                if (f == 30) sender = Xdotool.Send("windowfocus --sync mousemove --window %1 150 200 " +
                    string.Join(" sleep 0.3 ", Enumerable.Repeat("mousedown 1 sleep 0.005 mouseup 1", 3)) + " sleep 0.3 key F3");
            });
            Assert.NotNull(sender);
            sender!.WaitForExit(10000);
            output.WriteLine(sender.Stderr);
            output.WriteLine($"{button!.Clicks} of 3 quick clicks landed");
            Assert.Equal(3, button.Clicks);
            Assert.True(sawF3, "the F3 tap was not seen");
        }
        finally { sender?.Dispose(); }
    }

    [SkippableFact]
    public void Clicks_and_a_key_tap_that_fall_wholly_inside_slow_frames_all_land_once()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(Xdotool.Available(), Xdotool.Missing);
        ClickCounter? button = null;
        OwnedProcess? sender = null;
        int f3Downs = 0;
        const int clicks = 6;
        try
        {
            runner.Render(output, 300, 400, _ => button = WholeWindowButton(), frames: 150, beforeFrame: (world, f) =>
            {
                // Each frame's own work takes 40 ms, so there is no wait between frames in which events are polled: a
                // 5 ms click almost always begins and ends between two of the window's event polls.
                Thread.Sleep(40);
                if (world.Input.GetKeyDown(Key.F3)) f3Downs++;
                if (f == 20) sender = Xdotool.Send("windowfocus --sync mousemove --window %1 150 200 sleep 0.2 " +
                    string.Join(" sleep 0.25 ", Enumerable.Repeat("mousedown 1 sleep 0.005 mouseup 1", clicks)) + " sleep 0.25 key F3");
            });
            Assert.NotNull(sender);
            Assert.True(sender!.WaitForExit(10000), "xdotool did not finish");
            output.WriteLine(sender.Stderr);
            output.WriteLine($"{button!.Clicks} of {clicks} quick clicks landed");
            Assert.Equal(clicks, button.Clicks);
            Assert.Equal(1, f3Downs);
        }
        finally { sender?.Dispose(); }
    }
}
