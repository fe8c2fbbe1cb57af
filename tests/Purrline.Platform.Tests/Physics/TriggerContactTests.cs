namespace Purrline.Platform.Tests.Physics;

public sealed class TriggerContactTests
{
    [Fact]
    public void Start_and_stop_reach_both_sides_once()
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", new Vector3(-3, 0, 0));
        scene.Sphere("cat", Vector3.Zero, moving: false);
        Assert.Empty(scene.Frame());

        train.Transform.Position = new Vector3(-0.9f, 0, 0);
        Assert.Equal(["train start cat", "cat start train"], scene.Frame());
        Assert.Empty(scene.Frame());

        train.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Empty(scene.Frame());

        train.Transform.Position = new Vector3(3, 0, 0);
        Assert.Equal(["train stop cat", "cat stop train"], scene.Frame());
        Assert.Empty(scene.Frame());
    }

    [Fact]
    public void Stops_come_before_starts_and_pairs_go_in_creation_order()
    {
        var scene = new PhysicsScene();
        // The point ahead is made before the one the train sits on: order follows creation, stops still lead.
        var ahead = scene.Sphere("ahead", new Vector3(2, 0, 0), moving: false);
        scene.Sphere("behind", Vector3.Zero, moving: false);
        var train = scene.Sphere("train", new Vector3(0, 0, 0.5f));
        var wagon = scene.Sphere("wagon", new Vector3(0, 0, -0.5f));
        Assert.Equal(
            ["behind start train", "train start behind", "behind start wagon", "wagon start behind", "train start wagon", "wagon start train"],
            scene.Frame());

        train.Transform.Position = new Vector3(2, 0, 0.5f);
        wagon.Transform.Position = new Vector3(0, 0, -3f);
        Assert.Equal(
            ["behind stop train", "train stop behind", "behind stop wagon", "wagon stop behind", "train stop wagon", "wagon stop train",
             "ahead start train", "train start ahead"],
            scene.Frame());
        Assert.True(scene.World.Physics.AreTouching(ahead, train));
    }

    public static TheoryData<bool, bool, bool, bool> Pairings => new()
    {
        // moving A, moving B, trigger B, reported
        { true, true, true, true },
        { true, false, true, true },
        { false, true, true, true },
        { false, false, true, false },
        { true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Pairings))]
    public void Only_trigger_pairs_with_a_moving_side_are_reported(bool movingA, bool movingB, bool triggerB, bool reported)
    {
        var scene = new PhysicsScene();
        var a = scene.Sphere("a", Vector3.Zero, moving: movingA);
        var b = scene.Sphere("b", new Vector3(0.5f, 0, 0), moving: movingB, trigger: triggerB);
        var calls = scene.Frame();
        Assert.Equal(reported, calls.Length == 2);
        Assert.Equal(reported, scene.World.Physics.AreTouching(a, b));
    }

    [Fact]
    public void With_simulation_off_no_contact_changes()
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", Vector3.Zero);
        scene.Sphere("point", new Vector3(0.5f, 0, 0), moving: false);
        var far = scene.Sphere("far", new Vector3(10, 0, 0), moving: false);
        Assert.Equal(2, scene.Frame().Length);

        scene.World.Physics.AutoSimulation = false;
        train.Transform.Position = new Vector3(10, 0, 0);
        for (var i = 0; i < 5; i++) Assert.Empty(scene.Frame());
        Assert.False(scene.World.Physics.AreTouching(train, far));

        scene.World.Physics.AutoSimulation = true;
        Assert.Equal(["train stop point", "point stop train", "train start far", "far start train"], scene.Frame());
    }

    public enum Leaving { Deactivate, Destroy, DisableVolume, DeactivateParent }

    [Theory]
    [InlineData(Leaving.Deactivate)]
    [InlineData(Leaving.Destroy)]
    [InlineData(Leaving.DisableVolume)]
    [InlineData(Leaving.DeactivateParent)]
    public void A_volume_that_leaves_drops_its_contacts_without_a_stop_call(Leaving how)
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", Vector3.Zero);
        var root = scene.World.Create("slot");
        var cat = scene.Sphere("cat", new Vector3(0.5f, 0, 0), moving: false);
        cat.Owner.Transform.SetParent(root.Transform);
        Assert.Equal(2, scene.Frame().Length);

        switch (how)
        {
            case Leaving.Deactivate: cat.Owner.SetActive(false); break;
            case Leaving.Destroy: scene.World.Destroy(cat.Owner); break;
            case Leaving.DisableVolume: cat.Enabled = false; break;
            case Leaving.DeactivateParent: root.SetActive(false); break;
        }
        for (var i = 0; i < 3; i++) Assert.Empty(scene.Frame());
        Assert.False(scene.World.Physics.AreTouching(train, cat));

        // Coming back while still overlapping is a new contact.
        if (how == Leaving.Destroy) return;
        cat.Enabled = true;
        cat.Owner.SetActive(true);
        root.SetActive(true);
        Assert.Equal(["train start cat", "cat start train"], scene.Frame());
    }

    public enum Edit { Radius, Centre, BoxSize, Shape, Trigger, Moving }

    /// <summary>
    /// A still volume 1.5 beside a moving one, both registered and stepped; one edit of its settings in play makes
    /// them touch (or, undone, part), seen in the very next step.
    /// </summary>
    [Theory]
    [InlineData(Edit.Radius)]
    [InlineData(Edit.Centre)]
    [InlineData(Edit.BoxSize)]
    [InlineData(Edit.Shape)]
    [InlineData(Edit.Trigger)]
    [InlineData(Edit.Moving)]
    public void A_setting_edited_in_play_counts_from_the_next_step(Edit edit)
    {
        var scene = new PhysicsScene();
        var movesFirst = edit != Edit.Moving;
        var train = scene.Sphere("train", Vector3.Zero, radius: edit == Edit.Moving ? 1f : 0.5f, moving: movesFirst);
        var post = edit switch
        {
            Edit.BoxSize => scene.Box("post", new Vector3(1.5f, 0, 0), Vector3.One, moving: false),
            Edit.Trigger => scene.Sphere("post", new Vector3(1.5f, 0, 0), radius: 1.5f, moving: false, trigger: false),
            Edit.Moving => scene.Sphere("post", new Vector3(1.5f, 0, 0), moving: false),
            _ => scene.Sphere("post", new Vector3(1.5f, 0, 0), moving: false),
        };
        for (var i = 0; i < 2; i++) Assert.Empty(scene.Frame());

        void Apply(bool on)
        {
            switch (edit)
            {
                case Edit.Radius: post.Radius = on ? 1.2f : 0.5f; break;
                case Edit.Centre: post.Center = on ? new Vector3(-1, 0, 0) : Vector3.Zero; break;
                case Edit.BoxSize: post.Size = on ? new Vector3(2.5f, 1, 1) : Vector3.One; break;
                case Edit.Shape: post.Shape = on ? VolumeShape.Box : VolumeShape.Sphere; post.Size = new Vector3(2.2f, 1, 1); break;
                case Edit.Trigger: post.IsTrigger = on; break;
                case Edit.Moving: post.IsMoving = on; break;
            }
        }

        Apply(on: true);
        Assert.Equal(["train start post", "post start train"], scene.Frame());
        Assert.True(scene.World.Physics.AreTouching(train, post));
        Apply(on: false);
        // A volume that stops being a trigger leaves silently; every other edit parts them with stop calls.
        Assert.Equal(edit == Edit.Trigger ? [] : ["train stop post", "post stop train"], scene.Frame());
        Assert.False(scene.World.Physics.AreTouching(train, post));
    }

    public enum StillMove { Itself, Parent, Grandparent, NewParent, Scale, NewParentMoved, TurnedStillWhileMoved }

    /// <summary>
    /// Still volumes are sorted into their place once and again only when they change; a still post moved during play,
    /// by its own transform or by one above it, meets a standing train in the very next step, and parts from it when
    /// moved back.
    /// </summary>
    [Theory]
    [InlineData(StillMove.Itself)]
    [InlineData(StillMove.Parent)]
    [InlineData(StillMove.Grandparent)]
    [InlineData(StillMove.NewParent)]
    [InlineData(StillMove.Scale)]
    // Moved under another parent before play, it follows that parent.
    [InlineData(StillMove.NewParentMoved)]
    // A moving volume turned still where it was moved to, in the same frame.
    [InlineData(StillMove.TurnedStillWhileMoved)]
    public void A_still_volume_moved_in_play_counts_from_the_next_step(StillMove how)
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", Vector3.Zero, radius: 0.4f);
        var level = scene.World.Create("level");
        var row = scene.World.Create("row", level);
        var elsewhere = scene.World.Create("elsewhere");
        elsewhere.Transform.Position = new Vector3(-2.5f, 0, 0);
        var post = scene.Sphere("post", new Vector3(2.5f, 0, 0), radius: 0.4f, moving: false);
        post.Owner.Transform.SetParent(row.Transform);
        // Other still volumes about, so the grid has more to sort than the one that moves.
        for (var i = 0; i < 20; i++) scene.Sphere($"far{i}", new Vector3(10 + i, 0, 5), moving: false);
        if (how == StillMove.NewParentMoved) post.Owner.Transform.SetParent(elsewhere.Transform);
        for (var i = 0; i < 2; i++) Assert.Empty(scene.Frame());

        void Apply(bool on)
        {
            var shift = new Vector3(on ? -2.5f : 0f, 0, 0);
            switch (how)
            {
                case StillMove.Itself: post.Transform.LocalPosition = new Vector3(2.5f, 0, 0) + shift; break;
                case StillMove.Parent: row.Transform.LocalPosition = shift; break;
                case StillMove.Grandparent: level.Transform.LocalPosition = shift; break;
                case StillMove.NewParent: post.Owner.Transform.SetParent(on ? elsewhere.Transform : row.Transform, keepWorld: false); break;
                // A smaller parent shrinks the post and carries it nearer: at a tenth it stands 0.25 from the train.
                case StillMove.Scale: row.Transform.LocalScale = new Vector3(on ? 0.1f : 1f); break;
                case StillMove.NewParentMoved: elsewhere.Transform.LocalPosition = new Vector3(-2.5f, 0, 0) + shift; break;
                case StillMove.TurnedStillWhileMoved:
                    post.IsMoving = true;
                    post.Transform.LocalPosition = new Vector3(2.5f, 0, 0) + shift;
                    post.IsMoving = false;
                    break;
            }
        }

        Apply(on: true);
        Assert.Equal(["train start post", "post start train"], scene.Frame());
        Assert.True(scene.World.Physics.AreTouching(train, post));
        Assert.Empty(scene.Frame());
        Apply(on: false);
        Assert.Equal(["train stop post", "post stop train"], scene.Frame());
        Assert.False(scene.World.Physics.AreTouching(train, post));
    }

    public enum SensorMove { WithItsWagon, OnItsOwn, ToAnotherParent, WagonVolumeDisabled, TurnedBox, ScaledOnItsOwn }

    /// <summary>
    /// A moving sphere sitting exactly on its parent's moving volume (a wagon's track sensor) takes its place from the
    /// parent's; moved, scaled or put elsewhere on its own, or with the parent's volume off, it is found where it is.
    /// </summary>
    [Theory]
    [InlineData(SensorMove.WithItsWagon)]
    [InlineData(SensorMove.OnItsOwn)]
    [InlineData(SensorMove.ToAnotherParent)]
    [InlineData(SensorMove.WagonVolumeDisabled)]
    [InlineData(SensorMove.TurnedBox)]
    [InlineData(SensorMove.ScaledOnItsOwn)]
    public void A_sensor_on_its_wagon_is_found_where_it_is(SensorMove how)
    {
        var scene = new PhysicsScene();
        var post = scene.Sphere("post", new Vector3(2.5f, 0, 0), radius: 0.4f, moving: false);
        var elsewhere = scene.World.Create("elsewhere");
        elsewhere.Transform.Position = new Vector3(2.5f, 0, 0);
        var wagon = scene.Sphere("wagon", Vector3.Zero, radius: 0.2f);
        var sensorObject = scene.World.Create("sensor", wagon.Owner);
        sensorObject.AddComponent(new ContactLog { Lines = scene.Log });
        var sensor = sensorObject.AddComponent<TriggerVolume>(v => { v.Radius = 0.3f; v.IsMoving = true; });
        // The wagon and its sensor touch each other, as in the game.
        for (var i = 0; i < 2; i++) scene.Frame();
        Assert.False(scene.World.Physics.AreTouching(sensor, post));

        switch (how)
        {
            case SensorMove.WithItsWagon: wagon.Transform.Position = new Vector3(2.5f, 0, 0); break;
            case SensorMove.OnItsOwn: sensor.Transform.LocalPosition = new Vector3(2.5f, 0, 0); break;
            case SensorMove.ToAnotherParent: sensor.Transform.SetParent(elsewhere.Transform, keepWorld: false); break;
            case SensorMove.WagonVolumeDisabled:
                wagon.Enabled = false;
                scene.Frame();
                wagon.Transform.Position = new Vector3(2.5f, 0, 0);
                break;
            case SensorMove.TurnedBox:
                sensor.Shape = VolumeShape.Box;
                sensor.Size = new Vector3(0.6f);
                scene.Frame();
                wagon.Transform.Position = new Vector3(2.5f, 0, 0);
                break;
            // Grown eightfold it reaches the post from where it stands.
            case SensorMove.ScaledOnItsOwn: sensor.Transform.LocalScale = new Vector3(8f); break;
        }
        scene.Frame();
        Assert.True(scene.World.Physics.AreTouching(sensor, post), "the sensor is not found at the post");
        sensor.Transform.SetParent(elsewhere.Transform, keepWorld: false);
        sensor.Transform.LocalPosition = new Vector3(50, 0, 0);
        sensor.Transform.LocalScale = Vector3.One;
        scene.Frame();
        Assert.False(scene.World.Physics.AreTouching(sensor, post), "the sensor is still found at the post");
    }

    /// <summary>
    /// A volume calls the components of its object that have trigger calls; one added in play, even by a call about the
    /// very contact it then hears of, is called from then on, in its place after those already there.
    /// </summary>
    [Fact]
    public void A_component_added_in_play_is_called_about_its_volume_from_then_on()
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", Vector3.Zero);
        var post = scene.Sphere("post", new Vector3(0.5f, 0, 0), moving: false);
        train.Owner.GetComponent<ContactLog>()!.OnStartDo = (_, other) =>
            other.Owner.AddComponent(new ContactLog { Lines = scene.Log });
        Assert.Equal(["train start post", "post start train", "post start train"], scene.Frame());
        train.Owner.GetComponent<ContactLog>()!.OnStartDo = null;
        train.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(["train stop post", "post stop train", "post stop train"], scene.Frame());
    }

    [Fact]
    public void A_slot_freed_by_a_leaving_volume_does_not_inherit_its_contacts()
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", Vector3.Zero);
        var cat = scene.Sphere("cat", new Vector3(0.5f, 0, 0), moving: false);
        Assert.Equal(2, scene.Frame().Length);

        // Leave and let a newcomer register in the same frame, overlapping the same train.
        cat.Owner.SetActive(false);
        scene.Sphere("coin", new Vector3(-0.5f, 0, 0), moving: false);
        Assert.Equal(["train start coin", "coin start train"], scene.Frame());
        Assert.Empty(scene.Frame());
        scene.Sphere("heart", new Vector3(0, 0.5f, 0), moving: false);
        Assert.Equal(["train start heart", "heart start train"], scene.Frame());
        train.Transform.Position = new Vector3(50, 0, 0);
        Assert.Equal(["train stop coin", "coin stop train", "train stop heart", "heart stop train"], scene.Frame());
    }

    [Fact]
    public void An_object_that_deactivates_itself_in_a_trigger_call_gets_no_further_calls()
    {
        var scene = new PhysicsScene();
        // Two trains reach the same pickup in one step; the pickup hides itself on the first call.
        scene.Sphere("train", new Vector3(-0.5f, 0, 0));
        scene.Sphere("ghost", new Vector3(0.5f, 0, 0));
        var pickup = scene.Sphere("pickup", Vector3.Zero, moving: false);
        pickup.Owner.GetComponent<ContactLog>()!.OnStartDo = (log, _) => log.Owner.SetActive(false);

        Assert.Equal(["train start ghost", "ghost start train", "train start pickup", "pickup start train"], scene.Frame());
        Assert.Empty(scene.Frame());
        Assert.Empty(scene.Frame());
    }

    [Fact]
    public void An_object_that_destroys_itself_in_a_trigger_call_is_gone_without_a_stop_call()
    {
        var scene = new PhysicsScene();
        var train = scene.Sphere("train", new Vector3(-3, 0, 0));
        var pickup = scene.Sphere("pickup", Vector3.Zero, moving: false);
        var other = scene.Sphere("other", new Vector3(0.5f, 0.9f, 0), moving: false);
        pickup.Owner.GetComponent<ContactLog>()!.OnStartDo = (log, _) => log.World.Destroy(log.Owner);
        Assert.Empty(scene.Frame());

        train.Transform.Position = new Vector3(0, 0.3f, 0);
        // Destruction waits for the end of the frame, so the rest of the pass still runs.
        Assert.Equal(["train start pickup", "pickup start train", "train start other", "other start train"], scene.Frame());
        Assert.True(pickup.Owner.IsDestroyed);
        Assert.Equal(2, scene.World.Physics.VolumeCount);

        train.Transform.Position = new Vector3(-3, 0, 0);
        Assert.Equal(["train stop other", "other stop train"], scene.Frame());
        Assert.DoesNotContain(scene.Host.Log!.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_fault_in_one_trigger_call_is_reported_and_the_rest_still_run()
    {
        var scene = new PhysicsScene();
        scene.World.RethrowExceptions = false;
        scene.Sphere("train", Vector3.Zero);
        var cat = scene.Sphere("cat", new Vector3(0.5f, 0, 0), moving: false);
        cat.Owner.GetComponent<ContactLog>()!.OnStartDo = (_, _) => throw new InvalidOperationException("no cat here");

        Assert.Equal(["train start cat", "cat start train"], scene.Frame());
        Assert.Contains(scene.Host.Log!.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ContactLog on 'cat'", StringComparison.Ordinal)
            && e.Message.Contains("no cat here", StringComparison.Ordinal));
    }
}
