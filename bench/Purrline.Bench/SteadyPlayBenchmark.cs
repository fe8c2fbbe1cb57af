using Purrline.Game.Authoring;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Testing;

namespace Purrline.Bench;

/// <summary>
/// Managed bytes allocated per frame while each shipped level is played to its win, headless at 1/60 s, the play
/// scene steered by the level checker's winning choices. Steady play is every frame in which nothing is made: not
/// the first second (set-up), not a frame in which a key is pressed, a passenger picked up or an object created or
/// destroyed (a pickup makes a wagon, which is an allocation by nature). The goal is 0 bytes in steady play on every
/// level; the report gives each level's figure and the largest. Each frame also lays the interface out, as the
/// window's renderer does (its drawing allocates nothing: see the renderer benchmarks).
/// </summary>
public sealed class SteadyPlayBenchmark : IFrameBenchmark
{
    private const float FrameTime = 1f / 60f;
    private const int SetUpFrames = 60;
    private const double LevelLimit = 900;

    public string Name => "steady-alloc";
    public string Description => "managed bytes per frame in steady play of every shipped level (played to its win by the checker's choices); the largest is the figure";

    public void Run(string[] args)
    {
        var content = GameContent.Load(RepoPaths.Content);
        var indices = args.Length > 0 ? args.Select(int.Parse).ToArray() : Enumerable.Range(0, content.Levels.Count).ToArray();
        // Every level played through once first, so what a process does once (types set up, delegates of static
        // lambdas made on first use) does not count against the level that happens to run it first.
        foreach (var i in indices) Play(content, i);
        Console.WriteLine($"{"level",-26} {"frames",7} {"steady",7} {"B/steady frame",15} {"steady frames allocating",25} {"B/frame, all",13}  end");
        var worst = (Bytes: -1.0, Level: "");
        foreach (var i in indices)
        {
            var r = Play(content, i);
            var perSteady = r.SteadyFrames == 0 ? 0 : r.SteadyBytes / (double)r.SteadyFrames;
            Console.WriteLine($"{content.Levels[i].FileName,-26} {r.Frames,7} {r.SteadyFrames,7} {perSteady,15:0.00} {r.SteadyAllocating,25} {r.AllBytes / (double)Math.Max(1, r.Frames),13:0}  {r.End}");
            if (perSteady > worst.Bytes) worst = (perSteady, content.Levels[i].FileName);
        }
        Console.WriteLine($"largest in steady play: {worst.Bytes:0.00} B/frame ({worst.Level})");
    }

    private sealed record Result(int Frames, int SteadyFrames, long SteadyBytes, int SteadyAllocating, long AllBytes, string End);

    private static Result Play(GameContent content, int index)
    {
        var level = content.Levels[index];
        var choices = LevelSolver.Solve(level) ?? throw new InvalidOperationException($"{level.FileName} has no winning choices.");
        var settings = new MemorySettingsStore();
        settings.SetInt(ProgressKeys.CurrentLevel, index);
        var host = new HeadlessHost(HeadlessHost.RecordingServices(content.Folder, settings: settings), FrameTime);
        var world = host.World;
        world.RethrowExceptions = true;
        world.Scenes.Register(GameScene.Name, w => GameScene.Build(w, content));
        world.Scenes.LoadImmediately(GameScene.Name);
        host.Frame();
        var manager = APPManager.Instance ?? throw new InvalidOperationException("The play scene made no game manager.");
        var train = manager.train!.GetComponent<TrainController>()!;
        if (!manager.play) manager.PlayGame();

        int frames = 0, steady = 0, allocating = 0, used = 0;
        long steadyBytes = 0, all = 0;
        double waitingSince = -1;
        var wagons = new List<SceneObject>();
        var end = "stuck";
        while (world.Time.TimeAsDouble < LevelLimit)
        {
            if (manager.totalPassengers > 0 && manager.passengers >= manager.totalPassengers) { end = "won"; break; }
            if (manager.RewardedContinue!.ActiveSelf) { end = "crashed"; break; }
            var pressed = false;
            if (train.onPoint && train.target is null)
            {
                if (waitingSince < 0) waitingSince = world.Time.TimeAsDouble;
                var waited = world.Time.TimeAsDouble - waitingSince;
                // As the checker's replay does: once the wagons have closed up, or after five seconds.
                if (waited + 1e-6 >= LevelSolver.SettleSeconds && (LevelSolver.WagonsStanding(world, wagons) || waited >= 5))
                {
                    if (used >= choices.Count) { end = "out of choices"; break; }
                    host.TapKey(LevelSolver.KeyOf(choices[used++]));
                    waitingSince = -1;
                    pressed = true;
                }
            }
            else
            {
                waitingSince = -1;
            }
            var objects = world.Objects.Count;
            // Objects join the list in the order they are made, so a new last one means something was made.
            var newest = objects > 0 ? world.Objects[^1].Id : -1;
            var picked = manager.passengers;
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Frame();
            // What the window's renderer does every frame besides drawing: lay the interface out.
            world.Interface.Layout();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            all += bytes;
            var eventful = pressed || frames <= SetUpFrames || world.Objects.Count != objects || manager.passengers != picked
                || (world.Objects.Count > 0 ? world.Objects[^1].Id : -1) != newest;
            if (eventful) continue;
            steady++;
            steadyBytes += bytes;
            if (bytes > 0) allocating++;
        }
        return new Result(frames, steady, steadyBytes, allocating, all, end);
    }
}
