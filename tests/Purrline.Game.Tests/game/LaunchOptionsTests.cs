/*
 * Checks how launch options shape the play scene that follows. Each test builds a host and a
 * content of three levels, calls Apply on the host's world, and goes on only from what that
 * returns: null for accepted options, a message for a refused one. Apply comes before
 * StartPlayScene because the scene picks its level and progress as it is set up.
 */
namespace Purrline.Game.Tests.Gameplay;

/// <summary>The game's own launch options: --level, --reset-progress and --autoplay.</summary>
public sealed class LaunchOptionsTests
{
    [Theory]
    [InlineData(0, "Level 1")]
    [InlineData(1, "Level 2")]
    [InlineData(2, "Level 3")]
    public void Level_starts_at_that_index_with_its_number_on_the_status_bar(int index, string label)
    {
        var host = GameSteps.NewHost();
        var content = GameSteps.ContentWith(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        Assert.Null(new GameLaunchOptions { Level = index }.Apply(host.World, content));
        var manager = host.StartPlayScene([.. content.Levels]);
        Assert.Equal(index, manager.currentLevel);
        // The set-up does not take this number from the index: with a fresh count, index 1 would
        // also read "Level 1". Index 2 reading "Level 3" shows that the option moves the count
        // along with the level.
        Assert.Equal(label, manager.statusBar!.LevelText!.Text);
    }

    /// <summary>
    /// With three levels the valid indexes are 0 to 2, so -1 and 3 are the nearest values outside
    /// on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_level_outside_the_levels_is_refused_with_the_range_named(int index)
    {
        var host = GameSteps.NewHost();
        var content = GameSteps.ContentWith(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        var error = new GameLaunchOptions { Level = index }.Apply(host.World, content);
        Assert.Equal($"--level: {index} is not a level index; there are 3 levels (0 to 2).", error);
        // A refused option must leave no stored level behind, or the next start would pick it up.
        Assert.False(host.Settings.HasKey("currentlevel"));
    }

    [Fact]
    public void Reset_progress_starts_over_from_the_first_level_and_keeps_the_player_settings()
    {
        var settings = new MemorySettingsStore();
        settings.SetInt("coins", 900);
        settings.SetInt("lastprice", 750);
        settings.SetInt("currentlevel", 2);
        settings.SetInt("statuslevel", 14);
        settings.SetInt("currentcat", 5);
        settings.SetInt("cat5", 1);
        settings.SetInt("DARK", 0);
        var host = GameSteps.NewHost(settings);
        var content = GameSteps.ContentWith(FixtureLevels.OneHop("a"), FixtureLevels.OneHop("b"), FixtureLevels.OneHop("c"));
        Assert.Null(new GameLaunchOptions { ResetProgress = true }.Apply(host.World, content));

        var manager = host.StartPlayScene([.. content.Levels]);
        Assert.Equal((0, 1, 0, 0), (manager.currentLevel, manager.statusLevel, manager.coins, manager.currentCat));
        // DARK was stored as 0 and is read with a default of 1, so a reset that removed the key
        // would give 1 and fail here.
        Assert.Equal((250, 0, 0), (settings.GetInt("lastprice"), settings.GetInt("cat5"), settings.GetInt("DARK", 1)));
        Assert.True(manager.play);
    }

    [Fact]
    public void Autoplay_wins_the_levels_one_after_another_with_the_solver_s_choices()
    {
        var host = GameSteps.NewHost();
        var content = GameSteps.ContentWith(FixtureLevels.ThreeInARow(spare: false), FixtureLevels.JunctionFromLeft(), FixtureLevels.OneHop());
        Assert.Null(new GameLaunchOptions { Autoplay = true }.Apply(host.World, content));
        var manager = host.StartPlayScene([.. content.Levels]);

        // The level change leaves play off until the level is started, so waiting for play as well
        // proves that autoplay also starts levels by itself.
        host.RunUntil(() => manager.currentLevel == 2 && manager.play, 120f, "autoplay to win two levels and start the third");
        Assert.Equal(2, host.Analytics!.Events.Count(e => e.Name == "level_completed"));
        Assert.DoesNotContain(host.Analytics.Events, e => e.Name == "game_over");
        Assert.True(host.Log!.Contains("Autoplay: level index 1, 1 choices."), string.Join("\n", host.Log.Entries.Select(e => e.Message)));
    }
}
