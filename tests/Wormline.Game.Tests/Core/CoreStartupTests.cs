/*
 * Exercises the start of the core from app controller to gameplay scene: module creation, frame
 * ticks, state events, reload and teardown. StartFixture prepares a world with a Loader and a
 * Gameplay scene; a test loads one of them, calls StartCore, then sends events and steps the host
 * so that scene loads can finish. Results are read from the static GlobalManager registry, the
 * captured log, the count of gameplay loads and the journal of ProbeProcess. The active scene has
 * to be loaded before StartCore, because it decides whether the core enters a state at once.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Events;
using Wormline.Framework.FilesLoader;
using Wormline.Framework.FSM;
using Wormline.Framework.GameStates;
using Wormline.Framework.Logger;
using Wormline.Framework.Save;
using Wormline.Framework.Scenes;
using Wormline.Framework.VirtualInput;
using Wormline.LevelFlow;
using Wormline.Framework.Platform;
using Wormline.Framework.Splash;
using System.Numerics;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game;

namespace Wormline.Game.Tests.Core;

// A game process module that notes, at each init, how many of its kind the registry lists.
class ProbeProcess : GameProcessModule
{
    /// <summary>
    /// Journal and Counter are shared by all probes so that the order of events across two scene
    /// loads can be read from one list. StartFixture clears both.
    /// </summary>
    public static readonly List<string> Journal = new();
    public static int Counter;
    [NonSerialized] public int Number;
    public override void ModuleInit()
    {
        base.ModuleInit();
        // Numbered after the base init, so the number follows the order of initialization, not of
        // construction.
        Number = ++Counter;
        // A count of 2 would mean the old process module was still listed when the new one
        // started.
        int listed = GlobalManager.NonUpdateableModules.Count(m => m is GameProcessModule);
        Journal.Add($"init {Number} listed {listed}");
    }
    public override void ModuleDestroy()
    {
        // Noted before the base call, so IsAlive shows the state in which the module begins its
        // teardown.
        Journal.Add($"destroy {Number} alive {IsAlive}");
        base.ModuleDestroy();
    }
}

/// <summary>A world with the two scenes registered (a loader without its controller) and a ready kit.</summary>
sealed class StartFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly LogCapture Console;
    /// <summary>
    /// Progress is already 1, so nothing in these tests has to wait for the publisher services.
    /// </summary>
    public readonly RecordingPublisherKit Kit = new() { InitializationProgress = 1f };
    public int GameplayLoads;

    public StartFixture(bool probeProcess = false)
    {
        // Statics left by an earlier test are cleared before anything is installed, and Dispose
        // clears them again for the next one.
        CoreStatics.ResetAll();
        ProbeProcess.Journal.Clear();
        ProbeProcess.Counter = 0;
        Console = Log.CaptureThread();
        GamePlatform.Install(Host.World, Kit, new RecordingHaptics());
        Host.World.Scenes.Register("Loader", _ => new SceneObject("Splash").AddComponent<SplashModule>());
        // The probe variant replaces the real gameplay scene with a single ProbeProcess, so the
        // journal holds only what the core does to it.
        if (probeProcess) Host.World.Scenes.Register("Gameplay", _ => new SceneObject("GameProcess").AddComponent<ProbeProcess>());
        else Host.World.Scenes.Register("Gameplay", GameplayScene.Build);
        // Counts finished loads of the gameplay scene, including one a test makes itself with
        // LoadSceneNow.
        Host.World.Scenes.SceneLoaded += (s, _) => { if (s.Name == "Gameplay") GameplayLoads++; };
    }

    /// <summary>
    /// Builds the app controller by hand, as the bootstrap component is not in the registered
    /// scenes. The object is kept across scene loads; otherwise a switch to gameplay would take the
    /// core with it. The returned module lets a test destroy the controller.
    /// </summary>
    public GameMainModule StartCore()
    {
        var app = new SceneObject(AppModulesInit.APP_CONTROLLER_NAME);
        SceneObject.DontDestroyOnLoad(app);
        var main = app.AddComponent<GameMainModule>();
        main.ModuleInit();
        return main;
    }

    /// <summary>
    /// Usable only after StartCore, which registers the GameStatesModule; before that there is no
    /// module to ask.
    /// </summary>
    public FSMController Machine => GlobalManager.GetModule<GameStatesModule>()!.StateMachine!;

    public void Dispose()
    {
        // The world goes first, while the statics its objects use are still in place and the log
        // is still captured; the statics are reset last.
        Host.Dispose();
        Console.Dispose();
        CoreStatics.ResetAll();
    }
}

public class CoreStartupTests
{
    [Fact]
    public void Starting_in_the_loader_creates_the_modules_in_order_and_enters_no_state()
    {
        using var f = new StartFixture();
        f.Host.World.Scenes.LoadSceneNow("Loader");
        f.StartCore();

        // The order matters to teardown, which walks this list backwards.
        Assert.Equal(new[]
        {
            typeof(LoggerModule), typeof(BundleLoaderModule), typeof(FSMModule), typeof(ScenesModule),
            typeof(DataModule), typeof(UserPrefsModule), typeof(GameStatesModule),
        }, GlobalManager.NonUpdateableModules.Select(m => m.GetType()));
        Assert.Equal(new[] { typeof(InputModule) }, GlobalManager.UpdateableModules.Select(m => m.GetType()));
        Assert.Null(f.Machine.CurrentState);
        Assert.Equal("Core active", f.Console.Texts.First());
        // Extra frames give a wrongly queued gameplay load the time to show up in the count.
        f.Host.Step(3);
        Assert.Equal(0, f.GameplayLoads);
    }

    [Fact]
    public void The_frame_tick_drives_the_input_module()
    {
        using var f = new StartFixture();
        f.Host.World.Scenes.LoadSceneNow("Loader");
        f.StartCore();
        var probe = new PointerProbe();
        GlobalManager.GetModule<InputModule>()!.AddPointerListener(probe, "probe");
        // The module is never updated by hand here, so the two calls prove that the host's frames
        // reach it: the first frame gives "down", the second "stay".
        f.Host.PointerDown(10, 20);
        f.Host.Step(2);
        Assert.Equal(new[] { "down (10, 20)", "stay (10, 20)" }, probe.Calls);
    }

    [Fact]
    public void Destroying_the_app_controller_destroys_non_updateable_modules_newest_first_then_the_input_module()
    {
        using var f = new StartFixture();
        f.Host.World.Scenes.LoadSceneNow("Loader");
        var main = f.StartCore();
        // The channel is switched on and the capture cleared only after the start, so the list
        // below holds nothing but teardown lines.
        ChannelLogger.SetChannel(LoggerChannels.CHANNEL_INITIALIZATION, true);
        f.Console.Clear();

        main.SceneObject.DestroyImmediate();
        var destroyed = f.Console.Texts.Where(t => t.EndsWith("Module destroyed")).ToList();
        Assert.Equal(new[]
        {
            "[Initialization]Core.GameStates.GameStatesModule destroyed",
            "[Initialization]UserPrefsModule destroyed",
            "[Initialization]Game.Data.DataModule destroyed",
            "[Initialization]Core.Scenes.ScenesModule destroyed",
            "[Initialization]Core.FSM.FSMModule destroyed",
            "[Initialization]Core.FilesLoader.BundleLoaderModule destroyed",
            "[Initialization]Core.Logger.LoggerModule destroyed",
            "[Initialization]Core.VirtualInput.InputModule destroyed",
        }, destroyed);
        // The game-states module let go of its events and its machine.
        Assert.Equal((0, 0, 0), (GameStateEvents.SplashSubscribers, GameStateEvents.GameplaySubscribers, GameStateEvents.ReloadSubscribers));
        // The registry still returns the FSMModule after the teardown, which is what allows its
        // list of machines to be checked.
        Assert.Empty(GlobalManager.GetModule<FSMModule>()!.Controllers);
    }

    [Fact]
    public void The_enter_gameplay_event_loads_the_gameplay_scene_and_registers_its_process_module()
    {
        using var f = new StartFixture();
        f.Host.World.Scenes.LoadSceneNow("Loader");
        f.StartCore();
        GameStateEvents.SendEnterGameplayStateEvent();
        GameStateEvents.SendEnterGameplayStateEvent(); // while loading: ignored by the machine
        // The event only requests the load, so no process module is registered until the host has
        // stepped.
        Assert.Null(GlobalManager.NonUpdateableModules.OfType<GameProcessModule>().FirstOrDefault());
        f.Host.Step(3);

        Assert.Equal(1, f.GameplayLoads);
        var process = Assert.Single(GlobalManager.NonUpdateableModules.OfType<GameProcessModule>());
        Assert.Same(process, GlobalManager.GetModule<GameProcessModule>());
        Assert.Equal("Gameplay", f.Host.World.Scenes.ActiveScene.Name);
        Assert.Contains("[Events]Fire gampelay state event", f.Console.Texts);
    }

    [Fact]
    public void Starting_with_gameplay_active_enters_the_state_and_loads_the_scene_once_more()
    {
        using var f = new StartFixture(probeProcess: true);
        f.Host.World.Scenes.LoadSceneNow("Gameplay");
        // Loading the scene directly has already counted once; from zero, the count covers only
        // the load the core makes.
        f.GameplayLoads = 0;
        var first = SceneObject.FindFirst<ProbeProcess>();
        f.StartCore();
        Assert.NotNull(f.Machine.CurrentState);
        f.Host.Step(3);

        Assert.Equal(1, f.GameplayLoads);
        // The registered probe belongs to the second load. The single journal line shows that only
        // one of the two probes was initialized.
        var registered = Assert.Single(GlobalManager.NonUpdateableModules.OfType<ProbeProcess>());
        Assert.NotSame(first, registered);
        Assert.Equal(new[] { "init 1 listed 1" }, ProbeProcess.Journal);
    }

    [Fact]
    public void A_reload_destroys_the_old_process_module_before_the_fresh_scene_registers_the_new_one()
    {
        using var f = new StartFixture(probeProcess: true);
        f.Host.World.Scenes.LoadSceneNow("Loader");
        f.StartCore();
        GameStateEvents.SendEnterGameplayStateEvent();
        f.Host.Step(3);
        GameStateEvents.SendReloadStateEvent();
        // Checked before any step: the old module must leave the registry during the event itself,
        // ahead of the new scene.
        Assert.Empty(GlobalManager.NonUpdateableModules.OfType<GameProcessModule>());
        f.Host.Step(3);

        // The second init again lists 1, itself, so old and new never overlapped in the registry.
        Assert.Equal(new[] { "init 1 listed 1", "destroy 1 alive True", "init 2 listed 1" }, ProbeProcess.Journal);
        Assert.Equal(2, f.GameplayLoads);
        Assert.Contains("[Events]Fire reload state event", f.Console.Texts);
    }

    [Fact]
    public void The_bootstrap_component_starts_the_core_once()
    {
        using var f = new StartFixture();
        f.Host.World.Scenes.Register("Boot", _ =>
        {
            // Two bootstraps in one scene compete to start the core, and a single "Core active"
            // line shows that only one did.
            new SceneObject("Boot").AddComponent<AppModulesInit>();
            new SceneObject("Boot2").AddComponent<AppModulesInit>();
        });
        f.Host.World.Scenes.LoadSceneNow("Boot");
        f.Host.Step(1);

        Assert.Single(f.Console.Texts, "Core active");
        Assert.NotNull(SceneObject.Find(AppModulesInit.APP_CONTROLLER_NAME));
        Assert.Equal(60, f.Host.World.Time.TargetFrameRate);
        f.Host.Step(1);
        // The second bootstrap removed only its own component.
        var second = SceneObject.Find("Boot2")!;
        Assert.Null(second.GetComponent<AppModulesInit>());
        Assert.NotNull(SceneObject.Find("Boot")!.GetComponent<AppModulesInit>());
    }
}

/// <summary>
/// Keeps two records: its own calls with positions, and, if a journal is passed, a name and call in
/// a list shared with other probes, which shows the order between listeners.
/// </summary>
class PointerProbe(string name = "", List<string>? journal = null) : IPointerListener
{
    public readonly List<string> Calls = new();
    void Note(string what, Vector2 p)
    {
        Calls.Add($"{what} ({p.X}, {p.Y})");
        journal?.Add(name + " " + what);
    }
    public void PointerDown(Vector2 position) => Note("down", position);
    public void PointerStay(Vector2 position) => Note("stay", position);
    public void PointerUp(Vector2 position) => Note("up", position);
}
