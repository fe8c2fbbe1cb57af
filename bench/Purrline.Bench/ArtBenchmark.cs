/*
 * Steps one train scene in a headless host twice, with the motion components enabled and then
 * disabled, so the gap between the two frame times is the motion's share. Run times the icons
 * first, then calls Measure for each case and prints the results. Each Measure call builds its own
 * host and world, so the cases share no scene objects. Bytes, parts and objects are reported from
 * the run with motion.
 */
using System.Diagnostics;
using System.Numerics;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Animation;
using Purrline.Platform.Headless;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;

namespace Purrline.Bench;

/// <summary>
/// The art's own cost: a long train (the head and 200 wagons, each with a walking cat that plays idle actions),
/// stepped headless with the procedural motion on and then with it switched off (the engine's own share); bytes
/// allocated per frame; parts per car (the renderer's load); and how long the icons take to draw on first use.
/// </summary>
public sealed class ArtBenchmark : IFrameBenchmark
{
    /// <summary>
    /// Ready-made strings, so picking a trigger inside the timed loop adds nothing to the
    /// allocation count.
    /// </summary>
    private static readonly string[] Triggers = ["0", "1", "2", "3", "4"];

    public string Name => "art";
    public string Description => "head + 200 wagons with walking cats: motion cost per frame, allocations, parts; icon drawing time";

    public void Run(string[] args)
    {
        var wagons = args.Length > 0 ? int.Parse(args[0]) : 200;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 3_000;

        // One watch runs through both readings, so the second includes the first: 40 ms for cats
        // and 60 ms for the rest would print 40 and 100.
        var iconWatch = Stopwatch.StartNew();
        for (var i = 0; i < CatModels.Count; i++) _ = Icons.Cat(i).Pixels;
        var catIcons = iconWatch.Elapsed.TotalMilliseconds;
        Icons.Preload();
        var allIcons = iconWatch.Elapsed.TotalMilliseconds;

        var (withMotion, bytes, parts, objects) = Measure(wagons, frames, motion: true);
        var (withoutMotion, _, _, _) = Measure(wagons, frames, motion: false);

        Console.WriteLine($"cars: 1 head + {wagons} wagons with cats, frames: {frames}");
        Console.WriteLine($"primitives drawn: {parts} ({parts / (double)(wagons + 1):F1} per car), scene objects: {objects}");
        Console.WriteLine($"frame time with motion: {withMotion:F4} ms ({withMotion * 1000 / (wagons + 1):F2} us per car), motion switched off: {withoutMotion:F4} ms");
        Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"icons drawn on first use: 16 cat faces {catIcons:F0} ms, all 34 {allIcons:F0} ms");
    }

    private static (double Ms, long Bytes, int Parts, int Objects) Measure(int wagons, int frames, bool motion)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var world = host.World;
        var head = TrainModels.BuildHead(world);
        head.GetComponent<Animator>()!.SetBool("walk", true);
        var cats = new Animator[wagons];
        for (var i = 0; i < wagons; i++)
        {
            var wagon = TrainModels.BuildWagon(world, i);
            wagon.Transform.Position = new Vector3(0f, 0f, -0.5f * (i + 1));
            var cat = CatModels.Build(world, i % CatModels.Count);
            cat.Transform.SetParent(wagon.Transform, keepWorld: false);
            cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
            cats[i] = cat.GetComponent<Animator>()!;
            // Cats 0, 3, 6 and so on stand still. The offset below spreads from 0 to just under 1:
            // cat 50 of 200 gets 0.25.
            cats[i].SetBool("walk", i % 3 != 0);
            cats[i].SetFloat("offset", i / (float)wagons);
            if (!motion) cat.GetComponent<CatMotion>()!.Enabled = false;
        }
        if (!motion) head.GetComponent<TrainMotion>()!.Enabled = false;

        void Play(int count)
        {
            for (var f = 0; f < count; f++)
            {
                // Every third frame one cat takes a trigger, in turn: frame 0 gives cat 0 "0",
                // frame 3 gives cat 1 "3", frame 6 gives cat 2 "1". It needs at least one wagon,
                // because the index is taken modulo the cat count.
                if (f % 3 == 0) cats[f / 3 % cats.Length].SetTrigger(Triggers[f % Triggers.Length]);
                host.Frame();
            }
        }

        Play(3 * wagons + 300); // warm up: first-frame calls, JIT, every cat has taken a trigger
        var watch = new Stopwatch();
        // Read after the Stopwatch object exists, so that object is not counted. The counter
        // covers this thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        Play(frames);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // The list is made after the byte count is taken, so counting the parts does not add to
        // it.
        var renderers = new List<MeshRenderer>();
        world.FindComponents(renderers);
        return (watch.Elapsed.TotalMilliseconds / frames, bytes, renderers.Count, world.Objects.Count);
    }
}
