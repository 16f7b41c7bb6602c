using System.Diagnostics;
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

    static bool HaveXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(5000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    // One xdotool run: the window found by its title, then the commands.
    static Process Xdotool(string commands) => Process.Start(new ProcessStartInfo("bash",
        $"-c \"xdotool search --sync --name '^{DesktopWindow.Title}$' {commands}\"") { RedirectStandardOutput = true, RedirectStandardError = true })!;

    [SkippableFact]
    public void A_click_shorter_than_a_frame_presses_a_button_and_a_quick_key_tap_is_seen()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        Skip.IfNot(HaveXdotool(), "xdotool is not installed (apt-get install xdotool); .ci/run installs it");
        ClickCounter? button = null;
        bool sawF3 = false;
        Process? sender = null;
        runner.Render(output, 300, 400, _ =>
        {
            TestScenes.AddCamera(new Vector3(0, 0, -10), new Color(0.1f, 0.1f, 0.1f));
            var canvas = SceneObject.Create<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            var rt = (RectTransform)SceneObject.Create<RectTransform>("Button", canvas.Transform).Transform;
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
            rt.SceneObject.AddComponent<Image>().Color = Color.Red;
            button = rt.SceneObject.AddComponent<ClickCounter>();
        }, frames: 300, beforeFrame: (world, f) =>
        {
            sawF3 |= world.Input.GetKeyDown(Key.F3);
            // Down and up 5 ms apart, well inside one 60 Hz frame, three times 0.3 s apart; then a key tap with no time
            // between its down and up. The window takes events in about every millisecond of its wait between
            // frames, so a click that falls wholly inside a frame's own work is still lost on a busy machine: one of
            // the three must land, and none may count twice.
            if (f == 30) sender = Xdotool("windowfocus --sync mousemove --window %1 150 200 " +
                string.Join(" sleep 0.3 ", Enumerable.Repeat("mousedown 1 sleep 0.005 mouseup 1", 3)) + " sleep 0.3 key F3");
        });
        Assert.NotNull(sender);
        sender!.WaitForExit(10000);
        output.WriteLine(sender.StandardError.ReadToEnd());
        output.WriteLine($"{button!.Clicks} of 3 quick clicks landed");
        Assert.InRange(button.Clicks, 1, 3);
        Assert.True(sawF3, "the F3 tap was not seen");
    }
}
