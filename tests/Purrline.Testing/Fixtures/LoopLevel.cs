using System.Numerics;
using Purrline.Game.Content;

namespace Purrline.Testing.Fixtures;

/// <summary>
/// A long train's level: one rectangle of track, every point a straight or a corner, the train starting on a corner
/// so it runs off at once and never meets a junction. One passenger waits on each unit of the ring behind the start,
/// so the train grows more slowly than the head runs and every wagon is made on the track; one more slot stands off
/// the track, out of reach, so the level is never won. The ring grows with the passengers: it always has a unit for
/// each of them and is longer than the whole train (cars sit about 0.6 units apart), so the head never meets its tail.
/// </summary>
public static class LoopLevel
{
    /// <summary>Grid units between the long sides; the long sides grow with the train.</summary>
    public const int Depth = 40;

    /// <summary>Room on the ring beyond the train: the smallest ring (220 units) holds 200 cars with room to spare.</summary>
    public const int SmallestPerimeter = 2 * (70 + Depth);

    public static LevelData For(int passengers)
    {
        if (passengers < 1) throw new ArgumentOutOfRangeException(nameof(passengers), passengers, "A train needs at least one passenger.");
        var perimeter = Math.Max(SmallestPerimeter, passengers + (int)MathF.Ceiling(0.6f * passengers) + 40);
        var width = (perimeter + 1) / 2 - Depth;
        var ring = Ring(width, Depth);

        // Round the ring the way the head goes from the corner at the origin (first of up, down, left, right: up),
        // one slot in the middle of each unit behind it.
        var slots = new List<Vector2>(passengers + 1);
        for (var i = 0; i < passengers; i++)
        {
            var a = ring[(ring.Count - i) % ring.Count];
            var b = ring[ring.Count - i - 1];
            slots.Add(Vector2.Lerp(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), 0.5f));
        }
        slots.Add(new Vector2(-3f, -3f));

        return Build(ring, slots, $"loop-{passengers}");
    }

    /// <summary>
    /// A ring for a train made all at once (the benchmarks' way to a train of thousands): the head starts on the long
    /// bottom side running left, with straight track behind it for every car made half a unit behind the last, and the
    /// ring longer than the train. No passenger can be reached, so nothing is won.
    /// </summary>
    public static LevelData Runway(int cars)
    {
        const int ahead = 50;
        var width = ahead + (int)MathF.Ceiling(0.6f * cars) + 10;
        var ring = Ring(width, Depth);
        return Build(ring, [new Vector2(-3f, -3f)], $"runway-{cars}", start: ahead);
    }

    private static LevelData Build(List<(int X, int Z)> ring, List<Vector2> slots, string name, int start = 0)
    {
        var index = new Dictionary<(int, int), int>(ring.Count);
        for (var i = 0; i < ring.Count; i++) index[ring[i]] = i;
        int Link((int X, int Z) at, int dx, int dz)
        {
            var i = index[at];
            var n = ring.Count;
            // Neighbours on the ring only: the points before and after this one.
            return index.TryGetValue((at.X + dx, at.Z + dz), out var j) && (j == (i + 1) % n || j == (i + n - 1) % n) ? j : -1;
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
        var line = new List<int>(ring.Count + 1);
        for (var i = 0; i < ring.Count; i++) line.Add(i);
        line.Add(0);
        return new LevelData
        {
            FileName = name + ".json",
            Name = name,
            Points = points,
            StartPoint = start,
            Lines = [line],
            Passengers = slots,
        };
    }

    /// <summary>The ring's grid points in order from the origin: along the bottom, up the right, back along the top, down the left.</summary>
    public static List<(int X, int Z)> Ring(int width, int depth)
    {
        var ring = new List<(int X, int Z)>(2 * (width + depth));
        for (var x = 0; x < width; x++) ring.Add((x, 0));
        for (var z = 0; z < depth; z++) ring.Add((width, z));
        for (var x = width; x > 0; x--) ring.Add((x, depth));
        for (var z = depth; z > 0; z--) ring.Add((0, z));
        return ring;
    }
}
