/*
 * Collects candidate contact pairs among rope particles by hashing their positions into buckets.
 * Build does the whole job: it picks the active particles that belong to a rope, sizes the cells,
 * sorts the particles into buckets by counting, then tests each one against its neighbourhood.
 * Results stay in PairA, PairB and Allowed up to PairCount until the next Build, which may replace
 * the arrays, so fetch them again after it.
 */
using System.Numerics;

namespace Wormline.Engine;

/// <summary>Finds, once per step, the particle pairs that may touch during the step: a spatial hash in flat arrays
/// (cells of about one particle diameter plus the step's travel), queried over the 27 neighbouring cells.</summary>
internal sealed class SelfCollisionGrid
{
    /// <summary>
    /// Bucket h owns cellEntries from cellStart[h] up to, but not including, cellStart[h + 1],
    /// hence one element more than there are buckets.
    /// </summary>
    int[] cellStart = new int[257];
    int[] cellEntries = new int[128];
    int[] members = new int[128];
    int tableSize = 256;
    float spacing = 1;

    public int[] PairA = new int[256], PairB = new int[256];
    /// <summary>Per pair: how deep the two overlapped when the step began.</summary>
    public float[] Allowed = new float[256];
    public int PairCount;

    public void Build(Vector4[] x, Vector4[] v, float[] r, int[] active, int activeCount, int[] ropeOf, int[] order, float dt, int exclusion)
    {
        PairCount = 0;
        int m = 0;
        float maxR = 0, maxTravel = 0;
        if (members.Length < activeCount) members = new int[Math.Max(activeCount, members.Length * 2)];
        for (int k = 0; k < activeCount; k++)
        {
            int i = active[k];
            if (ropeOf[i] < 0) continue;
            members[m++] = i;
            maxR = MathF.Max(maxR, r[i]);
            var vi = v[i];
            maxTravel = MathF.Max(maxTravel, MathF.Sqrt(vi.X * vi.X + vi.Y * vi.Y + vi.Z * vi.Z) * dt);
        }
        if (m < 2) return;
        // Both particles may move maxTravel towards each other, so cells this wide keep a pair
        // that passes the distance test in the same or adjacent cells.
        float reach = 2 * maxR + 2 * maxTravel;
        spacing = MathF.Max(reach, 1e-3f);
        tableSize = 2 * m;
        if (cellStart.Length < tableSize + 1) cellStart = new int[tableSize + 1];
        if (cellEntries.Length < m) cellEntries = new int[Math.Max(m, cellEntries.Length * 2)];
        Array.Clear(cellStart, 0, tableSize + 1);
        for (int k = 0; k < m; k++) cellStart[Hash(x[members[k]])]++;
        int start = 0;
        // Running totals leave each bucket's end here, and the fill below steps it back to the
        // start: counts 2, 0, 1 become 2, 2, 3, then 0, 2, 2, with 3 in the extra element.
        for (int c = 0; c < tableSize; c++) { start += cellStart[c]; cellStart[c] = start; }
        cellStart[tableSize] = start;
        for (int k = 0; k < m; k++)
        {
            int h = Hash(x[members[k]]);
            cellEntries[--cellStart[h]] = members[k];
        }
        for (int k = 0; k < m; k++)
        {
            int i = members[k];
            var xi = x[i];
            int cx = Cell(xi.X), cy = Cell(xi.Y), cz = Cell(xi.Z);
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            for (int dz = -1; dz <= 1; dz++)
            {
                int h = HashCell(cx + dx, cy + dy, cz + dz);
                for (int e = cellStart[h]; e < cellStart[h + 1]; e++)
                {
                    int j = cellEntries[e];
                    // Taking only j above i drops the particle itself and the mirrored pair.
                    if (j <= i) continue;
                    if (ropeOf[i] == ropeOf[j] && Math.Abs(order[i] - order[j]) <= exclusion) continue;
                    var d = x[j] - xi;
                    d.W = 0;
                    float lim = r[i] + r[j] + 2 * maxTravel;
                    if (d.LengthSquared() > lim * lim) continue;
                    if (Contains(i, j)) continue;
                    if (PairCount == PairA.Length) { Array.Resize(ref PairA, PairCount * 2); Array.Resize(ref PairB, PairCount * 2); Array.Resize(ref Allowed, PairCount * 2); }
                    PairA[PairCount] = i; PairB[PairCount] = j;
                    // Radii 0.5 and 0.5 at distance 0.8 give 0.2; a pair still apart gives 0.
                    Allowed[PairCount] = MathF.Max(0, r[i] + r[j] - MathF.Sqrt(d.LengthSquared()));
                    PairCount++;
                }
            }
        }
    }

    // Hash collisions can list the same cell twice among the 27 neighbours; keep each pair once.
    bool Contains(int i, int j)
    {
        // Pairs of one i are added in a single run, so the scan can stop at the first other i.
        for (int k = PairCount - 1; k >= 0 && PairA[k] == i; k--) if (PairB[k] == j) return true;
        return false;
    }

    /// <summary>
    /// Floor, unlike a plain cast, keeps -0.5 and 0.5 in different cells.
    /// </summary>
    int Cell(float c) => (int)MathF.Floor(c / spacing);
    int Hash(Vector4 p) => HashCell(Cell(p.X), Cell(p.Y), Cell(p.Z));
    int HashCell(int x, int y, int z)
    {
        int h = (x * 92837111) ^ (y * 689287499) ^ (z * 283923481);
        return (int)((uint)h % (uint)tableSize);
    }
}
