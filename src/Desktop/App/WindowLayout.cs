namespace Purrline.Desktop.App;

/// <summary>The window's opening size: portrait 9:16, as tall as comfortably fits the screen.</summary>
public static class WindowLayout
{
    /// <summary>The size to use when nothing was asked for.</summary>
    public static readonly WindowSize Fallback = new(540, 960);

    /// <summary>
    /// 8/9 of the screen's height (leaving room for panels and the title bar), 9:16 wide, both even: 540x960 on a
    /// 1080-high screen. A screen too narrow for that gets the widest portrait window that fits.
    /// </summary>
    public static WindowSize Portrait(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return Fallback;
        var height = screenHeight * 8 / 9;
        var width = height * 9 / 16;
        var maxWidth = screenWidth * 9 / 10;
        if (width > maxWidth)
        {
            width = maxWidth;
            height = width * 16 / 9;
        }
        width = Math.Max(WindowSize.Smallest, width & ~1);
        height = Math.Max(WindowSize.Smallest, height & ~1);
        return new WindowSize(width, height);
    }
}
