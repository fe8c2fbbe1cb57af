using System.Text.Json;
using Purrline.Game.Gameplay;
using Purrline.Platform.Services;

namespace Purrline.Game.Content;

/// <summary>
/// One level as read from content/levels and checked: the track graph (points on the grid with their links),
/// the lines the track is drawn as, the passenger slots and the flags. Links are point indices, -1 for none.
/// Positions are in the file's own frame (grid position times <see cref="GridSize"/>); the level builder
/// centres the built level on <see cref="Bounds"/>.
/// </summary>
public sealed class LevelData
{
    /// <summary>The file format this game reads and writes.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The file name (e.g. "03-loop.json"); the play order is the order of these names.</summary>
    public required string FileName { get; init; }
    public int Version { get; init; } = CurrentVersion;
    public required string Name { get; init; }
    public bool IsBonusLevel { get; init; }
    public bool IsChestRoom { get; init; }
    /// <summary>World units per grid step.</summary>
    public float GridSize { get; init; } = 1f;
    public required IReadOnlyList<LevelPoint> Points { get; init; }
    /// <summary>Index into <see cref="Points"/> of the junction the train starts on.</summary>
    public required int StartPoint { get; init; }
    /// <summary>The drawn lines, each an ordered list of point indices; a point's first appearance owns its object.</summary>
    public required IReadOnlyList<IReadOnlyList<int>> Lines { get; init; }
    /// <summary>Passenger (or coin) slots: world x and z in the file's frame.</summary>
    public required IReadOnlyList<Vector2> Passengers { get; init; }
    /// <summary>The ground colour the level keeps when the game manager does not colour it (the first-run level).</summary>
    public Color4? Colour { get; init; }
    /// <summary>Hand-placed decoration; when empty the builder scatters its own.</summary>
    public IReadOnlyList<DecorItem> Decor { get; init; } = [];

    private LevelBounds? _bounds;
    private TrackIndex? _track;
    private double? _trackLength;

    /// <summary>The play area: every point and slot, in the file's frame.</summary>
    public LevelBounds Bounds => _bounds ??= Measure();

    /// <summary>The links together, in world units.</summary>
    public double TrackLength => _trackLength ??= MeasureTrack();

    /// <summary>The track's segments by grid cell, for distance questions that must not cost a pass over every point.</summary>
    internal TrackIndex Track
    {
        get => _track ??= TrackIndex.Build(Points, GridSize);
        init => _track = value;
    }

    private double MeasureTrack()
    {
        var steps = 0L;
        foreach (var p in Points)
        {
            if (p.Right >= 0) steps += Points[p.Right].X - p.X;
            if (p.Up >= 0) steps += Points[p.Up].Z - p.Z;
        }
        return steps * (double)GridSize;
    }

    private LevelBounds Measure()
    {
        var b = LevelBounds.Empty;
        foreach (var p in Points) b = b.Include(PositionOf(p));
        foreach (var s in Passengers) b = b.Include(s);
        return b;
    }

    /// <summary>World x and z of a point in the file's frame.</summary>
    public Vector2 PositionOf(LevelPoint point) => new(point.X * GridSize, point.Z * GridSize);

    public Vector2 PositionOf(int pointIndex) => PositionOf(Points[pointIndex]);

    /// <summary>Index of the point with this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < Points.Count; i++) if (Points[i].Name == name) return i;
        return -1;
    }

    /// <summary>Number of junctions (points with more than two links).</summary>
    public int JunctionCount
    {
        get
        {
            var n = 0;
            foreach (var p in Points) if (p.IsTrackPoint) n++;
            return n;
        }
    }
}

/// <summary>One track point: grid position, its neighbour on each side (point index or -1), and the editor's link count.</summary>
public sealed class LevelPoint
{
    private readonly int[] _links = [-1, -1, -1, -1];

    public required string Name { get; init; }
    public required int X { get; init; }
    public required int Z { get; init; }
    public int Count { get; init; }
    public bool IsTrackPoint { get; init; }

    /// <summary>The neighbour on <paramref name="side"/> (indexed by <see cref="TrackSide"/>), or -1.</summary>
    public int this[TrackSide side]
    {
        get => _links[(int)side];
        init => _links[(int)side] = value;
    }

    public int Up { get => _links[0]; init => _links[0] = value; }
    public int Down { get => _links[1]; init => _links[1] = value; }
    public int Left { get => _links[2]; init => _links[2] = value; }
    public int Right { get => _links[3]; init => _links[3] = value; }

    /// <summary>Number of sides with a neighbour.</summary>
    public int LinkCount => (_links[0] >= 0 ? 1 : 0) + (_links[1] >= 0 ? 1 : 0) + (_links[2] >= 0 ? 1 : 0) + (_links[3] >= 0 ? 1 : 0);
}

public enum DecorKind { Tree, Pine, Bush, Rock, Flowers, Chest }

/// <summary>A piece of scenery: kind, position (world x, z in the file's frame), size and turn about the vertical in degrees.</summary>
public readonly record struct DecorItem(DecorKind Kind, float X, float Z, float Scale = 1f, float Turn = 0f);

/// <summary>A rectangle on the ground (x to the right, z away from the camera).</summary>
public readonly record struct LevelBounds(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public static LevelBounds Empty => new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Centre => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);

    public LevelBounds Include(Vector2 p) =>
        new(MathF.Min(MinX, p.X), MathF.Min(MinZ, p.Y), MathF.Max(MaxX, p.X), MathF.Max(MaxZ, p.Y));

    public LevelBounds Grow(float margin) => new(MinX - margin, MinZ - margin, MaxX + margin, MaxZ + margin);

    /// <summary>The same rectangle moved so its centre is the origin (where the builder puts a level).</summary>
    public LevelBounds Centred()
    {
        var c = Centre;
        return new(MinX - c.X, MinZ - c.Y, MaxX - c.X, MaxZ - c.Y);
    }
}

/// <summary>
/// The bounds of a level file, and of the level set as a whole. Every number read from a file is checked against
/// them before anything is built, so no file can make the loader or the level build run long or take much memory:
/// both stay in proportion to what the bounds allow. docs/level-format.md lists them for designers.
/// </summary>
public static class LevelLimits
{
    /// <summary>Largest level file, in bytes (4 MiB): a 10,000-point level written by the editor is under 2 MiB.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>World units per grid step. Below 1 two points would stand closer than the train's volumes allow.</summary>
    public const double MinGridSize = 1, MaxGridSize = 4;
    /// <summary>Grid positions run from -50 to 50 on both axes: a board of at most 100 by 100 steps.</summary>
    public const int MaxGridCoordinate = 50;
    public const int MaxPoints = 10_000;
    public const int MaxLines = 10_000;
    /// <summary>Point names over all lines of a level.</summary>
    public const int MaxLineEntries = 40_000;
    /// <summary>The links of a level together, in world units (sleepers and rails grow with it).</summary>
    public const double MaxTrackLength = 20_000;
    /// <summary>Passenger slots of a level, which hold coins on a bonus level.</summary>
    public const int MaxSlots = 256;
    public const int MaxDecor = 200;
    /// <summary>How far from the level's origin a slot or a piece of scenery may stand, in world units.</summary>
    public const double MaxPlacement = 250;
    public const double MaxDecorScale = 10;
    /// <summary>Turns of scenery, in degrees either way.</summary>
    public const double MaxTurn = 360;
    /// <summary>Characters in a point's name, and in the level's own name.</summary>
    public const int MaxNameLength = 64, MaxLevelNameLength = 100;

    /// <summary>Level files in the levels folder: every level is built when the play scene loads.</summary>
    public const int MaxLevels = 200;
    /// <summary>Points of all levels together.</summary>
    public const int MaxPointsInAll = 20_000;
    /// <summary>Track of all levels together, in world units.</summary>
    public const double MaxTrackLengthInAll = 40_000;
}

/// <summary>
/// Reads the level files in play order and checks each one. A broken file is never skipped: loading throws a
/// <see cref="ContentException"/> naming the file and the field at fault, e.g.
/// <c>03-loop.json: points[4].Right: "p9" does not exist</c>; a number out of bounds names the bound,
/// e.g. <c>03-loop.json: gridSize: 1E+38 is outside 1 to 4 (world units per grid step)</c>.
/// </summary>
public static class LevelLoader
{
    /// <summary>How far a passenger slot may stand from the track and still be reached by the head wherever it cuts a corner.</summary>
    public const float SlotReach = 0.2f;

    /// <summary>Every *.json file of <paramref name="folder"/>, ordered by file name (ordinal), loaded and checked.</summary>
    public static IReadOnlyList<LevelData> LoadAll(string folder)
    {
        if (!Directory.Exists(folder)) throw new ContentException(folder, "(folder)", "is missing; the game needs at least one level file (*.json) there");
        var files = Directory.GetFiles(folder, "*.json");
        if (files.Length == 0) throw new ContentException(folder, "(folder)", "holds no level files (*.json); the game needs at least one");
        if (files.Length > LevelLimits.MaxLevels)
            throw new ContentException(folder, "(folder)",
                $"holds {files.Length} level files; the game builds every level at start and takes at most {LevelLimits.MaxLevels}");
        Array.Sort(files, StringComparer.Ordinal);
        var levels = new List<LevelData>(files.Length);
        foreach (var f in files) levels.Add(Load(f));
        CheckSet(levels);
        return levels;
    }

    /// <summary>Rules about the set as a whole, in play order.</summary>
    public static void CheckSet(IReadOnlyList<LevelData> levels)
    {
        if (levels.Count > 0 && levels[^1].IsChestRoom)
            throw new ContentException(levels[^1].FileName, "isChestRoom",
                "the last level cannot be a chest-room level: leaving the chest room goes on to the next level");
        var points = 0;
        var track = 0.0;
        foreach (var level in levels)
        {
            points += level.Points.Count;
            track += level.TrackLength;
            if (points > LevelLimits.MaxPointsInAll)
                throw new ContentException(level.FileName, "points",
                    $"brings the levels to {points} points together; all levels may hold at most {LevelLimits.MaxPointsInAll}");
            if (track > LevelLimits.MaxTrackLengthInAll)
                throw new ContentException(level.FileName, "points",
                    $"brings the levels to {track:0.#} world units of track together; all levels may hold at most {LevelLimits.MaxTrackLengthInAll}");
        }
    }

    public static LevelData Load(string path)
    {
        var name = Path.GetFileName(path);
        byte[] bytes;
        try
        {
            using var stream = DataFile.OpenRead(path);
            if (stream.Length > LevelLimits.MaxFileBytes)
                throw new ContentException(name, "(file)", $"is {stream.Length} bytes; a level file may hold at most {LevelLimits.MaxFileBytes} bytes (4 MiB)");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (IOException e) { throw new ContentException(name, "(file)", $"cannot be read: {e.Message}"); }
        catch (UnauthorizedAccessException e) { throw new ContentException(name, "(file)", $"cannot be read: {e.Message}"); }
        if (DataFile.Utf8Problem(bytes) is { } problem) throw new ContentException(name, "(file)", problem);
        return Parse(name, DataFile.WithoutByteOrderMark(bytes));
    }

    /// <summary>Parses and checks the text of one level file; <paramref name="fileName"/> is only used in messages and kept.</summary>
    public static LevelData Parse(string fileName, string json) => Parse(fileName, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>As <see cref="Parse(string, string)"/>, over the file's UTF-8 bytes (checked to be valid UTF-8 already).</summary>
    public static LevelData Parse(string fileName, ReadOnlySpan<byte> utf8)
    {
        LevelFile? file;
        try { file = JsonSerializer.Deserialize(utf8, LevelJsonContext.Default.LevelFile); }
        catch (JsonException e)
        {
            if (DataFile.DuplicateKey(e) is { } key) throw new ContentException(fileName, key, "is given twice; each field may appear once");
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "(file)" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
            var where = e.LineNumber is { } line ? $" (line {line + 1})" : "";
            throw new ContentException(fileName, field, $"not valid level JSON{where}: {DataFile.ReaderMessage(e)}");
        }
        if (file is null) throw new ContentException(fileName, "(file)", "is empty (null)");
        return new Checker(fileName, file).Run();
    }

    /// <summary>The checks of one file, in the order a designer would fix them.</summary>
    private sealed class Checker(string file, LevelFile data)
    {
        private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
        private double _grid = 1;
        private long _trackSteps;

        private ContentException Fail(string field, string problem) => new(file, field, problem);

        public LevelData Run()
        {
            if (data.Version is not { } version) throw Fail("version", "is missing");
            if (version < 1 || version > LevelData.CurrentVersion)
                throw Fail("version", $"{version} is not a level format this game reads (1 to {LevelData.CurrentVersion})");
            if (string.IsNullOrWhiteSpace(data.Name)) throw Fail("name", "is missing or empty");
            if (data.Name.Length > LevelLimits.MaxLevelNameLength) throw Fail("name", $"is {data.Name.Length} characters long; at most {LevelLimits.MaxLevelNameLength}");
            var grid = data.GridSize ?? 1.0;
            CheckBound("gridSize", grid, LevelLimits.MinGridSize, LevelLimits.MaxGridSize, "world units per grid step");

            var points = ReadPoints();
            var track = TrackIndex.Build(points, (float)grid);
            var start = ReadStart(points);
            var lines = ReadLines(points);
            return new LevelData
            {
                FileName = file,
                Version = version,
                Name = data.Name!,
                IsBonusLevel = data.IsBonusLevel ?? false,
                IsChestRoom = data.IsChestRoom ?? false,
                GridSize = (float)grid,
                Points = points,
                StartPoint = start,
                Lines = lines,
                Passengers = ReadPassengers(track),
                Colour = ReadColour(),
                Decor = ReadDecor(),
                Track = track,
            };
        }

        /// <summary>Finite and from <paramref name="min"/> to <paramref name="max"/>, or a refusal naming the bound.</summary>
        private void CheckBound(string field, double value, double min, double max, string unit)
        {
            if (!double.IsFinite(value) || value < min || value > max)
                throw Fail(field, $"{Show(value)} is outside {Show(min)} to {Show(max)} ({unit})");
        }

        private void CheckCount(string field, int count, int max, string what)
        {
            if (count > max) throw Fail(field, $"has {count} {what}; a level may have at most {max}");
        }

        private static string Show(double v) => v.ToString("G", System.Globalization.CultureInfo.InvariantCulture);

        private List<LevelPoint> ReadPoints()
        {
            if (data.Points is not { Count: > 0 } raw) throw Fail("points", "a level needs at least one point");
            CheckCount("points", raw.Count, LevelLimits.MaxPoints, "points");
            _grid = data.GridSize ?? 1.0;
            var names = new string[raw.Count];
            var cells = new Dictionary<(int, int), int>();
            var xs = new int[raw.Count];
            var zs = new int[raw.Count];
            for (var i = 0; i < raw.Count; i++)
            {
                var p = raw[i] ?? throw Fail($"points[{i}]", "is null");
                if (string.IsNullOrWhiteSpace(p.Name)) throw Fail($"points[{i}].name", "is missing or empty");
                if (p.Name.Length > LevelLimits.MaxNameLength) throw Fail($"points[{i}].name", $"is {p.Name.Length} characters long; at most {LevelLimits.MaxNameLength}");
                if (_index.TryGetValue(p.Name, out var other)) throw Fail($"points[{i}].name", $"\"{p.Name}\" is used twice (also points[{other}])");
                _index[p.Name] = i;
                names[i] = p.Name;
                xs[i] = GridCoordinate(p.X, $"points[{i}].x");
                zs[i] = GridCoordinate(p.Z, $"points[{i}].z");
                if (cells.TryGetValue((xs[i], zs[i]), out var twin))
                    throw Fail($"points[{i}]", $"\"{p.Name}\" stands on the same grid spot ({xs[i]}, {zs[i]}) as \"{names[twin]}\"");
                cells[(xs[i], zs[i])] = i;
            }

            var points = new List<LevelPoint>(raw.Count);
            for (var i = 0; i < raw.Count; i++)
            {
                var p = raw[i]!;
                var up = Link(i, p.Up, TrackSide.Up, xs, zs, cells);
                var down = Link(i, p.Down, TrackSide.Down, xs, zs, cells);
                var left = Link(i, p.Left, TrackSide.Left, xs, zs, cells);
                var right = Link(i, p.Right, TrackSide.Right, xs, zs, cells);
                var links = (up >= 0 ? 1 : 0) + (down >= 0 ? 1 : 0) + (left >= 0 ? 1 : 0) + (right >= 0 ? 1 : 0);
                if (p.Count is not { } count) throw Fail($"points[{i}].count", "is missing");
                if (count != links) throw Fail($"points[{i}].count", $"is {count} but \"{names[i]}\" has {links} link(s)");
                if (p.IsTrackPoint is not { } junction) throw Fail($"points[{i}].isTrackPoint", "is missing");
                if (junction != count > 2)
                    throw Fail($"points[{i}].isTrackPoint", junction
                        ? $"is true but \"{names[i]}\" has only {count} links (a junction needs more than 2)"
                        : $"is false but \"{names[i]}\" has {count} links (more than 2 make a junction)");
                points.Add(new LevelPoint { Name = names[i], X = xs[i], Z = zs[i], Count = count, IsTrackPoint = junction, Up = up, Down = down, Left = left, Right = right });
            }

            // Symmetry: A.Right = B exactly when B.Left = A, and likewise Up and Down.
            for (var i = 0; i < points.Count; i++)
            {
                for (var s = 0; s < 4; s++)
                {
                    var side = (TrackSide)s;
                    var j = points[i][side];
                    if (j < 0) continue;
                    var back = Opposite(side);
                    if (points[j][back] != i)
                    {
                        var has = points[j][back] < 0 ? "null" : $"\"{names[points[j][back]]}\"";
                        throw Fail($"points[{i}].{side}", $"\"{names[j]}\" does not link back: its {back} is {has}, not \"{names[i]}\"");
                    }
                }
            }
            return points;
        }

        private int Link(int i, string? name, TrackSide side, int[] xs, int[] zs, Dictionary<(int, int), int> cells)
        {
            if (name is null) return -1;
            var field = $"points[{i}].{side}";
            if (!_index.TryGetValue(name, out var j)) throw Fail(field, $"\"{name}\" does not exist");
            if (j == i) throw Fail(field, $"\"{name}\" links to itself");
            var (dx, dz) = (xs[j] - xs[i], zs[j] - zs[i]);
            var ok = side switch
            {
                TrackSide.Up => dx == 0 && dz > 0,
                TrackSide.Down => dx == 0 && dz < 0,
                TrackSide.Left => dz == 0 && dx < 0,
                _ => dz == 0 && dx > 0,
            };
            if (!ok)
                throw Fail(field, $"\"{name}\" at ({xs[j]}, {zs[j]}) is not {SideWords(side)} of ({xs[i]}, {zs[i]})");
            // Each link once, from its left or lower end; its partner's side must link back, which is checked after.
            if (side is TrackSide.Left or TrackSide.Down) return j;
            var steps = Math.Max(Math.Abs(dx), Math.Abs(dz));
            _trackSteps += steps;
            if (_trackSteps * _grid > LevelLimits.MaxTrackLength)
                throw Fail(field, $"the links so far run more than {Show(LevelLimits.MaxTrackLength)} world units; a level may hold at most that much track");
            // A link runs straight along the grid; a point standing on it would be run over without being met properly.
            for (var k = 1; k < steps; k++)
            {
                var cell = (xs[i] + Math.Sign(dx) * k, zs[i] + Math.Sign(dz) * k);
                if (cells.TryGetValue(cell, out var between))
                    throw Fail(field, $"the link to \"{name}\" passes over \"{data.Points![between]!.Name}\" at ({cell.Item1}, {cell.Item2})");
            }
            return j;
        }

        private static string SideWords(TrackSide side) => side switch
        {
            TrackSide.Up => "straight up (same x, greater z)",
            TrackSide.Down => "straight down (same x, smaller z)",
            TrackSide.Left => "straight left (same z, smaller x)",
            _ => "straight right (same z, greater x)",
        };

        private int GridCoordinate(double? value, string field)
        {
            if (value is not { } v) throw Fail(field, "is missing");
            CheckBound(field, v, -LevelLimits.MaxGridCoordinate, LevelLimits.MaxGridCoordinate, "grid steps");
            if (v != Math.Floor(v)) throw Fail(field, $"{Show(v)} is not on the grid (grid positions are whole numbers)");
            return (int)v;
        }

        private int ReadStart(List<LevelPoint> points)
        {
            if (string.IsNullOrWhiteSpace(data.StartPoint)) throw Fail("startPoint", "is missing");
            if (!_index.TryGetValue(data.StartPoint, out var start)) throw Fail("startPoint", $"\"{data.StartPoint}\" does not exist");
            if (!points[start].IsTrackPoint)
                throw Fail("startPoint", $"\"{data.StartPoint}\" is not a junction: the train would run off before the player chooses a way");
            return start;
        }

        private List<IReadOnlyList<int>> ReadLines(List<LevelPoint> points)
        {
            if (data.Lines is not { Count: > 0 } raw) throw Fail("lines", "a level needs at least one line to draw its track");
            CheckCount("lines", raw.Count, LevelLimits.MaxLines, "lines");
            var entries = 0L;
            foreach (var line in raw) entries += line?.Count ?? 0;
            if (entries > LevelLimits.MaxLineEntries)
                throw Fail("lines", $"name {entries} points in all; the lines of a level may name at most {LevelLimits.MaxLineEntries}");
            var lines = new List<IReadOnlyList<int>>(raw.Count);
            var drawn = new HashSet<(int, int)>();
            var seen = new bool[points.Count];
            for (var l = 0; l < raw.Count; l++)
            {
                var line = raw[l] ?? throw Fail($"lines[{l}]", "is null");
                var indices = new List<int>(line.Count);
                for (var k = 0; k < line.Count; k++)
                {
                    var name = line[k];
                    if (name is null) throw Fail($"lines[{l}][{k}]", "is null");
                    if (!_index.TryGetValue(name, out var p)) throw Fail($"lines[{l}][{k}]", $"\"{name}\" does not exist");
                    if (k > 0)
                    {
                        var prev = indices[k - 1];
                        if (!Linked(points[prev], p))
                            throw Fail($"lines[{l}][{k}]", $"\"{name}\" is not linked to \"{points[prev].Name}\" before it, so the line would draw track that is not there");
                        drawn.Add((Math.Min(prev, p), Math.Max(prev, p)));
                    }
                    seen[p] = true;
                    indices.Add(p);
                }
                lines.Add(indices);
            }
            for (var i = 0; i < points.Count; i++)
            {
                if (!seen[i]) throw Fail($"points[{i}]", $"\"{points[i].Name}\" is on no line, so it has no object in the level");
                for (var s = 0; s < 4; s++)
                {
                    var j = points[i][(TrackSide)s];
                    if (j > i && !drawn.Contains((i, j)))
                        throw Fail($"points[{i}].{(TrackSide)s}", $"the link from \"{points[i].Name}\" to \"{points[j].Name}\" is drawn by no line");
                }
            }
            return lines;
        }

        private static bool Linked(LevelPoint a, int b) => a.Up == b || a.Down == b || a.Left == b || a.Right == b;

        private List<Vector2> ReadPassengers(TrackIndex track)
        {
            if (data.Passengers is not { Count: > 0 } raw)
                throw Fail("passengers", "a level needs at least one passenger slot; with none it can never be won");
            CheckCount("passengers", raw.Count, LevelLimits.MaxSlots, "slots (cats, or coins on a bonus level)");
            var slots = new List<Vector2>(raw.Count);
            for (var i = 0; i < raw.Count; i++)
            {
                var s = raw[i] ?? throw Fail($"passengers[{i}]", "is null");
                var x = Placement(s.X, $"passengers[{i}].x");
                var z = Placement(s.Z, $"passengers[{i}].z");
                var at = new Vector2((float)x, (float)z);
                // Written so that a distance that is not a number is refused too.
                if (!(track.DistanceWithin(at, SlotReach) <= SlotReach))
                    throw Fail($"passengers[{i}]", $"({Show(x)}, {Show(z)}) is more than {SlotReach} from the nearest track; the train passes within {SlotReach} of a slot to pick it up");
                slots.Add(at);
            }
            return slots;
        }

        /// <summary>A world position of a slot or of scenery: present, finite and within <see cref="LevelLimits.MaxPlacement"/>.</summary>
        private double Placement(double? value, string field)
        {
            if (value is not { } v) throw Fail(field, "is missing or not a number");
            CheckBound(field, v, -LevelLimits.MaxPlacement, LevelLimits.MaxPlacement, "world units from the level's origin");
            return v;
        }

        private Color4? ReadColour()
        {
            if (data.Colour is not { } c) return null;
            if (c.Count is not (3 or 4)) throw Fail("colour", $"has {c.Count} numbers; give red, green, blue and optionally alpha, each 0 to 1");
            for (var i = 0; i < c.Count; i++) CheckBound($"colour[{i}]", c[i], 0, 1, "a colour channel");
            return new Color4((float)c[0], (float)c[1], (float)c[2], c.Count == 4 ? (float)c[3] : 1f);
        }

        private List<DecorItem> ReadDecor()
        {
            var items = new List<DecorItem>();
            if (data.Decor is not { } raw) return items;
            CheckCount("decor", raw.Count, LevelLimits.MaxDecor, "pieces of scenery");
            for (var i = 0; i < raw.Count; i++)
            {
                var d = raw[i] ?? throw Fail($"decor[{i}]", "is null");
                if (d.Kind is null || !Enum.TryParse<DecorKind>(d.Kind, ignoreCase: true, out var kind) || !Enum.IsDefined(kind))
                    throw Fail($"decor[{i}].kind", $"\"{d.Kind}\" is not one of {string.Join(", ", Enum.GetNames<DecorKind>()).ToLowerInvariant()}");
                var x = Placement(d.X, $"decor[{i}].x");
                var z = Placement(d.Z, $"decor[{i}].z");
                var scale = d.Scale ?? 1.0;
                if (!double.IsFinite(scale) || scale <= 0 || scale > LevelLimits.MaxDecorScale)
                    throw Fail($"decor[{i}].scale", $"{Show(scale)} must be above 0 and at most {Show(LevelLimits.MaxDecorScale)} (times the usual size)");
                var turn = d.Turn ?? 0.0;
                CheckBound($"decor[{i}].turn", turn, -LevelLimits.MaxTurn, LevelLimits.MaxTurn, "degrees");
                items.Add(new DecorItem(kind, (float)x, (float)z, (float)scale, (float)turn));
            }
            return items;
        }
    }

    /// <summary>The side a neighbour links back on.</summary>
    public static TrackSide Opposite(TrackSide side) => side switch
    {
        TrackSide.Up => TrackSide.Down,
        TrackSide.Down => TrackSide.Up,
        TrackSide.Left => TrackSide.Right,
        _ => TrackSide.Left,
    };

    /// <summary>Whether a ground position lies closer than <paramref name="reach"/> to the level's track (or a lone point).</summary>
    public static bool IsNearTrack(LevelData level, Vector2 at, float reach) => level.Track.DistanceWithin(at, reach) < reach;

    public static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
