/*
 * Drives a Mixer with no sound device: each test plays flat or synthesised clips, pulls blocks of
 * samples out with Render and checks the numbers. The mixer keeps its voices, fades and switch
 * from one Render to the next, so a test often renders once to get past the opening fade, makes
 * its change, then measures the next block. MaxStep and Rms turn a block into one figure for jumps
 * or loudness. One test renders on a second thread while the first steers, and the last goes
 * through AudioSink, which turns frame times into sample counts.
 */
using Wormline.Engine.Audio;

namespace Wormline.Engine.Tests;

/// <summary>
/// Expected levels rest on one pan rule: a centred sound reaches each side at cos(π/4), about 0.707
/// of its level, while one panned fully to a side reaches that side whole and the other not at all.
/// </summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// Frames in one second, so times are written as fractions of it: Rate / 10 is a tenth of a
    /// second.
    /// </summary>
    const int Rate = Mixer.SampleRate;

    // A constant level is the worst case for clicks: without a fade, starting or stopping it is one big step.
    static SoundClip Flat(float level, int frames, bool loop = false)
    {
        // A clip holds one sample per frame, unlike a rendered block, which holds two.
        var s = new float[frames];
        Array.Fill(s, level);
        return new SoundClip(loop ? "flat-loop" : "flat", s, loop);
    }

    /// <summary>
    /// Left and right alternate, so frame f sits at 2f and 2f + 1, buf[^2] is the last left sample
    /// and buf[^1] the last right one. Each call moves the mixer on by the given number of frames.
    /// </summary>
    static float[] Render(Mixer m, int frames)
    {
        var buf = new float[2 * frames];
        m.Render(buf);
        return buf;
    }

    // Largest change between neighbouring samples of either channel, starting from the previous block's last frame.
    static float MaxStep(float[] buf, ref float lastL, ref float lastR)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i += 2)
        {
            // Each side is compared with its own previous sample, since a panned sound has
            // different levels left and right. The refs are left at the last frame, so a jump on
            // the border of two blocks counts in the next call.
            max = MathF.Max(max, MathF.Max(MathF.Abs(buf[i] - lastL), MathF.Abs(buf[i + 1] - lastR)));
            lastL = buf[i];
            lastR = buf[i + 1];
        }
        return max;
    }

    /// <summary>
    /// Takes both channels together: a centred flat 0.5 gives about 0.354, which is why tests here
    /// ask for more than 0.3. An empty span gives 0 instead of dividing by zero.
    /// </summary>
    static float Rms(ReadOnlySpan<float> buf)
    {
        double sum = 0;
        foreach (var x in buf) sum += x * x;
        return buf.Length == 0 ? 0f : (float)Math.Sqrt(sum / buf.Length);
    }

    /// <summary>
    /// Each name must be handled in the test's setup or its switch; one that neither knows would
    /// change nothing and pass.
    /// </summary>
    public static TheoryData<string> Changes => new() { "start", "stop", "one-shot end", "switch off", "switch on", "gain cut", "pan swing" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void No_change_makes_the_output_jump_between_samples(string change)
    {
        var m = new Mixer();
        var loop = Flat(1f, Rate, loop: true);
        // "one-shot end" has no case below because the clip ends by itself: it lasts 4800 frames,
        // the settling render takes 2000, and the end then falls inside the measured 9600.
        var shot = Flat(1f, Rate / 10);
        VoiceHandle h = VoiceHandle.None;
        if (change != "start") h = m.Play(change == "one-shot end" ? shot : loop);
        float l = 0f, r = 0f;
        MaxStep(Render(m, 2000), ref l, ref r); // settled: the sound is at full level now (or ended, for none)
        switch (change)
        {
            case "start": m.Play(loop); break;
            case "stop": m.Stop(h); break;
            case "switch off": m.Enabled = false; break;
            // The silent block is thrown away unmeasured, so l and r are set to its last level by
            // hand; otherwise the old 0.7 would be counted as a jump.
            case "switch on": m.Enabled = false; Render(m, 2000); l = r = 0f; m.Enabled = true; break;
            case "gain cut": m.SetGain(h, 0f); break;
            case "pan swing": m.SetPan(h, 1f); break;
        }
        float step = MaxStep(Render(m, Rate / 5), ref l, ref r);
        // The level is about 0.7 per channel; a click would be a step of that size, a fade takes 0.005 per sample.
        Assert.InRange(step, 0f, 0.01f);
    }

    [Fact]
    public void Switching_off_gives_exact_silence_within_the_fade_and_for_every_later_frame()
    {
        var m = new Mixer();
        var loop = Synth.Loop("hum", 1f, 0.8f, new Tone { Wave = Wave.Saw, Freq = 220 });
        var shot = Flat(0.5f, Rate);
        m.Play(loop);
        // The delay is 2400 frames, so this sound has begun within the 4000 rendered next and is
        // playing when the switch goes off.
        m.Play(shot, new PlayOptions { Delay = 0.05f });
        Render(m, 4000);

        m.Enabled = false;
        var first = Render(m, 800);
        // Rounded up, so a frame the fade only partly covers is not yet required to be silent. The
        // 800 frames rendered must be longer than this for the silence check to see anything.
        int fadeFrames = (int)Math.Ceiling(Mixer.SwitchFade * Rate);
        Assert.True(Rms(first.AsSpan(0, 2 * fadeFrames)) > 0f, "the fade itself is heard");
        Assert.All(first[(2 * fadeFrames)..], x => Assert.Equal(0f, x));
        for (int frame = 0; frame < 30; frame++)
        {
            // Sounds asked for while off are counted but not heard.
            m.Play(shot);
            m.Play(loop);
            Assert.All(Render(m, 800), x => Assert.Equal(0f, x));
        }
        // One play before the switch went off and one in each of the 30 rounds.
        Assert.Equal(31, m.PlayCount(shot));

        m.Enabled = true;
        var back = Render(m, 4800);
        Assert.True(Rms(back) > 0.05f, "the loops come back with the switch");
    }

    [Fact]
    public void A_switch_stored_off_is_silent_from_the_first_sample()
    {
        var m = new Mixer();
        // Setting Enabled fades over SwitchFade, which would let the first samples through; this
        // call turns the switch with no fade.
        m.SetEnabledAtOnce(false);
        m.Play(Flat(1f, Rate, loop: true));
        Assert.All(Render(m, 2000), x => Assert.Equal(0f, x));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sound_played_past_the_switch_is_heard_whole_as_the_switch_turns_either_way(bool turningOff)
    {
        var m = new Mixer();
        if (!turningOff) m.SetEnabledAtOnce(false);
        var loop = m.Play(Flat(0.3f, Rate, loop: true));
        Render(m, 2000);
        // The switch turns in the same frame as the confirming sound starts, as a click does.
        m.Enabled = !turningOff;
        var blip = Flat(0.5f, Rate / 10);
        m.Play(blip, new PlayOptions { PastSwitch = true });
        var heard = Render(m, Rate / 5);
        // Its middle is at its own level over whatever the switch lets through, and it ends in silence after.
        float middle = heard[2 * (Rate / 20)];
        // When turning off, the loop's fade is over by the blip's middle, so 0.354 is expected
        // alone; when turning on, the loop is back in full and adds 0.212, giving 0.566.
        float under = turningOff ? 0f : 0.3f * MathF.Cos(MathF.PI / 4);
        Assert.Equal(0.5f * MathF.Cos(MathF.PI / 4) + under, middle, 3);
        // The blip lasts 4800 frames, and 400 samples more leave 200 frames for its ending.
        // Turning on has no such silence, as the loop plays on.
        if (turningOff) Assert.All(heard[(2 * (Rate / 10) + 400)..], x => Assert.Equal(0f, x));
        Assert.True(m.IsPlaying(loop), "the loop keeps its voice for the switch");
    }

    [Fact]
    public void A_device_thread_can_render_while_the_game_starts_steers_and_stops_sounds()
    {
        var m = new Mixer();
        var shots = new[] { Flat(0.3f, 300), Synth.OneShot("tick", 0.01f, 0.5f, new Tone { Freq = 900, Length = 0.01f }) };
        var loop = Flat(0.2f, Rate, loop: true);
        Exception? fault = null;
        // The device thread alone writes these while it runs; the test reads them after Join,
        // which makes the last writes visible.
        long rendered = 0;
        bool finite = true;
        using var stop = new CancellationTokenSource();
        // As a device does: small helpings, as fast as they are taken.
        var device = new Thread(() =>
        {
            var buf = new float[2 * 64];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    m.Render(buf);
                    foreach (var x in buf) finite &= float.IsFinite(x);
                    rendered += 64;
                }
            }
            catch (Exception e) { fault = e; }
        });
        device.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var held = new List<VoiceHandle>();
        for (int i = 0; clock.ElapsedMilliseconds < 300; i++)
        {
            held.Add(m.Play(i % 7 == 0 ? loop : shots[i % 2], new PlayOptions { Gain = 0.1f, Pan = i % 3 - 1, Delay = i % 5 * 0.001f }));
            // Handles of short sounds that have already ended are steered as well, so stale
            // handles meet the renderer too.
            foreach (var h in held) { m.SetGain(h, 0.05f + 0.01f * (i % 5)); m.SetPitch(h, 0.9f + 0.02f * (i % 10)); m.SetPan(h, (i % 9 - 4) / 4f); }
            if (held.Count > 20) { m.Stop(held[0]); held.RemoveAt(0); }
            // Turns the switch every 50 rounds: off at 0, on at 50, off at 100.
            if (i % 50 == 0) m.Enabled = i % 100 != 0;
        }
        stop.Cancel();
        device.Join();
        Assert.Null(fault);
        Assert.True(finite, "a sample came out as NaN or infinite");
        // Only the device thread renders, so the mixer's own count must match to the frame.
        Assert.Equal(rendered, m.FramesRendered);
        Assert.True(rendered > 0, "the device thread never rendered");
    }

    [Fact]
    public void Every_voice_at_once_at_full_gain_stays_below_full_scale_and_the_limiter_lets_go_after()
    {
        var m = new Mixer();
        // Fills every voice at gain 4, mixing steady levels with square waves of different pitch,
        // so the sum goes far over the limiter's threshold.
        for (int i = 0; i < Mixer.MaxVoices; i++)
            m.Play(i % 2 == 0 ? Flat(1f, Rate / 4) : Synth.OneShot("tone", 0.25f, 1f, new Tone { Wave = Wave.Square, Freq = 100 + 37 * i, Length = 0.25f }),
                new PlayOptions { Gain = 4f, Pan = i % 3 - 1 });
        var loud = Render(m, Rate / 2);
        Assert.All(loud, x => Assert.InRange(x, -Mixer.LimiterThreshold - 1e-5f, Mixer.LimiterThreshold + 1e-5f));
        Assert.True(m.LimitedFrames > 0, "the mix went over the ceiling, so the limiter had work to do");
        Assert.Equal(0, m.ClippedSamples);

        // Half a second later a quiet sound is heard at its own level again, not held down.
        Render(m, Rate / 2);
        m.Play(Flat(0.2f, Rate));
        var quiet = Render(m, Rate / 4);
        // The clip is longer than this block, so its last left sample is still at full level: 0.2
        // × 0.707, about 0.141.
        Assert.Equal(0.2f * MathF.Cos(MathF.PI / 4), quiet[^2], 3);
    }

    [Fact]
    public void Rendering_and_steering_sixteen_voices_allocates_nothing()
    {
        var m = new Mixer();
        var loop = Synth.Loop("hum", 1f, 0.5f, new Tone { Wave = Wave.Saw, Freq = 110 });
        var shot = Flat(0.1f, Rate / 20);
        var handles = new VoiceHandle[16];
        for (int i = 0; i < handles.Length; i++) handles[i] = m.Play(loop, new PlayOptions { Gain = 0.1f });
        var buf = new float[1600];
        void Frame(int f)
        {
            for (int i = 0; i < handles.Length; i++)
            {
                m.SetGain(handles[i], 0.05f + 0.01f * (f % 5));
                m.SetPitch(handles[i], 1f + 0.01f * i);
                m.SetPan(handles[i], (i % 3) - 1);
            }
            var h = m.Play(shot, new PlayOptions { Delay = 0.01f });
            // Half the shots are stopped before their delay has passed and the rest run out by
            // themselves, so both ways of freeing a voice are measured.
            if (f % 2 == 0) m.Stop(h);
            m.Render(buf);
        }
        // Warm-up: first calls may allocate for compiling and setup, which must not count. The
        // counter covers this thread only, so tests running alongside do not disturb it.
        for (int f = 0; f < 50; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Pan_pitch_and_delay_set_where_and_when_a_sound_is_heard()
    {
        var right = new Mixer();
        right.Play(Flat(0.5f, Rate), new PlayOptions { Pan = 1f });
        var r = Render(right, 1000);
        Assert.Equal(0f, r[^2], 5);
        Assert.Equal(0.5f, r[^1], 3);

        // Twice the rate: a clip of a tenth of a second is over after a twentieth.
        var fast = new Mixer();
        var h = fast.Play(Flat(0.5f, Rate / 10), new PlayOptions { Pitch = 2f });
        // The end is due at frame 2400. Checking one block before and one block after leaves room
        // for a voice that is only retired at a block's edge.
        Render(fast, Rate / 20 - Mixer.BlockFrames);
        Assert.True(fast.IsPlaying(h));
        Render(fast, 2 * Mixer.BlockFrames);
        Assert.False(fast.IsPlaying(h));

        var later = new Mixer();
        later.Play(Flat(0.5f, Rate), new PlayOptions { Delay = 0.1f });
        var d = Render(later, Rate / 5);
        int start = Rate / 10;
        Assert.All(d[..(2 * start)], x => Assert.Equal(0f, x));
        Assert.True(Rms(d.AsSpan(2 * start)) > 0.3f);
    }

    [Fact]
    public void A_handle_to_an_ended_sound_leaves_the_sound_that_took_its_voice_alone()
    {
        var m = new Mixer();
        var old = m.Play(Flat(0.5f, 100));
        Render(m, 500);
        Assert.False(m.IsPlaying(old));
        var next = m.Play(Flat(0.5f, Rate, loop: true));
        // Makes sure the voice really was reused; with two different voices the calls below would
        // prove nothing.
        Assert.Equal(old.Index, next.Index);
        m.Stop(old);
        m.SetGain(old, 0f);
        // Time for a wrongly applied stop or gain change to fade out before the level is measured.
        Render(m, 1000);
        Assert.True(m.IsPlaying(next));
        Assert.True(Rms(Render(m, 500)) > 0.3f);
    }

    [Fact]
    public void Bad_levels_rates_and_places_are_cleaned_before_they_reach_the_output()
    {
        var m = new Mixer();
        var h = m.Play(Flat(0.5f, Rate, loop: true), new PlayOptions { Gain = float.NaN, Pitch = float.PositiveInfinity, Pan = float.NaN, Delay = float.NaN, FadeIn = -1f });
        m.SetGain(h, float.NaN);
        m.SetPitch(h, -3f);
        m.SetPan(h, float.NegativeInfinity);
        m.SetBusGain(AudioBus.Effects, float.NaN);
        Assert.All(Render(m, 4000), x => Assert.True(float.IsFinite(x) && MathF.Abs(x) < 1f));
        // Bad values must not cost the sound its voice either.
        Assert.True(m.IsPlaying(h));
    }

    [Fact]
    public void The_music_bus_sets_the_level_of_music_only()
    {
        var m = new Mixer();
        // Each bus is panned to its own side, so one render shows both: left 0.4 × 0.25 = 0.1,
        // right an untouched 0.4.
        m.Play(Flat(0.4f, Rate, loop: true), new PlayOptions { Bus = AudioBus.Music, Pan = -1f });
        m.Play(Flat(0.4f, Rate, loop: true), new PlayOptions { Bus = AudioBus.Effects, Pan = 1f });
        m.SetBusGain(AudioBus.Music, 0.25f);
        var buf = Render(m, Rate / 5);
        Assert.Equal(0.1f, buf[^2], 3);
        Assert.Equal(0.4f, buf[^1], 3);
    }

    [Fact]
    public void Synthesised_loops_wrap_without_a_seam_and_one_shots_begin_and_end_in_silence()
    {
        // These rates do not fit the half second evenly: 110.3 Hz makes 55.15 cycles, so a loop
        // cut without care would jump where it wraps.
        var loop = Synth.Loop("hum", 0.5f, 0.8f,
            new Tone { Wave = Wave.Saw, Freq = 110.3f, LowPass = 700 },
            new Tone { Wave = Wave.Sine, Freq = 57.1f, TremoloRate = 7.3f, TremoloDepth = 0.5f });
        var s = loop.Samples;
        float inside = 0f;
        for (int i = 1; i < s.Length; i++) inside = MathF.Max(inside, MathF.Abs(s[i] - s[i - 1]));
        // The step from last sample to first may be no larger than the largest step inside the
        // loop.
        Assert.InRange(MathF.Abs(s[0] - s[^1]), 0f, inside);

        // Noise with no attack or release of its own, so the silent ends must come from OneShot.
        var shot = Synth.OneShot("hit", 0.2f, 0.6f, new Tone { Wave = Wave.Noise, Length = 0.2f, Attack = 0f, Release = 0f });
        Assert.Equal(0f, shot.Samples[0]);
        Assert.Equal(0f, shot.Samples[^1]);
        Assert.Equal(0.6f, shot.Samples.Max(MathF.Abs), 4);
    }

    [Fact]
    public void The_sink_renders_as_long_as_each_frame_lasted_and_keeps_what_it_is_asked_to()
    {
        var m = new Mixer();
        m.Play(Flat(0.5f, Rate, loop: true));
        var sink = new AudioSink();
        sink.StartCapture(Rate);
        // 1/144 s is 333⅓ frames: the fractions add up to whole seconds.
        for (int i = 0; i < 144; i++) sink.Pump(m, 1f / 144f);
        // Adding 333⅓ in floating point may end just under 48000, so one frame less is allowed.
        Assert.InRange(m.FramesRendered, Rate - 1, Rate);
        Assert.Equal(2 * (int)m.FramesRendered, sink.Captured.Length);

        // A long stall is cut to MaxPumpSeconds instead of rendering 30 seconds at once, and a NaN
        // time renders nothing.
        sink.Pump(m, 30f);
        Assert.Equal(2 * (int)(AudioSink.MaxPumpSeconds * Rate), sink.LastBlock.Length);
        sink.Pump(m, float.NaN);
        Assert.Equal(0, sink.LastBlock.Length);
    }
}
