/*
 * Pins down when a world makes its lifecycle calls and what its lookups, scene loads and templates
 * return. Most tests attach Probe components that write their calls into a shared journal, run
 * frames on a host from Worlds.NewHost and compare the journal's exact order. Creation and
 * activation calls come at once on active objects, while starts, steps and destruction belong to
 * frames. Many tests therefore run one frame and clear the journal first, so that only the calls
 * under test remain.
 */
namespace Purrline.Platform.Tests.Scene;

public sealed class LifecycleTests
{
    [Fact]
    public void Active_object_gets_created_and_activated_at_once_and_starts_in_the_next_frame()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var o = host.World.Create("a");
        // The callback fills in journal and label before the component is created; otherwise the
        // created call could not be written under its label.
        var p = o.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "a"; });

        Assert.Equal(["a:created", "a:activated"], journal);
        Assert.Equal(ComponentState.Created, p.LifecycleState);

        host.Frame();
        Assert.Equal(["a:created", "a:activated", "a:start", "a:step"], journal);
        Assert.Equal(ComponentState.Started, p.LifecycleState);
    }

    /// <summary>
    /// Three frames pass without a call, and the component stays Pending. SetActive then makes both
    /// waiting calls itself, but the start still waits for a frame, as it does for an object that
    /// was active from the beginning.
    /// </summary>
    [Fact]
    public void Creation_of_an_inactive_object_waits_until_it_is_first_active()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var o = host.World.Create("a");
        o.SetActive(false);
        var p = o.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "a"; });
        host.Frames(3);

        Assert.Empty(journal);
        Assert.Equal(ComponentState.Pending, p.LifecycleState);

        o.SetActive(true);
        Assert.Equal(["a:created", "a:activated"], journal);
        host.Frame();
        Assert.Equal(["a:created", "a:activated", "a:start", "a:step"], journal);
    }

    /// <summary>
    /// Compare the first test, where AddComponent makes these calls before it returns. Here they
    /// come when the build action is over, component by component: root is created and activated
    /// before child is created.
    /// </summary>
    [Fact]
    public void Inside_a_build_creation_calls_wait_until_the_whole_tree_is_made()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        SceneObject? child = null;
        host.World.Build(() =>
        {
            var root = host.World.Create("root");
            root.AddComponent<Probe>(c =>
            {
                c.Journal = journal;
                c.Label = "root";
            });
            journal.Add("built root");
            child = host.World.Create("child", root);
            child.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "child"; });
        });
        Assert.Equal(["built root", "root:created", "root:activated", "child:created", "child:activated"], journal);
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var parent = host.World.Create("parent");
        var child = host.World.Create("child", parent);
        child.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "child"; });
        // This frame uses up the start call, so what the child does on its return is a plain step.
        host.Frame();
        journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch stays on; only the state it gets through its parent changed.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["child:deactivated"], journal);

        // Switching the child itself while its parent is off changes nothing it can feel.
        child.SetActive(false);
        child.SetActive(true);
        Assert.Equal(["child:deactivated"], journal);

        host.Frame();
        Assert.Equal(["child:deactivated"], journal); // no step while inactive

        parent.SetActive(true);
        host.Frame();
        // Coming back brings an activation and a step, but no second creation or start.
        Assert.Equal(["child:deactivated", "child:activated", "child:step"], journal);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var hidden = host.World.Create("hidden");
        hidden.SetActive(false);
        var o = host.World.Create("o");
        o.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "o"; });
        o.Transform.SetParent(hidden.Transform);
        Assert.False(o.ActiveInHierarchy);
        // SetParent makes the deactivation call itself: no frame has run, and the component has
        // not even started.
        Assert.Equal(["o:created", "o:activated", "o:deactivated"], journal);
    }

    [Fact]
    public void Destruction_is_carried_out_at_the_end_of_the_frame()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var parent = host.World.Create("parent");
        var child = host.World.Create("child", parent);
        child.Tag = "wagon";
        child.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "child"; });
        var killer = host.World.Create("killer");
        var countsSeen = new List<int>();
        // Each step adds two numbers, the parent's child count and the count of tagged objects. In
        // frame 2 they are taken after Destroy was called and must still be 1 and 1; only frame 3
        // sees 0 and 0.
        killer.AddComponent<Probe>(c => c.OnStepAction = p =>
        {
            if (p.World.Time.FrameCount == 2) p.World.Destroy(child);
            countsSeen.Add(parent.Transform.ChildCount);
            countsSeen.Add(p.World.FindAllWithTag("wagon").Count);
        });

        host.Frame(); // frame 1
        host.Frame(); // frame 2: destroyed, still counted inside the frame
        Assert.Equal([1, 1, 1, 1], countsSeen);
        Assert.True(child.IsDestroyed);
        Assert.Contains("child:destroyed", journal);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(host.World.FindWithTag("wagon"));

        host.Frame();
        Assert.Equal([1, 1, 1, 1, 0, 0], countsSeen);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_subtree_and_calls_deactivate_then_destroy()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var parent = host.World.Create("parent");
        parent.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "p"; });
        var child = host.World.Create("child", parent);
        child.AddComponent<Probe>(c => { c.Journal = journal; c.Label = "c"; });
        host.Frame();
        journal.Clear();

        host.World.Destroy(parent);
        host.Frame();
        // Destroy was called between frames, so both components still get one last step. The whole
        // subtree is then deactivated before any of it is destroyed, unlike creation, which
        // finishes one component before the next.
        Assert.Equal(["p:step", "c:step", "p:deactivated", "c:deactivated", "p:destroyed", "c:destroyed"], journal);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(child, host.World.Objects);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        var host = Worlds.NewHost();
        var o = host.World.Create("heart");
        host.World.Destroy(o, 3f);
        // 2.9 seconds fall short of the 3 asked for, and the next 0.2 bring the total to 3.1, past
        // it.
        host.RunFor(2.9f);
        Assert.False(o.IsDestroyed);
        host.RunFor(0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Objects_made_during_a_step_start_in_the_next_frame()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var spawner = host.World.Create("spawner");
        spawner.AddComponent<Probe>(c => c.OnStepAction = p =>
        {
            // Spawns in the first frame only; without this the second frame would make another
            // object and add its calls to the journal.
            if (p.World.Time.FrameCount != 1) return;
            var made = p.World.Create("made");
            made.AddComponent<Probe>(x => { x.Journal = journal; x.Label = "made"; });
        });
        host.Frame();
        // The new object is created and activated inside the spawner's step, but it neither starts
        // nor steps in that frame, although its place comes after the spawner's.
        Assert.Equal(["made:created", "made:activated"], journal);
        host.Frame();
        Assert.Equal(["made:created", "made:activated", "made:start", "made:step"], journal);
    }

    /// <summary>
    /// A component whose steps another runs for it leaves the per-step loop at once (a later one in the same step is
    /// skipped already) and comes back from the next frame, in its old place in the creation order.
    /// </summary>
    [Fact]
    public void A_component_that_stops_stepping_itself_leaves_the_loop_and_comes_back_in_its_place()
    {
        var host = Worlds.NewHost();
        var journal = new List<string>();
        var probes = new List<Probe>();
        foreach (var name in new[] { "a", "b", "c", "d" })
            probes.Add(host.World.Create(name).AddComponent<Probe>(p => { p.Journal = journal; p.Label = name; }));
        var (a, b, c, d) = (probes[0], probes[1], probes[2], probes[3]);
        host.Frame();
        journal.Clear();

        // Off from a step before theirs: b and d miss this very step.
        a.OnStepAction = _ => { b.SelfStepping = false; d.SelfStepping = false; };
        host.Frame();
        Assert.Equal(["a:step", "c:step"], journal);
        // With the action gone, the next frame shows that b and d stay out by themselves and are
        // not merely switched off again.
        a.OnStepAction = null;
        journal.Clear();
        host.Frame();
        Assert.Equal(["a:step", "c:step"], journal);
        Assert.False(b.SelfStepping);

        // Back on from a step after its place: it joins in the next frame, before c as ever.
        c.OnStepAction = _ => b.SelfStepping = true;
        journal.Clear();
        host.Frame();
        // By the time c switches b on, b's place in this frame has passed, so it is not stepped
        // late.
        Assert.Equal(["a:step", "c:step"], journal);
        c.OnStepAction = null;
        journal.Clear();
        host.Frame();
        // b steps between a and c again; joining at the end of the loop would give a, c, b.
        Assert.Equal(["a:step", "b:step", "c:step"], journal);

        // Off and on again changes nothing; on between frames, it steps in the very next one. A component made
        // since comes after them all.
        b.SelfStepping = false;
        b.SelfStepping = true;
        d.SelfStepping = true;
        host.World.Create("e").AddComponent<Probe>(p => { p.Journal = journal; p.Label = "e"; });
        journal.Clear();
        host.Frame();
        // e starts before a steps: the frame makes its start calls ahead of the steps, even for
        // the component that comes last.
        Assert.Equal(["e:start", "a:step", "b:step", "c:step", "d:step", "e:step"], journal);

        // One destroyed while out of the loop is simply gone.
        b.SelfStepping = false;
        host.World.Destroy(b.Owner);
        host.Frame();
        // Switching a destroyed component back on must not return it to the loop, so b is missing
        // from the next journal.
        b.SelfStepping = true;
        journal.Clear();
        host.Frame();
        Assert.Equal(["a:step", "c:step", "d:step", "e:step"], journal);
    }

    [Fact]
    public void Lookups_see_active_objects_only_in_creation_order()
    {
        var host = Worlds.NewHost();
        var a = host.World.Create("a");
        var b = host.World.Create("b");
        var c = host.World.Create("c");
        foreach (var o in new[] { a, b, c }) o.Tag = "coin";
        b.SetActive(false);

        // No frame has run since the tags were set and b was switched off, so lookups answer from
        // the current state. The single lookups below follow the same rule, and FindWithTag gives
        // the earliest created match.
        Assert.Equal([a, c], host.World.FindAllWithTag("coin"));
        Assert.Same(a, host.World.FindWithTag("coin"));
        Assert.Null(host.World.Find("b"));
        Assert.Same(c, host.World.Find("c"));
    }

    [Fact]
    public void Component_lookups_walk_children_and_parents()
    {
        var host = Worlds.NewHost();
        var root = host.World.Create("root");
        var mid = host.World.Create("mid", root);
        var leaf = host.World.Create("leaf", mid);
        var probe = leaf.AddComponent<Probe>();
        // Added after the leaf's probe, so finding this one from root shows that the search begins
        // with the object itself and not with the oldest component.
        var top = root.AddComponent<Probe>();

        Assert.Same(top, root.GetComponentInChildren<Probe>());
        Assert.Same(probe, mid.GetComponentInChildren<Probe>());
        Assert.Same(top, mid.GetComponentInParent<Probe>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        mid.SetActive(false);
        // The leaf's own switch is still on, but it is inactive through mid and so is passed over
        // unless includeInactive is set.
        Assert.Null(mid.GetComponentInChildren<Probe>());
        Assert.Same(probe, mid.GetComponentInChildren<Probe>(includeInactive: true));
    }

    /// <summary>
    /// Scenes can be loaded by name or by number, and numbers follow the order of registration from
    /// zero, so 1 is "game". LoadImmediately builds before it returns. The asynchronous load leaves
    /// the old scene whole through one frame and swaps it in the second, keeping only the object
    /// marked SurvivesSceneLoad.
    /// </summary>
    [Fact]
    public void Scene_load_replaces_everything_but_survivors()
    {
        var host = Worlds.NewHost();
        var built = new List<string>();
        host.World.Scenes.Register("start", w => { built.Add("start"); w.Create("shell").SurvivesSceneLoad = true; w.Create("splash"); });
        host.World.Scenes.Register("game", w => { built.Add("game"); w.Create("manager"); });
        host.World.Scenes.LoadImmediately("start");

        var load = host.World.Scenes.LoadSceneAsync(1);
        host.Frame();
        Assert.False(load.IsDone); // asynchronous: one frame later than a plain load
        Assert.NotNull(host.World.Find("splash"));
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal(["start", "game"], built);
        Assert.NotNull(host.World.Find("shell"));
        Assert.Null(host.World.Find("splash"));
        Assert.NotNull(host.World.Find("manager"));
        Assert.Equal("game", host.World.Scenes.ActiveSceneName);

        host.World.Scenes.LoadScene("game");
        // A plain load waits for the next frame, so the lookup after this call still finds the old
        // manager. Loading the scene that is already active replaces its objects too.
        var oldManager = host.World.Find("manager");
        host.Frame();
        Assert.True(oldManager!.IsDestroyed);
        Assert.NotSame(oldManager, host.World.Find("manager"));
    }

    [Fact]
    public void Template_copies_are_fresh_trees_at_a_place_or_under_a_container()
    {
        var host = Worlds.NewHost();
        var template = new Template("wagon", w =>
        {
            var root = w.Create("Wagon");
            root.Transform.LocalScale = new System.Numerics.Vector3(2);
            w.Create("Floor", root).Transform.LocalPosition = new System.Numerics.Vector3(0, 1, 0);
            return root;
        });
        var a = template.Instantiate(host.World, new System.Numerics.Vector3(5, 0, 0));
        var b = template.Instantiate(host.World, new System.Numerics.Vector3(-5, 0, 0));
        Assert.NotSame(a, b);
        // The root's scale of 2 doubles the floor's local height of 1, and the root stands at x =
        // 5, which gives (5, 2, 0).
        Assert.Equal(new System.Numerics.Vector3(5, 2, 0), a.GetChild(0).Transform.Position);

        var container = host.World.Create("Slot");
        container.Transform.Position = new System.Numerics.Vector3(0, 0, 10);
        host.World.Create("existing", container);
        var c = template.InstantiateUnder(host.World, container);
        // The container already has a child at index 0, so the copy is appended after it. Its
        // local position is zero, which puts it where the container stands, at (0, 0, 10).
        Assert.Equal(1, c.Transform.SiblingIndex);
        Assert.Equal(System.Numerics.Vector3.Zero, c.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 10), c.Transform.Position);
    }
}
