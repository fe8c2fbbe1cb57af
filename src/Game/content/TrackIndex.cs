namespace Purrline.Game.Content;

/// <summary>
/// A level's track segments filed by the grid cells they pass through, so "how far is this spot from the track"
/// looks at a few cells instead of every point: checking every slot of a level, and scattering its scenery, then
/// cost in proportion to the track and the slots, not to their product. Cells are one grid step wide; a segment
/// lying on a cell's edge is filed in the cell above or to the right of it, and a query looks one cell further
/// out than its reach on every side, so edges never hide a segment.
/// </summary>
internal sealed class TrackIndex
{
    private readonly float _cell;
    private readonly Dictionary<(int, int), List<int>> _cells = new();
    // Segment ends; a lone point is a segment of length 0, so a level without links still has a track to measure.
    private readonly List<(Vector2 A, Vector2 B)> _segments = new();

    private TrackIndex(float cell) => _cell = cell;

    public static TrackIndex Build(IReadOnlyList<LevelPoint> points, float grid)
    {
        var index = new TrackIndex(grid);
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var a = new Vector2(p.X, p.Z) * grid;
            index.Add(a, a, p.X, p.Z, p.X, p.Z);
            // Each segment once: from its left or lower end.
            if (p.Right >= 0) index.Add(a, new Vector2(points[p.Right].X, points[p.Right].Z) * grid, p.X, p.Z, points[p.Right].X, p.Z);
            if (p.Up >= 0) index.Add(a, new Vector2(points[p.Up].X, points[p.Up].Z) * grid, p.X, p.Z, p.X, points[p.Up].Z);
        }
        return index;
    }

    private void Add(Vector2 a, Vector2 b, int x0, int z0, int x1, int z1)
    {
        var id = _segments.Count;
        _segments.Add((a, b));
        for (var x = x0; x <= x1; x++)
        for (var z = z0; z <= z1; z++)
        {
            if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = new List<int>(2);
            list.Add(id);
        }
    }

    /// <summary>
    /// The distance from <paramref name="at"/> to the nearest segment when it is at most <paramref name="reach"/>
    /// (or less); otherwise some distance above the reach, possibly infinity.
    /// </summary>
    public float DistanceWithin(Vector2 at, float reach)
    {
        var best = float.PositiveInfinity;
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return best;
        var cx = (int)MathF.Floor(at.X / _cell);
        var cz = (int)MathF.Floor(at.Y / _cell);
        var span = 1 + (int)MathF.Ceiling(reach / _cell);
        for (var x = cx - span; x <= cx + span; x++)
        for (var z = cz - span; z <= cz + span; z++)
        {
            if (!_cells.TryGetValue((x, z), out var list)) continue;
            foreach (var id in list)
            {
                var (a, b) = _segments[id];
                best = MathF.Min(best, LevelLoader.DistanceToSegment(at, a, b));
            }
        }
        return best;
    }
}
