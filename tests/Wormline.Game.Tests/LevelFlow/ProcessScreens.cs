using Wormline.LevelFlow;
using Wormline.UI;

namespace Wormline.Game.Tests.LevelFlow;

static class ProcessScreens
{
    /// <summary>The screens module a built gameplay scene hands its process (typed there only as a module).</summary>
    public static MainMenuModule Screens(this GameProcessModule process) => (MainMenuModule)process.mainMenuModule!;
}
