using System.Diagnostics;
using System.Numerics;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Headless;
using Purrline.Testing;

namespace Purrline.Bench;

/// <summary>
/// The play scene in steady play with a long train: a big loop of track where the head picks up 200 passengers on
/// its first lap and then runs round for ever with its 200 wagons behind it. Stepped headless at a fixed 1/60 s,
/// it reports simulated frames per second and the managed bytes allocated per frame (the goal is none).
/// </summary>
public sealed class GameBenchmark : IFrameBenchmark
{
    public string Name => "game";
    public string Description => "play scene, a 200-wagon train running round a long loop; frames per second and bytes per frame";

    /// <summary>
    /// Loop size in grid units: a perimeter of 220, with room for one passenger per unit for 200 of them, and a train
    /// of 200 cars (about 120 units) never meets its tail.
    /// </summary>
    private const int LoopWidth = 70;
    private const int LoopDepth = 40;

    public void Run(string[] args)
    {
        var wagons = args.Length > 0 ? int.Parse(args[0]) : 200;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 6_000;

        var host = GameSteps.NewHost();
        host.World.RethrowExceptions = false;
        var manager = host.LoadPlayScene(Loop(wagons));
        var train = manager.train!.GetComponent<TrainController>()!;

        // The first lap picks the passengers up; then let the train settle into its stride.
        var growing = Stopwatch.StartNew();
        var limit = 200_000;
        while (host.Wagons().Count < wagons && limit-- > 0) host.Frame();
        growing.Stop();
        if (host.Wagons().Count < wagons)
        {
            Console.WriteLine($"the train only grew to {host.Wagons().Count} wagons; the benchmark did not reach steady play");
            return;
        }
        host.Frames(1200);
        if (manager.RewardedContinue!.ActiveSelf || train.target is null)
        {
            Console.WriteLine("the train stopped (crash or dead end); the benchmark did not reach steady play");
            return;
        }

        GC.Collect();
        var gcBefore = GC.CollectionCount(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) host.Frame();
        var elapsed = Stopwatch.GetElapsedTime(started);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var stillRunning = train.target is not null && !manager.RewardedContinue.ActiveSelf;
        Console.WriteLine($"wagons: {host.Wagons().Count}, scene objects: {host.World.Objects.Count}, trigger volumes: {host.World.Physics.VolumeCount}");
        Console.WriteLine($"growing the train: {growing.Elapsed.TotalSeconds:F2} s of wall time");
        Console.WriteLine($"steady frames: {frames}, train still running: {stillRunning}");
        Console.WriteLine($"frame time: {elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"simulated frames per second: {frames / elapsed.TotalSeconds:F0}");
        Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"gen0 collections during the run: {GC.CollectionCount(0) - gcBefore}");
    }

    /// <summary>
    /// A rectangle of points one unit apart, every point a straight or a corner, with the train starting on a corner
    /// so it runs off at once and never meets a junction. One slot per unit makes the passengers, so the train grows
    /// more slowly than the head runs and every wagon is made on the track; one more slot stands off the track, out of
    /// reach, so the level is never won.
    /// </summary>
    private static LevelData Loop(int passengers)
    {
        var ring = new List<(int X, int Z)>();
        for (var x = 0; x < LoopWidth; x++) ring.Add((x, 0));
        for (var z = 0; z < LoopDepth; z++) ring.Add((LoopWidth, z));
        for (var x = LoopWidth; x > 0; x--) ring.Add((x, LoopDepth));
        for (var z = LoopDepth; z > 0; z--) ring.Add((0, z));

        var index = new Dictionary<(int, int), int>();
        for (var i = 0; i < ring.Count; i++) index[ring[i]] = i;
        int Link((int X, int Z) at, int dx, int dz)
        {
            var next = (at.X + dx, at.Z + dz);
            var i = index[at];
            var n = ring.Count;
            // Neighbours on the ring only: the points before and after this one.
            return index.TryGetValue(next, out var j) && (j == (i + 1) % n || j == (i + n - 1) % n) ? j : -1;
        }

        var points = new List<LevelPoint>(ring.Count);
        foreach (var p in ring)
        {
            points.Add(new LevelPoint
            {
                Name = $"p{p.X}_{p.Z}",
                X = p.X,
                Z = p.Z,
                Count = 2,
                IsTrackPoint = false,
                Up = Link(p, 0, 1),
                Down = Link(p, 0, -1),
                Left = Link(p, -1, 0),
                Right = Link(p, 1, 0),
            });
        }

        // Round the ring the way the head goes from the corner at the origin (first of up, down, left, right: up).
        var slots = new List<Vector2>(passengers + 1);
        for (var i = 0; slots.Count < passengers; i++)
        {
            var a = ring[(ring.Count - i) % ring.Count];
            var b = ring[(ring.Count - i - 1) % ring.Count];
            slots.Add(Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), 0.5f));
        }
        slots.Add(new Vector2(-3f, -3f));

        var line = new List<int>(ring.Count + 1);
        for (var i = 0; i < ring.Count; i++) line.Add(i);
        line.Add(0);

        return new LevelData
        {
            FileName = "bench-loop.json",
            Name = "bench loop",
            Points = points,
            StartPoint = 0,
            Lines = [line],
            Passengers = slots,
        };
    }
}
