using System.Globalization;
using Wormline.Framework;
using Wormline.LevelFlow;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Game;

// Stores progress through the real stores as fast as it can, printing each value once it has been stored,
// until the test kills it:  prefs DIR FIRST | analytics DIR FIRST | bests DIR FIRST
// or plays the game on DIR, wins the level it is on, prints 1 and stays on the complete screen:  win DIR ASSETS
// or edits Sandbox in the editor on DIR, its finish moved to FIRST, FIRST + 1, … metres on, autosaving each:  autosave DIR ASSETS FIRST
if (args.Length == 3 && args[0] == "win") return Win(args[1], args[2]);
if (args.Length == 4 && args[0] == "autosave") return Autosave(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture));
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
    case "bests":
        {
            // Each run a little faster than the one before, so every one is a new best written over the last.
            var store = new BestRuns(new BestRunsOptions { DataDir = dir, ProgramVersion = "crash" });
            var frames = Enumerable.Range(0, 2000).Select(i => new ReplayFrame(1f / 60f, new System.Numerics.Vector2(i, i), Array.Empty<RawContact>(), Array.Empty<Key>())).ToArray();
            for (int i = first; ; i++)
            {
                store.Record("Level_Test_New_1", 10_000_000 - i, i % 3, 2, _ =>
                {
                    var r = store.NewReplay("Level_Test_New_1", 540, 960, 96f);
                    r.Frames.AddRange(frames);
                    return r;
                }, null);
                stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                stdout.Flush();
            }
        }
    default:
        Console.Error.WriteLine($"Wormline.CrashChild: unknown mode '{args[0]}'");
        return 2;
}

static int Win(string dir, string assets)
{
    Log.ConsoleEnabled = false;
    using var log = Log.Capture();
    using var host = new HeadlessHost(1f / 60f);
    GameSetup.Install(host.World, new GameSetupOptions { DataDir = dir, AssetsDir = assets, ProgramVersion = "crash" });
    RunRecorder? recorder = null;
    for (int i = 0; i < 60 * 20 && recorder?.Map?.Level is null; i++) { host.Step(); recorder = SceneObject.FindFirst<RunRecorder>(); }
    var level = recorder?.Map?.LevelName;
    if (level is null) { Console.Error.WriteLine($"no level came up (scene {host.World.Scenes.ActiveScene?.Name}, frame {host.Frame}, recorder {recorder is not null}): {string.Join(" | ", log.Errors)}"); return 1; }
    var script = host.UseScript(InputScript.FromArgument(Path.Combine(assets, "levels", level + ".win.txt")))!;
    while (recorder!.Verdict is null)
    {
        if (script.Finished && host.Frame > 60 * 120) { Console.Error.WriteLine("the level was not won"); return 1; }
        host.Step();
    }
    // The one value this mode stores: the win (the best's file and the won mark).
    Console.Out.WriteLine("1");
    Console.Out.Flush();
    host.UseScript(null);
    while (true) host.Step();
}

static int Autosave(string dir, string assets, int first)
{
    Log.ConsoleEnabled = false;
    using var host = new HeadlessHost(1f / 60f);
    GameSetup.Install(host.World, new GameSetupOptions { DataDir = dir, AssetsDir = assets, StartLevel = "Sandbox", Edit = true });
    host.Step(2);
    var editor = Wormline.Game.Editing.LevelEditor.Of(host.World)!;
    var keeper = editor.SceneObject.GetComponent<Wormline.Game.Editing.EditorAutosave>()!;
    var finish = new Wormline.Game.Editing.PieceRef(Wormline.Game.Editing.PieceKind.Finish);
    // A session taken up again starts from where its autosave left the finish.
    float start = Wormline.Game.Levels.LevelLibrary.Load(assets, "Sandbox")!.Finish.Position.Z;
    float at = editor.Document.Level.Finish.Position.Z;
    editor.Document.Move(finish, new System.Numerics.Vector3(0f, 0f, start + first - at));
    for (int i = first; ; i++)
    {
        keeper.WriteNow();
        Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        editor.Document.Move(finish, new System.Numerics.Vector3(0f, 0f, 1f));
    }
}
