using Wormline.Engine.Audio;
using Wormline.Game;

namespace Wormline.Game.Sound;

/// <summary>Every sound of the game, synthesised once at start-up from the recipes below. Each recipe is the whole
/// of its sound: change the numbers here to change how it sounds.</summary>
public sealed class SoundBank
{
    static readonly Lazy<SoundBank> shared = new(() => new SoundBank());

    /// <summary>The bank, made on first use and shared by every game in the process: clips are only ever read.</summary>
    public static SoundBank Shared => shared.Value;

    // While held: a rubbery hum, two saws a hertz apart beating over a low sine, with a pulsing creak on top.
    public readonly SoundClip Stretch = Synth.Loop("stretch", 1f, 0.8f,
        new Tone { Wave = Wave.Saw, Freq = 110, Gain = 0.5f, LowPass = 700 },
        new Tone { Wave = Wave.Saw, Freq = 111, Gain = 0.5f, LowPass = 700 },
        new Tone { Wave = Wave.Sine, Freq = 55, Gain = 0.6f },
        new Tone { Wave = Wave.Square, Freq = 220, Duty = 0.3f, Gain = 0.15f, LowPass = 1200, TremoloRate = 8, TremoloDepth = 0.6f });

    // Over-stretched: a short, bright warning blip, one per strain pulse.
    public readonly SoundClip Strain = Synth.OneShot("strain", 0.09f, 0.8f,
        new Tone { Wave = Wave.Square, Freq = 1320, FreqEnd = 1180, Length = 0.09f, Attack = 0.002f, Decay = 0.05f, Sustain = 0.2f, Release = 0.02f, HighPass = 400 },
        new Tone { Wave = Wave.Sine, Freq = 660, Length = 0.09f, Attack = 0.002f, Decay = 0.05f, Sustain = 0.2f, Release = 0.02f, Gain = 0.5f });

    // Let go: a soft spring, a sine wobbling fast as it dies away.
    public readonly SoundClip Boing = Synth.OneShot("boing", 0.5f, 0.7f,
        new Tone { Wave = Wave.Sine, Freq = 190, FreqEnd = 240, Length = 0.5f, Attack = 0.003f, Decay = 0.35f, Sustain = 0f, Release = 0.05f, VibratoRate = 16, VibratoDepth = 1.5f },
        new Tone { Wave = Wave.Triangle, Freq = 380, FreqEnd = 480, Length = 0.3f, Attack = 0.003f, Decay = 0.2f, Sustain = 0f, Release = 0.05f, VibratoRate = 16, VibratoDepth = 1.5f, Gain = 0.3f });

    // Roll-back onto a checkpoint: a swell of noise whose filter opens and closes.
    public readonly SoundClip Whoosh = Synth.OneShot("whoosh", 0.8f, 0.6f,
        new Tone { Wave = Wave.Noise, Length = 0.8f, Attack = 0.35f, Release = 0.45f, LowPass = 300, LowPassEnd = 2500, HighPass = 150 },
        new Tone { Wave = Wave.Noise, Seed = 2, Length = 0.8f, Attack = 0.3f, Release = 0.5f, LowPass = 1200, LowPassEnd = 600, Gain = 0.5f });

    // Candy, 1: the bite, a burst of noise over a falling thump, and a smaller second bite.
    public readonly SoundClip Chomp = Synth.OneShot("chomp", 0.18f, 0.8f,
        new Tone { Wave = Wave.Noise, Seed = 3, Length = 0.09f, Attack = 0.002f, Decay = 0.06f, Sustain = 0f, Release = 0.03f, LowPass = 2200 },
        new Tone { Wave = Wave.Square, Freq = 180, FreqEnd = 70, Length = 0.1f, Attack = 0.002f, Decay = 0.08f, Sustain = 0f, Release = 0.02f, LowPass = 900, Gain = 0.8f },
        new Tone { Wave = Wave.Noise, Seed = 4, Start = 0.08f, Length = 0.08f, Attack = 0.002f, Decay = 0.04f, Sustain = 0f, Release = 0.03f, LowPass = 1800, Gain = 0.5f });

    // Candy, 2: a rising run of four high pings.
    public readonly SoundClip Sparkle = Synth.OneShot("sparkle", 0.6f, 0.45f, Pings(new[] { 91f, 96f, 100f, 103f }, 0.06f));

    // Candy, 3: the swallow as the bulge runs down the body, a falling, wobbling gulp.
    public readonly SoundClip Swallow = Synth.OneShot("swallow", 0.55f, 0.55f,
        new Tone { Wave = Wave.Sine, Freq = 320, FreqEnd = 110, Length = 0.55f, Attack = 0.02f, Release = 0.2f, LowPass = 800, VibratoRate = 9, VibratoDepth = 0.8f },
        new Tone { Wave = Wave.Noise, Seed = 5, Length = 0.5f, Attack = 0.05f, Release = 0.3f, LowPass = 400, Gain = 0.3f });

    // The saw: a low whirr, the blade's buzz with its teeth heard as a 30 Hz flutter over a rumble of air, looped
    // while a saw is in the level. Nothing in it is bright: a loop that runs for a whole level must not hiss.
    public readonly SoundClip SawWhirr = Synth.Loop("saw", 1f, 0.7f,
        new Tone { Wave = Wave.Saw, Freq = 120, Gain = 0.5f, LowPass = 900, TremoloRate = 30, TremoloDepth = 0.5f },
        new Tone { Wave = Wave.Square, Freq = 240, Gain = 0.2f, LowPass = 1200 },
        new Tone { Wave = Wave.Noise, Seed = 6, Gain = 0.5f, LowPass = 700, HighPass = 150, TremoloRate = 30, TremoloDepth = 0.6f },
        new Tone { Wave = Wave.Sine, Freq = 60, Gain = 0.3f });

    // The tear: a short crack over a deep thud, both gone within a tenth of a second so that the first pop,
    // 60 ms later, is heard on its own.
    public readonly SoundClip Snap = Synth.OneShot("snap", 0.16f, 0.9f,
        new Tone { Wave = Wave.Noise, Seed = 7, Length = 0.05f, Attack = 0.001f, Decay = 0.015f, Sustain = 0f, Release = 0.02f, LowPass = 3500, HighPass = 500, Gain = 0.7f },
        new Tone { Wave = Wave.Sine, Freq = 110, FreqEnd = 45, Length = 0.16f, Attack = 0.001f, Decay = 0.04f, Sustain = 0f, Release = 0.06f, Gain = 0.9f },
        new Tone { Wave = Wave.Square, Freq = 700, FreqEnd = 250, Length = 0.04f, Attack = 0.001f, Decay = 0.012f, Sustain = 0f, Release = 0.01f, LowPass = 2000, Gain = 0.25f });

    // A torn half popping into shape: a quick downward blip with a tick of noise.
    public readonly SoundClip Pop = Synth.OneShot("pop", 0.14f, 0.75f,
        new Tone { Wave = Wave.Sine, Freq = 700, FreqEnd = 180, Length = 0.14f, Attack = 0.001f, Decay = 0.06f, Sustain = 0f, Release = 0.03f },
        new Tone { Wave = Wave.Noise, Seed = 8, Length = 0.02f, Attack = 0.001f, Decay = 0.01f, Sustain = 0f, Release = 0.005f, HighPass = 2000, Gain = 0.4f });

    // Win: three short G's and a long C chord, brassy saws through a low-pass.
    public readonly SoundClip Fanfare = Synth.OneShot("fanfare", 1.7f, 0.8f, FanfareNotes());

    // Confetti: tiny high pops scattered over the fanfare.
    public readonly SoundClip Confetti = Synth.OneShot("confetti", 0.1f, 0.5f,
        new Tone { Wave = Wave.Noise, Seed = 9, Length = 0.04f, Attack = 0.001f, Decay = 0.015f, Sustain = 0f, Release = 0.01f, HighPass = 3000, Gain = 0.7f },
        new Tone { Wave = Wave.Sine, Freq = 1800, FreqEnd = 900, Length = 0.08f, Attack = 0.001f, Decay = 0.03f, Sustain = 0f, Release = 0.02f, Gain = 0.6f });

    // Fail: four notes falling a semitone each, the last one drooping and wavering.
    public readonly SoundClip Fail = Synth.OneShot("fail", 1.55f, 0.7f, FailNotes());

    // Interface: a button's tick, the switch's two-note up and down, a panel's swish in and out.
    public readonly SoundClip Button = Synth.OneShot("button", 0.07f, 0.55f,
        new Tone { Wave = Wave.Sine, Freq = 1100, FreqEnd = 750, Length = 0.07f, Attack = 0.001f, Decay = 0.03f, Sustain = 0f, Release = 0.02f },
        new Tone { Wave = Wave.Noise, Seed = 10, Length = 0.01f, Attack = 0.001f, Release = 0.005f, HighPass = 4000, Gain = 0.3f });

    public readonly SoundClip ToggleOn = Synth.OneShot("toggle_on", 0.16f, 0.55f, Blips(660, 990));
    public readonly SoundClip ToggleOff = Synth.OneShot("toggle_off", 0.16f, 0.55f, Blips(990, 660));

    public readonly SoundClip PanelIn = Synth.OneShot("panel_in", 0.32f, 0.45f, Swish(400, 3000, 420, 700));
    public readonly SoundClip PanelOut = Synth.OneShot("panel_out", 0.32f, 0.45f, Swish(3000, 400, 700, 420));

    // Music: eight seconds, C – Am – F – G, bass on the first and third beats, a soft chord pad held into the next
    // bar's (so the bed never drops out at a bar line), a plucked arpeggio in eighths and a quiet hat on the
    // off-beats; the last bar's pad rings on over the loop's start.
    public readonly SoundClip Music = Synth.Song("music", 8f, 0.7f, MusicNotes());

    /// <summary>Every sound, in the order the report lists them.</summary>
    public IReadOnlyList<SoundClip> All { get; }

    SoundBank()
    {
        All = new[]
        {
            Stretch, Strain, Boing, Whoosh, Chomp, Sparkle, Swallow, SawWhirr, Snap, Pop,
            Fanfare, Confetti, Fail, Button, ToggleOn, ToggleOff, PanelIn, PanelOut, Music,
        };
    }

    static Tone[] Pings(float[] notes, float gap)
    {
        var tones = new Tone[notes.Length];
        for (int i = 0; i < notes.Length; i++)
            tones[i] = new Tone { Wave = Wave.Sine, Freq = Synth.Midi(notes[i]), Start = i * gap, Length = 0.35f, Attack = 0.002f, Decay = 0.2f, Sustain = 0f, Release = 0.05f, Gain = 0.6f, TremoloRate = 30, TremoloDepth = 0.3f };
        return tones;
    }

    static Tone[] Blips(float first, float second) => new[]
    {
        new Tone { Wave = Wave.Sine, Freq = first, Length = 0.07f, Attack = 0.002f, Decay = 0.04f, Sustain = 0.3f, Release = 0.02f },
        new Tone { Wave = Wave.Triangle, Freq = first, Length = 0.07f, Attack = 0.002f, Decay = 0.04f, Sustain = 0.3f, Release = 0.02f, Gain = 0.3f },
        new Tone { Wave = Wave.Sine, Freq = second, Start = 0.07f, Length = 0.09f, Attack = 0.002f, Decay = 0.05f, Sustain = 0.3f, Release = 0.03f },
        new Tone { Wave = Wave.Triangle, Freq = second, Start = 0.07f, Length = 0.09f, Attack = 0.002f, Decay = 0.05f, Sustain = 0.3f, Release = 0.03f, Gain = 0.3f },
    };

    static Tone[] Swish(float cutFrom, float cutTo, float toneFrom, float toneTo) => new[]
    {
        new Tone { Wave = Wave.Noise, Seed = 11, Length = 0.32f, Attack = 0.15f, Release = 0.15f, LowPass = cutFrom, LowPassEnd = cutTo, HighPass = 200, Gain = 0.6f },
        new Tone { Wave = Wave.Sine, Freq = toneFrom, FreqEnd = toneTo, Length = 0.3f, Attack = 0.05f, Decay = 0.2f, Sustain = 0.2f, Release = 0.08f, Gain = 0.4f },
    };

    static Tone[] FanfareNotes()
    {
        var tones = new List<Tone>();
        void Brass(float note, float start, float length, float vibrato)
        {
            tones.Add(new Tone { Wave = Wave.Saw, Freq = Synth.Midi(note), Start = start, Length = length, Attack = 0.01f, Decay = 0.1f, Sustain = 0.7f, Release = 0.15f, LowPass = 2500, VibratoRate = 5, VibratoDepth = vibrato, Gain = 0.5f });
            tones.Add(new Tone { Wave = Wave.Square, Freq = Synth.Midi(note - 12), Start = start, Length = length, Attack = 0.01f, Decay = 0.1f, Sustain = 0.7f, Release = 0.15f, LowPass = 1500, Gain = 0.15f });
        }
        Brass(67, 0f, 0.14f, 0f);
        Brass(67, 0.15f, 0.14f, 0f);
        Brass(67, 0.3f, 0.14f, 0f);
        foreach (var n in new[] { 72f, 76f, 79f }) Brass(n, 0.45f, 1.2f, 0.2f);
        return tones.ToArray();
    }

    static Tone[] FailNotes()
    {
        var tones = new List<Tone>();
        float[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
        {
            tones.Add(new Tone { Wave = Wave.Triangle, Freq = Synth.Midi(notes[i]), Start = 0.32f * i, Length = 0.3f, Attack = 0.01f, Decay = 0.1f, Sustain = 0.6f, Release = 0.08f });
            tones.Add(new Tone { Wave = Wave.Saw, Freq = Synth.Midi(notes[i]), Start = 0.32f * i, Length = 0.3f, Attack = 0.01f, Decay = 0.1f, Sustain = 0.6f, Release = 0.08f, LowPass = 1200, Gain = 0.35f });
        }
        tones.Add(new Tone { Wave = Wave.Triangle, Freq = Synth.Midi(64), FreqEnd = Synth.Midi(63.3f), Start = 0.96f, Length = 0.58f, Attack = 0.01f, Decay = 0.2f, Sustain = 0.6f, Release = 0.25f, VibratoRate = 6, VibratoDepth = 0.5f });
        tones.Add(new Tone { Wave = Wave.Saw, Freq = Synth.Midi(64), FreqEnd = Synth.Midi(63.3f), Start = 0.96f, Length = 0.58f, Attack = 0.01f, Decay = 0.2f, Sustain = 0.6f, Release = 0.25f, LowPass = 1200, VibratoRate = 6, VibratoDepth = 0.5f, Gain = 0.35f });
        return tones.ToArray();
    }

    static Tone[] MusicNotes()
    {
        const float beat = 0.5f, bar = 4 * beat;
        // Root of each bar's chord and its three notes.
        float[] bass = { 48, 45, 41, 43 };
        float[][] chords = { new[] { 60f, 64f, 67f }, new[] { 57f, 60f, 64f }, new[] { 53f, 57f, 60f }, new[] { 55f, 59f, 62f } };
        var tones = new List<Tone>();
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            for (int k = 0; k < 2; k++)
                tones.Add(new Tone { Wave = Wave.Triangle, Freq = Synth.Midi(bass[b]), Start = t0 + 2 * k * beat, Length = 0.45f, Attack = 0.005f, Decay = 0.3f, Sustain = 0.5f, Release = 0.1f, Gain = 0.7f });
            foreach (var n in chords[b])
                tones.Add(new Tone { Wave = Wave.Square, Freq = Synth.Midi(n), Start = t0, Length = bar + 0.25f, Attack = 0.2f, Release = 0.4f, LowPass = 1000, Gain = 0.09f });
            int[] arp = { 0, 1, 2, 1, 0, 1, 2, 1 };
            for (int i = 0; i < 8; i++)
                tones.Add(new Tone { Wave = Wave.Sine, Freq = Synth.Midi(chords[b][arp[i]] + 12), Start = t0 + i * beat / 2, Length = 0.24f, Attack = 0.003f, Decay = 0.15f, Sustain = 0f, Release = 0.05f, Gain = 0.25f });
            for (int i = 0; i < 4; i++)
                tones.Add(new Tone { Wave = Wave.Noise, Seed = (uint)(20 + 4 * b + i), Start = t0 + i * beat + beat / 2, Length = 0.03f, Attack = 0.001f, Decay = 0.01f, Sustain = 0f, Release = 0.01f, HighPass = 7000, Gain = 0.08f });
        }
        return tones.ToArray();
    }
}
