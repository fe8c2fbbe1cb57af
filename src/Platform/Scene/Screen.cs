namespace Purrline.Platform.Scene;

/// <summary>Size of the drawing surface in pixels, kept up to date by the host.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
}
