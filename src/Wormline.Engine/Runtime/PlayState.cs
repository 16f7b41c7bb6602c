using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Wormline.Engine;

/// <summary>A SHA-256 of everything that decides play from a frame on, to the last bit: game and real time, every rope
/// of every solver (each particle's position and velocity, the rope's element and rest lengths), every registered
/// collider's placement, scale and switches, every particle attachment's target and whether it holds, and the random
/// generator's state. Two runs whose hashes agree after a frame play on alike. The run report carries it above its
/// timing, where the rounded figures could hide a difference, and a replay records it every frame, so a replay that
/// plays out otherwise says at which frame it began to. What is only drawn (the camera, the worm's mesh, the screens)
/// is left out: its last bits are allowed to differ by platform.</summary>
public static class PlayState
{
    public static byte[] Hash(World world)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Put<T>(T value) where T : unmanaged => h.AppendData(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));
        void PutSpan<T>(ReadOnlySpan<T> values) where T : unmanaged => h.AppendData(MemoryMarshal.AsBytes(values));
        void PutTransform(Transform t)
        {
            Put(t.Position);
            Put(t.Rotation);
            Put(t.LossyScale);
        }

        Put(world.Time.TimeAsDouble);
        Put(world.Time.UnscaledTimeAsDouble);
        Put(world.Time.TimeScale);
        Span<uint> random = stackalloc uint[4];
        world.Random.CopyState(random);
        PutSpan<uint>(random);

        foreach (var stepper in world.FixedSteppers)
        {
            if (stepper is not RopeSolver solver) continue;
            Put(solver.Ropes.Count);
            foreach (var rope in solver.Ropes)
            {
                var indices = rope.SolverIndices;
                Put(indices.Count);
                foreach (int i in indices)
                {
                    Put(solver.Positions[i]);
                    Put(solver.Velocities[i]);
                }
                Put(rope.ElementCount);
                foreach (var e in rope.Elements) Put(e.RestLength);
            }
        }

        if (world.FindService<ColliderWorld>() is { } colliders)
        {
            Put(colliders.Count);
            for (int i = 0; i < colliders.IndexCount; i++)
            {
                if (!colliders.TryGetCollider(i, out var c)) continue;
                Put(i);
                Put(c.IsActiveAndEnabled);
                Put(c.IsTrigger);
                PutTransform(c.Transform);
            }
        }

        foreach (var a in world.Scenes.FindAll<ParticleAttachment>(true))
        {
            Put(a.IsActiveAndEnabled);
            if (a.Target is { IsAlive: true } target) PutTransform(target);
        }
        return h.GetHashAndReset();
    }

    /// <summary>The hash as 64 hexadecimal digits.</summary>
    public static string Hex(World world) => Convert.ToHexString(Hash(world)).ToLowerInvariant();

    /// <summary>The hash's first 8 bytes as 16 hexadecimal digits: enough to tell two frames' states apart, short
    /// enough for a replay to keep one every frame.</summary>
    public static string Short(World world) => Convert.ToHexString(Hash(world), 0, 8).ToLowerInvariant();
}
