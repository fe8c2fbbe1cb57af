using Purrline.Desktop.App;

namespace Purrline.Desktop.Tests.App;

/// <summary>What the executable says, and where, when it cannot start; none of these get as far as a window.</summary>
public sealed class StartUpTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-start-").FullName;

    [Fact]
    public void Broken_content_stops_the_game_naming_the_file_on_screen_and_in_the_log()
    {
        var content = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        File.WriteAllText(Path.Combine(content, "config.json"), "{ \"share_text_link\": ");
        var data = Path.Combine(_folder, "data");

        var (code, output) = GameProcess.Run(["--data-dir", data], null, Limit, workingDirectory: _folder);

        Assert.True(code == DesktopHost.ExitContent, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("config.json", output);
        var log = File.ReadAllText(Path.Combine(data, Purrline.Platform.Services.FileLog.FileName));
        Assert.Contains("Broken content", log);
        Assert.Contains("config.json", log);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_names_there_are()
    {
        var (code, output) = GameProcess.Run(["--scene", "moon", "--data-dir", Path.Combine(_folder, "data")], null, Limit);
        Assert.True(code == DesktopHost.ExitUsage, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("'moon'", output);
        Assert.Contains("showcase", output);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
