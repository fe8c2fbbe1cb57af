using System.Diagnostics;
using Kivora.Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Purrline.Desktop.Rendering;
using Purrline.Game.Content;
using Purrline.Game.Promo;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Platform.Services;
using Purrline.Services.Demo;
using Purrline.Testing;
using Raylib_cs;

namespace Purrline.Bench;

/// <summary>
/// The game's frame time while twenty icons arrive: the game as it starts (shell and first level) drawn in a real
/// window by our renderer, frames paced at 60 Hz, the ribbon opened once the splash has gone, and a local server
/// sending a list of twenty apps with 512x512 icons (PNG and JPEG). The same run is made a second time with every icon
/// answering 404, as a control: what the frames do in those moments of the game without any decoding. Reports, for the
/// 1.5 s of game time from the icon requests on (every icon is in well within it), the median and worst frame and those over twice the
/// median, split into the game's step (main-thread work) and the draw; the fill's frame (buttons built, textures
/// uploaded); and what one decode would add to a frame if it ran on the main thread.
/// </summary>
public sealed class PromoIconsBenchmark : IFrameBenchmark
{
    private const int Width = 540, Height = 960, Apps = 20, IconSide = 512;

    public string Name => "promo-icons";
    public string Description => "frame times while 20 icons (512x512, PNG and JPEG) arrive and decode, with a no-icon control; real window";

    public void Run(string[] args)
    {
        using var display = Purrline.Bench.Support.VirtualDisplay.Ensure();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"skipped: {problem}");
            return;
        }
        var icons = Enumerable.Range(0, Apps).Select(i => i % 4 == 3 ? Jpeg(Picture(i)) : PngWriter.Encode(IconSide, IconSide, Picture(i))).ToArray();
        var serveIcons = true;
        var (server, url) = Loopback.StartWebServerAsync(app =>
        {
            app.MapGet("/crosspromo/{file}", (HttpContext c) => Results.Text("{\"Items\":[" + string.Join(",", Enumerable.Range(0, Apps).Select(i =>
                $"{{\"icon\":\"{c.Request.Scheme}://{c.Request.Host}/icons/{i}\",\"link\":\"https://apps.example.com/{i}\",\"name\":\"App {i}\"}}")) + "]}",
                "application/json").ExecuteAsync(c));
            app.MapGet("/icons/{i:int}", (int i) => serveIcons ? Results.Bytes(icons[i], i % 4 == 3 ? "image/jpeg" : "image/png") : Results.NotFound());
            app.MapGet("/{**rest}", () => Results.StatusCode(204));
        }).GetAwaiter().GetResult();

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "Purrline promo icons benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            Console.WriteLine($"window {Width}x{Height}, {Apps} icons of {IconSide}x{IconSide} ({icons.Count(b => b[0] == 0xFF)} JPEG), {icons.Sum(b => b.Length) / 1024} KB in all, {Environment.ProcessorCount} cores");
            var withIcons = Measure(url);
            serveIcons = false;
            var control = Measure(url);
            Report("icons served", withIcons);
            Report("control, every icon 404", control);

            var decode = new List<double>();
            foreach (var bytes in icons)
            {
                var sw = Stopwatch.StartNew();
                ImageDecoder.TryDecode(bytes, Crosspromotion.MaxIconSide, out _);
                decode.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"one icon decoded on the main thread would add to its frame: median {Median(decode):0.0} ms, worst {decode.Max():0.0} ms; all twenty {decode.Sum():0} ms");
        }
        finally
        {
            Raylib.CloseWindow();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private sealed record Frame(double Step, double Draw, bool Window)
    {
        public double Total => Step + Draw;
    }

    private sealed record Outcome(List<Frame> Frames, int FillFrame, int Arrived, int Gen2);

    /// <summary>One start of the game against the server, stepped and drawn on this thread (the window's GL context is here).</summary>
    private static Outcome Measure(string url)
    {
        using var http = new HttpClientHttp();
        var services = HeadlessHost.RecordingServices(RepoPaths.Content, http: http);
        var host = new HeadlessHost(services);
        var world = host.World;
        world.Screen.Width = Raylib.GetRenderWidth();
        world.Screen.Height = Raylib.GetRenderHeight();
        var shipped = GameContent.Load(RepoPaths.Content);
        Screens.RegisterScenes(world, shipped with { Config = ServiceAddresses.Rebase(shipped.Config, new Uri(url)) });
        world.Scenes.LoadImmediately(StartScene.Name);
        var shell = host.Live<KivoManager>().Owner;
        var feed = shell.GetComponent<Crosspromotion>()!;
        var populate = shell.GetComponent<CrossPromoPopulate>()!;
        using var renderer = new FrameRenderer(services.Log, world.Graphics.MeshDetail);
        // Every frame is drawn, as the bare side draws every frame; a still screen would otherwise skip them.
        renderer.SkipStillFrames = false;

        var frames = new List<Frame>();
        var sw = new Stopwatch();
        var ribbonOpened = false;
        var fill = -1;
        double? listAt = null;
        var gen2 = GC.CollectionCount(2);
        while (frames.Count < 3000 && (fill < 0 || frames.Count <= fill + 60))
        {
            if (listAt is null && feed.data is not null) listAt = world.Time.TimeAsDouble;
            // The window: the 1.5 s of game time from the icon requests (1 s after the list) on, in both runs.
            var since = listAt is { } t ? world.Time.TimeAsDouble - t - Crosspromotion.IconDelaySeconds : -1;
            var inWindow = since is >= 0 and < WindowSeconds;
            sw.Restart();
            host.Frame();
            var step = sw.Elapsed.TotalMilliseconds;
            renderer.Draw(world);
            var draw = sw.Elapsed.TotalMilliseconds - step;
            if (fill < 0 && populate.Filled) fill = frames.Count;
            frames.Add(new Frame(step, draw, inWindow));
            if (!ribbonOpened && world.Find("LoadingCanvas") is not { ActiveInHierarchy: true })
            {
                host.Live<KivoManager>().MoreGamesButtonSwitch();
                ribbonOpened = true;
            }
            var spare = 1000.0 / 60 - sw.Elapsed.TotalMilliseconds;
            if (spare > 1) Thread.Sleep(TimeSpan.FromMilliseconds(spare));
        }
        return new Outcome(frames, fill, feed.IconsArrived, GC.CollectionCount(2) - gen2);
    }

    private const double WindowSeconds = 1.5;

    private static void Report(string what, Outcome run)
    {
        // The median of the whole run after the splash's first frames, as the steady frame.
        var steady = run.Frames.Skip(10).Select(f => f.Total).ToList();
        var median = Median(steady);
        var window = run.Frames.Where(f => f.Window).ToList();
        var steps = window.Select(f => f.Step).ToList();
        var totals = window.Select(f => f.Total).ToList();
        Console.WriteLine($"{what}: {run.Arrived} icons arrived, {run.Frames.Count} frames, median frame {median:0.0} ms, gen2 collections {run.Gen2}");
        Console.WriteLine($"  while the icons arrive ({window.Count} frames): frame median {Median(totals):0.0} ms, worst {Max(totals):0.0} ms ({Max(totals) / median:0.00}x), over 2x the median: {totals.Count(t => t > 2 * median)}");
        Console.WriteLine($"    the game's step alone (main-thread work): median {Median(steps):0.00} ms, worst {Max(steps):0.00} ms");
        if (run.FillFrame >= 0)
            Console.WriteLine($"  the fill's frame (60 buttons built, their textures uploaded at first draw): {run.Frames[run.FillFrame].Total:0.0} ms ({run.Frames[run.FillFrame].Total / median:0.00}x), step {run.Frames[run.FillFrame].Step:0.0} ms");
    }

    private static double Median(List<double> values) => values.Count == 0 ? double.NaN : values.Order().ElementAt(values.Count / 2);

    private static double Max(List<double> values) => values.Count == 0 ? double.NaN : values.Max();

    /// <summary>A picture that does not compress to nothing: rings and a gradient, different for each app.</summary>
    private static byte[] Picture(int seed)
    {
        var rgba = new byte[IconSide * IconSide * 4];
        for (var y = 0; y < IconSide; y++)
        {
            for (var x = 0; x < IconSide; x++)
            {
                var i = (y * IconSide + x) * 4;
                var d = MathF.Sqrt((x - 256) * (x - 256) + (y - 256) * (y - 256));
                rgba[i] = (byte)(x * 255 / IconSide);
                rgba[i + 1] = (byte)(128 + 127 * MathF.Sin(d * 0.09f + seed));
                rgba[i + 2] = (byte)((y * 7 + seed * 31) & 0xFF);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static byte[] Jpeg(byte[] rgba)
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgba, IconSide, IconSide, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, 90);
        return stream.ToArray();
    }
}
