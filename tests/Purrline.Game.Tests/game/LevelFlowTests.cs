namespace Purrline.Game.Tests.Gameplay;

/// <summary>A level's life: play, the swipe hint, the win, the next level, the crash, the continue and the reload.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void The_win_stops_the_train_then_brings_confetti_and_then_the_play_next_button()
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.ThreeInARow(spare: false), FixtureLevels.OneHop());
        host.PressArrow(SwipeDirection.Right);
        var train = host.Train();
        host.RunUntil(() => manager.passengers == 3, 5f, "the last passenger");

        Assert.Equal((0f, null), (train.speed, train.target));
        // The win is kept at once, and with it the colour already moved on: the next set-up keeps it.
        Assert.Equal(1, host.Settings.GetInt("restart"));
        Assert.Equal(3, host.Wagons().Count); // the last passenger still adds its wagon
        host.RunFor(0.55f);
        Assert.False(manager.fxConfetti!.ActiveSelf);
        host.RunFor(0.1f);
        Assert.True(manager.fxConfetti.ActiveSelf);
        Assert.All(host.Wagons(), w => Assert.Equal((0f, false), (w.speed, w.anim!.GetBool("walk"))));

        host.RunFor(1.4f);
        Assert.False(manager.playNextButton!.ActiveSelf);
        Assert.DoesNotContain(host.Analytics!.Events, e => e.Name == "level_completed");
        host.RunFor(0.1f);
        Assert.True(host.IsShown("PlayNextButton"));
        Assert.True(manager.darkBG!.ActiveSelf);
        Assert.False(manager.CollectCoins!.ActiveSelf);
        var completed = Assert.Single(host.Analytics.Events, e => e.Name == "level_completed");
        Assert.Equal("1", completed["level"]);
    }

    [Fact]
    public void Winning_a_bonus_level_shows_the_coin_collection_with_the_play_next_button()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.Bonus(2));
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();
        Assert.True(manager.CollectCoins!.ActiveSelf);
        // The level number shown, not the index: a fresh status count makes this level 1.
        Assert.Equal("1", Assert.Single(host.Analytics!.Events, e => e.Name == "level_completed")["level"]);
    }

    [Fact]
    public void Play_next_darkens_the_screen_at_once_and_changes_level_once_behind_it()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartPlayScene(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        LevelSetupTests.WinOneHop(host);
        var fade = manager.Fade!.GetComponent<FadeScreen>()!;
        var overlay = manager.Fade.GetComponent<Image>()!;

        host.ClickButton("PlayNextButton");
        Assert.Equal(1f, fade.targetAlpha);
        // A second press while the screen is dark must not skip a level.
        host.RunFor(0.3f);
        host.ClickButton("PlayNextButton");
        host.RunUntil(() => manager.currentLevel != 0, 1f, "the level change");
        var changedAt = host.World.Time.Time;

        Assert.True(overlay.Color.A > 0.9f, $"the level changed with the overlay at {overlay.Color.A:0.00}");
        Assert.False(manager.play);
        Assert.True(host.IsShown("PlayButton"));
        Assert.True(host.IsShown("CatsButton"));
        Assert.False(manager.playNextButton!.ActiveSelf);
        Assert.False(manager.fxConfetti!.ActiveSelf);

        host.RunFor(1.5f);
        Assert.Equal((1, 2), (manager.currentLevel, manager.statusLevel));
        Assert.Equal(1, host.Settings.GetInt("currentlevel"));
        Assert.True(overlay.Color.A < 0.05f, "the screen did not clear again");
        Assert.True(changedAt > 0f);
    }

    public static TheoryData<string, int, int> KeptWins => new()
    {
        { "the first-run level", 0, 1 },
        { "a level in the middle", 1, 2 },
        { "the last level, after which comes index 1", 2, 1 },
    };

    /// <summary>
    /// A kill the moment "level_completed" is logged: a start from the settings file as it is on the disk then sets up
    /// the level the play-next button leads to, with the same number and colour, and the button in the game that
    /// goes on advances once, not twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptWins))]
    public void A_win_is_kept_from_the_moment_it_is_logged(string where, int index, int next)
    {
        LevelData[] levels = [FixtureLevels.OneHop("first"), FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b")];
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        var saved = new JsonSettingsStore(path, new RecordingLog());
        saved.SetInt("currentlevel", index);
        saved.SetInt("statuslevel", index == 0 ? 0 : index + 1);
        saved.SetInt("currentColor", 1);
        saved.Flush();
        var host = GameSteps.NewHost(saved);
        var manager = host.StartPlayScene(levels);
        LevelSetupTests.WinOneHop(host);
        Assert.Single(host.Analytics!.Events, e => e.Name == "level_completed");

        var afterKill = GameSteps.NewHost(new JsonSettingsStore(path, new RecordingLog()));
        var resumed = afterKill.StartPlayScene(levels);

        host.ClickButton("PlayNextButton");
        host.RunUntil(() => manager.PlayButton!.ActiveSelf, 1f, "the next level");
        Assert.True(resumed.currentLevel == next, $"{where}: a start after the kill set up index {resumed.currentLevel}, not {next}");
        Assert.Equal((manager.currentLevel, manager.statusLevel, manager.currentColor), (resumed.currentLevel, resumed.statusLevel, resumed.currentColor));
        Assert.Equal(index + 2, resumed.statusLevel);
        Assert.Equal(Ground(manager), Ground(resumed));
        Assert.True(afterKill.IsShown("PlayButton"));
    }

    public static TheoryData<string, float> QuitMoments => new()
    {
        { "the frame the last passenger is aboard", 0f },
        { "during the fireworks", 0.8f },
        { "with the play-next button on screen", 2.5f },
    };

    /// <summary>
    /// A quit at any moment after the win and before the play-next button is pressed (the store flushed, as a quit does):
    /// the next start sets up the level the button leads to, with the same number and colour as the game that went on.
    /// </summary>
    [Theory]
    [MemberData(nameof(QuitMoments))]
    public void A_quit_before_play_next_keeps_the_win(string when, float after)
    {
        LevelData[] levels = [FixtureLevels.OneHop("first"), FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b")];
        using var folder = new ScratchFolder();
        var path = folder.File("settings.json");
        var saved = new JsonSettingsStore(path, new RecordingLog());
        saved.SetInt("currentlevel", 1);
        saved.SetInt("statuslevel", 2);
        saved.SetInt("currentColor", 1);
        saved.Flush();
        var host = GameSteps.NewHost(saved);
        var manager = host.StartPlayScene(levels);
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntil(() => manager.passengers == manager.totalPassengers, 5f, "the last passenger");
        host.RunFor(after);
        saved.Flush();

        var again = GameSteps.NewHost(new JsonSettingsStore(path, new RecordingLog()));
        var resumed = again.StartPlayScene(levels);

        host.RunUntilWon();
        host.ClickButton("PlayNextButton");
        host.RunUntil(() => manager.PlayButton!.ActiveSelf, 1f, "the next level");
        Assert.True(resumed.currentLevel == 2, $"{when}: the start after the quit set up index {resumed.currentLevel}, not 2");
        Assert.Equal((manager.currentLevel, manager.statusLevel, manager.currentColor), (resumed.currentLevel, resumed.statusLevel, resumed.currentColor));
        Assert.Equal(Ground(manager), Ground(resumed));
    }

    [Fact]
    public void A_kill_while_a_won_bonus_level_counts_its_coins_keeps_the_coins_and_the_win()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        settings.SetInt("coins", 10);
        var host = GameSteps.NewHost(settings);
        host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.Bonus(2), FixtureLevels.OneHop("after"));
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();

        // Read back as the next start would find it, while the coin collection is still counting on screen.
        var resumed = GameSteps.NewHost(settings).StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.Bonus(2), FixtureLevels.OneHop("after"));
        Assert.Equal((2, 12), (resumed.currentLevel, resumed.coins));
    }

    private static Color4 Ground(APPManager manager) =>
        manager.levels[manager.currentLevel].GetChild(3).GetComponent<Platform.Rendering.MeshRenderer>()!.Color;

    [Fact]
    public void The_wagons_of_a_won_level_never_end_the_run_on_the_next()
    {
        var host = GameSteps.NewHost();
        // The won train stands where the next level's start point lies: the old wagons must be gone before it moves there.
        var manager = host.StartPlayScene(FixtureLevels.ThreeInARow(spare: false), FixtureLevels.JunctionFromLeft());
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();
        Assert.Equal(3, host.Wagons().Count);
        host.ClickButton("PlayNextButton");
        host.RunFor(1.5f);

        Assert.Equal(1, manager.currentLevel);
        Assert.Empty(host.Wagons());
        Assert.False(manager.RewardedContinue!.ActiveSelf, "the next level began with a crash");
        Assert.DoesNotContain(host.Analytics!.Events, e => e.Name == "game_over");
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    public void The_swipe_hint_comes_3_s_after_play_unless_the_player_has_steered(float steerAfter, bool hintShown)
    {
        var (host, manager) = GameSteps.Play(FixtureLevels.JunctionFromLeft());
        host.RunFor(steerAfter);
        Assert.Equal(hintShown, manager.Tutorial!.ActiveSelf);
        host.Swipe(SwipeDirection.Right);
        host.RunFor(3f);
        Assert.False(manager.Tutorial.ActiveSelf);
        Assert.True(manager.playerMoved);
    }

    [Fact]
    public void A_continue_keeps_the_count_and_picking_up_the_rest_wins()
    {
        var host = GameSteps.NewHost();
        var manager = host.StartPlayScene(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        Crash(host);
        var counted = manager.passengers;
        Assert.True(counted is > 0 and < 8, $"{counted} passengers when the train crashed");
        var start = manager.levels[0].GetComponent<Level>()!.startPoint!.Transform.Position;

        // What the rewarded video service does when the continue video has been watched to the end.
        manager.RewardedContinue!.SetActive(false);
        manager.ContinueLevel();
        host.Frame();
        Assert.Empty(host.Wagons());
        var train = host.Train();
        Assert.Equal((3f, null), (train.speed, train.target));
        Assert.False(train.Owner.GetChild(0).ActiveSelf);
        host.RunFor(1f);
        Assert.Equal(start, train.Transform.Position);
        Assert.True(train.Owner.GetChild(0).ActiveSelf);
        Assert.Equal(counted, manager.passengers);
        Assert.Equal($"{counted}/8", manager.statusBar!.text!.Text);

        host.UntilWaiting();
        host.Swipe(SwipeDirection.Up);
        host.RunUntilWon();
        Assert.Equal(8, manager.passengers);
    }

    [Fact]
    public void Declining_the_continue_reloads_the_same_level_with_the_same_colour()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        settings.SetInt("currentColor", 2);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.CrashLoop());
        host.ClickButton("PlayButton");
        Crash(host);
        host.RunFor(2.6f);
        host.ClickButton("NoThanksButton");
        host.Frame();

        var reloaded = host.Manager();
        Assert.NotSame(manager, reloaded);
        Assert.True(manager.Owner.IsDestroyed);
        Assert.Equal((1, 2, 0), (reloaded.currentLevel, reloaded.currentColor, reloaded.passengers));
        Assert.Equal(reloaded.colors[2], reloaded.levels[1].GetChild(3).GetComponent<Platform.Rendering.MeshRenderer>()!.Color);
        Assert.False(reloaded.play);
        Assert.True(host.IsShown("PlayButton"));
        Assert.Empty(host.Wagons());
        Assert.Equal(1, settings.GetInt("restart"));
    }

    /// <summary>On the crash loop: right to the junction, right into the loop, and round into the tail.</summary>
    internal static void Crash(HeadlessHost host)
    {
        var manager = host.Manager();
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.DriveToNextJunction();
        host.Swipe(SwipeDirection.Right);
        host.RunUntil(() => manager.RewardedContinue!.ActiveSelf, 10f, "the crash (the continue offer)");
    }
}
