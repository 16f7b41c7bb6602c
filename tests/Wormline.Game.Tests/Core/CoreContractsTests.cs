/*
 * Pins the text that modules and controllers show to the outside: the id each module returns and
 * the lines written at init and destroy. Every test opens a CoreFixture first and reads what was
 * written from its logger. Lines appear only while the initialization channel is on, so tests that
 * expect them switch it on themselves.
 */
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.FilesLoader;
using Wormline.Framework.FSM;
using Wormline.Framework.GameStates;
using Wormline.Framework.Logger;
using Wormline.Framework.Save;
using Wormline.Framework.Scenes;
using Wormline.Framework.VirtualInput;
using Wormline.LevelFlow;
using Wormline.Framework.Splash;
using Wormline.Framework.MainCamera;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.Core;

public class CoreContractsTests
{
    /// <summary>
    /// The ids are fixed strings that do not follow the types' present namespaces, and one has no
    /// prefix at all. Moving or renaming a class must therefore leave its id as listed.
    /// </summary>
    [Theory]
    [InlineData(typeof(GlobalManager), "Core.GlobalManager.GlobalManager")]
    [InlineData(typeof(LoggerModule), "Core.Logger.LoggerModule")]
    [InlineData(typeof(InputModule), "Core.VirtualInput.InputModule")]
    [InlineData(typeof(BundleLoaderModule), "Core.FilesLoader.BundleLoaderModule")]
    [InlineData(typeof(FSMModule), "Core.FSM.FSMModule")]
    [InlineData(typeof(ScenesModule), "Core.Scenes.ScenesModule")]
    [InlineData(typeof(DataModule), "Game.Data.DataModule")]
    [InlineData(typeof(UserPrefsModule), "UserPrefsModule")]
    [InlineData(typeof(GameStatesModule), "Core.GameStates.GameStatesModule")]
    [InlineData(typeof(GameMainModule), "Game.MainModule.GameMainModule")]
    [InlineData(typeof(GameProcessModule), "Game.GameProcess.GameProcessModule")]
    [InlineData(typeof(SplashModule), "Game.Splash.SplashModule")]
    [InlineData(typeof(CameraModule), "Core.MainCamera.CameraModule")]
    [InlineData(typeof(MainMenuModule), "Game.MainMenu.MainMenuModule")]
    [InlineData(typeof(MapModule), "Game.Map.MapModule")]
    public void Module_ids_read_as_the_module_table_gives_them(Type moduleType, string id)
    {
        using var f = new CoreFixture();
        // A component can only live on a scene object, so it is added to one; any other module
        // needs a public constructor without parameters.
        IModule module = typeof(Component).IsAssignableFrom(moduleType)
            ? (IModule)new SceneObject("holder").AddComponent(moduleType)
            : (IModule)Activator.CreateInstance(moduleType)!;
        Assert.Equal(id, module.GetModuleId());
    }

    [Theory]
    [InlineData(typeof(FSMController), "Core.FSM.FSMController")]
    [InlineData(typeof(ModulesListController), "Core.GlobalManager.ModulesListController")]
    [InlineData(typeof(LoggerChannels), "Core.Logger.LoggerChannels")]
    public void Controller_lines_name_the_qualified_class(Type controllerType, string name)
    {
        using var f = new CoreFixture();
        // With the channel off these calls would write nothing and the comparison below would
        // fail.
        ChannelLogger.SetChannel(LoggerChannels.CHANNEL_INITIALIZATION, true);
        var c = (IController)Activator.CreateInstance(controllerType)!;
        c.ControllerInit();
        c.ControllerDestroy();
        // The whole list is compared, so an extra line fails too.
        Assert.Equal(new[] { "[Initialization]" + name + " initialized", "[Initialization]" + name + " destroyed" }, f.Logger.Lines);
    }

    [Fact]
    public void Two_instances_of_a_class_share_one_id_and_a_component_module_keeps_its_id_through_init()
    {
        using var f = new CoreFixture();
        Assert.Equal(new FSMModule().GetModuleId(), new FSMModule().GetModuleId());
        var splash = new SceneObject("splash").AddComponent<SplashModule>();
        // The id is read before init as well, because it must not depend on init having run.
        string before = splash.GetModuleId();
        splash.ModuleInit();
        Assert.Equal("Game.Splash.SplashModule", before);
        Assert.Equal(before, splash.GetModuleId());
    }

    [Fact]
    public void Base_lines_follow_the_initialization_channel_and_update_writes_nothing()
    {
        using var f = new CoreFixture();
        var module = new BaseModule();
        var controller = new BaseController();
        module.ModuleInit(); module.ModuleUpdate(); module.ModuleDestroy();
        controller.ControllerInit(); controller.ControllerUpdate(); controller.ControllerDestroy();
        // All six calls ran with the channel off, so even init and destroy must have stayed
        // silent.
        Assert.Empty(f.Logger.Lines);

        ChannelLogger.SetChannel(LoggerChannels.CHANNEL_INITIALIZATION, true);
        module.ModuleUpdate();
        controller.ControllerUpdate();
        // Now the channel is on, which shows that updates are silent by themselves and not because
        // of the channel. They run every frame and would flood the log.
        Assert.Empty(f.Logger.Lines);
        module.ModuleInit();
        Assert.Equal("[Initialization]Core.BaseModule initialized", Assert.Single(f.Logger.Lines));
    }
}
