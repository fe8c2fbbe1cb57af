using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Platform.Physics;
using Purrline.Platform.Services;

namespace Purrline.Game.Authoring;

/// <summary>
/// The designer's tool for laying out a level with the mouse: each left click in <see cref="Mode.AddMode"/> puts a
/// track point on the grid and links it to the one before, a right click starts a new line, points with more than two
/// links become junctions, and on a bonus level coins are laid every <see cref="CoinSpacing"/> units along each new
/// piece. The level object it builds has the game manager's layout: child 0 the lines (whose children are the points),
/// child 1 the passenger slots.
/// <para>Each frame, in this order: the right click, the key E, the left click, the point being moved, the lines
/// redrawn. Whatever the designer changes raises <see cref="Edited"/> once the change is complete (the editor session
/// records it for undo); the tool panel's switches go through the public operations below.</para>
/// </summary>
public sealed class LevelEditor : Component
{
    public enum Mode { AddMode = 0, EditMode = 1, PassengerMode = 2 }

    /// <summary>Distance between two coins along a piece of a bonus level.</summary>
    public const float CoinSpacing = 0.6f;

    /// <summary>Positions closer than this (squared) are the same spot.</summary>
    public const float SameSpot = 1e-10f;

    /// <summary>How far from the grid's origin the ground reaches; the pointer's ray misses beyond it.</summary>
    public const float GroundReach = 500f;

    public Grid? grid;
    /// <summary>A switch of the panel: setting it and calling <see cref="ValuesChanged"/> makes a new level and clears it.</summary>
    public bool CreateNewLevel;
    /// <summary>Coins are laid along every new piece of track.</summary>
    public bool isBonusLevel;
    /// <summary>The level object being edited; children 0 and 1 are the line container and the passenger container.</summary>
    public SceneObject? Level;
    public Template? trackPoint_Template;
    public Template? line_template;
    public Template? newlevel_template;
    public Template? passenger_template;
    public readonly List<SceneObject> lines = new();
    public readonly List<SceneObject> coins = new();
    public Vector3 finalPosition;
    public SceneObject? currentLine;
    public int line_count;
    /// <summary>The point being moved in <see cref="Mode.EditMode"/>.</summary>
    public SceneObject? editPoint;
    public Mode state = Mode.AddMode;
    /// <summary>Counter for the names of new points.</summary>
    public int i;
    /// <summary>Points placed on the current line.</summary>
    public int jline;
    public SceneObject? lastPoint;
    public SceneObject? pointA;
    public SceneObject? pointB;
    public Vector3 instantiatePosition;
    public float lerpValue;
    public float distance;
    public int segmentsToCreate;
    public int TotalCoins;

    // ---- beyond the tool itself: what the game's level file also holds, and how the window reaches the tool

    /// <summary>The camera the pointer's ray is cast from.</summary>
    public Camera? camera;
    /// <summary>The level's name as the file stores it.</summary>
    public string levelName = "New level";
    /// <summary>The ground colour the file names (shown in the panel's preview), or none.</summary>
    public Color4? levelColour;
    /// <summary>Hand-placed scenery of a loaded file, kept as it was.</summary>
    public IReadOnlyList<DecorItem> decor = [];
    /// <summary>The next left click picks the start point (a junction) instead of editing.</summary>
    public bool pickingStartPoint;
    /// <summary>Set by the window each frame while the pointer is over the tool panel: clicks there are the panel's.</summary>
    public bool PointerOnPanel;
    /// <summary>Set by the window while the panel takes the keyboard (a text field has focus).</summary>
    public bool KeyboardOnPanel;

    /// <summary>A change to the level is complete (a point, a slot, a line, a move, a flag); raised on the main thread.</summary>
    public event Action? Edited;

    /// <summary>Something the designer should read (a start point that is not a junction, for instance).</summary>
    public event Action<string>? Said;

    private readonly List<SceneObject> _moving = new();

    public Level? LevelComponent => Level?.GetComponent<Level>();
    public SceneObject? LineContainer => Level is { } l && l.Transform.ChildCount > 0 ? l.GetChild(0) : null;
    public SceneObject? PassengerContainer => Level is { } l && l.Transform.ChildCount > 1 ? l.GetChild(1) : null;

    protected override void OnCreated()
    {
        grid ??= World.FindComponent<Grid>();
        if (Level is null) lines.Clear();
    }

    /// <summary>
    /// After the panel changed a value: a set <see cref="CreateNewLevel"/> makes a new level and clears itself, then the
    /// lines are read again from the level's line container, the last of them becoming the current line.
    /// </summary>
    public void ValuesChanged()
    {
        if (CreateNewLevel)
        {
            CreateLevel();
            CreateNewLevel = false;
        }
        if (LineContainer is not { } container) return;
        lines.Clear();
        for (var k = 0; k < container.Transform.ChildCount; k++)
        {
            var line = container.GetChild(k);
            if (!Gone(line)) lines.Add(line);
        }
        currentLine = lines.Count > 0 ? lines[^1] : null;
        line_count = lines.Count;
    }

    /// <summary>
    /// A new, empty level with its first line "Line0". The level edited so far is removed: the editor works on one
    /// level at a time (the session asks first when it holds changes not saved).
    /// </summary>
    public void CreateLevel()
    {
        if (Level is not null) World.Destroy(Level);
        Level = Templates.Level.Instantiate(World, Vector3.Zero, Templates.Level.Rotation);
        lines.Clear();
        coins.Clear();
        var line = Templates.Line.InstantiateUnder(World, LineContainer!);
        line.Name = "Line0";
        currentLine = line;
        lines.Add(line);
        line_count = 0;
        i = 0;
        jline = 0;
        lastPoint = null;
        pointA = pointB = null;
        editPoint = null;
        _moving.Clear();
    }

    protected override void OnStep()
    {
        var input = World.Input;
        var pointerFree = !PointerOnPanel && !input.PointerOverInterface;

        // 1. The right click starts a new line.
        if (input.SecondaryWentDown && pointerFree && state == Mode.AddMode && World.Interface.Raycast(input.PointerPosition) is null)
            StartNewLine();

        // 2. E steps through the modes; the passenger mode is only chosen from the panel.
        if (!KeyboardOnPanel && input.GetKeyDown(Key.E) && !input.GetKey(Key.LeftControl))
            SetMode(state == Mode.AddMode ? Mode.EditMode : Mode.AddMode);

        // 3. The left click.
        if (input.PointerWentDown && pointerFree && PointerHit(out var hit))
        {
            if (pickingStartPoint) PickStartPoint(hit);
            else if (state == Mode.PassengerMode) PlacePassenger(hit);
            else if (state == Mode.AddMode) PlacePoint(hit);
            else PickOrDrop(hit);
        }

        // 4. The point being moved follows the pointer on the grid.
        if (state == Mode.EditMode && editPoint is not null && PointerHit(out var at)) MoveHeld(Snap(at));

        // 5.
        DrawLines();
    }

    /// <summary>Switches the mode; leaving the edit mode drops a held point where it stands.</summary>
    public void SetMode(Mode mode)
    {
        if (state == Mode.EditMode && mode != Mode.EditMode && editPoint is not null) Drop();
        state = mode;
    }

    /// <summary>Where the pointer's ray meets the ground, within <see cref="GroundReach"/> of the grid's origin.</summary>
    public bool PointerHit(out Vector3 hit)
    {
        hit = default;
        if (camera is null) return false;
        var origin = grid?.Transform.Position ?? Vector3.Zero;
        if (!PhysicsWorld.RaycastGround(camera.ScreenPointToRay(World.Input.PointerPosition), origin.Y, out hit)) return false;
        return MathF.Abs(hit.X - origin.X) <= GroundReach && MathF.Abs(hit.Z - origin.Z) <= GroundReach;
    }

    private Vector3 Snap(Vector3 p) => grid?.GetNearestPointOnGrid(p) ?? p;

    /// <summary>The right click: a new line that the next left click starts; on a bonus level the coins on junctions go.</summary>
    public void StartNewLine()
    {
        if (LineContainer is not { } container) return;
        line_count++;
        var line = Templates.Line.InstantiateUnder(World, container);
        line.Name = "Line" + line_count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        currentLine = line;
        lines.Add(line);
        jline = 0;
        lastPoint = null;
        if (isBonusLevel) RemoveCoinsOnJunctions();
        Edited?.Invoke();
    }

    private void RemoveCoinsOnJunctions()
    {
        foreach (var line in lines)
        {
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (Gone(child) || child.GetComponent<TrackPoint>() is not { isTrackPoint: true }) continue;
                var at = child.Transform.Position;
                for (var c = coins.Count - 1; c >= 0; c--)
                {
                    var coin = coins[c];
                    if (Gone(coin) || Vector3.DistanceSquared(coin.Transform.Position, at) >= SameSpot) continue;
                    World.Destroy(coin);
                    coins.RemoveAt(c);
                }
            }
        }
    }

    /// <summary>A passenger slot where the pointer meets the ground (not snapped: slots sit beside the track too).</summary>
    public void PlacePassenger(Vector3 hit)
    {
        if (Level is null) CreateLevel();
        var t = Templates.Passenger;
        t.Instantiate(World, new Vector3(hit.X, 0, hit.Z), t.Rotation, PassengerContainer);
        Edited?.Invoke();
    }

    /// <summary>
    /// The add mode's click: the snapped position continues the current line, through the point already standing there
    /// or through a new one, linked to the line's last point; on a bonus level the new piece gets its coins.
    /// </summary>
    public void PlacePoint(Vector3 hit)
    {
        finalPosition = Snap(hit);
        if (FindAt(finalPosition, last: false) is { } found)
        {
            // The current line passes through the point again; its own drawing needs an object of its own there.
            var echo = World.Create(found.Name, currentLine);
            echo.Transform.Position = finalPosition;
            var point = OwnerOf(found);
            if (jline >= 1 && lastPoint is not null) Link(lastPoint, point);
            if (isBonusLevel)
            {
                pointB = lastPoint;
                pointA = point;
                PlaceCoins();
            }
            lastPoint = point;
            jline++;
            Edited?.Invoke();
            return;
        }

        if (Level is null) CreateLevel();
        var made = Templates.TrackPoint.Instantiate(World, finalPosition, Templates.TrackPoint.Rotation, currentLine);
        made.Name = NextPointName();
        if (jline >= 1 && lastPoint is not null) Link(lastPoint, made);
        jline++;
        if (isBonusLevel)
        {
            pointA = made;
            pointB = lastPoint;
            PlaceCoins();
        }
        lastPoint = made;
        Edited?.Invoke();
    }

    /// <summary>"p" and the counter; a loaded level may already use a name, which is then skipped.</summary>
    private string NextPointName()
    {
        while (true)
        {
            var name = "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            i++;
            if (FindNamed(name) is null) return name;
        }
    }

    /// <summary>
    /// Links two points that stand in a straight grid line: the later one gets the earlier as its neighbour on the
    /// side it lies, and back. Either way, a point with more than two links becomes a junction and shows its sphere.
    /// </summary>
    public static void Link(SceneObject earlier, SceneObject later)
    {
        var a = earlier.GetComponent<TrackPoint>();
        var b = later.GetComponent<TrackPoint>();
        if (a is null || b is null) return;
        var p1 = earlier.Transform.Position;
        var p2 = later.Transform.Position;
        var linked = true;
        if (p1.X < p2.X && p1.Z == p2.Z) { b.Left = earlier; a.Right = later; }
        else if (p1.X > p2.X && p1.Z == p2.Z) { b.Right = earlier; a.Left = later; }
        else if (p1.X == p2.X && p1.Z < p2.Z) { b.Down = earlier; a.Up = later; }
        else if (p1.X == p2.X && p1.Z > p2.Z) { b.Up = earlier; a.Down = later; }
        else linked = false;
        if (linked)
        {
            a.count++;
            b.count++;
        }
        MarkJunction(a);
        MarkJunction(b);
    }

    private static void MarkJunction(TrackPoint p)
    {
        if (p.count <= 2) return;
        p.isTrackPoint = true;
        p.RefreshSphere();
    }

    /// <summary>
    /// Coins along the piece from <see cref="pointA"/> to <see cref="pointB"/>, one every <see cref="CoinSpacing"/>
    /// units rounded half to even: at 1/n, 2/n, ... 1 of the way, so the earlier point gets one and the new point none.
    /// </summary>
    public void PlaceCoins()
    {
        if (pointA is null || pointB is null) return;
        var a = pointA.Transform.Position;
        var b = pointB.Transform.Position;
        var n = (int)MathF.Round(Vector3.Distance(a, b) / CoinSpacing, MidpointRounding.ToEven);
        segmentsToCreate = n;
        distance = 1f / n;
        if (n >= 1)
        {
            lerpValue += 1f / n;
            for (var k = 0; k < n; k++)
            {
                instantiatePosition = a + (b - a) * Math.Clamp(lerpValue, 0f, 1f);
                var coin = Templates.Passenger.Instantiate(World, instantiatePosition, Transform.Rotation, PassengerContainer);
                coins.Add(coin);
                TotalCoins++;
                lerpValue += 1f / n;
            }
        }
        lerpValue = 0;
        if (LevelComponent is { } level) level.isBonusLevel = true;
        pointA = pointB;
        pointB = null;
    }

    /// <summary>
    /// The edit mode's click: with nothing held, picks the point standing there (the last line object at the spot, the
    /// point it stands for); with a point held, drops it.
    /// </summary>
    public void PickOrDrop(Vector3 hit)
    {
        finalPosition = Snap(hit);
        if (editPoint is not null)
        {
            Drop();
            return;
        }
        if (FindAt(finalPosition, last: true) is not { } found) return;
        editPoint = OwnerOf(found);
        // The point and every line object that stands for it move together, so the lines keep passing through it.
        _moving.Clear();
        foreach (var line in lines)
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (!Gone(child) && child.Name == editPoint.Name) _moving.Add(child);
            }
    }

    private void MoveHeld(Vector3 to)
    {
        if (editPoint is null) return;
        editPoint.Transform.Position = to;
        foreach (var o in _moving) o.Transform.Position = to;
    }

    private void Drop()
    {
        editPoint = null;
        _moving.Clear();
        Edited?.Invoke();
    }

    /// <summary>Lets go of a held point without recording anything (the session puts the level back as it was).</summary>
    public void ReleaseHeld()
    {
        editPoint = null;
        _moving.Clear();
    }

    private void PickStartPoint(Vector3 hit)
    {
        pickingStartPoint = false;
        var spot = Snap(hit);
        if (FindAt(spot, last: false) is not { } found || LevelComponent is not { } level)
        {
            Said?.Invoke("No track point there: click a junction to start the train on.");
            return;
        }
        var point = OwnerOf(found);
        if (point.GetComponent<TrackPoint>() is not { isTrackPoint: true })
        {
            Said?.Invoke($"\"{point.Name}\" is not a junction: the train starts where it waits for the first choice.");
            return;
        }
        level.startPoint = point;
        Edited?.Invoke();
    }

    /// <summary>
    /// Every line through its objects in order; the current line runs on to the snapped pointer (to the origin when the
    /// pointer misses the ground), so the designer sees the piece the next click lays.
    /// </summary>
    public void DrawLines()
    {
        var end = PointerHit(out var hit) ? Snap(hit) : Vector3.Zero;
        foreach (var line in lines)
        {
            if (Gone(line) || line.GetComponent<LineRenderer>() is not { } renderer) continue;
            renderer.Points.Clear();
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (!Gone(child)) renderer.Points.Add(child.Transform.Position);
            }
            if (line == currentLine) renderer.Points.Add(end);
        }
    }

    // ---- lookups

    /// <summary>The first (or with <paramref name="last"/> the last) line object standing at <paramref name="at"/>.</summary>
    public SceneObject? FindAt(Vector3 at, bool last)
    {
        SceneObject? found = null;
        foreach (var line in lines)
        {
            if (Gone(line)) continue;
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (Gone(child) || Vector3.DistanceSquared(child.Transform.Position, at) >= SameSpot) continue;
                if (!last) return child;
                found = child;
            }
        }
        return found;
    }

    /// <summary>The track point a line object stands for: itself, or the point of the same name.</summary>
    public SceneObject OwnerOf(SceneObject lineObject)
    {
        if (lineObject.GetComponent<TrackPoint>() is not null) return lineObject;
        return FindNamed(lineObject.Name) ?? lineObject;
    }

    /// <summary>The track point called <paramref name="name"/>, or null.</summary>
    public SceneObject? FindNamed(string name)
    {
        foreach (var line in lines)
        {
            if (Gone(line)) continue;
            for (var k = 0; k < line.Transform.ChildCount; k++)
            {
                var child = line.GetChild(k);
                if (!Gone(child) && child.Name == name && child.GetComponent<TrackPoint>() is not null) return child;
            }
        }
        return null;
    }

    /// <summary>Destroyed now or at the end of this frame: no longer part of the level.</summary>
    public static bool Gone(SceneObject o) => o.IsDestroyed || o.IsDestroyPending;

    /// <summary>The templates set on the tool, or the editor's own where none is set.</summary>
    private (Template Level, Template Line, Template TrackPoint, Template Passenger) Templates =>
        (newlevel_template ??= EditorTemplates.NewLevel(), line_template ??= EditorTemplates.Line(),
         trackPoint_Template ??= EditorTemplates.TrackPoint(), passenger_template ??= EditorTemplates.Passenger());
}
