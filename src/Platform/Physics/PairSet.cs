using System.Numerics;

namespace Purrline.Platform.Physics;

/// <summary>
/// A set of pair keys: a flat table to look them up (open addressing, linear probing, a power of two in size, at
/// most half full) beside a plain list of them in the order they came. The contact diff costs a probe or two into
/// one small array per pair, with no comparer calls and no chains to follow, walks the list rather than the
/// mostly empty table, and nothing is allocated once both have grown.
/// <para>0 marks a free place: a pair key is never 0, because its two slots differ and the low one is in the
/// high half.</para>
/// </summary>
internal sealed class PairSet
{
    private long[] _table = new long[64];
    private int _shift = 64 - 6;
    private long[] _keys = new long[32];

    public int Count { get; private set; }

    /// <summary>The keys in the order they were added.</summary>
    public ReadOnlySpan<long> Keys => _keys.AsSpan(0, Count);

    /// <summary>Grows the set so <paramref name="expected"/> keys fit without a rehash, keeping what is in it.</summary>
    public void Reserve(int expected)
    {
        if (expected * 2 > _table.Length) GrowTable(expected * 2);
        SpatialHash.Grow(ref _keys, expected);
    }

    /// <summary>Empties the set, first growing it so <paramref name="expected"/> keys fit without a rehash.</summary>
    public void Clear(int expected)
    {
        if (expected * 2 > _table.Length) AllocateTable(expected * 2);
        else Array.Clear(_table);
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

    /// <summary>
    /// Fibonacci hashing: the key's top bits after a multiply. Keys of nearby slots differ in a few low bits of
    /// each half, which the multiply carries up into the bits that pick the place.
    /// </summary>
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15ul) >> _shift);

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
        _shift = 64 - BitOperations.Log2((uint)size);
    }
}
