namespace Purrline.Game.Tests.Ui;

/// <summary>Contrast between two colours as the readability guidelines for text measure it (1:1 to 21:1).</summary>
internal static class Contrast
{
    /// <summary><paramref name="top"/> laid over <paramref name="under"/> by its alpha: what the eye gets.</summary>
    public static Color4 Over(Color4 top, Color4 under) => Color4.Lerp(under, top.WithAlpha(1f), top.A) with { A = 1f };

    public static double Ratio(Color4 a, Color4 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color4 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
