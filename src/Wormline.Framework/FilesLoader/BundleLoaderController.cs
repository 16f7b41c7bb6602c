using Wormline.Framework.Logger;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Framework;

namespace Wormline.Framework.FilesLoader;

/// <summary>Holds one asset bundle and hands out its assets by name.</summary>
[QualifiedName("Core.FilesLoader.BundleLoaderController")]
public class BundleLoaderController : BaseController
{
    private AssetBundle? projectBundle;

    public AssetBundle? Bundle => projectBundle;

    // The name is joined as a plain file name: one that would reach outside the streaming-assets folder
    // fails exactly like a missing file.
    public void LoadAssetBundle(string bundleName)
    {
        var folder = AssetPaths.StreamingAssetsPath;
        var path = AssetPaths.SafeJoin(folder, bundleName);
        if (path is null)
            Log.Error($"Asset bundle name '{bundleName}' is not a plain file name in '{folder}'; nothing was opened.");
        else if (!File.Exists(path))
            Log.Error($"Asset bundle file '{path}' does not exist.");
        projectBundle = path is null ? null : AssetBundle.LoadFromFile(path);
        ChannelLogger.Assert(projectBundle is not null);
    }

    public object? LoadAsset(string assetName)
    {
        var asset = projectBundle?.LoadAsset(assetName);
        ChannelLogger.Assert(asset is not null);
        return asset;
    }
}
