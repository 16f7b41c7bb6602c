using System.Numerics;
using System.Runtime.InteropServices;
using Wormline.Engine;

namespace Wormline.WormVisuals;

/// <summary>A single mesh copy's vertex order along the axis, kept from one preparation to the next: the order of
/// the source keys (then of the indices) and the vertices it was made from. Preparing the same source again sorts only
/// the vertices that moved and merges them back in; a worm's segment change moves the tail, adds or drops a segment,
/// and leaves the rest where it was. The shifted copy's order follows from it: the shift keeps the order but for
/// keys its rounding makes equal, which go by index.</summary>
internal sealed class AxisOrder
{
    Mesh? source;
    int axis = -1, count;
    Vector3[] seen = Array.Empty<Vector3>();
    int[] order = Array.Empty<int>(), orderScratch = Array.Empty<int>(), moved = Array.Empty<int>(), itemScratch = Array.Empty<int>();
    float[] sorted = Array.Empty<float>(), sortedScratch = Array.Empty<float>(), movedKeys = Array.Empty<float>(), keyScratch = Array.Empty<float>();
    bool[] removed = Array.Empty<bool>();

    /// <summary>Writes the first <paramref name="used"/> vertices of <paramref name="mesh"/> into
    /// <paramref name="ordered"/> by ascending key + <paramref name="shift"/> (ties by index), and the size along the
    /// axis as a pass in index order finds it. False, with nothing kept, when a key is not a number.</summary>
    public bool TryOrder(Mesh mesh, int used, int axis, float shift, int[] ordered, out float size)
    {
        size = 0f;
        if (used <= 0 || !float.IsFinite(shift)) { source = null; return false; }
        if (seen.Length < used)
        {
            int room = Math.Max(used, ordered.Length);
            seen = new Vector3[room];
            order = new int[room]; orderScratch = new int[room]; moved = new int[room];
            sorted = new float[room]; sortedScratch = new float[room]; movedKeys = new float[room];
            removed = new bool[room];
            source = null;
        }
        var v = mesh.Vertices;
        bool kept = ReferenceEquals(mesh, source) && axis == this.axis && Update(v, used, axis);
        if (!kept && !Rebuild(v, used, axis)) { source = null; return false; }
        source = mesh;
        this.axis = axis;
        count = used;

        // The shift's rounding may make neighbouring keys equal (0.14999999 and 0.15 a few units out, say); equal
        // keys go by index, so such a group is put back in index order.
        Array.Copy(order, ordered, used);
        int group = 0;
        bool mixed = false;
        float last = sorted[0] + shift;
        for (int r = 1; r < used; r++)
        {
            float k = sorted[r] + shift;
            if (k > last)
            {
                if (mixed) ByIndex(ordered, group, r);
                group = r;
                mixed = false;
                last = k;
                continue;
            }
            // Rounding never turns an order round; only a key that is not a number could.
            if (!(k == last)) { source = null; return false; }
            if (sorted[r] != sorted[r - 1]) mixed = true;
        }
        if (mixed) ByIndex(ordered, group, used);
        // The lowest key's first vertex and the highest key's first, as a pass in index order keeps them.
        size = (Key(seen[ordered[group]], axis) + shift) - (Key(seen[ordered[0]], axis) + shift);
        return true;
    }

    // Indices are distinct, so any sort is the stable one.
    static void ByIndex(int[] a, int start, int end) => Array.Sort(a, start, end - start);

    bool Rebuild(Vector3[] v, int used, int axis)
    {
        var keys = MemoryMarshal.Cast<Vector3, float>(v.AsSpan(0, used));
        for (int i = 0, f = axis; i < used; i++, f += 3)
        {
            float k = keys[f];
            if (float.IsNaN(k)) return false;
            sorted[i] = k;
            order[i] = i;
        }
        SweepMath.SortByKey(sorted, order, used, ref keyScratch, ref itemScratch);
        Array.Copy(v, seen, used);
        return true;
    }

    /// <summary>Whether (key a, index ia) sorts after (key b, index ib).</summary>
    static bool After(float a, int ia, float b, int ib) => a > b || (a == b && ia > ib);

    // First position in [lo, hi) of the kept order that sorts after (key, index), or is it.
    int FirstNotBefore(int lo, int hi, float key, int index)
    {
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (After(key, index, sorted[mid], order[mid])) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    bool Update(Vector3[] v, int used, int axis)
    {
        int before = count, common = Math.Min(used, before);
        // The vertices that moved, found a block at a time.
        int movedCount = 0;
        const int Block = 32;
        for (int start = 0; start < common; start += Block)
        {
            int len = Math.Min(Block, common - start);
            if (MemoryMarshal.AsBytes(v.AsSpan(start, len)).SequenceEqual(MemoryMarshal.AsBytes(seen.AsSpan(start, len)))) continue;
            for (int i = start; i < start + len; i++)
                if (!BitwiseEqual(v[i], seen[i])) moved[movedCount++] = i;
        }
        for (int i = common; i < used; i++) moved[movedCount++] = i;
        // Most of it moved: sorting it all is as quick.
        if (2 * movedCount > used) return false;
        for (int t = 0; t < movedCount; t++)
        {
            float k = Key(v[moved[t]], axis);
            if (float.IsNaN(k)) return false;
            movedKeys[t] = k;
        }

        // Out of the kept order: the moved vertices it held and those no longer used, found by their old keys.
        int first = before;
        for (int t = 0; t < movedCount && moved[t] < before; t++) first = Math.Min(first, Remove(moved[t], axis));
        for (int i = used; i < before; i++) first = Math.Min(first, Remove(i, axis));
        int w = first;
        for (int r = first; r < before; r++)
        {
            int j = order[r];
            if (removed[j]) { removed[j] = false; continue; }
            order[w] = j; sorted[w] = sorted[r]; w++;
        }
        int keptCount = w;

        // The moved ones sorted on their own (listed by index, so ties stay by index) and merged in.
        SweepMath.SortByKey(movedKeys, moved, movedCount, ref keyScratch, ref itemScratch);
        if (movedCount > 0)
        {
            int at = FirstNotBefore(0, keptCount, movedKeys[0], moved[0]);
            int a = at, o = 0;
            for (int t = 0; t < movedCount; t++)
            {
                int upTo = FirstNotBefore(a, keptCount, movedKeys[t], moved[t]);
                Array.Copy(order, a, orderScratch, o, upTo - a);
                Array.Copy(sorted, a, sortedScratch, o, upTo - a);
                o += upTo - a;
                a = upTo;
                orderScratch[o] = moved[t]; sortedScratch[o] = movedKeys[t]; o++;
            }
            Array.Copy(order, a, orderScratch, o, keptCount - a);
            Array.Copy(sorted, a, sortedScratch, o, keptCount - a);
            o += keptCount - a;
            Array.Copy(orderScratch, 0, order, at, o);
            Array.Copy(sortedScratch, 0, sorted, at, o);
        }
        for (int t = 0; t < movedCount; t++) seen[moved[t]] = v[moved[t]];
        return true;
    }

    // Marks vertex i to leave the kept order and returns its place there.
    int Remove(int i, int axis)
    {
        removed[i] = true;
        return FirstNotBefore(0, count, Key(seen[i], axis), i);
    }

    static float Key(in Vector3 p, int axis) => SweepMath.Get(p, axis);

    static bool BitwiseEqual(in Vector3 a, in Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
