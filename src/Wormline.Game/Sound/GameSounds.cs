using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Messages;
using Wormline.Engine;
using Wormline.Engine.Audio;
using Wormline.Game;

namespace Wormline.Game.Sound;

/// <summary>Decides what the game sounds like. Once per frame, after all the frame's play, it compares the worm,
/// the saws and the screens with how they were a frame ago and starts, shapes or stops sounds to match; clicks reach
/// it from the UI router. It only reads the game, so play is the same with sound on, off or absent. The "SoundOn"
/// preference of the settings screen is its switch, and "MusicVolume" and "EffectsVolume" (0 … 100) its two
/// sliders; all three are read every frame, so a change takes effect at once (by the mixer's glides, not a jump).</summary>
public sealed class GameSounds : IFrameSystem
{
    /// <summary>Music level during play, and under the result and settings screens.</summary>
    public const float MusicLevel = 0.31f, MusicUnderScreens = 0.1f;
    /// <summary>Level of the effects bus at a full slider: the mix of a level's play sits near −18 LUFS with it.</summary>
    public const float EffectsLevel = 1.25f;
    /// <summary>Seconds without a worm before the music fades out (a level reload keeps it going).</summary>
    public const float MusicGrace = 1f;
    /// <summary>Distance from the head at which a saw falls to its quietest.</summary>
    public const float SawHearing = 14f;
    /// <summary>Seconds after a tear at which the fail phrase begins where no fail screen will show (a bare level).</summary>
    public const float FailAfterTear = 0.8f;

    // Places of the confetti pops over the fanfare: seconds after the win and stereo place. Fixed, so every win
    // sounds the same and the game's random numbers are left alone.
    static readonly (float delay, float pan)[] ConfettiPops =
        { (0.10f, -0.5f), (0.28f, 0.4f), (0.45f, -0.2f), (0.62f, 0.6f), (0.85f, -0.6f), (1.05f, 0.2f), (1.3f, -0.1f) };

    readonly Mixer mixer;
    readonly SoundBank bank;
    readonly List<BaseLayout> screens = new();
    readonly List<bool> screenShown = new();
    readonly List<Transform> saws = new();
    UiSystem? heardUi;
    Scene? scene;

    SnakeRunnerController? worm;
    TearHaptic? haptic;
    bool pressed, rollback, torn;
    // After a tear: 1 while the halves shrink, 2 while they settle, 0 when both have popped.
    int popPhase;
    bool failPending;
    float maxLength, hapticTimer;
    float wormlessFor;

    VoiceHandle stretch, sawLoop, music;

    public SoundBank Bank => bank;
    /// <summary>The saw whirr's level as last set from the head's distance to the nearest saw (0 without saws).</summary>
    public float SawLevel { get; private set; }
    public Mixer Mixer => mixer;

    GameSounds(Mixer mixer, SoundBank bank)
    {
        this.mixer = mixer;
        this.bank = bank;
    }

    /// <summary>Hooks the game's sounds into the world's audio, with the switch as stored (silent from the first
    /// sample when it is off).</summary>
    public static GameSounds Install(World world)
    {
        var audio = AudioSystem.Of(world);
        audio.Controllers.RemoveAll(c => c is GameSounds);
        var sounds = new GameSounds(audio.Mixer, SoundBank.Shared);
        foreach (var clip in sounds.bank.All) audio.Mixer.Register(clip);
        audio.Mixer.SetEnabledAtOnce(SoundOn());
        audio.Mixer.SetBusGain(AudioBus.Effects, EffectsLevel * Volume(SettingsLayout.EffectsVolumeKey));
        audio.Controllers.Add(sounds);
        world.SetService<GameSounds>(sounds);
        return sounds;
    }

    public static GameSounds? Of(World world) =>
        world.FindService<GameSounds>();

    static bool SoundOn() => Prefs.GetInt(SettingsLayout.SoundOnKey, 1) == 1;

    /// <summary>A slider's stored percentage as a gain: squared, so that the slider's middle sounds about half as
    /// loud rather than barely quieter; a value outside 0 … 100 is held to the nearest end.</summary>
    public static float Volume(string key) => VolumeGain(Prefs.GetInt(key, 100));

    public static float VolumeGain(int percent)
    {
        float v = Math.Clamp(percent, 0, 100) / 100f;
        return v * v;
    }

    public void Run(World world)
    {
        mixer.Enabled = SoundOn();
        mixer.SetBusGain(AudioBus.Effects, EffectsLevel * Volume(SettingsLayout.EffectsVolumeKey));
        HearClicks(world);
        // The screens stand before the level is made, and the saws come with the level, so a new scene and a new
        // worm are the two moments to look for them (looking costs allocations a steady frame must not make).
        if (world.Scenes.ActiveScene != scene)
        {
            scene = world.Scenes.ActiveScene;
            Scan();
        }

        bool screenUp = FollowScreens();
        FollowWorm(world);
        FollowMusic(world, screenUp);
    }

    // The router is made by the first canvas; subscribing before then would make it early and change the order
    // in which the frame's input systems run.
    void HearClicks(World world)
    {
        if (heardUi is not null || world.FindService<UiSystem>() is not { } ui) return;
        heardUi = ui;
        heardUi.Clicked += OnClicked;
    }

    void OnClicked(SceneObject clicked)
    {
        // The switch's blips are heard whole either way: "off" is not cut by the fade it starts, nor "on" lost
        // before the fade back in has begun.
        if (clicked.GetComponent<Toggle>() is { } toggle)
            mixer.Play(toggle.IsOn ? bank.ToggleOn : bank.ToggleOff, new PlayOptions { Gain = 0.8f, PastSwitch = true });
        else if (clicked.GetComponent<Button>() is not null) Play(bank.Button, 0.8f);
    }

    void Scan()
    {
        // "New best!" has its own cue as the label pops: the candy's run of pings a fourth up, then an octave up.
        foreach (var summary in SceneObject.FindAll<global::Wormline.UI.RunSummary>(includeInactive: true))
            summary.NewBestShown += () =>
            {
                Play(bank.Sparkle, 0.8f, 0f, 1.335f);
                Play(bank.Sparkle, 0.6f, 0f, 2f, 0.24f);
            };
        // A scene is scanned again when its worm comes, so the handler is taken off before it is put on: once each.
        foreach (var moment in SceneObject.FindAll<global::Wormline.UI.WorldCelebration>(includeInactive: true))
        {
            moment.Shown -= WorldFinished;
            moment.Shown += WorldFinished;
        }
        screens.Clear();
        screenShown.Clear();
        foreach (var layout in SceneObject.FindAll<BaseLayout>(includeInactive: true))
        {
            // The HUD comes and goes with every level; only the screens that open over play make a sound.
            if (layout is not (SettingsLayout or LevelCompleteLayout or LevelFailedLayout or DebugMenuLayout)) continue;
            screens.Add(layout);
            screenShown.Add(layout.GetActiveState());
        }
        saws.Clear();
        foreach (var saw in SceneObject.FindAll<SawObstacle>(includeInactive: false)) saws.Add(saw.Transform);
    }

    /// <summary>Plays the panel sounds; true while a result or settings screen is up.</summary>
    bool FollowScreens()
    {
        bool up = false;
        for (int i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            // A screen is in once it starts to show (a card may wait before it fades in) and out as soon as it leaves.
            bool shown = s.IsAlive && s.GetActiveState() && (s.LayoutGroup?.Alpha ?? 1f) > 0.01f;
            if (shown != screenShown[i])
            {
                screenShown[i] = shown;
                Play(shown ? bank.PanelIn : bank.PanelOut, 0.7f);
                // The fail phrase comes with the fail card, which waits for the tear's slow motion.
                if (shown && s is LevelFailedLayout && failPending) { failPending = false; Play(bank.Fail, 0.8f); }
            }
            if (shown && s is not DebugMenuLayout) up = true;
        }
        return up;
    }

    void FollowWorm(World world)
    {
        var w = SnakeRunnerController.Instance;
        if (w is not null && !w.IsAlive) w = null;
        if (w != worm)
        {
            worm = w;
            popPhase = 0;
            failPending = false;
            mixer.Stop(stretch, 0.1f);
            if (w is not null) { Remember(w); Scan(); }
        }
        if (w is null)
        {
            mixer.Stop(stretch, 0.1f);
            mixer.Stop(sawLoop, 0.3f);
            return;
        }

        var head = w.HeadPosition;
        float pan = PanOf(head);
        bool nowTorn = w.isTeared;
        if (!torn && nowTorn)
        {
            if (w.HasTorn) Tear(pan); else Win();
        }
        FollowPops(w, pan);
        if (!rollback && w.IsRollback) Play(bank.Whoosh, 0.8f, pan);
        if (pressed && !w.IsPressed && !nowTorn) Play(bank.Boing, 0.7f, pan);
        if (w.MaxHeight > maxLength + 1e-4f) Candy(pan);
        FollowStrain(nowTorn, pan);

        bool hum = w.IsPressed && !nowTorn && !w.IsRollback && world.Time.TimeScale > 0f;
        if (hum)
        {
            float s = Mathx.Clamp01(w._streached);
            if (!mixer.IsPlaying(stretch))
                stretch = mixer.Play(bank.Stretch, new PlayOptions { Gain = 0f, FadeIn = 0.08f, Pan = pan });
            mixer.SetGain(stretch, 0.22f + 0.33f * s);
            mixer.SetPitch(stretch, 0.75f + 0.75f * s);
            mixer.SetPan(stretch, pan);
        }
        else mixer.Stop(stretch, 0.12f);

        FollowSaws(head);
        Remember(w);
    }

    void Remember(SnakeRunnerController w)
    {
        pressed = w.IsPressed;
        rollback = w.IsRollback;
        torn = w.isTeared;
        maxLength = w.MaxHeight;
    }

    // The strain sound pulses with the tear haptics: a pulse resets the pacer's timer upwards, which nothing else does.
    void FollowStrain(bool nowTorn, float pan)
    {
        var h = TearHaptic.Instance;
        if (h is not null && !h.IsAlive) h = null;
        if (h != haptic) { haptic = h; hapticTimer = h?.timer ?? 0f; return; }
        if (h is null) return;
        if (h.timer > hapticTimer + 1e-5f && !nowTorn)
        {
            float t = Mathx.Clamp01(h.tearing);
            Play(bank.Strain, 0.35f + 0.4f * t, pan, 1f + 0.5f * t);
        }
        hapticTimer = h.timer;
    }

    void FollowSaws(Vector3 head)
    {
        SawLevel = 0f;
        if (saws.Count == 0) { mixer.Stop(sawLoop, 0.3f); return; }
        float nearest = float.MaxValue;
        var at = Vector3.Zero;
        for (int i = 0; i < saws.Count; i++)
        {
            var t = saws[i];
            if (!t.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.Distance(head, t.Position);
            if (d < nearest) { nearest = d; at = t.Position; }
        }
        if (nearest == float.MaxValue) { mixer.Stop(sawLoop, 0.3f); return; }
        float near = Mathx.Clamp01(1f - nearest / SawHearing);
        float gain = 0.06f + 0.54f * near * near;
        SawLevel = gain;
        if (!mixer.IsPlaying(sawLoop))
            sawLoop = mixer.Play(bank.SawWhirr, new PlayOptions { Gain = gain, FadeIn = 0.5f });
        mixer.SetGain(sawLoop, gain);
        mixer.SetPitch(sawLoop, 0.9f + 0.2f * near);
        mixer.SetPan(sawLoop, PanOf(at));
    }

    void FollowMusic(World world, bool screenUp)
    {
        if (worm is not null) wormlessFor = 0f;
        else wormlessFor += world.Time.UnscaledDeltaTime;
        bool want = worm is not null || (wormlessFor < MusicGrace && mixer.IsPlaying(music));
        if (want && !mixer.IsPlaying(music))
            music = mixer.Play(bank.Music, new PlayOptions { Bus = AudioBus.Music, FadeIn = 1.5f });
        else if (!want) mixer.Stop(music, 0.8f);
        mixer.SetBusGain(AudioBus.Music, (screenUp ? MusicUnderScreens : MusicLevel) * Volume(SettingsLayout.MusicVolumeKey));
    }

    void Candy(float pan)
    {
        Play(bank.Chomp, 0.42f, pan);
        Play(bank.Sparkle, 0.28f, pan, delay: 0.04f);
        Play(bank.Swallow, 0.24f, pan, delay: 0.18f);
    }

    void Tear(float pan)
    {
        mixer.Stop(stretch, 0.02f);
        Play(bank.Snap, 1f, pan);
        popPhase = 1;
        bool failScreen = false;
        foreach (var screen in screens) failScreen |= screen is LevelFailedLayout && screen.IsAlive;
        if (failScreen) failPending = true;
        else Play(bank.Fail, 0.8f, delay: FailAfterTear);
    }

    // The halves pop on the body's own tear animation, which runs on game time and so slows with the tear's slow
    // motion: first when they have shrunk short and fat, then when they have settled.
    void FollowPops(SnakeRunnerController w, float pan)
    {
        if (popPhase == 0 || w._renderer is not { } r) return;
        if (popPhase == 1 && r.TearValue <= TearShrunk)
        {
            popPhase = 2;
            Play(bank.Pop, 0.8f, Math.Clamp(pan - 0.3f, -1f, 1f));
        }
        else if (popPhase == 2 && r.TearValue >= TearSettled)
        {
            popPhase = 0;
            Play(bank.Pop, 0.8f, Math.Clamp(pan + 0.3f, -1f, 1f), pitch: 1.15f);
        }
    }

    // The tear animation's value when the halves are at their shortest, and when they are back to their shape.
    const float TearShrunk = 0.3f + 1e-3f, TearSettled = 1f - 1e-3f;

    void Win()
    {
        mixer.Stop(stretch, 0.05f);
        Play(bank.Fanfare, 0.75f);
        foreach (var (delay, p) in ConfettiPops) Play(bank.Confetti, 0.5f, p, 0.9f + 0.4f * (p + 1f) / 2f, delay);
    }

    // A world finished has a fuller cue than a level won: the fanfare a fourth up, again an octave up, and a spray
    // of pings from both sides.
    void WorldFinished(string world)
    {
        Play(bank.Fanfare, 0.6f, 0f, 1.335f);
        Play(bank.Fanfare, 0.4f, 0f, 2f, 0.45f);
        for (int i = 0; i < 6; i++) Play(bank.Sparkle, 0.45f, i % 2 == 0 ? -0.6f : 0.6f, 1.5f + 0.1f * i, 0.2f + 0.15f * i);
    }

    VoiceHandle Play(SoundClip clip, float gain, float pan = 0f, float pitch = 1f, float delay = 0f) =>
        mixer.Play(clip, new PlayOptions { Gain = gain, Pan = pan, Pitch = pitch, Delay = delay });

    /// <summary>Where a world point sits across the main camera's view, as a stereo place (−0.7 … 0.7, so nothing
    /// leaves one ear entirely).</summary>
    static float PanOf(Vector3 point)
    {
        var cam = Camera.Main;
        if (cam is null) return 0f;
        var t = cam.Transform;
        var local = Vector3.Transform(point - t.Position, Quaternion.Inverse(t.Rotation));
        if (local.Z <= 0.1f) return 0f;
        float half = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f) * cam.Aspect;
        if (!(half > 1e-4f)) return 0f;
        float x = local.X / (local.Z * half);
        return float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) * 0.7f : 0f;
    }
}
