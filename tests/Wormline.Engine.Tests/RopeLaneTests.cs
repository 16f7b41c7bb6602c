/*
 * Plays one scene twice, with the solver's lanes on and off, and demands identical results. Play
 * builds a fresh host, floor and rope for the case, drives the head for 90 frames and records
 * positions, velocities and contacts as raw bits. The test then compares the two lists whole, so
 * both runs must do the same things in the same order. The setup differs only by case, never by
 * the lanes flag, apart from the switch itself.
 */
using System.Numerics;

namespace Wormline.Engine.Tests;

/// <summary>The solver's eight-lane paths (floors, bending) against its one-at-a-time paths: the same play to the
/// bit, for ropes that meet each branch of the lanes.</summary>
public class RopeLaneTests
{
    /// <summary>
    /// Each member changes Play's setup in one or more places; a new one without a branch there
    /// would just repeat DraggedOnFloor.
    /// </summary>
    public enum Case { DraggedOnFloor, OverTheEdge, StartedInside, SomeHeld, ReusedSlots, Zigzag, TwoRopes, Crumpled }

    [Theory]
    [InlineData(Case.DraggedOnFloor)]
    [InlineData(Case.OverTheEdge)]
    [InlineData(Case.StartedInside)]
    [InlineData(Case.SomeHeld)]
    [InlineData(Case.ReusedSlots)]
    [InlineData(Case.Zigzag)]
    [InlineData(Case.TwoRopes)]
    [InlineData(Case.Crumpled)]
    public void LanesPlayExactlyAsOneAtATime(Case c)
    {
        // Each run has its own host, so nothing carries over from the first to the second.
        var (lanes, lanesContacts) = Play(c, lanes: true);
        var (single, singleContacts) = Play(c, lanes: false);
        Assert.Equal(single, lanes);
        Assert.Equal(singleContacts, lanesContacts);
        // The case did touch something, so there was work for the lanes.
        Assert.True(singleContacts > 0);
    }

    /// <summary>Every bit of the particles' state and the contacts, frame by frame, and the contacts seen.</summary>
    static (List<uint> bits, int contacts) Play(Case c, bool lanes)
    {
        Log.ConsoleEnabled = false;
        using var host = new HeadlessHost();
        RopeSolver solver;
        SceneObject root;
        using (host.World.BeginBatch())
        {
            root = new SceneObject("Level");
            solver = root.AddComponent<RopeSolver>();
            // Set before the first step, so the whole run takes the one path.
            solver.LanesSupported = lanes;
            var floor = new SceneObject("Floor", root.Transform);
            var box = floor.AddComponent<BoxCollider>();
            if (c == Case.OverTheEdge)
            {
                // A small table the rope lies across, its ends over the edges and a corner.
                floor.Transform.Position = new Vector3(0.3f, -0.5f, -2f);
                box.Size = new Vector3(1, 1, 2.5f);
            }
            else
            {
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                box.Size = new Vector3(40, 1, 40);
            }
            // Takes up particle slots and frees them again before the worm exists. The spare is 4
            // units long and the worm 4.7 at the same spacing, so the worm needs more slots than
            // were freed.
            if (c == Case.ReusedSlots)
            {
                var spare = new SceneObject("Spare", root.Transform);
                var r = spare.AddComponent<Rope>();
                r.RestSpacing = 0.1f;
                r.PathPoints = new List<Vector3> { new(3, 0.1f, 0), new(3, 0.1f, -4) };
            }
        }
        host.Step();
        if (c == Case.ReusedSlots) Component.Destroy(root.Transform.Find("Spare")!.SceneObject);
        // Carries out the removal before the worm is built. The other cases take this step too,
        // which keeps their frame counts alike.
        host.Step();
        Rope rope;
        using (host.World.BeginBatch())
        {
            var worm = new SceneObject("Worm", root.Transform);
            rope = worm.AddComponent<Rope>();
            rope.RestSpacing = 0.1f;
            rope.ParticleRadius = 0.1f;
            // The floor's top is at y = 0, so -0.04 puts the centres themselves under the surface,
            // not just the rope's skin.
            float y = c == Case.StartedInside ? -0.04f : 0.1f;
            var path = new List<Vector3>();
            if (c == Case.TwoRopes)
            {
                // A lighter rope beside it, also bent: each rope's bending has values of its own.
                var other = new SceneObject("Other", root.Transform).AddComponent<Rope>();
                other.RestSpacing = 0.1f;
                other.MassPerLength = 3;
                other.MaxBending = 0.005f;
                var zig = new List<Vector3>();
                for (int i = 0; i <= 12; i++) zig.Add(new Vector3(1.5f + (i % 2 == 0 ? -0.2f : 0.2f), y, -0.4f * i));
                other.PathPoints = zig;
            }
            if (c == Case.Crumpled)
            {
                // Hairpins past the rope's sharpest turn, and (below) growth at the head that squeezes new elements.
                rope.MaxTurn = 120f;
                // Each segment goes 0.5 across and 0.1 along, about 11° off the x axis, so the
                // rope turns by about 157° at each point, past the limit of 120°.
                for (int i = 0; i <= 40; i++) path.Add(new Vector3(i % 2 == 0 ? -0.25f : 0.25f, y, -0.1f * i));
                worm.AddComponent<RopeCursor>();
            }
            else if (c is Case.Zigzag or Case.TwoRopes)
            {
                rope.MaxBending = 0.005f;
                // Here the segments go 0.5 across and 0.4 along, which makes turns of about 103°.
                for (int i = 0; i <= 12; i++) path.Add(new Vector3(i % 2 == 0 ? -0.25f : 0.25f, y, -0.4f * i));
            }
            else
            {
                path.Add(new Vector3(0, y, 0));
                path.Add(new Vector3(0, y, -4.7f));
            }
            rope.PathPoints = path;
        }
        host.Step();
        // Holds every fifth particle by giving it no inverse mass, so held and free ones are mixed
        // within a group of eight. It has to follow the step above, as it goes through the rope's
        // solver indices.
        if (c == Case.SomeHeld)
            for (int k = 0; k < rope.SolverIndices.Count; k += 5) solver.InvMasses[rope.SolverIndices[k]] = 0;
        var bits = new List<uint>();
        int contacts = 0;
        // Contacts are written down in the order they are reported, so the same contacts in
        // another order fail the comparison.
        solver.OnCollision += (_, list) =>
        {
            contacts += list.Count;
            foreach (var ct in list)
            {
                bits.Add((uint)ct.Particle); bits.Add((uint)ct.ColliderIndex); bits.Add(BitConverter.SingleToUInt32Bits(ct.Distance));
                Add(bits, ct.Normal); Add(bits, ct.Point);
            }
        };
        for (int f = 0; f < 90; f++)
        {
            // Swings the head from side to side and reverses it halfway, so the rope is both
            // pulled and pushed back on itself.
            solver.SetVelocity(rope.HeadParticle, new Vector3(2f * MathF.Sin(f * 0.15f), 0, f < 45 ? 1.5f : -1.5f));
            // Lays on 0.15 a frame, while the head, at 2.5 units/s at most, covers about 0.04 at
            // 60 frames a second; the new elements have no room and are squeezed.
            if (c == Case.Crumpled && f < 45) rope.GetComponent<RopeCursor>()!.ChangeLength(rope.RestLength + 0.15f);
            host.Step();
            // Goes through all of the solver's slots, not just the worm's, so the second rope is
            // compared too.
            for (int i = 0; i < solver.IndexCount; i++)
            {
                var p = solver.Positions[i]; var v = solver.Velocities[i];
                Add(bits, new Vector3(p.X, p.Y, p.Z)); bits.Add(BitConverter.SingleToUInt32Bits(p.W));
                Add(bits, new Vector3(v.X, v.Y, v.Z));
            }
        }
        return (bits, contacts);
    }

    /// <summary>
    /// Bits rather than floats, because 0 and -0 are equal as floats and a difference in sign would
    /// slip through.
    /// </summary>
    static void Add(List<uint> bits, Vector3 v)
    {
        bits.Add(BitConverter.SingleToUInt32Bits(v.X));
        bits.Add(BitConverter.SingleToUInt32Bits(v.Y));
        bits.Add(BitConverter.SingleToUInt32Bits(v.Z));
    }
}
