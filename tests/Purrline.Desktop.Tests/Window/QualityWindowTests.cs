using System.Text.Json;

namespace Purrline.Desktop.Tests.Window;

/// <summary>
/// The graphics quality a real window starts at: a fresh start measures its first frames and the watchdog starts
/// from the level they picked; a level asked for on the command line is taken as it is. A run of a set number of
/// frames (a fixed frame time) leaves no level behind for the next start.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QualityWindowTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private readonly string _folder = Directory.CreateTempSubdirectory("purrline-quality-window-").FullName;

    [Theory]
    [InlineData(null)]
    [InlineData(3)]
    public void A_fixed_step_run_starts_from_its_first_frames_or_the_asked_level_and_stores_none(int? asked)
    {
        var name = display.Require();
        var data = Path.Combine(_folder, "data");
        // Past the first frames' measurement (at most 168 frames) and the watchdog's first check, 180 frames after it.
        string[] args = ["--frames", "400", "--size", "360x640", "--data-dir", data];
        if (asked is { } level) args = [.. args, "--quality", $"{level}"];
        var (code, output) = GameProcess.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = name }, Limit);
        Assert.True(code == 0, $"exit code {code}:{Environment.NewLine}{output}");

        var picked = Line(output, "Quality level ", " picked from the first frames");
        var current = Line(output, "Current Quality Index:", "");
        Assert.True(current is not null, output);
        if (asked is null)
        {
            Assert.True(picked is not null, $"a fresh start measures its first frames:{Environment.NewLine}{output}");
            Assert.Equal(picked, current);
        }
        else
        {
            Assert.Null(picked);
            Assert.Equal($"{asked}", current);
        }
        Assert.Contains("Quality Index kept for this run only", output);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.False(settings.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("QualityIndex", out _),
            $"the run stored a quality level: {settings.RootElement}");
    }

    /// <summary>The text between <paramref name="before"/> and <paramref name="after"/> on the first line holding both.</summary>
    private static string? Line(string output, string before, string after)
    {
        foreach (var line in output.Split('\n'))
        {
            var i = line.IndexOf(before, StringComparison.Ordinal);
            if (i < 0) continue;
            var rest = line[(i + before.Length)..].TrimEnd('\r');
            if (after.Length == 0) return rest.Trim();
            var j = rest.IndexOf(after, StringComparison.Ordinal);
            if (j >= 0) return rest[..j];
        }
        return null;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
