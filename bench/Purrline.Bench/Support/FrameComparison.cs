using System.Diagnostics;
using Purrline.Bench.Bare;
using Purrline.Desktop.Rendering;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Bench.Support;

/// <summary>Our frame against the bare program's, in the same window: medians of alternating blocks, so drift hits both alike.</summary>
public readonly record struct FrameComparison(double Ours, double Bare, double BytesPerFrame)
{
    public double Ratio => Bare > 0 ? Ours / Bare : double.NaN;

    /// <summary>Warms both up for a block, then alternates blocks of <paramref name="block"/> frames until each side has drawn <paramref name="frames"/>.</summary>
    public static FrameComparison Run(int frames, int block, Action ours, Action bare)
    {
        for (var i = 0; i < block; i++)
        {
            ours();
            bare();
        }
        var oursTimes = new List<double>(frames + block);
        var bareTimes = new List<double>(frames + block);
        long allocated = 0;
        for (var done = 0; done < frames; done += block)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                ours();
                oursTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (var i = 0; i < block; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bare();
                bareTimes.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        return new FrameComparison(Median(oursTimes), Median(bareTimes), allocated / (double)oursTimes.Count);
    }

    /// <summary>What the bare program must do to match the frame our renderer drew last in <paramref name="world"/>.</summary>
    internal static BareQuality QualityOf(World world, FrameRenderer ours)
    {
        var g = world.Graphics;
        var shadows = ours.Scene.ShadowsThisFrame ? ShadowMap.PixelsFor(g.ShadowResolution) : 0;
        return new BareQuality(shadows, ours.SamplesDrawn, Math.Clamp(g.RenderScale, 0.25f, 1f), !ours.Scene.PixelLighting);
    }

    public static string Describe(GraphicsSettings g, BareQuality q) =>
        $"{(q.ShadowPixels > 0 ? $"shadows {q.ShadowPixels}" : "no shadows")}, {(q.Samples > 0 ? $"{q.Samples}x MSAA" : "no MSAA")}, scale {q.Scale:0.00}, detail {g.MeshDetail}{(q.VertexLighting ? ", vertex lit" : "")}";

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    public override string ToString() =>
        $"ours {Ours,7:0.00} ms  bare {Bare,7:0.00} ms  ratio {Ratio,5:0.00}  | {BytesPerFrame:0} B/frame (renderer)";
}
