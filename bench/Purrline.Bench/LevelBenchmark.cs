using System.Diagnostics;
using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Platform.Headless;
using Purrline.Game.Gameplay;
using Purrline.Testing;
using Purrline.Testing.Fixtures;

namespace Purrline.Bench;

/// <summary>
/// The shipped levels: how fast the solver searches each one, how long the play-scene replay of its win takes,
/// what building every level object costs, and what the solver's model allocates while it runs (the goal is nothing
/// per step: its state is plain arrays copied in place).
/// </summary>
public sealed class LevelBenchmark : IFrameBenchmark
{
    public string Name => "levels";
    public string Description => "shipped levels: solver search and play-scene replay times, level build cost, model allocations; the largest track the bounds allow";

    /// <summary>`frame levels ring` runs the largest-track part alone.</summary>
    public void Run(string[] args)
    {
        if (args.Contains("ring"))
        {
            BigRing(100);
            return;
        }
        var content = GameContent.Load(RepoPaths.Content);
        var levels = content.Levels;

        Console.WriteLine($"{"level",-26} {"stops",7} {"search ms",10} {"stops/s",10} {"choices",8} {"replay ms",10}");
        double searchTotal = 0, replayTotal = 0;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            LevelSolver.Search(level); // warm up
            var t = Stopwatch.StartNew();
            var result = LevelSolver.Search(level);
            var search = t.Elapsed.TotalMilliseconds;
            t.Restart();
            var replay = result.Choices is { } c ? LevelSolver.Confirm(content, i, c) : default;
            var replayMs = t.Elapsed.TotalMilliseconds;
            searchTotal += search;
            replayTotal += replayMs;
            Console.WriteLine($"{level.FileName,-26} {result.Decisions,7} {search,10:F2} {result.Decisions / (search / 1000),10:F0} {result.Choices?.Count ?? -1,8} {replayMs,10:F1}  {replay.End}");
        }
        Console.WriteLine($"all levels: search {searchTotal:F1} ms, play-scene replays {replayTotal:F0} ms");

        // Random play on the hardest level exercises every part of the model; count what it allocates.
        var hardest = levels[^1];
        LevelSolver.RandomWinRate(hardest, runs: 10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var timer = Stopwatch.StartNew();
        const int runs = 400;
        LevelSolver.RandomWinRate(hardest, runs);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"random play, {runs} runs of {hardest.FileName}: {timer.Elapsed.TotalMilliseconds:F0} ms, {bytes} managed bytes allocated in all");

        var host = HeadlessHost.CreateRecording(RepoPaths.Content);
        var objectsBefore = host.World.Objects.Count;
        timer.Restart();
        LevelBuilder.BuildAll(host.World, levels);
        var build = timer.Elapsed.TotalMilliseconds;
        var objects = host.World.Objects.Count - objectsBefore;
        Console.WriteLine($"building all {levels.Count} level objects: {build:F1} ms, {objects} scene objects ({objects / levels.Count} a level)");
        timer.Restart();
        host.Frames(600);
        Console.WriteLine($"600 frames with every level built (inactive): {timer.Elapsed.TotalMilliseconds / 600:F4} ms a frame");

        BigRing(100);
    }

    /// <summary>
    /// The largest track a level file may hold: a ring through every cell of a 100 x 100 grid (10,000 points). Loading
    /// it, setting the play scene up on it, and the frames of the train running round it, headless.
    /// </summary>
    private static void BigRing(int side)
    {
        var json = BigLevels.SerpentineRing(side);
        var timer = Stopwatch.StartNew();
        var ring = LevelLoader.Parse("ring.json", json);
        var firstLoad = timer.Elapsed.TotalMilliseconds;
        timer.Restart();
        LevelLoader.Parse("ring.json", json);
        var load = timer.Elapsed.TotalMilliseconds;

        var host = GameSteps.NewHost();
        var objectsBefore = host.World.Objects.Count;
        timer.Restart();
        var manager = host.StartPlayScene(ring);
        var setUp = timer.Elapsed.TotalMilliseconds;
        var objects = host.World.Objects.Count - objectsBefore;
        Console.WriteLine($"{ring.Points.Count}-point ring ({json.Length / 1024} KB): load {firstLoad:F0} ms (again, warm: {load:F0} ms), play scene set up {setUp:F0} ms, {objects} scene objects");

        host.UntilWaiting();
        host.Swipe(SwipeControl.SwipeDirection.Right);
        host.Frames(30);
        const int frames = 600;
        timer.Restart();
        host.Frames(frames);
        Console.WriteLine($"{frames} frames of the train running round it: {timer.Elapsed.TotalMilliseconds / frames:F3} ms a frame ({manager.passengers} cats picked up)");
    }
}
