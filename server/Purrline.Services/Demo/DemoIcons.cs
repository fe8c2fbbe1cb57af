using System.Numerics;

namespace Purrline.Services.Demo;

/// <summary>
/// The pictures of the demo feed's three made-up apps, drawn by code: a rounded tile in the app's colour with one
/// white or golden sign on it. The left fifth of each tile is plain colour, so a test can tell the apps apart on
/// screen by that colour alone.
/// </summary>
public static class DemoIcons
{
    public const int Size = 256;

    public sealed record DemoIcon(string FileName, string AppName, (byte R, byte G, byte B) Colour, Func<Vector2, float> Sign, (byte R, byte G, byte B) SignColour);

    public static readonly IReadOnlyList<DemoIcon> All =
    [
        new("yarn-yacht.png", "Yarn Yacht", (0x2B, 0xB3, 0xA6), YarnBall, (0xFF, 0xFF, 0xFF)),
        new("pawprint-garden.png", "Pawprint Garden", (0xF2, 0x71, 0x5A), Paw, (0xFF, 0xFF, 0xFF)),
        new("moonlit-mews.png", "Moonlit Mews", (0x56, 0x61, 0xD6), Crescent, (0xFF, 0xD5, 0x4F)),
    ];

    /// <summary>Writes every demo icon as a PNG into <paramref name="folder"/>.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var icon in All) File.WriteAllBytes(Path.Combine(folder, icon.FileName), PngWriter.Encode(Size, Size, Draw(icon)));
    }

    /// <summary>The icon's RGBA pixels, rows from the top.</summary>
    public static byte[] Draw(DemoIcon icon)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Unit square, y up, centre at the origin.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, 1f - (y + 0.5f) / Size * 2f);
                var tile = Coverage(RoundedBox(p, new Vector2(0.98f), 0.36f));
                var sign = Coverage(icon.Sign(p));
                var i = (y * Size + x) * 4;
                rgba[i] = Mix(icon.Colour.R, icon.SignColour.R, sign);
                rgba[i + 1] = Mix(icon.Colour.G, icon.SignColour.G, sign);
                rgba[i + 2] = Mix(icon.Colour.B, icon.SignColour.B, sign);
                rgba[i + 3] = (byte)MathF.Round(tile * 255f);
            }
        }
        return rgba;
    }

    // Signs sit right of x = -0.55, leaving the tile's left fifth plain.

    private static float YarnBall(Vector2 p)
    {
        var c = p - new Vector2(0.15f, 0.05f);
        var ball = c.Length() - 0.55f;
        // Three strands across the ball cut thin gaps of tile colour.
        var strands = MathF.Min(MathF.Abs((c - new Vector2(-0.2f, 0.25f)).Length() - 0.5f), MathF.Abs((c - new Vector2(0.3f, -0.35f)).Length() - 0.45f)) - 0.035f;
        var tail = Segment(p, new Vector2(0.55f, -0.35f), new Vector2(0.75f, -0.75f)) - 0.04f;
        return MathF.Min(MathF.Max(ball, -strands), tail);
    }

    private static float Paw(Vector2 p)
    {
        var pad = (new Vector2((p.X - 0.15f) / 1.2f, p.Y + 0.25f)).Length() * 1.1f - 0.38f;
        var d = pad;
        foreach (var (x, y) in new[] { (-0.3f, 0.22f), (0.0f, 0.45f), (0.3f, 0.45f), (0.6f, 0.22f) })
            d = MathF.Min(d, (p - new Vector2(x, y)).Length() - 0.14f);
        return d;
    }

    private static float Crescent(Vector2 p)
    {
        var moon = (p - new Vector2(0.15f, 0f)).Length() - 0.6f;
        var bite = (p - new Vector2(0.45f, 0.2f)).Length() - 0.5f;
        var star = (p - new Vector2(0.6f, -0.55f)).Length() - 0.07f;
        return MathF.Min(MathF.Max(moon, -bite), star);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + t * ab)).Length();
    }

    // A soft edge of about one pixel: the distances are in units of half the icon.
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance * Size / 2f, 0f, 1f);

    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
