using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

/// <summary>
/// Start-up without a display to open the window on: the game says so and exits with its code, instead of dying in
/// the window layer; the content and the command line are still judged first, so their messages win.
/// </summary>
public sealed class NoDisplayTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-no-display-").FullName;

    [Theory]
    // No display named at all, and one named where no X server answers.
    [InlineData(null)]
    [InlineData(":987")]
    public void No_display_is_reported_with_its_exit_code(string? display)
    {
        var (code, output) = GameProcess.Run(["--frames", "2", "--data-dir", Path.Combine(_folder, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display }, Limit);
        Assert.True(code == DesktopHost.ExitNoWindow, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("cannot open a window", output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
