/*
 * Times pop-up messages on the world's clock: each stays for two seconds from its own Show call,
 * whatever else is on screen. PopUps lists the texts now showing in the order they were shown, and
 * the tests read it on both sides of the two-second mark.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class PopMessageTests
{
    [Fact]
    public void Two_messages_half_a_second_apart_show_together_and_leave_in_turn()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        var start = f.World.Time.Time;
        f.Pop.Show("first");
        f.Host.RunFor(0.5f);
        f.Pop.Show("second");
        Assert.Equal(["first", "second"], f.PopUps());

        f.Host.RunUntil(() => f.PopUps().Count == 1, 3f, "the first pop-up to go");
        Assert.InRange(f.World.Time.Time - start, 1.99f, 2.05f);
        Assert.Equal(["second"], f.PopUps());
        f.Host.RunUntil(() => f.PopUps().Count == 0, 3f, "the second pop-up to go");
        // Shown at 0.5 s and lasting two, the second leaves at about 2.5 s; the first one going
        // does not change its time.
        Assert.InRange(f.World.Time.Time - start, 2.49f, 2.55f);
    }

    [Fact]
    public void An_empty_message_still_shows_for_two_seconds()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        f.Pop.Show("");
        Assert.Equal([""], f.PopUps());
        f.Host.RunFor(1.9f);
        Assert.Single(f.PopUps());
        f.Host.RunFor(0.2f);
        Assert.Empty(f.PopUps());
    }

    [Fact]
    public void Hiding_the_messages_canvas_leaves_no_pop_up_behind()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        f.Pop.Show("gone with the canvas");
        f.Pop.Owner.SetActive(false);
        // A frame passes with the canvas off, and then it is switched on again: a pop-up that was
        // merely hidden would reappear in the list.
        f.Host.Frame();
        f.Pop.Owner.SetActive(true);
        Assert.Empty(f.PopUps());
    }
}
