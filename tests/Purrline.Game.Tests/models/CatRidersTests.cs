/*
 * Steps two like cats in one world, one on its own and one seated in a CatRiders component through
 * Ride, and demands equal results. Bones reads the matrices a cat's PartsRenderer would draw with,
 * and they are compared without tolerance. Each animator or motion change goes to both cats before
 * the next frame runs, because a lag of one frame would already make the bones differ. The middle
 * tests disturb the seating while the cats move: riders leave, join, or are disabled. The last one
 * lets the play scene seat the cats itself.
 */
namespace Purrline.Game.Tests.Models;

/// <summary>
/// The cats riding a train are stepped together by the head's <see cref="CatRiders"/>, from one block, instead of each
/// stepping itself: the same motion to the last bit, seats kept only while the cat is active.
/// </summary>
public sealed class CatRidersTests
{
    /// <summary>
    /// Fills a new array on each call, so a result kept in a variable stays a snapshot while the
    /// cat moves on.
    /// </summary>
    private static Matrix4x4[] Bones(SceneObject cat)
    {
        var renderer = cat.GetComponent<PartsRenderer>()!;
        var bones = new Matrix4x4[renderer.BoneCount];
        renderer.BoneMatrices(bones);
        return bones;
    }

    [Fact]
    public void A_riding_cat_moves_exactly_as_a_cat_stepping_itself()
    {
        var host = GameSteps.NewHost();
        var riders = host.World.Create("Train").AddComponent<CatRiders>();
        var alone = CatModels.BuildForPlay(host.World, 6);
        var riding = CatModels.BuildForPlay(host.World, 6);
        // Only this cat is seated; the other stays the reference. Both are built with the same
        // number, so a difference can only come from who steps them.
        riding.GetComponent<CatMotion>()!.Ride(riders);
        var cats = new[] { alone, riding };
        var motions = cats.Select(c => c.GetComponent<CatMotion>()!).ToArray();
        var animators = cats.Select(c => c.GetComponent<Animator>()!).ToArray();

        // Index 0 is the cat stepping itself and index 1 the rider. SequenceEqual compares whole
        // matrices exactly, so even a rounding difference between the two ways of stepping fails.
        void Same(string when)
        {
            Assert.True(Bones(alone).SequenceEqual(Bones(riding)), $"the riding cat's bones differ {when}");
            Assert.Equal(motions[0].CurrentAction, motions[1].CurrentAction);
            Assert.Equal(motions[0].WalkBlend, motions[1].WalkBlend);
        }

        host.Frame();
        Assert.Equal(1, riders.Count);
        Same("first frame");
        host.Frame();
        Same("second frame");
        foreach (var a in animators) a.SetFloat("offset", 0.3f);
        host.Frame();
        Same("offset frame");
        host.RunFor(0.8f);
        Same("idling");
        foreach (var a in animators) a.SetBool("walk", true);
        // Kept short so that the blend is caught between its ends. Once both cats had finished
        // easing, a difference in how they ease could no longer be seen.
        host.RunFor(0.1f);
        Assert.InRange(motions[1].WalkBlend, 0.01f, 0.99f);
        Same("easing into the walk");
        host.RunFor(0.6f);
        Same("walking");
        foreach (var a in animators) a.SetBool("walk", false);
        for (var action = 0; action < CatMotion.ActionCount; action++)
        {
            // Triggers are named by the action's number, "0", "1" and so on. The check comes half
            // an action in, while it still plays; the further full length makes 1.5 in all, so the
            // action is over before the next trigger.
            foreach (var a in animators) a.SetTrigger(action.ToString(CultureInfo.InvariantCulture));
            host.RunFor(CatMotion.ActionSeconds / 2f);
            Assert.Equal(action, motions[1].CurrentAction);
            Same($"in action {action}");
            host.RunFor(CatMotion.ActionSeconds);
        }

        // Hidden, a rider gives up its seat and stands still like any hidden cat; shown again, it sits and goes on.
        foreach (var c in cats) c.SetActive(false);
        // No frame has run since SetActive, so the seat must be given up during the deactivation
        // itself. The count of 1 after showing the cats again is read just as early.
        Assert.Equal(0, riders.Count);
        host.RunFor(0.5f);
        foreach (var c in cats) c.SetActive(true);
        Assert.Equal(1, riders.Count);
        host.RunFor(0.5f);
        Same("shown again");

        // A head gone inactive hands every rider back to itself.
        riders.Owner.SetActive(false);
        // Also read before any frame, so switching the head off must empty the seats at once. The
        // half second that follows proves that the cat is still moved, now by its own step.
        Assert.Equal(0, riders.Count);
        host.RunFor(0.5f);
        Same("stepping itself again");

        // The rider is destroyed when it no longer holds a seat, so leaving must not be counted a
        // second time: the count stays at 0.
        host.World.Destroy(riding);
        host.Frame();
        Assert.Equal(0, riders.Count);
    }

    /// <summary>
    /// The first two disturb the seating itself. The third leaves the seats alone and tests a
    /// trigger that arrives while another action is still playing.
    /// </summary>
    public enum SeatChange { RiderBeforeLeaves, ManyMoreJoin, TriggerDuringAction }

    /// <summary>
    /// Riders read their animators only after a change: what is set after a rider changed seat, after the riders'
    /// block grew, or during an action (taken right after it) moves the rider as it moves a cat stepping itself.
    /// </summary>
    [Theory]
    [InlineData(SeatChange.RiderBeforeLeaves)]
    [InlineData(SeatChange.ManyMoreJoin)]
    [InlineData(SeatChange.TriggerDuringAction)]
    public void A_rider_follows_its_animator_after_the_seats_change(SeatChange change)
    {
        var host = GameSteps.NewHost();
        var riders = host.World.Create("Train").AddComponent<CatRiders>();
        var alone = CatModels.BuildForPlay(host.World, 3);
        var before = CatModels.BuildForPlay(host.World, 3);
        var riding = CatModels.BuildForPlay(host.World, 3);
        // The order of the two Ride calls matters: this cat must sit ahead of the compared one, so
        // that its leaving makes the other change seat.
        before.GetComponent<CatMotion>()!.Ride(riders);
        riding.GetComponent<CatMotion>()!.Ride(riders);
        var cats = new[] { alone, riding };
        var animators = cats.Select(c => c.GetComponent<Animator>()!).ToArray();
        var motions = cats.Select(c => c.GetComponent<CatMotion>()!).ToArray();
        host.RunFor(0.3f);

        switch (change)
        {
            case SeatChange.RiderBeforeLeaves:
                host.World.Destroy(before);
                break;
            case SeatChange.ManyMoreJoin:
                // These cats only fill seats and are never compared; their number is what makes
                // the riders' block grow under the rider being watched.
                for (var i = 0; i < 40; i++) CatModels.BuildForPlay(host.World, 3).GetComponent<CatMotion>()!.Ride(riders);
                break;
            case SeatChange.TriggerDuringAction:
                foreach (var a in animators) a.SetTrigger("2");
                host.RunFor(CatMotion.ActionSeconds / 3f);
                Assert.Equal(2, motions[1].CurrentAction);
                foreach (var a in animators) a.SetTrigger("4");
                break;
        }
        // Lets the departure or the new riders take effect first, so the walk below is set on a
        // rider that has already changed seat.
        host.Frame();
        if (change != SeatChange.TriggerDuringAction)
        {
            foreach (var a in animators) a.SetBool("walk", true);
            host.RunFor(0.4f);
            // Checked on the rider itself, since equal bones alone would also pass if neither cat
            // had started to walk.
            Assert.True(motions[1].WalkBlend > 0.99f, "the rider did not start walking");
        }
        else
        {
            // Trigger "4" was set a third of the way into action 2. One more full length ends at
            // about 4/3, a third into action 4 when that starts right after action 2, so 4 must be
            // current and unfinished.
            host.RunFor(CatMotion.ActionSeconds);
            Assert.Equal(4, motions[1].CurrentAction);
        }
        Assert.True(Bones(alone).SequenceEqual(Bones(riding)), "the riding cat's bones differ");
    }

    [Fact]
    public void A_disabled_rider_holds_still_like_a_disabled_cat_also_after_it_changes_seat()
    {
        var host = GameSteps.NewHost();
        var riders = host.World.Create("Train").AddComponent<CatRiders>();
        var alone = CatModels.BuildForPlay(host.World, 6);
        var before = CatModels.BuildForPlay(host.World, 6);
        var riding = CatModels.BuildForPlay(host.World, 6);
        before.GetComponent<CatMotion>()!.Ride(riders);
        riding.GetComponent<CatMotion>()!.Ride(riders);
        var motions = new[] { alone, riding }.Select(c => c.GetComponent<CatMotion>()!).ToArray();
        foreach (var c in new[] { alone, riding }) c.GetComponent<Animator>()!.SetBool("walk", true);
        host.RunFor(0.3f);
        Assert.Equal(2, riders.Count);

        // This disables the motion component, not the object, so unlike a hidden cat the rider
        // keeps its seat: one is still counted after the other rider has gone.
        foreach (var m in motions) m.Enabled = false;
        var held = Bones(riding);
        host.RunFor(0.3f);
        Assert.True(Bones(riding).SequenceEqual(held), "a disabled rider moved");
        // The rider before it leaves: the disabled one moves into its seat, still disabled.
        host.World.Destroy(before);
        host.Frame();
        Assert.Equal(1, riders.Count);
        host.RunFor(0.3f);
        Assert.True(Bones(riding).SequenceEqual(held), "a disabled rider moved after changing seat");

        // Both cats were held for the same time and go on in the same frame, so they must agree
        // again. The first check below rules out that the rider is still stuck in its held pose.
        foreach (var m in motions) m.Enabled = true;
        host.RunFor(0.3f);
        Assert.False(Bones(riding).SequenceEqual(held));
        Assert.True(Bones(alone).SequenceEqual(Bones(riding)), "the riding cat's bones differ once enabled again");
    }

    [Fact]
    public void The_cats_of_a_train_ride_its_head_and_leave_it_with_their_wagons()
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.ThreeInARow());
        var riders = host.Train().GetComponent<CatRiders>()!;
        Assert.Equal(0, riders.Count);
        host.PressArrow(SwipeDirection.Right);
        host.RunUntil(() => host.Wagons().Count == 2, 10f, "two wagons");
        // Leaves the cats of the new wagons two frames to take their seats before they are
        // counted.
        host.Frames(2);
        Assert.Equal(2, riders.Count);
        // The wagons go as the level is set up again; their cats leave their seats.
        manager.ResetLevel();
        host.Frames(2);
        Assert.Empty(host.Wagons());
        Assert.Equal(0, riders.Count);
    }
}
