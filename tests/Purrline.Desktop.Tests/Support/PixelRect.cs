using Purrline.Platform.UI;

namespace Purrline.Desktop.Tests.Support;

/// <summary>A rect in image pixels, y counting down from the top row (as screenshots and xdotool count).</summary>
public readonly record struct PixelRect(int Left, int Top, int Width, int Height)
{
    public int CentreX => Left + Width / 2;
    public int CentreY => Top + Height / 2;
    public bool Contains(int x, int y) => x >= Left && x < Left + Width && y >= Top && y < Top + Height;

    /// <summary>An engine screen rect (y counting up from the bottom) in the pixels of a screen <paramref name="screenHeight"/> tall.</summary>
    public static PixelRect FromScreen(ScreenRect r, int screenHeight) =>
        new((int)MathF.Round(r.X), (int)MathF.Round(screenHeight - r.Y - r.Height), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));

    /// <summary>An engine screen point (y up, as the camera projects) as the image pixel it lands on.</summary>
    public static (int X, int Y) Point(Vector3 screen, int screenHeight) =>
        ((int)MathF.Round(screen.X), (int)MathF.Round(screenHeight - screen.Y));
}
