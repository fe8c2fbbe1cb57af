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

    private static Sprite MakeRing(string name, float hole) =>
        Make(name, r =>
        {
            // One pixel of soft edge outside and, for a ring, inside.
            var a = Math.Clamp((1f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
            return Color4.White.WithAlpha(a);
        });

    private static Sprite MakeWindow(Color4 color, float hole) =>
        Make("ring-window", r =>
        {
            var band = Math.Clamp((0.98f - r) * Size * 0.5f + 0.5f, 0f, 1f) * Math.Clamp((r - hole) * Size * 0.5f + 0.5f, 0f, 1f);
            return color.WithAlpha(1f - band);
        });

    /// <summary>A square sprite whose every pixel is <paramref name="at"/> of its distance from the centre (1 at the edge's middle).</summary>
    private static Sprite Make(string name, Func<float, Color4> at)
    {
        var pixels = new byte[Size * Size * 4];
        for (var py = 0; py < Size; py++)
        for (var px = 0; px < Size; px++)
        {
            var c = at(Radius(px, py));
            var i = (py * Size + px) * 4;
            pixels[i] = (byte)(c.R * 255f + 0.5f);
            pixels[i + 1] = (byte)(c.G * 255f + 0.5f);
            pixels[i + 2] = (byte)(c.B * 255f + 0.5f);
            pixels[i + 3] = (byte)(c.A * 255f + 0.5f);
        }
        return Sprite.FromPixels(name, Size, Size, pixels);
    }

    private static float Radius(int px, int py)
    {
        var x = (px + 0.5f) / Size * 2f - 1f;
        var y = 1f - (py + 0.5f) / Size * 2f;
        return MathF.Sqrt(x * x + y * y);
    }
}
