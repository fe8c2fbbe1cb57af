using System.Diagnostics;
using Purrline.Game.Gameplay;
using Purrline.Platform.Headless;
using Purrline.Testing;
using Purrline.Testing.Fixtures;

namespace Purrline.Bench;

/// <summary>
/// The play scene with long trains: 50, 200, 1,000 and 5,000 wagons running round a ring (<see cref="LoopLevel.Runway"/>),
/// stepped headless at a fixed 1/60 s. The wagons are made the game's own way (behind the last car, the chosen cat
/// riding), all at once on the straight behind the head, then the train runs until every car is under way before the
/// steady frames are timed. Reports the time of a step, per wagon too (the cost should grow in proportion to the
/// train; also as this thread's processor time, which other programs on the machine do not add to), the scene objects a wagon takes, the managed heap a wagon keeps once the train runs (what the steps walk
/// through: past the processor's cache the step slows down more than in proportion), and the managed bytes allocated
/// per frame (the goal is none).
/// </summary>
public sealed class GameBenchmark : IFrameBenchmark
{
    public string Name => "game";
    public string Description => "play scene with 50 / 200 / 1,000 / 5,000 wagons running round a ring: step time, per wagon, bytes per frame (args: wagon counts; --phases adds the milliseconds of each part of a step)";

    public void Run(string[] args)
    {
        var phases = args.Contains("--phases");
        var counts = args.Where(a => a != "--phases").ToArray();
        var sizes = counts.Length > 0 ? counts.Select(int.Parse).ToArray() : [50, 200, 1000, 5000];
        // A first train, not reported, so every size is measured with the code already compiled at its best.
        Measure(200, report: false, phases: false);
        Console.WriteLine($"{"wagons",7} {"objects",9} {"per wagon",10} {"volumes",8} {"pairs",7} {"KB/wagon",9} {"step ms",9} {"cpu ms",8} {"µs/wagon",9} {"B/frame",8}  train");
        foreach (var n in sizes) Measure(n, report: true, phases);
    }

    private static void Measure(int wagons, bool report, bool phases)
    {
        var host = GameSteps.NewHost();
        host.World.RethrowExceptions = true;
        var manager = host.LoadPlayScene(LoopLevel.Runway(wagons));
        // One frame sets the level up and turns the head onto its way; then the cars go on the straight behind it.
        host.Frame();
        var train = manager.train!.GetComponent<TrainController>()!;
        var objectsBefore = host.World.Objects.Count;
        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        for (var i = 0; i < wagons; i++) train.AddWagon();
        var perWagon = (host.World.Objects.Count - objectsBefore) / (double)wagons;

        // Until the last car has run a unit (each starts when the one in front has left it), and the cats have grown.
        var last = host.Wagons()[^1];
        var made = last.Transform.Position;
        var limit = 60 * 900;
        while (System.Numerics.Vector3.Distance(made, last.Transform.Position) < 1f && limit-- > 0) host.Frame();
        host.Frames(120);
        var heapPerWagon = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / (double)wagons;

        var frames = Math.Clamp(600_000 / wagons, 60, 3000);
        var times = new List<double>(frames);
        var cpuTimes = new List<double>(frames);
        // Timed apart from the frames above, so the figures are of the same steady frames.
        var stepPhases = phases ? new Purrline.Platform.Scene.StepPhases() : null;
        host.World.Phases = stepPhases;
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var cpu = Support.ThreadCpu.Milliseconds();
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            cpuTimes.Add(Support.ThreadCpu.Milliseconds() - cpu);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var step = Support.FrameComparison.Median(times);
        var cpuStep = Support.FrameComparison.Median(cpuTimes);
        if (!report) return;
        var running = train.target is not null && !manager.RewardedContinue!.ActiveSelf && limit > 0;
        if (stepPhases is not null)
        {
            Console.WriteLine("        ms a step: " + string.Join("  ", Enum.GetValues<Purrline.Platform.Scene.StepPhase>()
                .Select(p => $"{p} {stepPhases.Milliseconds(p):0.000}")));
        }
        Console.WriteLine($"{wagons,7} {host.World.Objects.Count,9} {perWagon,10:0.0} {host.World.Physics.VolumeCount,8} {host.World.Physics.ContactCount,7} {heapPerWagon / 1024,9:0.0} {step,9:0.000} {cpuStep,8:0.000} {step * 1000 / wagons,9:0.00} {bytes / (double)frames,8:0.0}  {(running ? "running" : "STOPPED")}");
    }
}
