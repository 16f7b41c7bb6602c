using System.Text.Encodings.Web;
using System.Text.Json;
using Wormline.Engine;
using Wormline.Engine.Audio;

namespace Wormline.Desktop;

/// <summary>Writes the JSON summary of a run. Everything but the "timing" section depends only on the frames run,
/// so two headless runs with the same flags write the same bytes up to that section.</summary>
public static class RunReport
{
    public const int MaxListedErrors = 50;

    public static void Write(string path, World world, HostOptions options, LogCapture? log, FrameStats stats)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", world.Time.FrameCount);
            Finite(w, "time", Math.Round(world.Time.TimeAsDouble, 6));
            Finite(w, "realTime", Math.Round(world.Time.UnscaledTimeAsDouble, 6));
            w.WriteNumber("seed", options.Seed);
            w.WriteBoolean("headless", options.PlayedHeadless);
            if (options.PlayedFixedDt is { } dt) Finite(w, "fixedDt", dt); else w.WriteNull("fixedDt");
            w.WriteString("scene", world.Scenes.ActiveScene.Name);
            w.WriteStartArray("scenes");
            foreach (var s in world.Scenes.LoadedScenes) w.WriteStringValue(s.Name);
            w.WriteEndArray();
            if (log is not null)
            {
                w.WriteStartObject("log");
                w.WriteNumber("lines", log.Lines.Count);
                w.WriteNumber("warnings", log.Lines.Count(l => l.Level == LogLevel.Warning));
                var errors = log.Errors.ToList();
                w.WriteNumber("errors", errors.Count);
                w.WriteStartArray("firstErrors");
                foreach (var e in errors.Take(MaxListedErrors)) w.WriteStringValue(e);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            var reserved = new HashSet<string> { "frames", "time", "realTime", "seed", "headless", "fixedDt", "scene", "scenes", "log", "stateHash", "timing" };
            foreach (var (name, provider) in ReportSections.Of(world).Entries)
            {
                if (!reserved.Add(name)) { Log.Warning($"Report section '{name}' clashes with a built-in or earlier section and is left out"); continue; }
                w.WritePropertyName(name);
                try
                {
                    var value = provider();
                    if (value is null) w.WriteNullValue();
                    else JsonSerializer.Serialize(w, value, value.GetType());
                }
                catch (Exception e)
                {
                    w.WriteStartObject();
                    w.WriteString("error", e.GetType().Name + ": " + e.Message);
                    w.WriteEndObject();
                }
            }
            // The whole play state to the last bit: the figures above are rounded and could hide a difference.
            w.WriteString("stateHash", PlayState.Hex(world));
            // Wall-clock figures last: they differ between otherwise identical runs.
            w.WriteStartObject("timing");
            w.WriteNumber("samples", stats.Count);
            if (stats.FirstFrameMs is { } firstMs) Finite(w, "firstFrameMs", Math.Round(firstMs, 1)); else w.WriteNull("firstFrameMs");
            if (stats.FirstPlayableFrame is { } first) w.WriteNumber("firstPlayableFrame", first); else w.WriteNull("firstPlayableFrame");
            if (stats.BootMs is { } boot) Finite(w, "bootMs", Math.Round(boot, 1)); else w.WriteNull("bootMs");
            Percentiles(w, "updateMs", stats.Update);
            Percentiles(w, "drawMs", stats.Draw);
            Percentiles(w, "presentMs", stats.Present);
            Percentiles(w, "frameMs", stats.Frame);
            w.WriteNumber("visibleFrameMaxMs", Math.Round(stats.VisibleFrameMax(), 4));
            w.WriteNumber("jitAfterFirstFrameMs", Math.Round(stats.JitAfterFirstFrameMs, 1));
            w.WriteNumber("madeAfterFirstFrame", stats.MadeAfterFirstFrame);
            // Collections stop every managed thread, the sound device's among them.
            w.WriteNumber("gcPauseMs", Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1));
            w.WriteNumber("gcCollections", GC.CollectionCount(0));
            // Play after its first second: whether it holds the frame rate, start-up hitches aside.
            var play = stats.PlayFrames();
            w.WriteNumber("playFrames", play.Count);
            w.WriteNumber("playLateFrames", play.Count(ms => ms > 1000.0 / 60));
            Finite(w, "playFps", Math.Round(stats.PlayFps(), 2));
            Percentiles(w, "playFrameMs", play);
            w.WriteEndObject();
            // After timing, so the part of the report that replays compare stays the same with sound or without.
            if (AudioSystem.Find(world) is { } audio) WriteAudio(w, audio);
            w.WriteEndObject();
        }
        // Whole or not at all, and never into whatever was put at the name during the run (a pipe would hang here).
        AtomicFile.WriteAllBytes(path, stream.ToArray());
    }

    // JSON has no NaN or infinity, and the writer throws on them, which would lose the whole report: such a figure
    // is written as null, and the rest of the report stands.
    static void Finite(Utf8JsonWriter w, string name, double v)
    {
        if (double.IsFinite(v)) w.WriteNumber(name, v); else w.WriteNull(name);
    }

    static void Finite(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v); else w.WriteNull(name);
    }

    static void WriteAudio(Utf8JsonWriter w, AudioSystem audio)
    {
        var mixer = audio.Mixer;
        w.WriteStartObject("audio");
        w.WriteBoolean("device", audio.Output.DeviceOpen);
        w.WriteBoolean("soundOn", mixer.Enabled);
        w.WriteStartObject("sounds");
        foreach (var clip in mixer.KnownSounds) w.WriteNumber(clip.Name, mixer.PlayCount(clip));
        w.WriteEndObject();
        Finite(w, "peak", Math.Round(mixer.Peak, 4));
        w.WriteNumber("clipped", mixer.ClippedSamples);
        w.WriteNumber("limitedFrames", mixer.LimitedFrames);
        w.WriteNumber("dropped", mixer.DroppedSounds);
        w.WriteNumber("framesRendered", mixer.FramesRendered);
        if (audio.Output is DesktopAudio device)
        {
            // Frames mixed while the device took nothing (their sounds were dropped, not played late).
            w.WriteNumber("unheardFrames", device.UnheardFrames);
            var (calls, largest) = device.DeviceCalls;
            w.WriteNumber("deviceCalls", calls);
            w.WriteNumber("largestDeviceCall", largest);
            w.WriteNumber("longestDeviceGapMs", Math.Round(device.LongestDeviceGapMs, 1));
            w.WriteNumber("longestDeviceCallMs", Math.Round(device.LongestDeviceCallMs, 2));
            w.WriteNumber("deviceThreadPriority", device.DeviceThreadPriority);
            w.WriteNumber("startWaitMs", Math.Round(device.StartWaitMs, 1));
        }
        w.WriteEndObject();
    }

    static void Percentiles(Utf8JsonWriter w, string name, IReadOnlyList<double> samples)
    {
        w.WriteStartObject(name);
        foreach (var p in new[] { 50, 90, 95, 99 }) Finite(w, "p" + p, Math.Round(FrameStats.Percentile(samples, p), 4));
        Finite(w, "max", Math.Round(samples.Count > 0 ? samples.Max() : 0, 4));
        Finite(w, "mean", Math.Round(samples.Count > 0 ? samples.Average() : 0, 4));
        w.WriteEndObject();
    }
}
