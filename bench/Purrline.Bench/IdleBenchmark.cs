using System.Diagnostics;
using Purrline.Bench.Bare;
using Purrline.Bench.Support;

namespace Purrline.Bench;

/// <summary>
/// What the game costs while the player looks at a screen and does nothing: the real game, started as a player starts
/// it, against two bare Raylib-cs programs with the same anti-aliasing, in the same run: a window clearing and
/// presenting 60 frames a second, and one doing what the game does once it sees nothing change (the input read 60 times
/// a second, a frame presented every thirtieth time). Each side runs in a process of its own, in alternating rounds;
/// the figure is the CPU time each uses per second of wall time (cores), graphics driver threads included, over a few
/// seconds once the screen has settled: CPU time rather than wall time, so other work on the machine moves it little.
/// Linux only (it reads the process table); without DISPLAY it starts Xvfb.
/// </summary>
public sealed class IdleBenchmark : IFrameBenchmark
{
    private const string Size = "540x960";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public string Name => "idle";
    public string Description => "cores used on still screens (waiting for PLAY, settings) and on the level behind them vs bare windows with the same anti-aliasing, at 60 fps and still (args: rounds, seconds)";

    public void Run(string[] args)
    {
        var rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        var seconds = args.Length > 1 ? double.Parse(args[1]) : 5;
        using var display = VirtualDisplay.Ensure();
        if (display.Problem is { } problem || !OperatingSystem.IsLinux())
        {
            Console.WriteLine($"skipped: {display.Problem ?? "reads the Linux process table"}");
            return;
        }
        var xdotool = ChildProcess.FindOnPath("xdotool");
        var measure = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"window {Size}; medians of {rounds} alternating rounds, {seconds:0.#} s measured each once the screen has settled;");
        Console.WriteLine("cores = CPU seconds (all threads, the driver's too) per second of wall time; 60 fps = a bare window presenting 60");
        Console.WriteLine("cleared frames a second, still = a bare window reading the input 60 times a second and presenting every thirtieth");
        Console.WriteLine($"{"screen",-34} {"60 fps",8} {"still",8} {"game",8} {"vs 60 fps",10} {"vs still",9}");
        var cases = new List<Case>
        {
            new("waiting for PLAY, no MSAA", ["--quality", "1"], 0, null),
            new("waiting for PLAY, 4x MSAA", ["--quality", "5"], 4, null),
        };
        if (xdotool is not null)
        {
            cases.Add(new("settings, no MSAA", ["--quality", "1"], 0, SettingsButton));
            // Not a still screen: with the gallery closed the level shows, and its cats breathe and play their idle moves.
            cases.Add(new("level behind, cats idling, no MSAA", ["--quality", "1"], 0, GalleryClose));
        }
        else Console.WriteLine("(settings and level screens skipped: xdotool is not installed)");
        foreach (var c in cases)
        {
            var bare = new List<double>();
            var still = new List<double>();
            var game = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                game.Add(GameCores(c, measure, xdotool));
                bare.Add(BareCores("window", c.Msaa, measure));
                still.Add(BareCores("still", c.Msaa, measure));
            }
            var b = Median(bare);
            var s = Median(still);
            var g = Median(game);
            Console.WriteLine($"{c.Name,-34} {b,8:0.000} {s,8:0.000} {g,8:0.000} {g / b,10:0.00} {g / s,9:0.00}");
        }
    }

    private sealed record Case(string Name, string[] GameArgs, int Msaa, (int X, int Y)? Click);

    // In a 540x960 window: the shell's settings button in the top right corner, the gallery's close button in the top left.
    private static readonly (int X, int Y) SettingsButton = (487, 53), GalleryClose = (53, 53);

    private static double GameCores(Case c, TimeSpan measure, string? xdotool)
    {
        var data = Directory.CreateTempSubdirectory("purrline-idle-").FullName;
        try
        {
            // Level 2 is past the first run, so the play scene waits for PLAY with the menu buttons up.
            using var game = ChildProcess.Game(["--data-dir", data, "--size", Size, "--level", "2", .. c.GameArgs]);
            if (game.WaitForLine("First frame drawn", Patience) is null) throw new InvalidOperationException("The game drew no frame:\n" + game.Output);
            // The splash leaves about six seconds after the first frame.
            Thread.Sleep(TimeSpan.FromSeconds(8));
            if (c.Click is { } at && xdotool is not null)
            {
                Click(xdotool, game.Id, at);
                Thread.Sleep(TimeSpan.FromSeconds(2));
            }
            return game.MeasureCores(measure);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double BareCores(string program, int msaa, TimeSpan measure)
    {
        using var bare = ChildProcess.Bare(program, ["--size", Size, "--msaa", msaa.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "60"]);
        if (bare.WaitForLine(BarePrograms.FirstFrameLine, Patience) is null) throw new InvalidOperationException("The bare window drew no frame:\n" + bare.Output);
        Thread.Sleep(TimeSpan.FromSeconds(2));
        return bare.MeasureCores(measure);
    }

    private static void Click(string xdotool, int pid, (int X, int Y) at)
    {
        using var find = ChildProcess.Program(xdotool, ["search", "--sync", "--onlyvisible", "--pid", $"{pid}"]);
        find.WaitForExit(TimeSpan.FromSeconds(20));
        var window = find.Output.Split('\n')[0].Trim();
        using var click = ChildProcess.Program(xdotool, ["mousemove", "--window", window, $"{at.X}", $"{at.Y}", "mousedown", "1", "sleep", "0.1", "mouseup", "1"]);
        click.WaitForExit(TimeSpan.FromSeconds(20));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}
