/*
 * Runs a play scene on small fixture levels, feeds it swipes, arrow keys and button clicks, and
 * checks where the train head and its wagons end up. GameSteps supplies the host and the started
 * scene. After that a test alternates between giving input and stepping frames, either a fixed
 * number of them or until a condition holds. Order matters, because a choice of way counts only
 * while the train waits at a junction and play is on. Each test makes its own host, so no run
 * carries over into another.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The train head on the track: junctions, corners, the player's choices, pickups and the crash.</summary>
public sealed class TrainTests
{
    public static TheoryData<SwipeDirection, bool> JunctionFromLeftWays => new()
    {
        { SwipeDirection.Up, true },
        { SwipeDirection.Right, true },
        { SwipeDirection.Left, false },  // the way it came: that arrow went off as the head arrived
        { SwipeDirection.Down, false },  // no track down there
    };

    [Theory]
    [MemberData(nameof(JunctionFromLeftWays))]
    public void A_junction_reached_from_the_left_offers_up_and_right_only(SwipeDirection way, bool opens)
    {
        var (host, _) = GameSteps.Play(FixtureLevels.JunctionFromLeft());
        host.Swipe(SwipeDirection.Right);
        var junction = host.DriveToNextJunction();
        var train = host.Train();

        // Both tuples run in the order up, right, left, down. All four arrows exist at a junction,
        // so an offered way shows as an active arrow, not as a present one.
        Assert.Equal((true, true, false, false),
            (junction.ArrowUp!.ActiveSelf, junction.ArrowRight!.ActiveSelf, junction.ArrowLeft!.ActiveSelf, junction.ArrowDown!.ActiveSelf));
        // The side is named from the junction's point of view: a train moving right enters on the
        // left, so the arrow to leave out is ArrowLeft.
        Assert.Equal("ArrowLeft", train.comingFrom);

        host.Swipe(way);
        // For the refused ways this falls to junction.Right as well, which does no harm: expected
        // is read only when the way opens.
        var expected = way == SwipeDirection.Up ? junction.Up : junction.Right;
        if (opens) Assert.Same(expected, train.target);
        else Assert.True(train.IsWaitingAtJunction(), $"\"{way}\" started the train toward {train.target?.Name}");
    }

    [Fact]
    public void A_swipe_while_the_train_runs_is_dropped_even_when_a_junction_comes_right_after()
    {
        var (host, _) = GameSteps.Play(FixtureLevels.LongStraight());
        host.PressArrow(SwipeDirection.Right);
        var train = host.Train();
        // Most of the way along the straight, so the junction is a moment away.
        host.RunUntil(() => train.Transform.Position.X > host.Manager().levels[0].GetComponent<Level>()!.startPoint!.Transform.Position.X + 4.2f,
            5f, "the train to near the junction");
        // The train is still between points here, which the next assertion confirms. Without that
        // check a swipe made at a point would turn this into a different test.
        host.Swipe(SwipeDirection.Up);
        Assert.False(train.onPoint);

        host.DriveToNextJunction();
        // Thirty frames of waiting give a remembered swipe time to act. Checking at the moment of
        // arrival could miss one that is applied a frame later.
        host.Frames(30);
        Assert.True(train.IsWaitingAtJunction(), "the swipe made between the points was kept for the junction");
    }

    [Fact]
    public void Before_play_neither_swipes_nor_arrow_keys_steer()
    {
        var settings = new MemorySettingsStore();
        // The stored level counts from zero, so 1 picks the second level, JunctionFromLeft.
        // Started this way, the scene waits for the play button, as the next assertion on
        // manager.play confirms.
        settings.SetInt("currentlevel", 1);
        var (host, manager) = GameSteps.Play(settings, FixtureLevels.OneHop("first"), FixtureLevels.JunctionFromLeft());
        Assert.False(manager.play);

        host.Swipe(SwipeDirection.Right);
        host.Frames(10);
        Assert.True(host.Train().IsWaitingAtJunction(), "a swipe steered before the play button");

        // A key obeys the play button as a swipe does: it would otherwise start the run under the dim background.
        host.PressArrow(SwipeDirection.Right);
        host.Frames(10);
        Assert.True(host.Train().IsWaitingAtJunction(), "an arrow key steered before the play button");
        Assert.False(manager.playerMoved);

        host.ClickButton("PlayButton");
        // The same key that did nothing above now starts the train to the right. This shows that
        // the way was open all along and only the missing play state held it back.
        host.PressArrow(SwipeDirection.Right);
        Assert.Same(host.Train().dir!.Right, host.Train().target);
    }

    [Fact]
    public void A_corner_is_passed_without_stopping_and_left_by_the_other_way()
    {
        var host = GameSteps.NewHost();
        host.StartPlayScene(FixtureLevels.Corner());
        // The point the train waits at is the start point, which CornerOf needs for finding the
        // corner.
        var start = host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        var train = host.Train();
        var corner = CornerOf(start).Owner.GetComponent<TrackPoint>()!;

        var stopped = false;
        host.RunUntil(() =>
        {
            // A train standing at the corner would have no target and yet not be waiting at a
            // junction. The flag is only ever switched on, so a stop of a single sampled frame is
            // remembered until the end.
            stopped |= train.target is null && !train.IsWaitingAtJunction();
            return train.IsWaitingAtJunction();
        }, 5f, "the train to reach the junction above the corner");

        Assert.False(stopped, "the train stood still between the start and the junction");
        var junction = train.dir!.Transform.Position;
        // X may be compared exactly because the track runs straight up from the corner. A junction
        // further right would differ in X, and one below would have a smaller Z.
        Assert.True(junction.X == corner.Transform.Position.X && junction.Z > corner.Transform.Position.Z,
            $"the train went on to the junction at {junction} instead of up from the corner at {corner.Transform.Position}");
    }

    // The corner of the corner level: the last point of the straight right of the start.
    private static Platform.Scene.Transform CornerOf(TrackPoint start)
    {
        // Follows the Right links until a point has none, so it works however many points the
        // straight is made of. The start must have a track to its right.
        var p = start.Right!.GetComponent<TrackPoint>()!;
        while (p.Right is { } next) p = next.GetComponent<TrackPoint>()!;
        return p.Transform;
    }

    [Fact]
    public void Three_passengers_make_three_wagons_each_made_half_a_unit_behind_the_last_car()
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.ThreeInARow());
        var train = host.Train();
        host.PressArrow(SwipeDirection.Right);

        // Looked at right after each pickup's frame, when neither the new wagon nor the car in front has moved since.
        var made = new List<(Wagon Wagon, Vector3 At, Vector3 Expected)>();
        host.RunUntil(() =>
        {
            // Read before the frame is stepped: a pickup makes the new wagon the last leader, and
            // the expected place has to be worked out from the car that was last until then.
            var last = train.lastLeader!;
            host.Frame();
            var wagons = host.Wagons();
            // The condition steps one frame by itself and notes the newest wagon as soon as the
            // count grows. With the last car at x = 3 facing right, for example, the wagon is
            // expected at x = 2.5.
            if (wagons.Count > made.Count)
                made.Add((wagons[^1], wagons[^1].Transform.Position, last.Transform.Position - 0.5f * last.Transform.Forward));
            return made.Count == 3;
        }, 5f, "three wagons");

        for (var i = 0; i < 3; i++)
        {
            var (_, at, expected) = made[i];
            Assert.True(Vector3.Distance(expected, at) < 1e-4f, $"wagon {i + 1} was made at {at}, expected {expected}");
        }
        // The cars form a chain linked both ways: goLeader points to the car in front, follower to
        // the one behind. The head's lastLeader must end at the third wagon, where the next one
        // would be attached.
        Assert.Same(train.Owner, made[0].Wagon.goLeader);
        Assert.Same(made[0].Wagon.Owner, train.follower);
        Assert.Same(made[0].Wagon.Owner, made[1].Wagon.goLeader);
        Assert.Same(made[1].Wagon.Owner, made[0].Wagon.follower);
        Assert.Same(made[2].Wagon.Owner, train.lastLeader);
        Assert.Equal(3, manager.passengers);
        Assert.Equal("3/4", manager.statusBar!.text!.Text);
    }

    [Fact]
    public void Wagons_follow_the_head_round_the_corner_it_took()
    {
        var host = GameSteps.NewHost();
        host.StartPlayScene(FixtureLevels.Corner());
        var start = host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        var corner = CornerOf(start);

        // Every wagon runs through the corner point itself, as the head passed it, rather than cutting across.
        var closest = new Dictionary<Wagon, float>();
        host.RunUntil(() =>
        {
            // Keeps the smallest distance seen for each wagon. A wagon seen for the first time
            // starts from float.MaxValue, so its first distance is taken whatever it is.
            foreach (var w in host.Wagons())
                closest[w] = MathF.Min(closest.GetValueOrDefault(w, float.MaxValue), Vector3.Distance(w.Transform.Position, corner.Position));
            var wagons = host.Wagons();
            // The head reaches the junction before its wagons do, so the run goes on until all
            // three have stopped as well. Otherwise a wagon might not have passed the corner yet.
            return wagons.Count == 3 && host.Train().IsWaitingAtJunction() && wagons.TrueForAll(w => w.speed == 0f);
        }, 10f, "the train to wait at the junction with its three wagons closed up");
        Assert.Equal(3, closest.Count);
        // Positions are sampled once per step, so a wagon may jump over the exact corner point.
        // The margin of 0.06 allows for that, while a wagon cutting the corner would stay further
        // off.
        Assert.All(closest.Values, d => Assert.True(d < 0.06f, $"a wagon passed {d:0.00} from the corner"));
        // Out of the corner each wagon has turned all the way to what it runs to, not stopped short of it.
        foreach (var w in host.Wagons())
        {
            var to = w.currentTarget!.Transform.Position - w.Transform.Position;
            // A wagon that is practically on its target has no usable direction to it, and
            // normalizing a zero vector would give NaN.
            if (to.Length() < 0.05f) continue;
            // Rounding can lift the dot product of two unit vectors slightly above 1, where Acos
            // returns NaN, hence the clamp. The result is turned from radians into degrees.
            var off = MathF.Acos(Math.Clamp(Vector3.Dot(w.Transform.Forward, Vector3.Normalize(to)), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(off < 0.5f, $"a wagon faces {off:0.00}° away from where it runs");
        }
    }

    [Fact]
    public void Coins_are_counted_but_add_no_wagons()
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.Bonus(3));
        host.PressArrow(SwipeDirection.Right);
        host.RunUntil(() => manager.passengers == 3, 5f, "three coins picked up");
        // Two more frames let a wagon appear that is made only after the pickup was counted.
        host.Frames(2);
        Assert.Empty(host.Wagons());
        Assert.Same(host.Train().Owner, host.Train().lastLeader);
    }

    [Fact]
    public void The_head_running_into_its_wagons_ends_the_run()
    {
        var settings = new MemorySettingsStore();
        // Level index 1 is CrashLoop, the second of the two levels given. The logged event counts
        // from one, so it must say "2".
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.CrashLoop());
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.DriveToNextJunction();
        host.Swipe(SwipeDirection.Right);
        // The continue offer becoming active is the sign of the crash. Up to then the train has
        // taken two choices, both to the right, and the second leads it into the loop.
        host.RunUntil(() => manager.RewardedContinue!.ActiveSelf, 10f, "the crash");

        var train = host.Train();
        var events = host.Analytics!.Events.Where(e => e.Name == "game_over").ToList();
        Assert.Single(events);
        Assert.Equal("2", events[0]["level"]);
        Assert.Equal((0f, false), (train.speed, train.Owner.GetChild(0).ActiveSelf));
        Assert.Null(train.target);
        // The run is held for the offer, not closed: the train has no speed and no target, yet
        // play stays on.
        Assert.True(manager.play);

        // The train stays where it is while the offer runs, and the crash is not logged twice.
        var at = train.Transform.Position;
        host.RunFor(1f);
        Assert.Equal(at, train.Transform.Position);
        Assert.Single(host.Analytics!.Events, e => e.Name == "game_over");
    }
}
