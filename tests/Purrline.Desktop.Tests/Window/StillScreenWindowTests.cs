using Purrline.Desktop.Rendering;

namespace Purrline.Desktop.Tests.Window;

/// <summary>
/// A still screen in the real window is not drawn again frame after frame, and what the X server shows follows every
/// change all the same: a hover lights the button under the pointer, and a resized window is drawn at its new size.
/// The window is read back from the X server, not captured by the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StillScreenWindowTests(XDisplay display) : IDisposable
{
    private const int Width = 540, Height = 960;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-still-window-").FullName;

    [Fact]
    public async Task A_hover_and_a_resize_show_on_a_still_screen()
    {
        var name = display.Require();
        // Past the first run, the play scene opens on the menu gallery: a full page that stands still.
        using var game = GameProcess.Start(
            ["--size", $"{Width}x{Height}", "--level", "2", "--quality", "1", "--offline", "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = name });
        var xdo = Xdotool.For(name, game);
        // Beside the first group's heading: no button there.
        xdo.MoveTo(500, 190);
        await game.WaitForLine(FrameRenderer.StillLine, Limit);

        // The gallery's share button, bottom left; lit when hovered.
        const int shareX = 104, shareY = 905;
        var before = xdo.Grab(Path.Combine(_folder, "before.png")).Around(shareX, shareY, 4);
        Assert.Equal("orange", before.Name);
        xdo.MoveTo(shareX, shareY);
        var hovered = await Until(xdo, "hover", shot => shot.Around(shareX, shareY, 4) is var c && c.G > before.G + 4 && c.B > before.B + 4);
        Assert.Equal(Width, hovered.Width);

        // Wider: the new strip on the right is the gallery's page, not an empty or stale window.
        var page = hovered.Around(12, 500);
        xdo.Resize(Width + 120, Height);
        var resized = await Until(xdo, "resize", shot => shot.Width == Width + 120 && Close(shot.Around(Width + 110, 500), page)
            && Close(shot.Around(Width + 110, 40), hovered.Around(Width - 10, 200)));
        Assert.Equal(Height, resized.Height);
    }

    /// <summary>Reads the window back until <paramref name="shows"/> holds, failing after a while with what it showed.</summary>
    private async Task<PngImage> Until(Xdotool xdo, string what, Func<PngImage, bool> shows)
    {
        var clock = Stopwatch.StartNew();
        var path = Path.Combine(_folder, $"{what}.png");
        while (true)
        {
            var shot = xdo.Grab(path);
            if (shows(shot)) return shot;
            Assert.True(clock.Elapsed < Limit, $"the window never showed the {what}; last read back: {path}");
            await Task.Delay(200);
        }
    }

    private static bool Close(Rgb a, Rgb b) => Math.Abs(a.R - b.R) < 12 && Math.Abs(a.G - b.G) < 12 && Math.Abs(a.B - b.B) < 12;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
