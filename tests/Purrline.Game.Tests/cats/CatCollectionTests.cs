/*
 * Drives the cat collection without a window: CatsFixture starts the game, clicks through from the
 * play scene and hands back the CatsManager. Each test seeds the settings store before the start,
 * presses buttons by name and steps frames until a state is reached. It then reads the result from
 * settings, labels, analytics events and sounds. UntilStageReady has to come before a cat is
 * chosen, and UntilRaffleEnds before a winner is read, because both run over many frames after the
 * click.
 */
namespace Purrline.Game.Tests.Cats;

/// <summary>
/// The cat collection opened from the play scene: what a fresh install shows, the raffle paid with coins and its price
/// steps, the refusals, and the chosen cat riding in the play scene afterwards.
/// </summary>
public sealed class CatCollectionTests(TimeServer server) : IClassFixture<TimeServer>
{
    [Fact]
    public void A_fresh_install_shows_cat_0_unlocked_on_the_stage_the_rest_locked_and_a_price_of_250()
    {
        using var f = new CatsFixture(server.Url);
        var cats = f.Open();

        Assert.Equal(1, f.Settings.GetInt("cat0"));
        Assert.Equal("250", f.Host.LabelText(CatsScene.PriceName));
        Assert.Equal("0", f.Host.LabelText(CatsScene.CoinsName));
        for (var i = 0; i < cats.buttons.Length; i++)
        {
            var button = cats.buttons[i];
            Assert.Equal("cat" + i, button.Name);
            // Child 0 is the face, with red at 0 while the cat is locked and 1 once it is won.
            // Child 1 shows only on locked cats and child 2 only on the current one.
            var face = button.GetChild(0).GetComponent<Image>()!;
            Assert.Equal(i == 0 ? 1f : 0f, face.Color.R);
            Assert.Equal(i != 0, button.GetChild(1).ActiveSelf);
            Assert.Equal(i == 0, button.GetChild(2).ActiveSelf);
        }
        // Page 1 ends at cat 8, so this pair of checks shows that the collection opens on page 1.
        Assert.True(f.Host.IsShown("cat8"));
        Assert.False(f.Host.IsShown("cat9"));

        // The first cat comes on 0.2 smaller than its template and walks to the middle of the stage.
        Assert.Equal("Cat0", cats.cat!.Name);
        Assert.Equal(new Vector3(CatModels.PlacedScale - 0.2f), cats.cat.Transform.LocalScale);
        f.UntilStageReady();
        Assert.Equal(CatsManager.StageCentre, cats.cat.Transform.Position);
        Assert.Contains(f.Host.SoundsPlayed(), s => s is "cat1" or "cat2" or "cat3");
    }

    [Fact]
    public void Paid_raffles_cost_250_500_750_1000_then_1000_each_unlocking_one_locked_cat_that_takes_the_stage()
    {
        // Five raffles cost 250 + 500 + 750 + 1000 + 1000 = 3500, so 5000 coins keep each press
        // from being refused.
        using var f = new CatsFixture(server.Url, s => s.SetInt("coins", 5000));
        var cats = f.Open();
        var paid = new List<int>();
        var coins = 5000;

        for (var raffle = 0; raffle < 5; raffle++)
        {
            f.UntilStageReady();
            // Taken before the press so that the winner can be found by difference. Cat 0 is left
            // out because it starts unlocked.
            var lockedBefore = Enumerable.Range(1, 8).Where(i => f.Settings.GetInt("cat" + i) != 1).ToHashSet();
            f.Host.ClickButton(CatsScene.UnlockButtonName);
            // The price is measured as the drop in the saved balance straight after the click,
            // which also proves that the coins are taken at the press and not when the raffle
            // ends.
            paid.Add(coins - f.Settings.GetInt("coins"));
            coins = f.Settings.GetInt("coins");
            Assert.Equal(coins.ToString(), f.Host.LabelText(CatsScene.CoinsName));
            f.UntilRaffleEnds();

            // Single fails if the raffle unlocked no cat or more than one.
            var won = lockedBefore.Single(i => f.Settings.GetInt("cat" + i) == 1);
            Assert.Equal(won, f.Settings.GetInt("currentcat"));
            Assert.Equal(1f, cats.buttons[won].GetChild(0).GetComponent<Image>()!.Color.R);
            Assert.False(cats.buttons[won].GetChild(1).ActiveSelf);
            f.Host.RunUntil(() => cats.cat?.Name == "Cat" + won, 2f, $"cat {won} to walk on");
            // A raffle winner stands at full scale, unlike the first cat of a visit, which comes
            // on 0.2 smaller.
            Assert.Equal(new Vector3(CatModels.PlacedScale), cats.cat!.Transform.LocalScale);
        }

        Assert.Equal([250, 500, 750, 1000, 1000], paid);
        Assert.Equal(1000, f.Settings.GetInt("lastprice"));
        Assert.Equal("1000", f.Host.LabelText(CatsScene.PriceName));
        Assert.Equal(5, f.Events("Random_Unlock"));
        // The first raffle cost 250, but its event is expected to carry 500, the price after the
        // step.
        Assert.Equal("500", f.Analytics.Events.First(e => e.Name == "Random_Unlock")["price"]);
    }

    [Fact]
    public void The_last_locked_cat_of_a_page_wins_after_28_highlight_steps_each_with_a_selection_haptic()
    {
        using var f = new CatsFixture(server.Url, s =>
        {
            s.SetInt("coins", 300);
            // With cats 1 to 7 won, cat 8 is the only one left to draw, so the outcome is fixed.
            for (var i = 1; i <= 7; i++) s.SetInt("cat" + i, 1);
        });
        f.Open();
        f.UntilStageReady();
        // Both counts are taken before the press, so sounds and haptics from opening the scene are
        // not counted.
        var sounds = f.Host.SoundsPlayed().Count;
        var haptics = (RecordingHaptics)f.World.Services.Haptics;
        var before = haptics.Played.Count;

        f.Host.ClickButton(CatsScene.UnlockButtonName);
        f.UntilRaffleEnds();
        // Sounds start a frame after they are asked for.
        f.Host.Frame();

        Assert.Equal(1, f.Settings.GetInt("cat8"));
        Assert.Equal(8, f.Settings.GetInt("currentcat"));
        // The press, 28 highlight steps and the pick.
        Assert.Equal(30, f.Host.SoundsPlayed().Skip(sounds).Count(s => s == "select"));
        // The press and the pick each play a sound but no haptic, hence 28 here against 30 sounds.
        Assert.Equal(28, haptics.Played.Count - before);
    }

    [Theory]
    [InlineData(100, false)] // too few coins
    [InlineData(5000, true)] // every cat of the page already won
    public void A_refused_unlock_takes_no_coins_and_runs_no_raffle(int coins, bool pageComplete)
    {
        using var f = new CatsFixture(server.Url, s =>
        {
            s.SetInt("coins", coins);
            if (pageComplete) for (var i = 1; i <= 8; i++) s.SetInt("cat" + i, 1);
        });
        var cats = f.Open();
        f.Host.ClickButton(CatsScene.UnlockButtonName);
        // Half a second of frames gives a raffle or a late payment the chance to show up before
        // the checks.
        f.Host.RunFor(0.5f);

        Assert.Equal(coins, f.Settings.GetInt("coins"));
        // The default of 250 covers a price that was never saved, so this fails only if the
        // refusal stepped the price up.
        Assert.Equal(250, f.Settings.GetInt("lastprice", 250));
        Assert.True(cats.unlockfree);
        Assert.Equal(0, f.Events("Random_Unlock"));
        // The two refusals answer differently: too few coins opens the box, while a complete page
        // only shows a pop-up.
        Assert.Equal(!pageComplete, f.Host.IsShown(CatsScene.NoCoinsPageName));
        if (pageComplete) Assert.Equal(["All these cats are yours"], f.PopUps());
        else
        {
            f.Host.ClickButton(CatsScene.NoCoinsOkName);
            Assert.False(f.Host.IsShown(CatsScene.NoCoinsPageName));
        }
    }

    [Fact]
    public void The_back_key_closes_the_not_enough_coins_box_first_then_goes_back_to_play_without_the_exit_question()
    {
        using var f = new CatsFixture(server.Url, s => s.SetInt("coins", 10));
        f.Open();
        f.Host.ClickButton(CatsScene.UnlockButtonName);
        Assert.True(f.Host.IsShown(CatsScene.NoCoinsPageName));

        f.Host.TapKey(Key.Escape);
        Assert.False(f.Host.IsShown(CatsScene.NoCoinsPageName));
        Assert.False(f.Host.IsShown("ExitPopUp"));
        Assert.Equal(CatsScene.Name, f.World.Scenes.ActiveSceneName);

        f.Host.TapKey(Key.Escape);
        // Waits for the play scene's manager to have started, since the load is not finished when
        // the key tap returns.
        f.Host.RunUntil(() => APPManager.Instance is { LifecycleState: ComponentState.Started }, 1f, "the play scene to be loaded again");
        Assert.Equal(GameScene.Name, f.World.Scenes.ActiveSceneName);
        Assert.False(f.Host.IsShown("ExitPopUp"));
        Assert.Equal(10, f.Settings.GetInt("coins"));
    }

    [Fact]
    public void Page_2_shows_cats_9_to_15_and_its_raffle_draws_from_them()
    {
        // Exactly the first price, so the balance allows one raffle.
        using var f = new CatsFixture(server.Url, s => s.SetInt("coins", 250));
        f.Open();
        f.Host.ClickButton(CatsScene.Page2TabName);
        Assert.True(f.Host.IsShown("cat15"));
        Assert.False(f.Host.IsShown("cat8"));

        f.Host.ClickButton(CatsScene.UnlockButtonName);
        f.UntilRaffleEnds();
        // Range(9, 7) is cats 9 to 15. The next line checks that cats 1 to 8 stayed locked.
        Assert.Equal(1, Enumerable.Range(9, 7).Count(i => f.Settings.GetInt("cat" + i) == 1));
        Assert.Equal(0, Enumerable.Range(1, 8).Count(i => f.Settings.GetInt("cat" + i) == 1));
    }

    [Fact]
    public void A_free_cat_earned_during_a_paid_raffle_gets_its_own_raffle_afterwards()
    {
        using var f = new CatsFixture(server.Url, s => s.SetInt("coins", 250));
        var cats = f.Open();
        f.Host.ClickButton(CatsScene.UnlockButtonName);
        // One second in, the paid raffle is still running when the reward arrives.
        f.Host.RunFor(1f);
        cats.FreeCatReward();
        // The claim is saved at once, even though its raffle has to wait for the paid one.
        Assert.Equal(0, f.Settings.GetInt("videobutton", 1));
        // The second raffle takes over in the frame the first one ends.
        f.Host.RunUntil(() => f.Events("Random_Unlock") == 2 && cats.unlockfree, 12f, "both raffles to end");

        Assert.Equal(2, f.Events("Random_Unlock"));
        Assert.Equal(2, Enumerable.Range(1, 8).Count(i => f.Settings.GetInt("cat" + i) == 1));
        Assert.Equal(0, f.Settings.GetInt("coins"));
    }

    [Fact]
    public void A_second_press_during_a_raffle_pays_nothing_and_starts_nothing()
    {
        using var f = new CatsFixture(server.Url, s => s.SetInt("coins", 2000));
        var cats = f.Open();
        f.Host.ClickButton(CatsScene.UnlockButtonName);
        f.Host.RunFor(1f);
        f.Host.ClickButton(CatsScene.UnlockButtonName);
        f.UntilRaffleEnds();
        f.Host.RunFor(1f);

        // 2000 - 250 = 1750. A second payment at the next price, 500, would have left 1250.
        Assert.Equal(1750, f.Settings.GetInt("coins"));
        Assert.Equal(1, f.Events("Random_Unlock"));
        Assert.Equal(1, Enumerable.Range(1, 15).Count(i => f.Settings.GetInt("cat" + i) == 1));
        Assert.True(cats.unlockfree);
    }

    [Fact]
    public void A_chosen_cat_rides_the_train_when_the_player_goes_back_to_the_game()
    {
        using var f = new CatsFixture(server.Url, s => s.SetInt("cat5", 1));
        var cats = f.Open();

        // Locked, or while the first cat still walks in: only a punch.
        f.Host.ClickButton("cat3");
        f.Host.ClickButton("cat5");
        Assert.Equal(0, f.Settings.GetInt("currentcat"));

        f.UntilStageReady();
        f.Host.ClickButton("cat5");
        Assert.Equal(5, f.Settings.GetInt("currentcat"));
        Assert.True(cats.buttons[5].GetChild(2).ActiveSelf);
        Assert.False(cats.buttons[0].GetChild(2).ActiveSelf);
        f.Host.RunUntil(() => cats.cat?.Name == "Cat5", 2f, "cat 5 to walk on");

        f.Host.ClickButton(CatsScene.BackButtonName);
        // The manager is reached through a static, so comparing worlds makes sure it is the one of
        // this test's game.
        f.Host.RunUntil(() => APPManager.Instance is { LifecycleState: Purrline.Platform.Scene.ComponentState.Started } m && m.World == f.World, 2f, "the play scene to come back");
        var manager = f.Host.Manager();
        // Looks at the last three sounds and not just the last, so the click may be followed by
        // others.
        Assert.Contains("click", f.Host.SoundsPlayed()[^3..]);
        Assert.Equal(5, manager.currentCat);
        // Assert.All passes on an empty list, so the list must be shown to hold cats first.
        Assert.NotEmpty(manager.cats_tmp);
        Assert.All(manager.cats_tmp, c => Assert.Equal("Cat5", c.Name));
    }
}
