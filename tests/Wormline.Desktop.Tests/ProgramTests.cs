/*
 * Checks the desktop program from the outside: each test launches it as a child process through
 * ProgramRun and judges it by its exit code, standard error, JSON report or PNG. Runs that should
 * end by themselves go through Start, which waits and collects the output; runs that a signal must
 * end go through Begin, so that the test holds a live process to pass to kill. The data folder and
 * output files get fresh temporary paths, which are removed even when an assertion fails. The
 * class belongs to the window collection, so xUnit does not run it in parallel with that
 * collection's other tests.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Wormline.Engine;
using Xunit.Abstractions;

namespace Wormline.Desktop.Tests;

/// <summary>The real program in a child process: headless runs, flags, reports and screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramTests(WindowRunner runner, ITestOutputHelper output)
{
    /// <summary>
    /// Only makes up a name and creates nothing: the GUID keeps runs apart, and an empty extension
    /// gives a name for a data folder. The program creates what is there, so clean-up has to check
    /// for existence first, as a run may fail before it writes.
    /// </summary>
    static string Temp(string ext) => Path.Combine(Path.GetTempPath(), $"wormline-prog-{Guid.NewGuid():N}{ext}");

    [Fact]
    public void HeadlessFramesExitZeroWithoutADisplay()
    {
        var data = Temp("");
        var report = Temp(".json");
        try
        {
            var r = ProgramRun.Start(new[] { "--headless", "--frames", "30", "--data-dir", data, "--report", report }, withDisplay: false);
            output.WriteLine(r.Stderr);
            Assert.Equal(0, r.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(30, doc.RootElement.GetProperty("frames").GetInt32());
            // No --fixed-dt is passed, so this pins the headless step: 30 frames making 0.5 s
            // means 1/60 s a frame, compared to four decimals.
            Assert.Equal(0.5, doc.RootElement.GetProperty("time").GetDouble(), 4);
            Assert.Equal(30, doc.RootElement.GetProperty("timing").GetProperty("samples").GetInt32());
        }
        finally
        {
            if (File.Exists(report)) File.Delete(report);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void AHeadlessBootReportsWhenTheFirstLevelBecamePlayable()
    {
        var data = Temp("");
        var report = Temp(".json");
        try
        {
            // Started before the child is launched and read after it has ended, so the lifetime
            // also covers process start and exit and is an upper bound for the times the program
            // reports about itself.
            var clock = Stopwatch.StartNew();
            var r = ProgramRun.Start(new[] { "--headless", "--frames", "150", "--data-dir", data, "--report", report }, withDisplay: false);
            double lifetime = clock.Elapsed.TotalMilliseconds;
            Assert.Equal(0, r.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var timing = doc.RootElement.GetProperty("timing");
            // The loader screen comes first, so the level starts some frames in, and not after the run ended.
            int first = timing.GetProperty("firstPlayableFrame").GetInt32();
            // InRange includes both ends; 149 keeps the value below the 150 frames asked for.
            Assert.InRange(first, 10, 149);
            double firstFrame = timing.GetProperty("firstFrameMs").GetDouble(), boot = timing.GetProperty("bootMs").GetDouble();
            Assert.True(firstFrame > 0 && firstFrame < boot && boot < lifetime,
                $"first frame at {firstFrame} ms, level playable at {boot} ms, process lived {lifetime} ms");
        }
        finally
        {
            if (File.Exists(report)) File.Delete(report);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void TwoHeadlessRunsWriteTheSameReportUpToTheTimings()
    {
        var data = Temp("");
        string[] reports = { Temp(".json"), Temp(".json") };
        try
        {
            // Both runs use the same data folder, so the second starts with whatever the first
            // left there; the reports must agree in spite of that.
            foreach (var rep in reports)
            {
                var r = ProgramRun.Start(new[] { "--headless", "--frames", "90", "--seed", "7", "--data-dir", data, "--report", rep,
                    "--input", "hold 0.5; drag 40 0.3; release; click 270 800" }, withDisplay: false);
                Assert.Equal(0, r.ExitCode);
            }
            static string WithoutTiming(string path)
            {
                var text = File.ReadAllText(path);
                // The text is cut at the first "timing" key, so only what precedes it is compared
                // and anything written after it goes unchecked. IndexOf gives -1 when the key is
                // missing, which the assertion turns into a plain failure before the slice.
                int cut = text.IndexOf("\"timing\"", StringComparison.Ordinal);
                Assert.True(cut > 0);
                return text[..cut];
            }
            Assert.Equal(WithoutTiming(reports[0]), WithoutTiming(reports[1]));
        }
        finally
        {
            foreach (var rep in reports) if (File.Exists(rep)) File.Delete(rep);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on an error; the number is passed to the system as
    /// it stands, 2 for SIGINT and 15 for SIGTERM.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// The expected codes follow the shell's rule of 128 plus the signal number: 128 + 15 = 143 and
    /// 128 + 2 = 130.
    /// </summary>
    [SkippableTheory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public void TerminationEndsTheRunAfterTheFrameAndStillWritesTheReport(int signal, int exitCode)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        var data = Temp("");
        var report = Temp(".json");
        try
        {
            // Owned by the test: whatever fails below, the game does not outlive it.
            using var p = ProgramRun.Begin(new[] { "--headless", "--frames", "2000000000", "--data-dir", data, "--report", report }, withDisplay: false);
            // A child can inherit an ignored SIGINT from whatever started the test run, and then
            // signal 2 could not be judged; the returned text becomes the reason for the skip. For
            // signal 15 the value is null and nothing is skipped.
            var ignored = signal == 2 ? p.SigIntIgnored() : null;
            Skip.If(ignored is not null, ignored);
            Thread.Sleep(3000); // well past start-up, where the handlers are installed
            // The frame count is too large to be reached here, so an exit by now is a start-up
            // failure, and the program's own error text is shown as the reason.
            Assert.False(p.HasExited, p.Stderr.Length > 0 ? p.Stderr : "exited early");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(20000), $"the program did not stop on signal {signal}");
            Assert.Equal(exitCode, p.ExitCode);
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            // How many frames fit in before the signal depends on the machine, so only a count
            // above zero can be demanded.
            Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
        }
        finally
        {
            if (File.Exists(report)) File.Delete(report);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>A report path that is a named pipe is refused at the start (exit 2); one put there during the run is
    /// replaced by the report at the end instead of stalling the shutdown, and a termination request still ends the
    /// run with its code.</summary>
    [SkippableFact]
    public void A_report_path_that_is_a_named_pipe_is_refused_at_the_start_and_replaced_at_the_end()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "named pipes and POSIX signals");
        // Declared before the process, so it is disposed after it: the child has ended before its
        // folder is removed.
        using var dir = new Wormline.Quality.Tests.TempFolder();
        string fifo = dir.File("report.json");
        Wormline.Quality.Tests.OwnedProcess.MakeFifo(fifo);
        // Opening a pipe that nobody has at its other end can block, so the shorter time limit
        // turns a stall into a TimeoutException.
        var refused = ProgramRun.Start(new[] { "--headless", "--frames", "5", "--data-dir", dir.File("data"), "--report", fifo }, withDisplay: false, timeoutMs: 30_000);
        Assert.Equal(2, refused.ExitCode);
        Assert.Contains($"--report: '{fifo}' is not a regular file (a named pipe)", refused.Stderr);

        // The path must be free when the second run starts, or it would be refused like the first;
        // the pipe is put back only once the program is running.
        File.Delete(fifo);
        using var p = ProgramRun.Begin(new[] { "--headless", "--frames", "2000000000", "--data-dir", dir.File("data"), "--report", fifo }, withDisplay: false);
        Thread.Sleep(3000); // well past start-up
        Wormline.Quality.Tests.OwnedProcess.MakeFifo(fifo);
        Assert.Equal(0, kill(p.Id, 15));
        Assert.True(p.WaitForExit(20000), "the shutdown stalled on the pipe");
        Assert.Equal(143, p.ExitCode);
        // File.Exists is true for a pipe as well, so the second check is what tells a regular
        // file. It comes before the read below, which could block on a pipe.
        Assert.True(File.Exists(fifo) && OutsideFile.Problem(fifo, long.MaxValue) is null, "the report is a regular file");
        using var doc = JsonDocument.Parse(File.ReadAllText(fifo));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 0);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown flag '--frobnicate'")]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--size 540", "--size: '540' is not a size like 540x960")]
    [InlineData("--headless", "--headless needs --frames N or --input SCRIPT")]
    [InlineData("--input hodl_1", "inline script line 1, column 1: 'hodl_1' is not a command")]
    public void BadFlagsPrintUsageAndExitTwo(string args, string message)
    {
        // Each case is split at its spaces, so "--frames abc" arrives as two arguments; an
        // argument with a space inside cannot be written this way, hence the underscore in hodl_1.
        var r = ProgramRun.Start(args.Split(' '), withDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
        Assert.Contains("usage: Wormline.Desktop", r.Stderr);
    }

    [SkippableFact]
    public void WithoutADisplayTheWindowReportsTheProblem()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only X11/Wayland desktops can be without a display");
        var data = Temp("");
        try
        {
            // Without --headless the program wants a window, while withDisplay: false removes both
            // display variables from its environment. That also rules out Start's second attempt,
            // so this is the first run's result.
            var r = ProgramRun.Start(new[] { "--frames", "2", "--data-dir", data }, withDisplay: false);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("no display", r.Stderr);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [SkippableFact]
    public void ScreenshotWritesAPngOfTheLastFrame()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var data = Temp("");
        var shot = Temp(".png");
        try
        {
            // The display is left on by default, so a window that fails to open is tried once more
            // by Start before the exit code is judged.
            var r = ProgramRun.Start(new[] { "--frames", "5", "--size", "180x320", "--fixed-dt", "0.016", "--data-dir", data, "--screenshot", shot });
            output.WriteLine(r.Stdout + r.Stderr);
            Assert.Equal(0, r.ExitCode);
            var png = Png.Read(shot);
            Assert.Equal(180, png.Width);
            Assert.Equal(320, png.Height);
            // Something was drawn: the frame is not one flat black.
            Assert.NotEmpty(png.Find(p => p.r + p.g + p.b > 60));
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [SkippableFact]
    public void ScreenshotIsWrittenWhenTheInputScriptEndsTheRun()
    {
        Skip.If(runner.SkipReason is not null, runner.SkipReason);
        var data = Temp("");
        var shot = Temp(".png");
        try
        {
            // There is no --frames here, so the script alone has to end the run: 0.2 s at 0.016 s
            // a step is about 13 frames. If its end did not stop the program, Start would kill it
            // after its default 60 s and throw.
            var r = ProgramRun.Start(new[] { "--input", "wait 0.2", "--size", "180x320", "--fixed-dt", "0.016", "--data-dir", data, "--screenshot", shot });
            output.WriteLine(r.Stdout + r.Stderr);
            Assert.Equal(0, r.ExitCode);
            var png = Png.Read(shot);
            Assert.Equal((180, 320), (png.Width, png.Height));
        }
        finally
        {
            if (File.Exists(shot)) File.Delete(shot);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
