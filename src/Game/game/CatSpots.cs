namespace Purrline.Game.Gameplay;

/// <summary>
/// Where a waiting cat stands beside its slot. The slot (and its pickup volume) lies on the track; the cat stands
/// on it where that hides nothing, or as near beside it as it finds ground where it hides no rail of the track further
/// on, no junction's arrow and no cat placed before it. Seen from the play camera a cat stands up the screen from its
/// feet, so what it hides lies beyond it: the sums here work on the ground, with heights laid down the way the
/// camera's pitch lays them.
/// </summary>
public static class CatSpots
{
    /// <summary>
    /// How far the rails reach either side of the centre line, with a hair to spare: a cat may hide the sleepers'
    /// ends, never a rail.
    /// </summary>
    private const float RailReach = 0.2f;
    private const float RailTop = 0.06f;
    /// <summary>A junction arrow: from this far out of the junction to that far, this wide either side.</summary>
    private const float ArrowFrom = 0.25f, ArrowTo = 0.97f, ArrowReach = 0.3f, ArrowTop = 0.16f;
    /// <summary>The ground searched around the slot, in grid steps, and the step of the search.</summary>
    private const float Reach = 1.3f, Step = 0.05f;
    /// <summary>What hiding a rail or an arrow costs against a step away, and what hiding another cat costs.</summary>
    private const float HideCost = 10000f, CrowdCost = 4f;
    /// <summary>
    /// Off the middle of the screen a standing cat's head leans outwards in the camera's perspective, by about this
    /// much of its way from the middle; the camera centres the board.
    /// </summary>
    private const float Lean = 0.035f;

    /// <summary>The ground a cat facing the camera covers on screen, around its feet: across, towards the camera, and away.</summary>
    public readonly record struct Footprint(float HalfWidth, float Near, float Far);

    private readonly record struct Box(float MinX, float MinV, float MaxX, float MaxV)
    {
        public float Overlap(Box o) =>
            MathF.Max(0f, MathF.Min(MaxX, o.MaxX) - MathF.Max(MinX, o.MinX)) * MathF.Max(0f, MathF.Min(MaxV, o.MaxV) - MathF.Max(MinV, o.MinV));
        public float Area => (MaxX - MinX) * (MaxV - MinV);
    }

    /// <summary>
    /// The world position for the cat of the slot at <paramref name="slot"/> on the built level <paramref name="levelObject"/>
    /// (child 0: its lines of points), for a cat of <paramref name="cat"/> seen at <paramref name="pitch"/> degrees,
    /// clear of the cats already standing at <paramref name="placed"/>. The track within half a grid step of the slot
    /// does not count: the train takes the cat there.
    /// </summary>
    public static Vector3 For(SceneObject levelObject, Vector3 slot, Footprint cat, float pitch, float gridSize = 1f,
        IReadOnlyList<Vector3>? placed = null)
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
        // A cat may stand a little outside the track's outline, not so far that the camera's framing loses it.
        var board = new Box(minX - 0.6f * gridSize, minZ - 0.6f * gridSize, maxX + 0.6f * gridSize, maxZ + 0.3f * gridSize);
        var middle = (minX + maxX) * 0.5f;
        var others = new List<Box>();
        foreach (var o in placed ?? []) others.Add(BoxAt(o, cat, middle));

        var best = slot;
        var bestScore = float.MaxValue;
        var steps = (int)MathF.Round(Reach / Step);
        for (var i = -steps; i <= steps; i++)
        for (var j = -steps; j <= steps; j++)
        {
            var offset = new Vector2(i, j) * Step;
            if (offset.Length() > Reach + 1e-4f) continue;
            var at = slot + new Vector3(offset.X, 0f, offset.Y) * gridSize;
            var box = BoxAt(at, cat, middle);
            var hidden = 0f;
            foreach (var o in obstacles) hidden += box.Overlap(o);
            // Off the board the camera may not frame it; count what lies outside like a hidden track.
            hidden += box.Area - box.Overlap(board);
            var crowd = 0f;
            foreach (var o in others) crowd += box.Overlap(o) / box.Area;
            // Every step away costs, so the nearest clear ground wins, and the slot itself wins a tie.
            var score = hidden * HideCost + crowd * CrowdCost + offset.Length();
            if (score < bestScore) (best, bestScore) = (at, score);
        }
        return best;
    }

    private static Box BoxAt(Vector3 at, Footprint cat, float middle)
    {
        var lean = (at.X - middle) * Lean;
        return new Box(at.X - cat.HalfWidth + MathF.Min(0f, lean), at.Z - cat.Near, at.X + cat.HalfWidth + MathF.Max(0f, lean), at.Z + cat.Far);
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
                ? new Box(MathF.Min(a.X, b.X), a.Z - RailReach, MathF.Max(a.X, b.X), a.Z + RailReach + lift)
                : new Box(a.X - RailReach, MathF.Min(a.Z, b.Z), a.X + RailReach, MathF.Max(a.Z, b.Z) + lift));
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
