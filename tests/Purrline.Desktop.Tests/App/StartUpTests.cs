/*
 * Starts the real game executable as a child process with a broken content folder or a bad command
 * line, then checks its exit code and what it printed. Content tests build a content folder under
 * the temporary folder and start the game with that as working directory, while command-line tests
 * keep the default one. Each test gets its own temporary folder, because xUnit creates a new
 * instance of the class per test, and disposing the instance deletes it.
 */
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
        // The levels subfolder makes this count as a content folder; without a known subfolder the
        // search would pass over it and the broken config would never be read.
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        // The JSON stops right after the colon, so parsing fails whatever the key means.
        File.WriteAllText(Path.Combine(content, "config.json"), "{ \"share_text_link\": ");
        var data = Path.Combine(_folder, "data");

        var (code, output) = GameProcess.Run(["--data-dir", data], null, Limit, workingDirectory: _folder);

        // A plain condition with a message, so that a failure shows the game's whole output and
        // not just two numbers.
        Assert.True(code == DesktopHost.ExitContent, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("config.json", output);
        // Reading throws if no log was written, so this also proves that the data folder was set
        // up before the content failed.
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

    /// <summary>
    /// The two /proc rows rely on Linux, where ordinary files cannot be created under /proc, even
    /// by root.
    /// </summary>
    public static TheoryData<string[], int, string> Refusals => new()
    {
        // the arguments (DATA is a fresh data folder), the exit code, what the message names
        { ["--level", "-5", "--data-dir", "DATA"], DesktopHost.ExitUsage, "--level" },
        { ["--level", "99999", "--data-dir", "DATA"], DesktopHost.ExitUsage, "--level" },
        { ["--frames", "0", "--data-dir", "DATA"], DesktopHost.ExitUsage, "--frames" },
        { ["--no-such-option", "--data-dir", "DATA"], DesktopHost.ExitUsage, "--no-such-option" },
        { ["--data-dir", ""], DesktopHost.ExitUsage, "--data-dir" },
        { ["--data-dir", "/proc"], DesktopHost.ExitUsage, "Cannot save anything in the data folder /proc" },
        { ["--state-log", "/proc/purrline-state.jsonl", "--data-dir", "DATA"], DesktopHost.ExitUsage, "--state-log: cannot write /proc/purrline-state.jsonl" },
    };

    /// <summary>One exit code for one kind of mistake, whichever part of the start notices it; none gets as far as a window.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_wrong_command_line_ends_with_the_usage_code_and_says_what_is_wrong(string[] args, int exitCode, string named)
    {
        var data = Path.Combine(_folder, "data");
        // The rows are static and cannot know this instance's folder, so an argument that is
        // exactly DATA is swapped for it here; DATA inside a longer argument would stay as it is.
        var (code, output) = GameProcess.Run(args.Select(a => a == "DATA" ? data : a), null, Limit);
        Assert.True(code == exitCode, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains(named, output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_without_levels_stops_the_game_like_a_broken_level()
    {
        var content = Directory.CreateDirectory(Path.Combine(_folder, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        // Everything but the levels is copied from the repository's content, so the empty levels
        // folder is the one thing left to stop the start.
        File.Copy(Path.Combine(RepoPaths.Content, "config.json"), Path.Combine(content, "config.json"));
        CopyFolder(Path.Combine(RepoPaths.Content, "sounds"), Path.Combine(content, "sounds"));
        CopyFolder(Path.Combine(RepoPaths.Content, "gallery"), Path.Combine(content, "gallery"));

        var (code, output) = GameProcess.Run(["--data-dir", Path.Combine(_folder, "data")], null, Limit, workingDirectory: _folder);

        Assert.True(code == DesktopHost.ExitContent, $"exit code {code}:{Environment.NewLine}{output}");
        Assert.Contains("holds no level files", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies only the files directly in the folder, not its subfolders, and throws if a target
    /// file already exists.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
