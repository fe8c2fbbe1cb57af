/*
 * Checks the arithmetic between local and world transforms, and how a frame is cut into steps.
 * Each test builds its own host with Worlds.NewHost, so nothing carries over between tests. The
 * transform tests create objects in host.World and read the values straight back, with no frame
 * run. The frame tests advance time through host.Frame or World.RunFrame; some look inside a step
 * through a Probe whose OnStepAction changes variables that the test reads afterwards.
 */
namespace Purrline.Platform.Tests.Scene;

public sealed class TransformAndFrameTests
{
    /// <summary>
    /// Compares by distance instead of exact equality, because turns built from MathF.PI / 2 leave
    /// small float errors. The bound is strict, so a tolerance of zero would fail even equal
    /// vectors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_parents()
    {
        var host = Worlds.NewHost();
        var parent = host.World.Create("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        var child = host.World.Create("child", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // +z turned a quarter about +y points at +x, doubled by the parent's scale.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        // Forward is a direction of length one, so the parent's turn applies to it but the scale
        // of 2 must not.
        Near(Vector3.UnitX, child.Transform.Forward);

        // Setting the world position runs the sum backwards: the offset from the parent is (0, 4,
        // 0), the turn about y leaves it alone, and dividing by the scale of 2 gives (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Set_parent_keeps_world_values_or_local_values()
    {
        var host = Worlds.NewHost();
        var a = host.World.Create("a");
        a.Transform.LocalPosition = new Vector3(1, 2, 3);
        var b = host.World.Create("b");
        b.Transform.LocalPosition = new Vector3(5, 0, 0);

        // Keeping the world place means working out a new local one: 1 - 5 = -4 on x, while y and
        // z stay because b is at zero on both.
        a.Transform.SetParent(b.Transform, keepWorld: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(new Vector3(-4, 2, 3), a.Transform.LocalPosition);

        var c = host.World.Create("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Here the local (1, 0, 0) stays, so the object moves in the world to 5 + 1 = 6.
        c.Transform.SetParent(b.Transform, keepWorld: false);
        Near(new Vector3(6, 0, 0), c.Transform.Position);
        // The first object is already child 0 of b, so a newcomer goes in behind it.
        Assert.Equal(1, c.Transform.SiblingIndex);
    }

    [Fact]
    public void A_read_world_value_follows_every_change_above_it_and_a_move_to_a_fresh_parent()
    {
        var host = Worlds.NewHost();
        var busy = host.World.Create("busy");
        var child = host.World.Create("child", busy);
        var grandchild = host.World.Create("grandchild", child);
        grandchild.Transform.LocalPosition = new Vector3(0, 0, 1);
        // HashSet.Add returns false for a value it already holds, so each assertion on it fails if
        // a version number is ever reused. A reader that compares versions would take a reused one
        // for "nothing changed".
        var seen = new HashSet<int> { grandchild.Transform.Version };

        // Each move far above is seen below, with a version the grandchild never had.
        for (var i = 1; i <= 50; i++)
        {
            // Reading before the move matters: it makes the world value be worked out at the old
            // place, so a stale one would show on the next turn. The parent still stands at i - 1
            // here.
            Near(new Vector3(i - 1, 0, 1), grandchild.Transform.Position);
            busy.Transform.LocalPosition = new Vector3(i, 0, 0);
            Assert.True(seen.Add(grandchild.Transform.Version), $"version came back after move {i}");
        }
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The loop left the top object at x = 50, and the quarter turn takes the local (0, 0, 1)
        // to (1, 0, 0), which gives 51.
        Near(new Vector3(51, 0, 0), grandchild.Transform.Position);
        Assert.True(seen.Add(grandchild.Transform.Version));

        // A parent that has hardly changed counts less than the busy one: the subtree must still see the move.
        var fresh = host.World.Create("fresh");
        child.Transform.SetParent(fresh.Transform, keepWorld: false);
        Assert.True(seen.Add(grandchild.Transform.Version), "the move to a fresh parent kept an old version");
        // The old parent's 50 is gone, but the child keeps its own quarter turn, so x = 1 remains.
        Near(new Vector3(1, 0, 0), grandchild.Transform.Position);
        Assert.Empty(busy.Transform.Children);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(-1, 0, 1)]
    [InlineData(0.5f, 0.5f, 0)]
    public void Look_at_turns_forward_toward_the_target(float x, float y, float z)
    {
        var host = Worlds.NewHost();
        var o = host.World.Create("o");
        o.Transform.Position = new Vector3(3, 0, 3);
        // Each row is an offset from the object's own place, so it is also the direction expected,
        // once normalised: (0.5, 0.5, 0) becomes about (0.707, 0.707, 0). The row (0, 0, -1) is a
        // half turn away from the unrotated forward, +z.
        var target = new Vector3(3 + x, y, 3 + z);
        o.Transform.LookAt(target);
        Near(Vector3.Normalize(target - o.Transform.Position), o.Transform.Forward);
    }

    /// <summary>
    /// A sixtieth fits in one step exactly, 1/59 s is just over it and needs two, and 1/15 s is
    /// four sixtieths. A frame far shorter than a step still runs one.
    /// </summary>
    [Theory]
    [InlineData(1f / 300f, 1)]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 59f, 2)]
    [InlineData(1f / 15f, 4)]
    [InlineData(1f, GameTime.MaxStepsPerFrame)] // a stall slows the game down instead of spiralling
    public void Long_frames_run_as_several_steps_of_at_most_a_sixtieth(float frame, int steps)
    {
        var host = Worlds.NewHost(frame);
        var ran = host.World.RunFrame(frame);
        Assert.Equal(steps, ran);
        Assert.True(host.World.Time.DeltaTime <= GameTime.MaxStep + 1e-6f);
    }

    [Fact]
    public void Key_edges_reach_only_the_first_step_of_a_long_frame()
    {
        var host = Worlds.NewHost(1f / 15f);
        var downs = 0;
        var helds = 0;
        host.World.Create("o").AddComponent<Probe>(c => c.OnStepAction = p =>
        {
            if (p.World.Input.GetKeyDown(Key.Up)) downs++;
            if (p.World.Input.GetKey(Key.Up)) helds++;
        });
        host.Frame(); // start
        host.PressKey(Key.Up);
        host.Frame();
        // The 1/15 s frame runs four steps: the edge is seen in the first alone, the held key in
        // all four. The earlier frame adds nothing, as the key was not yet down.
        Assert.Equal(1, downs);
        Assert.Equal(4, helds);
    }

    [Fact]
    public void Settings_are_flushed_at_the_end_of_a_frame_in_which_they_changed()
    {
        var host = Worlds.NewHost();
        host.World.Create("o").AddComponent<Probe>(c => c.OnStepAction = p =>
        {
            if (p.World.Time.FrameCount == 2) p.World.Settings.SetInt("coins", 5);
        });
        host.Frame();
        Assert.False(host.Settings.IsDirty);
        host.Frame();
        Assert.False(host.Settings.IsDirty); // written at the end of the frame
        // IsDirty would also be false had nothing been set, so the value is checked to prove that
        // the change took place.
        Assert.Equal(5, host.Settings.GetInt("coins"));
    }

    [Fact]
    public void Background_work_posted_to_the_dispatcher_runs_on_the_main_thread_in_the_next_frame()
    {
        var host = Worlds.NewHost();
        var main = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => host.World.Services.Dispatcher.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining makes sure the work is posted before the check below. Thread ids are positive,
        // so -1 still means "not run", and work run at once on the posting thread would be caught.
        worker.Join();
        Assert.Equal(-1, ranOn);
        host.Frame();
        Assert.Equal(main, ranOn);
    }
}
