/*
 * Steps a headless host frame by frame and reads what input, haptics, cameras and the tear colour
 * made of it. Surface builds the gameplay rig at a chosen screen density and collects its drag
 * events, while Pacer installs recording haptics and a TearHaptic that reports to them. Tests that
 * make their own host reset CoreStatics first, because stretch mode, vibration and the haptic gate
 * are static settings; the follow camera and tear colour tests get their world from WormFixture.
 * Input and camera results are read after a Step, since the components do that work in the frame.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.Save;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Framework.Platform;
using Wormline.Engine;
using Wormline.Engine.Services;

namespace Wormline.Game.Tests.Gameplay;

public class InputHapticsCameraTests
{
    /// <summary>
    /// The density is set before the rig is built and before its first frame. The returned list is
    /// the one the handler adds to, so it keeps growing while the test runs.
    /// </summary>
    static (HeadlessHost host, InputController input, List<float> drags) Surface(float dpi)
    {
        CoreStatics.ResetAll();
        var host = new HeadlessHost();
        host.World.Screen.Dpi = dpi;
        var rig = Wormline.Game.Levels.LevelLab.BuildGameplayRig(host.World.Scenes.ActiveScene);
        var drags = new List<float>();
        rig.Input.OnDrag += drags.Add;
        host.Step(1);
        return (host, rig.Input, drags);
    }

    /// <summary>
    /// The scale is 0.07 units per pixel at 96 dpi and falls in proportion: 0.07 * 96 / 192 =
    /// 0.035. A density of 0 must not be divided by and gives the same result as 96.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.07f)]     // no density reported: raw pixels
    [InlineData(96f, 0.07f)]
    [InlineData(192f, 0.035f)]  // twice the density: half the units per pixel
    public void Drag_offset_is_the_travel_since_the_last_frame_scaled_by_density(float dpi, float perPixel)
    {
        var (host, input, drags) = Surface(dpi);
        using var _ = host;
        // The frame of the press has no earlier position to measure from, so its offset is 0
        // although the pointer is at 200.
        host.PointerDown(200, 400);
        host.Step(1);
        Assert.Equal(0f, input.LastOffset);
        host.PointerMove(210, 400);
        host.Step(1);
        Assert.Equal(10 * perPixel, input.LastOffset, 5);
        // From 210 to 190 is -20 pixels, or -1.4 units at 96 dpi. Measured from the press at 200
        // it would be only -10.
        host.PointerMove(190, 400);
        host.Step(1);
        Assert.Equal(-20 * perPixel, input.LastOffset, 5);
        host.Step(1);
        Assert.Equal(0f, input.LastOffset); // held still
        Assert.Equal(4, drags.Count);       // raised every held frame, still ones included
        host.PointerUp();
        host.Step(1);
        Assert.Equal(0f, input.LastOffset);
        host.Step(3);
        // The four drags are the press frame, the two moves and the still frame; the frames after
        // the let-go add none.
        Assert.Equal(4, drags.Count);
    }

    /// <summary>One step of a press plan: what the hands do this frame, and whether the worm should be stretching after it.</summary>
    public static TheoryData<StretchMode, string, string> PressPlans => new()
    {
        // d = pointer down, u = pointer up, k = Space down, K = Space up, . = nothing; 1/0 = stretching or not after the frame.
        { StretchMode.Hold, "d.u..", "11000" },
        { StretchMode.Toggle, "d.u..", "11111" },
        { StretchMode.Toggle, "d.u.d.u.", "11110000" },
        { StretchMode.Hold, "kK..", "1000" },
        { StretchMode.Toggle, "kK..kK..", "11110000" },
        { StretchMode.Toggle, "kK..d.u.", "11110000" }, // a finger's press stops a key's stretch
    };

    /// <summary>
    /// Each plan character is one frame and lines up with one digit of the result. For "d.u.d.u."
    /// in Toggle the press in frame 1 starts the stretch, the let-go in frame 3 is ignored and the
    /// press in frame 5 ends it, giving 11110000. In Hold the let-go in frame 3 of "d.u.." ends it
    /// at once, giving 11000.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressPlans))]
    public void A_press_stretches_while_held_or_until_the_next_press(StretchMode mode, string plan, string stretching)
    {
        var (host, input, _) = Surface(96f);
        using var _h = host;
        // Set after Surface, which resets the statics before it builds the rig.
        PlayerOptions.StretchMode = mode;
        int downs = 0, ups = 0;
        input.OnDown += () => downs++;
        input.OnUp += () => ups++;
        var seen = new System.Text.StringBuilder();
        foreach (char c in plan)
        {
            switch (c)
            {
                case 'd': host.PointerDown(200, 400); break;
                case 'u': host.PointerUp(); break;
                case 'k': host.KeyDown(Key.Space); break;
                case 'K': host.KeyUp(Key.Space); break;
            }
            // The action comes before the step and the state is read after it, so a press already
            // shows as 1 in its own frame.
            host.Step(1);
            seen.Append(input.IsSwipeActive ? '1' : '0');
        }
        Assert.Equal(stretching, seen.ToString());
        // Every stop is heard once, however many let-goes came between.
        Assert.Equal(downs - (input.IsSwipeActive ? 1 : 0), ups);
    }

    [Fact]
    public void A_toggled_stretch_steers_by_a_held_finger_and_by_the_keys_after_it_lets_go()
    {
        var (host, input, _) = Surface(96f);
        using var _h = host;
        PlayerOptions.StretchMode = StretchMode.Toggle;
        host.PointerDown(200, 400);
        host.Step(1);
        host.PointerMove(210, 400);
        host.Step(1);
        Assert.Equal(10 * 0.07f, input.LastOffset, 5);
        host.PointerUp();
        host.Step(1);
        // The finger is already up, so any offset from here on can come only from the key.
        host.KeyDown(Key.Right);
        host.Step(1);
        Assert.True(input.IsSwipeActive);
        Assert.True(input.LastOffset > 0f, "the steering key steers a toggled stretch with no finger down");
        // Switched back to holding with nothing held: the stretch ends, as a let-go would end it.
        PlayerOptions.StretchMode = StretchMode.Hold;
        host.Step(1);
        Assert.False(input.IsSwipeActive);
    }

    /// <summary>
    /// The recording haptics are installed before the component exists and takes its first frame,
    /// so its pulses land in the list the test reads.
    /// </summary>
    static TearHaptic Pacer(HeadlessHost host, RecordingHaptics haptics)
    {
        GamePlatform.Install(host.World, new RecordingPublisherKit(), haptics);
        var h = new SceneObject("TearHaptic").AddComponent<TearHaptic>();
        host.Step(1);
        return h;
    }

    /// <summary>
    /// The pause shrinks in a straight line, 0.3 - 0.25 * strain: 0.5 gives 0.175 and 1 gives 0.05.
    /// The pulse changes in bands whose upper ends belong to the lighter side: 0.3 is still light,
    /// 0.5 still medium.
    /// </summary>
    [Theory]
    [InlineData(0f, HapticType.LightImpact, 0.3f)]
    [InlineData(0.3f, HapticType.LightImpact, 0.225f)]
    [InlineData(0.30001f, HapticType.MediumImpact, 0.225f)]
    [InlineData(0.5f, HapticType.MediumImpact, 0.175f)]
    [InlineData(0.51f, HapticType.HeavyImpact, 0.1725f)]
    [InlineData(1f, HapticType.HeavyImpact, 0.05f)]
    public void Strain_picks_the_pulse_and_the_pause_after_it(float strain, HapticType type, float pause)
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        var pacer = Pacer(host, haptics);
        // The strain has to be set before the trigger, which takes both the pulse type and the
        // length of the pause from it.
        pacer.SetTearing(strain);
        pacer.TriggerHaptic();
        pacer.TriggerHaptic(); // same frame: paced out
        Assert.Single(haptics.Pulses);
        Assert.Equal(type, haptics.Pulses[0].Type);
        Assert.Equal(pause, pacer.timer, 4);
    }

    [Fact]
    public void With_vibration_off_pulses_are_silent_but_the_pacing_still_runs()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        var pacer = Pacer(host, haptics);
        UserPrefsModule.VibroEnabled = false;
        pacer.TriggerHaptic();
        HapticWrapper.TriggerLight();
        HapticWrapper.TriggerHard();
        Assert.Empty(haptics.Pulses);
        // No strain was set, so the pause is the full 0.3 s. It runs although the pulse itself was
        // held back.
        Assert.Equal(0.3f, pacer.timer, 4);
        UserPrefsModule.VibroEnabled = true;
        // 0.32 s outlasts that 0.3 s pause, so the next trigger is let through and, with vibration
        // on, recorded.
        host.RunFor(0.32f);
        pacer.TriggerHaptic();
        Assert.Single(haptics.Pulses);
    }

    [Fact]
    public void The_success_gate_stays_shut_until_its_flag_is_set()
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost();
        var haptics = new RecordingHaptics();
        GamePlatform.Install(host.World, new RecordingPublisherKit(), haptics);
        VibrationManager.IsHapticOn = false;
        VibrationManager.Haptic(HapticType.Success);
        Assert.Empty(haptics.Pulses);
        VibrationManager.IsHapticOn = true;
        VibrationManager.Haptic(HapticType.Success);
        // The flag is static, so it is shut again before the test ends. The single pulse also
        // shows that the call made while it was shut was dropped and not held for later.
        VibrationManager.IsHapticOn = false;
        Assert.Equal(HapticType.Success, Assert.Single(haptics.Pulses).Type);
    }

    /// <summary>
    /// A screen is narrower when its width over height is under 720 / 1280 = 0.5625. For 540 by
    /// 1200 that is 0.45, so the half angle's tangent grows to 0.577 * 0.5625 / 0.45 = 0.722, which
    /// is about 35.8 degrees, or 71.64 for the whole view.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 60f)]
    [InlineData(1080, 1920, 60f)]   // same shape
    [InlineData(540, 1200, 71.64f)]  // narrower: the vertical view grows so the width stays
    [InlineData(1200, 1600, 60f)]    // wider: the height stays and more of the sides shows
    [InlineData(1280, 720, 60f)]
    [InlineData(1920, 1080, 60f)]
    public void Constant_width_keeps_the_horizontal_view_of_720_by_1280_on_narrower_screens_and_the_height_on_wider(int w, int h, float vertical)
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost(width: w, height: h);
        var o = new SceneObject("Cam");
        // The camera needs its 60 degrees before the width keeper runs its first frame, since the
        // keeper derives the horizontal view from it.
        o.AddComponent<Camera>().FieldOfView = 60f;
        var width = o.AddComponent<CameraConstantWidth>();
        host.Step(1);
        Assert.Equal(vertical, o.GetComponent<Camera>()!.FieldOfView, 1);
        // The horizontal view belongs to the 720 by 1280 shape and not to the actual screen, so it
        // is about 35.98 degrees in every row. The next check turns it back into 60.
        Assert.Equal(2f * MathF.Atan(MathF.Tan(30f * MathF.PI / 180f) * 720f / 1280f) * 180f / MathF.PI, width.HorizontalFov, 3);
        Assert.Equal(60f, CameraConstantWidth.CalcVerticalFov(width.HorizontalFov, 720f / 1280f), 3);
        Assert.False(CameraConstantWidth.IsTablet());
    }

    /// <summary>
    /// An orthographic size scales directly, without tangents: 5 * 0.5625 / 0.45 = 6.25 on the
    /// narrower screen.
    /// </summary>
    [Theory]
    [InlineData(540, 1200, 5f * (720f / 1280f) / (540f / 1200f))] // narrower: taller so the width stays
    [InlineData(1200, 1600, 5f)]                                   // wider: the height stays
    public void Orthographic_size_follows_the_same_rule(int w, int h, float size)
    {
        CoreStatics.ResetAll();
        using var host = new HeadlessHost(width: w, height: h);
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        o.AddComponent<CameraConstantWidth>();
        host.Step(1);
        Assert.Equal(size, cam.OrthographicSize, 4);
    }

    [Fact]
    public void Follow_camera_converges_behind_the_head_and_widens_with_the_stretch()
    {
        using var f = new WormFixture(frozen: true);
        var follow = f.Rig.CameraController;
        // Alone on the camera: with the width keeper beside it, each frame starts again from the width's value.
        f.Rig.ConstantWidth.Enabled = false;
        follow._offset = new Vector3(0, 9, 7);
        follow._fixedOffset = 4f;
        f.Host.Step(300);
        // At rest the camera stands _offset.Z = 7 behind the head, and 300 frames are enough to
        // settle within the rounding.
        Assert.Equal(f.Worm.HeadPosition.Z - 7f, follow.Transform.Position.Z, 2);
        Assert.Equal(77f, f.Rig.Camera.FieldOfView, 0);

        // Held with the rope past its initial maximum: fully stretched.
        f.Worm._defaultLenght = 0.2f;
        f.Worm._maxHeight = 0.5f;
        f.Worm._defaultMaxHeight = 0.5f;
        // A worm that tears freezes the camera, so the time to tear is raised far enough for the
        // stretch to be held through the 300 frames.
        f.Worm._timeToTear = 100f;
        f.Press();
        f.Host.Step(300);
        Assert.Equal(1f, f.Worm._streached);
        // Fully stretched, _fixedOffset is added to the distance: 7 + 4 = 11 behind the head.
        Assert.Equal(f.Worm.HeadPosition.Z - 11f, follow.Transform.Position.Z, 1);
        Assert.True(f.Rig.Camera.FieldOfView > 79.5f && f.Rig.Camera.FieldOfView <= 80.01f, $"fov {f.Rig.Camera.FieldOfView}");

        // A long frame lands on the target at once; a torn worm freezes the camera.
        f.SetHead(f.Worm.HeadPosition + new Vector3(0, 0, 5));
        f.Host.FrameTime = 0.25f;
        f.Host.Step(1);
        Assert.Equal(f.Worm.HeadPosition.Z - 11f, follow.Transform.Position.Z, 3);
        // The normal frame time comes back first, so the camera's standing still is tested under
        // ordinary frames. The comparison is exact: after the tear it may not drift at all,
        // although the head jumps 5 units.
        f.Host.FrameTime = WormFixture.Dt;
        f.Worm.Tear();
        var frozenAt = follow.Transform.Position;
        f.SetHead(f.Worm.HeadPosition + new Vector3(0, 0, 5));
        f.Host.Step(30);
        Assert.Equal(frozenAt, follow.Transform.Position);
    }

    [Fact]
    public void Tear_colour_shifts_the_body_texture_onto_its_band_and_reddens_the_eyes()
    {
        using var f = new WormFixture(frozen: true);
        var highlight = f.Worm._materialHighlight!;
        // The materials are fetched once, before any colour is set, so the checks hold only if
        // SetTearColor changes these same objects.
        var body = highlight._meshRenderer!.Material!;
        var eye = highlight._eyes[0].Material!;
        var normal = highlight._defaultColor;
        highlight.SetTearColor(1f);
        Assert.Equal(0.01f, body.MainTextureScale.Y, 5);
        Assert.Equal(-1f, body.MainTextureOffset.Y, 5);
        Assert.Equal(new Color(1, 0, 0, 1), eye.GetColor(TearMaterialHighlight.EyeColorProperty));
        highlight.SetTearColor(0.5f);
        // Halfway between the untorn scale 1 and the torn 0.01: 1 - 0.5 * 0.99 = 0.505. Going from
        // 1 down through 0.5 to 0 also shows that each call works from its own strain and does not
        // build on the last.
        Assert.Equal(0.505f, body.MainTextureScale.Y, 4);
        highlight.SetTearColor(0f);
        Assert.Equal(1f, body.MainTextureScale.Y);
        Assert.Equal(0f, body.MainTextureOffset.Y);
        Assert.Equal(normal, eye.GetColor(TearMaterialHighlight.EyeColorProperty));
    }
}
