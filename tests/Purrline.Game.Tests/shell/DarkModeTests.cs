/*
 * Checks that the dark or light scheme is taken from the stored setting, applied to the themed
 * images and the settings button, saved on a switch, and given to scenes loaded later. The tests
 * build a ShellFixture, switch with the ThemeRow button or by calling DarkModeButton, and then
 * read colours, captions and the setting. Pages are recoloured while hidden, so several checks
 * read images on inactive pages. AssertScheme and AssertReadable hold the colour and contrast
 * rules the tests share.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class DarkModeTests
{
    /// <summary>
    /// Stored is null when the key was never written; that case must start dark, like a stored 1.
    /// </summary>
    public sealed record Start(int? Stored, bool Dark, string Caption)
    {
        public override string ToString() => Stored is null ? "fresh install" : $"DARK = {Stored}";
    }

    public static TheoryData<Start> Starts => new()
    {
        new Start(null, true, "Dark"),
        new Start(1, true, "Dark"),
        new Start(0, false, "Light"),
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_scheme_starts_from_the_stored_choice(Start s)
    {
        var settings = new MemorySettingsStore();
        // The choice has to be stored before the fixture is built, because the checks below follow
        // its construction without running a frame.
        if (s.Stored is { } v) settings.SetInt(DarkMode.DarkKey, v);
        var f = new ShellFixture(settings: settings);

        // The fallback of -1 tells a stored value from a missing one: a fresh install must have
        // written 1 by now, not merely behave as dark.
        Assert.Equal(s.Dark ? 1 : 0, settings.GetInt(DarkMode.DarkKey, -1));
        Assert.Equal(s.Dark, f.Dark.dark);
        Assert.Equal(s.Caption, f.Dark.ButtonText!.Text);
        Assert.Same(s.Dark ? f.Dark.darkIcon : f.Dark.lightIcon, f.Dark.buttonIcon!.Sprite);
        // The settings page was recoloured at start although it is hidden now.
        Assert.False(f.SettingsMenu.ActiveSelf);
        AssertScheme(f, s.Dark);
    }

    [Fact]
    public void The_button_switches_both_ways_and_stores_the_choice()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        // ThemeRow is on the settings page, so the page has to be open before the row can be
        // clicked.
        f.Click("SettingsButton");

        f.Click("ThemeRow");
        Assert.False(f.Dark.dark);
        // The button reads as the scheme now in force.
        Assert.Equal("Light", f.Dark.ButtonText!.Text);
        Assert.Equal(f.Dark.lightColor, f.Dark.buttonCircle!.Color);
        Assert.Equal(0, f.World.Settings.GetInt(DarkMode.DarkKey));
        AssertScheme(f, dark: false);

        f.Click("ThemeRow");
        Assert.True(f.Dark.dark);
        Assert.Equal("Dark", f.Dark.ButtonText.Text);
        Assert.Equal(f.Dark.darkColor, f.Dark.buttonCircle.Color);
        Assert.Equal(1, f.World.Settings.GetInt(DarkMode.DarkKey));
        AssertScheme(f, dark: true);
    }

    [Theory]
    [InlineData("en", "Dark", "Light")]
    [InlineData("pt", "Escuro", "Claro")]
    [InlineData("es", "Oscuro", "Claro")]
    [InlineData("fr", "Sombre", "Clair")]
    [InlineData("de", "Dunkel", "Hell")]
    public void The_button_names_the_scheme_in_force_in_the_players_language(string language, string dark, string light)
    {
        var localisation = new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), language, "en", new RecordingLog());
        var f = new ShellFixture(localisation: localisation);
        // Nothing is stored, so the shell starts dark and shows the dark word first; a single
        // switch then gives the light one.
        Assert.Equal(dark, f.Dark.ButtonText!.Text);
        AssertReadable(f.Dark);
        f.Dark.DarkModeButton();
        Assert.Equal(light, f.Dark.ButtonText.Text);
        AssertReadable(f.Dark);
    }

    private static void AssertReadable(DarkMode d)
    {
        // Measured against the circle behind the caption, and called before and after a switch, so
        // a change to either colour in either scheme has to keep at least 4.5:1.
        var ratio = Ui.Contrast.Ratio(d.ButtonText!.Color, d.buttonCircle!.Color);
        Assert.True(ratio >= 4.5, $"the caption \"{d.ButtonText.Text}\" reads {ratio:0.00}:1 on its circle");
    }

    [Theory]
    [InlineData(SettingsScreen.Name, DarkMode.SecondBackgroundName)]
    [InlineData(RatingScreen.Name, "Box")]
    [InlineData(ExitScreen.Name, "Box")]
    [InlineData(HelpScreen.Name, "Box")]
    public void Every_themed_page_follows_a_switch_whether_it_is_on_screen_or_not_and_none_is_shown_for_it(string screen, string box)
    {
        var f = new ShellFixture();
        f.Host.Frame();
        var page = f.Shell.GetComponent<ShellNavigator>()!.Root(screen);
        var face = page.FindChild(box)!.GetComponent<Image>()!;
        // Added while the page is hidden, so the count rises if a switch turns the page on, even
        // if it is turned off again at once; ActiveSelf alone would miss that.
        var shown = page.AddComponent<ActivationProbe>();
        Assert.Equal(Color4.Black, face.Color);

        f.Dark.DarkModeButton();
        // The settings page's second background turns BG2 in the light scheme, where the other
        // boxes turn white.
        var light = box == DarkMode.SecondBackgroundName ? f.Dark.BG2 : Color4.White;
        Assert.Equal((light, false, 0), (face.Color, page.ActiveSelf, shown.Activations));

        page.SetActive(true);
        f.Dark.DarkModeButton();
        Assert.Equal(Color4.Black, face.Color);
        Assert.True(page.ActiveSelf, "a page on screen stays on screen");
    }

    [Theory]
    [InlineData(ExitScreen.Name, "Leave")]
    [InlineData(PauseScreen.Name, PauseScreen.MenuName)]
    public void In_the_light_scheme_a_boxs_plain_answer_stands_out_from_its_white_card_and_the_settings_rows_stay_white(string screen, string answer)
    {
        var f = new ShellFixture();
        f.Host.Frame();
        f.Dark.DarkModeButton();
        var page = f.Shell.GetComponent<ShellNavigator>()!.Root(screen);
        var card = page.FindChild("Box")!.GetComponent<Image>()!;
        var face = page.FindDescendant(answer)!.GetComponent<Image>()!;
        Assert.Equal(Color4.White, card.Color);
        // The card is white in this scheme, so an answer button in the same white would have no
        // visible edge. Only these buttons differ: the settings row checked next stays white.
        Assert.NotEqual(card.Color, face.Color);
        Assert.Equal(Color4.White, f.Object("SoundRow").GetComponent<Image>()!.Color);
    }

    private sealed class ActivationProbe : Component
    {
        public int Activations { get; private set; }
        protected override void OnActivated() => Activations++;
    }

    [Fact]
    public void A_scene_loaded_later_gets_the_scheme_in_force()
    {
        var settings = new MemorySettingsStore();
        // 0 stands for light, so the panel below is expected to turn white.
        settings.SetInt(DarkMode.DarkKey, 0);
        var f = new ShellFixture(settings: settings, playScene: w =>
        {
            var panel = w.Create("ScorePanel");
            panel.Tag = DarkMode.DarkTag;
            // Red is neither of the colours a plain image gets, so white at the end can only come
            // from recolouring.
            panel.AddComponent<Image>(i => i.Color = Color4.Red);
        });
        f.Host.RunUntil(() => f.World.Find("ScorePanel") is not null, 1f, "the play scene");
        Assert.Equal(Color4.White, f.World.Find("ScorePanel")!.GetComponent<Image>()!.Color);
    }

    /// <summary>Buttons darkGrey and plain images black when dark; white when light, except the two named backgrounds.</summary>
    private static void AssertScheme(ShellFixture f, bool dark)
    {
        var d = f.Dark;
        var row = f.Object("SoundRow").GetComponent<Image>()!;
        var panel = f.Object(DarkMode.SecondBackgroundName).GetComponent<Image>()!;
        var header = f.Object(DarkMode.TopBackgroundName).GetComponent<Image>()!;
        // The row counts as a button, which is why it is darkGrey and not black in the dark
        // scheme.
        Assert.NotNull(row.GetComponent<Button>());
        Assert.Equal(dark ? d.darkGrey : Color4.White, row.Color);
        // The two named backgrounds are black like plain images when dark, but each has its own
        // light colour, BG2 here and kivoBG for the header.
        Assert.Equal(dark ? Color4.Black : d.BG2, panel.Color);
        Assert.Equal(dark ? Color4.Black : d.kivoBG, header.Color);
    }
}
