/*
 * Tests the options card on top of the pause screen, with real key and button input in a fixture
 * or a full game run. Open brings up the pause screen and then the card; tests press buttons or
 * tap keys and compare the captions, the live settings and the stored preferences. Waits of 0.6 s
 * let a screen finish its fade before its state is read or the next key is sent. The last test
 * runs the game twice to compare the colours drawn with and without the high-contrast look.
 */
using Wormline.Framework.Events;
using Wormline.Framework.Save;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The options card over the pause screen: every choice stored at once, the keys remapped by pressing them.</summary>
public class OptionsCardTests
{
    /// <summary>
    /// Hands the fixture over still open, so the caller has to dispose it, which the tests do with
    /// a using on the returned value.
    /// </summary>
    static (FlowFixture f, SettingsLayout pause, OptionsLayout options) Open()
    {
        var f = new FlowFixture();
        var screens = f.BuildScreens();
        // Starts from running time, so the 0 seen while paused and the 1 seen after closing both
        // come from the pause screen.
        Time.TimeScale = 1f;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        f.Host.RunFor(0.6f);
        screens.settings!.OptionsButton!.Press();
        f.Host.RunFor(0.6f);
        return (f, screens.settings, screens.options!);
    }

    static string Caption(Button b) => b.SceneObject.GetComponentInChildren<TextLabel>()!.Text;

    [Fact]
    public void The_card_opens_over_the_paused_game_and_each_choice_is_stored_and_shown_at_once()
    {
        var (f, pause, options) = Open();
        using var _ = f;
        Assert.True(options.GetActiveState());
        Assert.True(pause.GetActiveState());
        // The game stays frozen under the card, and the card still opened, so its fade does not
        // depend on scaled time.
        Assert.Equal(0f, Time.TimeScale);

        Assert.Equal("Hold", Caption(options.StretchModeButton!));
        options.StretchModeButton!.Press();
        Assert.Equal(StretchMode.Toggle, PlayerOptions.StretchMode);
        Assert.Equal("Toggle", Caption(options.StretchModeButton));

        options.ReducedMotionToggle!.IsOn = true;
        Assert.Equal(1, Prefs.GetInt(PlayerOptions.ReducedMotionKey));

        var sizes = new List<string>();
        // The sizes form a ring starting from 100%: three presses give 125%, 150% and then 100%
        // again, which is also the value left in the store.
        for (int i = 0; i < 3; i++) { options.TextSizeButton!.Press(); sizes.Add(Caption(options.TextSizeButton)); }
        Assert.Equal(new[] { "125%", "150%", "100%" }, sizes);
        Assert.Equal(100, Prefs.GetInt(PlayerOptions.TextScaleKey));

        // Escape closes the card first, then the pause screen.
        f.Host.KeyDown(Key.Escape); f.Host.Step(1); f.Host.KeyUp(Key.Escape); f.Host.RunFor(0.6f);
        Assert.False(options.GetActiveState());
        Assert.True(pause.GetActiveState());
        // With the card gone the second Escape reaches the pause screen, and closing that sets
        // time running again.
        f.Host.KeyDown(Key.Escape); f.Host.Step(1); f.Host.KeyUp(Key.Escape); f.Host.RunFor(0.6f);
        Assert.False(pause.GetActiveState());
        Assert.Equal(1f, Time.TimeScale);
    }

    static void Tap(FlowFixture f, Key key) => f.Tap(key);

    [Fact]
    public void A_key_button_takes_the_next_key_refuses_a_clash_and_escape_keeps_the_old_key_without_closing_anything()
    {
        var (f, pause, options) = Open();
        using var _ = f;
        var stretch = options.KeyButtons[GameAction.Stretch];
        stretch.Press();
        // The caption changes to the waiting text as soon as the button is pressed; the next key
        // tapped is the answer.
        Assert.Equal(OptionsLayout.WaitingText, Caption(stretch));
        Tap(f, Key.Z);
        Assert.Equal("Z", Caption(stretch));
        // The new key replaces the action's whole list of keys instead of joining it.
        Assert.Equal(new[] { Key.Z }, KeyMap.Current.KeysOf(GameAction.Stretch));
        Assert.Contains("Stretch=Z", Prefs.GetString(PlayerOptions.KeyMapKey));

        options.KeyButtons[GameAction.SteerLeft].Press();
        Tap(f, Key.Z);
        // Z now belongs to Stretch, so the press is refused with a message naming the owner, and
        // SteerLeft keeps both of its keys.
        Assert.Contains("already Stretch", options.StatusText!.Text);
        Assert.Equal(new[] { Key.A, Key.Left }, KeyMap.Current.KeysOf(GameAction.SteerLeft));

        options.KeyButtons[GameAction.Confirm].Press();
        Tap(f, Key.Escape);
        // Escape ends the wait without being assigned, so Confirm keeps Enter and Space.
        Assert.Equal(new[] { Key.Enter, Key.Space }, KeyMap.Current.KeysOf(GameAction.Confirm));
        Assert.True(options.GetActiveState(), "the Escape that ended the wait also closed the card");

        // Pause may take Escape's place, and Escape is what it waits for then.
        options.KeyButtons[GameAction.Pause].Press();
        Tap(f, Key.P);
        f.Host.RunFor(0.6f);
        Assert.True(pause.GetActiveState(), "the key given to Pause acted on the pause screen in the same press");
        // The new map also reaches the input bindings: P takes Escape's place under Cancel, and
        // the gamepad button stays.
        Assert.Equal(new[] { Key.P, Key.GamepadStart }, f.Host.World.Input.Bindings.Buttons["Cancel"]);

        options.ResetKeysButton!.Press();
        Assert.True(KeyMap.Current.IsDefault);
        // Resetting removes the stored entry instead of writing the default map into it.
        Assert.False(Prefs.HasKey(PlayerOptions.KeyMapKey));
    }

    [Fact]
    public void Stored_options_come_back_in_the_next_game()
    {
        string folder;
        using (var first = new GameRun())
        {
            first.AwaitProcess();
            PlayerOptions.StretchMode = StretchMode.Toggle;
            PlayerOptions.ReducedMotion = true;
            PlayerOptions.TextScale = 150;
            KeyMap.Store(KeyMap.Default.With(GameAction.Stretch, Key.Z));
            folder = first.Data.Path;
            // Opens a second store on the same folder while the game is still running, so the
            // values can only come from the file. Each choice must therefore be written out when
            // it is made, without waiting for the game to close.
            var store = FilePrefsStore.InFolder(folder);
            Assert.Equal(1, store.GetInt(PlayerOptions.StretchModeKey));
            Assert.Equal(1, store.GetInt(PlayerOptions.ReducedMotionKey));
            Assert.Equal(150, store.GetInt(PlayerOptions.TextScaleKey));
            Assert.Contains("Stretch=Z", store.GetString(PlayerOptions.KeyMapKey));
        }
        Wormline.Game.Startup.CoreStatics.ResetAll();
    }

    [Fact]
    public void The_card_works_from_the_keys_alone_and_closing_it_gives_the_focus_back_to_its_button()
    {
        var f = new FlowFixture();
        using var _ = f;
        var screens = f.BuildScreens();
        Time.TimeScale = 1f;
        var focus = UiSystem.For(f.Host.World).Focus;
        Tap(f, Key.Escape);
        f.Host.RunFor(0.6f);
        var pause = screens.settings!;
        var options = screens.options!;
        Assert.True(pause.GetActiveState());
        // Up the pause card from Resume, row by row, to the Options button in its header.
        for (int i = 0; i < 10 && focus.Focused != pause.OptionsButton; i++) Tap(f, Key.Up);
        // The loop gives up after ten taps, so this is the check that the button was really
        // reached.
        Assert.Same(pause.OptionsButton, focus.Focused);
        Tap(f, Key.Enter);
        f.Host.RunFor(0.6f);
        Assert.True(options.GetActiveState());
        // Opening the card moves the focus to its first choice, so Enter acts on it without any
        // arrow key.
        Assert.Same(options.StretchModeButton, focus.Focused);
        Tap(f, Key.Enter);
        Assert.Equal(StretchMode.Toggle, PlayerOptions.StretchMode);

        // Enter on a key button starts the wait; it is not taken as the answer, and the next key is.
        while (focus.Focused != options.KeyButtons[GameAction.Stretch]) Tap(f, Key.Down);
        Tap(f, Key.Enter);
        // Still waiting after the whole tap, so the Enter that started the wait was not also taken
        // as its answer.
        Assert.Equal(GameAction.Stretch, options.WaitingFor);
        Tap(f, Key.Down); // waiting, the arrows are keys to take, not moves
        Assert.Equal(new[] { Key.Down }, KeyMap.Current.KeysOf(GameAction.Stretch));
        // The arrow was consumed as a key, so the focus has not moved to the next button.
        Assert.Same(options.KeyButtons[GameAction.Stretch], focus.Focused);

        Tap(f, Key.Escape);
        f.Host.RunFor(0.6f);
        Assert.False(options.GetActiveState());
        Assert.True(pause.GetActiveState());
        // Closing the card returns the focus to where it was opened from, so the keys keep working
        // on the pause screen.
        Assert.Same(pause.OptionsButton, focus.Focused);
        Tap(f, Key.Escape);
        f.Host.RunFor(0.6f);
        Assert.False(pause.GetActiveState());
    }

    /// <summary>The colour the first started piece of <paramref name="slot"/> is drawn with.</summary>
    static Color Drawn(Wormline.WormVisuals.MaterialType slot)
    {
        // Slots and materials run in parallel: the position of the slot in _types is also its
        // index in SharedMaterials. First throws if no piece uses the slot.
        var applier = SceneObject.FindAll<Wormline.WormVisuals.ColorSchemeApplier>().First(a => a._types.Contains(slot));
        return applier._meshRenderer!.SharedMaterials[applier._types.IndexOf(slot)].Color;
    }

    [Fact]
    public void The_high_contrast_look_replaces_the_levels_colours_at_once_and_from_the_start_of_the_next_level()
    {
        using (var run = new GameRun())
        {
            run.AwaitProcess();
            run.Host.Step(5);
            var floor = Wormline.WormVisuals.MaterialType.MATERIAL_FLOOR1;
            var own = Drawn(floor);
            var contrast = global::Wormline.Game.Art.ColorSchemes.HighContrast.Slots[floor];
            // Guards the checks below: if the level's own colour equalled the contrast colour, the
            // switch would prove nothing.
            Assert.NotEqual(contrast, own);
            var options = SceneObject.FindFirst<OptionsLayout>(includeInactive: true)!;
            options.HighContrastToggle!.IsOn = true;
            Assert.Equal(1, Prefs.GetInt(PlayerOptions.HighContrastKey));
            // No frame is stepped after the toggle, so the pieces have to be recoloured within the
            // setter call.
            Assert.Equal(contrast, Drawn(floor));
            Assert.Equal(Wormline.WormVisuals.ColorSchemeSwitcher.HighContrastIndex, Wormline.WormVisuals.ColorSchemeSwitcher.Instance!.CurrentSchemeIndex);
            options.HighContrastToggle.IsOn = false;
            // The level's own colour comes back, so the look covers it without losing it.
            Assert.Equal(own, Drawn(floor));
        }
        // Clears the static state between the two runs, so the second takes its look from the
        // stored preference.
        Wormline.Game.Startup.CoreStatics.ResetAll();
        // The preference is in the store before the game starts and the toggle is not touched, so
        // the colour has to be applied on start-up.
        using (var next = new GameRun(storedPrefs: p => p.SetInt(PlayerOptions.HighContrastKey, 1)))
        {
            next.AwaitProcess();
            next.Host.Step(5);
            var floor2 = Wormline.WormVisuals.MaterialType.MATERIAL_FLOOR2;
            Assert.Equal(global::Wormline.Game.Art.ColorSchemes.HighContrast.Slots[floor2], Drawn(floor2));
        }
        Wormline.Game.Startup.CoreStatics.ResetAll();
    }
}
