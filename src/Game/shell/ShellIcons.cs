
namespace Purrline.Game.Shell;

/// <summary>
/// The shell's own glyph that the game's icon set has no use for: the more-games button's four tiles. White on
/// clear pixels, so the image's colour tints it; the edge is a one-pixel soft ramp of a signed distance.
/// </summary>
public static class ShellIcons
{
    public const int Size = 128;

    public static Sprite MoreGames()
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = float.MaxValue;
                for (var ty = 0; ty < 2; ty++)
                {
                    for (var tx = 0; tx < 2; tx++) d = MathF.Min(d, RoundedBox(p, new Vector2(40 + 48 * tx, 40 + 48 * ty), new Vector2(19, 19), 8));
                }
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)MathF.Round(Math.Clamp(0.5f - d, 0f, 1f) * 255);
            }
        }
        return Sprite.FromPixels("icon-more-games", Size, Size, rgba);
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float round)
    {
        var d = Vector2.Abs(p - centre) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }
}
