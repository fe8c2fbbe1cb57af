using System.Diagnostics;
using System.Numerics;
using Purrline.Platform.Headless;
using Purrline.Platform.Physics;
using Purrline.Platform.Scene;
using Purrline.Platform.Sequences;
using Purrline.Platform.Tweens;

namespace Purrline.Bench;

/// <summary>
/// A steady scene of moving objects with sequences and tweens running, stepped headless: the managed bytes the
/// engine allocates per frame (the goal is none) and the time a frame takes.
/// </summary>
public sealed class EngineBenchmark : IFrameBenchmark
{
    public string Name => "engine";
    public string Description => "500 moving objects with sequences, tweens and trigger volumes; bytes allocated per frame";

    private sealed class Mover : Component
    {
        public Vector3 Velocity;
        private int _hops;

        protected override void OnStart() => StartSequence(Hop());

        protected override void OnStep()
        {
            var p = Transform.LocalPosition + Velocity * World.Time.DeltaTime;
            if (p.X is < -20 or > 20) Velocity.X = -Velocity.X;
            if (p.Z is < -20 or > 20) Velocity.Z = -Velocity.Z;
            Transform.LocalPosition = p;
            Transform.LookAt(p + Velocity);
        }

        private IEnumerator<Wait> Hop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.25f);
                _hops++;
                yield return Wait.Frame;
            }
        }
    }

    public void Run(string[] args)
    {
        var objects = args.Length > 0 ? int.Parse(args[0]) : 500;
        var frames = args.Length > 1 ? int.Parse(args[1]) : 10_000;
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var world = host.World;
        var random = new Random(12);
        for (var i = 0; i < objects; i++)
        {
            var o = world.Create($"mover{i}");
            o.Transform.LocalPosition = new Vector3(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20);
            o.AddComponent<Mover>(m => m.Velocity = new Vector3(random.NextSingle() * 4 - 2, 0, random.NextSingle() * 4 - 2));
            o.AddComponent<TriggerVolume>(v => { v.Radius = 0.26f; v.IsMoving = true; });
            var spinner = world.Create("spinner", o);
            spinner.Transform.TweenRotate(new Vector3(0, 360, 0), 1.3f).SetRelative().SetLoops(-1).SetEase(Ease.Linear);
        }

        // Warm up: first-frame calls, JIT, and the physics pools growing to their steady size as the movers
        // spread over the field (that takes a few thousand frames; a shorter warm-up shows it as a few KB).
        for (var i = 0; i < 3000; i++) host.Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        var gcBefore = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++) host.Frame();
        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"objects: {objects}, frames: {frames}");
        Console.WriteLine($"frame time: {elapsed.TotalMilliseconds / frames:F4} ms");
        Console.WriteLine($"managed bytes allocated per frame: {bytes / (double)frames:F2} ({bytes} in all)");
        Console.WriteLine($"gen0 collections during the run: {GC.CollectionCount(0) - gcBefore}");
    }
}
