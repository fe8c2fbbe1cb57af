/*
 * Checks the local ad network through single ad objects: a test creates an ad from the fixture's
 * network, subscribes to its events, calls LoadAd or Show and steps frames to see when the answer
 * comes. Outcomes and refusals arrive as events in a later frame, so silence directly after the
 * call is part of what is checked. Options out of range are handled differently, by an exception
 * from the network's constructor.
 */
namespace Purrline.Game.Tests.Rewards;

/// <summary>The local ad network as the game's clip presenter plays it: when and where its events arrive, and what it refuses.</summary>
public sealed class LocalAdNetworkTests
{
    [Fact]
    public void Events_arrive_on_the_main_thread_in_later_frames_in_the_order_opening_earned_closed()
    {
        var f = new RewardsFixture();
        f.Start(FixtureLevels.OneHop());
        // The test's own thread steps the frames, so it is the main thread that the events must
        // arrive on.
        var mainThread = Environment.CurrentManagedThreadId;
        var heard = new List<(string Event, long Frame, int Thread)>();
        void Note(string e) => heard.Add((e, f.World.Time.FrameCount, Environment.CurrentManagedThreadId));

        var ad = f.Network.CreateRewardedAd("purrline-android-rewarded-0001");
        ad.Loaded += () => Note("loaded");
        ad.FailedToLoad += m => Note("failed to load: " + m);
        ad.Opening += () => Note("opening");
        ad.FailedToShow += m => Note("failed to show: " + m);
        ad.EarnedReward += r => Note("earned " + r.Type);
        ad.Closed += () => Note("closed");

        ad.LoadAd(AdRequest.Default);
        var asked = f.World.Time.FrameCount;
        f.Host.RunUntil(ad.IsLoaded, RewardsFixture.LoadDelay + 0.2f, "the load");
        Assert.Equal("loaded", Assert.Single(heard).Event);
        // Frames passed times the frame length gives the load time in seconds, which must lie
        // between 1 and 1.05.
        Assert.InRange((heard[0].Frame - asked) * f.Host.FrameTime, RewardsFixture.LoadDelay, RewardsFixture.LoadDelay + 0.05f);

        ad.Show();
        Assert.Single(heard); // nothing inside the call
        var shownAt = f.World.Time.FrameCount;
        f.WatchToTheEnd();
        // Playing uses the ad up: it no longer counts as loaded, and the second Show below is
        // refused.
        Assert.False(ad.IsLoaded());

        Assert.Equal(["loaded", "opening", "earned reward", "closed"], heard.Select(h => h.Event));
        Assert.All(heard, h => Assert.Equal(mainThread, h.Thread));
        Assert.Equal(shownAt + 1, heard[1].Frame);
        // The allowance of one frame absorbs rounding: with frames of 1/60 s, a five-second clip
        // would need at least 299 of them between opening and reward.
        Assert.True(heard[2].Frame - heard[1].Frame >= LocalAdNetworkOptions.DefaultVideoSeconds / f.Host.FrameTime - 1, "earned before the clip ran");
        // Reward and close share a frame, so only their order in the list shows that the reward
        // came first.
        Assert.Equal(heard[2].Frame, heard[3].Frame);

        ad.Show();
        f.Host.Frame();
        Assert.Equal("failed to show: Show refused: this ad has already been shown.", heard[^1].Event);
        Assert.Equal(4 + 1, heard.Count);
    }

    /// <summary>
    /// The unit id also picks the call: an empty one goes to LoadAd, a filled one goes to Show
    /// without any load before it.
    /// </summary>
    [Theory]
    [InlineData("", "failed to load: Load refused: the ad unit id is empty.")]
    [InlineData("purrline-android-rewarded-0001", "failed to show: Show refused: no video has been loaded.")]
    public void Bad_requests_are_refused_with_their_reason_a_frame_later(string unit, string refusal)
    {
        var f = new RewardsFixture();
        f.Start(FixtureLevels.OneHop());
        var heard = new List<string>();
        var ad = f.Network.CreateRewardedAd(unit);
        ad.FailedToLoad += m => heard.Add("failed to load: " + m);
        ad.FailedToShow += m => heard.Add("failed to show: " + m);

        if (unit.Length == 0) ad.LoadAd(AdRequest.Default);
        else ad.Show();
        Assert.Empty(heard);
        f.Host.Frame();
        Assert.Equal([refusal], heard);
    }

    [Fact]
    public void A_second_clip_while_one_is_on_screen_fails_to_show_and_stays_loaded()
    {
        var f = new RewardsFixture();
        f.Start(FixtureLevels.OneHop());
        var other = f.Network.CreateRewardedAd("purrline-android-rewarded-0001");
        string? refused = null;
        other.FailedToShow += m => refused = m;
        other.LoadAd(AdRequest.Default);
        f.Host.RunUntil(other.IsLoaded, 2f, "the second ad to load");

        // The service's own clip goes first; other.Show follows in the same frame and is refused
        // all the same.
        f.Kivo.ShowRewardVideo(7);
        other.Show();
        f.Host.Frame();
        Assert.Equal("Show refused: another video is on screen.", refused);
        // A refused Show does not use the ad up, unlike one that has played.
        Assert.True(other.IsLoaded());
        f.CloseEarly();
    }

    /// <summary>
    /// Each row has one value out of range, so the message can name only that setting. NaN needs
    /// its own row because every ordered comparison with it is false, and a plain "less than 0"
    /// test would let it pass. A fill rate of 1 is allowed, a video length of 0 is not.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 5f, "the load delay must be 0 seconds or more, not -1")]
    [InlineData(float.NaN, 1f, 5f, "the load delay must be 0 seconds or more, not NaN")]
    [InlineData(1.5f, 1.5f, 5f, "the fill rate must be between 0 and 1, not 1.5")]
    [InlineData(1.5f, -0.1f, 5f, "the fill rate must be between 0 and 1, not -0.1")]
    [InlineData(1.5f, 1f, 0f, "a video must run for more than 0 seconds, not 0")]
    public void Options_out_of_range_are_refused_naming_the_setting(float delay, float fill, float seconds, string problem)
    {
        var options = new LocalAdNetworkOptions { LoadDelay = delay, FillRate = fill, VideoSeconds = seconds };
        Assert.Equal(problem, options.Problem());
        // The constructor reports the same text that Problem returns, behind a fixed prefix; only
        // the start of the exception's message is compared.
        var e = Assert.Throws<ArgumentException>(() => new LocalAdNetwork(new MainThreadDispatcher(), options));
        Assert.StartsWith("Local ad network options: " + problem, e.Message, StringComparison.Ordinal);
    }
}
