/*
 * Drives the camera module by hand on a headless host and checks how it moves, shakes, orbits and
 * zooms the main camera, and how the rotation controller aims it. The shared set-up builds a
 * tagged camera and initialises the module. Tests then set a mode or target and call ModuleUpdate
 * themselves; stepping the host only advances the clock those updates read. Expected values rest
 * on 60 frames a second.
 */
using System.Numerics;
using Wormline.Framework;
using Wormline.Game.Startup;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.Gameplay;

public class CameraModuleTests
{
    /// <summary>
    /// Statics are reset before the host exists, so nothing carries over from an earlier test. The
    /// camera is never passed to the module, so it has to be in the scene before ModuleInit. The
    /// caller disposes the host.
    /// </summary>
    static (HeadlessHost host, CameraModule module, Camera cam) Setup()
    {
        CoreStatics.ResetAll();
        var host = new HeadlessHost();
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        o.AddComponent<CameraConstantWidth>();
        var module = new CameraModule();
        module.ModuleInit();
        return (host, module, cam);
    }

    [Fact]
    public void Follow_speed_ramps_from_one_to_five_by_a_hundredth_a_frame_and_then_holds()
    {
        var (host, module, _) = Setup();
        using var _h = host;
        var c = module.PositionController!;
        // No host frame is stepped, so the ramp counts updates rather than time: 1 + 390 × 0.01 =
        // 4.9, and ten more reach the cap of 5.
        for (int i = 0; i < 390; i++) { module.ModuleUpdate(); }
        Assert.InRange(c.CurrentMoveSpeed, 4.85f, 4.95f);
        for (int i = 0; i < 10; i++) module.ModuleUpdate();
        for (int i = 0; i < 100; i++) { module.ModuleUpdate(); Assert.InRange(c.CurrentMoveSpeed, 4.985f, 5.0001f); }
    }

    [Fact]
    public void Shake_keeps_the_longer_time_and_its_amplitude_falls_with_the_time_left()
    {
        var (host, module, cam) = Setup();
        using var _h = host;
        var c = module.PositionController!;
        // With a follow speed of zero, any movement seen below comes from the shake alone.
        module.SetMoveSpeed(0f, true);
        module.SetShakeTime(2f);
        module.SetShakeTime(1f);
        Assert.Equal(2f, c.ShakingTime);
        // Gives Time.DeltaTime a frame's value before the loop reads it. The 100 updates then use
        // about 1.67 s of the 2 s, so the shake is still running at the end.
        host.Step(1);
        for (int i = 0; i < 100; i++)
        {
            var before = cam.Transform.Position;
            // The bound uses the time left after this update's own frame is taken off; the first
            // is (2 - 1/60) × 0.4, about 0.79.
            float left = c.ShakingTime - Time.DeltaTime;
            module.ModuleUpdate();
            var d = cam.Transform.Position - before;
            Assert.True(new Vector2(d.X, d.Y).Length() <= left * 0.4f + 1e-4f);
            Assert.Equal(0f, d.Z);
        }
    }

    [Fact]
    public void Close_up_blends_in_0_7_seconds_and_ignores_new_positions()
    {
        var (host, module, cam) = Setup();
        using var _h = host;
        host.Step(1);
        var target = new Vector3(0, 0, 20);
        // Read before close-up begins, as the end position is measured back along this direction.
        var forward = cam.Transform.Forward;
        module.SetCloseUpMode(target);
        Assert.False(cam.GetComponent<CameraConstantWidth>()!.Enabled);
        // Even a jump that asks for immediate effect must not move the camera during a close-up.
        module.SetPosition(new Vector3(100, 100, 100), true);
        Assert.NotEqual(new Vector3(100, 100, 100), cam.Transform.Position);
        // 42 frames at 60 a second are exactly the 0.7 s of the blend. The camera looks along +Z,
        // so it ends at (0, 4, 1).
        for (int i = 0; i < 42; i++) { host.Step(1); module.ModuleUpdate(); }
        var expected = target - 19f * forward + 4f * Mathx.Up;
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 1e-3f);
        Assert.Equal(45f, cam.FieldOfView, 3);
        Assert.Equal(45f, module.GetFOV(), 3);
    }

    [Fact]
    public void Orbit_runs_on_a_radius_of_seven_at_0_7_radians_a_second()
    {
        var (host, module, cam) = Setup();
        using var _h = host;
        var centre = new Vector3(1, 2, 3);
        module.SetCircleCenter(centre);
        module.SetMoveType(CameraPositionController.MoveType.MOVE_CIRCULATED);
        host.Step(1);
        for (int i = 0; i < 60; i++) { host.Step(1); module.ModuleUpdate(); }
        var p = cam.Transform.Position;
        Assert.Equal(7f, new Vector2(p.X - centre.X, p.Z - centre.Z).Length(), 3);
        Assert.Equal(centre.Y, p.Y, 4);
        // X comes first, so the angle starts at +Z and grows towards +X, matching an orbit that
        // begins straight ahead of the centre.
        float angle = MathF.Atan2(p.X - centre.X, p.Z - centre.Z);
        Assert.Equal(0.7f * 60 / 60f, angle, 2);
    }

    [Fact]
    public void Standard_move_closes_the_gap_by_speed_times_frame_time_and_the_module_reports_its_target()
    {
        var (host, module, cam) = Setup();
        using var _h = host;
        host.Step(1);
        module.SetMoveSpeed(6f, true);
        module.SetPosition(new Vector3(0, 0, 10), false);
        // The module reports the target at once, before any update has moved the camera.
        Assert.Equal(new Vector3(0, 0, 10), module.GetPosition());
        module.ModuleUpdate();
        // One update covers 6/60 of the gap of 10, which is 1 unit.
        Assert.Equal(10f * 6f / 60f, cam.Transform.Position.Z, 3);
        module.SetColor(Color.Red);
        Assert.Equal(Color.Red, cam.BackgroundColor);
    }

    [Fact]
    public void Rotation_controller_turns_towards_its_target_without_yaw_and_hovers_at_its_speed()
    {
        var (host, _, cam) = Setup();
        using var _h = host;
        var target = new SceneObject("T");
        target.Transform.Position = new Vector3(0, -5, 5);
        var r = new CameraRotationController(cam.Transform);
        r.SetRotationTarget(target.Transform, true);
        // The target lies 5 down and 5 ahead of the camera, hence a pitch of 45 degrees, applied
        // without an update because of the true flag.
        Assert.Equal(45f, cam.Transform.EulerAngles.X, 2);
        r.SetRotationSpeed(1.005f, true);
        r.ControllerUpdate();
        r.ControllerUpdate();
        // The speed need not rest exactly on 1.005, so the check allows 0.015 either side.
        Assert.InRange(r.CurrentRotationSpeed, 0.99f, 1.02f);
    }
}
