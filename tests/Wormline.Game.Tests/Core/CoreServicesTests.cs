using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.Core;

/// <summary>
/// Using declarations are disposed in reverse order, so in these tests the host goes first, then
/// the log capture, and the temporary folder last, once nothing in the world can still use a file
/// in it.
/// </summary>
public class CoreServicesTests
{
    [Fact]
    public void Progress_rises_on_real_time_and_the_configuration_arrives_when_ready()
    {
        using var data = new TempDir();
        File.WriteAllText(data.File("remote-config.json"), "{\"game_settings\": {\"levelsList\": \"A, B\", \"levelsLoopFrom\": 2}}");
        using var host = new HeadlessHost(frameTime: 0.1f);
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { RemoteConfigPath = data.File("remote-config.json") });
        host.World.InputSystems.Add(kit);
        // With scaled time stopped, progress can only come from the real clock.
        host.World.Time.TimeScale = 0f;

        // Two frames of 0.1 s give 0.2 s and a progress of 0.4, so the default initialization
        // lasts 0.5 s. Until it is complete the settings still show the defaults, although the
        // file already exists.
        host.Step(2);
        Assert.Equal(0.4f, kit.InitializationProgress, 3);
        Assert.Equal(MarloGameConfig.DefaultLevelsList, kit.GameSettings.levelsList);
        // Three more frames reach 0.5 s, where progress is 1 and both values of the file appear
        // together.
        host.Step(3);
        Assert.Equal(1f, kit.InitializationProgress);
        Assert.Equal(("A, B", 2), (kit.GameSettings.levelsList, kit.GameSettings.levelsLoopFrom));
    }

    /// <summary>
    /// Each row breaks the file at a different depth: syntax, top level, the section, then single
    /// fields. Positions count from 1, so 0 is rejected although it is a whole number, and 2.5 and
    /// the text "4" are rejected as not whole.
    /// </summary>
    [Theory]
    [InlineData("{\"game_settings\": {\"levelsList\": \"A\"", "is not valid JSON")]
    [InlineData("[1, 2]", "the top level is not a JSON object")]
    [InlineData("{\"other\": 1}", "has no \"game_settings\" object")]
    [InlineData("{\"game_settings\": 3}", "\"game_settings\" is not a JSON object")]
    [InlineData("{\"game_settings\": {\"levelsList\": 5}}", "\"game_settings.levelsList\" is not a string")]
    [InlineData("{\"game_settings\": {\"levelsList\": \"A\", \"levelsLoopFrom\": \"4\"}}", "\"game_settings.levelsLoopFrom\" is not a whole number")]
    [InlineData("{\"game_settings\": {\"levelsList\": \"A\", \"levelsLoopFrom\": 2.5}}", "\"game_settings.levelsLoopFrom\" is not a whole number")]
    [InlineData("{\"game_settings\": {\"levelsList\": \"A\", \"levelsLoopFrom\": 0}}", "\"game_settings.levelsLoopFrom\" is 0, below the first position 1")]
    public void A_bad_configuration_keeps_every_default_and_writes_one_error_naming_the_file(string json, string problem)
    {
        using var data = new TempDir();
        var path = data.File("remote-config.json");
        File.WriteAllText(path, json);
        using var console = Log.CaptureThread();
        using var host = new HeadlessHost();
        // An initialization time of 0 makes the kit ready without a single host step.
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, RemoteConfigPath = path });
        Assert.Equal(1f, kit.InitializationProgress);

        // A configuration is taken whole or not at all. In the rows where only levelsLoopFrom is
        // bad, the list "A" is valid and is still dropped for the default.
        Assert.Equal(MarloGameConfig.DefaultLevelsList, kit.GameSettings.levelsList);
        Assert.Equal(1, kit.GameSettings.levelsLoopFrom);
        // Single also fails on a second error, so one bad file must give exactly one message,
        // holding both the path and the problem.
        var error = Assert.Single(console.Errors);
        Assert.Contains(path, error);
        Assert.Contains(problem, error);
    }

    // The game's own list ships beside its levels; a configuration in the data folder (a server's) or one named on the
    // command line comes first, and a named one that is missing is reported rather than quietly replaced.
    [Theory]
    [InlineData(false, false, true, "S1, S2", 0)]
    [InlineData(true, false, true, "D", 0)]
    [InlineData(false, true, true, null, 1)]
    [InlineData(false, false, false, null, 0)]
    public void The_shipped_configuration_arrives_only_when_no_other_is_there(bool dataFile, bool named, bool shipped, string? list, int errors)
    {
        using var data = new TempDir();
        if (dataFile) File.WriteAllText(data.File("remote-config.json"), "{\"game_settings\": {\"levelsList\": \"D\"}}");
        // The folder is made in every row, so the rows without a shipped configuration differ only
        // by the missing file.
        Directory.CreateDirectory(data.File("assets"));
        if (shipped) File.WriteAllText(data.File("assets/remote-config.json"), "{\"game_settings\": {\"levelsList\": \"S1, S2\", \"levelsLoopFrom\": 2}}");
        using var console = Log.CaptureThread();
        using var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions
        {
            InitializationTime = 0, RemoteConfigPath = data.File("remote-config.json"), RemoteConfigNamedByUser = named,
            ShippedRemoteConfigPath = data.File("assets/remote-config.json"),
        });
        Assert.Equal(1f, kit.InitializationProgress);
        // A null list in a row stands for the default list. That covers both the named file that
        // is missing, where the shipped one is passed over, and the case with no file at all.
        Assert.Equal(list ?? MarloGameConfig.DefaultLevelsList, kit.GameSettings.levelsList);
        // Only the shipped file sets levelsLoopFrom to 2. The "D" file leaves the field out, which
        // is no error and keeps the default of 1.
        Assert.Equal(list == "S1, S2" ? 2 : 1, kit.GameSettings.levelsLoopFrom);
        Assert.Equal(errors, console.Errors.Count());
    }

    /// <summary>
    /// The defaults result either way; the flag decides only whether the absence counts as an
    /// error. No shipped path is given here.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_missing_file_keeps_the_defaults_and_is_reported_only_when_named_by_the_user(bool named, int errors)
    {
        using var data = new TempDir();
        using var console = Log.CaptureThread();
        using var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { InitializationTime = 0, RemoteConfigPath = data.File("absent.json"), RemoteConfigNamedByUser = named });
        Assert.Equal(1f, kit.InitializationProgress);
        Assert.Equal(MarloGameConfig.DefaultLevelsList, kit.GameSettings.levelsList);
        Assert.Equal(errors, console.Errors.Count());
    }

    [Fact]
    public void Level_events_are_appended_as_json_lines_on_the_unscaled_clock()
    {
        using var data = new TempDir();
        // The "sub" folder does not exist yet, so the kit has to create it before the first line
        // can be written.
        var path = data.File("sub/analytics.jsonl");
        using var host = new HeadlessHost(frameTime: 0.25f);
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { AnalyticsPath = path });
        // At half speed two frames of 0.25 s make 0.25 s of scaled time but 0.5 s of unscaled
        // time. The expected 0.5 in the lines therefore tells the two clocks apart.
        host.World.Time.TimeScale = 0.5f;
        host.Step(2);
        kit.TrackLevelStart(1);
        kit.TrackLevelComplete(1, 1);
        kit.TrackLevelFail(0, 0);
        // The comparison is on exact text, so the order of the JSON properties and the number
        // format are part of what is checked. The file is read while the host is still running, so
        // each event must be on disk by then.
        Assert.Equal(new[]
        {
            "{\"event\":\"level_start\",\"level\":1,\"time\":0.5}",
            "{\"event\":\"level_complete\",\"level\":1,\"score\":1,\"time\":0.5}",
            "{\"event\":\"level_fail\",\"level\":0,\"score\":0,\"time\":0.5}",
        }, File.ReadAllLines(path));
    }

    [Fact]
    public void An_unwritable_analytics_log_is_reported_once_and_events_stay_in_memory()
    {
        using var data = new TempDir();
        // A plain file occupies the name the log's folder would need, so the folder cannot be
        // created and writing fails.
        File.WriteAllText(data.File("blocker"), "a file where a folder should be");
        using var console = Log.CaptureThread();
        using var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { AnalyticsPath = data.File("blocker/analytics.jsonl") });
        kit.TrackLevelStart(1);
        kit.TrackLevelStart(2);
        // Two events were tracked but only one error is allowed, while both events must still be
        // in LevelEvents.
        Assert.Single(console.Errors);
        Assert.Equal(2, kit.LevelEvents.Count);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void Adverts_are_recorded_and_rewarded_ones_are_offered_only_in_demo_mode(bool demo, bool available, bool closedWith)
    {
        using var host = new HeadlessHost();
        var kit = new LocalPublisherKit(host.World, new LocalKitOptions { AdsDemo = demo });
        kit.ShowInterstitial("ad_interstitial_next_after_completed");
        Assert.Equal(available, kit.IsRewardedAvailable("place"));
        // Starting from null separates a callback that never ran from one that ran with false. The
        // result is read straight after the call, so the callback has to run before ShowRewarded
        // returns.
        bool? result = null;
        kit.ShowRewarded("place", ok => result = ok);
        Assert.Equal(closedWith, result);
        // The rewarded request is recorded even when demo mode is off and the callback gets false.
        Assert.Equal(new[] { AdKind.Interstitial, AdKind.Rewarded }, kit.AdRequests.Select(r => r.Kind));
    }

    [Fact]
    public void Haptic_pulses_are_recorded_with_their_type_and_real_time()
    {
        using var host = new HeadlessHost(frameTime: 0.5f);
        var haptics = new LocalHaptics(host.World);
        haptics.Pulse(HapticType.LightImpact);
        host.Step(1);
        haptics.Pulse(HapticType.Success);
        // One step of 0.5 s lies between the pulses, so the times are 0 and 0.5. The arrays
        // compare by the value equality of HapticPulse, type and time together.
        Assert.Equal(new[] { new HapticPulse(HapticType.LightImpact, 0), new HapticPulse(HapticType.Success, 0.5) }, haptics.Pulses);
    }
}
