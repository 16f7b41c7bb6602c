/*
 * Times the loader scene frame by frame and checks when the core starts and when gameplay is
 * entered, for a kit that is ready early, just at the timeout, or not at all. LoaderRun resets the
 * statics, installs a recording kit whose readiness the tests set, and loads the loader scene; its
 * Run method steps the host and notes when each console line first shows. Two paths lead to
 * gameplay, a poll that finds the kit ready and a bar that fills in five seconds, and the tests
 * check that gameplay is entered once whichever comes first.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.GameStates;
using Wormline.LevelFlow;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game;

namespace Wormline.Game.Tests.Core;

public class CoreLoaderTests
{
    sealed class LoaderRun : IDisposable
    {
        public readonly HeadlessHost Host = new();
        /// <summary>
        /// Capture begins in the field initialiser, before the constructor body, so lines written
        /// while the scene loads are kept too.
        /// </summary>
        public readonly LogCapture Console = Log.CaptureThread();
        public readonly RecordingPublisherKit Kit = new();
        public readonly Dictionary<string, double> FirstSeen = new();
        public LoaderController Loader = null!;

        public LoaderRun()
        {
            CoreStatics.ResetAll();
            GamePlatform.Install(Host.World, Kit, new RecordingHaptics());
            Host.World.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
            Host.World.Scenes.Register(GameplayScene.Name, GameplayScene.Build);
            // The platform and both scenes are registered before this load, and the controller can
            // be found only after it.
            Host.World.Scenes.LoadSceneNow(LoaderScene.Name);
            Loader = SceneObject.FindFirst<LoaderController>()!;
        }

        public Slider Bar => Loader.loaderBar!;

        /// <summary>Steps frame by frame, noting when each console line first appeared (seconds since start).</summary>
        public void Run(float seconds, Action? eachFrame = null)
        {
            // Frames are rounded up at 60 a second: 4.99 s is 299.4, which runs 300 frames.
            int frames = (int)Math.Ceiling(seconds * 60);
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                eachFrame?.Invoke();
                // All lines so far are walked after each frame, but TryAdd keeps the first time,
                // so a repeated line does not move its entry.
                foreach (var t in Console.Texts)
                    FirstSeen.TryAdd(t, Host.World.Time.UnscaledTimeAsDouble);
            }
        }

        /// <summary>
        /// Null means that the line never appeared, which tests use to prove that something did not
        /// happen.
        /// </summary>
        public double? At(string line) => FirstSeen.TryGetValue(line, out var t) ? t : null;

        public void Dispose()
        {
            Host.Dispose();
            Console.Dispose();
            CoreStatics.ResetAll();
        }
    }

    const string Enter = "[Events]Fire gampelay state event";

    [Fact]
    public void A_kit_ready_before_the_first_poll_starts_the_core_fills_the_bar_and_enters_gameplay_a_second_later()
    {
        using var run = new LoaderRun();
        run.Kit.InitializationProgress = 1f;
        run.Run(2f);

        // The tolerance of 0.02 s is a little more than one frame at 60 a second, about 0.0167 s.
        Assert.Equal(0.2, run.At("Kit initialized")!.Value, 0.02);
        // Exact equality holds because times are noted once per frame, so both lines came out in
        // the same step.
        Assert.Equal(run.At("Kit initialized"), run.At("Core active"));
        Assert.Equal(1.2, run.At(Enter)!.Value, 0.02);
        Assert.Single(run.Console.Texts, Enter);
        Assert.True(run.Loader.LoaderTween!.IsKilled); // the fill completion never ran
        Assert.Equal("Gameplay", run.Host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_kit_that_never_becomes_ready_times_out_when_the_bar_is_full()
    {
        using var run = new LoaderRun();
        float barAtFourSeconds = -1;
        // -1 marks the sample as not yet taken, so the bar is read once, on the first frame at or
        // after 4 s.
        run.Run(6f, () => { if (barAtFourSeconds < 0 && run.Host.World.Time.UnscaledTimeAsDouble >= 4) barAtFourSeconds = run.Bar.Value; });

        Assert.Null(run.At("Kit initialized"));
        Assert.Equal(5.0, run.At("Core active")!.Value, 0.02);
        // On the timeout path gameplay follows in the same frame, without the one second wait that
        // a ready kit gets.
        Assert.Equal(run.At("Core active"), run.At(Enter));
        Assert.Single(run.Console.Texts, Enter);
        Assert.InRange(barAtFourSeconds, 0.5f, 0.999f);
        Assert.NotNull(GlobalManager.GetModule<GameStatesModule>()!.StateMachine!.CurrentState);
    }

    [Fact]
    public void A_kit_ready_at_the_poll_that_meets_the_full_bar_starts_the_core_once_and_enters_gameplay_once()
    {
        using var run = new LoaderRun();
        run.Run(4.99f);
        run.Kit.InitializationProgress = 1f; // ready for the poll at 5 s, the moment the fill ends
        run.Run(2.5f);

        // The poll and the full bar fall due together here. A second core start would show as a
        // repeated line, and also as a second GameProcessModule in the registry.
        Assert.Single(run.Console.Texts, "Core active");
        Assert.Single(run.Console.Texts, "Kit initialized");
        Assert.Single(run.Console.Texts, Enter);
        Assert.Single(GlobalManager.NonUpdateableModules.OfType<GameProcessModule>());
    }

    [Fact]
    public void A_bar_already_full_on_the_first_frame_is_reset_so_the_loader_polls_normally()
    {
        using var run = new LoaderRun();
        run.Bar.Value = 1f;
        run.Kit.InitializationProgress = 1f;
        run.Run(0.5f);
        // The same 0.2 s as with an empty bar shows that the preset full bar was not taken for a
        // timeout.
        Assert.Equal(0.2, run.At("Kit initialized")!.Value, 0.02);
    }
}
