using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Framework.Platform;

/// <summary>How the game reaches the platform services of the current world. A host installs them with
/// <see cref="Install"/>; a world without them gets a local kit (no files) and silent haptics.</summary>
public static class GamePlatform
{
    public static IPublisherKit Kit
    {
        get
        {
            var w = World.Current ?? throw new InvalidOperationException("no running world");
            return w.GetService<IPublisherKit>(world => new LocalPublisherKit(world));
        }
    }

    public static IHaptics Haptics
    {
        get
        {
            var w = World.Current ?? throw new InvalidOperationException("no running world");
            return w.GetService<IHaptics>(_ => new SilentHaptics());
        }
    }

    public static void Install(World world, IPublisherKit kit, IHaptics haptics)
    {
        world.SetService<IPublisherKit>(kit);
        world.SetService<IHaptics>(haptics);
        // A kit that keeps its own time checks readiness at the start of each frame.
        if (kit is IFrameSystem system && !world.InputSystems.Contains(system)) world.InputSystems.Add(system);
    }

    sealed class SilentHaptics : IHaptics
    {
        public void Pulse(HapticType type) { }
    }
}

/// <summary>The one question the game asks about the kit's start-up.</summary>
public static class PublisherKitService
{
    public static bool IsLoaded() => GamePlatform.Kit.InitializationProgress >= 1f;
}
