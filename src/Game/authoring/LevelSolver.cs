using Purrline.Game.Content;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes;
using Purrline.Platform.Headless;
using Purrline.Platform.Services;

namespace Purrline.Game.Authoring;

/// <summary>How a run of a level ended.</summary>
public enum RunEnd
{
    /// <summary>Every passenger or coin was picked up.</summary>
    Won,
    /// <summary>The head's sensor touched a wagon.</summary>
    Crashed,
    /// <summary>The train ran into a dead end, or ran on for a minute without reaching a junction: it will never move again by itself.</summary>
    Stuck,
    /// <summary>The train waits at a junction and no choice is left.</summary>
    OutOfChoices,
    /// <summary>The next choice names a way that is not open at that junction.</summary>
    ClosedWay,
}

/// <summary>The end of a run: how it ended, what was picked up, how long the train was, how many choices it used.</summary>
public readonly record struct RunOutcome(RunEnd End, int Passengers, int Wagons, int ChoicesUsed)
{
    public override string ToString() => $"{End} with {Passengers} picked up, {Wagons} wagons, after {ChoicesUsed} choices";
}

/// <summary>
/// What a search found: the winning choices (null when none was found), how hard it looked, and, for a level it
/// could not win, the choices that got furthest (most picked up) so a designer sees where it goes wrong.
/// </summary>
public sealed record SolverResult(IReadOnlyList<TrackSide>? Choices, int Decisions, bool Exhaustive, int BestPicked, IReadOnlyList<TrackSide> BestChoices)
{
    public bool Solved => Choices is not null;
}

/// <summary>
/// Finds a sequence of choices, one per junction stop, that wins a level: every passenger picked up and the head
/// never touching a wagon. The search runs on <see cref="TrainModel"/>, a copy of the train's rules in plain arrays
/// (the same volumes from <see cref="TrackGeometry"/>, the same per-step order and trigger call order as the
/// engine), so a branch costs a few microseconds; the level checker then replays what it finds in the real play
/// scene. Used by the level checker, the level tests and the game's autoplay.
/// <para>The player is modelled as choosing once the train has settled at a junction (the head stopped and every
/// wagon closed up and standing, at least <see cref="SettleSeconds"/> after the stop), which makes a sequence of
/// choices mean the same thing at any frame rate.</para>
/// </summary>
public static class LevelSolver
{
    /// <summary>Whether every wagon of the world stands still (<paramref name="scratch"/> is reused for the search).</summary>
    public static bool WagonsStanding(World world, List<SceneObject> scratch)
    {
        scratch.Clear();
        world.FindAllWithTag(GameTags.Wagon, scratch);
        foreach (var o in scratch)
            if (o.GetComponent<Wagon>() is { } w && w.speed != 0) return false;
        return true;
    }

    /// <summary>The arrow key that takes <paramref name="side"/> at a junction.</summary>
    public static Key KeyOf(TrackSide side) => side switch
    {
        TrackSide.Up => Key.Up,
        TrackSide.Down => Key.Down,
        TrackSide.Left => Key.Left,
        _ => Key.Right,
    };

    /// <summary>The least time the player takes at a junction.</summary>
    public const float SettleSeconds = 0.5f;

    /// <summary>Most junction stops the search looks at before it gives up on a level.</summary>
    public const int DefaultBudget = 400_000;

    /// <summary>A winning sequence of choices for <paramref name="level"/>, or null when the search finds none.</summary>
    public static IReadOnlyList<TrackSide>? Solve(LevelData level) => Search(level).Choices;

    /// <param name="cancel">Checked every few hundred stops; a cancelled search throws <see cref="OperationCanceledException"/>.</param>
    public static SolverResult Search(LevelData level, int budget = DefaultBudget, CancellationToken cancel = default) =>
        new Searcher(new TrackModel(level), budget, cancel).Run();

    /// <summary>The junction (point index) where each of <paramref name="choices"/> is made, as far as the run gets.</summary>
    public static List<int> ChoicePoints(LevelData level, IReadOnlyList<TrackSide> choices)
    {
        var model = new TrainModel(new TrackModel(level));
        var points = new List<int>(choices.Count);
        foreach (var choice in choices)
        {
            if (model.RunToDecision() != TrainModel.Stop.Decision || !model.IsOpen(choice)) break;
            points.Add(model.WaitingAt);
            model.Choose(choice);
        }
        return points;
    }

    /// <summary>Plays <paramref name="choices"/> on the model and reports how the run ends.</summary>
    public static RunOutcome Simulate(LevelData level, IReadOnlyList<TrackSide> choices)
    {
        var model = new TrainModel(new TrackModel(level));
        var used = 0;
        while (true)
        {
            var stop = model.RunToDecision();
            if (stop != TrainModel.Stop.Decision) return model.Outcome(stop, used);
            if (used >= choices.Count) return model.Outcome(TrainModel.Stop.Decision, used);
            if (!model.IsOpen(choices[used])) return new RunOutcome(RunEnd.ClosedWay, model.Picked, model.Wagons, used);
            model.Choose(choices[used++]);
        }
    }

    /// <summary>
    /// How often random play wins: <paramref name="runs"/> runs choosing uniformly among the open ways at every stop,
    /// each given up after <paramref name="maxChoices"/> choices. A rough difficulty figure for designers.
    /// </summary>
    public static float RandomWinRate(LevelData level, int runs = 400, int maxChoices = 60, int seed = 1, CancellationToken cancel = default)
    {
        var track = new TrackModel(level);
        var model = new TrainModel(track);
        var start = new TrainModel(track);
        var rng = new Random(seed);
        Span<TrackSide> open = stackalloc TrackSide[4];
        var wins = 0;
        for (var r = 0; r < runs; r++)
        {
            cancel.ThrowIfCancellationRequested();
            model.CopyFrom(start);
            for (var c = 0; c <= maxChoices; c++)
            {
                var stop = model.RunToDecision();
                if (stop == TrainModel.Stop.Won) { wins++; break; }
                if (stop != TrainModel.Stop.Decision || c == maxChoices) break;
                var n = model.OpenWays(open);
                if (n == 0) break;
                model.Choose(open[rng.Next(n)]);
            }
        }
        return wins / (float)runs;
    }

    /// <summary>
    /// Replays <paramref name="choices"/> in the real play scene "game", headless at <paramref name="frameTime"/>
    /// seconds a frame: the level at <paramref name="levelIndex"/> of <paramref name="content"/> is set up through
    /// the saved key "currentlevel", play is started, and at every junction stop, once the train has settled, the
    /// arrow key of the next choice is pressed. Runs until the level is won, "game_over" is logged, or the train
    /// can go no further. Builds a world of its own; it sets the game's single-instance fields, so callers that
    /// run in parallel must not share them. An exception thrown by game code during the replay comes out of here.
    /// </summary>
    public static RunOutcome Confirm(GameContent content, int levelIndex, IReadOnlyList<TrackSide> choices, float frameTime = 1f / 60f) =>
        new PlayReplay(content, levelIndex, frameTime).Run(choices);

    /// <summary>
    /// A random sequence of choices, played on the model from the start until the run ends or
    /// <paramref name="maxChoices"/> are made: what a player choosing at random would do.
    /// </summary>
    public static List<TrackSide> RandomChoices(LevelData level, Random rng, int maxChoices = 40)
    {
        var model = new TrainModel(new TrackModel(level));
        var choices = new List<TrackSide>();
        Span<TrackSide> open = stackalloc TrackSide[4];
        while (choices.Count < maxChoices && model.RunToDecision() == TrainModel.Stop.Decision)
        {
            var n = model.OpenWays(open);
            if (n == 0) break;
            var pick = open[rng.Next(n)];
            choices.Add(pick);
            model.Choose(pick);
        }
        return choices;
    }

    /// <summary>Depth-first over the open ways at each stop, nearest unpicked passenger first, never visiting a settled state twice.</summary>
    private sealed class Searcher(TrackModel track, int budget, CancellationToken cancel)
    {
        private readonly List<TrainModel> _models = [];
        private readonly HashSet<ulong> _visited = [];
        private readonly List<TrackSide> _choices = [];
        private int _decisions;
        private bool _cut;
        private int _bestPicked = -1;
        private TrackSide[] _best = [];

        public SolverResult Run()
        {
            Model(0);
            var won = Explore(0);
            return won
                ? new SolverResult(_choices.ToArray(), _decisions, false, track.Slots.Length, _choices.ToArray())
                : new SolverResult(null, _decisions, !_cut, Math.Max(0, _bestPicked), _best);
        }

        private TrainModel Model(int depth)
        {
            while (_models.Count <= depth) _models.Add(new TrainModel(track));
            return _models[depth];
        }

        private bool Explore(int depth)
        {
            var model = Model(depth);
            var stop = model.RunToDecision();
            if (stop == TrainModel.Stop.Won) return true;
            if (model.Picked > _bestPicked)
            {
                _bestPicked = model.Picked;
                _best = _choices.ToArray();
            }
            if (stop != TrainModel.Stop.Decision) return false;
            if (!_visited.Add(model.StateKey())) return false;
            if (++_decisions > budget || depth >= TrainModel.MaxDecisions) { _cut = true; return false; }
            if ((_decisions & 255) == 0) cancel.ThrowIfCancellationRequested();

            Span<TrackSide> open = stackalloc TrackSide[4];
            Span<float> score = stackalloc float[4];
            var n = model.OpenWays(open);
            for (var i = 0; i < n; i++) score[i] = model.DistanceToNearestPassenger(open[i]);
            // Insertion sort: at most four ways.
            for (var i = 1; i < n; i++)
                for (var j = i; j > 0 && score[j] < score[j - 1]; j--)
                {
                    (score[j], score[j - 1]) = (score[j - 1], score[j]);
                    (open[j], open[j - 1]) = (open[j - 1], open[j]);
                }
            for (var i = 0; i < n; i++)
            {
                var next = Model(depth + 1);
                next.CopyFrom(model);
                next.Choose(open[i]);
                _choices.Add(open[i]);
                if (Explore(depth + 1)) return true;
                _choices.RemoveAt(_choices.Count - 1);
                if (_decisions > budget) return false;
            }
            return false;
        }
    }
}

/// <summary>The play scene driven by arrow keys, the way a player with the list of choices would play it.</summary>
internal sealed class PlayReplay
{
    /// <summary>Game time a whole level may take before the replay calls the train stuck.</summary>
    private const float LevelLimit = 900f;
    /// <summary>Game time without a junction stop after which the train circles for ever.</summary>
    private const float RunLimit = 60f;
    private const float SettleLimit = 5f;

    private readonly HeadlessHost _host;
    private readonly RecordingAnalytics _analytics;

    public PlayReplay(GameContent content, int levelIndex, float frameTime)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(ProgressKeys.CurrentLevel, levelIndex);
        var services = HeadlessHost.RecordingServices(content.Folder, settings: settings);
        _analytics = (RecordingAnalytics)services.Analytics;
        _host = new HeadlessHost(services, frameTime);
        // A fault in game code ends the replay with its exception rather than a run that silently differs.
        _host.World.RethrowExceptions = true;
        _host.World.Scenes.Register(GameScene.Name, w => GameScene.Build(w, content));
        _host.World.Scenes.LoadImmediately(GameScene.Name);
    }

    public RunOutcome Run(IReadOnlyList<TrackSide> choices)
    {
        var world = _host.World;
        _host.Frame();
        var manager = APPManager.Instance is { } m && m.World == world ? m : throw new InvalidOperationException("The play scene made no game manager.");
        var train = manager.train?.GetComponent<TrainController>() ?? throw new InvalidOperationException("The game manager has no train.");
        if (!manager.play) manager.PlayGame();

        var used = 0;
        var wagons = new List<SceneObject>();
        double waitingSince = -1, runningSince = world.Time.TimeAsDouble;
        var lastPosition = train.Transform.Position;
        double stillSince = world.Time.TimeAsDouble;
        RunOutcome Outcome(RunEnd end)
        {
            wagons.Clear();
            world.FindAllWithTag(GameTags.Wagon, wagons);
            return new RunOutcome(end, manager.passengers, wagons.Count, used);
        }

        while (world.Time.TimeAsDouble < LevelLimit)
        {
            if (manager.totalPassengers > 0 && manager.passengers >= manager.totalPassengers) return Outcome(RunEnd.Won);
            if (Crashed()) return Outcome(RunEnd.Crashed);
            var now = world.Time.TimeAsDouble;
            if (train.onPoint && train.target is null)
            {
                if (waitingSince < 0) waitingSince = now;
                runningSince = now;
                var waited = now - waitingSince;
                if (waited + 1e-6 >= LevelSolver.SettleSeconds && (Standing(wagons) || waited >= SettleLimit))
                {
                    if (used >= choices.Count) return Outcome(RunEnd.OutOfChoices);
                    _host.TapKey(KeyOf(choices[used++]));
                    if (train.target is null && !Crashed()) return Outcome(RunEnd.ClosedWay);
                    waitingSince = -1;
                    continue;
                }
            }
            else
            {
                waitingSince = -1;
                if (now - runningSince > RunLimit) return Outcome(RunEnd.Stuck);
                // A head standing still with a target was let run to the centre of a dead end.
                var at = train.Transform.Position;
                if (at != lastPosition) { lastPosition = at; stillSince = now; }
                else if (train.target is not null && now - stillSince > 1.0) return Outcome(RunEnd.Stuck);
            }
            _host.Frame();
        }
        return Outcome(RunEnd.Stuck);
    }

    private bool Crashed()
    {
        foreach (var e in _analytics.Events) if (e.Name == "game_over") return true;
        return false;
    }

    private bool Standing(List<SceneObject> scratch) => LevelSolver.WagonsStanding(_host.World, scratch);

    private static Key KeyOf(TrackSide side) => LevelSolver.KeyOf(side);
}

/// <summary>The fixed part of a level as the model sees it: points, links, slots, shortest distances, a cell lookup.</summary>
internal sealed class TrackModel
{
    public readonly int N;
    public readonly Vector2[] Pos;
    /// <summary>Neighbour of point p on side s at [p * 4 + s], -1 for none.</summary>
    public readonly int[] Links;
    public readonly bool[] Junction;
    /// <summary>Creation rank of each point's object in the built level (lines in order, first appearance).</summary>
    public readonly int[] Rank;
    public readonly Vector2[] Slots;
    public readonly bool Coins;
    /// <summary>Shortest track distance between two points, [a * N + b].</summary>
    public readonly float[] Dist;
    /// <summary>For each slot, the ends of its nearest segment and its distance along from each end.</summary>
    public readonly (int A, float ToA, int B, float ToB)[] SlotAnchors;
    public readonly int Start;

    private readonly int _minX, _minZ, _width, _depth;
    private readonly int[] _cells;
    private readonly float _grid;

    public TrackModel(LevelData level)
    {
        N = level.Points.Count;
        _grid = level.GridSize;
        Start = level.StartPoint;
        Pos = new Vector2[N];
        Links = new int[N * 4];
        Junction = new bool[N];
        for (var i = 0; i < N; i++)
        {
            var p = level.Points[i];
            Pos[i] = level.PositionOf(i);
            for (var s = 0; s < 4; s++) Links[i * 4 + s] = p[(TrackSide)s];
            Junction[i] = p.IsTrackPoint;
        }
        Rank = new int[N];
        Array.Fill(Rank, -1);
        var next = 0;
        foreach (var line in level.Lines)
            foreach (var p in line)
                if (Rank[p] < 0) Rank[p] = next++;

        Slots = level.Passengers.ToArray();
        Coins = level.IsBonusLevel;

        _minX = int.MaxValue; _minZ = int.MaxValue;
        int maxX = int.MinValue, maxZ = int.MinValue;
        foreach (var p in level.Points)
        {
            _minX = Math.Min(_minX, p.X); _minZ = Math.Min(_minZ, p.Z);
            maxX = Math.Max(maxX, p.X); maxZ = Math.Max(maxZ, p.Z);
        }
        _width = maxX - _minX + 1;
        _depth = maxZ - _minZ + 1;
        _cells = new int[_width * _depth];
        Array.Fill(_cells, -1);
        for (var i = 0; i < N; i++) _cells[(level.Points[i].X - _minX) * _depth + (level.Points[i].Z - _minZ)] = i;

        Dist = new float[N * N];
        Array.Fill(Dist, float.PositiveInfinity);
        for (var i = 0; i < N; i++)
        {
            Dist[i * N + i] = 0;
            for (var s = 0; s < 4; s++)
                if (Links[i * 4 + s] is var j and >= 0) Dist[i * N + j] = Vector2.Distance(Pos[i], Pos[j]);
        }
        for (var k = 0; k < N; k++)
            for (var i = 0; i < N; i++)
            {
                var ik = Dist[i * N + k];
                if (float.IsPositiveInfinity(ik)) continue;
                for (var j = 0; j < N; j++)
                    if (ik + Dist[k * N + j] < Dist[i * N + j]) Dist[i * N + j] = ik + Dist[k * N + j];
            }

        SlotAnchors = new (int, float, int, float)[Slots.Length];
        for (var k = 0; k < Slots.Length; k++)
        {
            var best = float.PositiveInfinity;
            for (var i = 0; i < N; i++)
                for (var s = 0; s < 4; s++)
                {
                    var j = Links[i * 4 + s];
                    if (j < i) continue;
                    var d = LevelLoader.DistanceToSegment(Slots[k], Pos[i], Pos[j]);
                    if (d >= best) continue;
                    best = d;
                    SlotAnchors[k] = (i, Vector2.Distance(Slots[k], Pos[i]), j, Vector2.Distance(Slots[k], Pos[j]));
                }
            if (float.IsPositiveInfinity(best)) SlotAnchors[k] = (Start, 0, Start, 0);
        }
    }

    /// <summary>Writes the points whose centres lie within <paramref name="reach"/> of <paramref name="q"/> (touching, as the engine tests it); returns how many.</summary>
    public int PointsWithin(Vector2 q, float reach, Span<int> into)
    {
        var n = 0;
        var r2 = reach * reach;
        var x0 = (int)MathF.Floor((q.X - reach) / _grid) - _minX;
        var x1 = (int)MathF.Ceiling((q.X + reach) / _grid) - _minX;
        var z0 = (int)MathF.Floor((q.Y - reach) / _grid) - _minZ;
        var z1 = (int)MathF.Ceiling((q.Y + reach) / _grid) - _minZ;
        for (var x = Math.Max(0, x0); x <= Math.Min(_width - 1, x1); x++)
            for (var z = Math.Max(0, z0); z <= Math.Min(_depth - 1, z1); z++)
            {
                var p = _cells[x * _depth + z];
                if (p >= 0 && Vector2.DistanceSquared(Pos[p], q) <= r2 && n < into.Length) into[n++] = p;
            }
        return n;
    }
}

/// <summary>
/// The train's rules (head, wagons, junction arrows, pickups) on plain arrays, stepped at the engine's longest
/// step. Each step runs as the engine runs one: first-frame calls of new wagons, the head's step, the wagons' steps
/// in creation order, then the trigger calls of every pair that stopped (first) or started touching, ordered by the
/// creation of the volumes involved. Only the calls that change something are modelled.
/// </summary>
internal sealed class TrainModel
{
    public enum Stop { Decision, Won, Crashed, Stuck }

    /// <summary>Longest sequence of choices looked at.</summary>
    public const int MaxDecisions = 600;

    private const float Dt = 1f / 60f;
    private const int SettleSteps = (int)(LevelSolver.SettleSeconds * 60 + 0.5f);
    private const int MaxSettleSteps = 5 * 60;
    /// <summary>A train that runs this long without stopping at a junction circles for ever.</summary>
    private const int MaxRunSteps = 60 * 60;
    private const int QueueCapacity = 64;
    private const int Leader = -1;

    // Orders of the volumes, as the engine sorts its calls: track objects first (points, each followed by its
    // arrows), then slots, then the head, its sensor, and the wagons in the order they were made.
    private const long SlotOrder = 1_000_000;
    private const long HeadOrder = 10_000_000;
    private const long SensorOrder = HeadOrder + 1;
    private const long WagonOrder = 20_000_000;

    private static readonly float HeadPointReach = TrackGeometry.HeadRadius + TrackGeometry.PointRadius;
    private static readonly float HeadArrowReach = TrackGeometry.HeadRadius + TrackGeometry.ArrowRadius;
    private static readonly float HeadSlotReach = TrackGeometry.HeadRadius + TrackGeometry.PickupRadius;
    private static readonly float SensorReach = TrackGeometry.HeadSensorRadius + TrackGeometry.WagonRadius;
    private static readonly float HeadWagonReach = TrackGeometry.HeadRadius + TrackGeometry.WagonRadius;
    private static readonly float WagonWagonReach = 2 * TrackGeometry.WagonRadius;
    private static readonly float WagonPointReach = TrackGeometry.WagonRadius + TrackGeometry.PointRadius;
    private static readonly float SensorPointReach = TrackGeometry.WagonSensorRadius + TrackGeometry.PointRadius;

    private readonly TrackModel _t;
    private readonly int _maxWagons;

    // The head.
    private Vector2 _headPos, _headFwd;
    private int _target, _dir, _lastPoint, _follower, _lastLeader;
    private float _headSpeed;
    private bool _onPoint;
    private readonly int[] _headTouch = new int[4];
    private int _headTouchCount;

    // Junction arrows (bit per side, shown while the head touches the junction) and slots still to pick up.
    private readonly byte[] _arrows;
    private readonly bool[] _slotActive;

    // The wagons, in the order they were made.
    private readonly Vector2[] _wPos, _wFwd;
    private readonly float[] _wSpeed;
    private readonly int[] _wLeader, _wFollower, _wTarget;
    private readonly bool[] _wPassed, _wTouchLeader, _wStarted;
    private readonly int[] _wQueue, _wQHead, _wQCount;
    private readonly int[] _wRootTouch, _wRootCount, _wSensorTouch, _wSensorCount;

    private Event[] _events = new Event[32];
    private int _eventCount;
    private bool _crashed;

    public TrainModel(TrackModel track)
    {
        _t = track;
        _maxWagons = track.Coins ? 0 : track.Slots.Length;
        var w = Math.Max(1, _maxWagons);
        _arrows = new byte[track.N];
        _slotActive = new bool[track.Slots.Length];
        _wPos = new Vector2[w]; _wFwd = new Vector2[w];
        _wSpeed = new float[w];
        _wLeader = new int[w]; _wFollower = new int[w]; _wTarget = new int[w];
        _wPassed = new bool[w]; _wTouchLeader = new bool[w]; _wStarted = new bool[w];
        _wQueue = new int[w * QueueCapacity]; _wQHead = new int[w]; _wQCount = new int[w];
        _wRootTouch = new int[w * 4]; _wRootCount = new int[w];
        _wSensorTouch = new int[w * 4]; _wSensorCount = new int[w];
        Reset();
    }

    public int Picked { get; private set; }
    public int Wagons { get; private set; }
    /// <summary>The junction the train waits at (point index), or -1 before the first stop.</summary>
    public int WaitingAt => _dir;
    public long Steps { get; private set; }

    /// <summary>The train as the level set-up leaves it: the head on the start point facing +z, every slot ready.</summary>
    public void Reset()
    {
        _headPos = _t.Pos[_t.Start];
        _headFwd = Vector2.UnitY;
        _target = -1; _dir = -1; _lastPoint = -1; _follower = -1; _lastLeader = Leader;
        _headSpeed = TrackGeometry.Speed;
        _onPoint = false;
        _headTouchCount = 0;
        Array.Clear(_arrows);
        Array.Fill(_slotActive, true);
        Picked = 0; Wagons = 0; Steps = 0;
        _crashed = false;
    }

    public void CopyFrom(TrainModel o)
    {
        _headPos = o._headPos; _headFwd = o._headFwd;
        _target = o._target; _dir = o._dir; _lastPoint = o._lastPoint; _follower = o._follower; _lastLeader = o._lastLeader;
        _headSpeed = o._headSpeed; _onPoint = o._onPoint;
        Array.Copy(o._headTouch, _headTouch, 4); _headTouchCount = o._headTouchCount;
        Array.Copy(o._arrows, _arrows, _arrows.Length);
        Array.Copy(o._slotActive, _slotActive, _slotActive.Length);
        Picked = o.Picked; Wagons = o.Wagons; Steps = o.Steps; _crashed = o._crashed;
        var n = o.Wagons;
        Array.Copy(o._wPos, _wPos, n); Array.Copy(o._wFwd, _wFwd, n); Array.Copy(o._wSpeed, _wSpeed, n);
        Array.Copy(o._wLeader, _wLeader, n); Array.Copy(o._wFollower, _wFollower, n); Array.Copy(o._wTarget, _wTarget, n);
        Array.Copy(o._wPassed, _wPassed, n); Array.Copy(o._wTouchLeader, _wTouchLeader, n); Array.Copy(o._wStarted, _wStarted, n);
        Array.Copy(o._wQueue, _wQueue, n * QueueCapacity); Array.Copy(o._wQHead, _wQHead, n); Array.Copy(o._wQCount, _wQCount, n);
        Array.Copy(o._wRootTouch, _wRootTouch, n * 4); Array.Copy(o._wRootCount, _wRootCount, n);
        Array.Copy(o._wSensorTouch, _wSensorTouch, n * 4); Array.Copy(o._wSensorCount, _wSensorCount, n);
    }

    // ------------------------------------------------------------------ driving

    /// <summary>
    /// Steps until the train waits, settled, at a junction (a choice is due), or the run is over.
    /// </summary>
    public Stop RunToDecision()
    {
        var settle = 0;
        var running = 0;
        while (true)
        {
            if (Picked >= _t.Slots.Length && _t.Slots.Length > 0) return Stop.Won;
            if (_crashed) return Stop.Crashed;
            if (_onPoint && _target < 0)
            {
                if (settle >= SettleSteps && (AllStanding() || settle >= MaxSettleSteps)) return Stop.Decision;
                settle++;
                running = 0;
            }
            else
            {
                settle = 0;
                // A head standing exactly on its target was let run to the centre of a dead end: it stays there.
                if (_target >= 0 && _headPos == _t.Pos[_target] && !_onPoint) return Stop.Stuck;
                if (++running > MaxRunSteps) return Stop.Stuck;
            }
            Step();
        }
    }

    private bool AllStanding()
    {
        for (var w = 0; w < Wagons; w++) if (_wSpeed[w] != 0) return false;
        return true;
    }

    public bool IsOpen(TrackSide side) =>
        _onPoint && _dir >= 0 && _t.Links[_dir * 4 + (int)side] >= 0 && (_arrows[_dir] & (1 << (int)side)) != 0;

    /// <summary>The open ways at the junction the train waits at, in Up, Down, Left, Right order.</summary>
    public int OpenWays(Span<TrackSide> into)
    {
        var n = 0;
        for (var s = 0; s < 4; s++) if (IsOpen((TrackSide)s)) into[n++] = (TrackSide)s;
        return n;
    }

    /// <summary>The player's choice, as the arrow key sets it: the head runs to that neighbour.</summary>
    public void Choose(TrackSide side)
    {
        if (IsOpen(side)) _target = _t.Links[_dir * 4 + (int)side];
    }

    public RunOutcome Outcome(Stop stop, int choicesUsed) => new(stop switch
    {
        Stop.Won => RunEnd.Won,
        Stop.Crashed => RunEnd.Crashed,
        Stop.Stuck => RunEnd.Stuck,
        _ => RunEnd.OutOfChoices,
    }, Picked, Wagons, choicesUsed);

    /// <summary>Track distance from the end of a way out to the nearest slot still waiting: the search tries near ones first.</summary>
    public float DistanceToNearestPassenger(TrackSide side)
    {
        var via = _t.Links[_dir * 4 + (int)side];
        var first = Vector2.Distance(_t.Pos[_dir], _t.Pos[via]);
        var best = float.PositiveInfinity;
        for (var k = 0; k < _slotActive.Length; k++)
        {
            if (!_slotActive[k]) continue;
            var (a, toA, b, toB) = _t.SlotAnchors[k];
            // A slot on the very segment taken counts as reached on the way.
            if ((a == _dir && b == via) || (b == _dir && a == via)) return first * 0.5f;
            var d = MathF.Min(_t.Dist[via * _t.N + a] + toA, _t.Dist[via * _t.N + b] + toB);
            if (d < best) best = d;
        }
        return first + best;
    }

    /// <summary>A fingerprint of a settled state: where the junction stop is, what is left, and where every car stands.</summary>
    public ulong StateKey()
    {
        var h = 14695981039346656037UL;
        Mix(ref h, _dir);
        Mix(ref h, _arrows[_dir]);
        Mix(ref h, _lastPoint);
        for (var k = 0; k < _slotActive.Length; k++) if (!_slotActive[k]) Mix(ref h, k);
        Mix(ref h, Wagons);
        Mix(ref h, Quantise(_headPos.X)); Mix(ref h, Quantise(_headPos.Y));
        Mix(ref h, Quantise(_headFwd.X * 4)); Mix(ref h, Quantise(_headFwd.Y * 4));
        for (var w = 0; w < Wagons; w++)
        {
            Mix(ref h, Quantise(_wPos[w].X)); Mix(ref h, Quantise(_wPos[w].Y));
            Mix(ref h, _wTarget[w]);
            Mix(ref h, _wPassed[w] ? 1 : 0);
            for (var q = 0; q < _wQCount[w]; q++) Mix(ref h, _wQueue[w * QueueCapacity + (_wQHead[w] + q) % QueueCapacity]);
            Mix(ref h, -7);
        }
        return h;
    }

    private static int Quantise(float v) => (int)MathF.Round(v * 50f);

    private static void Mix(ref ulong h, int v)
    {
        h ^= (uint)v;
        h *= 1099511628211UL;
        h ^= h >> 29;
    }

    // ------------------------------------------------------------------ one engine step

    private void Step()
    {
        Steps++;
        // First-frame calls of wagons made in the last step: they run at their leader.
        for (var w = 0; w < Wagons; w++)
            if (!_wStarted[w]) { _wStarted[w] = true; _wTarget[w] = Leader; }

        if (_target >= 0)
        {
            var goal = _t.Pos[_target];
            _headPos = MoveTowards(_headPos, goal, _headSpeed * Dt);
            _headFwd = LookAt(_headPos, goal, _headFwd);
        }

        for (var w = 0; w < Wagons; w++)
        {
            var goal = _wTarget[w] == Leader ? CarPos(_wLeader[w]) : _t.Pos[_wTarget[w]];
            _wPos[w] = MoveTowards(_wPos[w], goal, _wSpeed[w] * Dt);
            _wFwd[w] = LookAt(_wPos[w], goal, _wFwd[w]);
            SetTarget(w);
        }

        Physics();
    }

    private Vector2 CarPos(int car) => car == Leader ? _headPos : _wPos[car];

    private Vector2 CarFwd(int car) => car == Leader ? _headFwd : _wFwd[car];

    private void SetTarget(int w) => _wTarget[w] = _wQCount[w] > 0 ? _wQueue[w * QueueCapacity + _wQHead[w]] : Leader;

    private static Vector2 MoveTowards(Vector2 from, Vector2 goal, float max)
    {
        var d = goal - from;
        var length = d.Length();
        if (length <= max || length < 1e-6f) return goal;
        return from + d / length * max;
    }

    private static Vector2 LookAt(Vector2 from, Vector2 goal, Vector2 current)
    {
        var d = goal - from;
        return d.LengthSquared() < 1e-12f ? current : Vector2.Normalize(d);
    }

    // ------------------------------------------------------------------ contacts and trigger calls

    private enum Kind : byte { HeadPoint, HeadArrow, HeadSlot, SensorWagon, WagonLeader, WagonPoint, WagonSensorPoint }

    private struct Event
    {
        public long OrderA, OrderB;
        public bool Start;
        public Kind Kind;
        public int X, Y;
    }

    private long PointOrder(int p) => _t.Rank[p] * 8L;

    private void Physics()
    {
        _eventCount = 0;
        Span<int> near = stackalloc int[8];

        // Head and points: starts and stops, against what touched in the last step.
        var n = _t.PointsWithin(_headPos, HeadPointReach, near);
        for (var i = 0; i < _headTouchCount; i++)
            if (near[..n].IndexOf(_headTouch[i]) < 0) Add(false, Kind.HeadPoint, _headTouch[i], 0, PointOrder(_headTouch[i]), HeadOrder);
        for (var i = 0; i < n; i++)
            if (Array.IndexOf(_headTouch, near[i], 0, _headTouchCount) < 0) Add(true, Kind.HeadPoint, near[i], 0, PointOrder(near[i]), HeadOrder);
        _headTouchCount = Math.Min(n, 4);
        near[.._headTouchCount].CopyTo(_headTouch);

        // Shown arrows and waiting slots: the head hides what it touches, so anything touching now is a start.
        var a = _t.PointsWithin(_headPos, TrackGeometry.ArrowOffset + HeadArrowReach, near);
        for (var i = 0; i < a; i++)
        {
            var p = near[i];
            if (_arrows[p] == 0) continue;
            for (var s = 0; s < 4; s++)
            {
                if ((_arrows[p] & (1 << s)) == 0) continue;
                var at = _t.Pos[p] + Side(s) * TrackGeometry.ArrowOffset;
                if (Vector2.DistanceSquared(at, _headPos) <= HeadArrowReach * HeadArrowReach)
                    Add(true, Kind.HeadArrow, p, s, PointOrder(p) + 1 + s, HeadOrder);
            }
        }
        for (var k = 0; k < _slotActive.Length; k++)
            if (_slotActive[k] && Vector2.DistanceSquared(_t.Slots[k], _headPos) <= HeadSlotReach * HeadSlotReach)
                Add(true, Kind.HeadSlot, k, 0, SlotOrder + k, HeadOrder);

        // The sensor ahead of the head: any wagon in reach is a start, and the first one ends the run.
        var sensor = _headPos + _headFwd * TrackGeometry.HeadSensorOffset;
        for (var w = 0; w < Wagons; w++)
            if (Vector2.DistanceSquared(sensor, _wPos[w]) <= SensorReach * SensorReach)
                Add(true, Kind.SensorWagon, w, 0, SensorOrder, WagonOrder + 2 * w);

        for (var w = 0; w < Wagons; w++)
        {
            // Each wagon and its leader.
            var leader = _wLeader[w];
            var reach = leader == Leader ? HeadWagonReach : WagonWagonReach;
            var touching = Vector2.DistanceSquared(CarPos(leader), _wPos[w]) <= reach * reach;
            if (touching != _wTouchLeader[w])
                Add(touching, Kind.WagonLeader, w, 0, leader == Leader ? HeadOrder : WagonOrder + 2 * leader, WagonOrder + 2 * w);
            _wTouchLeader[w] = touching;

            // The wagon's own volume and its point sensor against the points.
            ContactPoints(w, WagonPointReach, _wRootTouch, _wRootCount, Kind.WagonPoint, WagonOrder + 2 * w, near);
            ContactPoints(w, SensorPointReach, _wSensorTouch, _wSensorCount, Kind.WagonSensorPoint, WagonOrder + 2 * w + 1, near);
        }

        if (_eventCount == 0) return;
        SortEvents();
        for (var i = 0; i < _eventCount; i++) Deliver(_events[i]);
    }

    private void ContactPoints(int w, float reach, int[] touch, int[] count, Kind kind, long order, Span<int> near)
    {
        var n = _t.PointsWithin(_wPos[w], reach, near);
        var old = count[w];
        for (var i = 0; i < old; i++)
        {
            var p = touch[w * 4 + i];
            if (near[..n].IndexOf(p) < 0) Add(false, kind, w, p, PointOrder(p), order);
        }
        for (var i = 0; i < n; i++)
            if (Array.IndexOf(touch, near[i], w * 4, old) < 0) Add(true, kind, w, near[i], PointOrder(near[i]), order);
        count[w] = Math.Min(n, 4);
        for (var i = 0; i < count[w]; i++) touch[w * 4 + i] = near[i];
    }

    private static Vector2 Side(int s) => s switch
    {
        0 => Vector2.UnitY,
        1 => -Vector2.UnitY,
        2 => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };

    private void Add(bool start, Kind kind, int x, int y, long orderA, long orderB)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new Event { Start = start, Kind = kind, X = x, Y = y, OrderA = Math.Min(orderA, orderB), OrderB = Math.Max(orderA, orderB) };
    }

    private void SortEvents()
    {
        for (var i = 1; i < _eventCount; i++)
        {
            var e = _events[i];
            var j = i - 1;
            while (j >= 0 && Before(e, _events[j])) { _events[j + 1] = _events[j]; j--; }
            _events[j + 1] = e;
        }
    }

    private static bool Before(in Event x, in Event y)
    {
        if (x.Start != y.Start) return !x.Start;
        return x.OrderA != y.OrderA ? x.OrderA < y.OrderA : x.OrderB < y.OrderB;
    }

    private void Deliver(in Event e)
    {
        switch (e.Kind)
        {
            case Kind.HeadPoint:
                if (e.Start) EnterPoint(e.X);
                else
                {
                    _arrows[e.X] = 0;
                    _onPoint = false;
                    _lastPoint = e.X;
                }
                break;
            case Kind.HeadArrow:
                // An arrow hidden earlier in this pass gets no call.
                _arrows[e.X] &= (byte)~(1 << e.Y);
                break;
            case Kind.HeadSlot:
                if (!_slotActive[e.X]) break;
                _slotActive[e.X] = false;
                Picked++;
                if (Picked >= _t.Slots.Length)
                {
                    // The win halts the head at once; the wagon of the last passenger is still made.
                    _target = -1;
                    _headSpeed = 0;
                }
                if (!_t.Coins) AddWagon();
                break;
            case Kind.SensorWagon:
                if (!_crashed)
                {
                    _crashed = true;
                    _target = -1;
                    _headSpeed = 0;
                }
                break;
            case Kind.WagonLeader:
                _wSpeed[e.X] = e.Start ? 0f : TrackGeometry.Speed;
                break;
            case Kind.WagonPoint:
                if (!e.Start) { _wPassed[e.X] = false; break; }
                if (_wFollower[e.X] >= 0) HandOn(e.X, _wFollower[e.X], e.Y);
                break;
            case Kind.WagonSensorPoint:
                if (!e.Start) break;
                if (_wQCount[e.X] > 0)
                {
                    _wQHead[e.X] = (_wQHead[e.X] + 1) % QueueCapacity;
                    _wQCount[e.X]--;
                }
                SetTarget(e.X);
                break;
        }
    }

    private void EnterPoint(int p)
    {
        if (_t.Junction[p])
        {
            // The point shows an arrow for every side with a neighbour, then the head stops and waits.
            byte mask = 0;
            for (var s = 0; s < 4; s++) if (_t.Links[p * 4 + s] >= 0) mask |= (byte)(1 << s);
            _arrows[p] = mask;
            _dir = p;
            _onPoint = true;
            _lastPoint = p;
            _target = -1;
        }
        else
        {
            for (var s = 0; s < 4; s++)
            {
                var next = _t.Links[p * 4 + s];
                if (next >= 0 && next != _lastPoint) { _target = next; break; }
            }
        }
        if (_follower >= 0) Enqueue(_follower, p);
    }

    private void HandOn(int w, int next, int p)
    {
        if (_wQCount[next] == 0) { Enqueue(next, p); return; }
        if (_wQueue[next * QueueCapacity + _wQHead[next]] == p || _wPassed[w]) return;
        Enqueue(next, p);
        _wPassed[w] = true;
    }

    private void Enqueue(int w, int p)
    {
        if (_wQCount[w] == QueueCapacity) return;
        _wQueue[w * QueueCapacity + (_wQHead[w] + _wQCount[w]) % QueueCapacity] = p;
        _wQCount[w]++;
    }

    private void AddWagon()
    {
        var w = Wagons++;
        var leader = _lastLeader;
        _wPos[w] = CarPos(leader) - TrackGeometry.WagonSpacing * CarFwd(leader);
        _wFwd[w] = CarFwd(leader);
        _wSpeed[w] = TrackGeometry.Speed;
        _wLeader[w] = leader;
        _wFollower[w] = -1;
        _wTarget[w] = Leader;
        _wPassed[w] = false;
        _wTouchLeader[w] = false;
        _wStarted[w] = false;
        _wQHead[w] = 0; _wQCount[w] = 0;
        _wRootCount[w] = 0; _wSensorCount[w] = 0;
        if (leader == Leader) _follower = w;
        else _wFollower[leader] = w;
        _lastLeader = w;
    }
}
