/*
 * Puts ropes and colliders into a small simulated scene and checks the contacts the solver reports
 * and the motion they cause. Every test builds a rig of its own, adds colliders, steps it and then
 * reads positions, velocities or contacts back, so the tests share no state. A contact's distance
 * is the gap between two surfaces, the centre's distance less the rope's radius, so a negative one
 * is an overlap. Where exact distances matter, gravity is zero and the colliders are triggers,
 * which keeps the particles where they were laid. Colliders and handlers have to be in place
 * before the step whose result is read.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeCollisionTests
{
    /// <summary>
    /// Gives both the rope's thickness and the height it is laid at. Some tests build their rig
    /// without passing a radius yet still lay the rope at this height, so changing this constant
    /// alone would part the two.
    /// </summary>
    const float Radius = 0.1f;

    /// <summary>
    /// Blade has no arm of its own in Add but takes the default one, so a new member without an arm
    /// would be tested as a blade too.
    /// </summary>
    public enum Shape { Sphere, Box, RotatedBox, Capsule, Blade }

    /// <summary>
    /// Centres every shape on the origin, so that the expected distances can be worked out by hand.
    /// The turned box has a vertical edge on the x axis at √2 ≈ 1.4142, so a particle at x = 1.5342
    /// is 1.5342 - 1.4142 - 0.1 = 0.02 away. The blade's axis is z, with its faces at z = ±0.05.
    /// </summary>
    static Collider Add(RopeRig rig, Shape shape, bool trigger)
    {
        Collider c = shape switch
        {
            Shape.Sphere => rig.AddCollider<SphereCollider>("S", Vector3.Zero, s => s.Radius = 0.5f),
            Shape.Box => rig.AddCollider<BoxCollider>("B", Vector3.Zero, b => b.Size = new Vector3(2, 1, 2)),
            Shape.RotatedBox => rig.AddCollider<BoxCollider>("R", Vector3.Zero, b => { b.Size = new Vector3(2, 2, 2); b.Transform.Rotation = Mathx.Euler(0, 45, 0); }),
            Shape.Capsule => rig.AddCollider<CapsuleCollider>("C", Vector3.Zero, c => { c.Radius = 0.25f; c.Height = 2; }),
            _ => rig.AddCollider<CylinderCollider>("Saw", Vector3.Zero, c => { c.Radius = 0.5f; c.Height = 0.1f; c.Direction = 2; }),
        };
        // Set here, after the shape is built, so that it holds for whichever arm ran.
        c.IsTrigger = trigger;
        return c;
    }

    // Particle centre, outward direction along which the rest of the rope lies, expected surface distance.
    [Theory]
    [InlineData(Shape.Sphere, 0, 0.625f, 0, 0, 1, 0, 0.025f)]
    [InlineData(Shape.Sphere, 0, 0.55f, 0, 0, 1, 0, -0.05f)]
    [InlineData(Shape.Sphere, 0.3f, 0.3f, 0, 1, 1, 0, -0.1757359f)]
    [InlineData(Shape.Box, 0, 0.64f, 0, 0, 1, 0, 0.04f)]
    [InlineData(Shape.Box, 0, 0.4f, 0, 0, 1, 0, -0.2f)]
    [InlineData(Shape.Box, 1.03f, 0.54f, 0, 1, 1, 0, -0.05f)]
    [InlineData(Shape.RotatedBox, 1.5342136f, 0, 0, 1, 0, 0, 0.02f)]
    [InlineData(Shape.Capsule, 0, 1.125f, 0, 0, 1, 0, 0.025f)]
    [InlineData(Shape.Capsule, 0.36f, 0.3f, 0, 1, 0, 0, 0.01f)]
    [InlineData(Shape.Blade, 0, 0, 0.175f, 0, 0, 1, 0.025f)]
    [InlineData(Shape.Blade, 0.63f, 0, 0, 1, 0, 0, 0.03f)]
    [InlineData(Shape.Blade, 0.53f, 0, 0.09f, 1, 0, 1, -0.05f)]
    public void ContactDistanceHasTheRightSignAndSize(Shape shape, float x, float y, float z, float nx, float ny, float nz, float expected)
    {
        // Expected distances are the centre's distance less Radius. For the box corner at (1,
        // 0.5), a centre at (1.03, 0.54) is off by (0.03, 0.04), which is 0.05, and 0.05 - 0.1 =
        // -0.05.
        var p = new Vector3(x, y, z);
        var outward = Vector3.Normalize(new Vector3(nx, ny, nz));
        // The rest of the rope leads away from the shape, and without gravity or a push the head
        // is still at p when its contact is measured.
        using var rig = new RopeRig(RopeRig.Line(p, p + outward * 3), radius: Radius, gravity: Vector3.Zero);
        var collider = Add(rig, shape, trigger: true);
        var seen = new List<Contact>();
        // Clearing first keeps just the latest report; head contacts added up over several reports
        // would fail the Single below.
        rig.Solver.OnCollision += (_, contacts) => { seen.Clear(); seen.AddRange(contacts); };
        rig.Steps(1);
        var head = Assert.Single(seen, c => c.Particle == rig.Rope.HeadParticle);
        Assert.Equal(collider.Index, head.ColliderIndex);
        Assert.Equal(expected, head.Distance, 4);
        // In the sign check below, expected + Radius is the centre's own distance to the surface.
        // It is negative where the centre is inside, as for the box at y = 0.4 (-0.2 + 0.1 =
        // -0.1); there the way from the surface point to p runs against the normal, and the factor
        // turns the product positive again.
        Assert.Equal(1f, head.Normal.Length(), 4);
        // The normal points from the collider towards the particle.
        Assert.True(Vector3.Dot(head.Normal, p - head.Point) * MathF.Sign(expected + Radius) > 0);
        // The collider's own query measures from the centre, so it must agree with the solver's
        // contact once the radius is taken off.
        Assert.Equal(expected, collider.Distance(p, out _, out _) - Radius, 4);
    }

    /// <summary>
    /// The rope points straight up from the sphere, so the head is its nearest particle and an
    /// empty list speaks for all of them. With the rows above, which still expect a contact at
    /// 0.04, this holds the margin between 0.04 and 0.06.
    /// </summary>
    [Fact]
    public void ParticlesBeyondTheMarginAreNotReportedAndTheMarginCoversBothSidesOfTheEatingLine()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.66f, 0), new Vector3(0, 3.66f, 0)), radius: Radius, gravity: Vector3.Zero);
        Add(rig, Shape.Sphere, trigger: true);
        rig.Steps(1);
        Assert.Empty(rig.Solver.Contacts); // 0.06 away: outside the 0.05 margin
        Assert.True(rig.Solver.ContactMargin > 0.025f);
    }

    /// <summary>
    /// The rope runs through the middle of the trigger while resting on the floor, so a push of any
    /// size would show as movement.
    /// </summary>
    [Fact]
    public void TriggersReportContactsButDoNotPush()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(-1, 0.1f, 0), new Vector3(1, 0.1f, 0)), radius: Radius);
        rig.AddFloor();
        var trigger = rig.AddCollider<SphereCollider>("Candy", new Vector3(0, 0.1f, 0), s => { s.Radius = 0.3f; s.IsTrigger = true; });
        var before = rig.Particles().ToArray();
        int reported = 0;
        rig.Solver.OnCollision += (_, contacts) =>
        {
            // Only overlaps count, not contacts that are merely within the margin. The total asked
            // for below comes to two overlapping particles for each of the 30 steps.
            foreach (var c in contacts) if (c.ColliderIndex == trigger.Index && c.Distance < 0) reported++;
        };
        rig.Steps(30);
        Assert.True(reported >= 30 * 2, $"{reported}");
        var after = rig.Particles().ToArray();
        for (int i = 0; i < before.Length; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-3f, $"particle {i} moved");
    }

    /// <summary>
    /// Drives the head at a wall 0.2 thick whose near face is at z = 3.1 - 0.1 = 3.0. At 10 units/s
    /// over two seconds the head would get 20 units along if nothing stopped it, and it covers
    /// about 0.17 a frame, nearly the wall's thickness.
    /// </summary>
    [Fact]
    public void RopePulledAlongAFloorNeitherSinksNorTunnelsThroughAThinWall()
    {
        const float worm = 0.15f;
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, worm, 0), new Vector3(0, worm, -2)), radius: worm);
        rig.AddFloor();
        var wall = rig.AddCollider<BoxCollider>("Wall", new Vector3(0, 0.5f, 3.1f), b => b.Size = new Vector3(4, 1, 0.2f));
        float lowest = float.MaxValue, farthest = float.MinValue;
        for (int f = 0; f < 120; f++)
        {
            rig.DriveHead(new Vector3(0, 0, 10), 1);
            // Taken after every frame, so a particle that dips or pokes through for a moment fails
            // the test even if it comes back.
            foreach (var p in rig.Particles()) { lowest = MathF.Min(lowest, p.Y); farthest = MathF.Max(farthest, p.Z); }
        }
        Assert.True(lowest > worm - 0.01f, $"sank to {lowest}");
        Assert.True(farthest < 3.0f - worm + 0.01f, $"reached z {farthest}");
        // Without this a rope that got stuck on the floor would pass, never having met the wall.
        Assert.True(rig.Head.Z > 2.7f, $"head stopped early at {rig.Head.Z}");
        Assert.Contains(rig.Solver.Contacts, c => c.ColliderIndex == wall.Index && c.Particle == rig.Rope.HeadParticle);
    }

    [Fact]
    public void RopePulledPastAVerticalCylinderWrapsAroundIt()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(-3, Radius, 0), new Vector3(3, Radius, 0)), radius: Radius,
            configure: r => r.BendCompliance = 0.01f);
        rig.AddFloor();
        // Stands on the floor, from y = 0 to 2, so the rope can slip neither under nor over it.
        var post = rig.AddCollider<CylinderCollider>("Post", new Vector3(0, 1, 1), c => { c.Radius = 0.3f; c.Height = 2; });
        var left = rig.AddTarget("L", new Vector3(-3, Radius, 0));
        var right = rig.AddTarget("R", new Vector3(3, Radius, 0));
        rig.HeadPin.Target = left; rig.HeadPin.Enabled = true;
        rig.TailPin.Target = right; rig.TailPin.Enabled = true;
        // At the end the ends are at x = ±0.4, just the post's radius plus the rope's, and 2.3
        // behind its axis. Two straight runs of 2.3 and a half turn of π × 0.4 ≈ 1.26 make about
        // 5.86 of the rope's 6 units, so little slack is left.
        for (int f = 0; f < 150; f++)
        {
            // Both ends walk forward past the post and close in behind it, until the rope is about taut around it.
            float t = (f + 1) / 150f;
            left.Position = new Vector3(-3 + 2.6f * t, Radius, 3.3f * t);
            right.Position = new Vector3(3 - 2.6f * t, Radius, 3.3f * t);
            rig.Steps(1);
        }
        rig.Steps(30);
        // The rope lies along the post's front within the contact margin over more than a quarter turn.
        var touching = rig.Solver.Contacts.Where(c => c.ColliderIndex == post.Index).ToList();
        Assert.True(touching.Count >= 4, $"{touching.Count} particles on the post");
        // The widest angle between any two contact normals tells how far round the post the rope
        // lies; a rope touching on one side only would give a small one, however many particles
        // touch.
        float spread = 0;
        foreach (var a in touching) foreach (var b in touching) spread = MathF.Max(spread, Mathx.Angle(a.Normal, b.Normal));
        Assert.True(spread > 90, $"wrapped only {spread} degrees");
        Assert.All(rig.Particles(), p => Assert.True(post.Distance(p, out _, out _) > Radius - 0.02f, $"{p} inside the post"));
    }

    /// <summary>
    /// The platform's top is at y = 1, so the rope rests on it at 1.1. The pusher's underside is at
    /// 1.05, clear of the platform but low enough to catch the rope.
    /// </summary>
    [Fact]
    public void AMovingBoxPushesARestingRopeAndAMovingPlatformCarriesIt()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 1.1f, 1), new Vector3(0, 1.1f, -1)), radius: Radius);
        rig.AddFloor();
        var platform = rig.AddCollider<BoxCollider>("Platform", new Vector3(0, 0.5f, 0), b => { b.Size = new Vector3(2, 1, 4); b.Friction = 1; });
        var pusher = rig.AddCollider<BoxCollider>("Pusher", new Vector3(-1.5f, 1.3f, 0), b => b.Size = new Vector3(0.4f, 0.5f, 4));
        rig.Steps(30);
        // Averaged after the 30 settling steps, so that only the platform's movement counts as
        // carrying.
        var start = rig.Particles().Select(p => p.X).Average();
        for (int f = 0; f < 60; f++)
        {
            // One unit over 60 frames. The rope is given no speed of its own, so what it gains
            // comes through its contact with the platform.
            platform.Transform.Position += new Vector3(1f / 60, 0, 0);
            rig.Steps(1);
        }
        var carried = rig.Particles().Select(p => p.X).Average() - start;
        Assert.InRange(carried, 0.9f, 1.05f);
        Assert.All(rig.Particles(), p => Assert.InRange(p.Y, 1.08f, 1.12f));
        for (int f = 0; f < 60; f++)
        {
            // The pusher's face starts at x = -1.3 and the rope is near x = 1 by now, so about 2.2
            // units, or 44 frames, pass before they meet, which leaves some 16 frames of pushing.
            // The platform, now centred at x = 1, still reaches to x = 2 under the rope.
            pusher.Transform.Position += new Vector3(3f / 60, 0, 0);
            rig.Steps(1);
        }
        // The pusher's right face is at x = 1.7 now; every particle is ahead of it, moving with it at 3 units/s.
        Assert.All(rig.Particles(), p => Assert.True(p.X > 1.7f + Radius - 0.02f, $"{p} behind the pusher face"));
        Assert.All(rig.Rope.SolverIndices, i => Assert.InRange(rig.Solver.GetVelocity(i).X, 2.5f, 3.5f));
    }

    /// <summary>A rope laid across a box tilted by 20°, left at rest for two seconds: how far it moved.</summary>
    static float SlideOnATilt(float friction)
    {
        // The turn is about the x axis, so across stays level and the whole rope can slide down
        // the slope side by side, without one end leading.
        var tilt = Mathx.Euler(20, 0, 0);
        var up = Vector3.Transform(Vector3.UnitY, tilt);
        var across = Vector3.Transform(Vector3.UnitX, tilt);
        // Lays the centres one radius above the top face, in contact from the start, so there is
        // no drop to take for sliding.
        var on = up * (0.5f + Radius);
        using var rig = new RopeRig(RopeRig.Line(on - across, on + across));
        rig.AddCollider<BoxCollider>("Slope", Vector3.Zero, b => { b.Size = new Vector3(4, 1, 8); b.Transform.Rotation = tilt; b.Friction = friction; });
        rig.Steps(1);
        // The sum of all positions; the difference of two sums divided by the particle count is
        // the movement of the rope's middle. That needs the same number of particles at both ends
        // of the run.
        var start = rig.Particles().Aggregate(Vector3.Zero, (a, p) => a + p);
        rig.Steps(120);
        var end = rig.Particles().Aggregate(Vector3.Zero, (a, p) => a + p);
        return Vector3.Distance(start, end) / rig.Rope.SolverIndices.Count;
    }

    [Fact]
    public void ARopeAtRestOnATiltedBoxStaysAtFrictionOneAndSlidesAtZero()
    {
        // The two bounds are far apart on purpose: with friction 0 the rope must really run, which
        // shows that the slope is steep enough for the held case to mean something.
        float held = SlideOnATilt(1f), ice = SlideOnATilt(0f);
        Assert.True(held < 0.005f, $"moved {held} at friction 1");
        Assert.True(ice > 1f, $"moved only {ice} at friction 0");
    }

    [Fact]
    public void ASolverCollidesWithItsOwnWorldsCollidersWhileAnotherWorldIsCurrent()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, Radius, 0), new Vector3(0, Radius, -1)));
        rig.AddFloor();
        rig.Steps(2);
        using var other = new HeadlessHost();
        // Steps the solver directly instead of through the rig, while the other host is alive. A
        // solver that looked in the other, empty world would find no floor and the rope would fall
        // for a whole second.
        for (int i = 0; i < 60; i++) rig.Solver.Step(1f / 60f);
        Assert.All(rig.Particles(), p => Assert.True(p.Y > Radius - 0.01f, $"fell to {p.Y}"));
    }

    [Fact]
    public void RemovedCollidersLeaveNoEntryInTheColliderWorld()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.1f, 0), new Vector3(0, 0.1f, -1)));
        var floor = rig.AddFloor();
        // Read before the collider is destroyed, since it is the key for asking afterwards whether
        // the entry is gone.
        int index = floor.Index;
        Assert.Same(floor, ColliderWorld.GetInstance().GetCollider(index));
        floor.SceneObject.Destroy();
        rig.Steps(2); // destroyed at the end of the first frame
        Assert.Null(ColliderWorld.GetInstance().GetCollider(index));
        // An index below or beyond the table has to give null as well, not throw.
        Assert.Null(ColliderWorld.GetInstance().GetCollider(-1));
        Assert.Null(ColliderWorld.GetInstance().GetCollider(9999));
        Assert.DoesNotContain(rig.Solver.Contacts, c => c.ColliderIndex == index);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SelfCollisionsKeepARopeFromSinkingThroughItself(bool selfCollisions)
    {
        // A rope that runs out along the floor and comes back lying on top of itself, one diameter higher.
        var path = new[] { new Vector3(0, Radius, 0), new Vector3(0, Radius, -3), new Vector3(0, 3 * Radius, -3.2f), new Vector3(0, 3 * Radius, 0) };
        using var rig = new RopeRig(path, radius: Radius, configure: r => { r.SelfCollisions = selfCollisions; r.BendCompliance = 0.01f; });
        rig.AddFloor();
        // Two seconds are enough for the upper run to come down to the floor when nothing holds it
        // up.
        rig.Steps(120);
        var ps = rig.Particles().ToArray();
        // The search skips pairs fewer than four particles apart, because neighbours along the
        // rope may lie closer than a diameter, above all at the fold.
        float closest = float.MaxValue;
        for (int i = 0; i < ps.Length; i++)
            for (int j = i + 4; j < ps.Length; j++)
                closest = MathF.Min(closest, Vector3.Distance(ps[i], ps[j]));
        // The upper run starts at 0.3. Resting on the lower one it must stay above 0.25; fallen
        // through, it lies on the floor near 0.1 and under 0.12.
        float highest = ps.Max(p => p.Y);
        if (selfCollisions)
        {
            Assert.True(closest > 2 * Radius - 0.02f, $"particles {closest} apart");
            Assert.True(highest > 2.5f * Radius, "the upper run rests on the lower one");
        }
        else Assert.True(highest < 1.2f * Radius, "without self-collisions the upper run falls through to the floor");
    }

    /// <summary>
    /// Before the jump the head is 0.9 - 0.2 - 0.1 = 0.6 from the candy, well outside the contact
    /// margin, and after it right at the candy's centre. Contacts looked for only around the
    /// particle's predicted path would miss it in that step.
    /// </summary>
    [Fact]
    public void AParticleCarriedFastByItsAttachmentIsReportedInTheStepItArrives()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 2, 0), new Vector3(0, 2, -1)), radius: Radius, gravity: Vector3.Zero);
        var candy = rig.AddCollider<SphereCollider>("Candy", new Vector3(0, 2, 0.9f), s => { s.Radius = 0.2f; s.IsTrigger = true; });
        var target = rig.AddTarget("Hand", rig.Head);
        rig.HeadPin.Target = target; rig.HeadPin.Enabled = true;
        rig.Steps(2);
        target.Position += new Vector3(0, 0, 0.9f); // 54 units/s: far beyond what its velocity predicted
        rig.Steps(1);
        Assert.Contains(rig.Solver.Contacts, c => c.ColliderIndex == candy.Index && c.Particle == rig.Rope.HeadParticle && c.Distance < 0);
    }

    /// <summary>
    /// The head stays at y = 0.8 throughout, so each distance follows from the collider alone: 0.8
    /// - 0.5 - 0.1 = 0.2, then 0.8 - 0.68 - 0.1 = 0.02, then 0.7 - 0.68 - 0.1 = -0.08.
    /// </summary>
    [Fact]
    public void ChangesToAColliderAtRestAreSeenByTheNextStep()
    {
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, 0.8f, 0), new Vector3(0, 3.8f, 0)), radius: Radius, gravity: Vector3.Zero);
        var holder = new SceneObject("Holder", rig.Root.Transform);
        var ball = new SceneObject("Ball", holder.Transform).AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        ball.IsTrigger = true;
        // Throws unless the head has exactly one contact, so a change that went unseen fails here
        // too.
        float HeadDistance() => rig.Solver.Contacts.Single(c => c.Particle == rig.Rope.HeadParticle).Distance;
        // Several steps with nothing changing, so that anything the solver keeps about a resting
        // collider is in place before the radius changes.
        rig.Steps(3);
        Assert.Empty(rig.Solver.Contacts); // 0.2 away
        ball.Radius = 0.68f;
        rig.Steps(1);
        Assert.Equal(0.02f, HeadDistance(), 4);
        holder.Transform.Position = new Vector3(0, 0.1f, 0); // the parent moves, the collider with it
        rig.Steps(1);
        Assert.Equal(-0.08f, HeadDistance(), 4);
    }

    /// <summary>
    /// The held tail is 0.22 deep. Coming out within one frame would take 0.22 × 60 ≈ 13 units/s,
    /// the kind of shot the speed limit is there to prevent.
    /// </summary>
    [Fact]
    public void AParticleLetGoInsideTheFloorComesOutGentlyInsteadOfBeingShotOut()
    {
        const float worm = 0.22f;
        using var rig = new RopeRig(RopeRig.Line(new Vector3(0, worm, 0), new Vector3(0, worm, -2)), radius: worm);
        rig.AddFloor();
        // As the win does: the tail is held at floor level, half sunk.
        rig.TailPin.Target = rig.AddTarget("Ground", new Vector3(0, 0, -2));
        rig.TailPin.Enabled = true;
        rig.Steps(30);
        // The pin wins over the floor's push, so the tail really is sunk when it is let go.
        Assert.Equal(0f, rig.Tail.Y, 4);
        rig.TailPin.Enabled = false;
        float fastest = 0, highest = 0;
        for (int f = 0; f < 60; f++)
        {
            rig.Steps(1);
            // Looks at every particle, since the tail's push also travels up the rope.
            foreach (var i in rig.Rope.SolverIndices) fastest = MathF.Max(fastest, rig.Solver.GetVelocity(i).Length());
            highest = MathF.Max(highest, rig.Tail.Y);
        }
        Assert.True(fastest <= rig.Solver.MaxDepenetrationSpeed * 1.5f, $"shot out at {fastest}");
        Assert.True(highest < worm + 0.05f, $"hopped to {highest}");
        Assert.Equal(worm, rig.Tail.Y, 2); // and it is out, resting on the floor
    }

    [Fact]
    public void SwitchingSelfCollisionsOnInAFoldedRopeOpensItGently()
    {
        (float fastest, float closest) Open(float depenetrationSpeed)
        {
            // Folded back on itself, the two runs overlapping by three quarters of a diameter.
            var path = new[] { new Vector3(0, Radius, 0), new Vector3(0, Radius, -3), new Vector3(0.05f, Radius, -3.2f), new Vector3(0.05f, Radius, 0) };
            using var rig = new RopeRig(path, radius: Radius, configure: r => r.BendCompliance = 0.01f);
            // Set before the first step, so the whole run is under one limit.
            rig.Solver.MaxDepenetrationSpeed = depenetrationSpeed;
            rig.AddFloor();
            rig.Steps(10);
            // Turned on only after ten steps with the runs overlapping, so the solver meets the
            // full overlap at once.
            rig.Rope.SelfCollisions = true;
            float fastest = 0;
            for (int f = 0; f < 60; f++)
            {
                rig.Steps(1);
                foreach (var i in rig.Rope.SolverIndices) fastest = MathF.Max(fastest, rig.Solver.GetVelocity(i).Length());
            }
            var ps = rig.Particles().ToArray();
            float closest = float.MaxValue;
            for (int i = 0; i < ps.Length; i++)
                for (int j = i + 4; j < ps.Length; j++) closest = MathF.Min(closest, Vector3.Distance(ps[i], ps[j]));
            return (fastest, closest);
        }
        // The limit of 1000 is as good as none: clearing the 0.15 overlap in one frame takes 9
        // units/s. That run is the yardstick, so the test needs no fixed speed, and the last check
        // makes sure the gentle run still gets the rope apart.
        var gentle = Open(1f);
        var abrupt = Open(1000f);
        Assert.True(gentle.fastest < 0.5f * abrupt.fastest, $"gentle {gentle.fastest}, abrupt {abrupt.fastest}");
        Assert.True(gentle.closest > 2 * Radius - 0.03f, $"still overlapping: {gentle.closest}");
    }
}
