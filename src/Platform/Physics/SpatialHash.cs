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
    private const int CoordinateBits = 21;
    private const int CoordinateLimit = (1 << (CoordinateBits - 1)) - 1;

    private struct Proxy
    {
        public Vector3 Min, Max;
        public int Slot;
        public bool Moving, Large;
    }

    /// <summary>A volume in one cell, carrying its bounds so the pair pass reads the sorted entries in order.</summary>
    private struct Entry
    {
        public long Cell;
        public Vector3 Min, Max;
        public int Slot;
        public bool Moving;
    }

    private Proxy[] _proxies = new Proxy[64];
    private float[] _sizes = new float[64];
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
        for (var p = 0; p < count; p++)
        {
            var slot = participants[p];
            ref var s = ref shapes[slot];
            ref var x = ref _proxies[p];
            x.Min = s.Min;
            x.Max = s.Max;
            x.Slot = slot;
            x.Moving = s.Moving;
            var e = s.Max - s.Min;
            _sizes[p] = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        }
        var median = Select(_sizes, count, count / 2);
        CellSize = median > 1e-4f ? 3f * median : 1f;
        _inverseCell = 1f / CellSize;

        for (var p = 0; p < count; p++)
        {
            ref var x = ref _proxies[p];
            int x0 = Cell(x.Min.X), y0 = Cell(x.Min.Y), z0 = Cell(x.Min.Z);
            int x1 = Cell(x.Max.X), y1 = Cell(x.Max.Y), z1 = Cell(x.Max.Z);
            var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
            x.Large = cells > MaxCellsPerVolume;
            if (x.Large)
            {
                Grow(ref _large, _largeCount + 1);
                _large[_largeCount++] = p;
                continue;
            }
            EnsureEntries(_entryCount + (int)cells);
            for (var cx = x0; cx <= x1; cx++)
                for (var cy = y0; cy <= y1; cy++)
                    for (var cz = z0; cz <= z1; cz++)
                    {
                        ref var e = ref _entries[_entryCount++];
                        e.Cell = Pack(cx, cy, cz);
                        e.Min = x.Min;
                        e.Max = x.Max;
                        e.Slot = x.Slot;
                        e.Moving = x.Moving;
                    }
        }

        SortIntoBuckets();
        TestBuckets(shapes, pairs);
        TestLarge(shapes, count, pairs);
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * _inverseCell + 0.5f);
        if (c > CoordinateLimit) return CoordinateLimit;
        if (c < -CoordinateLimit) return -CoordinateLimit;
        return (int)c;
    }

    private static long Pack(int x, int y, int z)
    {
        const int Offset = 1 << (CoordinateBits - 1);
        return ((long)(x + Offset) << (2 * CoordinateBits)) | ((long)(y + Offset) << CoordinateBits) | (long)(z + Offset);
    }

    private long CellOf(Vector3 p) => Pack(Cell(p.X), Cell(p.Y), Cell(p.Z));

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

    /// <summary>A cell's bucket: the packed coordinates mixed into 32 bits, then scaled onto the table.</summary>
    private static int Bucket(long cell, int tableSize)
    {
        var h = (ulong)cell * 0x9E3779B97F4A7C15ul;
        return (int)(((h >> 32) * (uint)tableSize) >> 32);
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
                    TestPair(shapes, a.Slot, o.Slot, pairs);
                }
            }
        }
    }

    private void TestLarge(WorldShape[] shapes, int count, HashSet<long> pairs)
    {
        for (var l = 0; l < _largeCount; l++)
        {
            var pl = _large[l];
            ref var a = ref _proxies[pl];
            for (var p = 0; p < count; p++)
            {
                ref var o = ref _proxies[p];
                // Two large volumes meet once: from the one that comes first.
                if (p == pl || (o.Large && p < pl)) continue;
                if (!a.Moving && !o.Moving) continue;
                if (!Overlap(a.Min, a.Max, o.Min, o.Max)) continue;
                TestPair(shapes, a.Slot, o.Slot, pairs);
            }
        }
    }

    private static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;

    private static void TestPair(WorldShape[] shapes, int sa, int sb, HashSet<long> pairs)
    {
        ref var a = ref shapes[sa];
        ref var b = ref shapes[sb];
        if (a.OwnerId == b.OwnerId) return;
        if (WorldShape.Touching(a, b)) pairs.Add(Key(sa, sb));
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
