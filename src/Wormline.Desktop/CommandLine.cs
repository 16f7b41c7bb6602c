/*
 * Turns the argument list into a HostOptions, or throws a UsageException for the first problem it
 * meets. Parse works in two stages: a loop that reads each flag and checks its value alone, then
 * rules between flags, which need the whole line because flags may come in any order. Modes such
 * as sharing, checking, rating and solving return early, so the order of those later blocks
 * decides which rules apply to which mode. The helpers below Parse check single values and name
 * the flag in their messages. Parsing touches the disk: it loads a replay and inspects input and
 * output paths. The window bench uses the same parser after removing its own switches.
 */
using System.Globalization;
using Wormline.Engine;
using Wormline.Engine.Services;
using Wormline.Desktop.Solving;

namespace Wormline.Desktop;

/// <summary>A command-line problem: the message names the flag and the value.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the desktop program's flags. Both "--flag value" and "--flag=value" are accepted.</summary>
public static class CommandLine
{
    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to a range in Parse, or
    /// to Plan.MaxPresses, has to be repeated here.
    /// </summary>
    public const string Usage = """
        usage: Wormline.Desktop [options]

          --data-dir DIR         data folder (preferences, analytics, remote configuration);
                                 default $WORMLINE_DATA_DIR, else the local application data folder + Wormline
          --remote-config FILE   remote configuration to deliver (JSON with a game_settings object)
          --size WxH             window size in logical pixels (default 540x960); a desktop scaled for a
                         high-density display multiplies it by its scale
          --headless             no window and no GPU: the same frame loop with a fixed frame time
          --fixed-dt S           fixed frame duration in seconds (default 1/60 when headless)
          --frames N             quit after N frames
          --screenshot FILE      save a PNG of the last drawn frame before quitting (needs the window)
          --input SCRIPT         scripted pointer input, a file or inline text, commands separated by ';' or lines:
                                   hold S | release | drag DX S | move X Y | click X Y | wait S | key NAME
                                 (seconds; logical pixels from the top-left corner, as measured on a screenshot
                         of an unscaled desktop)
          --report FILE          at exit, write a JSON summary (frames, time, game sections, frame-time percentiles)
          --sound-trace FILE     in the window, at exit write when each sound started and at which frame of the
                                 stream given to the device (FILE), and that stream (FILE.f32, float stereo)
          --level NAME           start straight in the named level: the game's own, else one of yours (the data
                                 folder's levels/); mine:NAME plays yours where the game has one of that name
          --watch                with --level: rebuild the level each time its file (or --input script) is saved
          --edit NAME            open the level in the editor (the data folder's levels/NAME.json, else the shipped
                                 level, else a new one); Ctrl+S saves to the data folder's levels/
          --check-levels         validate every level file and replay every winning script headless, one line per
                                 level; exit code 1 if any fails (--fixed-dt sets the frame time)
          --solve LEVEL          find a winning play of the level headless (on every core) and write it as its
                                 winning script, a progress line per round; exit code 1 if the budget runs out
          --out FILE             with --solve: write the script here instead of assets/levels/LEVEL.win.txt;
                                 with --share-level: the file to send
          --share-level NAME     write your level NAME (the data folder's levels/NAME.json), its winning script and
                                 its best run as one file (--out FILE) to send to a friend
          --import-level FILE    add a level a friend sent (with its script and run) to the data folder's levels/;
                                 a name you already use for another level is kept, the import takes NAME-2
          --solve-seconds S      with --solve: the time budget (default 120)
          --presses N            with --solve: the most presses a plan has (1..8; default the level's "presses", else 3)
          --workers N            with --solve: worker processes playing the trials (0 plays them in this process;
                                 default one a core but one); the plan found is the same for any number
          --threads N            with --solve, --difficulty or --solve-missing: play the trials on N threads of this
                                 process, a world each, instead of worker processes (the same plans and figures)
          --difficulty           rate every level of the game's order (the share of 300 seeded plausible plans that
                                 win, the winning script's tolerance, its presses), print the table and write it into
                                 docs/levels.md; exit code 1 if the curve does not rise within a world (--workers N);
                                 with --level NAME rates that level alone and writes nothing
          --solve-missing        with --check-levels: first give every level without a winning script one from the
                                 solver (--solve-seconds S each, --workers N), written beside the level
          --record FILE          write the play as a replay: every frame's time step and input, the seed, the level,
                                 the window size, the program version and the files the play started from
          --replay FILE          play a replay back bit-exact (headless with --headless, or in the window with
                                 --report); the seed, level and size come from the file; exit code 2 if it is
                                 damaged or of another version. In the window without --report, watch it: Space
                                 pauses, Left/Right a second back/forward, Escape leaves you in its level to play
          --stay                 in the window, keep running after the --input script has played out
          --seed N               the random seed (default 0)
          --safe-area X,Y,W,H    simulate a notch: the safe area in logical pixels from the top-left corner
          --ads demo             show stand-in adverts when the game asks for one
          --debug-menu           keep the debug menu available
          --help                 this text

        exit codes: 0 done; 1 stopped by an error; 2 a bad flag, file, data folder or level; 3 the data folder is in
        use by another Wormline; 130 and 143 stopped by SIGINT and SIGTERM (after the frame, with the report written).
        A program started with SIGINT ignored (a job started with '&' by a shell without job control, or under nohup)
        keeps ignoring it, as the system means it to: stop such a one with SIGTERM.
        """;

    /// <summary>
    /// An empty list skips the loop and gives the options as HostOptions constructs them. On a bad
    /// line nothing is returned, so callers never see half-filled options.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        // Holds the flag names without their inline values. The later rules ask this set whether a
        // flag was given, which an option's value cannot always tell: a typed value may equal the
        // default.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string flag = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--input=a=b" keeps "a=b" as its value. The test eq
            // > 2 demands a name after the dashes; "--=x" stays whole and ends up as an unknown
            // flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { flag = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Prefers the inline value, even an empty one, which the check of each flag then has
            // to judge. Otherwise it takes the next argument whatever it begins with, which is
            // what lets "--seed -5" work. It moves the loop index forward, so a case must call it
            // only once.
            string Value()
            {
                if (inline is not null) return inline;
                if (i + 1 >= args.Count) throw new UsageException($"{flag} needs a value");
                return args[++i];
            }
            // Switches call this before setting their option, so "--headless=false" is an error
            // and does not quietly turn headless on.
            void NoValue() { if (inline is not null) throw new UsageException($"{flag} takes no value (got '{inline}')"); }

            // Handled ahead of the duplicate check, so asking for help twice is no error. It only
            // sets an option: the remaining arguments are still parsed and can still throw.
            if (flag is "-h" or "--help") { o.Help = true; continue; }
            // A repeat is refused and not settled by taking the last one. "--size 540x960
            // --size=720x1280" counts as a repeat, since both forms leave the same name in the
            // set.
            if (!seen.Add(flag) && flag.StartsWith("--", StringComparison.Ordinal))
                throw new UsageException($"{flag} is given twice");
            // A case judges only its own flag's value. A rule that involves another flag belongs
            // after the loop, because that flag may not have been read yet.
            switch (flag)
            {
                case "--data-dir": o.DataDir = NonEmpty(flag, Value()); break;
                case "--remote-config":
                    {
                        var f = NonEmpty(flag, Value());
                        InputFile(flag, f, RemoteConfigReader.MaxFileBytes);
                        // Made absolute here, so a later change of the working directory cannot
                        // point it at another file.
                        o.RemoteConfig = Path.GetFullPath(f);
                        break;
                    }
                // SizeGiven separates a size the user typed from the default, even when the
                // numbers are the same.
                case "--size": (o.Width, o.Height) = ParseSize(flag, Value()); o.SizeGiven = true; break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--fixed-dt":
                    {
                        // The invariant culture reads "0.02" with a point whatever the system's
                        // language. Float parsing also accepts "NaN" and infinity, which
                        // IsFrameDuration then refuses.
                        var v = Value();
                        // Below a tenth of a millisecond the game clock would hardly move, and a run could not end.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !IsFrameDuration(dt))
                            throw new UsageException($"{flag}: '{v}' is not {FrameDurationRule}");
                        o.FixedDt = dt;
                        break;
                    }
                case "--frames": o.Frames = ParseInt(flag, Value(), 1, int.MaxValue); break;
                case "--screenshot": o.Screenshot = OutputFile(flag, Value()); break;
                case "--report": o.Report = OutputFile(flag, Value()); break;
                case "--sound-trace": o.SoundTrace = OutputFile(flag, Value()); break;
                case "--input":
                    {
                        var v = Value();
                        // The script is parsed now, so a mistake in it stops the program before a
                        // run begins, and the rethrow puts the flag's name in front of the
                        // message.
                        try { o.Input = InputScript.FromArgument(v); }
                        catch (InputScriptException e) { throw new UsageException($"{flag}: {e.Message}"); }
                        break;
                    }
                case "--level": o.Level = NonEmpty(flag, Value()); break;
                case "--seed": o.Seed = ParseInt(flag, Value(), int.MinValue, int.MaxValue); break;
                case "--safe-area": o.SafeArea = ParseSafeArea(flag, Value()); break;
                case "--ads":
                    {
                        var v = Value();
                        if (v != "demo") throw new UsageException($"{flag}: unknown mode '{v}' (the only mode is 'demo')");
                        o.AdsDemo = true;
                        break;
                    }
                case "--debug-menu": NoValue(); o.DebugMenu = true; break;
                case "--watch": NoValue(); o.Watch = true; break;
                case "--edit":
                    {
                        var name = NonEmpty(flag, Value());
                        if (!Wormline.Game.Levels.LevelLibrary.IsPlainName(name))
                            throw new UsageException($"{flag}: '{name}' is not a level name (letters, digits, '_' and '-')");
                        // The editor shares the Level option with --level. That is why the rule
                        // against giving both looks in the set of flags seen and not at o.Level,
                        // which is filled in either way.
                        o.Level = name;
                        o.Edit = true;
                        break;
                    }
                case "--check-levels": NoValue(); o.CheckLevels = true; break;
                case "--solve-missing": NoValue(); o.SolveMissing = true; break;
                case "--record": o.Record = OutputFile(flag, Value()); break;
                case "--replay":
                    {
                        var f = NonEmpty(flag, Value());
                        // Loaded during parsing because the rules after the loop copy the seed,
                        // level and window size out of it.
                        try { o.Replay = ReplayFiles.Load(f); }
                        catch (ReplayException e) { throw new UsageException($"{flag}: {e.Message}"); }
                        o.ReplayPath = Path.GetFullPath(f);
                        break;
                    }
                case "--stay": NoValue(); o.Stay = true; break;
                case "--difficulty": NoValue(); o.Difficulty = true; break;
                case "--solve": o.Solve = NonEmpty(flag, Value()); break;
                case "--share-level":
                    {
                        var name = NonEmpty(flag, Value());
                        if (!Wormline.Game.Levels.LevelLibrary.IsPlainName(name))
                            throw new UsageException($"{flag}: '{name}' is not a level name (letters, digits, '_' and '-')");
                        o.ShareLevel = name;
                        break;
                    }
                case "--import-level":
                    {
                        var f = NonEmpty(flag, Value());
                        // An imported level is held to the same size cap as a replay file.
                        InputFile(flag, f, Replay.MaxFileBytes);
                        o.ImportLevel = Path.GetFullPath(f);
                        break;
                    }
                // One option serves two modes: the script that --solve writes and the file that
                // --share-level makes.
                case "--out": o.SolveOut = OutputFile(flag, Value()); break;
                case "--solve-seconds":
                    {
                        var v = Value();
                        // The finite test is needed because NaN fails both comparisons and would
                        // pass as a valid budget. The upper limit of 86400 seconds is one day.
                        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0 || s > 86400)
                            throw new UsageException($"{flag}: '{v}' is not a number of seconds (0 < S <= 86400)");
                        o.SolveSeconds = s;
                        break;
                    }
                case "--presses": o.MaxPresses = ParseInt(flag, Value(), 1, Wormline.Game.Levels.Solving.Plan.MaxPresses); break;
                // Zero is allowed here and means the trials run in this process, while --threads
                // starts at one.
                case "--workers": o.Workers = ParseInt(flag, Value(), 0, 256); break;
                case "--threads": o.Threads = ParseInt(flag, Value(), 1, 256); break;
                // Only stores the value; the early return further down then spares a worker the
                // rules for windows and headless runs.
                case WorkerTrialRunner.WorkerFlag: o.TrialWorkerAssets = NonEmpty(flag, Value()); break;
                default:
                    // "--foo=1" is reported as the unknown flag '--foo', without its value; a bare
                    // word such as "foo" is called an unexpected argument.
                    throw new UsageException(arg.StartsWith('-') ? $"unknown flag '{flag}'" : $"unexpected argument '{arg}'");
            }
        }
        // Sharing and importing come first and accept only a short list of flags, so a flag added
        // to the switch later is refused here until it is let in on purpose.
        if (o.ShareLevel is not null || o.ImportLevel is not null)
        {
            // If both modes are given, this picks --share-level and the loop below then rejects
            // --import-level.
            string what = o.ShareLevel is not null ? "--share-level" : "--import-level";
            foreach (var f in seen)
                if (f != what && f != "--data-dir" && !(f == "--out" && o.ShareLevel is not null))
                    throw new UsageException($"{f} cannot be used with {what}: it only reads and writes the data folder's levels");
            if (o.ShareLevel is not null && o.SolveOut is null) throw new UsageException("--share-level NAME needs --out FILE: the file to send");
            return o;
        }
        // From here the first broken rule is the one reported, so a line with several mistakes
        // shows them one at a time.
        if (o.Watch && o.Level is null) throw new UsageException("--watch needs --level NAME: it watches that level's file");
        if (o.Edit && (o.Watch || seen.Contains("--level"))) throw new UsageException("--edit NAME opens its own level; it cannot be used with --level or --watch");
        if (o.Watch && o.Headless) throw new UsageException("--watch needs the window: it cannot be used with --headless");
        if (o.CheckLevels && o.Level is not null) throw new UsageException("--check-levels checks every level; it cannot be used with --level");
        if (o.SolveMissing && !o.CheckLevels) throw new UsageException("--solve-missing goes with --check-levels");
        if (seen.Contains("--workers") && seen.Contains("--threads")) throw new UsageException("--workers and --threads are two ways to play the trials: give one");
        // Returns before the rule that --headless needs an end, since a check stops by itself when
        // the levels are done. It also returns before the --solve-only rule, which would otherwise
        // refuse the --workers that --solve-missing allows.
        if (o.CheckLevels)
        {
            foreach (var f in new[] { "--out", "--presses", "--solve" })
                if (seen.Contains(f)) throw new UsageException($"{f} cannot be used with --check-levels");
            if (!o.SolveMissing && (seen.Contains("--workers") || seen.Contains("--threads") || seen.Contains("--solve-seconds")))
                throw new UsageException("--workers, --threads and --solve-seconds go with --check-levels only with --solve-missing");
            return o;
        }
        // The pattern with "or" is grouped before the &&, so only --workers and --threads are let
        // through by --difficulty. "--difficulty --workers 4" passes; "--difficulty --presses 2"
        // throws.
        foreach (var f in new[] { "--out", "--solve-seconds", "--presses", "--workers", "--threads" })
            if (seen.Contains(f) && o.Solve is null && !(f is "--workers" or "--threads" && o.Difficulty)) throw new UsageException($"{f} goes with --solve LEVEL");
        if (o.Difficulty && o.Solve is not null) throw new UsageException("--difficulty rates every level; it cannot be used with --solve");
        if (o.Difficulty)
        {
            // --level is not in this list because rating a single level is allowed. --fixed-dt and
            // --seed are in neither this list nor the solver's, so both modes accept them.
            foreach (var f in new[] { "--input", "--replay", "--record", "--watch", "--headless", "--frames", "--screenshot", "--check-levels" })
                if (seen.Contains(f)) throw new UsageException($"{f} cannot be used with --difficulty: the meter plays its own headless trials");
            return o;
        }
        if (o.Solve is not null)
        {
            // --level is refused here, unlike for --difficulty, because --solve already names its
            // level.
            foreach (var f in new[] { "--level", "--input", "--replay", "--record", "--watch", "--headless", "--frames", "--screenshot" })
                if (seen.Contains(f)) throw new UsageException($"{f} cannot be used with --solve: the solver plays its own headless trials");
            return o;
        }
        // Must stay ahead of the headless rules: a worker started with --headless has no --frames
        // or --input and would be turned away.
        if (o.TrialWorkerAssets is not null) return o;
        if (o.Replay is { } replay)
        {
            // The replay states how the play began; a flag that would change it cannot be honoured.
            foreach (var f in new[] { "--input", "--level", "--seed", "--size", "--fixed-dt", "--record", "--remote-config", "--watch", "--data-dir", "--safe-area" })
                if (seen.Contains(f)) throw new UsageException($"{f} cannot be used with --replay: the replay sets how the play starts");
            // Overwriting is harmless for --seed, --level and --size, because the loop above has
            // already refused them beside a replay.
            o.Seed = replay.Seed;
            o.Level = replay.Level;
            (o.Width, o.Height) = (replay.Width, replay.Height);
            // Only a headless replay gets its frame time set here: the one in its header, or 1/60
            // of a second when the header has none. In the window FixedDt keeps its initial value.
            if (o.Headless) o.FixedDt = replay.FixedDt ?? 1f / 60f;
        }
        if (o.Headless && o.Screenshot is not null)
            throw new UsageException("--screenshot needs the window: it cannot be used with --headless");
        // Without a window nobody can close the program, so something must end the run: a frame
        // count, a script that plays out or a replay that finishes.
        if (o.Headless && o.Frames is null && o.Input is null && o.Replay is null)
            throw new UsageException("--headless needs --frames N or --input SCRIPT (or --replay FILE) to know when to stop");
        // Checked last because --size may follow --safe-area on the line. The far edges may touch
        // the border: in 540x960, 0,40,540,920 fits as 40 + 920 = 960, while a height of 921 is
        // refused.
        if (o.SafeArea is { } sa && (sa.x + sa.w > o.Width || sa.y + sa.h > o.Height))
            throw new UsageException($"--safe-area {sa.x},{sa.y},{sa.w},{sa.h} reaches outside the {o.Width}x{o.Height} window");
        return o;
    }

    /// <summary>The shortest frame duration --fixed-dt takes, in seconds.</summary>
    public const float MinFixedDt = 0.0001f;

    /// <summary>A fixed frame duration the loop can run with (--fixed-dt, a replay's header): finite, and neither so
    /// short that the game clock would hardly move nor longer than a second.</summary>
    public static bool IsFrameDuration(float dt) => float.IsFinite(dt) && dt >= MinFixedDt && dt <= 1;
    /// <summary>
    /// Worded to follow "is not" in an error message. The lower bound comes from MinFixedDt, but
    /// the upper 1 is written both here and in IsFrameDuration, so change them together. It is
    /// built at run time with the invariant culture to print 0.0001 with a point.
    /// </summary>
    public static readonly string FrameDurationRule = $"a frame duration in seconds ({MinFixedDt.ToString(CultureInfo.InvariantCulture)} <= S <= 1)";

    /// <summary>The window sizes --size and a replay may ask for, in pixels on each side.</summary>
    public const int MinSide = 16, MaxSide = 16384;

    /// <summary>What is wrong with a window of <paramref name="w"/> × <paramref name="h"/> pixels, or null.</summary>
    public static string? WindowSizeProblem(int w, int h) =>
        w < MinSide || h < MinSide || w > MaxSide || h > MaxSide ? $"{w}x{h} is out of range ({MinSide}..{MaxSide} on each side)" : null;

    // A file the program reads: a regular file within its cap, or the run stops here with the file named.
    static void InputFile(string flag, string path, long maxBytes)
    {
        // Problem gives null for an acceptable file, otherwise words that continue the sentence
        // after the path.
        if (OutsideFile.Problem(path, maxBytes) is { } problem) throw new UsageException($"{flag}: '{path}' {problem}");
    }

    /// <summary>
    /// Catches "--level=" and values of blanks only. A value that passes is returned as typed, with
    /// any spaces around it.
    /// </summary>
    static string NonEmpty(string flag, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{flag} needs a non-empty value") : v;

    /// <summary>
    /// Both bounds are inclusive. A leading sign is allowed, but spaces, separators and exponents
    /// are not. A number too large for an int already fails to parse, so it gets the "whole number"
    /// message and not the range one.
    /// </summary>
    static int ParseInt(string flag, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{flag}: '{v}' is not a whole number");
        if (n < min || n > max) throw new UsageException($"{flag}: {n} is out of range ({min}..{max})");
        return n;
    }

    /// <summary>
    /// Takes "540x960" or "540X960". Digits alone are accepted on each side, so "-540x960" and "540
    /// x 960" fail as badly written, while "8x960" is well written but fails the range check.
    /// </summary>
    static (int, int) ParseSize(string flag, string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new UsageException($"{flag}: '{v}' is not a size like 540x960");
        if (WindowSizeProblem(w, h) is { } problem) throw new UsageException($"{flag}: {problem}");
        return (w, h);
    }

    static (int, int, int, int) ParseSafeArea(string flag, string v)
    {
        var parts = v.Split(',');
        var n = new int[4];
        // The length test comes first so that k never passes the end of n. The parsing happens
        // inside All, which stops at the first bad part; the numbers after it stay zero, but then
        // the method throws. Spaces around a part are trimmed, so "0, 40, 540, 920" works.
        if (parts.Length != 4 || !parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out n[k])).All(ok => ok))
            throw new UsageException($"{flag}: '{v}' is not x,y,w,h in whole pixels");
        // X and Y may be zero, and the digits-only parse has already ruled out negatives. Whether
        // the area fits the window is left to Parse, which knows the final size.
        if (n[2] <= 0 || n[3] <= 0) throw new UsageException($"{flag}: the width and height of '{v}' must be positive");
        return (n[0], n[1], n[2], n[3]);
    }

    // A file the program writes: a new file or a regular one, replaced whole at the end. A pipe or a device would
    // stall the shutdown (or feed a reader that is not a file), and a link would redirect the write.
    static string OutputFile(string flag, string v)
    {
        v = NonEmpty(flag, v);
        var full = Path.GetFullPath(v);
        var dir = Path.GetDirectoryName(full);
        // The folder must already exist; it is not created. Testing it while parsing means a
        // mistyped path fails at once and not after a long run whose result could not be saved. A
        // root path has no parent, skips this test and is caught by the next one.
        if (dir is not null && !Directory.Exists(dir)) throw new UsageException($"{flag}: folder not found: {dir}");
        if (Directory.Exists(full)) throw new UsageException($"{flag}: {v} is a folder, not a file");
        if (OutsideFile.IsLink(full)) throw new UsageException($"{flag}: '{v}' is a symbolic link; the program does not write through links");
        // The huge limit switches off the size cap, leaving only the checks on what kind of file
        // it is. A path where nothing exists yet is accepted.
        if (File.Exists(full) && OutsideFile.Problem(full, long.MaxValue) is { } problem) throw new UsageException($"{flag}: '{v}' {problem}");
        return full;
    }
}
