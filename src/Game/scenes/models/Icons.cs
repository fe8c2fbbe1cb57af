
/*
 * Paints layered vector shapes into RGBA sprites and keeps one lazily made sprite per icon. A
 * property or Cat reads a Lazy whose factory, Draw, records the icon's painter and returns a
 * sprite that knows how to get its pixels; those come from the art cache or from Paint, which runs
 * the painter on an IconCanvas. Preload walks the same Lazies on worker threads, so painters may
 * run side by side and keep their state in the pen they are given and in locals. Painters work
 * back to front in a 0-to-1 box with y pointing down, so the order of fills decides what covers
 * what.
 */
namespace Purrline.Game.Scenes.Models;

/// <summary>
/// The game's icons, drawn by code as RGBA sprites with smooth edges, each built once per process on first use.
/// Pick-ups and collectables (coin, heart, key, lock, stars, cats) are in colour; the button glyphs (play, next, close,
/// settings, sound, vibration, swipe) are white with a dark outline, so a tinted image colours them.
/// Cat faces and the app icon are 256 pixels square, the rest 128; all but the app icon have a clear background.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    public const int LargeSize = 256;

    /// <summary>
    /// In units of the 0-to-1 box, so it scales with the picture: about 4.5 pixels on a 128 icon
    /// and 9 on a 256 one. Painters that round a shape by growing it add the same growth to this
    /// width, which keeps the visible line at 0.035.
    /// </summary>
    internal const float OutlineWidth = 0.035f;
    internal static readonly Color4 Ink = Color4.FromHex(0x4A2E3F);
    private static readonly Color4 Paper = Color4.FromHex(0xFFFFFF);
    private static readonly Color4 Warn = Color4.FromHex(0xFF4D6D);
    private static readonly Color4 GoldLight = Color4.FromHex(0xFFE27A);
    private static readonly Color4 Gold = Color4.FromHex(0xFFC83A);
    private static readonly Color4 GoldDeep = Color4.FromHex(0xE8961E);
    /// <summary>
    /// White at 55% opacity, so the colour underneath still shows through a highlight. It has to be
    /// filled after the shape it lies on.
    /// </summary>
    private static readonly Color4 Shine = new(1f, 1f, 1f, 0.55f);

    // Each icon is drawn once: a thread that asks while another is drawing it waits for that one instead of drawing
    // it again (the preload and the main thread often meet on the first icons).
    private static readonly Lazy<Sprite>[] CatCache = MakeCats();
    /// <summary>
    /// The Lazy fields only store delegates while the class initialises. None may be read from a
    /// static initialiser, because Draw writes to Painters, which is declared further down and is
    /// still null at that point.
    /// </summary>
    private static readonly Lazy<Sprite> _coin = Icon("icon-coin", Size, DrawCoin);
    private static readonly Lazy<Sprite> _heart = Icon("icon-heart", Size, DrawHeart);
    private static readonly Lazy<Sprite> _key = Icon("icon-key", Size, DrawKey);
    private static readonly Lazy<Sprite> _lock = Icon("icon-lock", Size, DrawLock);
    private static readonly Lazy<Sprite> _play = Icon("icon-play", Size, DrawPlay);
    private static readonly Lazy<Sprite> _next = Icon("icon-next", Size, DrawNext);
    private static readonly Lazy<Sprite> _swipe = Icon("icon-swipe", Size, DrawSwipe);
    private static readonly Lazy<Sprite> _sound = Icon("icon-sound", Size, p => DrawSound(p, off: false));
    private static readonly Lazy<Sprite> _soundOff = Icon("icon-sound-off", Size, p => DrawSound(p, off: true));
    private static readonly Lazy<Sprite> _vibration = Icon("icon-vibration", Size, p => DrawVibration(p, off: false));
    private static readonly Lazy<Sprite> _vibrationOff = Icon("icon-vibration-off", Size, p => DrawVibration(p, off: true));
    private static readonly Lazy<Sprite> _sun = Icon("icon-sun", Size, DrawSun);
    private static readonly Lazy<Sprite> _moon = Icon("icon-moon", Size, DrawMoon);
    private static readonly Lazy<Sprite> _star = Icon("icon-star", Size, p => DrawStar(p, empty: false));
    private static readonly Lazy<Sprite> _starEmpty = Icon("icon-star-empty", Size, p => DrawStar(p, empty: true));
    private static readonly Lazy<Sprite> _close = Icon("icon-close", Size, DrawClose);
    private static readonly Lazy<Sprite> _settings = Icon("icon-settings", Size, DrawSettings);
    private static readonly Lazy<Sprite> _restart = Icon("icon-restart", Size, DrawRestart);
    private static readonly Lazy<Sprite> _map = Icon("icon-map", Size, DrawMap);
    private static readonly Lazy<Sprite> _pause = Icon("icon-pause", Size, DrawPause);
    private static readonly Lazy<Sprite> _appIcon = Icon("icon-app", LargeSize, DrawAppIcon);

    /// <summary>Cat number <paramref name="index"/>'s face in its own coat and accessories, 256 square.</summary>
    public static Sprite Cat(int index)
    {
        // Checked by the coats, which name the range.
        CatCoats.Get(index);
        // The array is sized by CatModels.Count while the check above is made by CatCoats, so the
        // two must cover the same range of indices.
        return CatCache[index].Value;
    }

    /// <summary>
    /// Builds the Lazies only; no coat is looked up and nothing is painted until a cat is asked
    /// for.
    /// </summary>
    private static Lazy<Sprite>[] MakeCats()
    {
        var cats = new Lazy<Sprite>[CatModels.Count];
        for (var i = 0; i < cats.Length; i++)
        {
            // A copy per turn of the loop, because the painter runs long after the loop has ended.
            // Capturing i itself would share one variable between the lambdas: with three cats,
            // each would ask for coat 3, one past the last.
            var index = i;
            cats[i] = Icon($"icon-cat{index}", LargeSize, pen => DrawCatFace(pen, CatCoats.Get(index)));
        }
        return cats;
    }

    /// <summary>
    /// The name is the key in Painters and in the art cache, so it must be unique among the icons.
    /// A Lazy built from a factory alone lets one thread run it while others wait, and if the
    /// factory throws, it keeps the exception and throws it again on later reads.
    /// </summary>
    private static Lazy<Sprite> Icon(string name, int size, Action<IconPen> draw) => new(() => Draw(name, size, draw));

    public static Sprite Coin => _coin.Value;
    public static Sprite Heart => _heart.Value;
    public static Sprite Key => _key.Value;
    public static Sprite Lock => _lock.Value;
    public static Sprite Play => _play.Value;
    public static Sprite Next => _next.Value;
    public static Sprite Swipe => _swipe.Value;
    public static Sprite Sound => _sound.Value;
    public static Sprite SoundOff => _soundOff.Value;
    public static Sprite Vibration => _vibration.Value;
    public static Sprite VibrationOff => _vibrationOff.Value;
    public static Sprite Sun => _sun.Value;
    public static Sprite Moon => _moon.Value;
    public static Sprite Star => _star.Value;
    public static Sprite StarEmpty => _starEmpty.Value;
    public static Sprite Close => _close.Value;
    public static Sprite Settings => _settings.Value;
    public static Sprite Restart => _restart.Value;
    public static Sprite Map => _map.Value;
    public static Sprite Pause => _pause.Value;

    /// <summary>The app's icon: a cat peeking out of the locomotive's cab window, on sky; 256 square and opaque.</summary>
    public static Sprite AppIcon => _appIcon.Value;

    /// <summary>
    /// Draws every icon now, so no screen stalls drawing one on first use (one core takes about half a second for the
    /// set). With an art cache the pictures go into it and not into memory: a screen reads an icon's file when it first
    /// shows it, and the renderer lets the pixels go once they are a texture. Safe to call from a background thread while
    /// the window opens: an icon asked for meanwhile is drawn by whoever gets there first.
    /// </summary>
    public static void Preload()
    {
        // The start scene's icons first (the splash shows the app icon), then the cat faces, the biggest.
        var all = new List<Lazy<Sprite>> { _appIcon, _settings, _close, _sound, _soundOff, _vibration, _vibrationOff, _sun, _moon,
            _star, _starEmpty, _play, _next, _swipe, _coin, _heart, _key, _lock, _restart, _map, _pause };
        // The list above is written by hand, so a new icon has to be added there to be preloaded;
        // otherwise it is drawn on first use. Cats join through the array and need no entry of
        // their own.
        all.AddRange(CatCache);
        // Read once, so the workers all see the same cache, or the same lack of one, for the whole
        // run.
        var cache = ArtCache.Current;
        // A few workers: the window opens on the other cores meanwhile, and every worker is a thread with its own stack.
        var workers = Math.Clamp(Environment.ProcessorCount - 1, 1, PreloadWorkers);
        // Each worker paints into buffers of its own, reused from icon to icon and dropped at the end: drawn one by one,
        // the set made about 30 MB of short-lived large arrays, whose collections held up the content loading beside it.
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = workers }, () => new Scratch(), (icon, loop, scratch) =>
        {
            // Must come before the Painters lookup below: reading the value runs Draw, which is
            // what puts the painter under this name.
            var sprite = icon.Value;
            // The painted bytes live in the scratch buffers, so Ensure has to be finished with
            // them when it returns; the worker's next icon of the same size overwrites them. Width
            // alone is passed to Paint because the icons are square.
            if (cache is null || !cache.Ensure(sprite.Name, sprite.Width, sprite.Height, () => Paint(sprite.Width, Painters[sprite.Name], scratch)))
                _ = sprite.Pixels;
            return scratch;
        }, _ => { });
    }

    /// <summary>One worker's canvas and pixel buffers by icon size.</summary>
    private sealed class Scratch
    {
        /// <summary>
        /// Holds at most one pair per icon size. At four channels a pixel, the 256 pair takes 1 MB
        /// of floats and 256 KB of bytes, the 128 pair a quarter of that. There is no lock, since
        /// one worker uses it at a time.
        /// </summary>
        private readonly Dictionary<int, (float[] Canvas, byte[] Pixels)> _bySize = new();

        public (float[] Canvas, byte[] Pixels) For(int size)
        {
            // Made on the first request for a size, then handed back as it is: the buffers are not
            // cleared here and still hold the previous picture.
            if (!_bySize.TryGetValue(size, out var buffers))
                _bySize[size] = buffers = (new float[size * size * 4], new byte[size * size * 4]);
            return buffers;
        }
    }

    private const int PreloadWorkers = 3;

    // Each icon's painter by name, for the preload's drawing into the cache.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<IconPen>> Painters = new();

    /// <summary>The icon's pixels; with <paramref name="scratch"/>, in its buffers (valid until its next picture).</summary>
    private static byte[] Paint(int size, Action<IconPen> draw, Scratch? scratch = null)
    {
        // Without scratch both buffers are passed on as null, and the result is then not tied to a
        // worker's buffers.
        var buffers = scratch?.For(size);
        var canvas = new IconCanvas(size, buffers?.Canvas);
        draw(new IconPen(canvas));
        return canvas.ToRgba(buffers?.Pixels);
    }

    /// <summary>An icon drawn when first read, or taken from the art cache when an earlier run of this build drew it.</summary>
    private static Sprite Draw(string name, int size, Action<IconPen> draw)
    {
        // Stored before the sprite is returned, so whoever holds the sprite can find its painter
        // by name. Setting through the indexer makes a repeat harmless.
        Painters[name] = draw;
        // The lambda looks up the cache when the pixels are wanted, not when the sprite is made,
        // so a cache set up in between is still used. No scratch is passed, so these pixels are
        // not in a buffer that a preload worker will paint over.
        return Sprite.Drawn(name, size, size,
            () => ArtCache.Current is { } cache ? cache.LoadOrDraw(name, size, size, () => Paint(size, draw)) : Paint(size, draw));
    }

    // ------------------------------------------------------------------ cat faces

    /// <summary>A cat's face in the pen's 0-to-1 box: head about 0.74 wide, ears to 0.1 from the top, collar at the bottom.</summary>
    internal static void DrawCatFace(IconPen pen, CatCoat coat)
    {
        // Spans x 0.13 to 0.87 and y 0.28 to 0.88. The ears reach down into it, so the union below
        // is one closed silhouette that serves both the outline and the clip for the markings.
        var head = pen.Ellipse(0.5f, 0.58f, 0.37f, 0.3f);
        var earL = pen.Polygon(0.15f, 0.46f, 0.2f, 0.1f, 0.45f, 0.31f);
        var earR = pen.Polygon(0.85f, 0.46f, 0.8f, 0.1f, 0.55f, 0.31f);
        var face = head.Or(earL).Or(earR);

        // Wings go first so that the head covers their inner ends. The accessory pass at the end
        // therefore skips them.
        if (coat.Wears(CatAccessory.Wings))
        {
            var wingL = pen.Ellipse(0.12f, 0.7f, 0.13f, 0.2f, 35f).Or(pen.Ellipse(0.05f, 0.6f, 0.07f, 0.14f, 25f));
            var wingR = pen.Ellipse(0.88f, 0.7f, 0.13f, 0.2f, -35f).Or(pen.Ellipse(0.95f, 0.6f, 0.07f, 0.14f, -25f));
            pen.Outlined(wingL.Or(wingR), coat.AccessoryColor, Color4.Lerp(coat.AccessoryColor, coat.AccessoryColor2, 0.6f));
        }

        // Silhouette, fur and the ears (rounded a touch by growing them).
        pen.Fill(face, Ink, OutlineWidth + 0.012f);
        pen.Fill(earL, coat.EarColor, 0.012f);
        pen.Fill(earR, coat.EarColor, 0.012f);
        pen.Fill(head, Parts.Shade(coat.Fur, -0.12f), coat.Fur);
        var inner = coat.EarInner;
        pen.Fill(pen.Polygon(0.215f, 0.38f, 0.235f, 0.18f, 0.385f, 0.3f), inner, 0.01f);
        pen.Fill(pen.Polygon(0.785f, 0.38f, 0.765f, 0.18f, 0.615f, 0.3f), inner, 0.01f);

        // Markings, clipped to the face so they never spill over the outline. The cat's own left is the viewer's right.
        var markings = pen.Clipped(face);
        if (coat.PatchAt(PatchSpot.HeadLeft) is { } left)
            markings.Fill(pen.Ellipse(0.72f, 0.4f, 0.23f, 0.2f, -20f).Or(earR), left);
        if (coat.PatchAt(PatchSpot.HeadRight) is { } right)
            markings.Fill(pen.Ellipse(0.28f, 0.4f, 0.23f, 0.2f, 20f).Or(earL), right);
        if (coat.PatchAt(PatchSpot.Crown) is { } crown)
            markings.Fill(pen.Ellipse(0.5f, 0.28f, 0.16f, 0.1f), crown);
        // Two fills make a soft edge: a wider one at 55% opacity, then a smaller opaque one on
        // top. Swapping them would lay the half-clear one over the solid centre.
        if (coat.Mask is { } mask)
        {
            markings.Fill(pen.Ellipse(0.5f, 0.64f, 0.27f, 0.21f), mask.WithAlpha(0.55f));
            markings.Fill(pen.Ellipse(0.5f, 0.67f, 0.2f, 0.16f), mask);
        }
        // Three strokes on the brow and two on each cheek. The sides mirror about x = 0.5, so 0.42
        // pairs with 0.58 and 0.12 with 0.88; move both together.
        if (coat.Stripes is { } stripes)
        {
            markings.Fill(pen.Line(0.5f, 0.3f, 0.5f, 0.4f, 0.04f), stripes);
            markings.Fill(pen.Line(0.42f, 0.31f, 0.44f, 0.39f, 0.035f), stripes);
            markings.Fill(pen.Line(0.58f, 0.31f, 0.56f, 0.39f, 0.035f), stripes);
            markings.Fill(pen.Line(0.12f, 0.56f, 0.22f, 0.58f, 0.035f).Or(pen.Line(0.14f, 0.65f, 0.23f, 0.65f, 0.035f)), stripes);
            markings.Fill(pen.Line(0.88f, 0.56f, 0.78f, 0.58f, 0.035f).Or(pen.Line(0.86f, 0.65f, 0.77f, 0.65f, 0.035f)), stripes);
        }
        // The muzzle is painted after the mask and in the same place, so it is left out for masked
        // coats, where it would cover the mask. It is also left out when it would have the colour
        // of the fur.
        if (coat.BellyColor != coat.Fur && coat.Mask is null)
            markings.Fill(pen.Ellipse(0.44f, 0.71f, 0.1f, 0.08f).Or(pen.Ellipse(0.56f, 0.71f, 0.1f, 0.08f)).Or(pen.Ellipse(0.5f, 0.79f, 0.12f, 0.08f)), coat.BellyColor);
        // The cloth is drawn here rather than with the other accessories because it needs the clip
        // to the face. It comes after patches and stripes to cover them; the knot and dots follow
        // in DrawFaceAccessory.
        if (coat.Wears(CatAccessory.Bandana))
            markings.Fill(pen.Ellipse(0.5f, 0.18f, 0.42f, 0.2f).Or(pen.Polygon(0.1f, 0.38f, 0.9f, 0.38f, 0.5f, 0.2f)), coat.AccessoryColor);

        // Cheeks, eyes, nose, mouth and whiskers.
        pen.Fill(pen.Ellipse(0.23f, 0.67f, 0.06f, 0.035f), Warn.WithAlpha(0.35f));
        pen.Fill(pen.Ellipse(0.77f, 0.67f, 0.06f, 0.035f), Warn.WithAlpha(0.35f));
        // The patch belongs to the eye at x = 0.35, on the viewer's left. That eye is left out
        // altogether: with its rim it reaches 0.1 above and below its centre, while the patch
        // shape reaches only 0.08 and would not hide it.
        var patched = coat.Wears(CatAccessory.EyePatch);
        DrawEye(pen, 0.35f, coat.Eyes, covered: patched);
        DrawEye(pen, 0.65f, coat.Eyes, covered: false);
        var nose = pen.Polygon(0.455f, 0.625f, 0.545f, 0.625f, 0.5f, 0.672f);
        pen.Fill(nose, coat.Nose, 0.012f);
        // Picks a line colour that stands out from what is behind it, judged by the sum of the
        // fur's three channels. A mask forces the light colour, because the mouth lies on the mask
        // and not on the fur.
        var mouthInk = coat.Mask is null && coat.Fur.R + coat.Fur.G + coat.Fur.B > 0.6f ? Ink : Parts.Shade(Paper, 0.25f);
        pen.Fill(pen.Line(0.5f, 0.672f, 0.5f, 0.7f, 0.016f), mouthInk);
        pen.Fill(pen.Arc(0.467f, 0.69f, 0.034f, 0.016f, 10f, 170f).Or(pen.Arc(0.533f, 0.69f, 0.034f, 0.016f, 10f, 170f)), mouthInk);
        // The limit is higher than the mouth's, and the mask plays no part, as whiskers start
        // beside it and run out past the head. Fur with a sum of 0.75 and no mask thus gets a dark
        // mouth and light whiskers.
        var whisker = coat.Fur.R + coat.Fur.G + coat.Fur.B > 0.9f ? Ink : Parts.Shade(Paper, 0.1f);
        // Each entry is the height at the cheek, then the x and y of the tip on the left. The
        // right side uses 1 - x1, so 0.03 becomes 0.97.
        foreach (var (y0, x1, y1) in (ReadOnlySpan<(float, float, float)>)[(0.64f, 0.03f, 0.6f), (0.67f, 0.02f, 0.68f), (0.7f, 0.05f, 0.76f)])
        {
            pen.Fill(pen.Line(0.3f, y0, x1, y1, 0.012f), whisker);
            pen.Fill(pen.Line(0.7f, y0, 1f - x1, y1, 0.012f), whisker);
        }

        // Last, so hats, glasses and collars lie over the finished face. They use the unclipped
        // pen and may reach beyond the head.
        foreach (var accessory in coat.Accessories) DrawFaceAccessory(pen, coat, accessory);
    }

    /// <summary>
    /// Paints from the outside in: dark rim, iris, pupil, two highlights. The highlights are offset
    /// the same way in both eyes rather than mirrored, so both look lit from one side.
    /// </summary>
    private static void DrawEye(IconPen pen, float x, Color4 iris, bool covered)
    {
        if (covered) return;
        var eye = pen.Ellipse(x, 0.53f, 0.072f, 0.088f);
        pen.Fill(eye, Ink, 0.012f);
        pen.Fill(eye, Parts.Shade(iris, -0.25f), iris);
        pen.Fill(pen.Ellipse(x + 0.004f, 0.54f, 0.042f, 0.07f), Ink);
        pen.Fill(pen.Circle(x + 0.022f, 0.5f, 0.022f), Paper);
        pen.Fill(pen.Circle(x - 0.02f, 0.575f, 0.01f), Paper);
    }

    /// <summary>
    /// Draws one accessory over the finished face, at fixed places in the same box as DrawCatFace.
    /// An accessory needs a case here even if it draws nothing, since the default throws; the
    /// exception surfaces when the icon's pixels are painted, not when the sprite is made.
    /// </summary>
    private static void DrawFaceAccessory(IconPen pen, CatCoat coat, CatAccessory accessory)
    {
        var main = coat.AccessoryColor;
        var second = coat.AccessoryColor2;
        switch (accessory)
        {
            case CatAccessory.CollarBell:
                pen.Outlined(pen.Box(0.28f, 0.84f, 0.72f, 0.91f, 0.035f), main);
                pen.Outlined(pen.Circle(0.5f, 0.915f, 0.055f), GoldLight, second);
                pen.Fill(pen.Line(0.47f, 0.935f, 0.53f, 0.935f, 0.014f), Ink);
                break;
            case CatAccessory.Scarf:
                pen.Outlined(pen.Box(0.2f, 0.82f, 0.8f, 0.93f, 0.05f).Or(pen.Polygon(0.62f, 0.86f, 0.76f, 0.86f, 0.8f, 1f, 0.66f, 0.98f)), main, second);
                pen.Fill(pen.Line(0.3f, 0.875f, 0.6f, 0.875f, 0.014f), second);
                break;
            case CatAccessory.BowTie:
            {
                var tie = pen.Polygon(0.5f, 0.9f, 0.34f, 0.83f, 0.34f, 0.97f).Or(pen.Polygon(0.5f, 0.9f, 0.66f, 0.83f, 0.66f, 0.97f));
                pen.Outlined(tie, main);
                pen.Outlined(pen.Circle(0.5f, 0.9f, 0.04f), Parts.Shade(main, 0.25f));
                break;
            }
            case CatAccessory.Cape:
                pen.Outlined(pen.Polygon(0.18f, 0.86f, 0.82f, 0.86f, 0.9f, 1f, 0.1f, 1f), second);
                pen.Outlined(pen.Circle(0.5f, 0.88f, 0.045f), main);
                break;
            case CatAccessory.Backpack:
                pen.Outlined(pen.Line(0.28f, 0.84f, 0.22f, 1f, 0.06f).Or(pen.Line(0.72f, 0.84f, 0.78f, 1f, 0.06f)), second);
                break;
            case CatAccessory.Bow:
            {
                var bow = pen.Polygon(0.74f, 0.2f, 0.6f, 0.1f, 0.62f, 0.3f).Or(pen.Polygon(0.74f, 0.2f, 0.88f, 0.1f, 0.86f, 0.3f));
                pen.Outlined(bow, main);
                pen.Outlined(pen.Circle(0.74f, 0.2f, 0.045f), second);
                break;
            }
            case CatAccessory.Flower:
            {
                // The petal straight above the flower's centre (0.26, 0.21), at distance 0.07. The
                // loop adds the other four at steps of 72 degrees: i = 1 is at -18 degrees, so its
                // centre is about (0.327, 0.188). Joined into one shape, the petals get one
                // outline round them all.
                var petals = pen.Circle(0.26f, 0.14f, 0.055f);
                for (var i = 1; i < 5; i++)
                {
                    var a = -MathF.PI / 2f + i * MathF.Tau / 5f;
                    petals = petals.Or(pen.Circle(0.26f + MathF.Cos(a) * 0.07f, 0.21f + MathF.Sin(a) * 0.07f, 0.055f));
                }
                pen.Outlined(petals, Parts.Shade(main, -0.3f), main);
                pen.Outlined(pen.Circle(0.26f, 0.21f, 0.04f), second, 0.02f);
                break;
            }
            case CatAccessory.Glasses:
            {
                // The rims are full discs of radius 0.11, and the lenses of 0.085 painted over
                // them leave a frame 0.025 wide. The lenses must therefore come second.
                var rims = pen.Circle(0.35f, 0.53f, 0.11f).Or(pen.Circle(0.65f, 0.53f, 0.11f)).Or(pen.Line(0.44f, 0.5f, 0.56f, 0.5f, 0.03f));
                pen.Outlined(rims, main, 0.02f);
                var lenses = pen.Circle(0.35f, 0.53f, 0.085f).Or(pen.Circle(0.65f, 0.53f, 0.085f));
                pen.Fill(lenses, Color4.FromHex(0x3A3450), Color4.FromHex(0x1E1A2A));
                pen.Fill(pen.Line(0.3f, 0.5f, 0.34f, 0.46f, 0.02f).Or(pen.Line(0.6f, 0.5f, 0.64f, 0.46f, 0.02f)), Shine);
                break;
            }
            case CatAccessory.Headphones:
                // Angles run clockwise from the right, as y points down, so 270 is the top and
                // this band arches over the head. The ear cups come after it and cover its ends.
                pen.Outlined(pen.Arc(0.5f, 0.58f, 0.42f, 0.06f, 195f, 345f), second);
                pen.Outlined(pen.Box(0.04f, 0.5f, 0.16f, 0.72f, 0.05f).Or(pen.Box(0.84f, 0.5f, 0.96f, 0.72f, 0.05f)), main);
                break;
            case CatAccessory.TopHat:
                pen.Outlined(pen.Box(0.3f, 0.2f, 0.7f, 0.26f, 0.02f).Or(pen.Box(0.37f, 0.02f, 0.63f, 0.23f, 0.02f)), second);
                pen.Fill(pen.Box(0.37f, 0.15f, 0.63f, 0.2f), main);
                break;
            case CatAccessory.Crown:
            {
                var crown = pen.Polygon(0.3f, 0.3f, 0.28f, 0.1f, 0.39f, 0.19f, 0.5f, 0.05f, 0.61f, 0.19f, 0.72f, 0.1f, 0.7f, 0.3f);
                pen.Outlined(crown, GoldLight, main);
                pen.Outlined(pen.Circle(0.5f, 0.24f, 0.035f), second, 0.018f);
                break;
            }
            case CatAccessory.SunHat:
                pen.Outlined(pen.Ellipse(0.5f, 0.3f, 0.47f, 0.09f).Or(pen.Ellipse(0.5f, 0.22f, 0.2f, 0.14f)), Parts.Shade(main, -0.2f), main);
                // The band is a plain box cut by the crown's ellipse, so its ends follow the curve
                // of the hat. The ellipse must stay the same as the one above.
                pen.Fill(pen.Box(0.3f, 0.22f, 0.7f, 0.28f, 0.02f).And(pen.Ellipse(0.5f, 0.22f, 0.2f, 0.14f)), second);
                break;
            case CatAccessory.PartyHat:
            {
                var cone = pen.Polygon(0.36f, 0.3f, 0.6f, 0.28f, 0.44f, 0.0f);
                pen.Outlined(cone, main);
                pen.Fill(pen.Line(0.42f, 0.2f, 0.54f, 0.19f, 0.03f).Or(pen.Line(0.39f, 0.27f, 0.58f, 0.26f, 0.03f)), second, 0f);
                pen.Outlined(pen.Circle(0.44f, 0.03f, 0.04f), second, 0.02f);
                break;
            }
            case CatAccessory.ChefHat:
            {
                var puff = pen.Circle(0.38f, 0.12f, 0.1f).Or(pen.Circle(0.5f, 0.08f, 0.11f)).Or(pen.Circle(0.62f, 0.12f, 0.1f)).Or(pen.Box(0.34f, 0.12f, 0.66f, 0.3f, 0.02f));
                pen.Outlined(puff, main, Parts.Shade(main, 0.08f));
                pen.Fill(pen.Line(0.36f, 0.25f, 0.64f, 0.25f, 0.012f), Parts.Shade(main, 0.2f));
                break;
            }
            case CatAccessory.Beret:
                pen.Outlined(pen.Ellipse(0.46f, 0.23f, 0.3f, 0.11f, -12f), Parts.Shade(main, -0.15f), main);
                pen.Outlined(pen.Line(0.44f, 0.12f, 0.46f, 0.08f, 0.035f), second, 0.02f);
                break;
            case CatAccessory.WizardHat:
                pen.Outlined(pen.Ellipse(0.5f, 0.29f, 0.3f, 0.06f).Or(pen.Polygon(0.33f, 0.29f, 0.67f, 0.29f, 0.58f, 0.0f)), Parts.Shade(main, -0.15f), main);
                pen.Fill(pen.Star(0.5f, 0.19f, 0.05f, 0.022f), second);
                break;
            case CatAccessory.Cap:
                // The calls apply from left to right: the box first cuts the ellipse to its upper
                // half, and only then is the brim joined. With the brim added before the cut, its
                // part below y = 0.31 would be lost.
                pen.Outlined(pen.Ellipse(0.5f, 0.31f, 0.3f, 0.19f).And(pen.Box(0f, 0f, 1f, 0.31f)).Or(pen.Ellipse(0.6f, 0.31f, 0.26f, 0.045f)), main);
                pen.Outlined(pen.Circle(0.5f, 0.125f, 0.025f), second, 0.015f);
                break;
            case CatAccessory.Bandana:
                pen.Outlined(pen.Polygon(0.83f, 0.3f, 0.97f, 0.22f, 0.95f, 0.36f).Or(pen.Polygon(0.83f, 0.3f, 0.98f, 0.38f, 0.88f, 0.44f)), main);
                pen.Fill(pen.Circle(0.38f, 0.2f, 0.02f).Or(pen.Circle(0.6f, 0.17f, 0.02f)).Or(pen.Circle(0.5f, 0.28f, 0.02f)), Paper);
                break;
            case CatAccessory.EyePatch:
                // Cut by the same ellipse as the head, so the strap stops at the edge of the fur
                // instead of sticking out into the clear background.
                pen.Fill(pen.Line(0.14f, 0.36f, 0.86f, 0.64f, 0.022f).And(pen.Ellipse(0.5f, 0.58f, 0.37f, 0.3f)), second);
                pen.Outlined(pen.Ellipse(0.35f, 0.53f, 0.09f, 0.08f), second, 0.015f);
                break;
            case CatAccessory.Wings:
                // Needs a case of its own, as the default would throw.
                break; // drawn behind the head
            default:
                throw new ArgumentOutOfRangeException(nameof(accessory), accessory, "No face drawing for this accessory.");
        }
    }

    // ------------------------------------------------------------------ pick-ups and collectables

    private static void DrawCoin(IconPen pen)
    {
        var disc = pen.Circle(0.5f, 0.5f, 0.42f);
        pen.Outlined(disc, GoldLight, GoldDeep);
        // A ring in effect: the missing tenth of a degree at this radius is about 0.07 pixels on a
        // 128 icon.
        pen.Fill(pen.Arc(0.5f, 0.5f, 0.31f, 0.035f, 0f, 359.9f), GoldDeep);
        // The star is filled twice, first grown by 0.015 in the darker gold to make a rim, then at
        // its own size on top.
        pen.Fill(pen.Star(0.5f, 0.52f, 0.2f, 0.09f), Gold, 0.015f);
        pen.Fill(pen.Star(0.5f, 0.52f, 0.2f, 0.09f), GoldLight, Gold);
        pen.Fill(pen.Ellipse(0.34f, 0.28f, 0.09f, 0.04f, -40f), Shine);
    }

    private static void DrawHeart(IconPen pen)
    {
        // The classic parametric heart, sampled into a polygon.
        var pts = new float[96 * 2];
        // Stops at 95, so the starting point is not repeated; the polygon closes itself.
        for (var i = 0; i < 96; i++)
        {
            var t = i * MathF.Tau / 96f;
            var s = MathF.Sin(t);
            var hx = 16f * s * s * s;
            var hy = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            // The curve spans -16 to 16 across, so dividing by 40 gives x from 0.1 to 0.9. Its y
            // points up, hence the minus below: the notch (t = 0, hy = 5) lands at 0.345 and the
            // tip (t half a turn, hy = -17) at 0.895.
            pts[2 * i] = 0.5f + hx / 40f;
            pts[2 * i + 1] = 0.47f - hy / 40f;
        }
        var heart = pen.Polygon(pts);
        pen.Outlined(heart, Color4.FromHex(0xFF6F8A), Color4.FromHex(0xE0244A));
        pen.Fill(pen.Ellipse(0.32f, 0.33f, 0.08f, 0.045f, -40f), Shine);
    }

    private static void DrawKey(IconPen pen)
    {
        var bow = pen.Circle(0.32f, 0.32f, 0.19f);
        var shaft = pen.Line(0.42f, 0.42f, 0.8f, 0.8f, 0.1f);
        var teeth = pen.Line(0.64f, 0.64f, 0.54f, 0.74f, 0.09f).Or(pen.Line(0.76f, 0.76f, 0.66f, 0.86f, 0.09f));
        // The hole is cut last, out of the finished union; a part joined afterwards could fill it
        // in again.
        var key = bow.Or(shaft).Or(teeth).Minus(pen.Circle(0.3f, 0.3f, 0.075f));
        pen.Outlined(key, GoldLight, GoldDeep);
        pen.Fill(pen.Ellipse(0.25f, 0.2f, 0.06f, 0.03f, -40f), Shine);
    }

    private static void DrawLock(IconPen pen)
    {
        var shackle = pen.Arc(0.5f, 0.42f, 0.18f, 0.085f, 180f, 360f)
            .Or(pen.Line(0.32f, 0.42f, 0.32f, 0.55f, 0.085f)).Or(pen.Line(0.68f, 0.42f, 0.68f, 0.55f, 0.085f));
        // Drawn before the body, which starts at 0.47 and covers the shackle's legs, ending at
        // 0.55. In the other order the legs would lie in front of the lock.
        pen.Outlined(shackle, Color4.FromHex(0xDDE2EA), Color4.FromHex(0x9CA6B8));
        pen.Outlined(pen.Box(0.2f, 0.47f, 0.8f, 0.9f, 0.08f), GoldLight, GoldDeep);
        pen.Fill(pen.Circle(0.5f, 0.63f, 0.06f).Or(pen.Polygon(0.47f, 0.64f, 0.53f, 0.64f, 0.55f, 0.78f, 0.45f, 0.78f)), Ink);
        pen.Fill(pen.Box(0.27f, 0.52f, 0.45f, 0.56f, 0.02f), Shine);
    }

    /// <summary>
    /// Both states use the same shape and the same growth, so a full star can replace an empty one
    /// without a change of size. The line is 0.055 less the fill's own 0.02, which is 0.035.
    /// </summary>
    private static void DrawStar(IconPen pen, bool empty)
    {
        var star = pen.Star(0.5f, 0.54f, 0.44f, 0.2f);
        if (empty)
        {
            pen.Fill(star, Ink, OutlineWidth + 0.02f);
            pen.Fill(star, Color4.FromHex(0xC9CCD8), Color4.FromHex(0xA2A7B8), 0.02f);
            return;
        }
        pen.Fill(star, Ink, OutlineWidth + 0.02f);
        pen.Fill(star, GoldLight, GoldDeep, 0.02f);
        pen.Fill(pen.Ellipse(0.4f, 0.38f, 0.06f, 0.03f, -35f), Shine);
    }

    // ------------------------------------------------------------------ button glyphs

    private static void DrawPlay(IconPen pen)
    {
        // The fill is grown by 0.045 to round the corners, and the dark one beneath by that much
        // more than the line width. Change both together, or the outline changes thickness.
        var triangle = pen.Polygon(0.34f, 0.22f, 0.34f, 0.78f, 0.8f, 0.5f);
        pen.Fill(triangle, Ink, OutlineWidth + 0.045f);
        pen.Fill(triangle, Paper, 0.045f);
    }

    private static void DrawNext(IconPen pen)
    {
        var arrow = pen.Box(0.16f, 0.41f, 0.56f, 0.59f).Or(pen.Polygon(0.5f, 0.2f, 0.84f, 0.5f, 0.5f, 0.8f));
        pen.Fill(arrow, Ink, OutlineWidth + 0.03f);
        pen.Fill(arrow, Paper, 0.03f);
    }

    private static void DrawRestart(IconPen pen)
    {
        // Round from the upper right the long way, clockwise, ending in an arrow head short of where it began.
        const float cx = 0.5f, cy = 0.53f, r = 0.27f, end = 300f;
        // With the angle at 300 degrees, the arc ends at about (0.635, 0.296). The next two pairs
        // are the direction of travel there and the direction away from the centre; the first
        // points right and down, which is clockwise on screen.
        var a = end * MathF.PI / 180f;
        var (ex, ey) = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        var (tx, ty) = (-MathF.Sin(a), MathF.Cos(a));
        var (nx, ny) = (MathF.Cos(a), MathF.Sin(a));
        // The tip lies 0.16 ahead along the travel and the base 0.15 to either side, wider than
        // the arc's half width of 0.06. It is built from the end point, so changing the end angle
        // moves the head along with the arc.
        var head = pen.Polygon(ex + 0.16f * tx, ey + 0.16f * ty, ex + 0.15f * nx, ey + 0.15f * ny, ex - 0.15f * nx, ey - 0.15f * ny);
        var arrow = pen.Arc(cx, cy, r, 0.12f, 15f, end).Or(head);
        pen.Outlined(arrow, Paper);
    }

    private static void DrawMap(IconPen pen)
    {
        // A map folded in three, with a dotted way across it to a pin.
        var sheet = pen.Polygon(0.12f, 0.26f, 0.37f, 0.17f, 0.63f, 0.26f, 0.88f, 0.17f, 0.88f, 0.76f, 0.63f, 0.85f, 0.37f, 0.76f, 0.12f, 0.85f);
        pen.Outlined(sheet, Paper);
        pen.Fill(pen.Line(0.37f, 0.19f, 0.37f, 0.76f, 0.02f).Or(pen.Line(0.63f, 0.26f, 0.63f, 0.83f, 0.02f)), Ink.WithAlpha(0.35f));
        pen.Fill(pen.Circle(0.24f, 0.7f, 0.03f).Or(pen.Circle(0.36f, 0.62f, 0.03f)).Or(pen.Circle(0.48f, 0.56f, 0.03f)), Warn);
        // Comes after the folds because it lies across the one at 0.63 and must hide it.
        var pin = pen.Circle(0.66f, 0.42f, 0.1f).Or(pen.Polygon(0.57f, 0.46f, 0.75f, 0.46f, 0.66f, 0.62f));
        pen.Outlined(pin, Warn, 0.03f);
        pen.Fill(pen.Circle(0.66f, 0.42f, 0.04f), Paper);
    }

    private static void DrawClose(IconPen pen)
    {
        var cross = pen.Line(0.26f, 0.26f, 0.74f, 0.74f, 0.15f).Or(pen.Line(0.74f, 0.26f, 0.26f, 0.74f, 0.15f));
        pen.Outlined(cross, Paper);
    }

    private static void DrawPause(IconPen pen)
    {
        var bars = pen.Box(0.27f, 0.22f, 0.43f, 0.78f, 0.05f).Or(pen.Box(0.57f, 0.22f, 0.73f, 0.78f, 0.05f));
        pen.Outlined(bars, Paper);
    }

    private static void DrawSettings(IconPen pen)
    {
        // Eight square teeth round a ring: each tooth spans a quarter of its sector at the rim.
        const int teeth = 8;
        // Four corners a tooth, two numbers a corner, 64 in all. Corner k of tooth i starts at (i
        // * 4 + k) * 2, so tooth 1, corner 2 fills places 12 and 13.
        var pts = new float[teeth * 4 * 2];
        for (var i = 0; i < teeth; i++)
        {
            var centre = i * MathF.Tau / teeth;
            ReadOnlySpan<(float Angle, float Radius)> corners =
            [
                (centre - 0.3f, 0.33f), (centre - 0.17f, 0.44f), (centre + 0.17f, 0.44f), (centre + 0.3f, 0.33f),
            ];
            for (var k = 0; k < 4; k++)
            {
                pts[(i * 4 + k) * 2] = 0.5f + MathF.Cos(corners[k].Angle) * corners[k].Radius;
                pts[(i * 4 + k) * 2 + 1] = 0.5f + MathF.Sin(corners[k].Angle) * corners[k].Radius;
            }
        }
        var gear = pen.Polygon(pts).Minus(pen.Circle(0.5f, 0.5f, 0.13f));
        pen.Fill(gear, Ink, OutlineWidth + 0.02f);
        pen.Fill(gear, Paper, 0.02f);
    }

    private static void DrawSound(IconPen pen, bool off)
    {
        var speaker = pen.Box(0.12f, 0.38f, 0.3f, 0.62f, 0.03f).Or(pen.Polygon(0.26f, 0.38f, 0.5f, 0.18f, 0.5f, 0.82f, 0.26f, 0.62f));
        pen.Fill(speaker, Ink, OutlineWidth + 0.02f);
        pen.Fill(speaker, Paper, 0.02f);
        // The speaker is the same in both states; when off, a cross takes the place of the two
        // waves.
        if (off)
        {
            pen.Outlined(pen.Line(0.62f, 0.36f, 0.86f, 0.64f, 0.09f).Or(pen.Line(0.86f, 0.36f, 0.62f, 0.64f, 0.09f)), Warn);
            return;
        }
        pen.Outlined(pen.Arc(0.5f, 0.5f, 0.15f, 0.07f, -45f, 45f).Or(pen.Arc(0.5f, 0.5f, 0.3f, 0.07f, -48f, 48f)), Paper);
    }

    private static void DrawVibration(IconPen pen, bool off)
    {
        var phone = pen.Box(0.33f, 0.16f, 0.67f, 0.84f, 0.07f);
        pen.Outlined(phone, Paper);
        pen.Fill(pen.Box(0.38f, 0.24f, 0.62f, 0.7f, 0.03f), Parts.Shade(Paper, 0.18f));
        pen.Fill(pen.Circle(0.5f, 0.77f, 0.025f), Parts.Shade(Paper, 0.3f));
        // One zigzag on each side of the phone, the right one mirrored about x = 0.5. Being one
        // shape, the eight strokes share a single outline without dark seams at the joints.
        var shake = pen.Line(0.22f, 0.3f, 0.14f, 0.4f, 0.05f).Or(pen.Line(0.14f, 0.4f, 0.22f, 0.5f, 0.05f)).Or(pen.Line(0.22f, 0.5f, 0.14f, 0.6f, 0.05f)).Or(pen.Line(0.14f, 0.6f, 0.22f, 0.7f, 0.05f))
            .Or(pen.Line(0.78f, 0.3f, 0.86f, 0.4f, 0.05f)).Or(pen.Line(0.86f, 0.4f, 0.78f, 0.5f, 0.05f)).Or(pen.Line(0.78f, 0.5f, 0.86f, 0.6f, 0.05f)).Or(pen.Line(0.86f, 0.6f, 0.78f, 0.7f, 0.05f));
        pen.Outlined(shake, off ? Parts.Shade(Paper, 0.3f) : Paper);
        // Drawn last, so the bar crosses over both the phone and the shake marks.
        if (off) pen.Outlined(pen.Line(0.18f, 0.86f, 0.82f, 0.14f, 0.09f), Warn);
    }

    private static void DrawSwipe(IconPen pen)
    {
        // A pointing hand with a motion arc over the fingertip and an arrowhead at each end.
        var arc = pen.Arc(0.5f, 0.62f, 0.42f, 0.04f, 215f, 325f);
        var heads = pen.Polygon(0.08f, 0.3f, 0.23f, 0.22f, 0.22f, 0.38f).Or(pen.Polygon(0.92f, 0.3f, 0.77f, 0.22f, 0.78f, 0.38f));
        pen.Outlined(arc.Or(heads), Paper);
        // Finger, palm, knuckles and thumb are joined before outlining, so the dark line runs
        // round the whole hand only. The short strokes below then bring back a hint of the gaps
        // between the fingers.
        var hand = pen.Line(0.5f, 0.3f, 0.5f, 0.6f, 0.13f)
            .Or(pen.Box(0.38f, 0.52f, 0.74f, 0.92f, 0.11f))
            .Or(pen.Line(0.62f, 0.56f, 0.62f, 0.64f, 0.11f))
            .Or(pen.Line(0.7f, 0.6f, 0.7f, 0.68f, 0.1f))
            .Or(pen.Line(0.4f, 0.72f, 0.3f, 0.6f, 0.1f));
        pen.Outlined(hand, Paper);
        pen.Fill(pen.Line(0.56f, 0.57f, 0.56f, 0.64f, 0.014f).Or(pen.Line(0.66f, 0.62f, 0.66f, 0.68f, 0.014f)), Parts.Shade(Paper, 0.3f));
    }

    // ------------------------------------------------------------------ theme

    private static void DrawSun(IconPen pen)
    {
        // The ray pointing straight up. The loop adds the other seven at steps of 45 degrees,
        // starting from the top: i = 2 points right, from x = 0.82 to 0.93.
        var rays = pen.Line(0.5f, 0.06f, 0.5f, 0.18f, 0.075f);
        for (var i = 1; i < 8; i++)
        {
            var a = i * MathF.PI / 4f - MathF.PI / 2f;
            rays = rays.Or(pen.Line(0.5f + MathF.Cos(a) * 0.32f, 0.5f + MathF.Sin(a) * 0.32f, 0.5f + MathF.Cos(a) * 0.43f, 0.5f + MathF.Sin(a) * 0.43f, 0.075f));
        }
        pen.Outlined(rays, Color4.FromHex(0xFFB830));
        pen.Outlined(pen.Circle(0.5f, 0.5f, 0.22f), Color4.FromHex(0xFFE066), Color4.FromHex(0xFFB02E));
        pen.Fill(pen.Ellipse(0.42f, 0.41f, 0.06f, 0.035f, -35f), Shine);
    }

    private static void DrawMoon(IconPen pen)
    {
        // A disc with a second one, up and to the right, cut out of it, which leaves a crescent.
        // The smaller star below sits inside the cut.
        var moon = pen.Circle(0.47f, 0.52f, 0.34f).Minus(pen.Circle(0.66f, 0.36f, 0.28f));
        pen.Outlined(moon, Color4.FromHex(0xFFF1B8), Color4.FromHex(0xF2CF6A));
        pen.Outlined(pen.Star(0.78f, 0.66f, 0.08f, 0.035f).Or(pen.Star(0.64f, 0.2f, 0.055f, 0.025f)), Color4.FromHex(0xFFF1B8), 0.02f);
        pen.Fill(pen.Circle(0.3f, 0.58f, 0.035f).Or(pen.Circle(0.4f, 0.72f, 0.025f)), Color4.FromHex(0xE8C25A));
    }

    // ------------------------------------------------------------------ app icon

    private static void DrawAppIcon(IconPen pen)
    {
        // Covers the whole square with solid colours, which is what makes this icon opaque. It has
        // to be the first fill.
        var whole = pen.Box(0f, 0f, 1f, 1f);
        pen.Fill(whole, Color4.FromHex(0x9ADCFF), Color4.FromHex(0x4FA3E8));
        var cloud = pen.Circle(0.14f, 0.17f, 0.07f).Or(pen.Circle(0.23f, 0.13f, 0.09f)).Or(pen.Circle(0.32f, 0.18f, 0.06f));
        pen.Fill(cloud, Color4.White.WithAlpha(0.85f));
        pen.Fill(pen.Circle(0.8f, 0.1f, 0.05f).Or(pen.Circle(0.88f, 0.12f, 0.06f)), Color4.White.WithAlpha(0.7f));

        // The cab: roof, red walls, brass-framed window, and wheels cut by the bottom edge.
        var red = Color4.FromHex(0xF0554A);
        var redDeep = Color4.FromHex(0xC7362E);
        var cab = pen.Box(0.1f, 0.28f, 0.9f, 0.92f, 0.05f);
        pen.Outlined(cab, red, redDeep, 0.025f);
        pen.Outlined(pen.Box(0.04f, 0.22f, 0.96f, 0.33f, 0.05f), Color4.FromHex(0x3B4A70), Color4.FromHex(0x2E3A59), 0.025f);
        var window = pen.Box(0.2f, 0.4f, 0.8f, 0.78f, 0.06f);
        // Three fills of the same box, each smaller than the last, leave a gold frame 0.023 wide
        // and a dark line of 0.012 round the glass.
        pen.Fill(window, Gold, 0.035f);
        pen.Fill(window, Ink, 0.012f);
        pen.Fill(window, Color4.FromHex(0x2C3A5E), Color4.FromHex(0x1C2440));
        pen.Fill(pen.Box(0.12f, 0.345f, 0.88f, 0.365f, 0.01f), Shine);

        // The cat rises from below the sill, clipped by the window, with its paws over the sill.
        var cat = new IconPen(pen.Canvas, 0.19f, 0.27f, 0.62f).Clipped(IconShape.Box(0.2f, 0.3f, 0.8f, 0.78f, 0.06f));
        DrawCatFace(cat, CatCoats.Get(0));
        // Painted after the cat, so it covers the cut edge of the face at 0.78. The paws follow to
        // lie on top of it, in the fur colour of cat 0, the same cat as in the window.
        pen.Outlined(pen.Box(0.16f, 0.75f, 0.84f, 0.81f, 0.02f), GoldLight, GoldDeep, 0.02f);
        var fur = CatCoats.Get(0).Fur;
        pen.Outlined(pen.Ellipse(0.37f, 0.76f, 0.075f, 0.045f).Or(pen.Ellipse(0.63f, 0.76f, 0.075f, 0.045f)), fur, 0.02f);
        pen.Fill(pen.Line(0.36f, 0.74f, 0.36f, 0.78f, 0.01f).Or(pen.Line(0.39f, 0.74f, 0.39f, 0.78f, 0.01f))
            .Or(pen.Line(0.61f, 0.74f, 0.61f, 0.78f, 0.01f)).Or(pen.Line(0.64f, 0.74f, 0.64f, 0.78f, 0.01f)), Parts.Shade(fur, 0.3f));
        // Centred at 0.94 with a radius of 0.1, they run to 1.04 and are cut off by the bottom of
        // the picture.
        var wheels = pen.Circle(0.27f, 0.94f, 0.1f).Or(pen.Circle(0.73f, 0.94f, 0.1f));
        pen.Outlined(wheels, Color4.FromHex(0x5A5468), Color4.FromHex(0x3A3440), 0.025f);
        pen.Fill(pen.Circle(0.27f, 0.94f, 0.035f).Or(pen.Circle(0.73f, 0.94f, 0.035f)), GoldLight, Gold);
    }
}
