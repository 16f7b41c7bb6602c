using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Engine;
using Wormline.Game;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>What a level shows is made ready on the first frame of its scene, behind the scene fade: from the loader
/// into the first level, through its play and its win, to the level complete screen, the window makes no texture,
/// mesh or font that the level's first frame did not already make.</summary>
[Collection(WindowCollection.Name)]
public sealed class RehearsalWindowTests(WindowRunner runner, ITestOutputHelper output)
{
    sealed record Made(int Textures, int Meshes, int Fonts);

    [SkippableFact]
    public void Nothing_is_made_for_the_first_time_after_the_first_frame_of_the_level()
    {
        var data = Directory.CreateTempSubdirectory("wormline-rehearsal-").FullName;
        try
        {
            var (atStart, atEnd, completeShown) = runner.RunWindow(output, () =>
            {
                var world = new World();
                try
                {
                    world.Screen.Width = 540; world.Screen.Height = 960;
                    using var window = new DesktopWindow(world, new HostOptions { Width = 540, Height = 960, FixedDt = 1f / 60f });
                    CoreStatics.ResetAll();
                    GameSetup.Install(world, new GameSetupOptions { DataDir = data, AssetsDir = AssetFolder.Find()! });
                    // Level 1's winning hold, then long enough for the complete screen to open and settle.
                    window.UseScript(InputScript.FromArgument("wait 1.6; wait 0.5; hold 0.6; release; wait 5"));
                    window.StopAtScriptEnd = true;
                    Made Now() => new(window.Renderer.Textures.Created, window.Renderer.Scene.Meshes.Created, window.Renderer.Fonts.Made);
                    Made? start = null;
                    bool shown = false;
                    int playFrames = 0;
                    window.Run(_ =>
                    {
                        // Before the play scene's second frame: its first has been drawn.
                        if (world.Scenes.ActiveScene.Name == GameplayScene.Name && playFrames++ == 1) start = Now();
                        shown |= SceneObject.Find("LevelCompleteLayout") is { ActiveInHierarchy: true };
                    });
                    return (start, Now(), shown);
                }
                finally { world.Dispose(); CoreStatics.ResetAll(); }
            });
            output.WriteLine($"after the level's first frame: {atStart}; at the end: {atEnd}");
            Assert.True(completeShown, "the level complete screen never opened");
            Assert.NotNull(atStart);
            Assert.True(atStart.Textures > 5 && atStart.Meshes > 5 && atStart.Fonts > 3, $"the first frame made little: {atStart}");
            Assert.Equal(atStart, atEnd);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
