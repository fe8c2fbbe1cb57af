using System.Diagnostics;
using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Testing;
using Purrline.Testing.Fixtures;

namespace Purrline.Bench;

/// <summary>
/// The menu gallery with a page of 500 items (the game's own pictures in turn, a "Level" boundary every 20, a pack
/// of 20 in the middle) over the real play scene and shell, stepped headless: how long the page takes to build and
/// its first frame after the build takes (input, steps and layout of every new button), how long drawing the page's
/// pictures takes the first time a screen shows them, and then, while a held drag scrolls the page up and down, the
/// frame time and the managed bytes allocated per frame (the goal is none).
/// </summary>
public sealed class GalleryBenchmark : IFrameBenchmark
{
    public string Name => "gallery";
    public string Description => "gallery page of 500 items: build and first frame, first drawing of its pictures, frame time and bytes while it scrolls";

    public void Run(string[] args)
    {
        var items = args.Length > 0 ? int.Parse(args[0]) : 500;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 5_000;
        var rebuilds = args.Length > 2 ? int.Parse(args[2]) : 15;

        var host = GameSteps.NewHost();
        host.World.RethrowExceptions = false;
        var shop = BigPage(items);
        var config = GameSteps.ShippedConfig with { Shops_SO = [shop] };
        var gallery = host.StartOnGallery(config, FixtureLevels.OneHop("first"), FixtureLevels.OneHop());
        var page = gallery.openShops[0];
        var ui = host.World.Interface;

        // Builds on an empty content panel, one after another: the old page goes at the end of a frame first.
        var builds = new List<double>();
        var firstFrames = new List<double>();
        for (var i = 0; i < rebuilds; i++)
        {
            for (var k = 0; k < page.contentPanel!.Transform.ChildCount; k++) host.World.Destroy(page.contentPanel.GetChild(k));
            host.Frame();
            page.bts.Clear();
            var build = Stopwatch.StartNew();
            page.PopulateGallery();
            build.Stop();
            var first = Stopwatch.StartNew();
            host.Frame();
            ui.Layout();
            first.Stop();
            builds.Add(build.Elapsed.TotalMilliseconds);
            firstFrames.Add(first.Elapsed.TotalMilliseconds);
        }

        // What the renderer's first sight of the page costs on top: each distinct picture drawn once.
        var pictures = new HashSet<Sprite>();
        foreach (var e in shop.shopInventory)
        {
            if (e.icon is { } icon) pictures.Add(icon);
            if (e.buttonBG is { } tile) pictures.Add(tile);
            foreach (var p in e.packItems)
            {
                if (p.icon is { } packIcon) pictures.Add(packIcon);
                if (p.buttonBG is { } packTile) pictures.Add(packTile);
            }
        }
        var drawing = Stopwatch.StartNew();
        foreach (var sprite in pictures) _ = sprite.Pixels;
        drawing.Stop();

        // Steady scrolling: a held drag down and up over the page, as a player reads it.
        var view = page.scroll!;
        var centre = ui.GetScreenRect(view.Owner).Center;
        for (var i = 0; i < 300; i++) Drag(host, centre, i);
        GC.Collect();
        var gcBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Drag(host, centre, i);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"items: {page.bts.Count} ordinary + {shop.shopInventory.Where(e => e.state == ButtonStates.Pack).Sum(e => e.packItems.Count)} in the pack, " +
            $"page elements: {page.contentPanel!.Transform.ChildCount}, draw items: {ui.DrawList.Count}, screen {host.World.Screen.Width}x{host.World.Screen.Height}");
        Console.WriteLine($"page build (PopulateGallery): median {Median(builds):F2} ms, first {builds[0]:F2} ms, over {rebuilds} builds");
        Console.WriteLine($"first frame after the build (input, steps, layout): median {Median(firstFrames):F2} ms, first {firstFrames[0]:F2} ms");
        Console.WriteLine($"first drawing of the page's {pictures.Count} pictures (once per process): {drawing.Elapsed.TotalMilliseconds:F1} ms");
        Console.WriteLine($"scrolling frame (input, steps, layout): {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us over {frames} frames");
        Console.WriteLine($"managed bytes allocated per scrolling frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"gen0 collections while scrolling: {GC.CollectionCount(0) - gcBefore}; scroll position at the end: {view.VerticalNormalizedPosition:F3}");
    }

    /// <summary>One frame of a drag that pulls the page up and down over 80 frames, pressed and released each time round.</summary>
    private static void Drag(HeadlessHost host, Vector2 centre, int i)
    {
        var phase = i % 80;
        var input = host.Input;
        if (phase == 0)
        {
            input.SetPointer(centre);
            input.PointerEvent(true);
        }
        else if (phase < 70) input.SetPointer(centre + new Vector2(0, 300 * MathF.Sin(phase / 70f * MathF.Tau)));
        else if (phase == 70) input.PointerEvent(false);
        host.Frame();
        host.World.Interface.Layout();
    }

    private static GalleryShop BigPage(int items)
    {
        var names = GalleryArt.Names.Where(n => !n.StartsWith("tile-", StringComparison.Ordinal)).ToList();
        var tiles = GalleryArt.Names.Where(n => n.StartsWith("tile-", StringComparison.Ordinal)).ToList();
        var entries = new List<ItemSO>();
        for (var i = 0; i < items; i++)
        {
            if (i > 0 && i % 20 == 0) entries.Add(new ItemSO { name = "Level", state = ButtonStates.Level });
            if (i == items / 2)
            {
                var pack = Enumerable.Range(0, 20).Select(k => new ItemSO
                {
                    name = "Pack" + k, id = 1000 + k, icon = GalleryArt.Find(names[k % names.Count]), buttonBG = GalleryArt.Find(tiles[0]),
                }).ToList();
                entries.Add(new ItemSO { name = "Pack", state = ButtonStates.Pack, packTitle = "Treasure Pack", packItems = pack });
            }
            entries.Add(new ItemSO
            {
                name = "Item" + i, icon = GalleryArt.Find(names[i % names.Count]), buttonBG = GalleryArt.Find(tiles[i / 20 % tiles.Count]),
            });
        }
        return new GalleryShop { name = "Cats", shopInventory = entries };
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
