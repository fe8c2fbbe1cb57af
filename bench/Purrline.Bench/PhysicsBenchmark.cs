using System.Diagnostics;
using System.Numerics;
using Purrline.Platform.Headless;
using Purrline.Platform.Physics;
using Purrline.Platform.Scene;

namespace Purrline.Bench;

/// <summary>
/// The cost of one physics step for a crowd of moving, wagon-sized sphere triggers, at 1,000 and at 10,000
/// volumes with the field grown to keep the density the same, so a linear broad phase shows a ratio near 10;
/// then the game's own busy case, a long train over a dense track. Only the physics step is timed; moving the
/// volumes between steps is not. The two crowds run in alternating rounds and each reports its fastest round,
/// so a busy machine slows both alike instead of skewing the ratio.
/// </summary>
public sealed class PhysicsBenchmark : IFrameBenchmark
{
    private const float Radius = 0.3f;          // a wagon is about 0.6 units long
    private const float AreaPerVolume = 2.5f;   // square units of field per volume
    private const float Speed = 3f;             // units per second, the train's speed
    private const float StepSeconds = 1f / 60f;
    private const int Rounds = 7;

    public string Name => "physics";
    public string Description => "physics step for 1,000 and 10,000 moving sphere triggers at constant density: ms per step, growth, bytes per step";

    public void Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var s) && s > 0 ? s : 300;
        var small = Crowd(1_000);
        var large = Crowd(10_000);
        var train = Train();
        foreach (var scene in new[] { small, large, train }) scene.WarmUp();
        for (var round = 0; round < Rounds; round++)
        {
            small.Round(steps);
            large.Round(steps);
            train.Round(steps);
        }
        small.Report("1,000 volumes");
        large.Report("10,000 volumes");
        Console.WriteLine($"growth 10,000 / 1,000: {large.BestMsPerStep / small.BestMsPerStep:F2} (linear is 10; goal at most 11)");
        train.Report("a 300-wagon train over 2,025 track points");
    }

    /// <summary>Volumes scattered over a square field, each running straight and bouncing off the edges.</summary>
    private static PhysicsScene Crowd(int count)
    {
        var scene = new PhysicsScene();
        var side = MathF.Sqrt(count * AreaPerVolume);
        var rng = new Random(11);
        for (var i = 0; i < count; i++)
        {
            var angle = rng.NextSingle() * MathF.Tau;
            scene.Add(new Vector3(rng.NextSingle() * side, 0, rng.NextSingle() * side), Radius, new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * Speed);
        }
        scene.Side = side;
        return scene;
    }

    /// <summary>
    /// A long train whose cars all touch their neighbours (volumes made one after another, so their pair keys lie
    /// close together) running over a dense grid of static track points.
    /// </summary>
    private static PhysicsScene Train()
    {
        var scene = new PhysicsScene();
        for (var x = 0; x < 45; x++)
            for (var z = 0; z < 45; z++)
                scene.Add(new Vector3(x * 0.6f, 0, z * 0.6f), 0.1f, Vector3.Zero);
        // A snake folded over the grid: rows of 50 cars, 0.5 apart, all heading along x.
        for (var i = 0; i < 300; i++)
            scene.Add(new Vector3(i % 50 * 0.5f, 0, i / 50 * 3f), Radius, new Vector3(Speed, 0, 0));
        scene.Side = 26.4f;
        scene.Wrap = true;
        return scene;
    }

    private sealed class PhysicsScene
    {
        private readonly World _world = HeadlessHost.CreateRecording(contentFolder: "").World;
        private readonly List<Transform> _bodies = new();
        private readonly List<Vector3> _velocities = new();
        private readonly CallCounter _counter = new();
        private double _bytesPerStep;
        private long _steps;
        private long _calls;

        public float Side { get; set; }
        public bool Wrap { get; set; }
        public double BestMsPerStep { get; private set; } = double.MaxValue;

        public void Add(Vector3 at, float radius, Vector3 velocity)
        {
            var o = _world.Create("volume");
            o.Transform.Position = at;
            o.AddComponent(new TouchCounter { Counter = _counter });
            var moving = velocity != Vector3.Zero;
            o.AddComponent<TriggerVolume>(v => { v.Radius = radius; v.IsMoving = moving; });
            if (!moving) return;
            _bodies.Add(o.Transform);
            _velocities.Add(velocity);
        }

        /// <summary>Grows every pooled array and lets the JIT settle.</summary>
        public void WarmUp()
        {
            for (var i = 0; i < 120; i++)
            {
                Move();
                _world.Physics.Step();
            }
        }

        public void Round(int steps)
        {
            long ticks = 0, allocated = 0;
            var calls = _counter.Calls;
            for (var i = 0; i < steps; i++)
            {
                Move();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                _world.Physics.Step();
                ticks += Stopwatch.GetTimestamp() - start;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            BestMsPerStep = Math.Min(BestMsPerStep, ticks * 1000.0 / Stopwatch.Frequency / steps);
            _bytesPerStep = Math.Max(_bytesPerStep, allocated / (double)steps);
            _calls += _counter.Calls - calls;
            _steps += steps;
        }

        public void Report(string what) =>
            Console.WriteLine($"{what}: {BestMsPerStep:F4} ms per step, {_bytesPerStep:F1} bytes allocated per step, " +
                              $"{_counter.Touching / 2} touching pairs, {_calls / (double)_steps:F1} trigger calls per step (cell {_world.Physics.CellSize:F2})");

        private void Move()
        {
            for (var i = 0; i < _bodies.Count; i++)
            {
                var body = _bodies[i];
                var v = _velocities[i];
                var p = body.LocalPosition + v * StepSeconds;
                if (Wrap)
                {
                    if (p.X > Side) p.X -= Side;
                }
                else
                {
                    if (p.X < 0 || p.X > Side) { v.X = -v.X; p.X = Math.Clamp(p.X, 0, Side); }
                    if (p.Z < 0 || p.Z > Side) { v.Z = -v.Z; p.Z = Math.Clamp(p.Z, 0, Side); }
                    _velocities[i] = v;
                }
                body.LocalPosition = p;
            }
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
