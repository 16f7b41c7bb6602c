/*
 * Checks the settings screen: its sound and vibration switches against the stored preferences, and
 * its hold on the game's time scale. Showing the screen sets Time.TimeScale to 0; resuming, going
 * home or a level failure must bring it back to 1. The tests drive the screen through layout
 * events, button presses and messages, and step the host only where the hide animation has to
 * finish.
 */
using Wormline.Framework.Events;
using Wormline.Framework.Messaging;
using Wormline.Framework.Save;
using Wormline.Messages;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.LevelFlow;

public class SettingsScreenTests
{
    /// <summary>
    /// Only 1 reads as on; a missing value defaults to on, and another number such as 2 reads as
    /// off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Sound_switch_starts_from_the_stored_value(int? stored, bool expectedOn)
    {
        // The value is written in the beforeModules callback so that it is already stored when the
        // screens are built.
        using var f = new FlowFixture(beforeModules: () => { if (stored is int v) Prefs.SetInt(SettingsLayout.SoundOnKey, v); });
        var settings = f.BuildScreens().settings!;
        Assert.Equal(expectedOn, settings.SoundsToggle!.IsOn);
        // Setting the initial state writes nothing back.
        Assert.Equal(stored.HasValue, Prefs.HasKey(SettingsLayout.SoundOnKey));
    }

    [Fact]
    public void Switches_store_at_once()
    {
        using var f = new FlowFixture();
        var settings = f.BuildScreens().settings!;
        settings.SoundsToggle!.IsOn = false;
        // The fallback of -1 tells a stored 0 apart from a key that was not written.
        Assert.Equal(0, Prefs.GetInt(SettingsLayout.SoundOnKey, -1));
        settings.SoundsToggle.IsOn = true;
        Assert.Equal(1, Prefs.GetInt(SettingsLayout.SoundOnKey, -1));

        Assert.True(settings.VibroToggle!.IsOn);
        settings.VibroToggle.IsOn = false;
        Assert.Equal(0, Prefs.GetInt(UserPrefsModule.VibroSaveKey, -1));
        Assert.False(UserPrefsModule.VibroEnabled);
    }

    [Fact]
    public void Showing_freezes_time_and_resuming_restores_it_once()
    {
        using var f = new FlowFixture();
        var settings = f.BuildScreens().settings!;
        Time.TimeScale = 1f;
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        Assert.Equal(0f, Time.TimeScale);
        // A second show while shown must not save the frozen 0.
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        f.Host.RunFor(0.6f);
        settings.ResumeButton!.Press();
        // Time runs again at the press itself, while the object goes inactive only after the hide
        // animation, hence the wait below.
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunFor(0.6f);
        Assert.False(settings.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Home_restores_time_before_the_reload_starts()
    {
        using var f = new FlowFixture();
        var settings = f.BuildScreens().settings!;
        // The recorder reads the time scale during delivery, so a replay message sent before the
        // restore would be noted as 0.
        var replays = new Recorder<ReplayLevelMessage>(() => Time.TimeScale);
        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        settings.HomeButton!.Press();
        Assert.Equal(new object?[] { 1f }, replays.Seen);
    }

    [Fact]
    public void A_failure_hides_the_open_screen_and_changes_nothing_when_hidden()
    {
        using var f = new FlowFixture();
        var settings = f.BuildScreens().settings!;
        // First failure: the screen is hidden, so it must neither appear nor touch the time scale.
        Messenger.Send<LevelFailedMessage>();
        f.Host.RunFor(0.6f);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        LayoutEvents.SendSetLayoutActiveEvent(Layouts.SETTINGS_LAYOUT, true);
        Messenger.Send<LevelFailedMessage>();
        // No step in between: the failure closes the screen and restores time while the message is
        // being delivered.
        Assert.False(settings.GetActiveState());
        Assert.Equal(1f, Time.TimeScale);
    }
}
