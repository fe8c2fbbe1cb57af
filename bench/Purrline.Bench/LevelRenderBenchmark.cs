using Purrline.Bench.Bare;
using Purrline.Bench.Support;
using Purrline.Desktop.Rendering;
using Purrline.Desktop.Showcase;
using Purrline.Game.Content;
using Purrline.Platform.Rendering;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Purrline.Testing;
using Raylib_cs;

namespace Purrline.Bench;

/// <summary>
/// Every shipped level as the play scene shows it while it waits for PLAY, drawn by our renderer at every quality
/// level against <see cref="BareScene"/> drawing the same instances with the same shadow pass, multisampling, mesh
/// detail and render scale, in the same window and run. The interface is switched off on both sides: this is the 3D
/// view. Reports each pair and the worst ratio. Needs a display; without DISPLAY it starts Xvfb.
/// </summary>
public sealed class LevelRenderBenchmark : IFrameBenchmark
{
    private const int Width = 540, Height = 960;
    private const int Block = 5;

    public string Name => "level-render";
    public string Description => "every shipped level at every quality level, ours vs a bare Raylib-cs program drawing the same (args: frames per side, then level indices)";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0]) : 20;
        using var display = VirtualDisplay.Ensure();
        if (display.Problem is { } problem)
        {
            Console.WriteLine($"skipped: {problem}");
            return;
        }
        var content = GameContent.Load(RepoPaths.Content);
        var levels = args.Length > 1 ? args.Skip(1).Select(int.Parse).ToArray() : Enumerable.Range(0, content.Levels.Count).ToArray();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Purrline level benchmark");
        Raylib.SetTargetFPS(0);
        var log = new RecordingLog();
        var localisation = new TableLocalisation(Path.Combine(content.Folder, "lang"), "en", TableLocalisation.Fallback, log);
        var data = Directory.CreateTempSubdirectory("purrline-level-render-").FullName;
        var worst = (Ratio: 0.0, What: "");
        try
        {
            Console.WriteLine($"window {Width}x{Height}, {Rlgl.GetVersion()}, up to {GlExtras.MaxSamples} samples; medians of {frames} frames a side in alternating blocks of {Block}");
            foreach (var index in levels)
            {
                var tour = new TourWorld(content, new TourShape("portrait", Width, Height), data, localisation, quality: null);
                // Past the first run, so the level waits for PLAY (the first-run level starts by itself).
                tour.Start(level: index);
                tour.UntilSplashGone();
                tour.Settle(1f);
                var canvases = new List<Canvas>();
                tour.World.FindComponents(canvases);
                foreach (var c in canvases) c.Owner.SetActive(false);
                Console.WriteLine($"{content.Levels[index].FileName}:");
                for (var level = GraphicsSettings.LevelCount - 1; level >= 0; level--)
                {
                    tour.World.Graphics.QualityLevel = level;
                    using var ours = new FrameRenderer(log, tour.World.Graphics.MeshDetail);
                    // Every frame is drawn, as the bare side draws every frame; a still screen would otherwise skip them.
                    ours.SkipStillFrames = false;
                    ours.Draw(tour.World);
                    using var bare = new BareScene(ours.Scene, log, tour.World.Graphics.MeshDetail, Width / (float)Height);
                    var quality = FrameComparison.QualityOf(tour.World, ours);
                    var result = FrameComparison.Run(frames, Block, () => ours.Draw(tour.World), () => bare.Frame(quality));
                    Console.WriteLine($"  level {level} ({FrameComparison.Describe(tour.World.Graphics, quality)}, {ours.Scene.InstanceCount} instances): {result}");
                    if (result.Ratio > worst.Ratio) worst = (result.Ratio, $"{content.Levels[index].FileName} at level {level}");
                }
            }
            Console.WriteLine($"worst ratio: {worst.Ratio:0.00} ({worst.What})");
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(data, recursive: true);
        }
    }
}
