/*
 * Runs ArtCache against a real temporary folder and judges it by the bytes it returns and by its
 * Drawn count. Several tests open more than one cache on the same data folder to act as later
 * starts of the game, so whatever carries over has to come from disk. xUnit creates a new instance
 * of the class per test case, which gives each its own folder, and Dispose deletes it afterwards.
 */
namespace Purrline.Game.Tests.Models;

/// <summary>The art cache in the data folder: kept pictures come back without drawing, per build, and damage is drawn over.</summary>
public sealed class ArtCacheTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("purrline-art-").FullName;
    /// <summary>
    /// Four bytes for each pixel of a 4 by 3 picture, 48 in all. The cast wraps (the last is 329 -
    /// 256 = 73) and no value repeats, so a shifted byte would show.
    /// </summary>
    private static readonly byte[] Picture = Enumerable.Range(0, 4 * 3 * 4).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public void A_later_start_of_the_same_build_takes_the_picture_without_drawing_and_a_new_build_draws_afresh()
    {
        var first = ArtCache.ForBuild(_data, "one");
        Assert.Equal(Picture, first.LoadOrDraw("icon-test", 4, 3, () => Picture));
        Assert.Equal(1, first.Drawn);

        var later = ArtCache.ForBuild(_data, "one");
        // A callback that throws turns any attempt to draw into a failure.
        Assert.Equal(Picture, later.LoadOrDraw("icon-test", 4, 3, () => throw new InvalidOperationException("drawn again")));
        Assert.Equal(0, later.Drawn);

        var next = ArtCache.ForBuild(_data, "two");
        // Checked before the new cache draws, so ForBuild itself must do the removing.
        Assert.False(Directory.Exists(first.Folder), "the old build's pictures are removed");
        next.LoadOrDraw("icon-test", 4, 3, () => Picture);
        Assert.Equal(1, next.Drawn);
    }

    public static TheoryData<string> Damage => new() { "cut short", "a pixel changed", "another size" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_picture_is_drawn_again_and_rewritten(string damage)
    {
        var cache = ArtCache.ForBuild(_data, "one");
        cache.LoadOrDraw("icon-test", 4, 3, () => Picture);
        var file = Directory.GetFiles(cache.Folder).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": bytes = bytes[..^5]; break;
            // Flipping one bit keeps the file's length, so a length check alone would miss this
            // case.
            case "a pixel changed": bytes[^1] ^= 0x40; break;
            default: bytes[4] = 9; break;
        }
        File.WriteAllBytes(file, bytes);

        var again = ArtCache.ForBuild(_data, "one");
        Assert.Equal(Picture, again.LoadOrDraw("icon-test", 4, 3, () => Picture));
        Assert.Equal(1, again.Drawn);
        // A third cache on the same folder shows that the redrawn picture reached the disk.
        var after = ArtCache.ForBuild(_data, "one");
        after.LoadOrDraw("icon-test", 4, 3, () => Picture);
        Assert.Equal(0, after.Drawn);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_only_costs_the_drawing()
    {
        // A file already at this path keeps a folder from being created there, without relying on
        // permissions.
        var blocked = Path.Combine(_data, "blocked");
        File.WriteAllText(blocked, "a file where the folder would go");
        var cache = new ArtCache(blocked);
        Assert.Equal(Picture, cache.LoadOrDraw("icon-test", 4, 3, () => Picture));
        Assert.Equal(Picture, cache.LoadOrDraw("icon-test", 4, 3, () => Picture));
        Assert.Equal(2, cache.Drawn);
    }

    [Fact]
    public void Ensure_stores_a_missing_or_resized_picture_once_and_says_when_it_could_not()
    {
        var cache = ArtCache.ForBuild(_data, "one");
        Assert.True(cache.Ensure("icon-test", 4, 3, () => Picture));
        Assert.True(cache.Ensure("icon-test", 4, 3, () => throw new InvalidOperationException("drawn again")));
        Assert.Equal(1, cache.Drawn);
        Assert.Equal(Picture, cache.LoadOrDraw("icon-test", 4, 3, () => throw new InvalidOperationException("drawn again")));
        // Another size of the same name is drawn over the old one.
        Assert.True(cache.Ensure("icon-test", 3, 4, () => Picture));
        // A 3 by 4 picture needs the same 48 bytes as a 4 by 3 one, so byte count alone could not
        // tell them apart.
        Assert.Equal(2, cache.Drawn);

        var blocked = Path.Combine(_data, "blocked");
        File.WriteAllText(blocked, "a file where the folder would go");
        Assert.False(new ArtCache(blocked).Ensure("icon-test", 4, 3, () => Picture));
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
