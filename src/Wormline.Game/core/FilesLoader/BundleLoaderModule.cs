using Core.Logger;

namespace Core.FilesLoader;

/// <summary>Makes controllers that each hold one asset bundle of the streaming-assets folder.</summary>
public class BundleLoaderModule : BaseModule
{
    public BundleLoaderController ConstructBundleController(string bundleName)
    {
        ChannelLogger.Log(LoggerChannels.CHANNEL_INITIALIZATION, "Construct loaded for asset bundle: " + bundleName);
        var controller = new BundleLoaderController();
        controller.ControllerInit();
        controller.LoadAssetBundle(bundleName);
        return controller;
    }
}
