/*
 * Writes replay files as text, seals them with a correct SHA-256 end line and plays them headless
 * in a child process, which is judged by its exit code, its standard error and what it leaves on
 * disk. The theory turns a case name into a replay path and the message expected for it. The other
 * test runs three replays over one shared temporary folder and checks whose scratch folders
 * survive. In both, TMPDIR points the child at a folder under the instance's TempFolder, except in
 * the case that needs an unusable one. xUnit makes a new instance for each case, so no files are
 * shared between them.
 */
using System.Security.Cryptography;
using System.Text;
using Wormline.Quality.Tests;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>Replays are sent between players, so they are read as an attacker might write them: each of these is
/// refused with exit code 2 and a message naming the file and the problem, before anything is written, and nothing
/// is left in the temporary folder, however a replay run ends.</summary>
public sealed class HostileReplayTests(ITestOutputHelper output) : IDisposable
{
    readonly TempFolder dir = new();
    public void Dispose() => dir.Dispose();

    /// <summary>A replay's header and two frames; the end line is added by <see cref="Seal"/>.</summary>
    static string Body(string level = "Sandbox", string size = "540 960", string fixedDt = "3c888889", string files = "", int frames = 2) =>
        $"wormline-replay 1\nversion {Uri.EscapeDataString(ProgramInfo.Version)}\nseed 7\nlevel {level}\nsize {size}\n" +
        $"dpi 42c00000\nheadless 1\nfixed-dt {fixedDt}\n{files}frames {frames}\n" +
        string.Concat(Enumerable.Repeat("f 3c888889 43870000 43f00000 - -\n", frames));

    /// <summary>The body with a valid end line, so only what the body says can get it refused.</summary>
    internal static byte[] Seal(string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // The hash covers the bytes before the end line, the body's last newline included, so the
        // body must be complete before it is sealed. Hex is written in lower case.
        return bytes.Concat(Encoding.ASCII.GetBytes($"end {Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant()}\n")).ToArray();
    }

    /// <summary>
    /// Escaping turns the slashes of the path into %2F and Base64 keeps the JSON free of spaces and
    /// newlines, so the entry stays one line of three fields: level "a" gives "file
    /// levels%2Fa.json" and then the content.
    /// </summary>
    static string LevelFile(string level, string json) =>
        $"file {Uri.EscapeDataString("levels/" + level + ".json")} {Convert.ToBase64String(Encoding.UTF8.GetBytes(json))}\n";

    /// <summary>
    /// Each name needs a matching arm in the switch of the theory below; a name without one ends in
    /// its ArgumentException.
    /// </summary>
    public static TheoryData<string> Cases() => new()
    {
        "level is an absolute path", "level climbs out with ..", "a character device", "a named pipe",
        "fixed-dt is NaN", "fixed-dt is infinite", "window size out of range", "no usable temporary folder",
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_hostile_replay_is_refused_with_exit_code_2_and_writes_nothing(string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "devices, pipes and /proc are Linux's");
        // The child gets this folder as TMPDIR, so the search for leftovers at the end sees the
        // scratch folders of this run alone.
        string tmp = Directory.CreateDirectory(dir.File("tmp")).FullName;
        // The file an embedded level would land on: beside the scratch folders, as a user's file would be.
        string victim = Path.Combine(tmp, "victim");
        // Both level cases embed "{}" for this very path, so a write that got through would show
        // as changed content.
        File.WriteAllText(victim + ".json", "precious\n");
        string replay = dir.File("hostile.replay");
        string? tmpdir = null;
        string problem;
        switch (name)
        {
            case "level is an absolute path":
                // The level field and the embedded file carry the same path, so the replay does
                // supply the level it names and the name itself is the only thing to object to.
                File.WriteAllBytes(replay, Seal(Body(Uri.EscapeDataString(victim), files: LevelFile(victim, "{}"))));
                problem = "is not a plain level name";
                break;
            case "level climbs out with ..":
                // From the scratch folder's assets/levels, three folders up is the temporary folder itself.
                File.WriteAllBytes(replay, Seal(Body(Uri.EscapeDataString("../../../victim"), files: LevelFile("../../../victim", "{}"))));
                problem = "is not a plain level name";
                break;
            case "a character device":
                // Reading this device never reaches an end, so the refusal has to come from the
                // kind of file and not from its content. The replay path is replaced too, as the
                // message must name the device.
                replay = "/dev/zero";
                problem = "is not a regular file (a character device)";
                break;
            case "a named pipe":
                // Opening a pipe for reading normally blocks until something opens it for writing,
                // and nothing here does.
                OwnedProcess.MakeFifo(replay);
                problem = "is not a regular file (a named pipe)";
                break;
            case "fixed-dt is NaN":
                // Frame times are written as the hex bits of a 32-bit float. An exponent of all
                // ones with a non-zero fraction is NaN; with a zero fraction, as in the next case,
                // it is infinity.
                File.WriteAllBytes(replay, Seal(Body(fixedDt: "7fc00000")));
                problem = "its fixed frame time NaN is not a frame duration";
                break;
            case "fixed-dt is infinite":
                File.WriteAllBytes(replay, Seal(Body(fixedDt: "7f800000")));
                problem = "its fixed frame time Infinity is not a frame duration";
                break;
            case "window size out of range":
                File.WriteAllBytes(replay, Seal(Body(size: "100000 100000")));
                problem = "its window size 100000x100000 is out of range (16..16384 on each side)";
                break;
            case "no usable temporary folder":
                File.WriteAllBytes(replay, Seal(Body()));
                // The body is valid here, so the folder alone can cause the refusal: /proc/self
                // exists, but no directory can be created in it.
                tmpdir = "/proc/self";
                problem = "no scratch folder can be made in the temporary folder";
                break;
            default: throw new ArgumentException(name);
        }

        string report = dir.File("never.json");
        var r = ProgramRun.Start(new[] { "--headless", "--replay", replay, "--report", report }, withDisplay: false, timeoutMs: 30_000,
            environment: new() { ["TMPDIR"] = tmpdir ?? tmp });
        output.WriteLine($"{name}: exit {r.ExitCode}\n{r.Stderr}");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(replay, r.Stderr);
        Assert.Contains(problem, r.Stderr);
        Assert.Equal("precious\n", File.ReadAllText(victim + ".json"));
        Assert.False(File.Exists(report));
        // The folder also holds the victim file, so only names with the scratch prefix are
        // counted.
        Assert.Empty(Directory.GetFileSystemEntries(tmp, "wormline-replay-*"));
    }

    [SkippableFact]
    public void The_scratch_folder_of_a_killed_replay_is_removed_by_the_next_one_and_a_live_ones_is_kept()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs SIGKILL");
        string tmp = Directory.CreateDirectory(dir.File("tmp")).FullName;
        var env = new Dictionary<string, string> { ["TMPDIR"] = tmp };
        // Long enough to be still playing while the others run.
        File.WriteAllBytes(dir.File("long.replay"), Seal(Body(frames: 200_000)));
        File.WriteAllBytes(dir.File("short.replay"), Seal(Body()));
        string[] Scratch() => Directory.GetDirectories(tmp, "wormline-replay-*");
        // Waits for a scratch folder that is not in the given list and returns its path. Both long
        // replays use the same temporary folder, so the second call must be told of the first
        // one's folder or it could return that again.
        string StartedOne(OwnedProcess p, string[] before)
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                // Under way once it holds the lock of its scratch data folder.
                var mine = Scratch().Except(before).FirstOrDefault(d => File.Exists(Path.Combine(d, "data", "wormline.lock")));
                if (mine is not null) return mine;
                Thread.Sleep(100);
            }
            // Reached after 30 seconds or as soon as the process exits, with its error output to
            // tell why.
            throw new Xunit.Sdk.XunitException($"the replay did not get under way: {p.Stderr}");
        }

        using var live = ProgramRun.Begin(new[] { "--headless", "--replay", dir.File("long.replay") }, withDisplay: false, environment: env);
        // The first replay must be found before the second starts; otherwise nothing would tell
        // which folder belongs to which process.
        string alive = StartedOne(live, Array.Empty<string>());
        using var killed = ProgramRun.Begin(new[] { "--headless", "--replay", dir.File("long.replay") }, withDisplay: false, environment: env);
        string dead = StartedOne(killed, new[] { alive });
        killed.Kill();
        Assert.True(Directory.Exists(dead), "a killed program cannot clean up: its folder is still there");

        var r = ProgramRun.Start(new[] { "--headless", "--replay", dir.File("short.replay") }, withDisplay: false, environment: env);
        output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);
        Assert.False(Directory.Exists(dead), "the next replay removes the folder of the killed one");
        Assert.True(Directory.Exists(alive), "the folder of a replay still playing is kept");
        // The kept folder proves something only if its owner is still running at this point.
        Assert.False(live.HasExited, "the live replay was disturbed");
        // Also shows that the short replay removed its own scratch folder when it ended normally.
        Assert.Equal(new[] { alive }, Scratch());
    }
}
