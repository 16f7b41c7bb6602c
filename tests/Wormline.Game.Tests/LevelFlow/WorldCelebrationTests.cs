using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Framework.Messaging;
using Wormline.Framework.Save;
using Wormline.Game.Sound;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.UI;

namespace Wormline.Game.Tests.LevelFlow;

/// <summary>Winning a world's last level for the first time gets a moment of its own on the complete screen, with
/// its sound and its burst; it is stored, so it comes once per world, and reduced motion keeps it still.</summary>
public class WorldCelebrationTests
{
    // Places in the shipped order: Level_Test_8 ends Candyland, Level_Test_7 comes just before it.
    const int CandylandFinale = 7, BeforeIt = 6;

    /// <summary>Plays the stored level's winning script until its complete screen comes, and one frame more.</summary>
    static WorldCelebration Win(GameRun run, GameProcessModule? old = null)
    {
        var process = run.AwaitProcess(old);
        int won = run.Completed;
        run.Host.UseScript(InputScript.FromArgument(Path.Combine(GameRun.LevelsDir, process.mapModule!.LevelName + ".win.txt")));
        Assert.True(run.Host.RunUntil(() => run.Completed > won, 3600), $"{process.mapModule.LevelName} was not won");
        run.Host.UseScript(null);
        run.Host.Step();
        return process.Screens().levelComplete!._worldCelebration!;
    }

    static int Fanfares(GameRun run) => GameSounds.Of(run.Host.World)!.Mixer.PlayCount(GameSounds.Of(run.Host.World)!.Bank.Fanfare);

    [Fact]
    public void The_first_win_of_a_worlds_last_level_celebrates_the_world_with_sound_and_a_burst_once()
    {
        using var run = new GameRun(storedLevel: CandylandFinale);
        int before = Fanfares(run);
        var moment = Win(run);
        Assert.Equal("Candyland", moment.Showing);
        Assert.True(moment.SceneObject.ActiveInHierarchy);
        Assert.Equal("Candyland complete!", moment.title!.Text);
        Assert.Equal(1, Prefs.GetInt(LevelPlace.WorldCelebratedKey + "Candyland", 0));
        // The level's own fanfare at the finish, and the world's two layers over the complete screen.
        Assert.Equal(3, Fanfares(run) - before);
        var ribbonCentre = moment.ribbon!.Position;
        run.Host.RunFor(1f);
        Assert.Equal(1f, moment.group!.Alpha, 3);
        Assert.Equal(Vector3.One, moment.ribbon.LocalScale);
        float flown = moment.stars.Max(s => (s.Transform.Position - ribbonCentre).Length());
        Assert.True(flown > 150f, $"the stars went only {flown} from the ribbon");
        // The moment ends by itself and leaves the complete screen as it was; the player could go on throughout.
        run.Host.RunFor(WorldCelebration.HoldSeconds + WorldCelebration.FadeSeconds);
        Assert.Null(moment.Showing);
        Assert.False(moment.SceneObject.ActiveSelf);
        Assert.All(moment.SceneObject.GetComponentsInChildren<Image>(includeInactive: true), i => Assert.False(i.RaycastTarget));

        // Won again: the world was celebrated, so this time the complete screen comes alone.
        int again = Fanfares(run);
        var process = run.Process;
        Messenger.Send<ReplayLevelMessage>();
        var second = Win(run, process);
        Assert.Null(second.Showing);
        Assert.Equal(1, Fanfares(run) - again);
    }

    public static readonly TheoryData<int, bool, string?> Wins = new()
    {
        { BeforeIt, false, null },              // not the world's last level
        { CandylandFinale, true, null },        // celebrated in an earlier session: stored
        { 15, false, "Sunset" },                // the next world's last level has its own
        { 23, false, "Lagoon" },                // the list's last level ends its world too
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void Only_a_worlds_last_level_not_yet_celebrated_gets_the_moment(int stored, bool celebratedBefore, string? expected)
    {
        using var run = new GameRun(storedLevel: stored,
            storedPrefs: p => { if (celebratedBefore) p.SetInt(LevelPlace.WorldCelebratedKey + "Candyland", 1); });
        var moment = Win(run);
        Assert.Equal(expected, moment.Showing);
        if (expected is null) Assert.False(moment.SceneObject.ActiveSelf);
        // Other worlds' marks are not touched by a win.
        foreach (var world in new[] { "Candyland", "Sunset", "Lagoon" })
            Assert.Equal(world == expected || (world == "Candyland" && celebratedBefore), Prefs.HasKey(LevelPlace.WorldCelebratedKey + world));
    }

    [Fact]
    public void With_reduced_motion_the_moment_fades_in_and_out_and_nothing_flies()
    {
        using var run = new GameRun(storedLevel: CandylandFinale, storedPrefs: p => p.SetInt(PlayerOptions.ReducedMotionKey, 1));
        var moment = Win(run);
        Assert.Equal("Candyland", moment.Showing);
        var ribbon = moment.ribbon!;
        for (float t = 0f; t < 1.5f; t += GameRun.Dt)
        {
            run.Host.Step();
            Assert.Equal(Vector3.One, ribbon.LocalScale);
            Assert.All(moment.stars, s => Assert.Equal(0f, s.Alpha));
        }
        Assert.Equal(1f, moment.group!.Alpha, 3);
    }
}
