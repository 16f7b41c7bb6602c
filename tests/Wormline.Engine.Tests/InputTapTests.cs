using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>A press and release that both fall between two frames still count: the frame after sees it down, the
/// one after that sees it up.</summary>
public class InputTapTests
{
    /// <summary>Held state from <see cref="InjectedInput"/>, plus taps queued for the next poll only.</summary>
    sealed class TappingInput : IInputSource
    {
        public readonly InjectedInput Held = new();
        public readonly List<RawContact> Taps = new();
        public readonly HashSet<Key> KeyTaps = new();

        public void Poll(List<RawContact> contacts, HashSet<Key> keysHeld, out Vector2 pointerPosition) =>
            Held.Poll(contacts, keysHeld, out pointerPosition);

        public void PollTaps(List<RawContact> taps, HashSet<Key> keysTapped)
        {
            taps.AddRange(Taps);
            keysTapped.UnionWith(KeyTaps);
            Taps.Clear();
            KeyTaps.Clear();
        }
    }

    [Fact]
    public void A_tap_between_frames_clicks_a_button_and_a_key_tap_is_pressed_for_one_frame()
    {
        using var ui = new UiFixture();
        var rec = UiFixture.ImageAt("button", ui.Root, 300, 300).SceneObject.AddComponent<PointerRecorder>();
        var input = new TappingInput();
        ui.Host.World.Input.Source = input;
        var state = ui.Host.World.Input;

        // The pointer rests where it tapped, as a mouse does.
        input.Held.MoveTo(270, 480);
        input.Taps.Add(new RawContact(0, new Vector2(270, 480)));
        input.KeyTaps.Add(Key.F3);
        ui.Host.Step();
        Assert.True(state.PointerDownThisFrame);
        Assert.True(state.GetKeyDown(Key.F3));
        ui.Host.Step();
        Assert.True(state.PointerUpThisFrame);
        Assert.True(state.GetKeyUp(Key.F3));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events);
    }

    [Fact]
    public void A_tap_of_a_finger_that_is_already_down_adds_nothing()
    {
        using var host = new HeadlessHost();
        var input = new TappingInput();
        host.World.Input.Source = input;
        input.Held.Press(100, 100);
        host.Step();
        input.Taps.Add(new RawContact(0, new Vector2(300, 300)));
        host.Step();
        var state = host.World.Input;
        Assert.False(state.PointerDownThisFrame);
        Assert.Equal(new Vector2(100, 100), state.PointerPosition);
        Assert.Single(state.Touches);
    }
}
