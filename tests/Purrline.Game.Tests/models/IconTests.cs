/*
 * Checks the icon pictures by their raw RGBA bytes. Fixed and the cat numbers together give the
 * list of names, and Get turns a name back into a sprite and the size it should have, so the
 * picture test and the duplicate test cover the same icons. An icon added to Fixed is therefore
 * covered by both. The remaining tests look at the fur colour of the cat faces, the range of cat
 * numbers and an IconCanvas painted on used buffers.
 */
using System.Security.Cryptography;

namespace Purrline.Game.Tests.Models;

/// <summary>The code-drawn icons: sizes, real pictures with smooth edges, one of each, built once.</summary>
public sealed class IconTests
{
    /// <summary>
    /// The getters are lambdas so that each Get asks Icons anew. With stored sprites, the check
    /// that an icon is built once would compare a sprite with itself.
    /// </summary>
    private static readonly (string Name, Func<Sprite> Get, int Size)[] Fixed =
    [
        ("coin", () => Icons.Coin, Icons.Size), ("heart", () => Icons.Heart, Icons.Size), ("key", () => Icons.Key, Icons.Size),
        ("lock", () => Icons.Lock, Icons.Size), ("play", () => Icons.Play, Icons.Size), ("next", () => Icons.Next, Icons.Size),
        ("swipe", () => Icons.Swipe, Icons.Size), ("sound", () => Icons.Sound, Icons.Size), ("sound off", () => Icons.SoundOff, Icons.Size),
        ("vibration", () => Icons.Vibration, Icons.Size), ("vibration off", () => Icons.VibrationOff, Icons.Size),
        ("sun", () => Icons.Sun, Icons.Size), ("moon", () => Icons.Moon, Icons.Size), ("star", () => Icons.Star, Icons.Size),
        ("star empty", () => Icons.StarEmpty, Icons.Size), ("close", () => Icons.Close, Icons.Size),
        ("settings", () => Icons.Settings, Icons.Size), ("app", () => Icons.AppIcon, Icons.LargeSize),
    ];

    private static IEnumerable<string> AllNames()
    {
        foreach (var f in Fixed) yield return f.Name;
        for (var i = 0; i < CatModels.Count; i++) yield return $"cat {i}";
    }

    public static TheoryData<string> Names() => new(AllNames());

    /// <summary>
    /// "cat 3" is cut after its four-character prefix and parsed to 3. Other names go to Fixed,
    /// where Single throws on an unknown or doubled name, so names there must be unique and must
    /// not begin with "cat ".
    /// </summary>
    private static (Sprite Sprite, int Size) Get(string name)
    {
        if (name.StartsWith("cat ", StringComparison.Ordinal))
            return (Icons.Cat(int.Parse(name[4..], System.Globalization.CultureInfo.InvariantCulture)), Icons.LargeSize);
        var f = Fixed.Single(x => x.Name == name);
        return (f.Get(), f.Size);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void An_icon_is_a_square_picture_of_its_size_with_smooth_edges_built_once(string name)
    {
        var (sprite, size) = Get(name);
        Assert.Equal((size, size), (sprite.Width, sprite.Height));
        var px = sprite.Pixels!;
        Assert.Equal(size * size * 4, px.Length);

        int solid = 0, soft = 0;
        // Starts at byte 3 and steps by 4, so only alpha is read: 255 counts as solid, 1 to 254 as
        // soft, and 0 as neither.
        for (var i = 3; i < px.Length; i += 4)
        {
            if (px[i] == 255) solid++;
            else if (px[i] > 0) soft++;
        }
        var cover = solid / (float)(size * size);
        if (name == "app")
        {
            Assert.Equal(size * size, solid); // an app icon is opaque to its corners
        }
        else
        {
            Assert.InRange(cover, 0.08f, 0.85f);  // a shape on a clear ground, not a blank or a filled square
            // The bound grows with the side, as the length of an outline does: a picture 64 pixels
            // wide would need at least 65 soft pixels.
            Assert.True(soft > size, $"Only {soft} edge pixels are partly covered: the edges are jagged.");
        }

        Assert.Same(sprite, Get(name).Sprite);
    }

    [Fact]
    public void No_two_icons_are_the_same_picture()
    {
        // Maps the hash of a picture to the icon that had it first, so one pass compares each icon
        // with all before it and the message can name both.
        var seen = new Dictionary<string, string>();
        foreach (var name in AllNames())
        {
            var hash = Convert.ToHexString(SHA256.HashData(Get(name).Sprite.Pixels!));
            Assert.False(seen.TryGetValue(hash, out var other), $"The {name} icon is the same picture as the {other} icon.");
            seen[hash] = name;
        }
    }

    [Fact]
    public void A_cat_face_is_drawn_mostly_in_that_cats_fur()
    {
        for (var i = 0; i < CatModels.Count; i++)
        {
            // The head is shaded from a lighter fur at the top to the fur itself at the chin.
            var fur = CatCoats.Get(i).Fur;
            // Moves each channel 12% of the way to white: 0.5 becomes 0.56.
            var light = Color4.Lerp(fur, Color4.White, 0.12f);
            var px = Icons.Cat(i).Pixels!;
            var furry = 0;
            for (var p = 0; p < px.Length; p += 4)
            {
                // Leaves out clear and partly covered pixels, so that only the solid inside of the
                // drawing is matched.
                if (px[p + 3] < 250) continue;
                var c = new Color4(px[p] / 255f, px[p + 1] / 255f, px[p + 2] / 255f);
                if (NearSegment(c, fur, light, 0.05f)) furry++;
            }
            // The share is taken of the whole picture, clear ground included, not of the face
            // alone.
            var share = furry / (float)(Icons.LargeSize * Icons.LargeSize);
            Assert.True(share > 0.08f, $"Only {share:P0} of cat {i}'s face is in its fur colour.");
        }
    }

    /// <summary>
    /// Samples the line from a to b in steps of 0.05 and keeps the smallest distance, where
    /// distance is the largest difference in one channel. From fur to light a channel changes by at
    /// most 0.12, so neighbouring samples lie within 0.006, far finer than the tolerance of 0.05.
    /// </summary>
    private static bool NearSegment(Color4 c, Color4 a, Color4 b, float tolerance)
    {
        var best = float.MaxValue;
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            var m = Color4.Lerp(a, b, t);
            best = MathF.Min(best, MathF.Max(MathF.Abs(c.R - m.R), MathF.Max(MathF.Abs(c.G - m.G), MathF.Abs(c.B - m.B))));
        }
        return best < tolerance;
    }

    [Fact]
    public void A_cat_number_outside_the_collection_has_no_icon()
    {
        // Valid numbers run from 0 to Count - 1, so Count is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => Icons.Cat(CatModels.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => Icons.Cat(-1));
    }

    [Fact]
    public void A_canvas_painted_on_the_buffers_of_an_earlier_picture_makes_the_same_pixels_as_a_fresh_one()
    {
        static void Square(IconCanvas c) => c.Fill(IconShape.Box(0.05f, 0.05f, 0.95f, 0.95f), new Color4(0.2f, 0.3f, 0.9f, 1f));
        static void Dot(IconCanvas c) => c.Fill(IconShape.Circle(0.5f, 0.5f, 0.2f), new Color4(1f, 0.5f, 0f, 0.6f));
        var floats = new float[32 * 32 * 4];
        var bytes = new byte[32 * 32 * 4];
        var first = new IconCanvas(32, floats);
        Square(first);
        first.ToRgba(bytes);

        // The dot leaves most of the picture clear, where the square's pixels would show through.
        var reused = new IconCanvas(32, floats);
        // The float buffer still holds the square, and nothing here wipes it, so the canvas must
        // start clear by itself.
        Dot(reused);
        var fresh = new IconCanvas(32);
        Dot(fresh);
        // The byte buffer is used too, so ToRgba has to write the clear pixels as well as the
        // painted ones.
        Assert.Equal(fresh.ToRgba(), reused.ToRgba(bytes));
        // A picture of 32 by 32 needs 4096 bytes; 16 must be refused.
        Assert.Throws<ArgumentException>(() => fresh.ToRgba(new byte[16]));
    }
}
