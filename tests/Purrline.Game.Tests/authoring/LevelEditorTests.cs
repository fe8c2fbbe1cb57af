/*
 * Pins down how the level editor turns pointer input into track: snapping to the grid, linking
 * neighbours, making junctions, placing coins and passengers, and moving points. Except for the
 * grid's own table, each test builds an EditorRig, sends clicks at ground positions and reads the
 * editor's fields and scene objects afterwards. Clicks build on one another: a left click in add
 * mode extends the current line, and a right click ends it so that the next click starts another.
 * Many expected link counts and line numbers therefore follow from the exact order of the clicks.
 */
namespace Purrline.Game.Tests.Authoring;

public sealed class GridTests
{
    /// <summary>
    /// Snapping divides the offset from the grid's origin by the size, rounds it and scales it
    /// back. With size 2 and origin x 1, x = 2 gives (2 - 1) / 2 = 0.5, which rounds to the even 0
    /// and lands on 1; z = 5.1 gives 2.55, so 3 steps and 6. A change to rounding halves away from
    /// zero would break several rows.
    /// </summary>
    [Theory]
    // size, origin x, position -> snapped; halves go to the even neighbour on every axis
    [InlineData(1f, 0f, 2.5f, 0f, -1.5f, 2f, 0f, -2f)]
    [InlineData(1f, 0f, 3.5f, 0.4f, 0.51f, 4f, 0f, 1f)]
    [InlineData(1f, 0f, -2.5f, 0f, 0.5f, -2f, 0f, 0f)]
    [InlineData(1f, 0f, -3.5f, 1.5f, 4.49f, -4f, 2f, 4f)]
    [InlineData(2f, 0f, 3f, 0f, 5f, 4f, 0f, 4f)]
    [InlineData(2f, 1f, 2f, 0f, 5.1f, 1f, 0f, 6f)]
    [InlineData(0.5f, 0f, 0.26f, 0f, -0.74f, 0.5f, 0f, -0.5f)]
    public void Snaps_each_axis_to_the_nearest_grid_line(float size, float originX, float x, float y, float z, float ex, float ey, float ez)
    {
        var host = GameSteps.NewHost();
        var grid = host.World.Create("Grid").AddComponent<Grid>(g => g.size = size);
        grid.Transform.Position = new Vector3(originX, 0, 0);
        Assert.Equal(new Vector3(ex, ey, ez), grid.GetNearestPointOnGrid(new Vector3(x, y, z)));
    }
}

public sealed class LevelEditorTests
{
    [Fact]
    public void A_click_snaps_to_the_grid()
    {
        var rig = new EditorRig();
        // Exact halves are the grid's own table above: through a camera's ray they arrive with float noise.
        rig.Click(2.3f, -1.7f);
        Assert.Equal(new Vector3(2, 0, -2), rig.Editor.finalPosition);
        Assert.Equal(new Vector3(2, 0, -2), rig.Editor.FindNamed("p0")!.Transform.Position);
    }

    [Fact]
    public void Clicks_lay_a_line_of_linked_points_and_the_third_link_makes_a_junction()
    {
        var rig = new EditorRig();
        // The middle point is reached from the left and left upwards, so it ends with two links on
        // different sides. Two links make it a plain bend, with its junction sphere hidden.
        rig.Clicks((0, 0), (3, 0), (3, 2));
        TrackPoint p0 = rig.Point("p0"), p1 = rig.Point("p1"), p2 = rig.Point("p2");
        Assert.Same(p1.Owner, p0.Right);
        Assert.Same(p0.Owner, p1.Left);
        Assert.Same(p2.Owner, p1.Up);
        Assert.Same(p1.Owner, p2.Down);
        // The chain is null if none of the three sides holds a link, so one assertion covers them
        // all.
        Assert.Null(p0.Up ?? p0.Down ?? p0.Left);
        Assert.Equal([1, 2, 1], new[] { p0.count, p1.count, p2.count });
        Assert.False(p1.isTrackPoint);
        Assert.False(p1.sphere!.ActiveSelf);

        // A new line from below through p1 gives it its third link.
        rig.RightClick(5, 5);
        rig.Clicks((3, -2), (3, 0));
        Assert.Equal(3, p1.count);
        Assert.True(p1.isTrackPoint);
        Assert.True(p1.sphere!.ActiveSelf);
        Assert.Equal(4, rig.Editor.i);
        // A line's children follow the order of the clicks. p1 appears under both lines because
        // the second one holds an object of its own with that name.
        Assert.Equal(["p0", "p1", "p2"], Children(rig.Editor.lines[0]));
        Assert.Equal(["p3", "p1"], Children(rig.Editor.lines[1]));
        Assert.Same(rig.Point("p3").Owner, p1.Down);
    }

    /// <summary>
    /// Links are made along the axes alone. From (0, 0) to (0, 3) the earlier point lies below the
    /// later one, so Down is set; a diagonal step such as (0, 0) to (1, 1) places both points but
    /// links neither and leaves their counts at 0.
    /// </summary>
    [Theory]
    // earlier -> later: the side of the later point that gets the earlier one, or none
    [InlineData(0, 0, 2, 0, "Left")]
    [InlineData(2, 0, 0, 0, "Right")]
    [InlineData(0, 0, 0, 3, "Down")]
    [InlineData(0, 3, 0, 0, "Up")]
    [InlineData(0, 0, 1, 1, null)]
    [InlineData(0, 0, -2, 3, null)]
    public void The_later_point_links_back_on_the_side_the_earlier_lies(float x1, float z1, float x2, float z2, string? side)
    {
        var rig = new EditorRig();
        rig.Clicks((x1, z1), (x2, z2));
        TrackPoint a = rig.Point("p0"), b = rig.Point("p1");
        // All four sides are compared, so a link that also turned up on a wrong side would fail
        // the row.
        var links = new Dictionary<string, SceneObject?> { ["Up"] = b.Up, ["Down"] = b.Down, ["Left"] = b.Left, ["Right"] = b.Right };
        foreach (var (name, link) in links) Assert.Equal(name == side ? a.Owner : null, link);
        Assert.Equal(side is null ? 0 : 1, a.count);
        Assert.Equal(side is null ? 0 : 1, b.count);
    }

    [Fact]
    public void Clicking_an_existing_point_runs_the_line_through_it_without_a_new_point()
    {
        var rig = new EditorRig();
        rig.Clicks((0, 0), (2, 0), (2, 2));
        rig.RightClick(6, 6);
        rig.Clicks((2, 0));
        Assert.Equal(3, rig.Editor.i);
        // The existing point is the first on the new line, so there is nothing before it to link
        // to. That is why its count is still 2 below.
        Assert.Equal(1, rig.Editor.jline);
        Assert.Same(rig.Point("p1").Owner, rig.Editor.lastPoint);
        // The line holds an object of its own there, named after the point, that is not a track point.
        var echo = rig.Editor.lines[1].GetChild(0);
        Assert.Equal("p1", echo.Name);
        Assert.Null(echo.GetComponent<TrackPoint>());
        Assert.Equal(2, rig.Point("p1").count);
    }

    [Fact]
    public void Linking_the_same_two_points_twice_counts_both_links_twice()
    {
        var rig = new EditorRig();
        // The third click goes back to the first point. That repeats the existing pair of links
        // but still raises both counts from 1 to 2, and a further pass makes them 3, so p1 becomes
        // a junction with a single neighbour.
        rig.Clicks((0, 0), (2, 0), (0, 0));
        Assert.Equal(2, rig.Point("p0").count);
        Assert.Equal(2, rig.Point("p1").count);
        rig.Click(2, 0);
        Assert.Equal(3, rig.Point("p0").count);
        Assert.Equal(3, rig.Point("p1").count);
        Assert.True(rig.Point("p1").isTrackPoint);
    }

    /// <summary>
    /// 3 / 0.6 is 5, 1 / 0.6 is 1.67 and gives 2, and 4 / 0.6 is 6.67 and gives 7. The 0.3 row is
    /// the half case: 0.3 / 0.6 is 0.5, which rounds to the even 0, so a very short piece gets no
    /// coin.
    /// </summary>
    [Theory]
    // grid size, piece length -> coins; the count is length / 0.6 rounded half to even
    [InlineData(1f, 3, 5)]
    [InlineData(1f, 1, 2)]
    [InlineData(1f, 2, 3)]
    [InlineData(0.3f, 1, 0)]
    [InlineData(1f, 4, 7)]
    public void A_bonus_level_gets_a_coin_every_0_6_units_and_the_earlier_point_gets_one(float size, int steps, int coins)
    {
        var rig = new EditorRig(size, bonus: true);
        var length = steps * size;
        rig.Clicks((0, 0), (length, 0));
        // The same number must show up in the scene and in the editor's own bookkeeping, since the
        // coins are both placed objects and a running total.
        var slots = rig.Slots();
        Assert.Equal(coins, slots.Count);
        Assert.Equal(coins, rig.Editor.coins.Count);
        Assert.Equal(coins, rig.Editor.TotalCoins);
        Assert.Equal(coins, rig.Editor.segmentsToCreate);
        // At 1/n, 2/n, ... 1 of the way from the new point back to the earlier one.
        for (var k = 0; k < coins; k++)
            Assert.Equal(length - length * (k + 1) / coins, slots[k].X, 4);
        Assert.True(rig.Editor.LevelComponent!.isBonusLevel);
        // The interpolation value must be back at zero, ready for the next piece.
        Assert.Equal(0f, rig.Editor.lerpValue);
    }

    [Fact]
    public void A_right_click_on_a_bonus_level_removes_the_coins_on_junctions_and_leaves_the_others()
    {
        var rig = new EditorRig(bonus: true);
        // A T: the middle point becomes a junction, with a coin on it from the piece that ended there.
        rig.Clicks((0, 0), (1, 0), (2, 0));
        rig.RightClick(6, 6);
        rig.Clicks((1, 1), (1, 0));
        Assert.True(rig.Point("p1").isTrackPoint);
        var before = rig.Slots();
        // Coin positions are interpolated, so they are matched within 0.001 units (1e-6 squared)
        // and not exactly.
        Assert.Contains(before, s => Vector3.DistanceSquared(s, new Vector3(1, 0, 0)) < 1e-6f);

        rig.RightClick(6, 6);
        var after = rig.Slots();
        Assert.DoesNotContain(after, s => Vector3.DistanceSquared(s, new Vector3(1, 0, 0)) < 1e-6f);
        Assert.Equal(before.Count(s => Vector3.DistanceSquared(s, new Vector3(1, 0, 0)) >= 1e-6f), after.Count);
        // The two right clicks each opened a line, and the last is still empty. Names count from
        // zero, so the third line is Line2.
        Assert.Equal(3, rig.Editor.lines.Count);
        Assert.Equal("Line2", rig.Editor.currentLine!.Name);
    }

    [Fact]
    public void A_right_click_outside_the_add_mode_does_nothing()
    {
        var rig = new EditorRig();
        rig.Clicks((0, 0), (1, 0));
        // Leaves add mode, so the right click that follows must neither open a line nor reset
        // jline, the number of points on the current one.
        rig.Host.TapKey(Key.E);
        rig.RightClick(4, 4);
        Assert.Single(rig.Editor.lines);
        Assert.Equal(2, rig.Editor.jline);
    }

    [Fact]
    public void E_steps_between_the_add_and_edit_modes_and_leaves_the_passenger_mode_for_the_add_mode()
    {
        var rig = new EditorRig();
        var seen = new List<LevelEditor.Mode>();
        for (var k = 0; k < 3; k++)
        {
            rig.Host.TapKey(Key.E);
            seen.Add(rig.Editor.state);
        }
        Assert.Equal([LevelEditor.Mode.EditMode, LevelEditor.Mode.AddMode, LevelEditor.Mode.EditMode], seen);
        // Set directly because E never steps into this mode in the sequence above; from here one
        // press must lead to add mode, not to edit mode.
        rig.Editor.SetMode(LevelEditor.Mode.PassengerMode);
        rig.Host.TapKey(Key.E);
        Assert.Equal(LevelEditor.Mode.AddMode, rig.Editor.state);
    }

    [Fact]
    public void The_passenger_mode_puts_a_slot_where_the_pointer_meets_the_ground_unsnapped()
    {
        var rig = new EditorRig();
        rig.Clicks((0, 0), (3, 0));
        rig.Editor.SetMode(LevelEditor.Mode.PassengerMode);
        rig.Click(1.25f, 0.1f);
        var slot = Assert.Single(rig.Slots());
        // The position comes from a ray through the camera, so x and z are compared to three
        // decimals, while the height must be exactly zero.
        Assert.Equal(1.25f, slot.X, 3);
        Assert.Equal(0.1f, slot.Z, 3);
        Assert.Equal(0f, slot.Y);
        Assert.Equal(2, rig.Editor.i);
    }

    [Fact]
    public void In_the_edit_mode_a_click_picks_a_point_it_follows_the_pointer_and_the_next_click_drops_it()
    {
        var rig = new EditorRig();
        rig.Clicks((0, 0), (2, 0), (2, 2));
        // A second line is started on p1 first, so that the point has a counterpart in another
        // line that must move with it.
        rig.RightClick(6, 6);
        rig.Clicks((2, 0));
        rig.Host.TapKey(Key.E);
        rig.Click(2, 0);
        Assert.Same(rig.Point("p1").Owner, rig.Editor.editPoint);

        // Moving the pointer does nothing by itself; the frame after it applies the move. The
        // point follows in grid steps, so (3.2, 0.4) becomes (3, 0).
        rig.Host.Input.SetPointer(EditorRig.Pixel(3.2f, 0.4f));
        rig.Host.Frame();
        Assert.Equal(new Vector3(3, 0, 0), rig.Point("p1").Transform.Position);
        // The other line's object for the point moves along, so both lines still pass through it.
        Assert.Equal(new Vector3(3, 0, 0), rig.Editor.lines[1].GetChild(0).Transform.Position);

        rig.Click(3, 0);
        Assert.Null(rig.Editor.editPoint);
        // With the point dropped, moving the pointer and stepping a frame must leave it where it
        // is.
        rig.Host.Input.SetPointer(EditorRig.Pixel(5, 5));
        rig.Host.Frame();
        Assert.Equal(new Vector3(3, 0, 0), rig.Point("p1").Transform.Position);
    }

    [Fact]
    public void The_current_line_runs_on_to_the_snapped_pointer_and_the_others_end_at_their_last_point()
    {
        var rig = new EditorRig();
        rig.Clicks((0, 0), (2, 0));
        rig.RightClick(6, 6);
        rig.Clicks((4, 4));
        // The pointer is moved without a click, so (6.4, 3.6) snaps to (6, 4) and appears as a
        // loose end of the current line without becoming a point.
        rig.Host.Input.SetPointer(EditorRig.Pixel(6.4f, 3.6f));
        rig.Host.Frame();
        var first = rig.Editor.lines[0].GetComponent<LineRenderer>()!.Points;
        var current = rig.Editor.lines[1].GetComponent<LineRenderer>()!.Points;
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(2, 0, 0)], first);
        Assert.Equal([new Vector3(4, 0, 4), new Vector3(6, 0, 4)], current);
    }

    private static List<string> Children(SceneObject line)
    {
        var names = new List<string>();
        for (var k = 0; k < line.Transform.ChildCount; k++) names.Add(line.GetChild(k).Name);
        return names;
    }
}
