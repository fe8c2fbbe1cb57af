namespace Purrline.Platform.Tests.Physics;

/// <summary>The contact set keeps every pair and finds it again whatever the slots' spread: a place is only where a key is looked for first.</summary>
public sealed class PairSetTests
{
    public static TheoryData<string, int, (int A, int B)[]> Cases() => new()
    {
        // A train: each car with the next two.
        { "neighbours", 2000, Enumerable.Range(0, 2000).SelectMany(i => new[] { (i, i + 1), (i, i + 2) }).ToArray() },
        // One volume under hundreds (a floor): its pairs must not pile onto one place.
        { "one with many", 600, Enumerable.Range(1, 600).Select(i => (0, i)).ToArray() },
        // Slots far past the range the set was told of when emptied.
        { "past the range", 8, Enumerable.Range(0, 300).Select(i => (1_000_000 + i, 2_000_000_000 - i)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_pair_added_is_found_once_and_kept_in_order(string what, int slots, (int A, int B)[] pairs)
    {
        var set = new PairSet();
        // Told of few keys: the table grows while it fills.
        set.Clear(expected: 4, slots: slots);
        var keys = pairs.Select(p => SpatialHash.Key(p.A, p.B)).ToArray();
        foreach (var key in keys) Assert.True(set.Add(key), what);
        foreach (var key in keys) Assert.False(set.Add(key), what);
        Assert.Equal(keys, set.Keys.ToArray());
        Assert.All(keys, key => Assert.True(set.Contains(key), what));
        Assert.False(set.Contains(SpatialHash.Key(3, 1_500_000_000)), what);

        // Emptied for a step, it holds the next step's pairs alone.
        set.Clear(expected: keys.Length, slots: slots);
        Assert.Equal(0, set.Count);
        Assert.True(set.Add(keys[^1]));
        Assert.False(set.Contains(keys[0]));
        Assert.True(set.Contains(keys[^1]));
    }
}
