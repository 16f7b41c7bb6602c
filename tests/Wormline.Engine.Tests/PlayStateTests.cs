/*
 * Hashes a small rope scene with PlayState.Hex, alters one thing and compares the hash strings.
 * Both tests get their scene from Rig, which lays out the rope, adds a floor and pins the head to
 * a target. In the theory, the switch makes the change and stores its inverse in undo, so the
 * assertions after it serve every case but the random draw, which returns early. The simulation is
 * not stepped between two hashes of one rig, so a difference comes from the edit alone.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>The play-state hash changes with every bit that decides play and with nothing that is only drawn.</summary>
public class PlayStateTests
{
    /// <summary>
    /// A new value needs an InlineData row and a case of its own: without the case it would land in
    /// default and test the time scale again.
    /// </summary>
    public enum Change { ParticleVelocity, ParticlePosition, RandomDraw, ColliderPlace, ColliderSwitch, AttachmentTarget, AttachmentHold, RestLength, GameTime }

    [Theory]
    [InlineData(Change.ParticleVelocity)]
    [InlineData(Change.ParticlePosition)]
    [InlineData(Change.RandomDraw)]
    [InlineData(Change.ColliderPlace)]
    [InlineData(Change.ColliderSwitch)]
    [InlineData(Change.AttachmentTarget)]
    [InlineData(Change.AttachmentHold)]
    [InlineData(Change.RestLength)]
    [InlineData(Change.GameTime)]
    public void One_bit_of_play_changes_the_hash_and_putting_it_back_restores_it(Change change)
    {
        using var rig = Rig(out var floor, out var target);
        var world = rig.Host.World;
        var before = PlayState.Hex(world);
        // Hashing twice shows that taking the hash does not itself disturb the state.
        Assert.Equal(before, PlayState.Hex(world));
        int head = rig.Rope.HeadParticle;
        // These are copies of structs, taken before the switch edits anything, so undo can put
        // back the exact bits.
        var v = rig.Solver.Velocities[head];
        var x = rig.Solver.Positions[head];
        var place = floor.Transform.Position;
        var aim = target.Position;
        float rest = rig.Rope.RestLength;
        Action undo;
        switch (change)
        {
            case Change.ParticleVelocity:
                // BitIncrement moves to the next representable float, so a hash over rounded
                // values would miss the change.
                rig.Solver.Velocities[head] = v with { Z = MathF.BitIncrement(v.Z) };
                undo = () => rig.Solver.Velocities[head] = v;
                break;
            case Change.ParticlePosition:
                rig.Solver.Positions[head] = x with { Y = MathF.BitDecrement(x.Y) };
                undo = () => rig.Solver.Positions[head] = x;
                break;
            case Change.RandomDraw:
                // A draw cannot be taken back: the same draw on a fresh copy of the state must give the same hash.
                world.Random.NextUInt();
                var drawn = PlayState.Hex(world);
                Assert.NotEqual(before, drawn);
                // This relies on Rig being repeatable: the second scene must match the first bit
                // for bit after its 20 steps.
                using (var again = Rig(out _, out _))
                {
                    again.Host.World.Random.NextUInt();
                    Assert.Equal(drawn, PlayState.Hex(again.Host.World));
                }
                return;
            case Change.ColliderPlace:
                floor.Transform.Position = place with { X = MathF.BitIncrement(place.X) };
                undo = () => floor.Transform.Position = place;
                break;
            case Change.ColliderSwitch:
                floor.Enabled = false;
                undo = () => floor.Enabled = true;
                break;
            case Change.AttachmentTarget:
                target.Position = aim + new Vector3(0, 0, 1e-3f);
                undo = () => target.Position = aim;
                break;
            case Change.AttachmentHold:
                rig.HeadPin.Enabled = false;
                undo = () => rig.HeadPin.Enabled = true;
                break;
            case Change.RestLength:
                rig.Rope.Elements[0].RestLength = MathF.BitIncrement(rig.Rope.Elements[0].RestLength);
                // For a finite value BitDecrement exactly reverses one BitIncrement, so no saved
                // copy is needed.
                undo = () => rig.Rope.Elements[0].RestLength = MathF.BitDecrement(rig.Rope.Elements[0].RestLength);
                break;
            default:
                world.Time.TimeScale = 0.5f;
                // Assumes the scale was 1 to begin with; any other starting value would fail the
                // final comparison.
                undo = () => world.Time.TimeScale = 1f;
                break;
        }
        Assert.NotEqual(before, PlayState.Hex(world));
        undo();
        Assert.Equal(before, PlayState.Hex(world));
        Assert.Equal(rest, rig.Rope.RestLength);
    }

    [Fact]
    public void What_is_only_drawn_leaves_the_hash_alone()
    {
        using var rig = Rig(out _, out _);
        var world = rig.Host.World;
        var before = PlayState.Hex(world);
        // A camera and a decoration: placed things that no rope, collider or attachment reads.
        var camera = new SceneObject("Camera").Transform;
        camera.Position = new Vector3(0, 5, -8);
        camera.Rotation = Mathx.Euler(20, 0, 0);
        Assert.Equal(before, PlayState.Hex(world));
    }

    /// <summary>
    /// Builds the same scene from the same constants on each call. The caller owns the returned rig
    /// and must dispose it; the floor and target handed out belong to that rig's scene.
    /// </summary>
    static RopeRig Rig(out BoxCollider floor, out Transform target)
    {
        var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.1f, 0), new Vector3(0, 0.1f, -2)));
        floor = rig.AddFloor();
        target = rig.AddTarget("Pin", new Vector3(0, 0.5f, 0.5f));
        rig.HeadPin.Target = target;
        rig.HeadPin.Enabled = true;
        rig.Steps(20);
        return rig;
    }
}
