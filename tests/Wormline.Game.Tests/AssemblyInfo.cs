// Every game runs in its own world, and a world keeps the framework's state (registry, messenger, event hubs, logger,
// Instance handles), so test classes run side by side, each on its own thread with its own world. The few that read or
// change what is still the process's run alone (SerialTests).
namespace Wormline.Game.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Serial: the process's own statics";
}
