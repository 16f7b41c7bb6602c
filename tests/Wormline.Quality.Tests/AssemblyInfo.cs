// Every game runs in its own world, so test classes run side by side, each on its own thread with its own world and
// its own log capture (Log.CaptureThread). The few that measure memory run alone (SerialTests).
namespace Wormline.Quality.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerialTests
{
    public const string Name = "Serial: measures of memory (the process's, or allocations counted to the byte)";
}
