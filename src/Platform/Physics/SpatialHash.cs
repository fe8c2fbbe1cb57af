using System.Numerics;

namespace Purrline.Platform.Physics;

/// <summary>
/// Broad phase: a uniform grid hashed into buckets, rebuilt every step with a counting sort so it allocates
/// nothing once its arrays have grown, and costs in proportion to the number of volumes.
/// <para>Each volume goes into every cell its bounds overlap; a pair sharing several cells is tested only in the
/// cell holding the low corner of their bounds' overlap. The cell size follows the typical volume (three times the
/// median bound), so a typical volume lies in one cell a side or straddles two, and a cell holds only a few. Cell
/// edges sit half a cell off the origin, so the many volumes centred on the ground plane or on whole grid units lie
/// inside one cell instead of across two. A volume far larger than the rest (a floor, a zone) would fill hundreds of
/// cells; it is tested against every other volume directly instead.</para>
/// <para>Entries carry a copy of their volume's bounds, so after the sort the pair pass reads memory in order; the
/// full shape is only fetched for pairs whose bounds overlap. That keeps the cost linear with ten thousand volumes.</para>
/// </summary>
internal sealed class SpatialHash
{
    private const long MaxCellsPerVolume = 64;
    private const int CoordinateLimit = 1 << 30;

    /// <summary>
    /// What the pair test needs of a volume, 24 bytes, so ten thousand of them stay in cache while the pass jumps
    /// between them: two spheres are decided here without reading either full shape.
    /// </summary>
    private struct Proxy
    {
        public Vector3 Center;
        public float Radius;
        public int Slot;
        /// <summary>Low half of the owner's id; equal halves are confirmed against the full id.</summary>
        public int Owner;
    }

    /// <summary>
    /// A volume in one cell, carrying its bounds so the pair pass reads the sorted entries in order. 32 bytes: the
    /// participant index, the moving flag and the sphere flag share one int.
    /// </summary>
    private struct Entry
    {
        public int Cell;
        public Vector3 Min, Max;
        public int Packed;

        public readonly int Proxy => Packed >> 2;
        public readonly bool Moving => (Packed & 1) != 0;
        public readonly bool Sphere => (Packed & 2) != 0;
    }

    private Proxy[] _proxies = new Proxy[64];
    private float[] _sizes = new float[64];
    private bool[] _isLarge = new bool[64];
    private int[] _large = new int[8];
    private int _largeCount;

    // One entry per (volume, cell), then the same entries grouped by bucket.
    private Entry[] _entries = new Entry[256];
    private Entry[] _sorted = new Entry[256];
    private int[] _bucketStart = new int[513];
    private int _entryCount;
    private int _tableSize;
    private float _inverseCell;

    /// <summary>Cell edge used by the last build, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>
    /// Adds the key of every touching pair among <paramref name="participants"/> to <paramref name="pairs"/>:
    /// both valid, on different objects, at least one moving.
    /// </summary>
    public void FindPairs(WorldShape[] shapes, int[] participants, int count, HashSet<long> pairs)
    {
        _entryCount = 0;
        _largeCount = 0;
        if (count < 2) return;

        Grow(ref _proxies, count);
        Grow(ref _sizes, count);
        Grow(ref _isLarge, count);
        for (var p = 0; p < count; p++)
        {
            var slot = participants[p];
            ref var s = ref shapes[slot];
            _proxies[p] = new Proxy { Center = s.Center, Radius = s.Radius, Slot = slot, Owner = (int)s.OwnerId };
            var e = s.Max - s.Min;
            _sizes[p] = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        var median = Select(_sizes, count, count / 2);
        CellSize = median > 1e-4f ? 3f * median : 1f;
        _inverseCell = 1f / CellSize;

        for (var p = 0; p < count; p++)
        {
            ref var s = ref shapes[participants[p]];
            int x0 = Cell(s.Min.X), y0 = Cell(s.Min.Y), z0 = Cell(s.Min.Z);
            int x1 = Cell(s.Max.X), y1 = Cell(s.Max.Y), z1 = Cell(s.Max.Z);
            var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            _isLarge[p] = cells > MaxCellsPerVolume;
            if (_isLarge[p])
            {
                Grow(ref _large, _largeCount + 1);
                _large[_largeCount++] = p;
                continue;
            }
            EnsureEntries(_entryCount + (int)cells);
            var packed = (p << 2) | (s.Kind == VolumeShape.Sphere ? 2 : 0) | (s.Moving ? 1 : 0);
            for (var cx = x0; cx <= x1; cx++)
                for (var cy = y0; cy <= y1; cy++)
                    for (var cz = z0; cz <= z1; cz++)
                    {
                        ref var e = ref _entries[_entryCount++];
                        e.Cell = Pack(cx, cy, cz);
                        e.Min = s.Min;
                        e.Max = s.Max;
                        e.Packed = packed;
                    }
        }

        SortIntoBuckets();
        TestBuckets(shapes, pairs);
        TestLarge(shapes, participants, count, pairs);
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inverseCell + 0.5f);
        if (c > CoordinateLimit) return CoordinateLimit;
        if (c < -CoordinateLimit) return -CoordinateLimit;
        return (int)c;
    }

    /// <summary>
    /// A cell's name in 32 bits: x and z modulo 2048, y modulo 1024. Cells that far apart share a name, which only
    /// adds candidates the bounds test then drops; a volume spans at most a few cells, so it never meets itself.
    /// </summary>
    private static int Pack(int x, int y, int z) => ((x & 2047) << 21) | ((y & 1023) << 11) | (z & 2047);

    private int CellOf(Vector3 p) => Pack(Cell(p.X), Cell(p.Y), Cell(p.Z));

    private void SortIntoBuckets()
    {
        // Twice as many buckets as entries, not rounded to a power of two, so the table's cost stays in proportion.
        var tableSize = Math.Max(16, _entryCount * 2);
        _tableSize = tableSize;
        Grow(ref _bucketStart, tableSize + 1);
        Array.Clear(_bucketStart, 0, tableSize + 1);
        for (var e = 0; e < _entryCount; e++) _bucketStart[Bucket(_entries[e].Cell, tableSize) + 1]++;
        for (var b = 0; b < tableSize; b++) _bucketStart[b + 1] += _bucketStart[b];
        // Counting sort: each bucket's running start advances as its entries land, then all are shifted back one.
        for (var e = 0; e < _entryCount; e++)
        {
            _sorted[_bucketStart[Bucket(_entries[e].Cell, tableSize)]++] = _entries[e];
        }
        for (var b = tableSize; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
    }

    /// <summary>A cell's bucket: the packed coordinates mixed, then scaled onto the table.</summary>
    private static int Bucket(int cell, int tableSize)
    {
        // A full avalanche: the cell name keeps x in its top bits, which a plain multiply would leave poorly mixed.
        var h = (uint)cell;
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (int)(((ulong)h * (uint)tableSize) >> 32);
    }

    private void TestBuckets(WorldShape[] shapes, HashSet<long> pairs)
    {
        var sorted = _sorted;
        for (var b = 0; b < _tableSize; b++)
        {
            int start = _bucketStart[b], end = _bucketStart[b + 1];
            for (var i = start; i < end - 1; i++)
            {
                ref var a = ref sorted[i];
                for (var j = i + 1; j < end; j++)
                {
                    ref var o = ref sorted[j];
                    // Different cells can share a bucket; only members of the same cell are neighbours here.
                    if (o.Cell != a.Cell || (!a.Moving && !o.Moving)) continue;
                    if (!Overlap(a.Min, a.Max, o.Min, o.Max)) continue;
                    if (CellOf(Vector3.Max(a.Min, o.Min)) != a.Cell) continue;
                    TestPair(shapes, a.Proxy, o.Proxy, a.Sphere && o.Sphere, pairs);
                }
            }
        }
    }

    private void TestLarge(WorldShape[] shapes, int[] participants, int count, HashSet<long> pairs)
    {
        for (var l = 0; l < _largeCount; l++)
        {
            var pl = _large[l];
            ref var a = ref shapes[participants[pl]];
            for (var p = 0; p < count; p++)
            {
                // Two large volumes meet once: from the one that comes first.
                if (p == pl || (_isLarge[p] && p < pl)) continue;
                ref var o = ref shapes[participants[p]];
                if (!a.Moving && !o.Moving) continue;
                if (!Overlap(a.Min, a.Max, o.Min, o.Max)) continue;
                TestPair(shapes, pl, p, spheres: false, pairs);
            }
        }
    }

    private static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;

    private void TestPair(WorldShape[] shapes, int pa, int pb, bool spheres, HashSet<long> pairs)
    {
        ref var a = ref _proxies[pa];
        ref var b = ref _proxies[pb];
        if (a.Owner == b.Owner && shapes[a.Slot].OwnerId == shapes[b.Slot].OwnerId) return;
        var touching = spheres
            ? WorldShape.SpheresTouch(a.Center, a.Radius, b.Center, b.Radius)
            : WorldShape.Touching(shapes[a.Slot], shapes[b.Slot]);
        if (touching) pairs.Add(Key(a.Slot, b.Slot));
    }

    /// <summary>The pair's key: low slot in the high half, so one long names an unordered pair.</summary>
    public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void EnsureEntries(int needed)
    {
        if (needed <= _entries.Length) return;
        var size = _entries.Length;
        while (size < needed) size *= 2;
        Array.Resize(ref _entries, size);
        Array.Resize(ref _sorted, size);
    }

    internal static void Grow<T>(ref T[] array, int needed)
    {
        if (needed <= array.Length) return;
        var size = Math.Max(array.Length, 4);
        while (size < needed) size *= 2;
        Array.Resize(ref array, size);
    }

    /// <summary>The k-th smallest of the first <paramref name="count"/> values (reorders them), in linear expected time.</summary>
    private static float Select(float[] values, int count, int k)
    {
        int lo = 0, hi = count - 1;
        while (lo < hi)
        {
            var pivot = values[lo + (hi - lo) / 2];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (values[i] < pivot) i++;
                while (values[j] > pivot) j--;
                if (i <= j)
                {
                    (values[i], values[j]) = (values[j], values[i]);
                    i++;
                    j--;
                }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else break;
        }
        return values[k];
    }
}
