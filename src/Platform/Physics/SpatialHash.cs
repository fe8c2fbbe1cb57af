using System.Numerics;
using System.Runtime.Intrinsics;

namespace Purrline.Platform.Physics;

/// <summary>
/// Broad phase: a uniform grid whose cells are sorted into buckets every step with a counting sort, so it
/// allocates nothing once its arrays have grown and costs in proportion to the number of volumes.
/// <para>Each volume goes into every cell its bounds overlap; a pair sharing several cells is tested only in the
/// cell holding the low corner of their bounds' overlap. The cell size follows the larger volumes (three times the
/// bound nine in ten fit in), so nearly every volume lies in one cell a side or straddles two, and a cell holds only a few. Cell
/// edges sit half a cell off the origin, so the many volumes centred on the ground plane or on whole grid units lie
/// inside one cell instead of across two. A volume far larger than the rest (a floor, a zone) would fill hundreds of
/// cells; it is tested against every other volume directly instead.</para>
/// <para>Ten thousand volumes no longer fit in cache, so the data is laid out to be read in order. Each volume's hot
/// data (centre, extents, slot, flags) sits in one compact array, at the place its home entry took in the last
/// step's sort: volumes barely move between steps, so this step's entries come out nearly in bucket order and the
/// counting sort writes almost in sequence. Entries carry what the pair pass needs, so after the sort that pass
/// reads one array front to back and decides two spheres without fetching anything else; only pairs with a box
/// fetch their full shapes. When the volumes cover a compact box of cells (a level, a crowd), the buckets are that
/// box's cells in row order: no two cells share one, and there are fewer of them to walk than hashed buckets.</para>
/// <para>Loops that run once per entry use masks instead of conditions where the outcome follows no pattern (is
/// this cell the volume's home?): a mispredicted branch costs more than the rest of the work on an entry.</para>
/// </summary>
internal sealed class SpatialHash
{
    private const long MaxCellsPerVolume = 64;
    private const int CoordinateLimit = 1 << 30;

    // Flags of a volume, copied into each of its entries.
    private const int Moving = 1;
    private const int Sphere = 2;
    /// <summary>Its object has another volume, so a candidate pair may be one object with itself.</summary>
    private const int SharesObject = 4;
    private const int VolumeFlags = Moving | Sphere | SharesObject;
    /// <summary>A body too large for the grid (it has no entries).</summary>
    private const int Large = 64;
    // Entry flags: the axes on which the entry's cell holds the low corner of the volume's bounds. With all three set
    // the cell is the volume's home: it has exactly one.
    private const int LowX = 8, LowY = 16, LowZ = 32, LowCorner = LowX | LowY | LowZ;
    private const int SlotShift = 6;

    /// <summary>
    /// What the broad phase needs of a volume, 32 bytes. The bounds are kept as centre and extents, from which they
    /// are rebuilt with the same arithmetic that made them, so the bounds test sees exactly the shape's bounds; a
    /// sphere's extent is its radius on every axis. Slot -1 marks a place whose volume has left.
    /// </summary>
    private struct Body
    {
        public Vector3 Center, Extent;
        public int Slot;
        public int Flags;
    }

    /// <summary>A volume in one cell, 32 bytes: the cell's name, the volume's centre and extents, its slot and flags.</summary>
    private struct Entry
    {
        public int Cell;
        public Vector3 Center, Extent;
        public int Packed;

        public readonly int Slot => Packed >> SlotShift;
    }

    // Bodies sit at the place their volume's home entry took in the last step's sort (its rank, by slot); places of
    // volumes that left stay empty (slot -1) and newcomers go after them.
    private Body[] _bodies = new Body[64];
    private int _bodyEnd;
    private float[] _sizes = new float[64];
    private int _bodyCount;
    private int _slotCount;
    // By slot, the place its body takes next step (-1: none), for the slots there were when it was worked out; the
    // places below _rankedCount are spoken for.
    private int[] _rank = new int[64];
    private int _rankLength;
    private int _rankedCount;
    private int[] _large = new int[8];
    private int _largeCount;

    // One entry per (volume, cell) with its bucket, then the same entries grouped by bucket.
    private Entry[] _entries = new Entry[256];
    private Entry[] _sorted = new Entry[256];
    private int[] _entryBucket = new int[256];
    private int[] _bucketStart = new int[513];
    private int _entryCount;
    private int _tableSize;
    private float _inverseCell;

    // The bounds of all volumes added this step, and when the buckets are the cells of the box they cover, that
    // box's low corner and row lengths.
    private Vector3 _boundsMin, _boundsMax;
    private bool _dense;
    private Vector128<int> _boxLow;
    private int _rowsY, _rowsZ;

    /// <summary>Cell edge used by the last build, in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>
    /// Grows the arrays for <paramref name="volumes"/> volumes now, to what a step of that many typically needs (four
    /// cells a volume, eight buckets), so that a step after volumes join allocates nothing: the growth falls in the
    /// frame that made them.
    /// </summary>
    public void Reserve(int volumes, int slotCount)
    {
        Grow(ref _bodies, 2 * slotCount);
        Grow(ref _sizes, slotCount);
        Grow(ref _rank, slotCount + 1);
        EnsureEntries(4 * volumes);
        Grow(ref _bucketStart, 8 * volumes + 1);
    }

    /// <summary>Starts a step's set of volumes; slots run below <paramref name="slotCount"/>.</summary>
    public void Begin(int slotCount)
    {
        _slotCount = slotCount;
        _bodyCount = 0;
        Grow(ref _bodies, _rankedCount + slotCount);
        Grow(ref _sizes, slotCount);
        for (var p = 0; p < _rankedCount; p++) _bodies[p].Slot = -1;
        _bodyEnd = _rankedCount;
        _boundsMin = new Vector3(float.PositiveInfinity);
        _boundsMax = new Vector3(float.NegativeInfinity);
    }

    /// <summary>Adds a valid, participating volume for this step.</summary>
    public void Add(int slot, in WorldShape s)
    {
        var rank = slot < _rankLength ? _rank[slot] : -1;
        var p = rank >= 0 ? rank : _bodyEnd++;
        _bodies[p] = new Body
        {
            Center = s.Center, Extent = s.Extent, Slot = slot,
            Flags = (s.Moving ? Moving : 0) | (s.Kind == VolumeShape.Sphere ? Sphere : 0) | (s.SharesObject ? SharesObject : 0),
        };
        var e = s.Max - s.Min;
        _sizes[_bodyCount++] = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        _boundsMin = Vector3.Min(_boundsMin, s.Min);
        _boundsMax = Vector3.Max(_boundsMax, s.Max);
    }

    /// <summary>
    /// Adds the key of every touching pair among the volumes added this step to <paramref name="pairs"/>: on
    /// different objects, at least one moving.
    /// </summary>
    public void FindPairs(WorldShape[] shapes, PairSet pairs)
    {
        _entryCount = 0;
        _largeCount = 0;
        if (_bodyCount < 2) return;

        ChooseCellSize();
        ChooseBuckets();
        FillEntries();
        SortIntoBuckets();
        RankHomes();
        TestBuckets(shapes, pairs);
        TestLarge(shapes, pairs);
    }

    /// <summary>
    /// Sorts the volumes added since <see cref="Begin"/> into their cells without testing any pair: a grid of still
    /// volumes, built when one of them changes and asked by the moving ones every step (<see cref="FindPairsWith"/>).
    /// </summary>
    /// <param name="minimumCell">
    /// The least cell edge: the moving grid's, so a wagon looks up one cell or two a side here, not dozens of cells sized
    /// for the small track points.
    /// </param>
    public void Build(float minimumCell)
    {
        _entryCount = 0;
        _largeCount = 0;
        if (_bodyCount == 0)
        {
            // Nothing ranked: the next build places its volumes from the start.
            _tableSize = 0;
            _rankedCount = 0;
            _rankLength = 0;
            return;
        }
        ChooseCellSize(minimumCell);
        ChooseBuckets();
        FillEntries();
        SortIntoBuckets();
        RankHomes();
    }

    /// <summary>
    /// Adds the key of every touching pair of a volume added this step and one of <paramref name="statics"/>' (built
    /// with <see cref="Build"/>): each volume here looks up the cells its bounds cover in that grid. A pair sharing
    /// several cells is taken in the cell of the low corner of their overlap only, as within one grid.
    /// </summary>
    public void FindPairsWith(SpatialHash statics, WorldShape[] shapes, PairSet pairs)
    {
        if (statics._bodyEnd == 0 || statics._bodyCount == 0) return;
        for (var p = 0; p < _bodyEnd; p++)
        {
            ref var b = ref _bodies[p];
            if (b.Slot < 0) continue;
            statics.Query(b, shapes, pairs);
        }
    }

    /// <summary>The pairs of one volume of another grid with this grid's volumes.</summary>
    private void Query(in Body m, WorldShape[] shapes, PairSet pairs)
    {
        var mMin = m.Center - m.Extent;
        var mMax = m.Center + m.Extent;
        var flags = m.Flags & VolumeFlags;
        var low = CellOf(mMin);
        var high = CellOf(mMax);
        var span = high - low + Vector128<int>.One;
        var cells = (long)span.GetElement(0) * span.GetElement(1) * span.GetElement(2);
        if (cells > MaxCellsPerVolume)
        {
            // Far larger than this grid's cells: against every volume here directly, the large ones included.
            for (var p = 0; p < _bodyEnd; p++)
            {
                ref var o = ref _bodies[p];
                if (o.Slot < 0 || !Overlap(mMin, mMax, o.Center - o.Extent, o.Center + o.Extent)) continue;
                TestShapes(shapes, m.Slot, o.Slot, flags & o.Flags, pairs);
            }
            return;
        }
        for (var l = 0; l < _largeCount; l++)
        {
            ref var o = ref _bodies[_large[l]];
            if (!Overlap(mMin, mMax, o.Center - o.Extent, o.Center + o.Extent)) continue;
            TestShapes(shapes, m.Slot, o.Slot, flags & o.Flags, pairs);
        }
        if (_tableSize == 0) return;
        int x0 = low.GetElement(0), y0 = low.GetElement(1), z0 = low.GetElement(2);
        int x1 = high.GetElement(0), y1 = high.GetElement(1), z1 = high.GetElement(2);
        var sorted = _sorted;
        for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
                for (var cz = z0; cz <= z1; cz++)
                {
                    int bucket;
                    if (_dense)
                    {
                        // Cells outside the box of this grid's volumes hold none of them.
                        int bx = cx - _boxLow.GetElement(0), by = cy - _boxLow.GetElement(1), bz = cz - _boxLow.GetElement(2);
                        if ((uint)by >= (uint)_rowsY || (uint)bz >= (uint)_rowsZ || bx < 0) continue;
                        bucket = (bx * _rowsY + by) * _rowsZ + bz;
                        if (bucket >= _tableSize) continue;
                    }
                    else bucket = HashedBucket(Pack(cx, cy, cz), _tableSize);
                    int start = _bucketStart[bucket], end = _bucketStart[bucket + 1];
                    if (start == end) continue;
                    var cell = Pack(cx, cy, cz);
                    var mine = (LowX & FirstMask(cx - x0)) | (LowY & FirstMask(cy - y0)) | (LowZ & FirstMask(cz - z0));
                    for (var j = start; j < end; j++)
                    {
                        ref var o = ref sorted[j];
                        if (o.Cell != cell || ((mine | o.Packed) & LowCorner) != LowCorner) continue;
                        if (!Overlap(mMin, mMax, o.Center - o.Extent, o.Center + o.Extent)) continue;
                        var both = flags & o.Packed;
                        if ((both & Sphere) != 0)
                        {
                            if (!WorldShape.SpheresTouch(m.Center, m.Extent.X, o.Center, o.Extent.X)) continue;
                            AddUnlessOneObject(shapes, m.Slot, o.Slot, both, pairs);
                        }
                        else TestShapes(shapes, m.Slot, o.Slot, both, pairs);
                    }
                }
    }

    /// <summary>
    /// Three times the bound that nine volumes in ten fit in. Not the median: where small volumes outnumber larger
    /// ones (sensors and track points against wagons), cells sized for the small ones cut every wagon into dozens of
    /// entries.
    /// </summary>
    private void ChooseCellSize(float minimum = 0f)
    {
        var typical = Select(_sizes, _bodyCount, (int)((long)_bodyCount * 9 / 10));
        CellSize = MathF.Max(typical > 1e-4f ? 3f * typical : 1f, minimum);
        _inverseCell = 1f / CellSize;
    }

    /// <summary>
    /// When the box of cells all volumes cover is small next to their number (a level, a crowd), each of its cells
    /// gets a bucket of its own, in row order: no two cells share one, and cells that are neighbours in space are
    /// neighbours in the sorted entries. Otherwise (a few volumes strewn far apart) cells are hashed onto four
    /// buckets per volume (about twice the entries), not rounded to a power of two, so the table's cost stays in
    /// proportion.
    /// </summary>
    private void ChooseBuckets()
    {
        _boxLow = CellOf(_boundsMin);
        var high = CellOf(_boundsMax);
        long nx = Span(0), ny = Span(1), nz = Span(2);
        // In doubles: three spans of up to two billion cells would overflow a long.
        _dense = (double)nx * ny * nz <= 8.0 * _bodyCount;
        _tableSize = _dense ? (int)(nx * ny * nz) : Math.Max(16, _bodyCount * 4);
        _rowsY = (int)ny;
        _rowsZ = (int)nz;
        Grow(ref _bucketStart, _tableSize + 1);
        Array.Clear(_bucketStart, 0, _tableSize + 1);

        // In longs: cells far out are clamped at a billion either way, so a span can pass what an int holds.
        long Span(int axis) => (long)high.GetElement(axis) - _boxLow.GetElement(axis) + 1;
    }

    /// <summary>Makes the entries of every volume but the large ones, and counts them per bucket.</summary>
    private void FillEntries()
    {
        for (var p = 0; p < _bodyEnd; p++)
        {
            ref var b = ref _bodies[p];
            if (b.Slot < 0) continue;
            var low = CellOf(b.Center - b.Extent);
            var high = CellOf(b.Center + b.Extent);
            var span = high - low + Vector128<int>.One;
            var cells = (long)span.GetElement(0) * span.GetElement(1) * span.GetElement(2);
            if (cells > MaxCellsPerVolume)
            {
                b.Flags |= Large;
                Grow(ref _large, _largeCount + 1);
                _large[_largeCount++] = p;
                continue;
            }
            EnsureEntries(_entryCount + (int)cells);
            AddEntries(b, low, high);
        }
    }

    /// <summary>One entry for each cell from <paramref name="low"/> to <paramref name="high"/>, marking the volume's home cell.</summary>
    private void AddEntries(in Body b, Vector128<int> low, Vector128<int> high)
    {
        int x0 = low.GetElement(0), y0 = low.GetElement(1), z0 = low.GetElement(2);
        int x1 = high.GetElement(0), y1 = high.GetElement(1), z1 = high.GetElement(2);
        var packed = (b.Slot << SlotShift) | (b.Flags & VolumeFlags);
        var n = _entryCount;
        for (var cx = x0; cx <= x1; cx++)
            for (var cy = y0; cy <= y1; cy++)
                for (var cz = z0; cz <= z1; cz++)
                {
                    var cell = Pack(cx, cy, cz);
                    var bucket = _dense ? BoxBucket(cx, cy, cz) : HashedBucket(cell, _tableSize);
                    _entries[n] = new Entry
                    {
                        Cell = cell, Center = b.Center, Extent = b.Extent,
                        Packed = packed | (LowX & FirstMask(cx - x0)) | (LowY & FirstMask(cy - y0)) | (LowZ & FirstMask(cz - z0)),
                    };
                    _entryBucket[n++] = bucket;
                    _bucketStart[bucket + 1]++;
                }
        _entryCount = n;
    }

    /// <summary>All ones for the first cell along an axis (<paramref name="index"/> 0), else zero.</summary>
    private static int FirstMask(int index) => (index - 1) >> 31;

    /// <summary>All ones for a volume's home entry, else zero: only with all three low-corner bits set does adding the lowest carry into bit 6.</summary>
    private static int HomeMask(int packed) => -(((packed & LowCorner) + LowX) >> 6);

    /// <summary>The cell holding a point, per axis (the fourth lane is unused), clamped far beyond any level.</summary>
    private Vector128<int> CellOf(Vector3 point)
    {
        var c = Vector128.Floor(point.AsVector128() * _inverseCell + Vector128.Create(0.5f));
        c = Vector128.Min(Vector128.Max(c, Vector128.Create(-(float)CoordinateLimit)), Vector128.Create((float)CoordinateLimit));
        return Vector128.ConvertToInt32(c);
    }

    /// <summary>
    /// A cell's name in 32 bits: x and z modulo 2048, y modulo 1024. Cells that far apart share a name, which only
    /// adds candidates the bounds test then drops; a volume spans at most a few cells, so it never meets itself.
    /// </summary>
    private static int Pack(int x, int y, int z) => ((x & 2047) << 21) | ((y & 1023) << 11) | (z & 2047);

    /// <summary>Counting sort of the counted entries: each bucket's running start advances as its entries land.</summary>
    private void SortIntoBuckets()
    {
        var tableSize = _tableSize;
        for (var b = 0; b < tableSize; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (var e = 0; e < _entryCount; e++) _sorted[_bucketStart[_entryBucket[e]]++] = _entries[e];
        // Every start has moved to the next bucket's; shift them back one.
        for (var b = tableSize; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
    }

    /// <summary>A cell's bucket when every cell of the box has its own: its place in the box, z fastest.</summary>
    private int BoxBucket(int x, int y, int z) =>
        ((x - _boxLow.GetElement(0)) * _rowsY + (y - _boxLow.GetElement(1))) * _rowsZ + (z - _boxLow.GetElement(2));

    /// <summary>A cell's bucket in a hashed table: the packed coordinates mixed, then scaled onto the table.</summary>
    private static int HashedBucket(int cell, int tableSize)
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

    /// <summary>Numbers the volumes in the order of their home entries in this sort: where next step puts their bodies.</summary>
    private void RankHomes()
    {
        // One place past the slots takes the writes for the entries that are not homes, so the loop has no branch.
        var spare = _slotCount;
        Grow(ref _rank, spare + 1);
        _rankLength = spare;
        Array.Fill(_rank, -1, 0, spare);
        var rank = 0;
        for (var e = 0; e < _entryCount; e++)
        {
            var packed = _sorted[e].Packed;
            var home = HomeMask(packed);
            _rank[((packed >> SlotShift) & home) | (spare & ~home)] = rank;
            rank -= home;
        }
        _rankedCount = rank;
    }

    private void TestBuckets(WorldShape[] shapes, PairSet pairs)
    {
        var sorted = _sorted;
        for (var b = 0; b < _tableSize; b++)
        {
            int start = _bucketStart[b], end = _bucketStart[b + 1];
            for (var i = start; i < end - 1; i++)
            {
                ref var a = ref sorted[i];
                var aMin = a.Center - a.Extent;
                var aMax = a.Center + a.Extent;
                for (var j = i + 1; j < end; j++)
                {
                    ref var o = ref sorted[j];
                    // Different cells can share a bucket; only members of the same cell are neighbours here.
                    if (o.Cell != a.Cell) continue;
                    var either = a.Packed | o.Packed;
                    // The low corner of the overlap lies here only if, on each axis, one of the two starts here.
                    if ((either & Moving) == 0 || (either & LowCorner) != LowCorner) continue;
                    if (!Overlap(aMin, aMax, o.Center - o.Extent, o.Center + o.Extent)) continue;
                    var both = a.Packed & o.Packed;
                    if ((both & Sphere) != 0)
                    {
                        if (!WorldShape.SpheresTouch(a.Center, a.Extent.X, o.Center, o.Extent.X)) continue;
                        AddUnlessOneObject(shapes, a.Slot, o.Slot, both, pairs);
                    }
                    else TestShapes(shapes, a.Slot, o.Slot, both, pairs);
                }
            }
        }
    }

    private void TestLarge(WorldShape[] shapes, PairSet pairs)
    {
        for (var l = 0; l < _largeCount; l++)
        {
            var pl = _large[l];
            ref var a = ref _bodies[pl];
            var aMin = a.Center - a.Extent;
            var aMax = a.Center + a.Extent;
            for (var p = 0; p < _bodyEnd; p++)
            {
                ref var o = ref _bodies[p];
                // Two large volumes meet once: from the one that comes first.
                if (o.Slot < 0 || p == pl || ((o.Flags & Large) != 0 && p < pl)) continue;
                if (((a.Flags | o.Flags) & Moving) == 0) continue;
                if (!Overlap(aMin, aMax, o.Center - o.Extent, o.Center + o.Extent)) continue;
                TestShapes(shapes, a.Slot, o.Slot, a.Flags & o.Flags, pairs);
            }
        }
    }

    // Bounds overlap when the highest low side is below the lowest high side on every axis: one vector compare and
    // one branch instead of six hard-to-predict ones.
    private static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        Vector3.LessThanOrEqualAll(Vector3.Max(aMin, bMin), Vector3.Min(aMax, bMax));

    /// <summary>The exact test on the full shapes, for pairs with a box in them.</summary>
    private static void TestShapes(WorldShape[] shapes, int a, int b, int bothFlags, PairSet pairs)
    {
        if (WorldShape.Touching(shapes[a], shapes[b])) AddUnlessOneObject(shapes, a, b, bothFlags, pairs);
    }

    private static void AddUnlessOneObject(WorldShape[] shapes, int a, int b, int bothFlags, PairSet pairs)
    {
        if ((bothFlags & SharesObject) != 0 && shapes[a].OwnerId == shapes[b].OwnerId) return;
        pairs.Add(Key(a, b));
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
        Array.Resize(ref _entryBucket, size);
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
