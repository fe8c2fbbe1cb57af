/*
 * Drives the shell's back handling, where Escape and A count as the same press, and checks the
 * state string, the three panels and the log afterwards. The table pairs a state and its keys with
 * the expected outcome, and one theory sets each row up by hand before pressing. The separate
 * facts cover what a row cannot set up: a focused text field, idle frames, play reached through
 * the real splash, and an active gallery. State and panels are written separately during set-up,
 * so a row has to list panels that fit its state.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class BackKeyTests
{
    /// <summary>
    /// Flags, because two panels can be up at once: the RATEUS rows start from Settings | RateUs,
    /// which is 3, and HasFlag then reads each panel on its own.
    /// </summary>
    [Flags]
    public enum Panels
    {
        None = 0,
        Settings = 1,
        RateUs = 2,
        Exit = 4,
    }

    /// <summary>
    /// Shown is the complete set expected after the press, so a panel left out of it must be
    /// inactive.
    /// </summary>
    public sealed record Case(string State, Key[] Keys, Panels Before, string After, Panels Shown, bool LogsRibbon = false)
    {
        public override string ToString() => $"{State} + {string.Join("+", Keys)} → {After}";
    }

    public static TheoryData<Case> Table => new()
    {
        new Case("SPLASH", [Key.Escape], Panels.None, "SPLASH", Panels.None),
        new Case("MENU", [Key.Escape], Panels.None, "MENU", Panels.None),
        new Case("GAME", [Key.Escape], Panels.None, "EXIT", Panels.Exit),
        new Case("EXIT", [Key.Escape], Panels.Exit, "GAME", Panels.None),
        new Case("SETTINGS", [Key.Escape], Panels.Settings, "GAME", Panels.None),
        // Leaving the rating panel goes back to the settings and leaves them as they are.
        new Case("RATEUS", [Key.Escape], Panels.Settings | Panels.RateUs, "SETTINGS", Panels.Settings),
        new Case("RIBBON_OPEN", [Key.Escape], Panels.None, "GAME", Panels.None, LogsRibbon: true),
        // No gallery on screen: the table's own row.
        new Case("GALLERY", [Key.Escape], Panels.None, "EXIT", Panels.Exit),
        new Case("SOMETHING", [Key.Escape], Panels.None, "SOMETHING", Panels.None),
        new Case("GAME", [Key.A], Panels.None, "EXIT", Panels.Exit),
        new Case("EXIT", [Key.A], Panels.Exit, "GAME", Panels.None),
        new Case("RATEUS", [Key.A], Panels.Settings | Panels.RateUs, "SETTINGS", Panels.Settings),
        // One press: both keys in one frame do not open and close the pop-up again.
        new Case("GAME", [Key.Escape, Key.A], Panels.None, "EXIT", Panels.Exit),
        new Case("SETTINGS", [Key.A, Key.Escape], Panels.Settings, "GAME", Panels.None),
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Back_key_acts_on_the_state(Case c)
    {
        var f = new ShellFixture();
        // The first frame writes SPLASH into the state, so it has to pass before the row's own
        // state is set.
        f.Host.Frame();
        Assert.True(f.LoadingCanvas.ActiveInHierarchy, "the splash is still up, so MENU stays MENU");
        // Opens the ribbon for real; writing the state alone would leave nothing for the back key
        // to close.
        if (c.State == AppStates.RIBBON_OPEN) f.Kivo.MoreGamesButtonSwitch();
        f.Kivo.State = c.State;
        f.SettingsMenu.SetActive(c.Before.HasFlag(Panels.Settings));
        f.RateUsPanel.SetActive(c.Before.HasFlag(Panels.RateUs));
        f.ExitPopUp.SetActive(c.Before.HasFlag(Panels.Exit));

        f.Press(c.Keys);

        Assert.Equal(c.After, f.Kivo.State);
        Assert.Equal(c.Shown.HasFlag(Panels.Settings), f.SettingsMenu.ActiveSelf);
        Assert.Equal(c.Shown.HasFlag(Panels.RateUs), f.RateUsPanel.ActiveSelf);
        Assert.Equal(c.Shown.HasFlag(Panels.Exit), f.ExitPopUp.ActiveSelf);
        // The logged state is the one the press found, not the one it led to. The count cannot go
        // by substring: the ribbon row expects "RIBBON_OPEN" once, although "CURRENT STATE:
        // RIBBON_OPEN" is logged too.
        Assert.Equal(1, f.Log.Count("CURRENT STATE: " + c.State));
        Assert.Equal(c.LogsRibbon ? 1 : 0, f.Log.Count("RIBBON_OPEN"));
        if (c.LogsRibbon) Assert.False(f.Kivo.open);
    }

    [Fact]
    public void The_letter_A_typed_into_a_text_field_is_not_a_back_press()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        var field = f.World.Create("Feedback", f.Object("ShellCanvas")).AddComponent<TextInput>();
        // Focus shields only the letter: A leaves GAME alone, while Escape below still leads to
        // EXIT with the field focused.
        f.World.Interface.Focus(field);
        f.Kivo.State = AppStates.GAME;

        f.Press(Key.A);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
        Assert.False(f.ExitPopUp.ActiveSelf);

        f.Press(Key.Escape);
        Assert.Equal(AppStates.EXIT, f.Kivo.State);
    }

    [Fact]
    public void No_key_no_log_line()
    {
        var f = new ShellFixture();
        f.Host.Frames(10);
        Assert.DoesNotContain(f.Log.Entries, e => e.Message.StartsWith("CURRENT STATE: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Back_then_back_again_from_play_opens_and_closes_the_exit_pop_up()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.Host.Frame();
        Assert.Equal(AppStates.GAME, f.Kivo.State);

        f.Press(Key.Escape);
        Assert.True(f.ExitPopUp.ActiveSelf);
        Assert.Equal(AppStates.EXIT, f.Kivo.State);
        f.Press(Key.Escape);
        Assert.False(f.ExitPopUp.ActiveSelf);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
    }

    [Fact]
    public void In_the_gallery_the_back_key_is_the_gallerys()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.World.Create("Gallery").AddComponent<GalleryManager>();
        // With a GalleryManager in the world and this setting at 1, GALLERY keeps the back key.
        // The table's GALLERY row has neither and goes to EXIT.
        f.World.Settings.SetInt("gallery_active", 1);
        f.Kivo.SetAppStates(AppStates.GALLERY);
        f.Host.Frame();

        foreach (var key in new[] { Key.Escape, Key.A })
        {
            f.Press(key);
            Assert.Equal(AppStates.GALLERY, f.Kivo.State);
            Assert.False(f.ExitPopUp.ActiveSelf, $"{key} in the gallery must not ask to leave the app");
        }

        // The gallery closing (it writes "MENU") hands the back key to play again.
        f.World.Settings.SetInt("gallery_active", 0);
        // With the splash gone, the next frame turns MENU into GAME; in the table the splash is
        // still up, so MENU stays.
        f.Kivo.State = AppStates.MENU;
        f.Host.Frame();
        Assert.Equal(AppStates.GAME, f.Kivo.State);
        f.Press(Key.Escape);
        Assert.Equal(AppStates.EXIT, f.Kivo.State);
    }
}
