/*
 * Takes the rewarded video service from request to reward: KivoManager is asked for a video or
 * told to show one, AdmobManager holds the current ad object and the reward id, and the clip
 * presenter puts the clip on screen. What came of it is read from analytics events, log lines,
 * pop-ups and the state of the game. A reward needs a clip watched to its end, and the id decides
 * which one it is. Game time stands still under a clip, so it is stepped in frames, and tests that
 * need no ad at the start begin offline.
 */
namespace Purrline.Game.Tests.Rewards;

/// <summary>
/// The rewarded video service over the real local ad network: loading, the reward table, the close rule, and the
/// clip a player watches or closes.
/// </summary>
public sealed class RewardedVideoTests
{
    /// <summary>
    /// Must match the service's log text exactly; counting this line tells how many loads were
    /// answered to the service.
    /// </summary>
    private const string Loaded = "HandleRewardBasedVideoLoaded event received";
    private const string ClosedLine = "HandleRewardBasedVideoClosed event received";
    private const string NotReady = "Reward based video ad is not ready yet";

    [Fact]
    public void Started_without_network_nothing_loads_until_a_screen_asks_and_then_the_video_is_there()
    {
        var f = new RewardsFixture(online: false);
        f.Start(FixtureLevels.OneHop());
        Assert.False(f.Log.Contains(Loaded));
        Assert.Equal(0, f.Network.PendingLoads);

        // HasVideo is more than a query: with nothing loaded it answers false and starts a load,
        // and UntilLoaded then waits for that load's ad.
        Assert.False(f.Kivo.HasVideo());
        f.UntilLoaded();
        Assert.Equal(1, f.Log.Count(Loaded));
        Assert.True(f.Kivo.HasVideo());
    }

    [Fact]
    public void Asking_twice_during_a_load_starts_two_fresh_loads_and_only_the_newest_object_remains()
    {
        var f = new RewardsFixture(online: false);
        f.Start(FixtureLevels.OneHop());

        Assert.False(f.Kivo.HasVideo());
        var first = f.Videos.RewardedAd!;
        // The frame in between makes the first load fall due before the second, so an answer from
        // the replaced ad would show up as an extra log line.
        f.Host.Frame();
        Assert.False(f.Kivo.HasVideo());
        var second = f.Videos.RewardedAd!;
        Assert.NotSame(first, second);

        // The first load was due a frame earlier; its answer reached nobody.
        f.UntilLoaded();
        Assert.Same(second, f.Videos.RewardedAd);
        Assert.Equal(1, f.Log.Count(Loaded));
        Assert.True(f.Kivo.HasVideo());
    }

    [Fact]
    public void Continue_video_watched_to_the_end_continues_the_run_without_a_restart_and_with_the_game_held_meanwhile()
    {
        var f = new RewardsFixture();
        var manager = f.Start(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        Assert.True(f.Kivo.HasVideo());
        LevelFlowTests.Crash(f.Host);
        f.Host.RunFor(1f);

        f.Host.ClickButton("ContinueButton");
        f.Host.Frame();
        Assert.True(f.Host.IsShown(AdClipPresenter.CloseButtonName));
        // Game time and sound are both held at 0 while the clip is on screen, and both must be
        // back at 1 once it has closed.
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.Equal(0f, f.World.Services.Audio.ListenerVolume);
        Assert.Equal(1, f.Events("reward_video_show"));
        Assert.Equal("show", f.Analytics.Events.Single(e => e.Name == "reward_video_show")["rewardvideoshow"]);

        f.WatchToTheEnd();
        Assert.Equal((1f, 1f), (f.World.Time.TimeScale, f.World.Services.Audio.ListenerVolume));
        Assert.Equal("rewardedContinue", f.Analytics.Events.Single(e => e.Name == "rewardedContinue")["rewardedContinue"]);
        // Back to false once the close has been handled, so the next clip starts with no reward
        // earned.
        Assert.False(f.Videos.RewardEarned);
        Assert.True(f.Log.Contains(ClosedLine));

        f.Host.RunFor(1.1f);
        // The same manager object means that the scene was not loaded again; a restart would put a
        // new one in Instance, as the early close below shows.
        Assert.Same(manager, APPManager.Instance);
        Assert.Empty(f.Host.Wagons());
        Assert.Equal(manager.levels[0].GetComponent<Level>()!.startPoint!.Transform.Position, f.Host.Train().Transform.Position);
        // Right after every show a video is loading again.
        f.UntilLoaded();
    }

    [Fact]
    public void Continue_video_closed_early_grants_nothing_and_restarts_the_level()
    {
        var f = new RewardsFixture();
        var manager = f.Start(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        LevelFlowTests.Crash(f.Host);
        f.Host.ClickButton("ContinueButton");
        f.Host.Frames(30);

        f.CloseEarly();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(0, f.Events("rewardedContinue"));
        // The restart takes one more frame after the close; only then does Instance hold a new
        // manager.
        f.Host.Frame();
        Assert.NotSame(manager, APPManager.Instance);
        Assert.Equal(1, f.Host.Settings.GetInt("restart"));
        Assert.False(f.Videos.RewardEarned);
    }

    [Fact]
    public void An_id_outside_the_table_plays_the_video_and_grants_nothing()
    {
        var f = new RewardsFixture();
        var manager = f.Start(FixtureLevels.OneHop());
        var coins = manager.coins;

        // No reward belongs to id 7, yet the id is kept, the show is reported and the clip runs as
        // usual; only the grant at the end is missing.
        f.Kivo.ShowRewardVideo(7);
        f.Host.Frame();
        Assert.Equal(7, f.Videos.Item);
        Assert.Equal(1, f.Events("reward_video_show"));
        f.WatchToTheEnd();

        foreach (var reward in new[] { "rewardedContinue", "rewarded_x5", "rewarded_free_cat", "rewarded_more_keys" })
            Assert.Equal(0, f.Events(reward));
        Assert.Same(manager, APPManager.Instance);
        Assert.Equal(coins, manager.coins);
        // The close starts a fresh load whether or not a reward was given.
        Assert.Equal(1, f.Network.PendingLoads);
    }

    /// <summary>
    /// Ids 2 and 3 do have rewards, so the analytics event is sent, with a parameter of the same
    /// name as the event; the warning then stands in the log in place of a grant.
    /// </summary>
    [Theory]
    [InlineData(2, "rewarded_free_cat", "A free cat was earned, but there is no cat collection to take it.")]
    [InlineData(3, "rewarded_more_keys", "More keys were earned, but there is no chest room to take them.")]
    public void Rewards_for_screens_not_yet_in_the_game_are_logged_and_go_nowhere(int id, string reward, string warning)
    {
        var f = new RewardsFixture();
        f.Start(FixtureLevels.OneHop());
        f.Kivo.ShowRewardVideo(id);
        f.WatchToTheEnd();
        Assert.Equal(reward, f.Analytics.Events.Single(e => e.Name == reward)[reward]);
        Assert.True(f.Log.Contains(warning));
    }

    [Fact]
    public void Showing_with_nothing_loaded_tells_the_player_keeps_the_id_and_starts_no_load()
    {
        var f = new RewardsFixture(online: false);
        f.Start(FixtureLevels.OneHop());

        // Unlike HasVideo, a show with nothing loaded does not start a load: it stores the id,
        // logs, tells the player and stops there.
        f.Kivo.ShowRewardVideo(3);
        Assert.Equal(3, f.Videos.Item);
        Assert.True(f.Log.Contains(NotReady));
        Assert.Equal(["No video available, try again!"], f.PopUps());
        Assert.Equal(0, f.Network.PendingLoads);
        Assert.False(f.Clip.IsShowing);
    }

    [Theory]
    [InlineData(true, LocalAdNetwork.TestRewardedUnitId, "Rewarded video (test ad)")]
    [InlineData(false, "purrline-android-rewarded-0001", "Rewarded video")]
    public void Every_load_uses_the_test_unit_when_test_ads_are_on_and_the_configured_unit_otherwise(bool testAds, string unit, string title)
    {
        var f = new RewardsFixture();
        // The flag is set while the shell is being started, so the very first load already uses
        // the matching unit.
        f.Start(testAds, FixtureLevels.OneHop());
        Assert.Equal(unit, f.Videos.RewardedAd!.AdUnitId);

        f.Kivo.ShowRewardVideo(7);
        f.Host.Frame();
        Assert.Equal(title, f.Host.LabelText("AdTitle"));
        f.CloseEarly();
        // Closing the clip has brought a new load, which must pick its unit by the same rule as
        // the first.
        Assert.Equal(unit, f.Videos.RewardedAd!.AdUnitId);
    }

    [Fact]
    public void A_network_that_never_fills_logs_the_failed_load_and_retries_only_when_asked()
    {
        var f = new RewardsFixture(fillRate: 0f);
        f.Start(FixtureLevels.OneHop());
        const string failed = "HandleFailedToReceiveAd event received with message: No fill: the network had no video for purrline-android-rewarded-0001.";
        // Start returns only after the splash has gone, and by then the first load has already
        // failed.
        Assert.Equal(1, f.Log.Count(failed));
        Assert.Equal(0, f.Network.PendingLoads);

        Assert.False(f.Kivo.HasVideo());
        // Slightly longer than the load delay, so that the load started by HasVideo has time to
        // fail; the count goes from 1 to 2 only because of that question.
        f.Host.RunFor(RewardsFixture.LoadDelay + 0.1f);
        Assert.Equal(2, f.Log.Count(failed));
        Assert.False(f.Log.Contains(Loaded));
    }

    [Fact]
    public void The_back_key_does_nothing_under_a_video()
    {
        var f = new RewardsFixture();
        f.Start(FixtureLevels.OneHop());
        f.Kivo.ShowRewardVideo(7);
        f.Host.TapKey(Platform.Services.Key.Escape);
        f.CloseEarly();
        // Looked at after the clip has closed, so a key press kept back until then would be
        // noticed too.
        Assert.False(f.Kivo.exitPopUp!.ActiveSelf);
    }
}
