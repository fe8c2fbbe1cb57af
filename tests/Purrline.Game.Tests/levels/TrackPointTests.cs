namespace Purrline.Game.Tests.Levels;

/// <summary>
/// Junction arrows and markers on built levels: what shows when the train (a volume tagged "train") comes and
/// goes, and that the arrow the head meets on arrival is always the one of the side it comes from.
/// </summary>
public sealed class TrackPointTests
{
    // J at (2,2) with a neighbour on every side; each arm ends one unit away.
    private static readonly LevelData Cross = LevelDraft.Parse("cross.json", """
        start: 2,2
        line: 0,2 2,2 4,2
        line: 2,0 2,2 2,4
        cats: 1,2
        """);

    // J at (2,2) with neighbours up, left and right only.
    private static readonly LevelData Tee = LevelDraft.Parse("tee.json", """
        start: 2,2
        line: 0,2 2,2 4,2
        line: 2,2 2,4
        cats: 1,2
        """);

    private static (HeadlessHost Host, SceneObject Level) Built(LevelData data, float frameTime = GameSteps.FrameTime)
    {
        var host = GameSteps.NewHost(frameTime: frameTime);
        var level = LevelBuilder.Build(host.World, data, active: true);
        host.Frame();
        return (host, level);
    }

    private static TrackPoint Junction(SceneObject level) =>
        level.GetComponent<Level>()!.startPoint!.GetComponent<TrackPoint>()!;

    private static SceneObject Volume(World world, string tag, Vector3 at, float radius)
    {
        var o = world.Create(tag == "train" ? "Train" : "Other");
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<TriggerVolume>(v => { v.Radius = radius; v.IsMoving = true; });
        return o;
    }

    private static string Shown(TrackPoint p) =>
        string.Concat(p.ArrowUp!.ActiveSelf ? "U" : "", p.ArrowDown!.ActiveSelf ? "D" : "", p.ArrowLeft!.ActiveSelf ? "L" : "", p.ArrowRight!.ActiveSelf ? "R" : "");

    [Fact]
    public void A_junction_shows_an_arrow_for_each_neighbour_while_the_train_touches_it_and_none_after()
    {
        var (host, level) = Built(Tee);
        var j = Junction(level);
        Assert.Equal("", Shown(j));

        var train = Volume(host.World, "train", j.Transform.Position, TrackGeometry.HeadRadius);
        host.Frame();
        Assert.Equal("ULR", Shown(j));

        train.Transform.Position += new Vector3(0, 0, -3);
        host.Frame();
        Assert.Equal("", Shown(j));
    }

    [Fact]
    public void Only_the_train_moves_the_arrows()
    {
        var (host, level) = Built(Tee);
        var j = Junction(level);
        var wagon = Volume(host.World, "wagon", j.Transform.Position, TrackGeometry.WagonRadius);
        host.Frame();
        Assert.Equal("", Shown(j));

        Volume(host.World, "train", j.Transform.Position, TrackGeometry.HeadRadius);
        host.Frame();
        wagon.Transform.Position += new Vector3(5, 0, 0);
        host.Frame();
        Assert.Equal("ULR", Shown(j));
    }

    public static TheoryData<bool, string> PassThroughCases => new()
    {
        { false, "" },   // a pass-through point offers nothing, whatever its neighbours
        { true, "UDLR" },
    };

    [Theory]
    [MemberData(nameof(PassThroughCases))]
    public void Arrows_show_only_at_a_junction(bool junction, string expected)
    {
        var host = GameSteps.NewHost();
        var world = host.World;
        // A hand-made point with every neighbour and every arrow set, so only the flag decides.
        var point = world.Build(() =>
        {
            var p = world.Create("p");
            p.Tag = "trackpoint";
            p.AddComponent<TriggerVolume>(v => v.Radius = TrackGeometry.PointRadius);
            var arrows = new SceneObject[4];
            for (var s = 0; s < 4; s++)
            {
                arrows[s] = world.Create($"Arrow{(TrackSide)s}", p);
                arrows[s].SetActive(false);
            }
            var sphere = world.Create("Sphere", p);
            sphere.SetActive(false);
            return p.AddComponent<TrackPoint>(t =>
            {
                t.Up = t.Down = t.Left = t.Right = world.Create("neighbour");
                (t.ArrowUp, t.ArrowDown, t.ArrowLeft, t.ArrowRight) = (arrows[0], arrows[1], arrows[2], arrows[3]);
                t.sphere = sphere;
                t.isTrackPoint = junction;
                t.count = junction ? 4 : 2;
            });
        });
        host.Frame();
        Assert.Equal(junction, point.sphere!.ActiveSelf);

        Volume(world, "train", Vector3.Zero, TrackGeometry.HeadRadius);
        host.Frame();
        Assert.Equal(expected, Shown(point));
    }

    [Fact]
    public void The_junction_marker_shows_before_the_first_frame_and_stays_when_the_flag_is_cleared()
    {
        var (_, level) = Built(Tee);
        var j = Junction(level);
        Assert.True(j.sphere!.ActiveSelf);
        var end = level.GetChild(0).GetChild(0).GetChild(0).GetComponent<TrackPoint>()!;
        Assert.False(end.isTrackPoint);
        Assert.False(end.sphere!.ActiveSelf);

        j.isTrackPoint = false;
        j.RefreshSphere();
        Assert.True(j.sphere.ActiveSelf);
    }

    public static TheoryData<TrackSide, float> Approaches
    {
        get
        {
            var data = new TheoryData<TrackSide, float>();
            foreach (var side in Enum.GetValues<TrackSide>())
                foreach (var fps in new[] { 15f, 60f, 300f })
                    data.Add(side, fps);
            return data;
        }
    }

    /// <summary>
    /// The agreed volume sizes at work: a head running in from one side at the train's speed stops on touching the
    /// junction and, in the steps after, touches the arrow of that side and no other, so every other way stays open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Approaches))]
    public void A_head_arriving_touches_the_arrow_of_its_own_side_only(TrackSide from, float fps)
    {
        var (host, level) = Built(Cross, 1f / fps);
        var j = Junction(level);
        var start = j.Transform.Position + LevelBuilder.Direction(from);
        var head = Volume(host.World, "train", start, TrackGeometry.HeadRadius);
        var probe = head.AddComponent<HeadProbe>(p => p.Goal = j.Transform.Position);

        host.RunUntil(() => probe.Stopped, 2f, "the head to reach the junction");
        host.Frames(10);

        Assert.Equal([$"Arrow{from}"], probe.Touched);
        var open = string.Concat("UDLR".Where(c => c != from.ToString()[0]));
        Assert.Equal(open, Shown(j));
    }

    /// <summary>Runs at the train's speed toward a junction, stops on touching it, and switches off arrows it touches, as the head does.</summary>
    private sealed class HeadProbe : Component
    {
        public Vector3 Goal;
        public bool Stopped;
        public readonly List<string> Touched = new();

        protected override void OnStep()
        {
            if (!Stopped) Transform.Position = TrainController.MoveTowards(Transform.Position, Goal, TrackGeometry.Speed * World.Time.DeltaTime);
        }

        protected override void OnTriggerStart(TriggerVolume other)
        {
            if (other.Owner.GetComponent<TrackPoint>() is { isTrackPoint: true }) Stopped = true;
            if (other.Owner.CompareTag("arrow"))
            {
                Touched.Add(other.Owner.Name);
                other.Owner.SetActive(false);
            }
        }
    }
}
