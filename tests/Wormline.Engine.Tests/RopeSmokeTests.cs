/*
 * Drops a rope onto a floor using plain scene objects instead of RopeRig, and checks contacts,
 * resting height and the smoothed curve.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeSmokeTests
{
    [Fact]
    public void RopeOnFloorFallsRestsAndReportsContacts()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Level");
        var solver = root.AddComponent<RopeSolver>();
        var floor = new SceneObject("Floor", root.Transform);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var worm = new SceneObject("Worm", root.Transform);
        worm.Transform.Position = new Vector3(0, 0.5f, 0);
        var rope = worm.AddComponent<Rope>();
        var smoother = worm.AddComponent<PathSmoother>();
        int events = 0, lastCount = 0;
        solver.OnCollision += (s, c) => { events++; lastCount = c.Count; };
        host.Step(120);
        // One event per step, not one per contact.
        Assert.Equal(120, events);
        Assert.True(lastCount >= rope.ParticleCount);
        var head = solver.GetPosition(rope.HeadParticle);
        // The floor's top is at y 0, so the head centre must settle about 0.1 above it.
        Assert.InRange(head.Y, 0.09f, 0.11f);
        // 26 frames are the least that make index 25 valid.
        Assert.True(smoother.SmoothChunks[0].Count >= 26);
    }
}
