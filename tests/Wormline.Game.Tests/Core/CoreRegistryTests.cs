/*
 * Checks the module registry: lookup, initialisation, duplicates, ticking and destruction.
 * GlobalManager keeps updateable and non-updateable modules in two lists; the first bool of
 * AddModule and CreateModule picks the list, and the second asks for ModuleInit. The journal
 * modules write each call into one static list and carry hooks that let a test act in the middle
 * of an init or a destroy. Tests start an empty registry through the fixture, fill it, and read it
 * back through static methods.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Logger;

namespace Wormline.Game.Tests.Core;

// Modules that write what happens to them into one shared journal.
class JournalModule : BaseModule
{
    public static readonly List<string> Journal = new();
    public string Tag = "";
    public Action? OnInit;
    public Action? OnDestroy;
    public int Updates, Inits, Destroys;
    /// <summary>
    /// The count and the journal entry come before the hook, so whatever the hook sets off is
    /// listed after its cause. ModuleDestroy keeps the same order.
    /// </summary>
    public override void ModuleInit() { Inits++; Journal.Add("init " + Tag); OnInit?.Invoke(); }
    public override void ModuleUpdate() { Updates++; Journal.Add("update " + Tag); }
    public override void ModuleDestroy() { Destroys++; Journal.Add("destroy " + Tag); OnDestroy?.Invoke(); }
}
class ModuleA : JournalModule { }
class ModuleB : JournalModule { }
class ModuleC : JournalModule { }
class ModuleD : JournalModule { }
/// <summary>
/// Lets the tests show that a lookup of ModuleA does not find a subclass.
/// </summary>
class DerivedA : ModuleA { }

public class CoreRegistryTests
{
    /// <summary>
    /// Runs before each test, as the journal is static and would keep the entries of earlier ones.
    /// </summary>
    public CoreRegistryTests() => JournalModule.Journal.Clear();

    [Fact]
    public void Lookup_prefers_the_non_updateable_list_and_matches_the_exact_class()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        var inUpdate = new ModuleA { Tag = "u" };
        var inPlain = new ModuleA { Tag = "p" };
        // The updateable instance is added first, so finding the other one below cannot be due to
        // the order of adding.
        gm.AddModule(inUpdate, true, false);
        gm.AddModule(inPlain, false, false);
        var derived = gm.CreateModule<DerivedA>(true, false);
        // Set-up lines are dropped, so the empty check at the end covers the lookups alone.
        f.Logger.Lines.Clear();

        Assert.Same(inPlain, GlobalManager.GetModule<ModuleA>());
        Assert.Same(inPlain, GlobalManager.GetModule(typeof(ModuleA)));
        Assert.Same(derived, GlobalManager.GetModule<DerivedA>());
        Assert.Same(gm, GlobalManager.GetInstance());
        Assert.Empty(f.Logger.Lines);
    }

    [Fact]
    public void A_missing_module_is_reported_and_the_first_error_line_creates_its_channel()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        gm.AddModule(new DerivedA(), false, false);

        Assert.Null(GlobalManager.GetModule<ModuleA>());       // base class of a listed module
        Assert.Null(GlobalManager.GetModule<GlobalManager>()); // the registry is not listed
        Assert.Null(GlobalManager.GetModule(typeof(ModuleB)));
        // Three misses give four lines, since the first also announces the new channel, and each
        // miss fails one assertion.
        Assert.Equal(new[]
        {
            "[Error]Channel [Error] created automatically",
            "[Error]Module not found",
            "[Error]Module not found",
            "[Error]Module not found",
        }, f.Logger.Lines);
        Assert.Equal(3, f.Logger.FailedAssertions);
    }

    [Fact]
    public void A_module_is_initialised_before_it_is_listed_and_not_at_all_without_autoInit()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        // Starts as true so that the test also fails if the hook never runs.
        bool foundDuringInit = true;
        var a = new ModuleA();
        a.OnInit = () => foundDuringInit = GlobalManager.GetModule<ModuleA>() is not null;
        gm.AddModule(a, false, true);
        Assert.False(foundDuringInit);
        Assert.Same(a, GlobalManager.GetModule<ModuleA>());

        var b = gm.CreateModule<ModuleB>(false, false);
        Assert.Equal(0, b.Inits);
        Assert.Same(b, GlobalManager.GetModule<ModuleB>());
    }

    [Fact]
    public void A_duplicate_id_is_reported_and_still_appended()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        gm.CreateModule<ModuleA>(false, false);
        gm.CreateModule<ModuleA>(false, false);
        // The id is the full class name. The duplicate is reported once, yet both instances are in
        // the list afterwards.
        Assert.Equal("[Events]Trying to add module that are already presented in the modules list, module id: Wormline.Game.Tests.Core.ModuleA", Assert.Single(f.Logger.Lines));
        Assert.Equal(1, f.Logger.FailedAssertions);
        Assert.Equal(2, GlobalManager.NonUpdateableModules.Count);
    }

    [Fact]
    public void Destroy_unlists_every_instance_of_the_id_but_destroys_only_the_one_passed()
    {
        using var f = new CoreFixture();
        // This channel is off by default, and the messages checked below would not be recorded
        // without it.
        ChannelLogger.SetChannel(LoggerChannels.CHANNEL_INITIALIZATION, true);
        var gm = f.StartRegistry();
        var first = gm.CreateModule<ModuleA>(true, false);
        var second = gm.CreateModule<ModuleA>(true, false);
        f.Logger.Lines.Clear();

        gm.DestroyModule(second);
        Assert.Empty(GlobalManager.UpdateableModules);
        // Both instances share one id, so both left the list, but only the one passed had its
        // ModuleDestroy called.
        Assert.Equal((0, 1), (first.Destroys, second.Destroys));

        // The module is no longer listed, so this call only logs a line and does not destroy it a
        // second time.
        gm.DestroyModule(second);
        Assert.Equal(1, second.Destroys);
        gm.DestroyModule(null);
        Assert.Equal(new[]
        {
            "[Initialization]Module Wormline.Game.Tests.Core.ModuleA modules does not exist or already destroyed!",
            "[Initialization]You are trying to destroy null module!",
        }, f.Logger.Lines);
    }

    [Fact]
    public void The_tick_reaches_only_updateable_modules_and_picks_up_one_added_during_the_pass()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        var plain = gm.CreateModule<ModuleA>(false, false);
        var ticking = gm.CreateModule<ModuleB>(true, false);
        var late = new ModuleC();
        bool added = false;
        // This module is listed last and adds another during its own update; the flag limits it to
        // one addition.
        gm.AddModule(new AddingModule(() =>
        {
            if (added) return;
            added = true;
            gm.AddModule(late, true, false);
        }), true, false);

        gm.ModuleUpdate();
        Assert.Equal(0, plain.Updates);
        Assert.Equal(1, ticking.Updates);
        // The walk sees the list grow, so the module appended during the pass is updated in that
        // same pass.
        Assert.Equal(1, late.Updates);
    }

    class AddingModule(Action onUpdate) : BaseModule
    {
        public override void ModuleUpdate() => onUpdate();
    }

    [Fact]
    public void Shutdown_walks_newest_first_and_a_module_unlisted_during_the_walk_is_destroyed_by_that_call()
    {
        using var f = new CoreFixture();
        var gm = f.StartRegistry();
        var logger = new ModuleA { Tag = "first" };
        var process = new ModuleB { Tag = "process" };
        var menu = new ModuleC { Tag = "menu" };
        var input = new ModuleA { Tag = "input" };
        var map = new ModuleD { Tag = "map" };
        gm.AddModule(logger, false, false);
        gm.AddModule(process, false, false);
        gm.AddModule(menu, false, false);
        gm.AddModule(input, true, false);
        gm.AddModule(map, true, false);
        // Runs in the middle of the shutdown walk: menu has already been destroyed by then, while
        // map is still waiting in the updateable list.
        process.OnDestroy = () => { gm.DestroyModule(menu); gm.DestroyModule(map); };

        // The non-updateable list goes first, newest to oldest: menu, then process. The walk does
        // not unlist what it destroys, so the hook of process still finds menu and destroys it
        // again, then destroys and unlists map. After first comes the updateable list, where only
        // input is left.
        gm.ModuleDestroy();
        Assert.Equal(new[]
        {
            "destroy menu", "destroy process", "destroy menu", "destroy map", "destroy first",
            "destroy input",
        }, JournalModule.Journal);
    }
}
