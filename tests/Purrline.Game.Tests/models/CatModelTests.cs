/*
 * Builds cats in a headless world, steps frames and reads the transforms of named parts to check
 * size, colours, idle actions and walking. The tests steer a cat through its Animator (the
 * "offset" float, the "walk" flag and the triggers "0" to "4"), and CatMotion's state and the pose
 * are read after frames have run. Movement is measured against a rest value taken earlier in the
 * same test. The allocation test stands in a collection of its own and runs a warm-up before it
 * counts.
 */
namespace Purrline.Game.Tests.Models;

/// <summary>The sixteen cats as the game places them: scaled to 7, idling, walking and playing their idle actions.</summary>
public sealed class CatModelTests
{
    public static TheoryData<int> AllCats()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CatModels.Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCats))]
    public void A_placed_cat_fits_its_box_stands_on_the_ground_and_stays_visual(int index)
    {
        var host = GameSteps.NewHost();
        var cat = CatModels.Build(host.World, index);
        Assert.Equal(Vector3.One, cat.Transform.LocalScale);

        // Build leaves the scale at one and the placing code sets it, so the test must do the same
        // before measuring.
        cat.Transform.LocalScale = new Vector3(CatModels.PlacedScale);
        var (min, max) = ModelProbe.Bounds(cat);
        var size = max - min;
        Assert.InRange(size.Y, 0.4f, 0.56f);   // about 0.45 tall; a hat may add a little
        Assert.InRange(size.Z, 0.3f, 0.46f);   // about 0.35 long, nose to curled tail
        Assert.InRange(size.X, 0.2f, 0.4f);    // fits a wagon's width
        Assert.InRange(min.Y, -0.005f, 0.01f); // paws on the ground, nothing below it
        Assert.InRange(ModelProbe.Renderers(cat).Count, 15, 30); // two hundred of these ride at once

        // The sets must match exactly, so giving the model any further kind of component, such as
        // a trigger volume, fails here.
        Assert.Equal(
            new HashSet<Type> { typeof(Animator), typeof(CatMotion), typeof(MeshRenderer) },
            ModelProbe.ComponentTypes(cat));
        Assert.All(host.World.Objects, o => Assert.Equal("Untagged", o.Tag));
    }

    [Fact]
    public void Every_cat_has_its_own_coat_and_its_own_set_of_colours()
    {
        var host = GameSteps.NewHost();
        var furs = new List<Color4>();
        var palettes = new List<HashSet<Color4>>();
        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = CatModels.Build(host.World, i);
            // The torso's colour stands for the coat, and no two cats may share it. Whole palettes
            // are compared as sets, so two cats may have some colours in common but not all.
            furs.Add(cat.FindDescendant("Torso")!.GetComponent<MeshRenderer>()!.Color);
            palettes.Add(ModelProbe.Colours(cat));
        }

        Assert.Equal(CatModels.Count, furs.Distinct().Count());
        for (var a = 0; a < CatModels.Count; a++)
        for (var b = a + 1; b < CatModels.Count; b++)
            Assert.False(palettes[a].SetEquals(palettes[b]), $"Cats {a} and {b} use the same colours.");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(CatModels.Count)]
    public void A_cat_number_outside_the_collection_is_refused_with_the_range(int index)
    {
        var host = GameSteps.NewHost();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => CatModels.Build(host.World, index));
        Assert.Contains("0 to 15", e.Message);
    }

    /// <summary>Each idle action moves a part of the pose that idling leaves alone, so "back at rest" is exact.</summary>
    public static TheoryData<string, string> Actions => new()
    {
        { "0", "head roll" },
        { "1", "tail lift" },
        { "2", "hop height" },
        { "3", "body length" },
        { "4", "spin" },
    };

    /// <summary>
    /// Reduces one part of the pose to a single number that can be compared with its rest value.
    /// For rotations it turns a unit axis and reads one component: "spin" is 0 facing forward, 2
    /// after half a turn and 0 again after a full one. Parts are found by name, so renaming one in
    /// the model breaks this.
    /// </summary>
    private static float Probe(SceneObject cat, string channel)
    {
        var pose = cat.FindDescendant("Pose")!.Transform;
        return channel switch
        {
            "head roll" => Vector3.Transform(Vector3.UnitX, cat.FindDescendant("Head")!.Transform.LocalRotation).Y,
            "tail lift" => Vector3.Transform(-Vector3.UnitZ, cat.FindDescendant("Tail")!.Transform.LocalRotation).Y,
            "hop height" => pose.LocalPosition.Y,
            "body length" => cat.FindDescendant("Body")!.Transform.LocalScale.Z,
            "spin" => 1f - Vector3.Transform(Vector3.UnitZ, pose.LocalRotation).Z,
            _ => throw new ArgumentOutOfRangeException(nameof(channel)),
        };
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_trigger_is_taken_played_for_about_six_tenths_of_a_second_and_the_cat_returns_to_rest(string trigger, string channel)
    {
        var host = GameSteps.NewHost();
        var cat = CatModels.Build(host.World, 3);
        var anim = cat.GetComponent<Animator>()!;
        var motion = cat.GetComponent<CatMotion>()!;
        anim.SetFloat("offset", 0.3f);
        host.RunFor(0.5f);
        var rest = Probe(cat, channel);

        anim.SetTrigger(trigger);
        // One frame is enough for the trigger to be cleared and the action of the same number to
        // begin.
        host.Frame();
        Assert.False(anim.IsTriggerSet(trigger));
        Assert.Equal(int.Parse(trigger, System.Globalization.CultureInfo.InvariantCulture), motion.CurrentAction);

        var furthest = 0f;
        // Stops 0.05 s short of the action's length so that sampling stays inside it. The largest
        // distance is kept because the part comes back to rest by the end.
        var end = host.World.Time.TimeAsDouble + CatMotion.ActionSeconds - 0.05;
        while (host.World.Time.TimeAsDouble < end)
        {
            host.Frame();
            furthest = MathF.Max(furthest, MathF.Abs(Probe(cat, channel) - rest));
        }
        Assert.True(furthest > 0.05f, $"The {channel} moved only {furthest} during action {trigger}.");

        // Covers the 0.05 s left over and about 0.1 s more, after which -1 means that no action is
        // playing.
        host.RunFor(0.15f);
        Assert.Equal(-1, motion.CurrentAction);
        Assert.Equal(rest, Probe(cat, channel), 4);
    }

    [Fact]
    public void A_trigger_set_during_an_action_waits_for_it_to_finish()
    {
        var host = GameSteps.NewHost();
        var cat = CatModels.Build(host.World, 0);
        var anim = cat.GetComponent<Animator>()!;
        var motion = cat.GetComponent<CatMotion>()!;
        host.Frame();

        anim.SetTrigger("0");
        // This frame starts action 0 before the second trigger is set; otherwise both would be
        // waiting at once.
        host.Frame();
        anim.SetTrigger("2");
        host.RunFor(CatMotion.ActionSeconds / 2f);
        Assert.Equal(0, motion.CurrentAction);
        Assert.True(anim.IsTriggerSet("2"));

        host.RunUntil(() => motion.CurrentAction == 2, 1f, "the hop to start after the head tilt");
        Assert.False(anim.IsTriggerSet("2"));
    }

    [Fact]
    public void Walking_bounces_the_cat_and_steps_its_paws_and_stopping_settles_it_back()
    {
        var host = GameSteps.NewHost();
        var cat = CatModels.Build(host.World, 6);
        var anim = cat.GetComponent<Animator>()!;
        var pose = cat.FindDescendant("Pose")!.Transform;
        var paw = cat.FindDescendant("PawFL")!.Transform;
        host.Frame();
        // Both rest positions are compared without tolerance at the end, so idling must not move
        // the pose or this paw.
        var restPose = pose.LocalPosition;
        var restPaw = paw.LocalPosition;

        anim.SetBool("walk", true);
        float lowest = float.MaxValue, highest = float.MinValue, pawTravel = 0f;
        for (var i = 0; i < 60; i++)
        {
            host.Frame();
            lowest = MathF.Min(lowest, pose.LocalPosition.Y);
            highest = MathF.Max(highest, pose.LocalPosition.Y);
            pawTravel = MathF.Max(pawTravel, Vector3.Distance(paw.LocalPosition, restPaw));
        }
        // Exactly 1 is expected, so the blend has to reach its end value and stop there.
        Assert.Equal(1f, cat.GetComponent<CatMotion>()!.WalkBlend);
        Assert.True(highest - lowest > 0.015f, $"The walk bounced only {highest - lowest}.");
        Assert.True(pawTravel > 0.015f, $"The front paw moved only {pawTravel}.");

        anim.SetBool("walk", false);
        host.RunFor(CatMotion.WalkBlendSeconds + 0.05f);
        Assert.Equal(restPose, pose.LocalPosition);
        Assert.Equal(restPaw, paw.LocalPosition);
    }

    [Fact]
    public void Cats_with_different_offsets_idle_out_of_step()
    {
        var host = GameSteps.NewHost();
        // Both are cat 1, which leaves the offset as the only difference between them.
        var a = CatModels.Build(host.World, 1);
        var b = CatModels.Build(host.World, 1);
        a.GetComponent<Animator>()!.SetFloat("offset", 0f);
        b.GetComponent<Animator>()!.SetFloat("offset", 0.5f);
        static float Sway(SceneObject cat) => Vector3.Transform(-Vector3.UnitZ, cat.FindDescendant("Tail")!.Transform.LocalRotation).X;

        var apart = 0f;
        for (var i = 0; i < 90; i++)
        {
            host.Frame();
            // Two swaying tails can cross at any one frame, so the widest gap over the run is what
            // counts.
            apart = MathF.Max(apart, MathF.Abs(Sway(a) - Sway(b)));
        }
        Assert.True(apart > 0.1f, $"The two tails swayed within {apart} of each other.");
    }
}

/// <summary>
/// Counted alone, after the parallel tests: while other tests compile code at the same time the runtime puts off
/// optimising the frame loop, and the loop not yet optimised allocates where the optimised one does not.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCount
{
    /// <summary>
    /// A constant because attribute arguments must be one; xUnit matches the test class to this
    /// collection by the string.
    /// </summary>
    public const string Name = "allocation count";
}

[Collection(AllocationCount.Name)]
public sealed class ModelAllocationTests
{
    [Fact]
    public void Cats_and_the_train_in_full_motion_allocate_nothing_per_frame()
    {
        var host = GameSteps.NewHost();
        var animators = new List<Animator>();
        for (var i = 0; i < CatModels.Count; i++)
        {
            var cat = CatModels.Build(host.World, i);
            var anim = cat.GetComponent<Animator>()!;
            anim.SetBool("walk", i % 2 == 0);
            animators.Add(anim);
        }
        TrainModels.BuildHead(host.World).GetComponent<Animator>()!.SetBool("walk", true);
        // Made once, outside Play, so that the test's own loop creates no strings while
        // allocations are counted.
        string[] triggers = ["0", "1", "2", "3", "4"];
        void Play(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                // Every twentieth frame triggers the next cat with the next action: frame 100
                // gives cat 5 trigger "0". The 240 frames set twelve triggers, and since f
                // restarts at 0, the counted run repeats the same pairs as the warm-up.
                if (f % 20 == 0) animators[f / 20 % animators.Count].SetTrigger(triggers[f / 20 % triggers.Length]);
                host.Frame();
            }
        }
        Play(240); // every trigger name has been seen and every list has grown to its size

        // This counter covers the current thread and never goes down when memory is collected, so
        // even short-lived objects show in the difference.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Play(240);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
