using System.Collections.Concurrent;

namespace Purrline.Game.Scenes.Models;

/// <summary>
/// Every picture a gallery catalogue may name, by name: the sixteen cats ("cat-ginger" ... "cat-captain"), the
/// locomotive and the wagons in their paints ("wagon-blue" ... "wagon-orange"), the collectables (coin, heart, key,
/// lock, star), the scenery of the levels (tree, pine, bush, rock, flowers, chest, rails, junction, buffer-stop, slot,
/// and "meadow-..." in each level colour), and the item buttons' tiles ("tile-..."). The sprites are drawn when a
/// screen first shows them, once per process, so loading a catalogue costs nothing but the lookup.
/// </summary>
public static class GalleryArt
{
    /// <summary>The paints of <see cref="TrainModels.WagonColors"/>, in order, as the catalogues name them.</summary>
    public static readonly IReadOnlyList<string> WagonPaints = ["blue", "yellow", "green", "pink", "lavender", "orange"];

    /// <summary>The level ground colours of the play scene, in order, as the catalogues name them.</summary>
    public static readonly IReadOnlyList<string> GroundNames = ["mint", "peach", "lavender", "sky", "butter", "rose"];

    private static readonly (string Name, int Size, Func<Sprite>? Shared, Action<IconPen>? Draw)[] Table = BuildTable();
    private static readonly Dictionary<string, int> Index = BuildIndex();
    private static readonly ConcurrentDictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>Every name, in catalogue order (cats, train, collectables, scenery, tiles, glyphs).</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            foreach (var entry in Table)
                if (!entry.Name.StartsWith("glyph-", StringComparison.Ordinal)) yield return entry.Name;
        }
    }

    public static bool Knows(string name) => Index.ContainsKey(name) && !name.StartsWith("glyph-", StringComparison.Ordinal);

    /// <summary>The picture called <paramref name="name"/>, or null when the game draws none of that name.</summary>
    public static Sprite? Find(string name)
    {
        if (!Index.TryGetValue(name, out var i)) return null;
        return Made.GetOrAdd(name, static (_, at) => Make(Table[at]), i);
    }

    /// <summary>The name of cat <paramref name="index"/>'s picture.</summary>
    public static string CatName(int index) => "cat-" + CatCoats.Get(index).Name.ToLowerInvariant();

    // ---- the glyphs of the buttons around the pages
    public static Sprite Menu => Find("glyph-gallery")!;
    public static Sprite Share => Find("glyph-share")!;
    public static Sprite Copy => Find("glyph-copy")!;
    public static Sprite Mail => Find("glyph-mail")!;
    public static Sprite Camera => Find("glyph-camera")!;
    public static Sprite ThumbUp => Find("glyph-thumb-up")!;

    private static Sprite Make((string Name, int Size, Func<Sprite>? Shared, Action<IconPen>? Draw) entry)
    {
        var draw = entry.Draw;
        var shared = entry.Shared;
        return Sprite.Drawn("gallery-" + entry.Name, entry.Size, entry.Size, () =>
        {
            if (shared is not null)
            {
                // The icon's pixels become this picture's; the icon itself can read them again when it is shown.
                var icon = shared();
                var pixels = icon.Pixels!;
                icon.ForgetPixels();
                return pixels;
            }
            var canvas = new IconCanvas(entry.Size);
            draw!(new IconPen(canvas));
            return canvas.ToRgba();
        });
    }

    private static (string, int, Func<Sprite>?, Action<IconPen>?)[] BuildTable()
    {
        var table = new List<(string, int, Func<Sprite>?, Action<IconPen>?)>();
        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = i;
            table.Add((CatName(i), Icons.LargeSize, () => Icons.Cat(cat), null));
        }
        table.Add(("locomotive", Icons.Size, null, GalleryIcons.Locomotive));
        for (var i = 0; i < WagonPaints.Count; i++)
        {
            var paint = TrainModels.WagonColors[i];
            // Each wagon carries a different cat.
            var rider = (i * 5 + 2) % CatModels.Count;
            table.Add(("wagon-" + WagonPaints[i], Icons.LargeSize, null, p => GalleryIcons.Wagon(p, paint, rider)));
        }
        table.Add(("coin", Icons.Size, () => Icons.Coin, null));
        table.Add(("heart", Icons.Size, () => Icons.Heart, null));
        table.Add(("key", Icons.Size, () => Icons.Key, null));
        table.Add(("lock", Icons.Size, () => Icons.Lock, null));
        table.Add(("star", Icons.Size, () => Icons.Star, null));
        table.Add(("tree", Icons.Size, null, GalleryIcons.Tree));
        table.Add(("pine", Icons.Size, null, GalleryIcons.Pine));
        table.Add(("bush", Icons.Size, null, GalleryIcons.Bush));
        table.Add(("rock", Icons.Size, null, GalleryIcons.Rock));
        table.Add(("flowers", Icons.Size, null, GalleryIcons.Flowers));
        table.Add(("chest", Icons.Size, null, GalleryIcons.Chest));
        table.Add(("rails", Icons.Size, null, GalleryIcons.Rails));
        table.Add(("junction", Icons.Size, null, GalleryIcons.Junction));
        table.Add(("buffer-stop", Icons.Size, null, GalleryIcons.BufferStop));
        table.Add(("slot", Icons.Size, null, GalleryIcons.Slot));
        for (var i = 0; i < GroundNames.Count; i++)
        {
            var ground = GameScene.LevelColors[i];
            table.Add(("meadow-" + GroundNames[i], Icons.Size, null, p => GalleryIcons.Meadow(p, ground)));
        }
        ReadOnlySpan<(string Name, uint Colour)> tiles =
        [
            ("cream", 0xFFF8EE), ("mint", 0xBFE9CF), ("peach", 0xFAD9BC), ("lavender", 0xD9CEF2),
            ("sky", 0xC3E0F7), ("butter", 0xF8EDB8), ("rose", 0xF7C7D0),
        ];
        foreach (var (name, colour) in tiles)
        {
            var c = Color4.FromHex(colour);
            table.Add(("tile-" + name, Icons.Size, null, p => GalleryIcons.Tile(p, c)));
        }
        table.Add(("glyph-gallery", Icons.Size, null, GalleryIcons.Gallery));
        table.Add(("glyph-share", Icons.Size, null, GalleryIcons.Share));
        table.Add(("glyph-copy", Icons.Size, null, GalleryIcons.Copy));
        table.Add(("glyph-mail", Icons.Size, null, GalleryIcons.Mail));
        table.Add(("glyph-camera", Icons.Size, null, GalleryIcons.Camera));
        table.Add(("glyph-thumb-up", Icons.Size, null, GalleryIcons.ThumbUp));
        return table.ToArray();
    }

    private static Dictionary<string, int> BuildIndex()
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Table.Length; i++) index.Add(Table[i].Name, i);
        return index;
    }
}
