using System.Diagnostics;
using Purrline.Game.Gameplay;
using Purrline.Platform.Headless;
using Purrline.Testing;
using Purrline.Testing.Fixtures;

namespace Purrline.Bench;

/// <summary>
/// The play scene with long trains: 50, 200, 1,000 and 5,000 wagons running round a ring (<see cref="LoopLevel.Runway"/>),
/// stepped headless at a fixed 1/60 s. The wagons are made the game's own way (behind the last car, the chosen cat
/// riding), all at once on the straight behind the head, then the train runs until every car is under way.
/// <para>Every train is made first and kept; then the trains are stepped by turns, a short block of frames each, round
/// after round, and the first frames of a block are left out (they find the cache full of the train before). So other
/// programs on the machine slow every size alike, and the growth columns (the time a wagon takes against its time in
/// the 1,000-wagon train) compare like with like in one run: "growth" from each train's quietest round, "median" over
/// all its frames. Load from other machines on the same host can last minutes and slows a long train more than a short
/// one (it crowds the shared cache), so both move from run to run: compare builds in alternating runs.</para>
/// <para>Reports the time of a step (also as this thread's processor time, which other programs do not add to), per
/// wagon, the scene objects a wagon takes, the volumes, the pairs of them touching and the pairs that start or stop
/// touching in a step (events: each is two trigger calls), the managed heap a wagon keeps
/// once the train runs (what the steps walk through: past the processor's cache a step slows down more than in
/// proportion), and the managed bytes allocated per frame (the goal is none).</para>
/// </summary>
public sealed class GameBenchmark : IFrameBenchmark
{
    public string Name => "game";
    public string Description => "play scene with 50 / 200 / 1,000 / 5,000 wagons running round a ring, stepped by turns: step time, per wagon, growth against 1,000, bytes per frame (args: wagon counts; --rounds N; --phases adds the milliseconds of each part of a step; --no-cats runs the wagons empty)";

    private const int SkippedPerBlock = 2;

    public void Run(string[] args)
    {
        var phases = args.Contains("--phases");
        var cats = true;
        var rounds = 8;
        var counts = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--phases") continue;
            if (args[i] == "--no-cats") { cats = false; continue; }
            if (args[i] == "--rounds" && i + 1 < args.Length) { rounds = int.Parse(args[++i]); continue; }
            counts.Add(int.Parse(args[i]));
        }
        var sizes = counts.Count > 0 ? counts.ToArray() : [50, 200, 1000, 5000];
        // A first train, stepped and dropped, so every size is measured with the code already compiled at its best.
        var warm = Train.Make(200, cats);
        warm.Block(240, null);
        warm = null;

        var trains = sizes.Select(n => Train.Make(n, cats)).ToArray();
        GC.Collect();
        for (var round = 0; round < rounds; round++)
            foreach (var t in trains) t.Block(SkippedPerBlock + Math.Clamp(40_000 / t.Wagons, 6, 200), phases ? t.Phases : null);

        var reference = trains.FirstOrDefault(t => t.Wagons == 1000) ?? trains[^1];
        var perWagonReference = Support.FrameComparison.Median(reference.Cpu) / reference.Wagons;
        var bestPerWagonReference = reference.BestRound / reference.Wagons;
        Console.WriteLine($"{rounds} rounds; growth: processor time a wagon takes against its time in the {reference.Wagons:N0}-wagon train, in each train's quietest round (best) and over all frames (median)");
        Console.WriteLine($"{"wagons",7} {"objects",9} {"per wagon",10} {"volumes",8} {"pairs",7} {"events",7} {"KB/wagon",9} {"step ms",9} {"cpu ms",8} {"µs/wagon",9} {"best ms",8} {"growth",7} {"median",7} {"B/frame",8}  train");
        foreach (var t in trains)
        {
            if (phases)
            {
                Console.WriteLine("        ms a step: " + string.Join("  ", Enum.GetValues<Purrline.Platform.Scene.StepPhase>()
                    .Select(p => $"{p} {t.Phases.Milliseconds(p):0.000}")));
            }
            var step = Support.FrameComparison.Median(t.Times);
            var cpu = Support.FrameComparison.Median(t.Cpu);
            var growth = cpu / t.Wagons / perWagonReference;
            var bestGrowth = t.BestRound / t.Wagons / bestPerWagonReference;
            Console.WriteLine($"{t.Wagons,7} {t.Host.World.Objects.Count,9} {t.ObjectsPerWagon,10:0.0} {t.Host.World.Physics.VolumeCount,8} {t.Host.World.Physics.ContactCount,7} {t.Events / (double)t.Times.Count,7:0.0} {t.HeapPerWagon / 1024,9:0.0} {step,9:0.000} {cpu,8:0.000} {cpu * 1000 / t.Wagons,9:0.00} {t.BestRound,8:0.000} {bestGrowth,7:0.00} {growth,7:0.00} {t.Bytes / (double)t.Times.Count,8:0.0}  {(t.Running ? "running" : "STOPPED")}");
        }
    }

    /// <summary>One play scene with its train made and under way, and the frames timed so far.</summary>
    private sealed class Train
    {
        public required int Wagons;
        public required HeadlessHost Host;
        public required APPManager Manager;
        public required TrainController Controller;
        public double ObjectsPerWagon, HeapPerWagon;
        public bool UnderWay;
        public readonly List<double> Times = new(), Cpu = new();
        /// <summary>The least of the blocks' median processor times: the train at its quietest moment on the machine.</summary>
        public double BestRound = double.PositiveInfinity;
        public readonly Purrline.Platform.Scene.StepPhases Phases = new();
        public long Bytes;
        public long Events;

        public bool Running => UnderWay && Controller.target is not null && !Manager.RewardedContinue!.ActiveSelf;

        public static Train Make(int wagons, bool cats)
        {
            var host = GameSteps.NewHost();
            host.World.RethrowExceptions = true;
            var manager = host.LoadPlayScene(LoopLevel.Runway(wagons));
            // One frame sets the level up and turns the head onto its way; then the cars go on the straight behind it.
            host.Frame();
            var controller = manager.train!.GetComponent<TrainController>()!;
            var objectsBefore = host.World.Objects.Count;
            var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
            // Without riders: what the wagons and the physics cost on their own.
            if (!cats) manager.currentCat = -1;
            for (var i = 0; i < wagons; i++) controller.AddWagon();
            var train = new Train { Wagons = wagons, Host = host, Manager = manager, Controller = controller };
            train.ObjectsPerWagon = (host.World.Objects.Count - objectsBefore) / (double)wagons;

            // Until the last car has run a unit (each starts when the one in front has left it), and the cats have grown.
            var last = host.Wagons()[^1];
            var made = last.Transform.Position;
            var limit = 60 * 900;
            while (System.Numerics.Vector3.Distance(made, last.Transform.Position) < 1f && limit-- > 0) host.Frame();
            host.Frames(120);
            train.UnderWay = limit > 0;
            train.HeapPerWagon = (GC.GetTotalMemory(forceFullCollection: true) - heapBefore) / (double)wagons;
            return train;
        }

        /// <summary>Steps <paramref name="frames"/> frames, timing all but the first few.</summary>
        public void Block(int frames, Purrline.Platform.Scene.StepPhases? phases)
        {
            var blockStart = Cpu.Count;
            for (var i = 0; i < frames; i++)
            {
                var timed = i >= SkippedPerBlock;
                Host.World.Phases = timed ? phases : null;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var cpu = Support.ThreadCpu.Milliseconds();
                var t = Stopwatch.GetTimestamp();
                Host.Frame();
                var elapsed = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                var cpuElapsed = Support.ThreadCpu.Milliseconds() - cpu;
                if (!timed) continue;
                Bytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                Events += Host.World.Physics.EventCount;
                Times.Add(elapsed);
                Cpu.Add(cpuElapsed);
            }
            Host.World.Phases = null;
            if (Cpu.Count > blockStart) BestRound = Math.Min(BestRound, Support.FrameComparison.Median(Cpu.GetRange(blockStart, Cpu.Count - blockStart)));
        }
    }
}
