using System.Collections.Concurrent;

namespace Purrline.Game.Ui;

/// <summary>The plain shapes the kit draws with (a gauge's ring, a badge's disc), as soft-edged pixels made once.</summary>
public static class Shapes
{
    private const int Size = 128;
    /// <summary>The hole of a gauge's ring, as a share of its radius.</summary>
    public const float RingHole = 0.72f;

    private static readonly Lazy<Sprite> RingSprite = new(() => MakeRing("ring", RingHole));
    private static readonly Lazy<Sprite> DiscSprite = new(() => MakeRing("disc", 0f));
    private static readonly ConcurrentDictionary<Color4, Sprite> Windows = new();

    /// <summary>A white ring, its hole <see cref="RingHole"/> of its radius.</summary>
    public static Sprite Ring => RingSprite.Value;

    /// <summary>A white disc.</summary>
    public static Sprite Disc => DiscSprite.Value;

    /// <summary>
    /// The opposite of <see cref="Ring"/> in a solid colour: <paramref name="color"/> everywhere but a clear ring, so
    /// whatever lies under it shows only through the ring.
    /// </summary>
    public static Sprite RingWindow(Color4 color) => Windows.GetOrAdd(color, static c => MakeWindow(c, RingHole));

    private static Sprite MakeRing(string name, float hole)
    {
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            var r = Radius(px, py);
            // One pixel of soft edge outside and, for a ring, inside.
            var a = Math.Clamp((1f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
            var i = (py * Size + px) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)(a * 255f + 0.5f);
        }
        return Sprite.FromPixels(name, Size, Size, pixels);
    }

    private static Sprite MakeWindow(Color4 color, float hole)
    {
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            var r = Radius(px, py);
            var band = Math.Clamp((0.98f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
            var i = (py * Size + px) * 4;
            pixels[i] = (byte)(color.R * 255f + 0.5f);
            pixels[i + 1] = (byte)(color.G * 255f + 0.5f);
            pixels[i + 2] = (byte)(color.B * 255f + 0.5f);
            pixels[i + 3] = (byte)((1f - band) * 255f + 0.5f);
        }
        return Sprite.FromPixels("ring-window", Size, Size, pixels);
    }

    private static float Radius(int px, int py)
    {
        var x = (px + 0.5f) / Size * 2f - 1f;
        var y = 1f - (py + 0.5f) / Size * 2f;
        return MathF.Sqrt(x * x + y * y);
    }
}
