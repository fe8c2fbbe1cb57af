using System.Globalization;
using Purrline.Game.Content;
using Purrline.Game.Gameplay;

namespace Purrline.Game.Authoring;

/// <summary>One track point as the editor holds it: world position, neighbours by point index (-1 for none), the link count.</summary>
public sealed record EditorPoint(string Name, Vector3 Position, int Up, int Down, int Left, int Right, int Count, bool IsTrackPoint)
{
    public int this[TrackSide side] => side switch
    {
        TrackSide.Up => Up,
        TrackSide.Down => Down,
        TrackSide.Left => Left,
        _ => Right,
    };

    public int LinkCount => (Up >= 0 ? 1 : 0) + (Down >= 0 ? 1 : 0) + (Left >= 0 ? 1 : 0) + (Right >= 0 ? 1 : 0);
}

/// <summary>A passenger slot on the ground; <see cref="IsCoin"/> when the tool laid it as a coin.</summary>
public readonly record struct EditorSlot(Vector3 Position, bool IsCoin);

/// <summary>
/// Everything the level editor holds about its level at one moment, in plain values: the points in file order, the
/// lines as point indices (a point's first appearance is its own object, later ones stand for it), the slots, the
/// flags and the tool's counters. The undo history is a list of these; the editor can be rebuilt from any of them, and
/// it becomes the level file through <see cref="ToLevelData"/>.
/// </summary>
public sealed record EditorLevelState
{
    public required string Name { get; init; }
    public bool IsBonusLevel { get; init; }
    public bool IsChestRoom { get; init; }
    public float GridSize { get; init; } = 1f;
    /// <summary>Index into <see cref="Points"/> of the start point, or -1.</summary>
    public int StartPoint { get; init; } = -1;
    public Color4? Colour { get; init; }
    public IReadOnlyList<DecorItem> Decor { get; init; } = [];
    public required IReadOnlyList<EditorPoint> Points { get; init; }
    public required IReadOnlyList<IReadOnlyList<int>> Lines { get; init; }
    public required IReadOnlyList<EditorSlot> Slots { get; init; }
    /// <summary>Index into <see cref="Lines"/> of the line new points join.</summary>
    public int CurrentLine { get; init; }
    public int NextPointNumber { get; init; }
    public int PointsOnLine { get; init; }
    public int LineCount { get; init; }
    /// <summary>The point placed last on the current line, or -1.</summary>
    public int LastPoint { get; init; } = -1;
    public int TotalCoins { get; init; }

    /// <summary>An empty level with one empty line, as a new level starts.</summary>
    public static EditorLevelState Empty(string name = "New level") => new()
    {
        Name = name,
        Points = [],
        Lines = [Array.Empty<int>()],
        Slots = [],
    };

    // ------------------------------------------------------------------ from and to the scene

    /// <summary>
    /// Reads the editor's level object and counters. Points that are the same as in <paramref name="before"/> share its
    /// records, so a long history of a big level costs little more than its changes.
    /// </summary>
    public static EditorLevelState Capture(LevelEditor editor, EditorLevelState? before = null)
    {
        var points = new List<EditorPoint>();
        var objects = new List<SceneObject>();
        var index = new Dictionary<SceneObject, int>();
        var lines = new List<IReadOnlyList<int>>();
        var current = -1;
        // Owners first, in the order they were made (file order for a loaded level, then new ones).
        var owners = new List<(SceneObject Object, TrackPoint Point)>();
        foreach (var line in editor.lines)
        {
            if (LevelEditor.Gone(line)) continue;
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (!LevelEditor.Gone(child) && child.GetComponent<TrackPoint>() is { } tp) owners.Add((child, tp));
            }
        }
        owners.Sort((a, b) => a.Object.Id.CompareTo(b.Object.Id));
        foreach (var (o, _) in owners)
        {
            index[o] = objects.Count;
            objects.Add(o);
        }
        int Of(SceneObject? o) => o is not null && index.TryGetValue(o, out var k) ? k : -1;
        foreach (var (o, tp) in owners)
        {
            var point = new EditorPoint(o.Name, o.Transform.Position, Of(tp.Up), Of(tp.Down), Of(tp.Left), Of(tp.Right), tp.count, tp.isTrackPoint);
            var k = points.Count;
            points.Add(before is not null && k < before.Points.Count && before.Points[k] == point ? before.Points[k] : point);
        }

        foreach (var line in editor.lines)
        {
            if (LevelEditor.Gone(line)) continue;
            if (line == editor.currentLine) current = lines.Count;
            var entries = new List<int>(line.Transform.ChildCount);
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (LevelEditor.Gone(child)) continue;
                var owner = editor.OwnerOf(child);
                if (index.TryGetValue(owner, out var p)) entries.Add(p);
            }
            lines.Add(entries);
        }

        var slots = new List<EditorSlot>();
        var coinSet = new HashSet<SceneObject>(editor.coins);
        if (editor.PassengerContainer is { } passengers)
            for (var k = 0; k < passengers.Transform.ChildCount; k++)
            {
                var slot = passengers.GetChild(k);
                if (!LevelEditor.Gone(slot)) slots.Add(new EditorSlot(slot.Transform.Position, coinSet.Contains(slot)));
            }

        var level = editor.LevelComponent;
        return new EditorLevelState
        {
            Name = editor.levelName,
            IsBonusLevel = level?.isBonusLevel ?? editor.isBonusLevel,
            IsChestRoom = level?.isChestRoom ?? false,
            GridSize = editor.grid?.size ?? 1f,
            StartPoint = Of(level?.startPoint),
            Colour = editor.levelColour,
            Decor = editor.decor,
            Points = points,
            Lines = lines,
            Slots = slots,
            CurrentLine = current < 0 ? lines.Count - 1 : current,
            NextPointNumber = editor.i,
            PointsOnLine = editor.jline,
            LineCount = editor.line_count,
            LastPoint = Of(editor.lastPoint),
            TotalCoins = editor.TotalCoins,
        };
    }

    /// <summary>Rebuilds the editor's level object from this state; the old one is removed at the end of the frame.</summary>
    public void Restore(LevelEditor editor)
    {
        var world = editor.World;
        editor.ReleaseHeld();
        editor.CreateLevel();
        var level = editor.Level!;
        var container = editor.LineContainer!;
        // CreateLevel made "Line0"; the state's lines replace it.
        world.Destroy(editor.lines[0]);
        editor.lines.Clear();

        // The points are made in file order (the order a capture reads them back in), then each moves into its line
        // where it first appears; later appearances get objects of their own that stand for it.
        var objects = new SceneObject?[Points.Count];
        var placed = new bool[Points.Count];
        var lineTemplate = editor.line_template!;
        var pointTemplate = editor.trackPoint_Template!;
        for (var p = 0; p < Points.Count; p++)
        {
            var o = pointTemplate.Instantiate(world, Points[p].Position, pointTemplate.Rotation, container);
            o.Name = Points[p].Name;
            objects[p] = o;
        }
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = lineTemplate.InstantiateUnder(world, container);
            line.Name = "Line" + l.ToString(CultureInfo.InvariantCulture);
            editor.lines.Add(line);
            foreach (var p in Lines[l])
            {
                var point = Points[p];
                if (!placed[p])
                {
                    objects[p]!.Transform.SetParent(line.Transform, keepWorld: true);
                    placed[p] = true;
                }
                else world.Create(point.Name, line).Transform.Position = point.Position;
            }
        }
        // A point on no line has no place in the level; the editor never makes one, a broken state would.
        for (var p = 0; p < Points.Count; p++)
            if (!placed[p])
            {
                world.Destroy(objects[p]);
                objects[p] = null;
            }
        for (var p = 0; p < Points.Count; p++)
        {
            if (objects[p] is not { } o) continue;
            var point = Points[p];
            var tp = o.GetComponent<TrackPoint>()!;
            tp.Up = At(point.Up);
            tp.Down = At(point.Down);
            tp.Left = At(point.Left);
            tp.Right = At(point.Right);
            tp.count = point.Count;
            tp.isTrackPoint = point.IsTrackPoint;
            tp.sphere?.SetActive(point.IsTrackPoint);
        }
        SceneObject? At(int p) => p >= 0 && p < objects.Length ? objects[p] : null;

        var passengerTemplate = editor.passenger_template!;
        foreach (var slot in Slots)
        {
            var o = passengerTemplate.Instantiate(world, slot.Position, passengerTemplate.Rotation, editor.PassengerContainer);
            if (slot.IsCoin) editor.coins.Add(o);
        }

        var component = level.GetComponent<Level>()!;
        component.isBonusLevel = IsBonusLevel;
        component.isChestRoom = IsChestRoom;
        component.startPoint = At(StartPoint);
        component.last_point = Points.Count - 1;
        editor.isBonusLevel = IsBonusLevel;
        editor.levelName = Name;
        editor.levelColour = Colour;
        editor.decor = Decor;
        if (editor.grid is { } grid) grid.size = GridSize;
        editor.currentLine = editor.lines.Count > 0 ? editor.lines[Math.Clamp(CurrentLine, 0, editor.lines.Count - 1)] : null;
        editor.i = NextPointNumber;
        editor.jline = PointsOnLine;
        editor.line_count = LineCount;
        editor.lastPoint = At(LastPoint);
        editor.TotalCoins = TotalCoins;
        editor.pointA = editor.pointB = null;
    }

    // ------------------------------------------------------------------ from and to the level file

    /// <summary>
    /// The editor's state of a level file: its points in file order at their world positions, its lines, its slots, and
    /// an empty line after them, so the next click starts a line of its own instead of running on from the file's last.
    /// </summary>
    public static EditorLevelState FromLevel(LevelData level)
    {
        var points = new List<EditorPoint>(level.Points.Count);
        foreach (var p in level.Points)
        {
            var at = level.PositionOf(p);
            points.Add(new EditorPoint(p.Name, new Vector3(at.X, 0, at.Y), p.Up, p.Down, p.Left, p.Right, p.Count, p.IsTrackPoint));
        }
        var lines = new List<IReadOnlyList<int>>(level.Lines.Count + 1);
        foreach (var line in level.Lines) lines.Add(line.ToArray());
        lines.Add(Array.Empty<int>());
        var slots = new List<EditorSlot>(level.Passengers.Count);
        foreach (var s in level.Passengers) slots.Add(new EditorSlot(new Vector3(s.X, 0, s.Y), level.IsBonusLevel));
        return new EditorLevelState
        {
            Name = level.Name,
            IsBonusLevel = level.IsBonusLevel,
            IsChestRoom = level.IsChestRoom,
            GridSize = level.GridSize,
            StartPoint = level.StartPoint,
            Colour = level.Colour,
            Decor = level.Decor,
            Points = points,
            Lines = lines,
            Slots = slots,
            CurrentLine = lines.Count - 1,
            LineCount = lines.Count - 1,
        };
    }

    /// <summary>
    /// The level file's content, unchecked: grid positions from the world positions, lines without their empty ones and
    /// without a point repeated straight after itself (a second click on the same spot draws nothing). Fails only when a
    /// point stands off the grid; everything else is for the level loader to judge.
    /// </summary>
    public LevelData ToLevelData(string fileName)
    {
        var points = new List<LevelPoint>(Points.Count);
        for (var p = 0; p < Points.Count; p++)
        {
            var point = Points[p];
            points.Add(new LevelPoint
            {
                Name = point.Name,
                X = GridCoordinate(point, point.Position.X, "x"),
                Z = GridCoordinate(point, point.Position.Z, "z"),
                Count = point.Count,
                IsTrackPoint = point.IsTrackPoint,
                Up = point.Up,
                Down = point.Down,
                Left = point.Left,
                Right = point.Right,
            });
        }
        var lines = new List<IReadOnlyList<int>>(Lines.Count);
        foreach (var line in Lines)
        {
            var kept = new List<int>(line.Count);
            foreach (var p in line)
                if (kept.Count == 0 || kept[^1] != p) kept.Add(p);
            if (kept.Count > 0) lines.Add(kept);
        }
        var slots = new List<Vector2>(Slots.Count);
        foreach (var s in Slots) slots.Add(new Vector2(s.Position.X, s.Position.Z));
        return new LevelData
        {
            FileName = fileName,
            Name = Name,
            IsBonusLevel = IsBonusLevel,
            IsChestRoom = IsChestRoom,
            GridSize = GridSize,
            Points = points,
            StartPoint = StartPoint,
            Lines = lines,
            Passengers = slots,
            Colour = Colour,
            Decor = Decor,
        };
    }

    private int GridCoordinate(EditorPoint point, float world, string axis)
    {
        var steps = world / GridSize;
        var whole = MathF.Round(steps);
        if (MathF.Abs(steps - whole) > 1e-3f)
            throw new ContentException("(editor)", $"{point.Name}.{axis}",
                $"{world.ToString(CultureInfo.InvariantCulture)} is off the grid of size {GridSize.ToString(CultureInfo.InvariantCulture)}; move the point onto the grid");
        return (int)whole;
    }

    /// <summary>The same state with every point's count set to its real number of links, and junctions marked to match.</summary>
    public EditorLevelState WithCountsMended()
    {
        var points = new List<EditorPoint>(Points.Count);
        foreach (var p in Points)
        {
            var links = p.LinkCount;
            points.Add(p with { Count = links, IsTrackPoint = links > 2 });
        }
        return this with { Points = points };
    }

    /// <summary>Points whose count differs from their links (the same two points linked twice counts twice).</summary>
    public List<string> MiscountedPoints()
    {
        var names = new List<string>();
        foreach (var p in Points)
            if (p.Count != p.LinkCount) names.Add(p.Name);
        return names;
    }

    /// <summary>Same level, whatever the tool's counters: what the undo tests and the file round trip compare.</summary>
    public bool SameLevelAs(EditorLevelState other)
    {
        if (Name != other.Name || IsBonusLevel != other.IsBonusLevel || IsChestRoom != other.IsChestRoom
            || GridSize != other.GridSize || StartPoint != other.StartPoint || Colour != other.Colour
            || Points.Count != other.Points.Count || Slots.Count != other.Slots.Count || !Decor.SequenceEqual(other.Decor))
            return false;
        for (var p = 0; p < Points.Count; p++)
            if (Points[p] != other.Points[p]) return false;
        for (var s = 0; s < Slots.Count; s++)
            if (Slots[s] != other.Slots[s]) return false;
        if (Lines.Count != other.Lines.Count) return false;
        for (var l = 0; l < Lines.Count; l++)
            if (!Lines[l].SequenceEqual(other.Lines[l])) return false;
        return true;
    }
}
