using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Purrline.Bench.Bare;

/// <summary>
/// The bare Raylib-cs programs the game is measured against from outside (idle cost, start-up, memory), run as a
/// child process of the benchmark: `bare window [--size WxH] [--msaa 0|4] [--fps N] [--seconds S]` opens a window and
/// shows a cleared frame at N frames a second (the plainest loop there is), printing "first frame" once the first
/// one is on screen; `bare still [same options]` shows one cleared frame and then, N times a second, reads the input
/// and presents a frame only every thirtieth time (what the game does on a screen where nothing changes). Not listed:
/// only the benchmarks start them.
/// </summary>
public static class BarePrograms
{
    public const string FirstFrameLine = "first frame";

    public static int Run(string[] args)
    {
        var mode = args.Length > 0 ? args[0] : "";
        var options = Options.Parse(args.Skip(1).ToArray());
        switch (mode)
        {
            case "window":
                Window(options);
                return 0;
            case "still":
                Still(options);
                return 0;
            default:
                Console.Error.WriteLine($"No bare program named '{mode}' (try: window, still).");
                return 2;
        }
    }

    private static void Window(Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(o.Msaa > 0 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(o.Width, o.Height, "bare window");
        Raylib.SetTargetFPS(o.Fps);
        var clock = Stopwatch.StartNew();
        var first = true;
        var background = new Color(143, 208, 245, 255);
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < o.Seconds)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
            if (!first) continue;
            first = false;
            Console.WriteLine(FirstFrameLine);
        }
        Raylib.CloseWindow();
    }

    private static void Still(Options o)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(o.Msaa > 0 ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(o.Width, o.Height, "bare window");
        Raylib.SetTargetFPS(o.Fps);
        var clock = Stopwatch.StartNew();
        var background = new Color(143, 208, 245, 255);
        var frame = 0;
        var next = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && clock.Elapsed.TotalSeconds < o.Seconds)
        {
            if (frame++ % 30 == 0)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Raylib.EndDrawing();
                if (frame == 1) Console.WriteLine(FirstFrameLine);
                next = Raylib.GetTime() + 1.0 / o.Fps;
                continue;
            }
            Raylib.PollInputEvents();
            var now = Raylib.GetTime();
            if (next > now) Raylib.WaitTime(next - now);
            next = Math.Max(now, next) + 1.0 / o.Fps;
        }
        Raylib.CloseWindow();
    }

    private sealed record Options(int Width, int Height, int Msaa, int Fps, double Seconds)
    {
        public static Options Parse(string[] args)
        {
            var o = new Options(540, 960, 0, 60, 600);
            for (var i = 0; i + 1 < args.Length; i += 2)
            {
                var v = args[i + 1];
                o = args[i] switch
                {
                    "--size" => o with
                    {
                        Width = int.Parse(v.Split('x')[0], CultureInfo.InvariantCulture),
                        Height = int.Parse(v.Split('x')[1], CultureInfo.InvariantCulture),
                    },
                    "--msaa" => o with { Msaa = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--fps" => o with { Fps = int.Parse(v, CultureInfo.InvariantCulture) },
                    "--seconds" => o with { Seconds = double.Parse(v, CultureInfo.InvariantCulture) },
                    _ => throw new ArgumentException($"Unknown option {args[i]}."),
                };
            }
            return o;
        }
    }
}
