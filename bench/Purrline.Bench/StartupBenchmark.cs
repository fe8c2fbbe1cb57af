using Purrline.Bench.Bare;
using Purrline.Bench.Support;

namespace Purrline.Bench;

/// <summary>
/// How long a player waits for the first picture and how much memory the game takes, against a bare Raylib-cs window
/// in the same run: each side is started as a fresh process, in alternating rounds; the wait runs from the moment the
/// process is started to the line it prints once its first frame is on screen, and the memory is the process's peak
/// resident size after some seconds on screen (the game by then past the splash, on the gallery it opens on). The memory
/// of the game at the quality level it settled on is set against a bare window without anti-aliasing; and, like for
/// like, the game at level 2 (4 samples, no shadow map) against a bare window with 4 samples: the multisampled buffers
/// are the largest thing either draws into, and Raylib's window offers 4 samples or none. (Level 2 draws the 3D view at
/// 0.85 of the window's size, so its buffer is a little smaller than the bare window's.) Linux only (it reads the
/// process table); without DISPLAY it starts Xvfb.
/// </summary>
public sealed class StartupBenchmark : IFrameBenchmark
{
    private const string Size = "540x960";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public string Name => "startup";
    public string Description => "process start to first frame, and peak memory, vs a bare Raylib-cs window (args: rounds, seconds on screen for the memory)";

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 5;
        var seconds = args.Length > 1 ? double.Parse(args[1]) : 10;
        // A published folder to measure instead of the build beside this benchmark (what players run).
        var published = args.Length > 2 ? args[2] : null;
        using var display = VirtualDisplay.Ensure();
        if (display.Problem is { } problem || !OperatingSystem.IsLinux())
        {
            Console.WriteLine($"skipped: {display.Problem ?? "reads the Linux process table"}");
            return;
        }
        var later = new List<double>();
        var fresh = new List<double>();
        var bareFirst = new List<double>();
        var gamePeak = new List<double>();
        var gameSampledPeak = new List<double>();
        var barePeak = new List<double>();
        var bareSampledPeak = new List<double>();
        // One data folder for the later starts, started once before the rounds: a start after the first finds the
        // art of this build already drawn and its quality level settled.
        int level;
        var kept = Directory.CreateTempSubdirectory("purrline-startup-").FullName;
        var pinned = Directory.CreateTempSubdirectory("purrline-startup-").FullName;
        try
        {
            using (var first = Game(published, kept)) FirstFrame(first, "Saved Quality Index:");
            level = SettledLevel(kept);
            Pin(kept, pinned, SampledLevel);
            for (var r = 0; r < rounds; r++)
            {
                // Only the first rounds stay on for the memory: the wait needs more rounds than the peak does.
                var stay = r < 2 ? seconds : 0;
                using (var game = Game(published, kept))
                {
                    later.Add(FirstFrame(game, "First frame drawn"));
                    if (stay > 0) gamePeak.Add(PeakAfter(game, stay));
                }
                using (var bare = ChildProcess.Bare("window", ["--size", Size]))
                {
                    bareFirst.Add(FirstFrame(bare, BarePrograms.FirstFrameLine));
                    if (stay > 0) barePeak.Add(PeakAfter(bare, stay));
                }
                if (stay > 0)
                {
                    using (var game = Game(published, pinned))
                    {
                        FirstFrame(game, "First frame drawn");
                        gameSampledPeak.Add(PeakAfter(game, stay));
                    }
                    using var sampled = ChildProcess.Bare("window", ["--size", Size, "--msaa", "4"]);
                    FirstFrame(sampled, BarePrograms.FirstFrameLine);
                    bareSampledPeak.Add(PeakAfter(sampled, stay));
                }
                var data = Directory.CreateTempSubdirectory("purrline-startup-").FullName;
                try
                {
                    using var game = Game(published, data);
                    fresh.Add(FirstFrame(game, "First frame drawn"));
                }
                finally
                {
                    Directory.Delete(data, recursive: true);
                }
            }
        }
        finally
        {
            Directory.Delete(kept, recursive: true);
            Directory.Delete(pinned, recursive: true);
        }
        var b = FrameComparison.Median(bareFirst);
        Console.WriteLine($"window {Size}, {(published is null ? "the build beside this benchmark" : published)}; medians of {rounds} alternating rounds"
            + $" (peak memory: {barePeak.Count} rounds, {seconds:0.#} s on screen)");
        Console.WriteLine($"first frame, bare window:       {b,6:0} ms   ({Rounds(bareFirst)})");
        var l = FrameComparison.Median(later);
        Console.WriteLine($"first frame, game, later start: {l,6:0} ms   ratio {l / b,5:0.00}   ({Rounds(later)})");
        var f = FrameComparison.Median(fresh);
        Console.WriteLine($"first frame, game, first start: {f,6:0} ms   ratio {f / b,5:0.00}   ({Rounds(fresh)})");
        var gp = FrameComparison.Median(gamePeak);
        var bp = FrameComparison.Median(barePeak);
        var gs = FrameComparison.Median(gameSampledPeak);
        var sp = FrameComparison.Median(bareSampledPeak);
        Console.WriteLine("peak memory (later start, on the gallery):");
        Console.WriteLine($"  game at the level it settled on ({level}): {gp,4:0} MiB, bare window without anti-aliasing: {bp,4:0} MiB, ratio {gp / bp:0.00}");
        Console.WriteLine($"  game at level {SampledLevel} (4 samples):     {gs,4:0} MiB, bare window with 4 samples:           {sp,4:0} MiB, ratio {gs / sp:0.00}");
    }

    private const int SampledLevel = 2;

    /// <summary>A copy of data folder <paramref name="from"/> (its art already drawn) whose stored quality level is <paramref name="level"/>.</summary>
    private static void Pin(string from, string to, int level)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        var path = Path.Combine(to, "settings.json");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        if (settings["ints"] is not System.Text.Json.Nodes.JsonObject ints) settings["ints"] = ints = new System.Text.Json.Nodes.JsonObject();
        ints["QualityIndex"] = level;
        File.WriteAllText(path, settings.ToJsonString());
    }

    /// <summary>The quality level the first start stored in the data folder's settings (the engine's default when none).</summary>
    private static int SettledLevel(string data)
    {
        try
        {
            using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
            if (settings.RootElement.TryGetProperty("ints", out var ints) && ints.TryGetProperty("QualityIndex", out var q)) return q.GetInt32();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Console.WriteLine($"(no quality level in the game's settings: {e.Message})");
        }
        return new Purrline.Platform.Rendering.GraphicsSettings().QualityLevel;
    }

    private static string Rounds(List<double> values) => string.Join(", ", values.Select(x => x.ToString("0")));

    private static ChildProcess Game(string? published, string data)
    {
        string[] args = ["--data-dir", data, "--size", Size];
        return published is null ? ChildProcess.Game(args) : ChildProcess.Program(Path.Combine(published, "Purrline"), args, Path.GetTempPath());
    }

    private static double FirstFrame(ChildProcess process, string line) =>
        (process.WaitForLine(line, Patience) ?? throw new InvalidOperationException($"No first frame:\n{process.Output}")).TotalMilliseconds;

    private static double PeakAfter(ChildProcess process, double seconds)
    {
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        return process.PeakResidentBytes / (1024.0 * 1024.0);
    }
}
