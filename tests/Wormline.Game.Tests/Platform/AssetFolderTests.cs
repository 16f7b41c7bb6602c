using Wormline.Framework.Platform;
using Wormline.Game;

namespace Wormline.Game.Tests.Platform;

// Runs alone: it leaves an empty assets/levels beside the test binaries for a moment, which the other tests' walk up
// to the assets folder would take for the real one.
[Collection(SerialTests.Name)]
public class AssetFolderTests
{
    [Fact]
    public void An_emptied_build_copy_of_the_assets_does_not_hide_the_source_trees_levels()
    {
        // What an incremental build leaves behind once a project stops copying the assets: the folders, no files.
        var stale = Path.Combine(AppContext.BaseDirectory, "assets", "levels");
        bool made = !Directory.Exists(Path.Combine(AppContext.BaseDirectory, "assets"));
        if (made) Directory.CreateDirectory(stale);
        try
        {
            var found = AssetFolder.Find();
            Assert.NotNull(found);
            Assert.True(AssetPaths.HoldsLevels(found!), $"{found} has no level files");
        }
        finally
        {
            if (made) Directory.Delete(Path.Combine(AppContext.BaseDirectory, "assets"), recursive: true);
        }
    }
}
