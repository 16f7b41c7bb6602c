/*
 * Checks that a rope stays one consistent structure while it is lengthened, shortened, torn,
 * pinned or made to share its solver. Tests lay out a rope, mostly through Straight, change it
 * through the rig's cursor, its pins or the rope itself, and step the solver so that the change
 * also has to hold up in the simulation. Solver indices serve as the identity of particles: a
 * particle's place along the rope shifts when others are inserted, while its index must not. Tests
 * therefore record indices or positions before a change and compare them afterwards.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

public class RopeTopologyTests
{
    /// <summary>
    /// Lays the rope from the head at z = 0 towards negative Z, 0.1 above the ground plane. The
    /// defaults give 2.5 / 0.25 = 10 elements and 11 particles, which several expected values below
    /// rely on.
    /// </summary>
    static RopeRig Straight(float length = 2.5f, float spacing = 0.25f, Action<Rope>? configure = null) =>
        new(RopeRig.Line(new Vector3(0, 0.1f, 0), new Vector3(0, 0.1f, -length)), spacing: spacing, configure: configure);

    /// <summary>
    /// Takes the smallest distance from p to any segment of the line. A line with fewer than two
    /// points has no segment and gives float.MaxValue.
    /// </summary>
    static float DistanceToPolyline(Vector3 p, IReadOnlyList<Vector3> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var ab = line[i + 1] - a;
            // Projects p onto the segment and clamps to its ends. For a segment from z = 0 to z =
            // -2 and p at z = -3, the raw fraction is 6 / 4 = 1.5, clamped to 1, so the distance
            // is 1. The floor on the divisor keeps two coincident points from dividing by zero.
            float t = Mathx.Clamp01(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-12f));
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>
    /// The cases grow and shrink the rope, in one jump and in many small calls, and the last asks
    /// for a change far smaller than one element.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 1)]
    [InlineData(1f, 3f, 40)]
    [InlineData(3f, 0.5f, 1)]
    [InlineData(3f, 0.5f, 25)]
    [InlineData(1f, 1.0001f, 1)]
    public void CursorMakesTheRestLengthExactlyTheRequestedLength(float from, float to, int calls)
    {
        using var rig = Straight(from);
        rig.AddFloor();
        // The pins and the mesh ends hang on these two particles, so a length change has to work
        // between them and never replace them.
        int head = rig.Rope.HeadParticle, tail = rig.Rope.TailParticle;
        for (int i = 1; i <= calls; i++)
        {
            // Spreads the change evenly over the calls: from 1 to 3 in 40 calls adds 0.05 each
            // time, and the last call asks for the full target.
            float want = from + (to - from) * i / calls;
            float got = rig.Cursor.ChangeLength(want);
            Assert.Equal(want, got, 4);
            Assert.Equal(want, rig.Rope.RestLength, 4);
            // A step between calls makes the next change start from a simulated rope, not from the
            // tidy layout.
            rig.Steps(1);
        }
        Assert.Equal(head, rig.Rope.HeadParticle);
        Assert.Equal(tail, rig.Rope.TailParticle);
        // No element may be empty or noticeably longer than the spacing. The 0.002 leaves room for
        // a small remainder on an existing element.
        Assert.True(rig.Rope.Elements.All(e => e.RestLength > 0 && e.RestLength <= rig.Rope.RestSpacing + 0.002f));
        // Elements and the solver-index list stay one chain.
        for (int k = 0; k < rig.Rope.ElementCount; k++)
        {
            // Element k must start at index k of the list and end at index k + 1, so neighbouring
            // elements share a particle and the list is one longer than the elements.
            Assert.Equal(rig.Rope.SolverIndices[k], rig.Rope.Elements[k].Particle1);
            Assert.Equal(rig.Rope.SolverIndices[k + 1], rig.Rope.Elements[k].Particle2);
        }
    }

    [Fact]
    public void CursorPlacesNewParticlesOnTheCurveWithoutMovingTheOthers()
    {
        // Some stretch is allowed so that the rope is longer than its rest length when it grows.
        // New particles then have to follow the actual curve and not the rest layout.
        using var rig = Straight(2, configure: r => r.StretchCompliance = 1e-3f);
        rig.AddFloor();
        var target = rig.AddTarget("Pull", rig.Head);
        rig.HeadPin.Target = target; rig.HeadPin.Enabled = true;
        rig.TailPin.Target = rig.AddTarget("Anchor", rig.Tail); rig.TailPin.Enabled = true;
        // Over 60 steps the head is drawn 0.3 sideways and 1 forward while the tail is held, so a
        // rope of rest length 2 has to span about 3.
        for (int f = 0; f < 60; f++) { target.Position += new Vector3(0.3f / 60, 0, 1f / 60); rig.Steps(1); }
        rig.Steps(60);
        // Positions are keyed by solver index, because inserting particles shifts the places of
        // those behind them.
        var before = rig.Rope.SolverIndices.ToDictionary(i => i, rig.Solver.GetPosition);
        var curve = rig.Particles().ToList();
        int count = rig.Rope.ParticleCount;

        // No step follows, so any particle that has moved was moved by ChangeLength itself.
        rig.Cursor.ChangeLength(rig.Rope.RestLength + 0.6f);

        Assert.True(rig.Rope.ParticleCount > count);
        foreach (var i in rig.Rope.SolverIndices)
        {
            var p = rig.Solver.GetPosition(i);
            // A particle that existed before must be exactly where it was. A new one must lie on
            // the polyline recorded before the change.
            if (before.TryGetValue(i, out var old)) Assert.Equal(old, p);
            else Assert.True(DistanceToPolyline(p, curve) < 1e-4f, $"new particle {p} off the curve");
        }
    }

    [Fact]
    public void GrowingAPulledRopeAtTheCursorAddsNoEnergy()
    {
        // As the worm does: the tail is held, the head is pulled forward and the rope grows while it is stretched.
        using var rig = Straight(1, spacing: 0.4f, configure: r => r.StretchCompliance = 2e-3f);
        rig.AddFloor();
        var target = rig.AddTarget("Pull", rig.Head);
        rig.HeadPin.Target = target; rig.HeadPin.Enabled = true;
        rig.TailPin.Target = rig.AddTarget("Anchor", rig.Tail); rig.TailPin.Enabled = true;
        float maxSpeed = 0;
        for (int f = 0; f < 120; f++)
        {
            // At 60 steps a second this is 5 units per second, 10 units over the whole run.
            target.Position += new Vector3(0, 0, 5f / 60);
            rig.Steps(1);
            float density = rig.Rope.CalculateLength() / rig.Rope.ElementCount;
            // When the average stretched element exceeds 0.45, the rope grows by the excess: at
            // 0.5 it gains 0.05 of rest length. Growth thus happens again and again while the rope
            // is under tension.
            if (density > 0.45f) rig.Cursor.ChangeLength(rig.Rope.RestLength + density - 0.45f);
            foreach (var i in rig.Rope.SolverIndices) maxSpeed = MathF.Max(maxSpeed, rig.Solver.GetVelocity(i).Length());
        }
        Assert.True(rig.Rope.RestLength > 5f, $"grew only to {rig.Rope.RestLength}");
        // The limit is one and a half times the head's speed. An insertion that added energy would
        // show up as a particle shooting past it.
        Assert.True(maxSpeed < 7.5f, $"a particle reached {maxSpeed} while the head moves at 5");
    }

    [Fact]
    public void SolverIndicesSurviveLengthChangesAndFreedSlotsAreReused()
    {
        using var rig = Straight(2);
        var middle = rig.Rope.SolverIndices[5];
        var middlePosition = rig.Solver.GetPosition(middle);
        rig.Cursor.CursorMu = 0;
        rig.Cursor.ChangeLength(4);
        Assert.Contains(middle, rig.Rope.SolverIndices);
        Assert.Equal(middlePosition, rig.Solver.GetPosition(middle));
        // IndexCount covers freed slots as well as used ones. Shrinking to 1 and growing back to 4
        // needs no more slots than the first growth did, so the number must stay the same.
        int slots = rig.Solver.IndexCount;
        rig.Cursor.ChangeLength(1);
        rig.Cursor.ChangeLength(4);
        Assert.Equal(slots, rig.Solver.IndexCount);
        Assert.Equal(rig.Rope.ParticleCount, rig.Solver.ParticleCount);
    }

    [Fact]
    public void ShorteningBelowWhatTheRopeCanHoldKeepsItsEnds()
    {
        using var rig = Straight(2);
        int head = rig.Rope.HeadParticle, tail = rig.Rope.TailParticle;
        float got = rig.Cursor.ChangeLength(0);
        // A request for 0 can't be met, because the rope keeps its head, its tail and the one
        // element between them. The returned value is the small length actually reached.
        Assert.InRange(got, RopeCursor.MinElementLength * 0.5f, 0.01f);
        Assert.Equal(2, rig.Rope.ParticleCount);
        Assert.Equal(head, rig.Rope.HeadParticle);
        Assert.Equal(tail, rig.Rope.TailParticle);
        // NaN must leave the length alone, so the call returns the current length.
        Assert.Equal(got, rig.Cursor.ChangeLength(float.NaN));
        // Directions along so short an element are easily lost to rounding, so a few steps check
        // that positions stay finite.
        rig.Steps(10);
        Assert.All(rig.Particles(), p => Assert.True(Mathx.IsFinite(p)));
    }

    [Fact]
    public void CursorOnTheHeadSideGrowsTowardsTheHead()
    {
        using var rig = Straight(2);
        // Both settings have to be made before ChangeLength, which works from them. Here they put
        // the change on the last element, the one checked below.
        rig.Cursor.CursorMu = 1;
        rig.Cursor.Direction = false;
        int head = rig.Rope.HeadParticle, tail = rig.Rope.TailParticle;
        rig.Cursor.ChangeLength(3);
        Assert.Equal(3, rig.Rope.RestLength, 4);
        Assert.Equal(head, rig.Rope.HeadParticle);
        Assert.Equal(tail, rig.Rope.TailParticle);
        // The last element is the one that took the remainder.
        Assert.True(rig.Rope.Elements[^1].RestLength <= rig.Rope.RestSpacing);
        rig.Cursor.ChangeLength(1);
        Assert.Equal(1, rig.Rope.RestLength, 4);
    }

    [Fact]
    public void TearingTheMiddleElementGivesTwoPiecesCoveringEveryParticleAndTwoChunks()
    {
        using var rig = Straight(2.5f);
        rig.AddFloor();
        var rope = rig.Rope;
        var all = rope.SolverIndices.ToHashSet();
        int elements = rope.ElementCount;
        rope.StretchingScale = 0.9f;
        // Of 10 elements this picks number 5, well away from both ends, so each piece is a real
        // rope of its own.
        Assert.True(rope.Tear(rope.Elements[rope.Elements.Count / 2]));
        // The rebuild comes before the pieces are read and the solver steps, so both work from the
        // torn element list.
        rope.RebuildConstraintsFromElements();

        Assert.Equal(2, rope.PieceCount);
        Assert.Equal(elements, rope.ElementCount);
        // Each piece is a run of places in SolverIndices, and this flattens the runs into solver
        // indices. Equal counts together with equal sets show that no particle is left out or
        // covered twice.
        var covered = rope.Pieces.SelectMany(p => Enumerable.Range(p.FirstParticle, p.ParticleCount).Select(k => rope.SolverIndices[k])).ToList();
        Assert.Equal(rope.SolverIndices.Count, covered.Count);
        Assert.Equal(rope.SolverIndices.ToHashSet(), covered.ToHashSet());
        Assert.Equal(all.Count + 1, covered.Count); // the torn particle was split in two
        Assert.Equal(rope.HeadParticle, covered[0]);
        Assert.Equal(rope.TailParticle, covered[^1]);

        rig.Steps(1);
        // Chunks are made during a step, one for each piece, which is why the solver runs once
        // before they are read.
        Assert.Equal(2, rig.Smoother.SmoothChunks.Count);
        Assert.Equal(2, rig.Smoother.SmoothLengths.Count);
        Assert.Equal(rig.Smoother.SmoothLengths.Sum(), rig.Smoother.SmoothLength, 4);
        Assert.Equal(rig.P(0), rig.Smoother.SmoothChunks[0][0].Position);
        var tailPiece = rope.Pieces[1];
        Assert.Equal(rig.P(tailPiece.FirstParticle), rig.Smoother.SmoothChunks[1][0].Position);

        // The cut takes effect: the pieces pull apart when their ends are dragged apart.
        rig.HeadPin.Target = rig.AddTarget("H", rig.Head); rig.HeadPin.Enabled = true;
        var t = rig.AddTarget("T", rig.Tail);
        rig.TailPin.Target = t; rig.TailPin.Enabled = true;
        for (int f = 0; f < 60; f++) { t.Position += new Vector3(0, 0, -1f / 60); rig.Steps(1); }
        // Measured across the cut, from the last particle of the first piece to the first of the
        // second. The tail is dragged 1 unit away, so an opening above 0.8 shows that nothing
        // still ties the pieces together.
        var gap = Vector3.Distance(rig.P(rope.Pieces[0].ParticleCount - 1), rig.P(tailPiece.FirstParticle));
        Assert.True(gap > 0.8f, $"gap {gap}");
    }

    [Fact]
    public void TearRefusesElementsThatAreNotTheRopes()
    {
        using var rig = Straight();
        // A second rig supplies an element that is valid but belongs to another rope. Tear must
        // return false for it and for null, and leave the rope in one piece.
        using var other = new RopeRig();
        Assert.False(rig.Rope.Tear(null));
        Assert.False(rig.Rope.Tear(other.Rope.Elements[0]));
        Assert.Equal(1, rig.Rope.PieceCount);
    }

    /// <summary>
    /// The rope has 10 elements of 0.25. A fraction of 0.15 is 0.375 along it, or 1.5 elements, so
    /// it falls halfway into element 1. Exactly 0.5 lies on the joint of elements 4 and 5 and
    /// counts as the end of 4. Values below 0 and NaN give the very start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1f, 9, 1f)]
    [InlineData(0.15f, 1, 0.5f)]
    [InlineData(0.5f, 4, 1f)]
    [InlineData(-3f, 0, 0f)]
    [InlineData(float.NaN, 0, 0f)]
    public void ElementAtAFractionOfTheLength(float mu, int element, float within)
    {
        using var rig = Straight(2.5f);
        var e = rig.Rope.GetElementAt(mu, out var elementMu);
        Assert.Same(rig.Rope.Elements[element], e);
        Assert.Equal(within, elementMu, 3);
    }

    [Fact]
    public void AttachmentPinsFollowsAMovingTargetAndReleasesWithItsVelocity()
    {
        using var rig = Straight(2);
        var target = rig.AddTarget("Pin", new Vector3(1, 2, 0));
        rig.HeadPin.Target = target;
        rig.HeadPin.Enabled = true;
        rig.Steps(1);
        Assert.Equal(target.Position, rig.Head); // snapped on enabling
        rig.Steps(30);
        Assert.Equal(target.Position, rig.Head); // held against gravity

        for (int f = 0; f < 30; f++)
        {
            target.Position += new Vector3(2f / 60, 0, 0);
            rig.Steps(1);
            Assert.True(Vector3.Distance(target.Position, rig.Head) < 1e-5f);
        }
        // The target moved 2 / 60 per step at 60 steps a second, so the held particle must carry a
        // velocity of 2. It is what the release below starts from.
        Assert.Equal(2f, rig.Solver.GetVelocity(rig.Rope.HeadParticle).X, 2);

        rig.HeadPin.Enabled = false;
        // Read before the next step, so the difference below is exactly one step of free movement.
        var releasedAt = rig.Head;
        rig.Steps(1);
        // Free, it carries on at about 2 units/s (the rope hanging from it pulls it back only a little) and falls.
        Assert.InRange(rig.Head.X - releasedAt.X, 1.5f / 60, 2.1f / 60);
        Assert.InRange(rig.Solver.GetVelocity(rig.Rope.HeadParticle).X, 1.5f, 2.1f);
        rig.Steps(10);
        Assert.True(rig.Head.Y < releasedAt.Y);
    }

    /// <summary>The win's pull: a rope with no give, held at both ends, shortened while its ends move apart. It cannot
    /// reach its length, so it lies taut on the line between its ends; it must not thrash or fling its middle away.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_rigid_rope_held_at_both_ends_and_pulled_past_its_length_lies_taut_between_them(float sideways)
    {
        using var rig = Straight(2, configure: r => r.StretchCompliance = 0);
        var head = rig.AddTarget("Head", rig.Head);
        var tail = rig.AddTarget("Tail", rig.Tail);
        rig.HeadPin.Target = head;
        rig.HeadPin.Enabled = true;
        rig.TailPin.Target = tail;
        rig.TailPin.Enabled = true;
        rig.Steps(5);
        for (int f = 0; f < 90; f++)
        {
            head.Position += new Vector3(sideways / 60, 0, 3f / 60);
            // The rest length drops from 2 to 1 over the first 20 frames while the head moves away
            // at 3 units per second. After 90 frames the ends are at least 6 apart, far beyond
            // what the rope can reach.
            if (f < 20) rig.Cursor.ChangeLength(Mathx.Lerp(2f, 1f, (f + 1) / 20f));
            rig.Steps(1);
            var from = head.Position; var to = tail.Position;
            var lo = Vector3.Min(from, to) - new Vector3(0.3f); var hi = Vector3.Max(from, to) + new Vector3(0.3f);
            // A particle inside the box is unchanged by the clamp. A NaN position fails too,
            // because NaN is not equal to itself.
            foreach (var p in rig.Particles())
                Assert.True(p == Vector3.Clamp(p, lo, hi), $"frame {f}: a particle at {p} left the span from {to} to {from}");
        }
        // The box above is loose, to allow for movement along the way. At the end the rope must
        // lie within 0.001 of the straight line.
        var line = new List<Vector3> { tail.Position, head.Position };
        foreach (var p in rig.Particles()) Assert.True(DistanceToPolyline(p, line) < 1e-3f, $"{p} is off the line {line[0]} → {line[1]}");
    }

    [Fact]
    public void AttachmentGroupOfIndicesKeepsItsShapeAroundTheTarget()
    {
        using var rig = Straight(2);
        var a = rig.WormObject.AddComponent<ParticleAttachment>();
        a.ParticleGroup = AttachmentGroup.Indices;
        a.ParticleIndices = new List<int> { 2, 3 };
        var target = rig.AddTarget("Bar", rig.P(2) + new Vector3(0, 1, 0));
        a.Target = target;
        // Read before the first step, while both particles still stand in the layout. The group is
        // then expected to move as a whole, with the first listed particle on the target and the
        // second at this offset from it.
        var offset = rig.P(3) - rig.P(2);
        rig.Steps(20);
        Assert.True(Vector3.Distance(target.Position, rig.P(2)) < 1e-5f);
        Assert.True(Vector3.Distance(target.Position + offset, rig.P(3)) < 1e-5f);
        Assert.Equal(2, a.HeldParticles.Length);
    }

    [Fact]
    public void NewTargetWhileEnabledSnapsAndATeleportGivesNoVelocity()
    {
        using var rig = Straight(2);
        rig.HeadPin.Target = rig.AddTarget("A", rig.Head);
        rig.HeadPin.Enabled = true;
        rig.Steps(5);
        // The new target is more than 50 units away. Covered in a single step, that would be a
        // speed in the thousands, so the switch must count as a jump with no velocity.
        var far = rig.AddTarget("B", new Vector3(40, 3, 40));
        rig.HeadPin.Target = far;
        rig.Steps(1);
        Assert.Equal(far.Position, rig.Head);
        Assert.True(rig.Solver.GetVelocity(rig.Rope.HeadParticle).Length() < 1e-3f);
        far.Position = new Vector3(-40, 3, 40); // a jump of the same target
        rig.Steps(1);
        Assert.Equal(far.Position, rig.Head);
        Assert.True(rig.Solver.GetVelocity(rig.Rope.HeadParticle).Length() < 1e-3f);
        // The rest of the rope is yanked after its head, but no particle may exceed the solver's
        // speed limit. The extra 0.1% allows for rounding.
        Assert.All(rig.Rope.SolverIndices, i => Assert.True(rig.Solver.GetVelocity(i).Length() <= rig.Solver.MaxVelocity * 1.001f));
    }

    [Fact]
    public void TwoRopesShareASolverWithoutTouchingEachOthersParticles()
    {
        using var rig = Straight(2);
        rig.AddFloor();
        var other = new SceneObject("Second", rig.Root.Transform).AddComponent<Rope>();
        // Assigning the path lays the rope out at once, so its indices can be compared without a
        // step in between.
        other.PathPoints = new List<Vector3> { new(2, 0.1f, 0), new(2, 0.1f, -3) };
        Assert.Empty(rig.Rope.SolverIndices.Intersect(other.SolverIndices));
        // Both are copied to arrays so that later changes to the rope can't alter what they are
        // compared with.
        var firstIndices = rig.Rope.SolverIndices.ToArray();
        var firstPositions = rig.Particles().ToArray();
        rig.Steps(30);
        Assert.Equal(2, rig.Solver.Ropes.Count);
        Assert.Equal(rig.Rope.ParticleCount + other.ParticleCount, rig.Solver.ParticleCount);
        Assert.Equal(3, other.CalculateLength(), 2);

        // Removing the second rope frees its slots; the first rope is not renumbered and a third reuses them.
        other.SceneObject.DestroyImmediate();
        Assert.Equal(firstIndices, rig.Rope.SolverIndices);
        Assert.Equal(rig.Rope.ParticleCount, rig.Solver.ParticleCount);
        int slots = rig.Solver.IndexCount;
        var third = new SceneObject("Third", rig.Root.Transform).AddComponent<Rope>();
        third.PathPoints = new List<Vector3> { new(-2, 0.1f, 0), new(-2, 0.1f, -2) };
        // The third rope is shorter than the removed one, so the freed slots are enough and the
        // solver needs no new ones.
        Assert.Equal(slots, rig.Solver.IndexCount);
        rig.Steps(30);
        Assert.Equal(firstIndices, rig.Rope.SolverIndices);
        // The first rope may settle a little on the floor during 60 steps, hence a tolerance of
        // 0.01 and not an exact match.
        for (int k = 0; k < firstPositions.Length; k++) Assert.True(Vector3.Distance(firstPositions[k], rig.P(k)) < 0.01f);
        Assert.Equal(2, third.CalculateLength(), 2);

        // A new path lays a loaded rope out again, on the same solver indices when the count is the same.
        var before = third.SolverIndices.ToArray();
        third.PathPoints = new List<Vector3> { new(-3, 0.1f, 0), new(-3, 0.1f, -2) };
        // The order is compared as well as the set, so the particle at each place along the rope
        // keeps its index.
        Assert.Equal(before, third.SolverIndices);
        Assert.Equal(new Vector3(-3, 0.1f, 0), rig.Solver.GetPosition(third.HeadParticle));
    }
}
