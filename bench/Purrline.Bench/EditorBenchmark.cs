using System.Numerics;
using System.Diagnostics;
using Purrline.Desktop.Editor;
using Purrline.Desktop.Rendering;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Testing;
using Raylib_cs;

namespace Purrline.Bench;

/// <summary>
/// The level editor: a frame with a 400-point level (headless step alone, then the whole window frame with the 3D
/// view, the interface and the tool panel, against the same frame without the panel), and the time from an edit to the
/// panel's new verdict for the largest shipped levels, with the longest frame the editor took meanwhile.
/// The window part needs a display (run under xvfb-run where there is none).
/// </summary>
public sealed class EditorBenchmark : IFrameBenchmark
{
    public string Name => "editor";
    public string Description => "level editor: frame time with a 400-point level (headless, window, panel), edit-to-verdict time";

    private const int Width = 1280, Height = 800;

    public void Run(string[] args)
    {
        var d = EditorDriver.Open(width: Width, height: Height);
        LayGrid(d, 20);
        var level = d.Session.Current;
        Console.WriteLine($"level: {level.Points.Count} points, {level.Points.Count(p => p.IsTrackPoint)} junctions, {level.Lines.Count} lines, " +
            $"{level.Slots.Count} slots, {d.World.Objects.Count} scene objects; {d.Session.UndoCount} changes in the history");

        // Headless: the world's frame alone, the pointer sweeping so the current line is redrawn every frame.
        var times = new List<double>();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++)
        {
            d.Host.Input.SetPointer(new Vector2(400 + f % 400, 300 + f % 200));
            var t = Stopwatch.GetTimestamp();
            d.World.RunFrame(1f / 60f);
            if (f >= 100) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
        Console.WriteLine($"headless world frame: median {Median(times):0.000} ms, 95th {Percentile(times, 0.95):0.000} ms, {bytes:0} B/frame");

        WindowFrames(d);
        Verdicts();
    }

    /// <summary>A square of n by n points: a line along each row, then one down each column through the row points.</summary>
    private static void LayGrid(EditorDriver d, int n)
    {
        var editor = d.Editor;
        for (var z = 0; z < n; z++)
        {
            if (z > 0) editor.StartNewLine();
            for (var x = 0; x < n; x++) editor.PlacePoint(new Vector3(x, 0, z));
        }
        for (var x = 0; x < n; x++)
        {
            editor.StartNewLine();
            for (var z = 0; z < n; z++) editor.PlacePoint(new Vector3(x, 0, z));
        }
        for (var k = 0; k < n; k++) editor.PlacePassenger(new Vector3(k + 0.5f, 0, k));
        EditorSceneFrame(d);
    }

    private static void EditorSceneFrame(EditorDriver d)
    {
        var level = d.Session.Current;
        Purrline.Game.Scenes.EditorScene.FrameLevel(d.View, level);
        d.Host.Frame();
    }

    private static void WindowFrames(EditorDriver d)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window frames: skipped (no DISPLAY; run under xvfb-run)");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Purrline editor benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            using var panel = new EditorPanel(EditorPanel.ScaleFor(Height));
            foreach (var quality in new[] { 5, 0 }) WindowFrames(d, panel, quality);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void WindowFrames(EditorDriver d, EditorPanel panel, int quality)
    {
        {
            var world = d.World;
            world.Graphics.QualityLevel = quality;
            using var renderer = new FrameRenderer(world.Log, world.Graphics.MeshDetail);
            // Every frame is drawn, as the bare side draws every frame; a still screen would otherwise skip them.
            renderer.SkipStillFrames = false;
            double Frames(bool withPanel, int count)
            {
                renderer.Overlay = withPanel ? panel.Draw : null;
                var list = new List<double>(count);
                for (var f = 0; f < count; f++)
                {
                    world.Input.SetPointer(new Vector2(500 + f % 300, 300 + f % 150));
                    var t = Stopwatch.GetTimestamp();
                    if (withPanel) panel.Frame(world, 1f / 60f);
                    world.RunFrame(1f / 60f);
                    renderer.Draw(world);
                    list.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                return Median(list);
            }
            Frames(true, 30);
            Frames(false, 30);
            // Alternating blocks, so drift hits both alike.
            double with = 0, without = 0;
            for (var block = 0; block < 4; block++)
            {
                with += Frames(true, 40) / 4;
                without += Frames(false, 40) / 4;
            }
            Console.WriteLine($"window frame ({Width}x{Height}, quality {quality}, {Rlgl.GetVersion()}): with the panel {with:0.00} ms, " +
                $"without {without:0.00} ms, ratio {with / without:0.00}; {renderer.Scene.InstanceCount} instances, {renderer.Scene.DrawCalls} draw calls");
        }
    }

    /// <summary>From an edit of each of the largest shipped levels to the verdict, five times; the longest editor frame meanwhile.</summary>
    private static void Verdicts()
    {
        var content = GameContent.Load(RepoPaths.Content);
        var byPoints = content.Levels.MaxBy(l => l.Points.Count)!;
        var bySlots = content.Levels.MaxBy(l => l.Passengers.Count)!;
        foreach (var level in new[] { byPoints, bySlots }.Distinct())
        {
            var d = EditorDriver.Open(Path.Combine(RepoPaths.Content, "levels", level.FileName), Width, Height);
            var waits = new List<double>();
            var searched = new List<double>();
            double longest = 0;
            for (var k = 0; k < 6; k++)
            {
                var t = Stopwatch.GetTimestamp();
                d.Session.SetLevelName(level.Name + " " + k);
                while (d.Session.Check.Verdict.State == CheckState.Checking)
                {
                    var f = Stopwatch.GetTimestamp();
                    d.Host.Frame();
                    longest = Math.Max(longest, Stopwatch.GetElapsedTime(f).TotalMilliseconds);
                }
                if (k == 0) continue; // warm-up
                waits.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                searched.Add(d.Session.Check.Verdict.Seconds * 1000);
            }
            var v = d.Session.Check.Verdict;
            Console.WriteLine($"edit to verdict, {level.FileName} ({level.Points.Count} points, {level.Passengers.Count} slots): median {Median(waits):0.0} ms " +
                $"(check itself {Median(searched):0.0} ms, {v.Decisions} stops), longest editor frame meanwhile {longest:0.00} ms; {v.Summary}");
        }
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];
    }
}
