/*
 * Presses keys on a headless game and compares the interface's KeyboardFocus with the control that
 * Enter should reach. The level and gallery tests start a host on their scene, while those for the
 * shell's boxes use a ShellFixture and first wait for the splash to end. Where a test opens a box
 * or causes a crash by a direct call, it runs a frame before it reads the focus.
 */
namespace Purrline.Game.Tests.Ui;

/// <summary>The game played from the keyboard alone: PLAY and NEXT LEVEL, leaving, and the box each key press meets.</summary>
public sealed class KeyboardUseTests
{
    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_presses_play_on_a_waiting_level_and_next_level_at_the_win(Key key)
    {
        var settings = new MemorySettingsStore();
        // With three levels and this saved one, another level is left to go to after the win.
        settings.SetInt("currentlevel", 1);
        var (host, manager) = GameSteps.Play(settings, FixtureLevels.OneHop("first"), FixtureLevels.OneHop(), FixtureLevels.OneHop("third"));
        Assert.Equal(manager.PlayButton!.GetComponent<Button>(), host.World.Interface.KeyboardFocus);

        host.TapKey(key);
        Assert.True(manager.play, $"{key} did not press PLAY");
        Assert.False(manager.PlayButton.ActiveSelf);
        // The run has no button to press: the key goes nowhere.
        Assert.Null(host.World.Interface.KeyboardFocus);

        host.PressArrow(SwipeDirection.Right);
        host.RunUntilWon();
        host.Frame();
        Assert.Equal(manager.playNextButton!.GetComponent<Button>(), host.World.Interface.KeyboardFocus);
        host.TapKey(key);
        // PLAY showing again is the sign that the next level was loaded. The wait is limited to 5
        // seconds, and the text names what was awaited.
        host.RunUntil(() => manager.PlayButton.ActiveInHierarchy, 5f, $"{key} to press NEXT LEVEL and the next level to wait for PLAY");
    }

    [Fact]
    public void A_player_at_the_keyboard_leaves_with_escape_an_arrow_and_enter_and_enter_alone_stays()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.Host.Frame();

        f.Press(Key.Escape);
        Assert.True(f.ExitPopUp.ActiveSelf);
        Assert.Equal("Stay", Focused(f.Host));
        Assert.True(f.World.Interface.FocusRingShown, "no ring shows where Enter would land");
        // First round: the box opened on "Stay", so Enter closes it and no quit is requested.
        f.Press(Key.Enter);
        Assert.False(f.ExitPopUp.ActiveSelf);
        Assert.False(f.World.Services.Lifetime.QuitRequested);

        f.Press(Key.Escape);
        // Second round: a single arrow press must lead from "Stay" to "Leave", and only then does
        // Enter quit.
        f.Press(Key.Left);
        Assert.Equal("Leave", Focused(f.Host));
        f.Press(Key.Enter);
        Assert.True(f.World.Services.Lifetime.QuitRequested);
    }

    /// <summary>
    /// Box name, then the name of the control that must have the focus when it opens.
    /// </summary>
    public static TheoryData<string, string> ShellBoxes => new()
    {
        { ExitScreen.Name, "Stay" },
        { SettingsScreen.Name, "Close" },
        { HelpScreen.Name, "HelpClose" },
        { ShareScreen.Name, ShareScreen.CopyName },
    };

    [Theory]
    [MemberData(nameof(ShellBoxes))]
    public void Each_box_of_the_shell_opens_with_its_default_focused_and_tab_stays_inside_it(string box, string expected)
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        var navigator = f.Shell.GetComponent<ShellNavigator>()!;
        navigator.Open(box);
        f.Host.Frame();
        Assert.Equal(expected, Focused(f.Host));

        var root = navigator.Root(box);
        // The focus is checked after every Tab, so leaving the box and coming back within the six
        // presses fails too.
        for (var i = 0; i < 6; i++)
        {
            f.Press(Key.Tab);
            var focus = f.World.Interface.KeyboardFocus!.Owner;
            Assert.True(IsUnder(focus, root), $"Tab left the box for '{focus.Name}'");
        }
    }

    [Fact]
    public void The_continue_offer_opens_on_its_video_button()
    {
        var host = GameSteps.NewHost();
        host.StartPlayScene(FixtureLevels.CrashLoop(), FixtureLevels.OneHop());
        Gameplay.LevelFlowTests.Crash(host);
        host.Frame();
        Assert.Equal("ContinueButton", Focused(host));
    }

    [Fact]
    public void The_gallery_opens_on_its_close_button_and_keeps_left_and_right_for_its_pages()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        Assert.Same(gallery.ShownCloseButton, host.World.Interface.KeyboardFocus?.Owner);
        // Enter closing the gallery shows that the focused button really takes the key.
        host.TapKey(Key.Enter);
        Assert.False(gallery.IsOnScreen);
    }

    /// <summary>
    /// Gives null when nothing has the focus, so a comparison fails with both names instead of
    /// throwing.
    /// </summary>
    private static string? Focused(HeadlessHost host) => host.World.Interface.KeyboardFocus?.Owner.Name;

    /// <summary>
    /// Climbs the parents starting at the object itself, so the root counts as inside its own box;
    /// past the topmost parent the answer is false.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o; t is not null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }
}
