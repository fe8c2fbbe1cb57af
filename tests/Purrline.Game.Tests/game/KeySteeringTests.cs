/*
 * Steers a running play scene by key and by swipe and watches two things: the swipe hint on the
 * manager, and the junction's answer to a way it does not have. The hint must go at the first
 * steering and stay away through the win and into the next level. A refused way must leave the
 * train waiting, move the arrows for a moment and play one sound, after which an open way still
 * works.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The arrow keys as a steering input: the swipe hint they clear, and what a way the junction lacks does.</summary>
public sealed class KeySteeringTests
{
    public static TheoryData<string> Steerings => new() { "key", "swipe" };

    [Theory]
    [MemberData(nameof(Steerings))]
    public void Steering_by_key_or_swipe_clears_the_hint_and_it_stays_away_over_the_next_level(string by)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var (host, manager) = GameSteps.Play(settings, FixtureLevels.OneHop("first"), FixtureLevels.OneHop(), FixtureLevels.OneHop("third"));
        host.ClickButton("PlayButton");
        host.RunUntil(() => manager.Tutorial!.ActiveSelf, 5f, "the swipe hint to show after the play button");

        if (by == "key") host.PressArrow(SwipeDirection.Right);
        else host.Swipe(SwipeDirection.Right);
        Assert.False(manager.Tutorial!.ActiveSelf, $"the hint stayed up after a {by}");
        host.RunUntilWon();
        Assert.False(manager.Tutorial.ActiveSelf, "the hint came back at the win");

        host.ClickButton("PlayNextButton");
        host.RunUntil(() => manager.PlayButton!.ActiveInHierarchy, 5f, "the next level to wait for PLAY");
        // Waits well past the moment PLAY appears, so a hint that comes up with a delay is caught
        // too.
        host.Frames(60 * 4);
        Assert.False(manager.Tutorial.ActiveSelf, "the hint showed over the next level's PLAY");
    }

    [Fact]
    public void The_hint_names_the_keys_too()
    {
        var (_, manager) = GameSteps.Play(FixtureLevels.OneHop());
        Assert.Equal("Swipe or press an arrow key", manager.Tutorial!.FindChild("HintText")!.GetComponent<Label>()!.Text);
    }

    public static TheoryData<SwipeDirection> ClosedWays => new()
    {
        SwipeDirection.Left, // the way it came by
        SwipeDirection.Down, // no track there
    };

    [Theory]
    [MemberData(nameof(ClosedWays))]
    public void A_key_for_a_way_the_junction_lacks_shakes_its_arrows_with_a_soft_sound_and_the_train_waits(SwipeDirection way)
    {
        var host = GameSteps.NewHost();
        host.StartWithShell(FixtureLevels.JunctionFromLeft());
        host.UntilWaiting();
        // Leaves the first junction to the right, so at the next one Left is the way back.
        host.PressArrow(SwipeDirection.Right);
        var junction = host.DriveToNextJunction();
        var up = junction.ArrowUp!.FindChild("Glyph")!.FindChild("Face")!.Transform;
        var rest = up.LocalPosition;
        // Sounds played on the way here are skipped by this count, leaving those of the presses
        // below.
        var before = host.SoundsPlayed().Count;

        host.PressArrow(way);
        host.Frames(3);
        Assert.True(host.Train().IsWaitingAtJunction(), $"\"{way}\" started the train");
        Assert.NotEqual(rest, up.LocalPosition);
        Assert.Equal(["no-way"], host.SoundsPlayed().Skip(before));

        // Pressed again while it shakes, and again: it settles exactly where it stood.
        host.PressArrow(way);
        // Pressing mid-shake is the hard case: a shake that took the displaced arrow as its
        // resting place would leave it shifted, and the exact comparison below would fail.
        host.Frames(2);
        host.PressArrow(way);
        host.RunFor(TrainController.RefuseSeconds + 0.2f);
        Assert.Equal(rest, up.LocalPosition);
        Assert.True(host.Train().IsWaitingAtJunction());

        host.PressArrow(SwipeDirection.Up);
        Assert.Same(junction.Up, host.Train().target);
        // One sound for each of the three refused presses, and none for the accepted Up.
        Assert.Equal(3, host.SoundsPlayed().Skip(before).Count(s => s == "no-way"));
    }
}
