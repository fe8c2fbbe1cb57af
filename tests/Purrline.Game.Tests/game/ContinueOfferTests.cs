/*
 * Runs the continue offer in simulated time after a real crash, once left alone and once for each
 * way a player can answer it. Crashed starts a two-level play scene, sets the gauge's step,
 * crashes the train and hands over the offer with its gauge full, so the times in the tests count
 * from there. A restart shows as APPManager.Instance no longer being the manager the test began
 * with.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The continue offer after a crash: its gauge, the no-thanks button, the restart, and no video to watch.</summary>
public sealed class ContinueOfferTests
{
    [Fact]
    public void Left_alone_the_offer_shows_no_thanks_at_2_5_s_and_restarts_the_level_after_about_6_s()
    {
        var (host, manager, offer) = Crashed();

        host.RunFor(2.45f);
        Assert.False(offer.NoThanksButton!.ActiveSelf);
        host.RunFor(0.1f);
        Assert.True(host.IsShown("NoThanksButton"));
        // An even drain over 6 s leaves 1 - 2.55 / 6 = 0.575 at this point.
        Assert.InRange(offer.circle!.FillAmount, 0.55f, 0.6f);

        host.RunFor(3.5f); // 6.05 s in: the last step is still to come
        Assert.Same(manager, APPManager.Instance);
        host.RunFor(0.15f);
        Assert.NotSame(manager, APPManager.Instance);
        Assert.Equal(1, host.Settings.GetInt("restart"));
    }

    [Fact]
    public void Declining_at_3_s_restarts_at_once_and_asks_for_no_video()
    {
        var (host, manager, _) = Crashed();
        host.RunFor(3f);
        host.ClickButton("NoThanksButton");
        host.Frame();
        Assert.NotSame(manager, APPManager.Instance);
        Assert.DoesNotContain(host.Analytics!.Events, e => e.Name == "reward_video_show");
    }

    [Fact]
    public void With_no_video_the_offer_stays_and_its_count_down_still_restarts_the_level()
    {
        var (host, manager, offer) = Crashed();
        host.RunFor(1f);
        var fillBefore = offer.circle!.FillAmount;
        host.ClickButton("ContinueButton");

        Assert.True(offer.Owner.ActiveInHierarchy, "the offer hid itself and left the player stuck");
        Assert.False(offer.showingVideo);
        host.RunFor(1f);
        // One second drains about 1 / 6 = 0.17, so a fall of 0.1 proves the gauge is moving and
        // leaves room for its steps.
        Assert.True(offer.circle.FillAmount < fillBefore - 0.1f, "the gauge stopped");
        host.RunFor(4.5f);
        Assert.NotSame(manager, APPManager.Instance);
    }

    [Fact]
    public void Every_crash_opens_the_offer_with_a_full_gauge_and_no_no_thanks_button()
    {
        var (host, manager, offer) = Crashed();
        host.RunFor(3f);
        Assert.True(offer.NoThanksButton!.ActiveSelf);

        // As after a watched video: the offer goes, the run continues, and the head hits a wagon again.
        offer.Owner.SetActive(false);
        manager.ContinueLevel();
        host.RunFor(1.1f);
        manager.GameOver();
        host.Frame();
        // The tolerance lets one step pass since the offer opened: 0.1 s of 6 s is 0.017 of the
        // gauge.
        Assert.Equal(1f, offer.circle!.FillAmount, 0.02f);
        Assert.False(offer.NoThanksButton.ActiveSelf);
        Assert.Equal(2, host.Analytics!.Events.Count(e => e.Name == "game_over"));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    public void The_gauge_empties_in_about_6_s_whatever_its_step(float step)
    {
        var (host, manager, offer) = Crashed(step);
        host.RunFor(5.8f);
        Assert.Same(manager, APPManager.Instance);
        // An even drain leaves 0.2 / 6 = 0.033 here; the bound of 0.07 leaves room for one more
        // 0.2 s step.
        Assert.True(offer.circle!.FillAmount is > 0f and < 0.07f, $"fill {offer.circle.FillAmount} at 5.8 s");
        host.RunFor(0.6f);
        Assert.NotSame(manager, APPManager.Instance);
    }

    private static (HeadlessHost Host, APPManager Manager, RewardedContinue Offer) Crashed(float step = 0.1f)
    {
        var host = GameSteps.NewHost();
        var manager = host.StartPlayScene(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        var offer = manager.RewardedContinue!.GetComponent<RewardedContinue>()!;
        // Set before the crash opens the offer, so the whole count-down runs with this step.
        offer.time = step;
        LevelFlowTests.Crash(host);
        Assert.Equal(1f, offer.circle!.FillAmount, 0.02f);
        return (host, manager, offer);
    }
}
