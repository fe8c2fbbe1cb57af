namespace Purrline.Platform.Rendering;

/// <summary>
/// A picture for interface images: from a PNG file, from downloaded PNG bytes, or drawn by code as RGBA pixels.
/// The renderer turns it into a texture the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name) => Name = name;

    public string Name { get; }
    public string? FilePath { get; private init; }
    public byte[]? PngBytes { get; private init; }
    /// <summary>Pixels drawn by code: RGBA bytes, row by row from the top.</summary>
    public byte[]? Pixels { get; private init; }
    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>Set by the renderer: its texture for this sprite.</summary>
    public object? RendererHandle { get; set; }

    public static Sprite FromFile(string name, string path) => new(name) { FilePath = path };

    public static Sprite FromPng(string name, byte[] png) => new(name) { PngBytes = png };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        return new(name) { Pixels = rgba, Width = width, Height = height };
    }

    public override string ToString() => Name;
}
