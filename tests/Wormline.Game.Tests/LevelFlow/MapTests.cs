/*
 * Checks how MapModule picks a template from the configured level list and builds the level from
 * it. Each test makes a fixture with a list of one name, hands templates to a new module through
 * MakeMap, calls ConstructMap and reads Level. An exact name wins, an unknown one falls back to
 * some template with an error logged, and with no templates Level stays null.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Messaging;
using Wormline.LevelFlow;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.LevelFlow;

public class MapTests
{
    /// <summary>
    /// Called without arguments it gives the module an empty array, not null, which is the case the
    /// test without templates relies on.
    /// </summary>
    static MapModule MakeMap(params Level[] templates)
    {
        var map = new SceneObject("Map").AddComponent<MapModule>();
        map.Levels = templates;
        GlobalManager.GetInstance().AddModule(map, true, true);
        return map;
    }

    static FlowFixture WithList(string list) => new(new MarloGameConfig { levelsList = list });

    [Fact]
    public void Builds_the_template_whose_name_matches_exactly()
    {
        using var f = WithList("Level_Test_5");
        var templates = FlowFixture.Templates("Level_Test_4", "Level_Test_5");
        var map = MakeMap(templates);
        map.ConstructMap();
        Assert.Equal("Level_Test_5", map.Level!.SceneObject.Name);
        // The level is a copy placed under the map, so play does not change the template.
        Assert.NotSame(templates[1], map.Level);
        Assert.Same(map.Transform, map.Level.Transform.Parent);
    }

    [Fact]
    public void The_first_of_two_equal_names_is_used()
    {
        using var f = WithList("Twin");
        var templates = FlowFixture.Templates("Twin", "Twin");
        // The names are equal, so the Animator marks the second template; a level without one must
        // come from the first.
        templates[1].SceneObject.AddComponent<Animator>();
        var map = MakeMap(templates);
        map.ConstructMap();
        Assert.Null(map.Level!.GetComponent<Animator>());
    }

    [Fact]
    public void A_name_differing_in_case_falls_back_with_the_catalogue_name_in_the_line()
    {
        using var f = WithList("level_test_4");
        using var log = Log.CaptureThread();
        var map = MakeMap(FlowFixture.Templates("Level_Test_4"));
        map.ConstructMap();
        Assert.Contains("Can't load level \"level_test_4\", falling back to default", log.Errors);
        Assert.Equal("Level_Test_4", map.Level!.SceneObject.Name);
        // Falling back leaves the stored level index at 0.
        Assert.Equal(0, f.Data.CurrentLevel);
    }

    [Fact]
    public void The_fallback_can_pick_the_first_and_the_last_template()
    {
        using var f = WithList("Missing");
        using var log = Log.CaptureThread();
        var templates = FlowFixture.Templates("A", "B", "C");
        var seen = new HashSet<string>();
        // The choice varies, so it is repeated. If the three templates are equally likely, the
        // chance of missing a given one in 60 tries is (2/3)^60, about 3 in 100 billion.
        for (int i = 0; i < 60; i++)
        {
            var map = MakeMap(templates);
            map.ConstructMap();
            seen.Add(map.Level!.SceneObject.Name);
        }
        Assert.Contains("A", seen);
        Assert.Contains("C", seen);
    }

    [Fact]
    public void No_templates_at_all_is_reported_and_builds_nothing()
    {
        using var f = WithList("Anything");
        using var log = Log.CaptureThread();
        var map = MakeMap();
        map.ConstructMap();
        Assert.Null(map.Level);
        Assert.Contains(log.Errors, e => e.Contains("No level templates"));
    }

    [Fact]
    public void The_level_root_announces_the_start_once_on_its_first_frame()
    {
        using var f = WithList("L");
        // Listens from before ConstructMap, so the empty check proves that building sends nothing.
        // Three frames are then run to catch a message that repeats.
        var progress = new Recorder<StageProgressMessage>(m => $"{m.CurrentProgress}|{m.Message}");
        var map = MakeMap(FlowFixture.Templates("L"));
        map.ConstructMap();
        Assert.Empty(progress.Seen);
        f.Host.Step(3);
        Assert.Equal(new object?[] { "0|Hold to Stretch" }, progress.Seen);
    }
}
