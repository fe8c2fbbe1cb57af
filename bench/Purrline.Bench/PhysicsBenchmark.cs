using System.Diagnostics;
using System.Numerics;
using Purrline.Platform.Headless;
using Purrline.Platform.Physics;
using Purrline.Platform.Scene;

namespace Purrline.Bench;

/// <summary>
/// The cost of one physics step for a crowd of moving, wagon-sized sphere triggers, at 1,000 and at 10,000
/// volumes with the field grown to keep the density the same, so a linear broad phase shows a ratio near 10.
/// Only the physics step is timed; moving the volumes between steps is not.
/// </summary>
public sealed class PhysicsBenchmark : IFrameBenchmark
{
    private const float Radius = 0.3f;          // a wagon is about 0.6 units long
    private const float AreaPerVolume = 2.5f;   // square units of field per volume
    private const float Speed = 3f;             // units per second, the train's speed
    private const float StepSeconds = 1f / 60f;

    public string Name => "physics";
    public string Description => "physics step for 1,000 and 10,000 moving sphere triggers at constant density: ms per step, growth, bytes per step";

    public void Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 600;
        var small = Measure(1_000, steps);
        var large = Measure(10_000, steps);
        Report(1_000, small);
        Report(10_000, large);
        Console.WriteLine($"growth 10,000 / 1,000: {large.MsPerStep / small.MsPerStep:F2} (linear is 10; goal at most 11)");
    }

    private static void Report(int count, Result r) =>
        Console.WriteLine($"{count,6} volumes: {r.MsPerStep:F4} ms per step, {r.BytesPerStep:F1} bytes allocated per step, " +
                          $"{r.ContactsPerStep:F0} touching pairs, {r.CallsPerStep:F1} trigger calls per step (cell {r.CellSize:F2})");

    private readonly record struct Result(double MsPerStep, double BytesPerStep, double ContactsPerStep, double CallsPerStep, float CellSize);

    private static Result Measure(int count, int steps)
    {
        var host = HeadlessHost.CreateRecording(contentFolder: "");
        var world = host.World;
        var side = MathF.Sqrt(count * AreaPerVolume);
        var rng = new Random(11);
        var bodies = new Transform[count];
        var velocities = new Vector3[count];
        var counter = new CallCounter();
        for (var i = 0; i < count; i++)
        {
            var o = world.Create("wagon");
            o.Transform.Position = new Vector3(rng.NextSingle() * side, 0, rng.NextSingle() * side);
            o.AddComponent(new TouchCounter { Counter = counter });
            o.AddComponent<TriggerVolume>(v => { v.Radius = Radius; v.IsMoving = true; });
            bodies[i] = o.Transform;
            var angle = rng.NextSingle() * MathF.Tau;
            velocities[i] = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Speed;
        }

        // Warm up: grow every pooled array and let the JIT settle.
        for (var i = 0; i < 120; i++)
        {
            Move(bodies, velocities, side);
            world.Physics.Step();
        }

        // Three rounds; the middle one is reported, so a stray pause does not set the figure.
        Span<double> ms = stackalloc double[3];
        double bytes = 0;
        long calls = 0;
        for (var round = 0; round < 3; round++)
        {
            long ticks = 0, allocated = 0;
            counter.Calls = 0;
            for (var i = 0; i < steps; i++)
            {
                Move(bodies, velocities, side);
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                world.Physics.Step();
                ticks += Stopwatch.GetTimestamp() - start;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            ms[round] = ticks * 1000.0 / Stopwatch.Frequency / steps;
            bytes = Math.Max(bytes, allocated / (double)steps);
            calls += counter.Calls;
        }
        ms.Sort();

        return new Result(ms[1], bytes, counter.Touching / 2.0, calls / (3.0 * steps), world.Physics.CellSize);
    }

    /// <summary>Straight runs that bounce off the field's edges, so the crowd keeps its density.</summary>
    private static void Move(Transform[] bodies, Vector3[] velocities, float side)
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            var p = bodies[i].LocalPosition + velocities[i] * StepSeconds;
            ref var v = ref velocities[i];
            if (p.X < 0 || p.X > side) { v.X = -v.X; p.X = Math.Clamp(p.X, 0, side); }
            if (p.Z < 0 || p.Z > side) { v.Z = -v.Z; p.Z = Math.Clamp(p.Z, 0, side); }
            bodies[i].LocalPosition = p;
        }
    }

    private sealed class CallCounter
    {
        public long Calls;
        public long Touching;
    }

    /// <summary>Gives every trigger call something to do, as game components would.</summary>
    private sealed class TouchCounter : Component
    {
        public CallCounter Counter { get; set; } = null!;

        protected override void OnTriggerStart(TriggerVolume other)
        {
            Counter.Calls++;
            Counter.Touching++;
        }

        protected override void OnTriggerStop(TriggerVolume other)
        {
            Counter.Calls++;
            Counter.Touching--;
        }
    }
}
