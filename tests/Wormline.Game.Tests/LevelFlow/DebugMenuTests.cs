/*
 * Drives the debug menu through its real controls and checks what comes out: messages caught by
 * recorders, the static colour scheme index, and the state of the tutorial hand. The screens come
 * from FlowFixture.BuildScreens, so the slider range follows the fixture's level list. The panel
 * starts closed and ignores presses on its buttons until the show/hide button opens it, which is
 * why tests press that one first.
 */
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.WormVisuals;

namespace Wormline.Game.Tests.LevelFlow;

public class DebugMenuTests
{
    [Fact]
    public void Slider_spans_the_catalogue_and_load_sends_the_picked_index()
    {
        using var f = new FlowFixture();
        var debug = f.BuildScreens().debugMenu!;
        var slider = debug._setLevelSlider!;
        Assert.True(slider.WholeNumbers);
        Assert.Equal(0f, slider.MinValue);
        // The slider works in zero-based indices, so eight levels give a top value of 7, not 8.
        Assert.Equal(7f, slider.MaxValue);
        Assert.Equal("0", debug._minLevelText!.Text);
        Assert.Equal("7", debug._maxLevelText!.Text);
        var loadLabel = debug._setLevelButton!.GetComponentInChildren<TextLabel>(true)!;
        Assert.Equal("Load: 0", loadLabel.Text);

        var loads = new Recorder<LoadLevelMessage>(m => m.Level);
        debug._showHideButton!.Press();
        // With whole numbers on, 5.4 settles at 5, and both the label and the message carry that
        // settled value.
        slider.Value = 5.4f;
        Assert.Equal("Load: 5", loadLabel.Text);
        debug._setLevelButton.Press();
        Assert.Equal(new object?[] { 5 }, loads.Seen);
    }

    [Fact]
    public void A_one_level_catalogue_still_gives_a_usable_slider()
    {
        using var f = new FlowFixture(new MarloGameConfig { levelsList = "Only" });
        var debug = f.BuildScreens().debugMenu!;
        // One level makes both ends of the slider 0, an empty range that must still build without
        // failing.
        Assert.Equal(0f, debug._setLevelSlider!.MaxValue);
        // The closed panel's buttons do nothing.
        var loads = new Recorder<LoadLevelMessage>();
        debug._setLevelButton!.Press();
        Assert.Empty(loads.Seen);
        Assert.Equal("0", debug._maxLevelText!.Text);
    }

    [Fact]
    public void Next_and_previous_close_the_panel_they_were_pressed_in_and_send_their_command()
    {
        using var f = new FlowFixture();
        var debug = f.BuildScreens().debugMenu!;
        var next = new Recorder<LoadNextLevelMessage>();
        var previous = new Recorder<LoadPreviousLevelMessage>();
        debug._showHideButton!.Press();
        Assert.True(debug._panel!.ActiveSelf);
        debug._nextLevelButton!.Press();
        Assert.False(debug._panel.ActiveSelf);
        // Next has just closed the panel, so it must be opened again or the press on previous
        // would do nothing.
        debug._showHideButton.Press();
        debug._previousLevelButton!.Press();
        Assert.False(debug._panel.ActiveSelf);
        Assert.Single(next.Seen);
        Assert.Single(previous.Seen);
    }

    // schemes, index before, next?, index after
    [Theory]
    [InlineData(3, 2, true, 0)]
    [InlineData(3, 0, true, 1)]
    [InlineData(3, 0, false, 2)]
    [InlineData(3, 2, false, 1)]
    [InlineData(1, 0, true, 0)]
    public void Colour_schemes_wrap_at_both_ends_and_replay(int schemes, int before, bool forward, int after)
    {
        using var f = new FlowFixture();
        var switcher = new SceneObject("Switcher").AddComponent<ColorSchemeSwitcher>();
        // The number of schemes sets where the index wraps: with three, forward from 2 gives 0 and
        // back from 0 gives 2. With one scheme the index stays at 0, and a replay is still sent.
        switcher.schemes = Enumerable.Range(0, schemes).Select(_ => (ColorScheme?)new ColorScheme()).ToArray();
        var debug = f.BuildScreens().debugMenu!;
        var replays = new Recorder<ReplayLevelMessage>();
        try
        {
            // The index is static and outlives the screens, so the finally block puts it back to 0
            // even when an assertion fails, keeping other tests unaffected.
            ColorSchemeSwitcher.activeColorSchemeIndex = before;
            debug._showHideButton!.Press();
            (forward ? debug._nextColorScheme! : debug._prevColorScheme!).Press();
            Assert.Equal(after, ColorSchemeSwitcher.activeColorSchemeIndex);
            Assert.Single(replays.Seen);
        }
        finally { ColorSchemeSwitcher.activeColorSchemeIndex = 0; }
    }

    [Fact]
    public void The_hand_switch_shows_and_hides_the_tutorial_hand()
    {
        using var f = new FlowFixture();
        var screens = f.BuildScreens();
        var hand = screens.creativeHand!;
        screens.debugMenu!._tutorHandToogle!.IsOn = true;
        Assert.True(hand.SceneObject.ActiveSelf);
        // A quarter of a second lands in the middle of the fade, hence the loose range; after 0.55
        // seconds in total the alpha must be exactly 1.
        f.Host.RunFor(0.25f);
        Assert.InRange(hand.LayoutGroup!.Alpha, 0.05f, 0.95f);
        f.Host.RunFor(0.3f);
        Assert.Equal(1f, hand.LayoutGroup.Alpha);
        screens.debugMenu._tutorHandToogle.IsOn = false;
        f.Host.RunFor(0.6f);
        Assert.False(hand.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_menu_takes_no_part_in_transitions_and_is_inactive_without_the_flag()
    {
        using var f = new FlowFixture();
        var screens = f.BuildScreens(debugMenu: false);
        // Without the flag the menu object is still built, only inactive, so code that reaches for
        // debugMenu does not meet null.
        Assert.False(screens.debugMenu!.SceneObject.ActiveSelf);
        Assert.False(screens.debugMenu.GetActiveState());
        Assert.Null(screens.debugMenu.LayoutGroup);
    }
}
