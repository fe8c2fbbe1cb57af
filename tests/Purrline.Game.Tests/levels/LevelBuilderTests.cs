/*
 * Builds a level object from one small T-shaped draft and checks its tree of children, its links,
 * its trigger volumes and its placement. Build puts the level into a new host for each test, so
 * tests share only the parsed draft Tee. Children are then fetched by index, 0 for the track, 1
 * for the passengers and 3 for the ground, so the child order checked in the first test is
 * something the others rely on.
 */
namespace Purrline.Game.Tests.Levels;

/// <summary>The level object has the layout the game manager addresses by child position, with the agreed volumes.</summary>
public sealed class LevelBuilderTests
{
    // Line0 lays p0 (0,2), p1 J (2,2), p2 (4,2); Line1 passes through p1 again and lays p3 (2,4).
    private static readonly LevelData Tee = LevelDraft.Parse("04-tee.json", """
        name: Tee
        chest: yes
        colour: #336699
        start: 2,2
        line: 0,2 2,2 4,2
        line: 2,2 2,4
        cats: 1,2 2,3.5
        """);

    /// <summary>
    /// Steps one frame before handing the level over, so the tests see it as it stands once the
    /// world has run, not just as constructed.
    /// </summary>
    private static SceneObject Build(bool active = true)
    {
        var host = GameSteps.NewHost();
        var level = LevelBuilder.Build(host.World, Tee, active: active);
        host.Frame();
        return level;
    }

    private static string[] Names(SceneObject o) => o.Transform.Children.Select(c => c.Owner.Name).ToArray();

    [Fact]
    public void The_track_holds_its_lines_and_each_line_its_points_with_reused_points_as_empty_stand_ins()
    {
        var level = Build();
        Assert.Equal(["Track", "Passengers", "Decor", "Ground"], Names(level));
        var track = level.GetChild(0);
        Assert.Equal(["Line0", "Line1"], Names(track));
        Assert.Equal(["p0", "p1", "p2"], Names(track.GetChild(0)));
        Assert.Equal(["p1", "p3"], Names(track.GetChild(1)));

        // Line1 starts at p1, which Line0 has already laid. The second entry keeps the child
        // positions in step with the line's points, but has no tag, volume or children, so nothing
        // can run into the same point twice.
        var standIn = track.GetChild(1).GetChild(0);
        Assert.Equal(("Untagged", 0, 0), (standIn.Tag, standIn.Components.Count, standIn.Transform.ChildCount));
        Assert.Equal(track.GetChild(0).GetChild(1).Transform.Position, standIn.Transform.Position);

        var line = track.GetChild(1).GetComponent<LineRenderer>()!;
        // The points keep the draft's coordinates and are local to the line object. The level is
        // shifted to centre it, so a line drawn in world space would lie beside its own points:
        // draft (2,2) ends up at world (0,-1).
        Assert.Equal([new Vector3(2, 0, 2), new Vector3(2, 0, 4)], line.Points);
        Assert.False(line.UseWorldSpace);

        foreach (var p in track.GetChild(0).Transform.Children.Select(c => c.Owner))
        {
            Assert.Equal("trackpoint", p.Tag);
            var v = p.GetComponent<TriggerVolume>()!;
            Assert.Equal((TrackGeometry.PointRadius, false), (v.Radius, v.IsMoving));
        }
    }

    [Fact]
    public void Points_are_linked_by_object_and_the_junction_carries_its_marker_and_four_arrows()
    {
        var level = Build();
        var line0 = level.GetChild(0).GetChild(0);
        var (p0, p1, p2) = (line0.GetChild(0), line0.GetChild(1), line0.GetChild(2));
        var p3 = level.GetChild(0).GetChild(1).GetChild(1);
        var j = p1.GetComponent<TrackPoint>()!;

        Assert.Same(p1, level.GetComponent<Level>()!.startPoint);
        // J has a way up, left and right but none down, hence three links, and three make it a
        // junction. p3 must point back down to the same object.
        Assert.Equal((p3, (SceneObject?)null, p0, p2, 3, true), (j.Up, j.Down, j.Left, j.Right, j.count, j.isTrackPoint));
        Assert.Same(p1, p3.GetComponent<TrackPoint>()!.Down);
        Assert.True(j.sphere!.ActiveSelf);

        // Covers all four sides, including Down, where J has no track. The arrows exist for each
        // side and start inactive; which of them show is decided later, in play.
        foreach (var side in Enum.GetValues<TrackSide>())
        {
            var arrow = j.Arrow(side)!;
            Assert.Equal(($"Arrow{side}", "arrow", false), (arrow.Name, arrow.Tag, arrow.ActiveSelf));
            Assert.Equal(TrackGeometry.ArrowRadius, arrow.GetComponent<TriggerVolume>()!.Radius);
            var offset = arrow.Transform.Position - p1.Transform.Position;
            // Compared with a small tolerance, since both positions carry the level's centring
            // shift and the subtraction may leave a rounding error.
            Assert.True(Vector3.Distance(offset, LevelBuilder.Direction(side) * TrackGeometry.ArrowOffset) < 1e-5f, $"{side} arrow at {offset}");
        }
        // A pass-through point neither stops the train nor offers a way.
        Assert.Null(p0.GetComponent<TrackPoint>()!.ArrowRight);
    }

    [Fact]
    public void Slots_ground_and_flags_are_where_the_game_manager_looks()
    {
        var level = Build();
        var slots = level.GetChild(1);
        // The draft names two cats, so there are two slots, in the draft's order. Each slot holds
        // its pickup as its only child, inactive at first.
        Assert.Equal(2, slots.Transform.ChildCount);
        var slot = slots.GetChild(1);
        Assert.NotNull(slot.GetComponent<MeshRenderer>());
        Assert.Equal(Vector3.One, slot.Transform.LocalScale);
        var pickup = slot.GetChild(0);
        Assert.Equal((1, false), (slot.Transform.ChildCount, pickup.ActiveSelf));
        Assert.Equal(TrackGeometry.PickupRadius, pickup.GetComponent<TriggerVolume>()!.Radius);

        Assert.Equal(Color4.FromHex(0x336699), level.GetChild(3).GetComponent<MeshRenderer>()!.Color);
        var l = level.GetComponent<Level>()!;
        // The chest flag comes from "chest: yes". The draft says nothing of a bonus, which leaves
        // that flag false.
        Assert.Equal((true, false), (l.isChestRoom, l.isBonusLevel));

        // Centred: the play area (x 0..4, z 2..4) has its middle at the world origin.
        Assert.Equal(new Vector3(0, 0, -1), l.startPoint!.Transform.Position);
        // The middle of the play area is (2,3). Taking it from the corners (0,2) and (4,4) gives
        // -2,-1 and 2,1, and the first cat at (1,2) moves to (-1,-1) in the same way.
        Assert.Equal(new LevelBounds(-2, -1, 2, 1), LevelBuilder.WorldBounds(Tee));
        Assert.Equal(new Vector3(-1, 0.001f, -1), slots.GetChild(0).Transform.Position);
    }

    [Fact]
    public void A_level_is_built_inactive_unless_asked_so_nothing_of_it_can_be_touched()
    {
        var level = Build(active: false);
        Assert.False(level.ActiveInHierarchy);
        // Build has already stepped a frame, so volumes would have been registered by now if an
        // inactive level took part in the physics at all.
        Assert.Equal(0, level.World.Physics.VolumeCount);
    }
}
