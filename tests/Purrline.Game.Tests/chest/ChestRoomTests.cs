namespace Purrline.Game.Tests.Chest;

/// <summary>
/// The chest room as the player reaches it: the shell over the real local ad network, a chest-room level in the play
/// scene, its chest button, then the room's chests, keys, more-keys video and the ways back to the play scene.
/// </summary>
public sealed class ChestRoomTests
{
    private const int StartCoins = 100;
    private const int ChestRoomIndex = 1;
    private const string Video = ChestScene.VideoButtonName;
    private const string NoThanks = ChestScene.NoThanksButtonName;

    [Fact]
    public void Each_chest_spends_the_highest_lit_key_and_the_spent_keys_bring_the_video_offer_then_no_thanks_3_s_later()
    {
        var (f, room) = EnterChestRoom();
        Assert.Equal((3, 0, StartCoins.ToString(CultureInfo.InvariantCulture)), (room.keys, room.chestsOpened, f.Host.LabelText(ChestScene.TotalName)));
        Assert.Equal("WWW", Keys(room));
        Assert.False(f.Host.IsShown(Video));

        string[] keysAfter = ["WWB", "WBB", "BBB"];
        for (var i = 0; i < keysAfter.Length; i++)
        {
            Open(f, i);
            Assert.Equal((keysAfter[i], 2 - i, i + 1), (Keys(room), room.keys, room.chestsOpened));
            Assert.InRange(Won(f, i), ChestManager.MinCoins, ChestManager.MaxCoinsExclusive - 1);
            var chest = Chest(f, i);
            Assert.False(chest.GetComponent<Button>()!.Interactable);
            Assert.Equal((false, true), (chest.GetChild(0).ActiveSelf, chest.GetChild(1).ActiveSelf));
            Assert.Equal(i == 2, f.Host.IsShown(Video));
        }
        // Sounds start a frame after they are asked for.
        f.Host.Frame();
        Assert.Equal(3, f.Host.SoundsPlayed().Count(s => s == "select"));

        // No key left: another chest stays shut, and an opened one never opens again (a tap on it reaches no button).
        Open(f, 3);
        f.Host.Click(f.World.Interface.GetScreenRect(Chest(f, 0)).Center);
        Assert.Equal((0, 3, 3), (room.keys, room.chestsOpened, OpenChests(f)));

        Assert.False(room.nothanksButton!.ActiveSelf);
        f.Host.RunFor(2.9f);
        Assert.False(room.nothanksButton.ActiveSelf);
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 0.2f, "the no-thanks button 3 s after the video button");
    }

    [Fact]
    public void Chests_opened_in_quick_succession_raise_the_total_by_their_sum_and_no_thanks_credits_it_once_and_goes_on_after_the_chest_room()
    {
        var (f, room) = EnterChestRoom();
        Assert.False(f.Host.IsShown("SettingsButton"));
        var coinSounds = f.Host.SoundsPlayed().Count(s => s == "coins");
        for (var i = 0; i < 3; i++) Open(f, i + 3);
        var won = Won(f, 3) + Won(f, 4) + Won(f, 5);

        // Up to three chests of 99 coins, counted one per frame at best: about 5 s at the most.
        f.Host.RunUntil(() => room.collectedCoins == 0, 10f, "the coin counts to finish");
        f.Host.Frame();
        Assert.Equal((StartCoins + won).ToString(CultureInfo.InvariantCulture), f.Host.LabelText(ChestScene.TotalName));
        Assert.Equal(won, f.Host.SoundsPlayed().Count(s => s == "coins") - coinSounds);
        Assert.Equal(StartCoins, StoredCoins(f));

        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 3.5f, "the no-thanks button");
        // A second press while the first one's pause runs must not credit the coins again.
        f.Host.ClickButton(NoThanks);
        f.Host.ClickButton(NoThanks);
        var manager = UntilBackInPlay(f);
        Assert.True(f.Host.IsShown("SettingsButton"));
        Assert.Equal((StartCoins + won, StartCoins + won), (StoredCoins(f), manager.coins));
        Assert.Equal((ChestRoomIndex + 1, ChestRoomIndex + 1), (f.Host.Settings.GetInt("currentlevel"), manager.currentLevel));
        Assert.Null(f.World.Find(ChestScene.CanvasName));
    }

    [Fact]
    public void The_back_key_leaves_the_room_with_its_winnings_credited_once_and_asks_nothing()
    {
        var (f, _) = EnterChestRoom();
        Open(f, 0);
        Open(f, 1);
        var won = Won(f, 0) + Won(f, 1);

        f.Host.TapKey(Key.Escape);
        var manager = UntilBackInPlay(f);
        Assert.False(f.Host.IsShown("ExitPopUp"));
        Assert.Equal(AppStates.GAME, f.Kivo.State);
        Assert.Equal((StartCoins + won, StartCoins + won, 0), (StoredCoins(f), manager.coins, f.Host.Settings.GetInt(ProgressKeys.ChestCoins)));
        Assert.Equal(ChestRoomIndex + 1, manager.currentLevel);

        // Back in play the back key asks whether to leave, as ever.
        f.Host.TapKey(Key.Escape);
        Assert.True(f.Host.IsShown("ExitPopUp"));
        Assert.Equal(StartCoins + won, StoredCoins(f));
    }

    [Fact]
    public void Coins_won_before_the_game_ended_in_the_room_are_on_the_disk_and_the_next_start_credits_them_once_after_the_room()
    {
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        var (f, _) = EnterChestRoom(settings: new JsonSettingsStore(path, new RecordingLog()));
        Open(f, 0);
        Open(f, 1);
        var won = Won(f, 0) + Won(f, 1);

        // The game ends here (quit, the window closed, a crash): the file as it stands is all the next start has.
        var onDisk = new JsonSettingsStore(path, new RecordingLog());
        Assert.Equal((StartCoins, won), (onDisk.GetInt("coins"), onDisk.GetInt(ProgressKeys.ChestCoins)));

        var next = new RewardsFixture(settings: onDisk);
        var manager = next.Start(Levels);
        Assert.Equal((StartCoins + won, ChestRoomIndex + 1), (manager.coins, manager.currentLevel));
        Assert.Equal(1, next.Log.Count($"Credited {won} coins won in a chest room the game ended in."));
        next.Host.Frame();

        // Credited once: a third start finds them in the total and nothing waiting.
        var third = new RewardsFixture(settings: new JsonSettingsStore(path, new RecordingLog()));
        var again = third.Start(Levels);
        Assert.Equal((StartCoins + won, 0, ChestRoomIndex + 1), (again.coins, third.Host.Settings.GetInt(ProgressKeys.ChestCoins), again.currentLevel));
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(ChestManager.MostRoomCoins + 1)]
    public void A_stored_chest_ledger_no_room_can_give_is_cleared_credits_nothing_and_is_named_in_the_log(int stored)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", ChestRoomIndex);
        settings.SetInt("coins", StartCoins);
        settings.SetInt(ProgressKeys.ChestCoins, stored);
        var f = new RewardsFixture(settings: settings);
        var manager = f.Start(Levels);
        Assert.Equal((StartCoins, 0, ChestRoomIndex), (manager.coins, settings.GetInt(ProgressKeys.ChestCoins), manager.currentLevel));
        Assert.Contains(f.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"chestcoins\" " + stored, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_more_key_videos_open_nine_chests_the_keys_light_0_1_2_with_beep_up_and_the_room_closes_5_s_after_the_ninth()
    {
        var (f, room) = EnterChestRoom();
        var total = 0;
        for (var round = 0; round < 3; round++)
        {
            if (round > 0)
            {
                f.UntilLoaded();
                f.Host.ClickButton(Video);
                Assert.False(room.nothanksButton!.ActiveSelf);
                f.WatchToTheEnd();
                Assert.Equal(round, f.Events("rewarded_more_keys"));
                Assert.Equal((3, false), (room.keys, room.videoButton!.ActiveSelf));
                AssertKeysLightInTurn(f, room);
            }
            for (var i = 0; i < 3; i++)
            {
                var chest = 3 * round + i;
                Open(f, chest);
                total += Won(f, chest);
            }
            Assert.Equal(round < 2, f.Host.IsShown(Video));
        }
        Assert.Equal(9, room.chestsOpened);

        f.Host.RunFor(4.9f);
        Assert.Same(room, ChestManager.Instance);
        Assert.Equal(StartCoins, StoredCoins(f));
        Assert.False(room.nothanksButton!.ActiveSelf);
        var manager = UntilBackInPlay(f, 0.3f);
        Assert.Equal((StartCoins + total, StartCoins + total), (StoredCoins(f), manager.coins));
        Assert.Equal(ChestRoomIndex + 1, manager.currentLevel);
    }

    [Fact]
    public void With_no_video_the_player_is_told_and_the_room_credits_its_coins_and_leaves_at_once_even_when_it_is_the_last_level()
    {
        // The chest room last: the stored index points past the list, and the play scene wraps it to level 1.
        var (f, room) = EnterChestRoom(fillRate: 0f, withLevelAfter: false);
        for (var i = 0; i < 3; i++) Open(f, i);
        var won = Won(f, 0) + Won(f, 1) + Won(f, 2);

        f.Host.ClickButton(Video);
        Assert.Equal(["NO VIDEO AVAILABLE"], f.PopUps());
        Assert.Equal((StartCoins + won, ChestRoomIndex + 1), (StoredCoins(f), f.Host.Settings.GetInt("currentlevel")));
        var manager = UntilBackInPlay(f, 0.1f);
        Assert.Equal((1, StartCoins + won), (manager.currentLevel, manager.coins));
        Assert.NotSame(room, ChestManager.Instance);
    }

    [Fact]
    public void Won_first_the_chest_room_level_still_leads_through_the_room_to_the_level_after_it_once()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", ChestRoomIndex);
        var f = new RewardsFixture(fillRate: 0f, settings: settings);
        var manager = f.Start(FixtureLevels.OneHop(), FixtureLevels.ChestRoom(), FixtureLevels.OneHop("after"), FixtureLevels.OneHop("later"));
        if (f.World.Scenes.IndexOf(ChestScene.Name) < 0) f.World.Scenes.Register(ChestScene.Name, ChestScene.Build);
        f.Host.ClickButton("PlayButton");
        f.Host.UntilWaiting();
        f.Host.Swipe(SwipeDirection.Right);
        f.Host.RunUntilWon();
        // The win is stored: a start now would set up the level after the chest room.
        Assert.Equal(ChestRoomIndex + 1, settings.GetInt("currentlevel"));

        f.Host.ClickButton("ChestButton");
        f.Host.RunUntil(() => ChestManager.Instance is { LifecycleState: ComponentState.Started }, 1f, "the chest room to open");
        for (var i = 0; i < 3; i++) Open(f, i);
        f.Host.ClickButton(Video);
        Assert.NotSame(manager, UntilBackInPlay(f, 0.1f));
        Assert.Equal(ChestRoomIndex + 1, f.Manager.currentLevel);
    }

    [Fact]
    public void A_more_keys_video_closed_early_gives_no_keys_and_the_next_press_shows_a_video_or_with_none_loaded_leaves_with_the_coins()
    {
        var (f, room) = EnterChestRoom();
        for (var i = 0; i < 3; i++) Open(f, i);
        var won = Won(f, 0) + Won(f, 1) + Won(f, 2);

        // Pressed before the no-thanks button came: it must not come after the video either.
        f.UntilLoaded();
        f.Host.ClickButton(Video);
        f.Host.Frames(30);
        f.CloseEarly();
        Assert.Equal(0, f.Events("rewarded_more_keys"));
        Assert.Equal((0, "BBB"), (room.keys, Keys(room)));
        Assert.True(f.Host.IsShown(Video));
        f.Host.RunFor(3.5f);
        Assert.False(room.nothanksButton!.ActiveSelf);
        Open(f, 4);
        Assert.Equal(3, OpenChests(f));

        // The close started a fresh load, which has landed: the next press shows it.
        f.Host.ClickButton(Video);
        Assert.True(f.Clip.IsShowing);
        f.CloseEarly();

        // Pressed again before the next load lands: the room says so and leaves with the winnings.
        Assert.False(f.Videos.RewardedAd!.IsLoaded());
        f.Host.ClickButton(Video);
        Assert.Contains("NO VIDEO AVAILABLE", f.PopUps());
        var manager = UntilBackInPlay(f, 0.1f);
        Assert.Equal(StartCoins + won, manager.coins);
    }

    [Fact]
    public void A_more_keys_reward_with_no_chest_room_on_screen_is_logged_and_grants_nothing()
    {
        var (f, room) = EnterChestRoom();
        var stale = room;
        for (var i = 0; i < 3; i++) Open(f, i);
        f.Host.RunUntil(() => f.Host.IsShown(NoThanks), 3.5f, "the no-thanks button");
        f.Host.ClickButton(NoThanks);
        UntilBackInPlay(f);

        f.UntilLoaded();
        f.Kivo.ShowRewardVideo(ChestManager.RewardId);
        f.WatchToTheEnd();
        Assert.Equal(1, f.Events("rewarded_more_keys"));
        Assert.True(f.Log.Contains("More keys were earned, but there is no chest room to take them."));
        Assert.Equal(0, stale.keys);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1600)]
    [InlineData(1920, 1080)]
    [InlineData(360, 1080)]
    public void A_tap_where_the_camera_shows_a_chest_opens_that_chest_in_any_window_shape(int width, int height)
    {
        var host = GameSteps.NewHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.World.Scenes.Register(ChestScene.Name, ChestScene.Build);
        host.World.Scenes.LoadImmediately(ChestScene.Name);
        host.Frame();
        var room = host.World.FindComponent<ChestManager>()!;
        var camera = host.World.FindComponent<Camera>()!;
        room.keys = ChestScene.Rows * ChestScene.Columns;

        for (var i = 0; i < room.keys; i++)
        {
            // The middle of the chest's front, where a player aims.
            var model = host.World.Find("Model" + i.ToString(CultureInfo.InvariantCulture))!;
            var point = camera.WorldToScreenPoint(model.Transform.Position + new System.Numerics.Vector3(0f, 0.2f * model.Transform.LocalScale.Y, 0f));
            Assert.InRange(point.X, 0, width);
            Assert.InRange(point.Y, 0, height);
            var chest = host.World.Find(ChestScene.ChestPrefix + i.ToString(CultureInfo.InvariantCulture))!;
            // Centred on the chest, not merely somewhere on it: a tap at the chest's edge must still find its button.
            var rect = host.World.Interface.GetScreenRect(chest);
            Assert.InRange(System.Numerics.Vector2.Distance(rect.Center, new System.Numerics.Vector2(point.X, point.Y)), 0f, rect.Height * 0.05f);
            host.Click(new System.Numerics.Vector2(point.X, point.Y));
            Assert.True(chest.GetChild(1).ActiveSelf, $"chest {i} did not open");
            Assert.Equal(i + 1, room.chestsOpened);
        }
    }

    // ------------------------------------------------------------------ steps

    /// <summary>The shell and the play scene at the chest-room level with <see cref="StartCoins"/> coins, then the chest button.</summary>
    private static (RewardsFixture Fixture, ChestManager Room) EnterChestRoom(float fillRate = 1f, bool withLevelAfter = true, ISettingsStore? settings = null)
    {
        settings ??= new MemorySettingsStore();
        settings.SetInt("currentlevel", ChestRoomIndex);
        settings.SetInt("coins", StartCoins);
        var f = new RewardsFixture(fillRate, settings: settings);
        var manager = withLevelAfter ? f.Start(Levels) : f.Start(FixtureLevels.OneHop(), FixtureLevels.ChestRoom());
        if (f.World.Scenes.IndexOf(ChestScene.Name) < 0) f.World.Scenes.Register(ChestScene.Name, ChestScene.Build);
        Assert.Equal(ChestRoomIndex, manager.currentLevel);
        // The gallery manager on the shell, holding the shell's settings button, which the room hides while it is open;
        // the play scene's own manager, gone with the play scene, gives way to it.
        f.World.Singles.Release(f.Host.Live<GalleryManager>());
        f.World.Create("Gallery", f.World.Find("Shell")).AddComponent<GalleryManager>(g => g.settingsButton = f.World.Find("SettingsButton"));
        Assert.True(f.Host.IsShown("SettingsButton"));

        f.Host.ClickButton("ChestButton");
        f.Host.RunUntil(() => ChestManager.Instance is { LifecycleState: ComponentState.Started },
            1f, "the chest room to open");
        return (f, ChestManager.Instance!);
    }

    private static LevelData[] Levels => [FixtureLevels.OneHop(), FixtureLevels.ChestRoom(), FixtureLevels.OneHop("after")];

    private static APPManager UntilBackInPlay(RewardsFixture f, float maxSeconds = 1f)
    {
        f.Host.RunUntil(() => APPManager.Instance is { LifecycleState: ComponentState.Started },
            maxSeconds, "the play scene to be loaded again");
        return f.Manager;
    }

    /// <summary>After the reward: icon 0, 1 and 2 turn white in that order, 0.3 s apart, each with a "beep-up".</summary>
    private static void AssertKeysLightInTurn(RewardsFixture f, ChestManager room)
    {
        var beeps = f.Host.SoundsPlayed().Count(s => s == "beep-up");
        var lit = new List<(int Icon, long Frame)>();
        var start = f.World.Time.FrameCount;
        f.Host.RunUntil(() =>
        {
            var keys = Keys(room);
            for (var i = 0; i < 3; i++)
                if (keys[i] == 'W' && !lit.Exists(l => l.Icon == i)) lit.Add((i, f.World.Time.FrameCount - start));
            return lit.Count == 3;
        }, 1.2f, "the three keys to light up");
        f.Host.Frame();
        Assert.Equal([0, 1, 2], lit.Select(l => l.Icon));
        for (var i = 0; i < 3; i++) Assert.InRange(lit[i].Frame, 18 * (i + 1) - 1, 18 * (i + 1) + 1);
        Assert.Equal(3, f.Host.SoundsPlayed().Count(s => s == "beep-up") - beeps);
    }

    private static void Open(RewardsFixture f, int chest) => f.Host.ClickButton(ChestScene.ChestPrefix + chest.ToString(CultureInfo.InvariantCulture));

    private static SceneObject Chest(RewardsFixture f, int chest) =>
        f.World.Find(ChestScene.ChestPrefix + chest.ToString(CultureInfo.InvariantCulture)) ?? throw new InvalidOperationException($"No chest {chest}.");

    private static int Won(RewardsFixture f, int chest) =>
        int.Parse(Chest(f, chest).GetChild(1).GetChild(0).GetComponent<Label>()!.Text, CultureInfo.InvariantCulture);

    private static int OpenChests(RewardsFixture f)
    {
        var open = 0;
        for (var i = 0; i < ChestScene.Rows * ChestScene.Columns; i++) if (Chest(f, i).GetChild(1).ActiveSelf) open++;
        return open;
    }

    /// <summary>The key icons as W (white: there) and B (black: spent), icon 0 first.</summary>
    private static string Keys(ChestManager room)
    {
        var s = "";
        foreach (var key in room.spriteKeys)
        {
            var c = key.GetComponent<Image>()!.Color;
            s += c == ChestManager.KeyReady ? "W" : c == ChestManager.KeySpent ? "B" : "?";
        }
        return s;
    }

    private static int StoredCoins(RewardsFixture f) => f.Host.Settings.GetInt("coins", 0);
}
