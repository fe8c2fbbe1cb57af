/*
 * These tests drive the play scene through its shell on a headless host, with clicks, keys and
 * swipes, and then read the manager, the scene and the settings store. Start fills the store
 * before the shell starts, so that the scene opens on the chosen level. A restart ends in much the
 * same state as a first start, so SetUps counts log entries to show that a level really was set up
 * again. Progress takes a snapshot of the stored values, which the tests compare before and after.
 * The map tests go through OpenMap and then Choose, and both need a level that is not being
 * played.
 */
using Purrline.Game.Rewards;

namespace Purrline.Game.Tests.Gameplay;

/// <summary>
/// The play scene's restart (its button and R), the coin total on the status bar, the level map with its replays
/// (its button and M) and the win and crash captions, through the real shell and real clicks and keys.
/// </summary>
public sealed class RestartAndLevelMapTests
{
    /// <summary>
    /// Callers read this count before they act and then wait for exactly one more. Two set-ups
    /// arriving together would step over that number, and the wait would time out. The cast needs
    /// the host's log to be a RecordingLog.
    /// </summary>
    private static int SetUps(HeadlessHost host) =>
        ((RecordingLog)host.World.Services.Log).Entries.Count(e => e.Message.StartsWith("Level set up:", StringComparison.Ordinal));

    /// <summary>
    /// The level is an index from zero and the status number is one higher, so Start(1, 40, ...)
    /// opens the second level as number 2. The store has to be filled before StartWithShell,
    /// because the scene takes its level from it. CurrentColor is left unset, so Progress reads it
    /// as 0 until something writes it.
    /// </summary>
    private static (HeadlessHost Host, APPManager Manager, MemorySettingsStore Settings) Start(int level, int coins, params LevelData[] levels)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(ProgressKeys.CurrentLevel, level);
        settings.SetInt(ProgressKeys.StatusLevel, level + 1);
        settings.SetInt(ProgressKeys.Coins, coins);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartWithShell(levels);
        return (host, manager, settings);
    }

    private static string LevelTitle(APPManager m) => m.statusBar!.LevelText!.Text;

    /// <summary>The stored progress a restart or a replay must leave as it was.</summary>
    private static (int Level, int Number, int Colour, int Coins) Progress(ISettingsStore s) =>
        (s.GetInt(ProgressKeys.CurrentLevel, 0), s.GetInt(ProgressKeys.StatusLevel, 0), s.GetInt(ProgressKeys.CurrentColor, 0), s.GetInt(ProgressKeys.Coins, 0));

    [Theory]
    [InlineData("button", false)]
    [InlineData("R", false)]
    [InlineData("R", true)]
    public void Restart_sets_the_level_in_play_up_again_and_keeps_progress_and_coins(string by, bool bonus)
    {
        // The level under test sits at index 1 with a level on either side, so a restart that
        // wrongly moved back or on would show in currentLevel.
        var (host, m, settings) = Start(1, 40, FixtureLevels.OneHop("first"), bonus ? FixtureLevels.Bonus(4) : FixtureLevels.ThreeInARow(), FixtureLevels.OneHop("third"));
        var title = LevelTitle(m);
        var stored = Progress(settings);
        Assert.False(host.IsShown(GameScene.RestartButtonName), "nothing to restart while the level waits at its start");

        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        // Two pickups first, so that the zero count and the empty list of wagons after the restart
        // prove something.
        host.RunUntil(() => m.passengers >= 2, 10f, "two pickups");
        Assert.True(host.IsShown(GameScene.RestartButtonName));
        // Read only now, so that the set-up from the start of the scene is already counted and the
        // wait below sees the restart's own.
        var setUps = SetUps(host);

        if (by == "button") host.ClickButton(GameScene.RestartButtonName);
        else host.TapKey(Key.R);
        host.RunUntil(() => SetUps(host) == setUps + 1, 3f, "the level to be set up again");
        host.UntilWaiting();

        Assert.Equal(0, m.passengers);
        Assert.Empty(host.Wagons());
        Assert.Equal(1, m.currentLevel);
        Assert.True(m.play, "play goes straight on");
        Assert.True(host.IsShown(GameScene.RestartButtonName));
        Assert.Equal(title, LevelTitle(m));
        Assert.Equal("0/" + m.totalPassengers, m.statusBar!.text!.Text);
        // The balance is still 40 here. In the bonus case two coins were picked up before the
        // restart, and they must not have been paid out.
        Assert.Equal(stored, Progress(settings));
        // And it plays as before: the level can be won from its start.
        if (bonus)
        {
            // Only the bonus case is played to its end, because its result shows in the store: 40
            // coins and the level's 4 make 44. Had the two pickups from before the restart counted
            // as well, it would be 46.
            host.Swipe(SwipeDirection.Right);
            host.RunUntilWon();
            Assert.Equal(44, settings.GetInt(ProgressKeys.Coins, 0));
        }
    }

    [Theory]
    [InlineData("waiting")]
    [InlineData("crashed")]
    [InlineData("won")]
    [InlineData("settings open")]
    [InlineData("gallery open")]
    public void R_does_nothing_where_a_restart_makes_no_sense(string when)
    {
        // Index 1 is the level in play. Only the crash case needs a level that can be lost, and
        // the third level gives the won case somewhere to go next.
        var levels = new[] { FixtureLevels.OneHop("first"), when == "crashed" ? FixtureLevels.CrashLoop() : FixtureLevels.OneHop(), FixtureLevels.OneHop("third") };
        var (host, m, _) = Start(1, 0, levels);
        // "waiting" has no case of its own: the level stays as Start left it, before PLAY.
        switch (when)
        {
            case "crashed":
                host.ClickButton("PlayButton");
                LevelFlowTests.Crash(host);
                break;
            case "won":
                host.ClickButton("PlayButton");
                host.UntilWaiting();
                host.Swipe(SwipeDirection.Right);
                host.RunUntilWon();
                // R is tried once the win has run through to its button, not in the moments just
                // after the last pickup.
                host.RunUntil(() => m.playNextButton!.ActiveSelf, 5f, "the play-next button");
                break;
            case "settings open":
                host.ClickButton("PlayButton");
                host.ClickButton("SettingsButton");
                break;
            case "gallery open":
                host.ClickButton("PlayButton");
                host.ClickButton(GameScene.MenuButtonName);
                break;
        }
        // Both values are read after the case has been played out, so only what R does can change
        // them.
        var setUps = SetUps(host);
        var passengers = m.passengers;
        // Away, or under the page's shade that takes every click.
        if (when.EndsWith(" open", StringComparison.Ordinal)) Assert.ThrowsAny<InvalidOperationException>(() => host.ClickButton(GameScene.RestartButtonName));
        else Assert.False(host.IsShown(GameScene.RestartButtonName));

        host.TapKey(Key.R);
        // Ninety frames, 1.5 s at 60 fps, leave time for a set-up that does not start in the very
        // frame of the key.
        host.Frames(90);

        Assert.Equal(setUps, SetUps(host));
        Assert.Equal(passengers, m.passengers);
    }

    [Fact]
    public void The_coin_total_shows_the_balance_and_follows_it()
    {
        var (host, m, settings) = Start(1, 120, FixtureLevels.OneHop("first"), FixtureLevels.Bonus(3));
        // The same label is kept for the whole test, so its text has to change in place.
        var total = host.World.Find(GameScene.CoinTotalName)!.GetComponent<Label>()!;
        Assert.Equal("120", total.Text);

        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();
        // One frame after the win is enough for the label to catch up: 120 and the 3 coins of the
        // bonus level make 123.
        host.Frame();
        Assert.Equal("123", total.Text);

        // Whoever changes the balance: the cats' raffle spends through the store.
        settings.SetInt(ProgressKeys.Coins, 3);
        // The store was written directly, with no call into the scene, so the label must read the
        // balance from the store and not keep a sum of its own.
        host.Frame();
        Assert.Equal("3", total.Text);
    }

    /// <summary>Four levels, the furthest the third (index 2); index 1 crashes, the others are won with one "Right".</summary>
    private static (HeadlessHost Host, APPManager Manager, MemorySettingsStore Settings) AtThirdOfFour() =>
        Start(2, 10, FixtureLevels.OneHop("first"), FixtureLevels.CrashLoop(), FixtureLevels.OneHop("third"), FixtureLevels.OneHop("fourth"));

    /// <summary>
    /// The map opens only while a level waits for PLAY. During play its button is hidden and M does
    /// nothing, so a caller has to come here before clicking PLAY.
    /// </summary>
    private static void OpenMap(HeadlessHost host, string by)
    {
        if (by == "button") host.ClickButton(GameScene.MapButtonName);
        else host.TapKey(Key.M);
        Assert.True(host.IsShown("LevelMap"), "the level map opens");
    }

    /// <summary>
    /// Needs the map to be open, and takes the level's index from zero, not its number. The count
    /// is read before the click, so a set-up that happens within the click is seen too. The map
    /// must be gone at once, while the set-up has up to 3 s. The last frame lets the scene settle
    /// before the caller reads it.
    /// </summary>
    private static void Choose(HeadlessHost host, int index)
    {
        var setUps = SetUps(host);
        host.ClickButton(LevelMapScreen.TilePrefix + index);
        Assert.False(host.IsShown("LevelMap"));
        host.RunUntil(() => SetUps(host) == setUps + 1, 3f, $"level index {index} to be set up");
        host.Frame();
    }

    [Theory]
    [InlineData("button")]
    [InlineData("M")]
    public void The_map_lists_the_levels_reached_and_a_won_replay_goes_back_to_the_furthest_level(string by)
    {
        var (host, m, settings) = AtThirdOfFour();
        // Title and progress are read before the map is touched, to be compared once the replay is
        // over.
        var furthestTitle = LevelTitle(m);
        var stored = Progress(settings);

        OpenMap(host, by);
        // The furthest level has index 2, so tiles 0, 1 and 2 are shown and tile 3 is not.
        for (var i = 0; i < 4; i++) Assert.Equal(i <= 2, host.IsShown(LevelMapScreen.TilePrefix + i));
        var furthestTile = host.World.Find(LevelMapScreen.TilePrefix + 2)!.GetComponent<Image>()!;
        Assert.Equal(LevelMapScreen.FurthestFace, furthestTile.Color);

        Choose(host, 0);
        Assert.True(m.Replaying);
        Assert.Equal(0, m.currentLevel);
        Assert.Equal("Level 1", LevelTitle(m));
        Assert.True(host.IsShown("PlayButton"), "a replay waits for PLAY like any level");
        // The fallback is -1 because 0 is the expected index: with a fallback of 0, a replay that
        // was never stored would pass as well.
        Assert.Equal(0, settings.GetInt(ProgressKeys.ReplayLevel, -1));

        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();
        host.RunUntil(() => m.playNextButton!.ActiveSelf, 5f, "the play-next button");
        // The win is kept as the end of the replay: a start from here on is at the furthest level.
        Assert.Equal(ProgressKeys.NoReplay, settings.GetInt(ProgressKeys.ReplayLevel, 0));
        // Winning the replay of index 0 does not move the stored level, neither to 1, the level
        // after the one replayed, nor on to 3.
        Assert.Equal(2, settings.GetInt(ProgressKeys.CurrentLevel, 0));

        host.ClickButton("PlayNextButton");
        host.RunUntil(() => host.IsShown("PlayButton"), 3f, "the furthest level waiting for PLAY");
        Assert.False(m.Replaying);
        Assert.Equal(2, m.currentLevel);
        Assert.Equal(furthestTitle, LevelTitle(m));
        // This covers the colour and the 10 coins too, so the replay's win leaves nothing behind
        // in the stored progress.
        Assert.Equal(stored, Progress(settings));
    }

    [Fact]
    public void A_crashed_replay_declined_goes_back_to_the_furthest_level_and_a_kept_one_survives_a_reload()
    {
        var (host, m, settings) = AtThirdOfFour();
        OpenMap(host, "M");
        // Index 1 is the level that crashes, which gives the later part of the test its offer to
        // decline.
        Choose(host, 1);
        Assert.Equal("Level 2", LevelTitle(m));

        // A reload of the scene (the way back from the cats) keeps the replay.
        host.World.Scenes.LoadScene(GameScene.Name);
        host.Frames(3);
        host.CloseGallery();
        // The reload brings a new manager, so the one held from before must be fetched again or
        // the checks would read the old scene.
        m = host.Manager();
        Assert.True(m.Replaying);
        Assert.Equal(1, m.currentLevel);

        host.ClickButton("PlayButton");
        LevelFlowTests.Crash(host);
        Assert.True(host.IsShown(GameScene.CrashCaptionName));
        // The button to decline is not up at once after the crash, so the test waits for it before
        // clicking.
        host.RunUntil(() => host.IsShown("NoThanksButton"), 10f, "the way to decline");
        host.ClickButton("NoThanksButton");
        // The wait asks for a manager that is not the one held and has started. Without the
        // comparison it could end at once on the old manager, and without the state check on a new
        // one that has not yet chosen its level.
        host.RunUntil(() => host.World.Singles.Get<APPManager>() is { LifecycleState: ComponentState.Started } next && next != m, 5f, "the scene reload");
        host.Frames(3);
        host.CloseGallery();
        m = host.Manager();
        Assert.False(m.Replaying);
        // The declined replay was at index 1, so 2 here means that the scene came back on the
        // stored furthest level and did not try the replay again.
        Assert.Equal(2, m.currentLevel);
        Assert.Equal(2, settings.GetInt(ProgressKeys.CurrentLevel, 0));
    }

    [Fact]
    public void The_furthest_tile_ends_a_replay_and_escape_closes_the_map_leaving_the_level_waiting()
    {
        var (host, m, settings) = AtThirdOfFour();
        OpenMap(host, "button");
        host.TapKey(Key.Escape);
        Assert.False(host.IsShown("LevelMap"));
        Assert.True(host.IsShown("PlayButton"));
        Assert.False(host.IsShown("ExitPopUp"), "one press closes the map only");

        OpenMap(host, "M");
        // Replaying index 0 parts the level on screen from the furthest one, so that the on-screen
        // colour can be checked on a tile of its own.
        Choose(host, 0);
        OpenMap(host, "button");
        Assert.Equal(LevelMapScreen.OnScreenFace, host.World.Find(LevelMapScreen.TilePrefix + 0)!.GetComponent<Image>()!.Color);
        // The furthest level's tile sets up index 2 as the normal level, not as a replay of it,
        // and clears the stored replay.
        Choose(host, 2);
        Assert.False(m.Replaying);
        Assert.Equal(2, m.currentLevel);
        Assert.Equal(ProgressKeys.NoReplay, settings.GetInt(ProgressKeys.ReplayLevel, 0));

        // While a level is played the map stays shut.
        host.ClickButton("PlayButton");
        Assert.False(host.IsShown(GameScene.MapButtonName));
        // With the button hidden the key is the other way in, and it must be refused as well.
        host.TapKey(Key.M);
        host.Frame();
        Assert.False(host.IsShown("LevelMap"));
    }

    [Fact]
    public void A_game_that_has_gone_round_the_levels_lists_them_all_and_a_stored_replay_of_no_reached_level_is_dropped()
    {
        var settings = new MemorySettingsStore();
        // Back at index 1 after the last level, at level number 9.
        settings.SetInt(ProgressKeys.CurrentLevel, 1);
        // On the first round index 1 goes with number 2. Number 9 is higher than the count of four
        // levels, which tells that the game has been through them all.
        settings.SetInt(ProgressKeys.StatusLevel, 9);
        // The four levels have the indices 0 to 3, so 7 names none of them.
        settings.SetInt(ProgressKeys.ReplayLevel, 7);
        var host = GameSteps.NewHost(settings);
        var m = host.StartWithShell(FixtureLevels.OneHop("first"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"), FixtureLevels.OneHop("d"));
        Assert.False(m.Replaying);
        Assert.Equal(1, m.currentLevel);
        // The bad value is replaced in the store, not just passed over for this start.
        Assert.Equal(ProgressKeys.NoReplay, settings.GetInt(ProgressKeys.ReplayLevel, 0));
        Assert.Contains(((RecordingLog)host.World.Services.Log).Entries, e => e.Message.Contains("\"replaylevel\" 7", StringComparison.Ordinal));

        host.ClickButton(GameScene.MapButtonName);
        // On a first round index 1 would list only tiles 0 and 1. Here all four are shown,
        // although the stored index is the same.
        for (var i = 0; i < 4; i++) Assert.True(host.IsShown(LevelMapScreen.TilePrefix + i));
    }

    /// <summary>
    /// Two boxes overlap only if they share more than half a pixel on both axes, so edges that
    /// touch or differ by rounding count as apart. With a from 0 to 100, a b starting at 99.5 is
    /// clear of it and one starting at 99 is not.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Names that are not shown are left out without a failure, so a check proves something only
    /// for objects on screen at that moment. The layout is run first so that the boxes match the
    /// current state. The ordinal comparison takes each pair once and skips an object against
    /// itself: three shown names give three checks.
    /// </summary>
    private static void AssertApart(HeadlessHost host, params string[] names)
    {
        var ui = host.World.Interface;
        ui.Layout();
        var shown = names.Where(host.IsShown).ToList();
        foreach (var a in shown)
            foreach (var b in shown)
                if (string.CompareOrdinal(a, b) < 0)
                    Assert.False(Overlap(ui.GetScreenRect(host.World.Find(a)!), ui.GetScreenRect(host.World.Find(b)!)),
                        $"{a} {ui.GetScreenRect(host.World.Find(a)!)} overlaps {b} {ui.GetScreenRect(host.World.Find(b)!)} in a {host.World.Screen.Width}x{host.World.Screen.Height} window");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 1080)]
    [InlineData(720, 720)]
    [InlineData(2560, 1080)]
    public void The_new_buttons_and_captions_keep_clear_of_the_others_in_every_window_shape(int width, int height)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(ProgressKeys.CurrentLevel, 1);
        var host = GameSteps.NewHost(settings);
        // The window gets its size before the scene starts, so the scene is built for that shape
        // from its first layout.
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        // The stored index 1 opens the chest room, and PlayNextButton later leads on to the crash
        // level at index 2.
        var m = host.StartWithShell(FixtureLevels.OneHop("first"), FixtureLevels.ChestRoom(), FixtureLevels.CrashLoop());
        string[] corners = ["SettingsButton", "CP_MoreGames", GameScene.MenuButtonName];

        // Waiting on a chest room: every button of the band, the corners and the coin total.
        AssertApart(host, [.. corners, "PlayButton", "CatsButton", GameScene.MapButtonName, "ChestButton", "Coins", "LevelText"]);

        host.ClickButton("PlayButton");
        host.RunUntil(() => host.IsShown("Tutorial"), 5f, "the swipe hint");
        AssertApart(host, [.. corners, GameScene.RestartButtonName, "Tutorial", "ChestButton"]);

        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntil(() => m.playNextButton!.ActiveSelf, 10f, "the win");
        Assert.True(host.IsShown(GameScene.WinCaptionName));
        AssertApart(host, [.. corners, GameScene.WinCaptionName, "PlayNextButton", "ChestButton"]);
        // The status bar is checked against the caption alone. In the list above it would also be
        // compared with the corner buttons and the rest.
        AssertApart(host, GameScene.WinCaptionName, "StatusBar");

        host.ClickButton("PlayNextButton");
        host.RunUntil(() => host.IsShown("PlayButton"), 3f, "the crash level waiting");
        Assert.False(host.IsShown(GameScene.WinCaptionName));
        host.ClickButton("PlayButton");
        LevelFlowTests.Crash(host);
        // The caption is checked against the panel and the status bar in separate calls, so those
        // two are not compared with each other.
        AssertApart(host, GameScene.CrashCaptionName, "Panel");
        AssertApart(host, GameScene.CrashCaptionName, "StatusBar");
        Assert.False(host.IsShown(GameScene.RestartButtonName));
    }
}
