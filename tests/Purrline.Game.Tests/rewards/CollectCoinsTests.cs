/*
 * Wins a bonus level and follows the coin panel from its opening count until it hides, by way of
 * no thanks, a watched video, a video closed early, no video and no coins. WonBonusLevel usually
 * does the setup: it starts at the bonus level, plays it through PlayBonusLevel and returns the
 * panel. Coins are read both from the stored setting and from the panel's labels, because the
 * store holds the win's coins while the labels are still counting. Many delays are pinned by a run
 * that stops just short of the due time, followed by a RunUntil with a small allowance.
 */
namespace Purrline.Game.Tests.Rewards;

/// <summary>
/// The coin collection screen after a won bonus level: the opening count, the five-fold offer through a real video,
/// declining, and what is credited on each path.
/// </summary>
public sealed class CollectCoinsTests
{
    /// <summary>
    /// Passed to the bonus level as its coins; the literal texts in the tests, such as "COLLECTED
    /// 3" and the totals "3" and "6", hold only for this value.
    /// </summary>
    private const int Coins = 3;
    private const string X5 = CollectCoinsPanel.X5ButtonName;
    private const string NoThanks = CollectCoinsPanel.NoThanksButtonName;

    [Fact]
    public void The_win_credits_the_coins_the_screen_counts_them_in_and_no_thanks_starts_the_next_level_3_s_later()
    {
        var (f, panel) = WonBonusLevel();
        // Sounds already played are counted first, so that only those of the opening count are
        // looked at later.
        var sounds = f.Host.SoundsPlayed().Count;
        Assert.Equal(("COLLECTED 3", "0"), (CountLine(panel), Total(panel)));
        Assert.False(panel.x5Button!.ActiveSelf);
        Assert.False(panel.NoThanksButton!.ActiveSelf);

        f.Host.RunUntil(() => f.Host.IsShown(X5), 3f, "the five-fold button after the opening count");
        Assert.Equal(("AWESOME!", "3"), (CountLine(panel), Total(panel)));
        // Credited with the win, so a kill while the screen counts loses none of them.
        Assert.Equal(Coins, StoredCoins(f));
        // One "coins" sound for each coin counted in, so three here.
        Assert.Equal(Coins, f.Host.SoundsPlayed().Skip(sounds).Count(s => s == "coins"));
        // Still hidden at 2.9 s and shown within another 0.2 s puts the button between 2.9 and 3.1
        // s after the five-fold one.
        f.Host.RunFor(2.9f);
        Assert.False(panel.NoThanksButton.ActiveSelf);
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 0.2f, "the no-thanks button 3 s after the five-fold button");

        f.Host.ClickButton(NoThanks);
        // Declining adds nothing and takes nothing away, since the win has already stored the
        // coins.
        Assert.Equal(Coins, StoredCoins(f));
        Assert.False(panel.x5Button.ActiveSelf);
        Assert.False(panel.NoThanksButton.ActiveSelf);
        f.Host.RunFor(2.9f);
        Assert.True(panel.Owner.ActiveSelf);
        f.Host.RunUntil(() => !panel.Owner.ActiveSelf, 0.2f, "the panel to hide 3 s after no thanks");

        var manager = f.Manager;
        f.Host.RunUntil(() => manager.PlayButton!.ActiveSelf, 2f, "the next level to be set up");
        Assert.Equal((Coins, Coins), (StoredCoins(f), manager.coins));
        Assert.Equal("3", Total(panel));
    }

    [Fact]
    public void The_five_fold_video_watched_to_the_end_brings_six_times_the_coins_the_bonus_credited_once_after_its_count()
    {
        var (f, panel) = WonBonusLevel();
        f.Host.RunUntil(() => f.Host.IsShown(X5), 3f, "the five-fold button");
        f.Host.ClickButton(X5);
        Assert.False(panel.x5Button!.ActiveSelf);
        f.WatchToTheEnd();
        Assert.Equal("rewarded_x5", f.Analytics.Events.Single(e => e.Name == "rewarded_x5")["rewarded_x5"]);

        // Frame by frame through the final count: the bonus rises to 5p and falls back, nothing beyond the win's own
        // coins is credited until the end, and no no-thanks button comes back to start a second count.
        var highest = 0;
        var noThanksSeen = false;
        // The condition also serves as a probe that sees each state on the way. The check for a
        // hidden panel has to come first: by then the bonus is stored, and the assertion that the
        // store still holds only the win's 3 coins would fail.
        f.Host.RunUntil(() =>
        {
            if (!panel.Owner.ActiveSelf) return true;
            Assert.Equal(Coins, StoredCoins(f));
            // "BONUS " is six characters long, so the slice leaves the number: "BONUS 15" gives
            // 15.
            if (CountLine(panel).StartsWith("BONUS ", StringComparison.Ordinal)) highest = Math.Max(highest, int.Parse(CountLine(panel)[6..]));
            noThanksSeen |= panel.NoThanksButton!.ActiveSelf;
            return false;
        }, 8f, "the five-fold count to end");
        // The bonus alone peaks at 5 × 3 = 15; the win's 3 coins are not part of this line.
        Assert.Equal(5 * Coins, highest);
        Assert.False(noThanksSeen);
        Assert.Contains("beep-up", f.Host.SoundsPlayed());

        // 3 from the win plus 15 from the bonus make 18, and the two further seconds below show
        // that the bonus is not paid in again.
        Assert.Equal(6 * Coins, StoredCoins(f));
        Assert.Equal((6 * Coins).ToString(System.Globalization.CultureInfo.InvariantCulture), Total(panel));
        f.Host.RunFor(2f);
        Assert.Equal(6 * Coins, StoredCoins(f));
    }

    [Fact]
    public void With_no_coins_the_count_is_over_at_once_and_a_five_fold_reward_counts_nothing_and_credits_nothing()
    {
        var f = new RewardsFixture(settings: AtBonusLevel());
        var manager = f.Start(FixtureLevels.OneHop(), FixtureLevels.Bonus(Coins));
        var panel = manager.CollectCoins!.GetComponent<CollectCoins>()!;
        // No level is won here: the panel is opened by hand, and passengers is set to 0 before the
        // activation so that the opening count starts from nothing.
        manager.passengers = 0;
        manager.CollectCoins.SetActive(true);
        // Even with nothing to count, the line stays for about 2 s: "COLLECTED 0" at 1.9 s,
        // "AWESOME!" by 2.1 s.
        f.Host.RunFor(1.9f);
        Assert.Equal("COLLECTED 0", CountLine(panel));
        f.Host.RunFor(0.2f);
        Assert.Equal("AWESOME!", CountLine(panel));
        Assert.True(f.Host.IsShown(X5));

        f.Host.ClickButton(X5);
        var before = f.Host.SoundsPlayed().Count;
        f.WatchToTheEnd();
        f.Host.RunFor(4.9f);
        Assert.Equal("AWESOME!", CountLine(panel));
        Assert.True(manager.CollectCoins.ActiveSelf);
        f.Host.RunUntil(() => !manager.CollectCoins.ActiveSelf, 0.3f, "the panel to hide 2 s + 3 s after the reward");
        // Skipping the sounds heard before the clip leaves only the reward's beep; a "coins" sound
        // here would mean that something was counted.
        Assert.Equal(["beep-up"], f.Host.SoundsPlayed().Skip(before));
        Assert.Equal(0, StoredCoins(f));
        f.Host.RunUntil(() => manager.currentLevel == 1 && manager.PlayButton!.ActiveSelf, 2f, "the next level");
    }

    [Fact]
    public void With_no_video_the_five_fold_button_stays_and_the_player_is_told()
    {
        // A fill rate of 0 makes the loads fail, so the click finds no video to show.
        var (f, panel) = WonBonusLevel(fillRate: 0f);
        f.Host.RunUntil(() => f.Host.IsShown(X5), 3f, "the five-fold button");
        f.Host.ClickButton(X5);
        Assert.Equal(["NO VIDEO AVAILABLE"], f.PopUps());
        Assert.True(f.Host.IsShown(X5));
        Assert.False(f.Clip.IsShowing);
        Assert.Equal("AWESOME!", CountLine(panel));
    }

    [Fact]
    public void Five_fold_video_closed_early_grants_nothing_and_the_player_leaves_through_no_thanks()
    {
        var (f, panel) = WonBonusLevel();
        f.Host.RunUntil(() => f.Host.IsShown(X5), 3f, "the five-fold button");
        f.Host.ClickButton(X5);
        f.Host.Frames(60);
        f.CloseEarly();
        Assert.Equal(0, f.Events("rewarded_x5"));
        // One load is under way again after the close, although no reward was given.
        Assert.Equal(1, f.Network.PendingLoads);
        // The five-fold button is used up by the click even without a reward, which leaves no
        // thanks as the way out.
        Assert.False(panel.x5Button!.ActiveSelf);
        Assert.Equal("AWESOME!", CountLine(panel));

        // Game time stood still under the video: the offer's three seconds were not used up by it.
        f.Host.RunFor(2.9f);
        Assert.False(panel.NoThanksButton!.ActiveSelf);
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 0.2f, "the no-thanks button");
        f.Host.ClickButton(NoThanks);
        f.Host.RunUntil(() => !panel.Owner.ActiveSelf, 3.2f, "the panel to hide");
        Assert.Equal(Coins, StoredCoins(f));
    }

    [Fact]
    public void A_second_bonus_level_runs_the_screen_again_with_the_no_thanks_button_held_back_two_seconds()
    {
        var (f, panel) = WonBonusLevel();
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 6f, "the first no-thanks button");
        f.Host.ClickButton(NoThanks);
        var manager = f.Manager;
        // Index 1 is the last of the two levels and is set up once more after its win, so one
        // fixture can play the bonus level twice.
        f.Host.RunUntil(() => manager.PlayButton!.ActiveSelf, 5f, "the next level, the bonus level again");
        Assert.True(manager.levels[manager.currentLevel].GetComponent<Level>()!.isBonusLevel);

        PlayBonusLevel(f);
        Assert.Same(panel, CollectCoins.Instance);
        // The same panel object is used again, so its total starts from the first win's 3 and
        // counts up to 6.
        Assert.Equal(("COLLECTED 3", "3"), (CountLine(panel), Total(panel)));
        f.Host.RunUntil(() => f.Host.IsShown(X5), 3f, "the five-fold button again");
        Assert.Equal(("AWESOME!", "6"), (CountLine(panel), Total(panel)));
        // 4.9 s plus at most 0.2 s brackets 5 s: the usual 3 s and the 2 s added on this second
        // run.
        f.Host.RunFor(4.9f);
        Assert.False(panel.NoThanksButton!.ActiveSelf);
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 0.2f, "the no-thanks button 5 s after the five-fold button");
        f.Host.ClickButton(NoThanks);
        Assert.Equal(2 * Coins, StoredCoins(f));
    }

    // ------------------------------------------------------------------ steps

    private static (RewardsFixture Fixture, CollectCoins Panel) WonBonusLevel(float fillRate = 1f)
    {
        var f = new RewardsFixture(fillRate, settings: AtBonusLevel());
        // The order matters: OneHop takes index 0 and the bonus level index 1, the index that
        // AtBonusLevel stores.
        f.Start(FixtureLevels.OneHop(), FixtureLevels.Bonus(Coins));
        PlayBonusLevel(f);
        var panel = f.Manager.CollectCoins!.GetComponent<CollectCoins>()!;
        Assert.True(panel.Owner.ActiveInHierarchy, "the panel did not come with the win");
        return (f, panel);
    }

    /// <summary>
    /// A single swipe to the right wins the level; it is made only after UntilWaiting, when the
    /// game is ready to take it.
    /// </summary>
    private static void PlayBonusLevel(RewardsFixture f)
    {
        f.Host.ClickButton("PlayButton");
        f.Host.UntilWaiting();
        f.Host.Swipe(SwipeDirection.Right);
        f.Host.RunUntilWon();
    }

    // Level index 1, the bonus level, is the one set up (index 0 is the first-run level).
    private static MemorySettingsStore AtBonusLevel()
    {
        var settings = new MemorySettingsStore();
        // Has to be in the store before the fixture starts the play scene, which picks its level
        // from it.
        settings.SetInt("currentlevel", 1);
        return settings;
    }

    private static string CountLine(CollectCoins panel) => panel.coinsCollectedText!.Text;

    private static string Total(CollectCoins panel) => panel.coinsUI!.Text;

    /// <summary>
    /// A key never written reads as 0, so a zero result does not tell "nothing stored" from "zero
    /// stored".
    /// </summary>
    private static int StoredCoins(RewardsFixture f) => f.Host.Settings.GetInt("coins", 0);
}
