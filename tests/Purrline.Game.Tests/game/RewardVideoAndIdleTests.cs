/*
 * Both tests build just the object they need on a headless host, without starting the play scene,
 * and then let time run frame by frame. The reward panel is checked at moments on either side of
 * each change, and the cat's random waits by the range of counts they can give.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The reusable reward panel's draining bar, and the cats' idle timer, each on a small object of its own.</summary>
public sealed class RewardVideoAndIdleTests
{
    [Fact]
    public void The_reward_panel_drains_green_to_red_shows_no_thanks_at_2_2_s_and_hides_itself()
    {
        var host = GameSteps.NewHost();
        var world = host.World;
        var (panel, bar, nothanks) = world.Build(() =>
        {
            var p = world.Create("RewardPanel");
            // The panel stays inactive until RewardVideo has its three objects, so that its
            // count-down starts with SetActive(true) below and not while it is being built.
            p.SetActive(false);
            var slider = world.Create("Bar", p);
            var fill = slider.AddComponent<Image>(i => i.Type = ImageType.Filled);
            var no = world.Create("NoThanks", p);
            no.SetActive(false);
            var cont = world.Create("Continue", p);
            p.AddComponent<RewardVideo>(r => { r.slider = slider; r.nothanks = no; r.continueBT = cont; });
            return (p, fill, no);
        });
        panel.SetActive(true);
        host.Frame();
        Assert.True(bar.FillAmount > 0.98f);

        // With the frame above this is just short of 2.2 s, and the next 0.15 s goes just past it.
        host.RunFor(2.1f);
        Assert.False(nothanks.ActiveSelf);
        host.RunFor(0.15f);
        Assert.True(nothanks.ActiveSelf);
        var midway = bar.Color;
        Assert.True(midway.G > midway.R, $"the bar is {midway} at 2.25 s; it should still be mostly green");

        // The panel has now been up for about 6.27 s and is still shown. It must be gone by about
        // 6.87 s.
        host.RunFor(4.0f);
        Assert.True(bar.Color.R > bar.Color.G, $"the bar is {bar.Color} near the end; it should be mostly red");
        Assert.True(panel.ActiveSelf);
        host.RunFor(0.6f);
        Assert.False(panel.ActiveSelf);
        Assert.False(nothanks.ActiveSelf);

        panel.GetComponent<RewardVideo>()!.ContinueButton();
        Assert.True(host.Log!.Contains("Call Reward Video"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_idle_cat_gets_a_fresh_offset_every_1_to_4_s_and_only_a_standing_cat_plays_its_idle_moves(bool walking)
    {
        var host = GameSteps.NewHost();
        var world = host.World;
        var cat = world.Create("Cat");
        var anim = cat.AddComponent<Animator>();
        anim.SetBool("walk", walking);
        var triggers = 0;
        anim.TriggerSet += name => { if (name is "0" or "1") triggers++; };
        // The timer is added last, so the walk flag and the listener are in place before it can
        // set off a move.
        cat.AddComponent<CatAnimTimer>();

        var offsets = new HashSet<float>();
        for (var i = 0; i < 20 * 60; i++)
        {
            host.Frame();
            offsets.Add(anim.GetFloat("offset"));
        }
        Assert.All(offsets, o => Assert.InRange(o, 0f, 1f));
        // Twenty seconds at a wait of 1 to 4 s: at least 5 and at most 21 offsets.
        Assert.InRange(offsets.Count, 5, 21);
        // Twenty seconds hold at most 20 waits of 1 s and 5 of 4 s. The fifth may end just after
        // the last frame, hence 4.
        if (walking) Assert.Equal(0, triggers);
        else Assert.InRange(triggers, 4, 20);
    }
}
