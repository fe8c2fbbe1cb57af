namespace Purrline.Game.Gameplay;

/// <summary>
/// Where a waiting cat stands beside its slot. The slot (and its pickup volume) lies on the track; the cat stands
/// on it where that hides nothing, or half a step to one side where standing on the track would hide the track
/// further on or a junction's arrow. Seen from the play camera a cat stands up the screen from its feet, so what it
/// hides lies beyond it: the sums here work on the ground, with heights laid down the way the camera's pitch lays them.
/// </summary>
public static class CatSpots
{
    /// <summary>How far the rails and sleepers reach either side of the centre line, with a little room to spare.</summary>
    private const float TrackReach = 0.3f;
    private const float RailTop = 0.06f;
    /// <summary>A junction arrow: from this far out of the junction to that far, this wide either side.</summary>
    private const float ArrowFrom = 0.25f, ArrowTo = 0.97f, ArrowReach = 0.3f, ArrowTop = 0.16f;
    private const float Step = 0.5f, Wide = 0.62f;

    /// <summary>The ground a cat facing the camera covers on screen, around its feet: across, towards the camera, and away.</summary>
    public readonly record struct Footprint(float HalfWidth, float Near, float Far);

    private readonly record struct Box(float MinX, float MinV, float MaxX, float MaxV)
    {
        public float Overlap(Box o) =>
            MathF.Max(0f, MathF.Min(MaxX, o.MaxX) - MathF.Max(MinX, o.MinX)) * MathF.Max(0f, MathF.Min(MaxV, o.MaxV) - MathF.Max(MinV, o.MinV));
        public float Area => (MaxX - MinX) * (MaxV - MinV);
    }

    private static readonly Vector2[] Candidates =
    [
        new(0f, 0f), new(-Step, 0f), new(Step, 0f), new(0f, Step), new(-Step, Step * 0.6f), new(Step, Step * 0.6f),
        new(-Step, -Step * 0.6f), new(Step, -Step * 0.6f), new(-Wide, 0f), new(Wide, 0f),
    ];

    /// <summary>
    /// The world position for the cat of the slot at <paramref name="slot"/> on the built level <paramref name="levelObject"/>
    /// (child 0: its lines of points), for a cat of <paramref name="cat"/> seen at <paramref name="pitch"/> degrees.
    /// The track within half a grid step of the slot does not count: the train takes the cat there.
    /// </summary>
    public static Vector3 For(SceneObject levelObject, Vector3 slot, Footprint cat, float pitch, float gridSize = 1f)
    {
        var heightToGround = 1f / MathF.Tan(pitch * MathF.PI / 180f);
        var obstacles = new List<Box>();
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        var track = levelObject.GetChild(0);
        for (var l = 0; l < track.Transform.ChildCount; l++)
        {
            var line = track.GetChild(l);
            for (var p = 0; p < line.Transform.ChildCount; p++)
            {
                var at = line.GetChild(p).Transform.Position;
                (minX, maxX, minZ, maxZ) = (MathF.Min(minX, at.X), MathF.Max(maxX, at.X), MathF.Min(minZ, at.Z), MathF.Max(maxZ, at.Z));
                if (p > 0) AddCells(obstacles, line.GetChild(p - 1).Transform.Position, at, slot, gridSize, RailTop * heightToGround);
                if (line.GetChild(p).GetComponent<TrackPoint>() is { isTrackPoint: true } junction) AddArrows(obstacles, junction, at, ArrowTop * heightToGround);
            }
        }
        var board = new Box(minX - 0.1f, minZ - 0.1f, maxX + 0.1f, maxZ + 0.1f);

        var best = slot;
        var bestScore = float.MaxValue;
        foreach (var offset in Candidates)
        {
            var at = slot + new Vector3(offset.X, 0f, offset.Y) * gridSize;
            var box = new Box(at.X - cat.HalfWidth, at.Z - cat.Near, at.X + cat.HalfWidth, at.Z + cat.Far);
            var score = 0f;
            foreach (var o in obstacles) score += box.Overlap(o);
            // Off the board the camera may not frame it; count what lies outside like a hidden track.
            score += box.Area - box.Overlap(board);
            // A hair for every step away, so the slot itself wins a tie.
            score += offset.Length() * 1e-3f;
            if (score < bestScore) (best, bestScore) = (at, score);
        }
        return best;
    }

    private static void AddCells(List<Box> into, Vector3 from, Vector3 to, Vector3 slot, float grid, float lift)
    {
        var length = Vector3.Distance(from, to);
        if (length < 1e-4f) return;
        var dir = (to - from) / length;
        var alongX = MathF.Abs(dir.X) > 0.5f;
        var cells = Math.Max(1, (int)MathF.Round(length / grid));
        for (var i = 0; i < cells; i++)
        {
            var a = from + dir * (i * grid);
            var b = from + dir * ((i + 1) * grid);
            if (Vector3.Distance((a + b) * 0.5f, slot) < grid * 0.55f) continue;
            into.Add(alongX
                ? new Box(MathF.Min(a.X, b.X), a.Z - TrackReach, MathF.Max(a.X, b.X), a.Z + TrackReach + lift)
                : new Box(a.X - TrackReach, MathF.Min(a.Z, b.Z), a.X + TrackReach, MathF.Max(a.Z, b.Z) + lift));
        }
    }

    private static void AddArrows(List<Box> into, TrackPoint junction, Vector3 at, float lift)
    {
        if (junction.Up is not null) into.Add(new Box(at.X - ArrowReach, at.Z + ArrowFrom, at.X + ArrowReach, at.Z + ArrowTo + lift));
        if (junction.Down is not null) into.Add(new Box(at.X - ArrowReach, at.Z - ArrowTo, at.X + ArrowReach, at.Z - ArrowFrom + lift));
        if (junction.Right is not null) into.Add(new Box(at.X + ArrowFrom, at.Z - ArrowReach, at.X + ArrowTo, at.Z + ArrowReach + lift));
        if (junction.Left is not null) into.Add(new Box(at.X - ArrowTo, at.Z - ArrowReach, at.X - ArrowFrom, at.Z + ArrowReach + lift));
    }
}
