using System.Diagnostics;

namespace Purrline.Bench;

/// <summary>
/// What this machine's caches alone do to a step that visits every wagon: a bare loop, no engine, over a few small
/// objects per wagon (a transform's size each) that it reads and writes, at 1,000 and 5,000 wagons. The objects lie
/// either packed, one wagon's after the other's, or spread among other bytes the loop never reads, as a wagon's parts
/// lie among its models, animators and cat in the game's heap (about 5.6 KB a wagon). The sizes are stepped by turns
/// and each reports its quietest round, as the game benchmark does, so the growth columns can be read side by side:
/// the work per wagon is the same at both sizes, so any growth is the memory's.
/// <para>What it shows on the machines here: the growth depends mostly on whether the 1,000 wagons' objects fit the
/// processor's second-level cache (1 MB a core) and the 5,000 do not; when both sizes miss it, the growth is small.</para>
/// </summary>
public sealed class MemoryWalkBenchmark : IFrameBenchmark
{
    private const int Rounds = 60;
    private const int StepsPerBlock = 10;
    private const int SkippedPerBlock = 2;
    private const int Small = 1000, Large = 5000;
    // What the steps add up, kept so the compiler cannot drop their reads.
    private static double _sink;

    public string Name => "memory-walk";
    public string Description => "bare loop over a few objects per wagon, packed or spread through the heap as a wagon's are, at 1,000 and 5,000 wagons: per wagon and growth (no engine)";

    // Hot objects a wagon has, and the bytes of other objects made between two of them.
    private static readonly (int Hot, int Between, string What)[] Cases =
    [
        (2, 0, "packed, 2 objects a wagon"),
        (4, 0, "packed, 4 objects a wagon"),
        (8, 0, "packed, 8 objects a wagon"),
        (4, 1200, "spread, 4 objects in 5.6 KB a wagon"),
        (8, 500, "spread, 8 objects in 5.6 KB a wagon"),
        (16, 200, "spread, 16 objects in 6.4 KB a wagon"),
    ];

    // A Part's size on the heap, with the object header.
    private const int PartBytes = 192;

    /// <summary>About a transform's size: 176 bytes of fields.</summary>
    private sealed class Part
    {
        public double A;
        public Fields Rest;
    }

    [System.Runtime.CompilerServices.InlineArray(21)]
    private struct Fields
    {
        private double _first;
    }

    public void Run(string[] args)
    {
        Console.WriteLine("growth: the time a wagon takes at 5,000 against its time at 1,000; read: the objects' bytes the step reads at 1,000 wagons");
        Console.WriteLine($"{"case",-38} {"read",8} {"1,000 µs/wagon",15} {"5,000 µs/wagon",15} {"growth",7}");
        foreach (var (hot, between, what) in Cases)
        {
            var keep = new List<object>();
            var small = Make(Small, hot, between, keep);
            var large = Make(Large, hot, between, keep);
            GC.Collect();
            double bestSmall = double.PositiveInfinity, bestLarge = double.PositiveInfinity;
            for (var round = 0; round < Rounds; round++)
            {
                bestSmall = Math.Min(bestSmall, Block(small));
                bestLarge = Math.Min(bestLarge, Block(large));
            }
            // Milliseconds a step into microseconds a wagon.
            var perSmall = bestSmall * 1000 / Small;
            var perLarge = bestLarge * 1000 / Large;
            var read = $"{hot * PartBytes * Small / 1024:N0} KB";
            Console.WriteLine($"{what,-38} {read,8} {perSmall,15:0.000} {perLarge,15:0.000} {perLarge / perSmall,7:0.00}");
            GC.KeepAlive(keep);
        }
    }

    private static Part[][] Make(int wagons, int hot, int between, List<object> keep)
    {
        var all = new Part[wagons][];
        for (var w = 0; w < wagons; w++)
        {
            all[w] = new Part[hot];
            for (var h = 0; h < hot; h++)
            {
                all[w][h] = new Part { A = w, Rest = default };
                if (between > 0) keep.Add(new byte[between]);
            }
        }
        return all;
    }

    /// <summary>The median milliseconds of a block's steps, leaving out the first (they find the other size in cache).</summary>
    private static double Block(Part[][] wagons)
    {
        var times = new List<double>(StepsPerBlock);
        for (var i = 0; i < StepsPerBlock; i++)
        {
            var t = Stopwatch.GetTimestamp();
            _sink += Step(wagons);
            if (i >= SkippedPerBlock) times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        return Support.FrameComparison.Median(times);
    }

    // Compiled at its best from the first call, so the first case is not timed in unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static double Step(Part[][] wagons)
    {
        var sum = 0.0;
        foreach (var parts in wagons)
            foreach (var p in parts)
            {
                p.A += 1;
                sum += p.Rest[0] + p.Rest[9] + p.Rest[18];
            }
        return sum;
    }
}
