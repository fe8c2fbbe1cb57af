/*
 * Checks two pure start-up decisions without starting the game: the size of the first window for a
 * given screen, and which content folder is used. The content tests build small folder trees under
 * a temporary root that is deleted after each test.
 */
using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

public sealed class WindowLayoutTests
{
    /// <summary>
    /// On 1920 x 1080 the height decides: 960 is 8/9 of 1080. On 600 x 1600 the width does: 540 is
    /// 9/10 of 600, and 960 follows from 9:16. A 0 x 0 screen gets 540 x 960.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(2560, 1440, 720, 1280)]
    [InlineData(1280, 1024, 510, 910)]
    [InlineData(800, 1280, 638, 1136)]
    [InlineData(600, 1600, 540, 960)]
    [InlineData(0, 0, 540, 960)]
    public void The_first_window_is_portrait_and_fits_the_screen(int screenWidth, int screenHeight, int width, int height)
    {
        var size = WindowLayout.Portrait(screenWidth, screenHeight);
        Assert.Equal(new WindowSize(width, height), size);
        // Nothing fits a screen of zero size, so that row checks the fallback size alone.
        if (screenHeight > 0) Assert.True(size.Width <= screenWidth && size.Height <= screenHeight);
    }
}

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("purrline-content-").FullName;

    [Fact]
    public void The_working_directorys_content_wins_over_the_one_above_the_executable()
    {
        // Parent steps back from the subfolder to the content folder, the path the search should
        // return.
        var installed = Directory.CreateDirectory(Path.Combine(_root, "install", "content", "sounds")).Parent!.FullName;
        var repo = Directory.CreateDirectory(Path.Combine(_root, "repo", "content", "levels")).Parent!.FullName;
        var exe = Directory.CreateDirectory(Path.Combine(_root, "repo", "src", "bin")).FullName;
        Assert.Equal(installed, ContentLocator.Find(Path.Combine(_root, "install"), exe, out _));
        // The elsewhere folder is never created, so the search climbs from repo/src/bin to repo
        // and finds content there.
        Assert.Equal(repo, ContentLocator.Find(Path.Combine(_root, "elsewhere"), exe, out _));
    }

    [Fact]
    public void An_empty_folder_named_content_is_not_content_and_the_error_says_where_it_looked()
    {
        Directory.CreateDirectory(Path.Combine(_root, "content"));
        var exe = Directory.CreateDirectory(Path.Combine(_root, "bin")).FullName;
        Assert.Null(ContentLocator.Find(_root, exe, out var searched));
        Assert.Contains(Path.Combine(_root, "content"), searched);
        Assert.Contains(exe, searched);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
