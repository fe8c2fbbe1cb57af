namespace Purrline.Platform.Rendering;

/// <summary>A colour as red, green, blue and alpha floats from 0 to 1.</summary>
public readonly record struct Color4(float R, float G, float B, float A = 1f)
{
    public static readonly Color4 White = new(1, 1, 1);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);
    public static readonly Color4 Red = new(1, 0, 0);
    public static readonly Color4 Green = new(0, 1, 0);

    /// <summary>From a 0xRRGGBB value, e.g. 0xFF8800.</summary>
    public static Color4 FromHex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public Color4 WithAlpha(float a) => new(R, G, B, a);

    public static Color4 Lerp(Color4 a, Color4 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
