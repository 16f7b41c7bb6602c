/*
 * Checks the game's sounds by two kinds of evidence: how often the mixer started each clip, and
 * the samples that reached the audio sink. Tests on the flat floor use Heard, which installs the
 * sounds into a worm fixture and captures the output; tests of screens and cards run the real game
 * and look up the sounds it installed itself. The last two examine the shared clips with no world
 * at all. Output is interleaved stereo, so a time in seconds becomes a sample index by multiplying
 * by twice the rate. Capture lengths noted between steps mark where each event begins in the
 * sound.
 */
using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;
using Wormline.Engine.Audio;
using Wormline.Engine.Services;
using Wormline.Game.Levels;
using Wormline.LevelFlow;
using Wormline.Game.Sound;
using Wormline.Game.Tests.Gameplay;
using Wormline.Game.Tests.LevelFlow;

namespace Wormline.Game.Tests.Sound;

public class GameSoundsTests
{
    /// <summary>
    /// Frames per second, each frame being one sample for the left and one for the right.
    /// </summary>
    const int Rate = Mixer.SampleRate;

    /// <summary>A worm on the flat test floor with the game's sounds listening and every rendered frame kept.</summary>
    sealed class Heard : IDisposable
    {
        public readonly WormFixture F;
        public readonly GameSounds Sounds;
        public readonly AudioSink Sink;

        /// <summary>
        /// The order matters: the fixture comes first, then the stored settings, then the sounds,
        /// so that they start with those settings in place. Capture begins before the constructor
        /// returns, so no later step goes unrecorded. The edit runs after the finish is moved and
        /// may change it again.
        /// </summary>
        public Heard(Action<LevelData>? edit = null, int? storedSoundOn = null, params (string key, int value)[] stored)
        {
            // The finish is moved to the far end of the floor so that no moment but the win reaches it.
            F = new WormFixture(l => { l.Finish!.Position = new Vector3(0, 0.5f, 29f); edit?.Invoke(l); });
            if (storedSoundOn is int v) Prefs.SetInt(SettingsLayout.SoundOnKey, v);
            foreach (var (key, value) in stored) Prefs.SetInt(key, value);
            Sounds = GameSounds.Install(F.Host.World);
            // The cast states a precondition: the world's audio must go to a sink that can be
            // captured, or the constructor throws.
            Sink = (AudioSink)AudioSystem.Of(F.Host.World).Output;
            Sink.StartCapture(40 * Rate);
        }

        public SoundBank Bank => Sounds.Bank;
        /// <summary>
        /// Counts starts, heard or not: a clip started while the sound is switched off still
        /// counts, and the silence test relies on that.
        /// </summary>
        public int Plays(SoundClip clip) => Sounds.Mixer.PlayCount(clip);

        /// <summary>
        /// Clip names must be unique in the bank, because ToDictionary throws on a repeated key.
        /// </summary>
        public Dictionary<string, int> Counts() => Bank.All.ToDictionary(c => c.Name, Plays);

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Gives the average loudness over both channels together. An empty span gives 0, so a check
    /// for sound fails on it instead of dividing by zero.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return s.Length == 0 ? 0f : (float)Math.Sqrt(sum / s.Length);
    }

    /// <summary>
    /// The bounds are sample indexes, not frames; from is included and to is not.
    /// </summary>
    static float MaxAbs(ReadOnlySpan<float> s, int from, int to)
    {
        float max = 0f;
        foreach (var x in s[from..to]) max = MathF.Max(max, MathF.Abs(x));
        return max;
    }

    static void WithCandy(LevelData level) => level.Candies.Add(new CandyData { Position = new Vector3(0, 0.3f, 2.5f) });

    static void WithCheckpoint(LevelData level) => level.Checkpoints.Add(new CheckpointData
    {
        TriggerPosition = new Vector3(0, 0.5f, 4),
        TriggerSize = new Vector3(6, 1, 0.5f),
        StartPoint = new Vector3(0.5f, 0.6f, 4f),
        EndPoint = new Vector3(0, 0.3f, 6f),
        TailFix = new Vector3(0, 0.3f, 6f),
        Path = { new Vector3(0.5f, 0.6f, 4f), new Vector3(0, 0.3f, 7f) },
    });

    /// <summary>
    /// Both offsets are 0, so the saw stays in one place and a change in its loudness comes from
    /// the worm's head moving.
    /// </summary>
    static void WithSaw(LevelData level) => level.Saws.Add(new SawData { Position = new Vector3(3f, 0.5f, 12f), MinOffset = 0, MaxOffset = 0 });

    // Each moment of play, acted out on the test floor, and the sounds it must start (and nothing else of the kind).
    public static TheoryData<string, string[]> Moments => new()
    {
        { "hold", new[] { "stretch" } },
        { "release", new[] { "stretch", "boing" } },
        { "candy", new[] { "stretch", "chomp", "sparkle", "swallow" } },
        { "checkpoint", new[] { "stretch", "whoosh" } },
        { "tear", new[] { "stretch", "snap", "pop", "pop", "fail" } },
        { "win", new[] { "stretch", "fanfare", "confetti", "confetti", "confetti", "confetti", "confetti", "confetti", "confetti" } },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Each_moment_of_play_starts_its_sounds_and_they_are_heard(string moment, string[] expected)
    {
        // The level has to be edited before the fixture is built; moments that need nothing extra
        // pass null and get the plain floor.
        using var h = new Heard(moment switch { "candy" => WithCandy, "checkpoint" => WithCheckpoint, _ => null });
        var worm = h.F.Worm;
        worm._maxHeight = 9f;
        h.F.Press();
        h.F.Host.RunFor(0.3f);
        switch (moment)
        {
            case "release": h.F.Release(); break;
            // Eating is seen by its effect: the limit was set to 9 above, so a value over 9.5
            // means the candy has raised it.
            case "candy": Assert.True(h.F.Host.RunUntil(() => worm.MaxHeight > 9.5f, 300), "the candy was never eaten"); break;
            case "checkpoint": Assert.True(h.F.Host.RunUntil(() => worm.IsRollback, 300), "the checkpoint was never reached"); break;
            // The tear and the win are called directly, so these cases don't depend on steering
            // the worm into them.
            case "tear": worm.Tear(); break;
            case "win": FinishLevel.Instance!.WinLevel(); break;
        }
        int before = h.Sink.Captured.Length;
        h.F.Host.RunFor(1.2f);

        var counts = h.Counts();
        // A name repeated in the expected list asks for that exact number of starts: two pops for
        // a tear, seven bursts of confetti for a win.
        foreach (var group in expected.GroupBy(n => n)) Assert.True(counts[group.Key] == group.Count(), $"{group.Key}: {counts[group.Key]}, not {group.Count()}");
        // The event sounds of the other moments stay quiet (the music and the saw are not moments of play).
        foreach (var (name, n) in counts)
            if (!expected.Contains(name) && name is not ("music" or "strain")) Assert.True(n == 0, $"{name} played {n} times in '{moment}'");
        // Exactly one start means that the music came on and that no moment started it over.
        Assert.Equal(1, counts["music"]);
        // A start alone doesn't prove sound, so the samples captured after the moment must carry
        // some level too.
        Assert.True(Rms(h.Sink.Captured[before..]) > 0.005f, "nothing was heard after the moment");
    }

    [Fact]
    public void Over_stretching_pulses_the_warning_with_the_tear_haptics()
    {
        using var h = new Heard();
        h.F.Worm._maxHeight = 1.05f; // over-stretched as soon as it stretches at all
        // The sounds meet the worm's haptics at rest first: the press frame's physics already over-stretches it.
        h.F.Host.Step(1);
        h.F.Press();
        h.F.Host.RunFor(1.5f);
        int pulses = h.F.Haptics.Pulses.Count;
        Assert.True(pulses >= 3, $"only {pulses} strain pulses");
        // The counts must be equal, not just both above zero: a pulse without its warning, or a
        // warning too many, fails.
        Assert.Equal(pulses, h.Plays(h.Bank.Strain));
    }

    [Fact]
    public void The_saw_is_heard_louder_as_the_head_comes_closer()
    {
        using var h = new Heard(WithSaw);
        h.F.Host.RunFor(0.2f);
        Assert.Equal(1, h.Plays(h.Bank.SawWhirr));
        // Taken with the worm at rest, this is the level the nearer reading is compared with.
        float far = h.Sounds.SawLevel;
        // A limit of 30 lets the head stretch past z = 9, close to the saw at z = 12, without
        // tearing on the way.
        h.F.Worm._maxHeight = 30f;
        h.F.Press();
        Assert.True(h.F.Host.RunUntil(() => h.F.Worm.HeadPosition.Z > 9f, 600), "the head never got near the saw");
        Assert.True(h.Sounds.SawLevel > far + 0.1f, $"saw level {h.Sounds.SawLevel} near, {far} far");
    }

    [Fact]
    public void A_stored_switch_off_gives_exact_silence_from_the_first_frame_through_every_event()
    {
        using var h = new Heard(WithCandy, storedSoundOn: 0);
        h.F.Worm._maxHeight = 9f;
        h.F.Press();
        h.F.Host.RunFor(1f);
        h.F.Release();
        h.F.Host.RunFor(0.5f);
        h.F.Worm.Tear();
        h.F.Host.RunFor(1.5f);
        // Without this the silence would prove nothing, since a run in which no event happened is
        // silent too.
        Assert.True(h.Plays(h.Bank.Chomp) == 1 && h.Plays(h.Bank.Snap) == 1, "the events happened, unheard");
        var all = h.Sink.Captured;
        // One second of stereo is 2 * Rate samples and the run lasts three; an empty capture would
        // pass the loop below without a single comparison.
        Assert.True(all.Length > 2 * Rate, "the mixer ran");
        foreach (var x in all) Assert.Equal(0f, x);
    }

    [Fact]
    public void The_switch_changes_live_mid_sound_by_a_fade_and_brings_the_sound_back()
    {
        using var h = new Heard();
        h.F.Worm._maxHeight = 9f;
        h.F.Press();
        h.F.Host.RunFor(0.5f);
        // The capture's length at this instant is the index of the first sample after the switch;
        // back marks the switch on in the same way.
        int cut = h.Sink.Captured.Length;
        Prefs.SetInt(SettingsLayout.SoundOnKey, 0);
        h.F.Host.RunFor(1f);
        // The worm tears while the sound is off, so the exact zeros checked below also cover newly
        // started sounds.
        h.F.Worm.Tear();
        h.F.Host.RunFor(1f);
        int back = h.Sink.Captured.Length;
        Prefs.SetInt(SettingsLayout.SoundOnKey, 1);
        h.F.Host.RunFor(1f);

        var s = h.Sink.Captured;
        // The fade's length in samples: seconds times the rate, rounded up to whole frames, then
        // doubled for the two channels. Rounding up keeps the last fading frame out of the stretch
        // that must be zero.
        int fade = 2 * (int)Math.Ceiling(Mixer.SwitchFade * Rate);
        Assert.True(Rms(s[(cut - 1600)..cut]) > 0.005f, "the stretch was heard before the switch");
        foreach (var x in s[(cut + fade)..back]) Assert.Equal(0f, x);
        Assert.True(Rms(s[back..]) > 0.005f, "the sound came back");
        // Off is a fade, not a cut (a cut is a click): the sound is still there early in the fade and dies away.
        float early = MaxAbs(s, cut, cut + fade / 4), late = MaxAbs(s, cut + 3 * fade / 4, cut + fade);
        // Compares the loudest sample in the first quarter of the fade with that in the last. A
        // cut would leave the first quarter silent, and no fade at all would leave the last one
        // loud.
        Assert.True(early > 0.005f && late < early, $"fade from {early} to {late}");
        // On rises from silence in the same way.
        float start = MaxAbs(s, back, back + fade / 4), risen = MaxAbs(s, back + fade, back + 2 * fade);
        // The first quarter of the rise is set against a window that opens once the fade is over.
        Assert.True(start < risen, $"rise from {start} to {risen}");
    }

    [Fact]
    public void The_interface_sounds_follow_the_buttons_switches_and_screens_of_the_real_game()
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        // The running game has installed its sounds by now, so they are looked up here and not
        // installed a second time.
        var sounds = GameSounds.Of(run.Host.World)!;
        var bank = sounds.Bank;
        int Plays(SoundClip c) => sounds.Mixer.PlayCount(c);
        var screens = process.Screens();

        run.Click(screens.mainMenu!._settingsButton!);
        run.Host.RunFor(0.6f);
        // Counts add up over the whole run. The switch clicks below don't count as buttons, so the
        // resume click brings the button count to 2, not 4.
        Assert.Equal((1, 1), (Plays(bank.Button), Plays(bank.PanelIn)));

        var toggle = screens.settings!.SoundsToggle!;
        run.Click(toggle);
        Assert.Equal(0, Prefs.GetInt(SettingsLayout.SoundOnKey, 1));
        Assert.False(sounds.Mixer.Enabled);
        run.Click(toggle);
        Assert.True(sounds.Mixer.Enabled);
        // The off blip is counted although its own click turned the mixer off.
        Assert.Equal((1, 1), (Plays(bank.ToggleOff), Plays(bank.ToggleOn)));

        run.Click(screens.settings.ResumeButton!);
        run.Host.RunFor(0.6f);
        Assert.Equal((2, 1), (Plays(bank.Button), Plays(bank.PanelOut)));
        Assert.Equal(1, Plays(bank.Music));
    }

    [Fact]
    public void The_switch_blips_are_heard_whole_whichever_way_it_is_turned_and_off_is_silent_after()
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        var sounds = GameSounds.Of(run.Host.World)!;
        var sink = (AudioSink)AudioSystem.Of(run.Host.World).Output;
        var toggle = process.Screens().settings!.SoundsToggle!;
        run.Click(process.Screens().mainMenu!._settingsButton!);
        run.Host.RunFor(0.6f);

        // Each blip alone, as loud as the switch plays it: the energy the switch's own blip must bring.
        static double Energy(ReadOnlySpan<float> s) { double e = 0; foreach (var x in s) e += (double)x * x; return e; }
        // Renders one clip through a mixer of its own for exactly the clip's length, which gives
        // the energy a blip has when nothing cuts it short.
        double Alone(SoundClip clip)
        {
            var m = new Mixer();
            m.Play(clip, new PlayOptions { Gain = 0.8f });
            var buf = new float[2 * (int)(clip.Seconds * Rate)];
            m.Render(buf);
            return Energy(buf);
        }
        // The click's press frame comes first; the blip starts with the release, a frame later.
        int blipEnd = 2 * (int)((1f / 60f + sounds.Bank.ToggleOff.Seconds + 0.02f) * Rate);

        sink.StartCapture(2 * Rate);
        run.Click(toggle);
        run.Host.RunFor(0.5f);
        // Copied to an array because the capture is started again on the next line for the other
        // direction.
        var off = sink.Captured.ToArray();
        sink.StartCapture(2 * Rate);
        run.Click(toggle);
        run.Host.RunFor(0.5f);
        var on = sink.Captured.ToArray();

        double heardOff = Energy(off.AsSpan(0, blipEnd)), aloneOff = Alone(sounds.Bank.ToggleOff);
        // A fifth of the energy may be missing, which leaves room for small differences in mixing;
        // a blip cut off by the switch would fall short.
        Assert.True(heardOff > 0.8 * aloneOff, $"the off blip was heard with {heardOff:0.000} of energy, alone it has {aloneOff:0.000}");
        // FindLastIndex gives -1 when all is silent, which would pass the next check, but the
        // energy check above has already ruled that out.
        int last = Array.FindLastIndex(off, x => x != 0f);
        Assert.True(last < blipEnd, $"sound at {last / 2f / Rate:0.000} s after the click, past the blip");
        double heardOn = Energy(on.AsSpan(0, blipEnd)), aloneOn = Alone(sounds.Bank.ToggleOn);
        Assert.True(heardOn > 0.8 * aloneOn, $"the on blip was heard with {heardOn:0.000} of energy, alone it has {aloneOn:0.000}");
    }

    /// <summary>
    /// Half way gives a quarter of the gain, 0.5 * 0.5 = 0.25, so the gain does not follow the
    /// slider in a straight line. Nothing stored means full volume.
    /// </summary>
    public static TheoryData<int?, float> Sliders => new()
    {
        { null, 1f }, { 100, 1f }, { 50, 0.25f }, { 0, 0f },
        // A stored value out of range is held to the nearest end.
        { 250, 1f }, { -5, 0f },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void The_volume_sliders_stored_set_the_level_of_their_own_bus(int? stored, float gain)
    {
        // The effects slider is stored at the other end from the music's, so each bus is seen to follow its own.
        var prefs = new List<(string, int)> { (SettingsLayout.EffectsVolumeKey, 100 - Math.Clamp(stored ?? 100, 0, 100)) };
        // For null the key stays unwritten, so that case tests the default and not a stored 100.
        if (stored is int v) prefs.Add((SettingsLayout.MusicVolumeKey, v));
        using var h = new Heard(stored: prefs.ToArray());
        h.F.Host.RunFor(0.2f);
        // A bus's gain is its fixed level times the slider's gain, so a slider at 100 gives the
        // level itself and not 1.
        Assert.Equal(GameSounds.MusicLevel * gain, h.Sounds.Mixer.GetBusGain(AudioBus.Music), 4);
        float effects = GameSounds.VolumeGain(100 - Math.Clamp(stored ?? 100, 0, 100));
        Assert.Equal(GameSounds.EffectsLevel * effects, h.Sounds.Mixer.GetBusGain(AudioBus.Effects), 4);
    }

    [Fact]
    public void Moving_a_volume_slider_mid_sound_glides_to_the_new_level_and_zero_is_silence()
    {
        using var h = new Heard();
        h.F.Worm._maxHeight = 9f;
        h.F.Press();
        h.F.Host.RunFor(1f);
        int cut = h.Sink.Captured.Length;
        // Music and the stretch hum both play; the effects slider to 0 leaves the music alone, then the music's too.
        Prefs.SetInt(SettingsLayout.EffectsVolumeKey, 0);
        h.F.Host.RunFor(0.5f);
        int musicOnly = h.Sink.Captured.Length;
        Prefs.SetInt(SettingsLayout.MusicVolumeKey, 0);
        h.F.Host.RunFor(0.5f);

        var s = h.Sink.Captured;
        // Each window is the last 4800 samples of its stretch, 2400 frames, so the second one is
        // taken after the glide has had most of its half second.
        float before = Rms(s[(cut - 4800)..cut]), after = Rms(s[(musicOnly - 4800)..musicOnly]);
        // The lower bound shows that the music still plays, the upper one that the stretch hum has
        // gone.
        Assert.True(after > 0.001f && after < 0.5f * before, $"the effects slider took the mix from {before} to {after}");
        float step = 0f;
        // Neighbours in the array belong to different channels, so each sample is compared with
        // the one two places back, the previous one of its own channel.
        for (int i = cut + 2; i < musicOnly; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 2]));
        Assert.True(step < 0.05f, $"the slider jumped the output by {step}");
        // Near silence is enough here, where the sound switch is held to exact zeros.
        Assert.True(MaxAbs(s, s.Length - 4800, s.Length) < 1e-4f, "both sliders at 0 still left sound");
    }

    [Fact]
    public void In_the_whole_game_the_halves_pop_through_the_slow_motion_and_the_fail_phrase_comes_with_the_fail_card()
    {
        using var run = new GameRun();
        var process = run.AwaitProcess();
        var sounds = GameSounds.Of(run.Host.World)!;
        var bank = sounds.Bank;
        var failed = process.Screens().levelFailed!;
        var worm = SnakeRunnerController.Instance!;
        run.Host.RunFor(0.3f);
        worm.Tear();
        Assert.True(worm.HasTorn);
        int pops = 0;
        bool failBeforeCard = false;
        // Single steps are needed because the tear value and the card must be read in the frame in
        // which a sound starts.
        for (int i = 0; i < 180; i++)
        {
            run.Host.Step();
            // Each pop comes when the body's tear animation reaches it, slowed or not.
            int now = sounds.Mixer.PlayCount(bank.Pop);
            // The first pop has to come early in the tear, at a value of at most 0.31, and the
            // second at its end, at 0.99 or more. Tying them to the value and not to time lets the
            // check hold in slow motion.
            if (now > pops) Assert.True(now == 1 ? worm.ropeMeshRenderer.TearValue <= 0.31f : worm.ropeMeshRenderer.TearValue >= 0.99f,
                $"pop {now} at tear value {worm.ropeMeshRenderer.TearValue}");
            pops = now;
            // An active card that is still fully transparent does not count as showing.
            bool cardShowing = failed.GetActiveState() && failed.LayoutGroup!.Alpha > 0f;
            // The flag stays set once raised, because the final state alone could not tell which
            // came first.
            if (!cardShowing && sounds.Mixer.PlayCount(bank.Fail) > 0) failBeforeCard = true;
        }
        Assert.Equal(1, sounds.Mixer.PlayCount(bank.Snap));
        Assert.Equal(2, pops);
        Assert.True(failed.GetActiveState(), "the fail card did not show");
        Assert.False(failBeforeCard, "the fail phrase came before the card");
        Assert.Equal(1, sounds.Mixer.PlayCount(bank.Fail));
    }

    [Fact]
    public void Every_sound_of_the_game_at_once_stays_below_full_scale()
    {
        var mixer = new Mixer();
        // Full gain on each clip at the same moment is the hardest case for the mix; one second of
        // it is rendered below.
        foreach (var clip in SoundBank.Shared.All) mixer.Play(clip, new PlayOptions { Gain = 1f });
        var buf = new float[2 * Rate];
        mixer.Render(buf);
        Assert.True(mixer.Peak < 1f, $"peak {mixer.Peak}");
        // Peak shows how near the mix came to full scale, and the clip count that no sample had to
        // be held back.
        Assert.Equal(0, mixer.ClippedSamples);
    }

    [Fact]
    public void No_sound_of_the_game_starts_or_ends_with_a_jump()
    {
        foreach (var clip in SoundBank.Shared.All)
        {
            var s = clip.Samples;
            if (clip.Loop)
            {
                float inside = 0f;
                for (int i = 1; i < s.Length; i++) inside = MathF.Max(inside, MathF.Abs(s[i] - s[i - 1]));
                // A loop runs from its last sample straight into its first, so that step may be no
                // larger than the largest step inside the clip. A loop therefore needn't touch
                // zero, while a clip played once must begin and end on exactly 0.
                Assert.True(MathF.Abs(s[0] - s[^1]) <= inside, $"{clip.Name} has a seam");
            }
            else Assert.True(s[0] == 0f && s[^1] == 0f, $"{clip.Name} starts at {s[0]} and ends at {s[^1]}");
        }
    }
}
