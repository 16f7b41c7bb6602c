/*
 * Builds, initialises and loads a new controller on each call and keeps no reference to it, so the
 * caller must hold on to the result.
 */
using Wormline.Framework.Logger;
using Wormline.Framework;

namespace Wormline.Framework.FilesLoader;

/// <summary>Makes controllers that each hold one asset bundle of the streaming-assets folder.</summary>
[QualifiedName("Core.FilesLoader.BundleLoaderModule")]
public class BundleLoaderModule : BaseModule
{
    public BundleLoaderController ConstructBundleController(string bundleName)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Construct loaded for asset bundle: " + bundleName);
        var controller = new BundleLoaderController();
        controller.ControllerInit();
        // The outcome is not checked here; after a rejected name the returned controller's Bundle
        // is null.
        controller.LoadAssetBundle(bundleName);
        return controller;
    }
}
