/*
 * Checks that the pause card's two volume sliders, their percent texts and the stored numbers
 * agree, and that keys and a gamepad can work them. Each test starts from Open, which makes the
 * fixture, stores the volumes, builds the screens and opens the card, in that order. Prefs and
 * Time are reached through static calls, so a test works on what Open set up and disposes the
 * returned fixture at its end.
 */
using Wormline.Framework.Events;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>The pause card's music and effects sliders: what is stored is shown, moving one stores it at once, and
/// the keys and a gamepad reach and move them.</summary>
public class VolumeSlidersTests
{
    /// <summary>
    /// A null volume leaves its key unwritten, so the slider shows its default; 0 is written as a
    /// real value.
    /// </summary>
    static (FlowFixture f, SettingsLayout pause, VolumeSliders sliders) Open(int? music = null, int? effects = null)
    {
        var f = new FlowFixture();
        if (music is int m) Prefs.SetInt(SettingsLayout.MusicVolumeKey, m);
        if (effects is int e) Prefs.SetInt(SettingsLayout.EffectsVolumeKey, e);
        var screens = f.BuildScreens();
        Time.TimeScale = 1f;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        // The card gets 0.6 s to open before a slider is read or a key pressed.
        f.Host.RunFor(0.6f);
        var sliders = screens.settings!.SceneObject.GetComponentInChildren<VolumeSliders>(includeInactive: true)!;
        return (f, screens.settings, sliders);
    }

    [Theory]
    [InlineData(null, null, 100, 100)]
    [InlineData(40, 0, 40, 0)]
    // A stored value out of range is shown at the nearest end, as the sound plays it.
    [InlineData(250, -5, 100, 0)]
    public void The_sliders_show_what_is_stored(int? music, int? effects, int shownMusic, int shownEffects)
    {
        var (f, _, sliders) = Open(music, effects);
        using var _ = f;
        // The slider's value is cut to a whole number here, while the text below must match to the
        // character, such as "40%".
        Assert.Equal((shownMusic, shownEffects), ((int)sliders.Music!.Value, (int)sliders.Effects!.Value));
        Assert.Equal($"{shownMusic}%", sliders.MusicText!.Text);
        Assert.Equal($"{shownEffects}%", sliders.EffectsText!.Text);
    }

    [Fact]
    public void The_keys_and_a_gamepad_reach_both_sliders_and_each_step_is_stored_at_once()
    {
        var (f, pause, sliders) = Open(music: 50);
        using var _ = f;
        var focus = UiSystem.For(f.Host.World).Focus;
        Assert.Contains(sliders.Music!, focus.Reachable);
        Assert.Contains(sliders.Effects!, focus.Reachable);
        Assert.True(focus.Focus(sliders.Music!));

        f.Tap(Key.Tab); // the first key only shows where the focus is
        f.Tap(Key.Right);
        // One step is 10: 50 goes to 60 here, and two steps left then give 40.
        Assert.Equal(60, Prefs.GetInt(SettingsLayout.MusicVolumeKey));
        Assert.Equal("60%", sliders.MusicText!.Text);
        f.Tap(Key.GamepadLeft);
        f.Tap(Key.GamepadLeft);
        Assert.Equal(40, Prefs.GetInt(SettingsLayout.MusicVolumeKey));

        // Down from the music slider is the effects slider, below it.
        f.Tap(Key.Down);
        Assert.Same(sliders.Effects, focus.Focused);
        // Nothing was stored for the effects, so they start at 100 and ten steps reach 0; the two
        // further taps show that the value stops there.
        for (int i = 0; i < 12; i++) f.Tap(Key.Left);
        Assert.Equal(0, Prefs.GetInt(SettingsLayout.EffectsVolumeKey));
        Assert.True(pause.GetActiveState(), "moving a slider closed the pause screen");
    }

    [Fact]
    public void The_sliders_sit_between_the_sound_switch_and_what_was_below_it_and_all_of_them_stay_on_the_card()
    {
        var (f, pause, sliders) = Open();
        using var _ = f;
        var card = (RectTransform)pause.SceneObject.Transform.Find("Card")!;
        var sound = (RectTransform)card.Find("SoundRow")!;
        var vibro = (RectTransform)card.Find("VibrationRow")!;
        var music = ((RectTransform)sliders.Music!.Transform).ScreenRect;
        var effects = ((RectTransform)sliders.Effects!.Transform).ScreenRect;
        // Y grows upwards and marks a rectangle's lower edge, so Y + Height is its top. Each row's
        // lower edge must clear the top of the next one down.
        Assert.True(sound.ScreenRect.Y > music.Y + music.Height, "the music slider is not under the sound switch");
        Assert.True(music.Y > effects.Y + effects.Height, "the effects slider is not under the music slider");
        Assert.True(effects.Y > vibro.ScreenRect.Y + vibro.ScreenRect.Height, "the vibration switch was not moved below the sliders");
        var inside = card.ScreenRect;
        for (int i = 0; i < card.ChildCount; i++)
        {
            var r = ((RectTransform)card.GetChild(i)).ScreenRect;
            // One unit of slack on each side absorbs rounding in the layout.
            Assert.True(r.X >= inside.X - 1 && r.Y >= inside.Y - 1 && r.X + r.Width <= inside.X + inside.Width + 1 && r.Y + r.Height <= inside.Y + inside.Height + 1,
                $"{card.GetChild(i).SceneObject.Name} leaves the card");
        }
    }
}
