// Each thread has its own current world, so test classes run side by side; the few that watch the process-wide
// log or change an engine default run alone (SerialTests).
namespace Wormline.Engine.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Serial: the process-wide log and engine defaults";
}
