/*
 * Tests the declared scenes and the controls card. Screens.SceneOrder returns the scene units by
 * build index or throws, and RegisterScenes refuses the same bad lists, leaving the world without
 * scenes. Most card tests start from SettingsThenCard, which reaches the card by clicks, and the
 * language test compares the labels under HelpCard with the lines of HelpScreen looked up in the
 * table. Overlays close from the top down: the card first, then the settings.
 */
namespace Purrline.Game.Tests.Shell;

/// <summary>The declared screens: their checked build order, and the controls card the settings open.</summary>
public sealed class ScreensTests
{
    /// <summary>
    /// The shipped units. The bad cases change them through with, which makes a copy, so the units
    /// used elsewhere keep their indexes.
    /// </summary>
    private static readonly ScreenUnit Start = StartScene.Unit, Game = GameScene.Unit, Cats = CatsScene.Unit, Chest = ChestScene.Unit;

    /// <summary>
    /// Message is a fragment that the error must contain, not the whole text, because for a
    /// repeated index either of the two scenes may be the one named.
    /// </summary>
    public sealed record BadOrder(string Case, ScreenUnit[] Units, string Message)
    {
        public override string ToString() => Case;
    }

    /// <summary>
    /// With n scenes the indexes must be 0 to n - 1. In "gap" three scenes are given but the chest
    /// keeps index 3, one above the limit of 2. In "repeat" the cats scene moves onto index 1,
    /// which the game scene already has. In "no play scene" the settings unit does not count as a
    /// scene, so only start is left and index 1 is missing. In "no builder" the indexes are right
    /// and the null builder alone is refused.
    /// </summary>
    public static TheoryData<BadOrder> BadOrders => new()
    {
        new BadOrder("gap", [Start, Game, Chest], "Scene 'chest' has build index 3; the scenes must take 0 to 2, each once."),
        new BadOrder("repeat", [Start, Game, Cats with { BuildIndex = 1 }], "has build index 1; the scenes must take 0 to 2, each once."),
        new BadOrder("no index", [Start, Game, Cats with { BuildIndex = -1 }], "Scene 'cats' has build index -1; the scenes must take 0 to 2, each once."),
        new BadOrder("start not at 0", [Start with { BuildIndex = 1 }, Game with { BuildIndex = 0 }],
            "Build index 0 must be the scene 'start' (the app opens it first); it is 'game'."),
        new BadOrder("no start", [Game with { BuildIndex = 0 }], "Build index 0 must be the scene 'start' (the app opens it first); it is 'game'."),
        new BadOrder("play scene not at 1", [Start, Cats with { BuildIndex = 1 }, Game with { BuildIndex = 2 }],
            "Build index 1 must be the scene 'game' (the shell loads it after the start scene); it is 'cats'."),
        new BadOrder("no play scene", [Start, SettingsScreen.Unit], "Build index 1 must be the scene 'game' (the shell loads it after the start scene); it is missing."),
        new BadOrder("no builder", [Start, Game, Cats with { BuildScene = null }], "Scene 'cats' has no builder."),
    };

    [Theory]
    [MemberData(nameof(BadOrders))]
    public void A_bad_scene_order_is_refused_naming_the_scene_or_the_index(BadOrder c)
    {
        var error = Assert.Throws<InvalidOperationException>(() => Screens.SceneOrder(c.Units));
        Assert.Contains(c.Message, error.Message, StringComparison.Ordinal);
        if (c.Case == "repeat") Assert.Matches("^Scene '(game|cats)' has build index 1;", error.Message);

        // Nothing half-registered: a refused order leaves the world without scenes.
        var host = GameSteps.NewHost();
        Assert.Throws<InvalidOperationException>(() => Screens.RegisterScenes(host.World, GameSteps.ContentWith(FixtureLevels.OneHop()), c.Units));
        Assert.Equal(0, host.World.Scenes.SceneCount);
    }

    [Fact]
    public void The_shipped_screens_register_start_at_0_and_game_at_1_and_only_into_an_empty_world()
    {
        // The result is compared as a sequence, so both the five scenes and their order by build
        // index are fixed here.
        Assert.Equal([StartScene.Name, GameScene.Name, CatsScene.Name, ChestScene.Name, EditorScene.Name],
            Screens.SceneOrder(Screens.All).Select(s => s.Name));

        var host = GameSteps.NewHost();
        var content = GameSteps.ContentWith(FixtureLevels.OneHop());
        Screens.RegisterScenes(host.World, content);
        var scenes = host.World.Scenes;
        Assert.Equal((0, 1, 2, 3), (scenes.IndexOf(StartScene.Name), scenes.IndexOf(GameScene.Name), scenes.IndexOf(CatsScene.Name), scenes.IndexOf(ChestScene.Name)));

        // The world already holds five scenes, so a second set could not begin at index 0. It is
        // refused and the count stays at five.
        var again = Assert.Throws<InvalidOperationException>(() => Screens.RegisterScenes(host.World, content));
        Assert.Contains("from build index 0", again.Message, StringComparison.Ordinal);
        Assert.Equal(5, scenes.SceneCount);
    }

    /// <summary>The settings open, then the controls card over them, by real clicks.</summary>
    private static ShellFixture SettingsThenCard(ILocalisation? localisation = null)
    {
        var f = new ShellFixture(localisation: localisation);
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        // Checked before the next click, so that settings which failed to open are not reported as
        // a missing card.
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        f.Click("ControlsRow");
        return f;
    }

    private static SceneObject Card(ShellFixture f) => f.Object("HelpCard");

    [Theory]
    [InlineData("back key")]
    [InlineData("HelpClose")]
    public void The_controls_card_closes_alone_and_a_second_back_closes_the_settings(string closeBy)
    {
        var f = SettingsThenCard();
        Assert.True(f.Host.IsShown("HelpCard"));
        // The card has no state of its own: SETTINGS holds with the card up and after it closes,
        // so whether it is showing has to be asked of the object.
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        Assert.True(f.SettingsMenu.ActiveInHierarchy);

        if (closeBy == "back key") f.Press(Key.Escape);
        else f.Click("HelpClose");

        Assert.False(Card(f).ActiveInHierarchy);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        Assert.True(f.Host.IsShown("SettingsMenu"), "the settings stay open under the card");
        // One press closes one layer. A back key that got past the card would have closed the
        // settings or raised the exit question.
        Assert.False(f.ExitPopUp.ActiveSelf);

        f.Press(Key.Escape);
        Assert.False(f.SettingsMenu.ActiveSelf);
        // The settings were opened over the play scene, so closing them returns the state to GAME
        // and not to MENU.
        Assert.Equal(AppStates.GAME, f.Kivo.State);

        // And the card opens again from the settings.
        f.Click("SettingsButton");
        f.Click("ControlsRow");
        Assert.True(f.Host.IsShown("HelpCard"));
    }

    [Theory]
    [InlineData("F1")]
    [InlineData("back key")]
    public void F1_opens_the_help_card_over_play_or_the_settings_and_closes_it_alone(string closeBy)
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        // Over whatever is on screen: the play scene, then the settings.
        foreach (var under in new[] { AppStates.GAME, AppStates.SETTINGS })
        {
            // Opened in the second round only and left open, which the assertion after the loop
            // relies on. The order of the two states therefore matters.
            if (under == AppStates.SETTINGS) f.Click("SettingsButton");
            f.Press(Key.F1);
            Assert.True(f.Host.IsShown("HelpCard"), $"F1 in {under} shows the card");
            Assert.Equal(under, f.Kivo.State);

            f.Press(closeBy == "F1" ? Key.F1 : Key.Escape);
            Assert.False(Card(f).ActiveInHierarchy);
            Assert.Equal(under, f.Kivo.State);
            Assert.False(f.ExitPopUp.ActiveSelf);
        }
        Assert.True(f.SettingsMenu.ActiveSelf, "the settings under the card stay open");
    }

    private static Dictionary<string, string> Table(string code)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "lang", code + ".json")));
        // ToDictionary throws on a repeated name, so a duplicate id ends the test here.
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("pt")]
    [InlineData("es")]
    [InlineData("fr")]
    [InlineData("de")]
    public void Every_text_on_the_controls_card_comes_from_the_language_table(string code)
    {
        var log = new RecordingLog();
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), code, "en", log);
        var f = SettingsThenCard(localisation);
        var table = Table(code);
        // Fails with the file and the id when a text is missing, so that the expected list cannot
        // quietly take in the bare id.
        string Text(string id) => table.TryGetValue(id, out var t) ? t : throw new Xunit.Sdk.XunitException($"{code}.json has no \"{id}\".");

        var expected = new List<string> { Text("Help") };
        foreach (var about in HelpScreen.About) expected.Add(Text(about));
        foreach (var (keys, does) in HelpScreen.Lines)
        {
            // The keys column may be an id or a plain key cap: it is translated if the table has
            // it and otherwise expected as it stands, as with F11.
            expected.Add(table.TryGetValue(keys, out var k) ? k : keys);
            expected.Add(Text(does));
        }
        expected.Add(Text("Close"));
        var labels = new List<Label>();
        // Inactive labels are included, so a text that is hidden at the moment is compared as
        // well.
        Card(f).GetComponentsInChildren(labels, includeInactive: true);
        var shown = labels.Select(l => l.Text).ToList();

        // Both sides are sorted because layout order does not matter here. They are lists and not
        // sets, so a line shown twice or left out still fails.
        Assert.Equal(expected.Order(StringComparer.Ordinal), shown.Order(StringComparer.Ordinal));
        // Only key caps (F11, R, P) stand as they are: every line that names words was looked up.
        Assert.All(HelpScreen.Lines, l => Assert.True(table.ContainsKey(l.Keys) || l.Keys.StartsWith('F') || l.Keys.Length == 1, $"\"{l.Keys}\" is in no table"));
        // Covers lookups that the card's labels would not give away, such as those of the settings
        // opened on the way.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("No text for the id", StringComparison.Ordinal));
    }

    [Fact]
    public void The_controls_card_names_every_key_that_works_the_buttons()
    {
        var f = SettingsThenCard(new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), "en", "en", new RecordingLog()));
        var labels = new List<Label>();
        Card(f).GetComponentsInChildren(labels, includeInactive: true);
        // Joined for the failure message only. The check splits each label at spaces and slashes
        // and wants a whole piece, so "Tab" has to stand by itself and is not satisfied by
        // "Shift+Tab".
        var keys = string.Join(" | ", labels.Select(l => l.Text));
        // The keyboard's way over the buttons: Tab and Shift+Tab move the ring, Enter or Space press, Escape goes back.
        foreach (var key in new[] { "Tab", "Shift+Tab", "Enter", "Space", "Esc", "R", "M", "P", "F1" })
            Assert.True(labels.Any(l => l.Text.Split(' ', '/').Contains(key, StringComparer.Ordinal)), $"the controls card names no {key}: {keys}");
    }
}
