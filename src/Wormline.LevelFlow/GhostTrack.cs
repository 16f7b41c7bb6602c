using System.Buffers.Binary;
using System.Numerics;

namespace Wormline.LevelFlow;

/// <summary>The path of a run's worm, kept with its best: for each recorded frame the game time since the first
/// press and <see cref="Points"/> points down the body from head to tail. The ghost is drawn from it, so racing a
/// best never runs a second game.</summary>
public sealed class GhostTrack
{
    public const string FileName = "ghost.bin";
    public const int Points = 12;
    const uint Magic = 0x31484757; // "WGH1"
    const int HeaderBytes = 12;
    const int SampleBytes = 4 + Points * 12;

    readonly float[] times;
    readonly Vector3[] points;

    public int Count { get; }
    public float EndTime => Count == 0 ? 0f : times[Count - 1];

    GhostTrack(float[] times, Vector3[] points, int count)
    {
        this.times = times;
        this.points = points;
        Count = count;
    }

    public float TimeAt(int sample) => times[sample];
    public Vector3 PointAt(int sample, int point) => points[sample * Points + point];

    /// <summary>The body at game time <paramref name="t"/> since the first press, blended between the two samples
    /// around it; before the first sample the worm waits as it was at the press, after the last it rests at the finish.
    /// <paramref name="hint"/> is the sample found last time: time only moves forward in play, so the search is short.</summary>
    public void Pose(float t, Span<Vector3> into, ref int hint)
    {
        if (Count == 0) return;
        int i = Math.Clamp(hint, 0, Count - 1);
        if (times[i] > t) i = 0;
        while (i + 1 < Count && times[i + 1] <= t) i++;
        hint = i;
        if (t <= times[0] || i + 1 >= Count)
        {
            int s = t <= times[0] ? 0 : i;
            for (int p = 0; p < Points && p < into.Length; p++) into[p] = points[s * Points + p];
            return;
        }
        float t0 = times[i], t1 = times[i + 1];
        float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        for (int p = 0; p < Points && p < into.Length; p++)
        {
            var a = points[i * Points + p];
            var b = points[(i + 1) * Points + p];
            into[p] = a + (b - a) * k;
        }
    }

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + Count * SampleBytes];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Points);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], Count);
        int o = HeaderBytes;
        for (int s = 0; s < Count; s++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[o..], times[s]); o += 4;
            for (int p = 0; p < Points; p++)
            {
                var v = points[s * Points + p];
                BinaryPrimitives.WriteSingleLittleEndian(span[o..], v.X);
                BinaryPrimitives.WriteSingleLittleEndian(span[(o + 4)..], v.Y);
                BinaryPrimitives.WriteSingleLittleEndian(span[(o + 8)..], v.Z);
                o += 12;
            }
        }
        return bytes;
    }

    /// <summary>Reads a track kept in a best file; null with the problem when the bytes are not a whole, sane track
    /// (the file came from outside: its numbers are checked before anything is drawn from them).</summary>
    public static GhostTrack? FromBytes(byte[] bytes, out string? problem)
    {
        problem = null;
        var span = bytes.AsSpan();
        if (span.Length < HeaderBytes || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic) { problem = "the ghost is not a ghost track"; return null; }
        int pointsEach = BinaryPrimitives.ReadInt32LittleEndian(span[4..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(span[8..]);
        if (pointsEach != Points) { problem = $"the ghost has {pointsEach} points a sample, not {Points}"; return null; }
        if (count < 0 || (long)count * SampleBytes != span.Length - HeaderBytes) { problem = "the ghost's length does not match its sample count"; return null; }
        var times = new float[count];
        var points = new Vector3[count * Points];
        int o = HeaderBytes;
        float last = float.NegativeInfinity;
        for (int s = 0; s < count; s++)
        {
            float t = BinaryPrimitives.ReadSingleLittleEndian(span[o..]); o += 4;
            if (!float.IsFinite(t) || t < last) { problem = $"the ghost's time goes backwards or is not a number at sample {s}"; return null; }
            last = t;
            times[s] = t;
            for (int p = 0; p < Points; p++)
            {
                var v = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(span[o..]), BinaryPrimitives.ReadSingleLittleEndian(span[(o + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(span[(o + 8)..]));
                if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.LengthSquared() > MaxReach * MaxReach)
                { problem = $"the ghost has a point out of the world at sample {s}"; return null; }
                points[s * Points + p] = v;
                o += 12;
            }
        }
        return new GhostTrack(times, points, count);
    }

    /// <summary>Far beyond any level: a point past it is damage, not a place.</summary>
    const float MaxReach = 100_000f;

    /// <summary>Collects a track frame by frame into arrays kept between runs, so recording allocates only when a
    /// run outgrows every one before it.</summary>
    public sealed class Builder
    {
        float[] times = new float[4096];
        Vector3[] points = new Vector3[4096 * Points];
        public int Count { get; private set; }

        public void Clear() => Count = 0;

        /// <summary>The slots of a new sample at time <paramref name="t"/>, to be filled head first.</summary>
        public Span<Vector3> Add(float t)
        {
            if (Count == times.Length)
            {
                Array.Resize(ref times, times.Length * 2);
                Array.Resize(ref points, points.Length * 2);
            }
            times[Count] = t;
            return points.AsSpan(Count++ * Points, Points);
        }

        public GhostTrack Build() => new(times[..Count], points[..(Count * Points)], Count);
    }
}
