/*
 * Covers the stored key and value layer and the sound and vibration switches built on it. Each
 * test opens a CoreFixture, works through the static SaveModule, UserPrefsModule and Prefs, and
 * checks the stored values or the count of failed assertions. Because those entry points are
 * static, the fixture has to be open before the first call and disposed before another one starts.
 */
using Wormline.Framework.Save;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

public class CoreSettingsTests
{
    [Fact]
    public void A_save_without_overwrite_writes_only_a_first_value()
    {
        using var f = new CoreFixture();
        // The false argument forbids overwriting: 5 goes in because the key is absent, 7 is then
        // dropped, and only the later call with true replaces it.
        SaveModule.SaveInt("k", 5, false);
        SaveModule.SaveInt("k", 7, false);
        Assert.Equal(5, SaveModule.GetInt("k"));
        SaveModule.SaveInt("k", 7, true);
        Assert.Equal(7, SaveModule.GetInt("k"));

        SaveModule.SaveString("s", "first", false);
        SaveModule.SaveString("s", "second", false);
        SaveModule.SaveFloat("f", 1.5f, false);
        SaveModule.SaveFloat("f", 2.5f, false);
        Assert.Equal(("first", 1.5f), (SaveModule.GetString("s"), SaveModule.GetFloat("f")));
        Assert.Equal(0, f.Logger.FailedAssertions);
    }

    [Fact]
    public void Reading_a_missing_key_fails_the_assertion_and_gives_the_store_default()
    {
        using var f = new CoreFixture();
        // Each of the three reads fails one assertion and still returns a value, hence the count
        // of 3 below.
        Assert.Equal((0, 0f, ""), (SaveModule.GetInt("none"), SaveModule.GetFloat("none"), SaveModule.GetString("none")));
        Assert.Equal(3, f.Logger.FailedAssertions);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void The_stored_vibration_switch_reads_as_on_unless_zero(int? stored, bool expected)
    {
        using var f = new CoreFixture();
        // The null row writes nothing, so it tests the default for an absent key. The switch must
        // be stored before ModuleInit for the start-up read to find it.
        if (stored is int v) Prefs.SetInt(UserPrefsModule.VibroSaveKey, v);
        new UserPrefsModule().ModuleInit();
        Assert.Equal(expected, UserPrefsModule.VibroEnabled);
        Assert.True(UserPrefsModule.SoundEnabled);
    }

    [Fact]
    public void Switching_vibration_off_is_stored_at_once_and_the_next_run_starts_with_it_off()
    {
        // The folder outlives both fixtures, so the second one reads the file the first one left,
        // as a new run would.
        using var data = new TempDir();
        using (var f = new CoreFixture())
        {
            Prefs.InstallFile(f.Host.World, data.Path);
            new UserPrefsModule().ModuleInit();
            UserPrefsModule.VibroEnabled = false;
            UserPrefsModule.SoundEnabled = false;
            // Read inside the first fixture, so the value must reach the file when the switch is
            // set and not at disposal.
            Assert.Contains("\"User.Prefs.Vibro\": 0", File.ReadAllText(data.File(Prefs.FileName)));
        }
        using (var f = new CoreFixture())
        {
            Prefs.InstallFile(f.Host.World, data.Path);
            new UserPrefsModule().ModuleInit();
            Assert.False(UserPrefsModule.VibroEnabled);
            Assert.False(UserPrefsModule.SoundEnabled);
        }
    }

    [Fact]
    public void The_switches_read_and_write_the_store_before_start_up()
    {
        using var f = new CoreFixture();
        Assert.True(UserPrefsModule.VibroEnabled);
        UserPrefsModule.VibroEnabled = false;
        // The fallback here is 1, so a result of 0 can only come from the store. ModuleInit is
        // never called in this test.
        Assert.Equal(0, Prefs.GetInt(UserPrefsModule.VibroSaveKey, 1));
        Assert.False(UserPrefsModule.VibroEnabled);
    }
}
