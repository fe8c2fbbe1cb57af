/*
 * Builds a large menu in a headless world, scrolls it with a scripted pointer drag, and prints the
 * time and managed allocations per frame. Run creates the scene tree once through BuildMenu, calls
 * Frame for a warm-up and again between two readings of the counters, then times repeated screen
 * rectangle queries on their own. Frame derives the pointer input from its index alone, so equal
 * indices replay the same gesture. The item buttons share one click counter through the delegate
 * given to BuildMenu, and the scroll view it returns is read at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Bench;

/// <summary>
/// A menu the size of a full gallery page (a scroll view of sections of item buttons, a status bar, a settings
/// panel faded out by a canvas group), stepped headless while the pointer drags the page up and down: the time of
/// the interface's input pass plus the renderer's layout, and the managed bytes allocated per frame (the goal is none).
/// </summary>
public sealed class InterfaceBenchmark : IFrameBenchmark
{
    public string Name => "interface";
    public string Description => "gallery-sized menu scrolled by a held drag: layout + input per frame, bytes allocated";

    /// <summary>
    /// Arguments go by position: sections, then frames. At least one section is needed, because
    /// Item0 is looked up later; the default 10 gives 120 item buttons.
    /// </summary>
    public void Run(string[] args)
    {
        var sections = args.Length > 0 ? int.Parse(args[0]) : 10;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var world = host.World;
        var clicks = 0;
        var view = world.Build(() => BuildMenu(world, sections, () => clicks++));

        // Keeps one-time costs such as JIT compilation out of the figures. Clicks made here stay
        // in the total printed at the end.
        for (var i = 0; i < 300; i++) Frame(host, i);

        var ui = world.Interface;
        // Counts this thread's allocations only, and includes the Stopwatch object created below:
        // a few dozen bytes in the total, which round to 0.00 per frame over 10,000 frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) Frame(host, i);
        sw.Stop();
        // Read before the layout loop and the string formatting below, so neither adds to the
        // frame figure.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The cost of one full layout on its own (what a repeated GetScreenRect pays; the cached Layout pays nothing).
        var target = world.Find("Item0")!;
        // A tenth of the frames, 1,000 by default; the minimum of 1 keeps the later division valid
        // when fewer than 10 frames are asked for.
        var layouts = Math.Max(1, frames / 10);
        var swLayout = Stopwatch.StartNew();
        for (var i = 0; i < layouts; i++) ui.TryGetScreenRect(target, out _);
        swLayout.Stop();

        Console.WriteLine($"sections: {sections}, buttons: {sections * 12}, draw items: {ui.DrawList.Count}, frames: {frames}");
        Console.WriteLine($"frame (input pass + renderer layout): {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us");
        Console.WriteLine($"one full layout: {swLayout.Elapsed.TotalMilliseconds * 1000 / layouts:F2} us");
        Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"gen0 collections during the run: {GC.CollectionCount(0) - gcBefore}");
        Console.WriteLine($"scroll position at the end: {view.VerticalNormalizedPosition:F3}, clicks: {clicks}");
    }

    /// <summary>One frame as the desktop runs it: input and steps, then the renderer's layout.</summary>
    private static void Frame(HeadlessHost host, int i)
    {
        // Press, drag down and up over a second, release; repeat. The press lands on a button inside the view.
        var phase = i % 80;
        var input = host.Input;
        // The offset is one full sine turn over phases 0 to 70: about 1300 near phase 17, back to
        // 900 at 35, about 500 near 52. The release at 70 leaves the pointer where phase 69 put
        // it, near 864, and phases 71 to 79 run with the button up.
        if (phase == 0)
        {
            input.SetPointer(new Vector2(540, 900));
            input.PointerEvent(true);
        }
        else if (phase < 70) input.SetPointer(new Vector2(540, 900 + 400 * MathF.Sin(phase / 70f * MathF.Tau)));
        else if (phase == 70) input.PointerEvent(false);
        host.Frame();
        host.World.Interface.Layout();
        host.World.Interface.Layout(); // a second caller in the same frame costs nothing
    }

    private static ScrollView BuildMenu(World world, int sections, Action onClick)
    {
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();

        var bar = Element(world, "StatusBar", canvas, new Vector2(0, 160), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        bar.AddComponent<Image>(i => i.Color = Color4.FromHex(0x303040));
        for (var i = 0; i < 3; i++)
        {
            var l = Element(world, $"Stat{i}", bar, new Vector2(300, 100), new Vector2(0.2f + 0.3f * i, 0.5f), new Vector2(0.2f + 0.3f * i, 0.5f), new Vector2(0.5f, 0.5f));
            l.AddComponent<Label>(x => x.Text = "12345");
        }

        // Stretched over the canvas less 40 in width and 200 in height; the bottom pivot leaves
        // that height free at the top for the 160 high status bar.
        var viewObject = Element(world, "Page", canvas, new Vector2(-40, -200), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0));
        viewObject.AddComponent<Image>(i => i.Color = Color4.FromHex(0xF0E8D8));
        var content = Element(world, "Content", viewObject, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.AddComponent<LinearLayoutGroup>(g => { g.FitContent = true; g.Spacing = 20; g.Padding = 20; });
        var view = viewObject.AddComponent<ScrollView>(s => s.Content = content);
        var n = 0;
        for (var s = 0; s < sections; s++)
        {
            var divider = Element(world, "Divider", content, new Vector2(0, 90), new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
            divider.AddComponent<Label>(l => l.Text = $"Level {s + 1}");
            var section = Element(world, "Section", content, Vector2.Zero, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
            section.AddComponent<GridLayoutGroup>(g => { g.CellSize = new Vector2(230, 230); g.Spacing = new Vector2(16, 16); g.FitContent = true; });
            for (var k = 0; k < 12; k++)
            {
                // n runs on across sections, so item names are unique: the second section starts
                // at Item12.
                var item = Element(world, $"Item{n++}", section, new Vector2(10, 10), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                item.AddComponent<Image>(i => i.Type = ImageType.Rounded);
                item.AddComponent<Button>().AddListener(onClick);
                var icon = Element(world, "Icon", item, new Vector2(-40, -40), Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f));
                // Leaves the pointer hit to the item's own image, which carries the button.
                icon.AddComponent<Image>(i => i.RaycastTarget = false);
                var badge = Element(world, "Badge", item, new Vector2(60, 60), Vector2.One, Vector2.One, Vector2.One);
                badge.AddComponent<Label>(l => l.Text = "3");
            }
        }

        var settings = Element(world, "Settings", canvas, new Vector2(800, 900), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // Alpha 0 hides the panel, yet its image and four switches stay in the tree as part of the
        // load.
        settings.AddComponent<CanvasGroup>(g => g.Alpha = 0);
        settings.AddComponent<Image>();
        for (var i = 0; i < 4; i++)
        {
            var row = Element(world, $"Switch{i}", settings, new Vector2(600, 120), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
            // Rows hang from the panel's top edge: 120 high at a step of 160 leaves gaps of 40,
            // and the last ends 640 down, inside the 900 high panel.
            row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -40 - 160 * i);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
        }
        return view;
    }

    /// <summary>
    /// Where both anchors are equal, size is the element's own size; where they differ, it is added
    /// to the stretched span, so negative values act as margins.
    /// </summary>
    private static SceneObject Element(World world, string name, SceneObject parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot)
    {
        var o = world.Create(name, parent);
        o.AddComponent<RectTransform>(r => { r.SizeDelta = size; r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Pivot = pivot; });
        return o;
    }
}
