/*
 * Checks what the play scene builds from the saved keys and what it writes back to them. The tests
 * fill a settings store before the scene starts, since the set-up reads it then, and compare the
 * manager, the level objects and the store afterwards. Tests that move on to another level win the
 * current one, leave through the button on screen, and take the return of PlayButton as the sign
 * that the next set-up has run. Most store "currentlevel" 1 first, because index 0 is the
 * first-run level with rules of its own.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>Setting levels up from the saved keys: which level, its number, its colour, what sits on its slots.</summary>
public sealed class LevelSetupTests
{
    [Fact]
    public void A_fresh_install_sets_up_the_first_level_as_level_1_and_plays_at_once()
    {
        var host = GameSteps.NewHost();
        var first = FixtureLevels.OneHop("first");
        var manager = host.StartPlayScene(first, FixtureLevels.OneHop("second"));
        var ground = manager.levels[0].GetChild(3).GetComponent<MeshRenderer>()!;

        Assert.Equal((0, 1), (manager.currentLevel, manager.statusLevel));
        Assert.Equal("Level 1", manager.statusBar!.LevelText!.Text);
        Assert.Equal("0/1", manager.statusBar.text!.Text);
        Assert.True(manager.play);
        Assert.False(manager.PlayButton!.ActiveSelf);
        Assert.True(manager.levels[0].ActiveSelf);
        Assert.False(manager.levels[1].ActiveSelf);
        Assert.NotEqual(manager.colors[0], ground.Color); // the first-run level keeps its own colour
        // Both keys were absent before the start, so the set-up itself wrote them: the count went
        // from 0 to 1.
        Assert.Equal((1, 1), (host.Settings.GetInt("statuslevel"), host.Settings.GetInt("restart")));
        Assert.Single(manager.cats_tmp);
        Assert.Equal(manager.train!.Transform.Position, manager.levels[0].GetComponent<Level>()!.startPoint!.Transform.Position);
    }

    [Fact]
    public void The_cats_poses_come_from_the_worlds_chance_so_one_seed_sets_a_level_up_alike_every_time()
    {
        // Each call builds a new host and seeds it before the scene starts, as the poses are drawn
        // during set-up. Nothing but the seed is common to two calls.
        List<System.Numerics.Quaternion> Poses()
        {
            var host = GameSteps.NewHost();
            host.World.Random = new Random(5);
            var manager = host.StartPlayScene(FixtureLevels.CrashLoop());
            return manager.cats_tmp.Select(c => c.Transform.Rotation).ToList();
        }

        var first = Poses();
        // The count guards the comparison below, which two empty lists would also pass.
        Assert.Equal(8, first.Count);
        Assert.Equal(first, Poses());
    }

    [Fact]
    public void Level_changes_run_through_every_level_but_the_first_and_colour_each_in_turn()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        // The scene is loaded without its first frame, so that the three colours are in place when
        // the set-up runs in host.Frame(). With three of them the wrap comes after index 2.
        var manager = host.LoadPlayScene(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        manager.colors = [new Color4(1, 0, 0), new Color4(0, 1, 0), new Color4(0, 0, 1)];
        host.Frame();

        // Levels 1 and 2 alternate while the colours go round in threes, so the two cycles drift
        // apart and a colour tied to the level index would be caught.
        var seen = new List<(int Level, int Colour)> { (manager.currentLevel, manager.currentColor) };
        for (var i = 0; i < 4; i++)
        {
            WinOneHop(host);
            host.ClickButton("PlayNextButton");
            host.RunUntil(() => manager.PlayButton!.ActiveSelf, 1f, "the next level to be set up");
            seen.Add((manager.currentLevel, manager.currentColor));
            var ground = manager.levels[manager.currentLevel].GetChild(3).GetComponent<MeshRenderer>()!;
            Assert.Equal(manager.colors[manager.currentColor], ground.Color);
        }

        // A relaunch keeps the colour ("restart" is 1 at start); each win then advances it, wrapping after the last.
        Assert.Equal([(1, 0), (2, 1), (1, 2), (2, 0), (1, 1)], seen);
        Assert.Equal((1, 1), (settings.GetInt("currentlevel"), settings.GetInt("currentColor")));
    }

    /// <summary>
    /// The test uses three levels, so 3 is the first index past the end and 7 one well beyond it. A
    /// bad level goes back to 1, the first after the first-run level, while a bad colour or cat
    /// goes back to 0.
    /// </summary>
    public static TheoryData<string, int, int, int, string> OutOfRange => new()
    {
        // key, stored value, expected index after start, expected stored value, warning text start
        { "currentlevel", 3, 1, 1, "Stored \"currentlevel\" 3" },
        { "currentlevel", 7, 1, 1, "Stored \"currentlevel\" 7" },
        { "currentColor", 9, 0, 0, "Stored \"currentColor\" 9" },
        { "currentcat", 16, 0, 0, "Stored \"currentcat\" 16" },
        { "currentcat", -2, 0, 0, "Stored \"currentcat\" -2" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_stored_index_outside_its_list_is_repaired_with_one_warning(string key, int stored, int expected, int storedAfter, string warning)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(key, stored);
        // The colour and cat cases need an ordinary level, as the first-run level keeps its own
        // colour. The level case is left out because this would overwrite the bad value under
        // test.
        if (key != "currentlevel") settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));

        var actual = key switch { "currentlevel" => manager.currentLevel, "currentColor" => manager.currentColor, _ => manager.currentCat };
        Assert.Equal(expected, actual);
        Assert.Equal(storedAfter, settings.GetInt(key));
        // Single fails on a second match too, so a repair that warned twice would not pass.
        Assert.Single(host.Log!.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(warning, StringComparison.Ordinal));
        Assert.True(manager.levels[manager.currentLevel].ActiveSelf);
    }

    /// <summary>
    /// Stored 0 and 1 are not lowered and become 1 and 2. Stored 2 drops to 1 and comes back as 2,
    /// and 5 goes by way of 4 to 5, so from 2 upwards a relaunch shows the same number again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void The_stored_level_number_is_lowered_by_one_above_1_before_the_set_up_adds_one(int stored, int shown)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("statuslevel", stored);
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"));
        Assert.Equal($"Level {shown}", manager.statusBar!.LevelText!.Text);
        Assert.Equal(shown, settings.GetInt("statuslevel"));
    }

    [Fact]
    public void A_bonus_level_of_12_slots_spins_12_coins_one_after_another_and_reads_Bonus_Level()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        settings.SetInt("statuslevel", 4);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.Bonus(12));

        Assert.Equal("Bonus Level", manager.statusBar!.LevelText!.Text);
        // The count is kept up even though the bar shows words: 4 is lowered to 3 and raised to 4
        // again, as on a numbered level.
        Assert.Equal(4, settings.GetInt("statuslevel"));
        Assert.Equal(manager.statusIconCoin, manager.statusBar.icon!.GetComponent<Platform.UI.Image>()!.Sprite);
        Assert.Equal(12, manager.cats_tmp.Count);
        var slots = manager.levels[1].GetChild(1);
        for (var i = 0; i < 12; i++)
        {
            var slot = slots.GetChild(i);
            // The copy is added to its slot as child 1, behind the tagged child 0, and cats_tmp
            // holds the copies in slot order.
            Assert.Same(slot.GetChild(1), manager.cats_tmp[i]);
            Assert.Equal("coin", slot.GetChild(0).Tag);
            Assert.False(slot.GetComponent<MeshRenderer>()!.Visible);
        }

        // The last coin starts 0.22 s after the first; then every coin keeps turning.
        var first = manager.cats_tmp[0].Transform;
        var last = manager.cats_tmp[11].Transform;
        var (firstAtStart, lastAtStart) = (first.Rotation, last.Rotation);
        // Twelve coins have eleven gaps, so 0.22 s in all is 0.02 s a gap. At 0.2 s the last coin
        // is still at rest, and at 0.3 s it has begun.
        host.RunFor(0.2f);
        Assert.NotEqual(firstAtStart, first.Rotation);
        Assert.Equal(lastAtStart, last.Rotation);
        host.RunFor(0.1f);
        Assert.NotEqual(lastAtStart, last.Rotation);
        // Three more seconds tell a turn that repeats from one that runs once and ends.
        host.RunFor(3f);
        Assert.All(manager.cats_tmp, c => Assert.True(host.World.Tweens.IsTweening(c), $"{c.Name} stopped turning"));
    }

    [Fact]
    public void A_chest_room_level_shows_the_chest_button_and_reads_Chest_Room()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.ChestRoom(), FixtureLevels.OneHop("after"));
        Assert.Equal("Chest Room", manager.statusBar!.LevelText!.Text);
        Assert.True(manager.chestButton!.ActiveSelf);

        // Won and left the ordinary way, the next level has no way into the chest room.
        host.ClickButton("PlayButton");
        WinOneHop(host);
        host.ClickButton("PlayNextButton");
        host.RunUntil(() => manager.PlayButton!.ActiveSelf, 1f, "the next level");
        // The same manager and button serve all the levels, so the next set-up has to hide what
        // the chest room showed.
        Assert.False(manager.chestButton.ActiveSelf);
    }

    [Fact]
    public void The_copies_of_the_last_level_go_before_the_next_level_gets_its_own()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("currentlevel", 1);
        var host = GameSteps.NewHost(settings);
        var manager = host.StartPlayScene(FixtureLevels.OneHop(), FixtureLevels.Bonus(3), FixtureLevels.ThreeInARow());
        // ToList keeps the old coins in a list of their own, since cats_tmp will hold the next
        // level's copies by the time they are checked.
        var coins = manager.cats_tmp.ToList();
        host.ClickButton("PlayButton");
        host.UntilWaiting();
        host.PressArrow(SwipeDirection.Right);
        host.RunUntilWon();
        // A won bonus level leaves through its coin screen, which starts the next level itself.
        host.RunUntil(() => host.IsShown("CoinsNoThanksButton"), 10f, "the coin screen's no-thanks button");
        host.ClickButton("CoinsNoThanksButton");
        host.RunUntil(() => manager.PlayButton!.ActiveSelf, 10f, "the next level");
        host.Frame();

        Assert.All(coins, c => Assert.True(c.IsDestroyed));
        // The bonus level had three coins and this one has four slots, so a count of 7 would mean
        // that the old copies were still listed.
        Assert.Equal(4, manager.cats_tmp.Count);
        Assert.All(manager.cats_tmp, c => Assert.NotNull(c.GetComponent<CatAnimTimer>()));
        Assert.Equal("0/4", manager.statusBar!.text!.Text);
        Assert.Equal(0, manager.passengers);
    }

    /// <summary>On a one-hop level: plays if needed, steers right and waits for the win.</summary>
    internal static void WinOneHop(HeadlessHost host)
    {
        var manager = host.Manager();
        // Only the first-run level starts by itself; on the others the train does not run until
        // the button is pressed. The check also lets a caller press it beforehand.
        if (!manager.play) host.ClickButton("PlayButton");
        // The swipe has to come after the train has stopped to wait for a choice. The method
        // returns at the win without leaving the level, so the caller presses the play-next
        // button.
        host.UntilWaiting();
        host.Swipe(SwipeDirection.Right);
        host.RunUntilWon();
    }
}
