namespace Purrline.Platform.Physics;

/// <summary>
/// A set of pair keys: a flat table to look them up (open addressing, linear probing, a power of two in size, at
/// most half full) beside a plain list of them in the order they came. The contact diff costs a probe or two into
/// one small array per pair, with no comparer calls and no chains to follow, walks the list rather than the
/// mostly empty table, and nothing is allocated once both have grown.
/// <para>0 marks a free place: a pair key is never 0, because its two slots differ and the low one is in the
/// high half.</para>
/// <para>A pair's place follows the sum of its two slots, scaled onto the table: pairs of neighbouring volumes (a
/// train's cars, made one after another) sit near each other, and as the broad phase finds them and the diff asks for
/// them in nearly the same order each step, a long train's pairs are looked up along the table rather than all over a
/// table past the processor's cache. A sum, not the low slot alone, so one volume touching hundreds (a floor) spreads
/// its pairs instead of piling them on one place.</para>
/// </summary>
internal sealed class PairSet
{
    private long[] _table = new long[64];
    // Slots run below this (as the world said when the set was last emptied); with the table's size it gives the scale.
    private int _slotRange = 32;
    private ulong _scale;
    private long[] _keys = new long[32];

    public int Count { get; private set; }

    /// <summary>The keys in the order they were added.</summary>
    public ReadOnlySpan<long> Keys => _keys.AsSpan(0, Count);

    /// <summary>
    /// The table itself, 0 where a place is free: the keys in the order of their places. Two sets of one size and
    /// slot range put a key at the same place, so walking one and asking the other walks both tables from end to end
    /// (what the processor fetches ahead best) instead of jumping about them in the order the broad phase found pairs.
    /// </summary>
    public ReadOnlySpan<long> Places => _table;

    /// <summary>Grows the set so <paramref name="expected"/> keys fit without a rehash, keeping what is in it.</summary>
    public void Reserve(int expected)
    {
        if (expected * 2 > _table.Length) GrowTable(expected * 2);
        SpatialHash.Grow(ref _keys, expected);
    }

    public PairSet() => Rescale();

    /// <summary>
    /// Empties the set, first growing it so <paramref name="expected"/> keys fit without a rehash; the keys to come
    /// name slots below <paramref name="slots"/> (others are kept too, only looked up less quickly).
    /// </summary>
    public void Clear(int expected, int slots = 0)
    {
        if (slots > 0) _slotRange = slots;
        if (expected * 2 > _table.Length) AllocateTable(expected * 2);
        else
        {
            Array.Clear(_table);
            Rescale();
        }
        SpatialHash.Grow(ref _keys, expected);
        Count = 0;
    }

    public bool Contains(long key)
    {
        var mask = _table.Length - 1;
        for (var i = Home(key); ; i = (i + 1) & mask)
        {
            var k = _table[i];
            if (k == key) return true;
            if (k == 0) return false;
        }
    }

    /// <summary>Adds the key; false when it was already there.</summary>
    public bool Add(long key)
    {
        if ((Count + 1) * 2 > _table.Length) GrowTable();
        if (!Insert(key)) return false;
        SpatialHash.Grow(ref _keys, Count + 1);
        _keys[Count++] = key;
        return true;
    }

    private bool Insert(long key)
    {
        var mask = _table.Length - 1;
        for (var i = Home(key); ; i = (i + 1) & mask)
        {
            var k = _table[i];
            if (k == key) return false;
            if (k != 0) continue;
            _table[i] = key;
            return true;
        }
    }

    /// <summary>The sum of the two slots scaled onto the table (two slots below the range sum to below twice it).</summary>
    private int Home(long key) =>
        (int)(((ulong)((uint)(key >> 32) + (uint)key) * _scale) >> 32) & (_table.Length - 1);

    // In 32.32 fixed point: the table's length over twice the slot range.
    private void Rescale() => _scale = ((ulong)_table.Length << 32) / (2ul * (uint)Math.Max(1, _slotRange));

    private void GrowTable(int atLeast = 0)
    {
        AllocateTable(Math.Max(atLeast, _table.Length * 2));
        foreach (var key in Keys) Insert(key);
    }

    private void AllocateTable(int atLeast)
    {
        var size = _table.Length;
        while (size < atLeast) size *= 2;
        _table = new long[size];
        Rescale();
    }
}
