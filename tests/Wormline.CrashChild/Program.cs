using System.Globalization;
using Wormline.Engine;
using Wormline.Engine.Services;

// Stores progress through the real stores as fast as it can, printing each value once it has been stored,
// until the test kills it:  prefs DIR FIRST | analytics DIR FIRST
if (args.Length != 3 || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first))
{
    Console.Error.WriteLine("usage: Wormline.CrashChild prefs|analytics DIR FIRST");
    return 2;
}
string dir = args[1];
var stdout = Console.Out;
switch (args[0])
{
    case "prefs":
        {
            var store = FilePrefsStore.InFolder(dir);
            // Other keys make the file long enough that a kill can land inside a write.
            store.SetString("Padding", new string('p', 16 * 1024));
            store.SetInt("User.Prefs.Sound", 1);
            for (int i = first; ; i++)
            {
                store.SetInt("CurrentLevel", i);
                stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
        }
    case "analytics":
        {
            var world = new World(0);
            var kit = new LocalPublisherKit(world, new LocalKitOptions { InitializationTime = 0, AnalyticsPath = Path.Combine(dir, "analytics.jsonl") });
            for (int i = first; ; i++)
            {
                kit.TrackLevelStart(i);
                stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
        }
    default:
        Console.Error.WriteLine($"Wormline.CrashChild: unknown mode '{args[0]}'");
        return 2;
}
