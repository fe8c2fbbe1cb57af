/*
 * Exercises the shell's KivoManager: start-up and the play scene's load, the single instance,
 * state changes, the ribbon, the internet check, rewarded videos, and the settings, rating and
 * exit panels. Each test builds its own ShellFixture, acts through clicks, keys or direct calls,
 * and reads the state, panels, pop-ups, log or opened addresses. The state goes from null to
 * SPLASH on the first frame and to GAME after the splash, so tests that click the play screen's
 * buttons wait for UntilSplashEnds first. Slides take time, so their end position is read only
 * after RunFor.
 */
namespace Purrline.Game.Tests.Shell;

public sealed class KivoManagerTests
{
    [Fact]
    public void Start_up_splash_state_frame_rate_and_the_play_scene_behind_it()
    {
        var f = new ShellFixture();
        // Building the shell switches the splash on but leaves the state null; SPLASH is written
        // by the frame below.
        Assert.Null(f.Kivo.State);
        Assert.True(f.LoadingCanvas.ActiveInHierarchy, "the splash is switched on when the shell is created");
        Assert.True(f.Shell.SurvivesSceneLoad);

        f.Host.Frame();
        Assert.Equal(AppStates.SPLASH, f.Kivo.State);
        Assert.Equal(300, f.World.Time.TargetFrameRate);

        f.Host.RunUntil(() => f.World.Scenes.ActiveSceneIndex == 1, 1f, "the play scene (build index 1) to replace the start scene");
        Assert.NotNull(f.World.Find("PlayScene"));
        // The play scene replaces the start scene, so these objects last only because they belong
        // to the shell, which survives scene loads.
        foreach (var name in new[] { "SettingsButton", "CP_Ribbon", "CP_MoreGames", "SettingsMenu", "RateUsPanel", "ExitPopUp", "Splash", "Audio" })
            Assert.False(f.Object(name).IsDestroyed, $"{name} survives the play scene's load");
        Assert.Same(f.Kivo, KivoManager.Instance);
    }

    [Fact]
    public void A_second_shell_from_a_later_scene_gives_way()
    {
        // Puts a second KivoManager into the play scene, so it comes up while the first is already
        // the Instance.
        var f = new ShellFixture(playScene: w => w.Create("LateShell").AddComponent<KivoManager>());
        var first = f.Kivo;
        f.Host.RunUntil(() => f.World.Scenes.ActiveSceneIndex == 1, 1f, "the play scene to load");
        // Gives the late shell time to start and be removed. Its whole object must go, and the
        // first manager's state must be untouched.
        f.Host.Frames(2);
        Assert.Same(first, KivoManager.Instance);
        Assert.Null(f.World.Find("LateShell"));
        Assert.Equal(AppStates.SPLASH, first.State);
    }

    [Theory]
    [InlineData("SETTINGS", true)]
    [InlineData("GALLERY", true)]
    [InlineData("GAME", false)]
    [InlineData("RATEUS", false)]
    [InlineData("anything", false)]
    public void SetAppStates_closes_the_ribbon_only_for_settings_and_gallery(string state, bool closes)
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        var slide = f.Kivo.CP_Ribbon!.GetComponent<TweenAnimation>()!;
        f.Click("CP_MoreGames");
        f.Host.RunFor(1f);
        Assert.True(f.Kivo.open);
        // Position runs from 0, closed, to 1, fully open, and is compared to three decimals.
        // Checking it here makes sure the slide has finished before the state change is tried.
        Assert.Equal(1f, slide.Position, 3);

        f.Kivo.SetAppStates(state);
        f.Host.RunFor(1f);

        // The state is stored whatever the string is, even "anything"; only the ribbon's reaction
        // depends on it.
        Assert.Equal(state, f.Kivo.State);
        Assert.Equal(!closes, f.Kivo.open);
        Assert.Equal(closes ? 0f : 1f, slide.Position, 3);
    }

    [Fact]
    public void Closing_an_already_closed_ribbon_changes_nothing_visible()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        var ribbon = f.Kivo.CP_Ribbon!.GetComponent<RectTransform>()!;
        var before = ribbon.AnchoredPosition;
        f.Kivo.SetAppStates(AppStates.SETTINGS);
        // Half a second gives a closing slide, if one were started, time to move the ribbon away
        // from where it was.
        f.Host.RunFor(0.5f);
        Assert.False(f.Kivo.open);
        Assert.Equal(before, ribbon.AnchoredPosition);
    }

    [Fact]
    public void More_games_button_opens_and_closes_and_the_back_key_closes_too()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.Click("CP_MoreGames");
        // open and the state are checked together because the button has to change both; the back
        // key relies on the state to know that the ribbon is what it must close.
        Assert.True(f.Kivo.open);
        Assert.Equal(AppStates.RIBBON_OPEN, f.Kivo.State);
        f.Click("CP_MoreGames");
        Assert.False(f.Kivo.open);

        f.Click("CP_MoreGames");
        f.Press(Key.Escape);
        Assert.False(f.Kivo.open);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
        f.Click("CP_MoreGames");
        Assert.True(f.Kivo.open, "after the back key closed it, the next press opens it again");
    }

    [Theory]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData(InternetReachability.NotReachable, false)]
    public void CheckInternet_answers_and_tells_the_player_only_when_asked(InternetReachability reach, bool online)
    {
        var f = new ShellFixture();
        f.Host.Frame();
        // Changed after start-up, so the answer has to come from the reachability at the time of
        // the call.
        f.App.InternetReachability = reach;

        Assert.Equal(online, f.Kivo.CheckInternet(false));
        Assert.Empty(f.PopUps());
        Assert.Equal(online, f.Kivo.CheckInternet(true));
        Assert.Equal(online, f.Kivo.CheckInternet(true));
        string[] expected = online ? [] : ["NO INTERNET AVAILABLE", "NO INTERNET AVAILABLE"];
        // Three calls are made, but only the two with true may add a pop-up: offline gives two
        // equal entries, one for each request, and online gives none.
        Assert.Equal(expected, f.PopUps());
    }

    /// <summary>
    /// Stands in for the video service as a component on the shell object. Ready can be flipped
    /// during a test, and Shown keeps the ids in the order they were requested.
    /// </summary>
    private sealed class FakeVideos : Component, IRewardedVideoService
    {
        public readonly List<int> Shown = new();
        public bool Ready;
        public bool HasVideo() => Ready;
        public void ShowRewardBasedVideo(int id) => Shown.Add(id);
    }

    [Fact]
    public void Rewarded_videos_go_through_the_service_on_the_shell_object()
    {
        var f = new ShellFixture();
        var videos = f.Shell.AddComponent<FakeVideos>();
        f.Host.Frame();

        Assert.False(f.Kivo.HasVideo());
        videos.Ready = true;
        Assert.True(f.Kivo.HasVideo());
        f.Kivo.ShowRewardVideo(2);
        // The id reaches the service unchanged, and the player sees no message when a video is
        // available.
        Assert.Equal([2], videos.Shown);
        Assert.Empty(f.PopUps());
    }

    [Theory]
    [InlineData("pt", "Nenhum vídeo disponível, tente de novo!")]
    [InlineData("de", "Kein Video verfügbar, versuch es noch einmal!")]
    public void Without_a_video_the_player_is_told_so_in_the_language_of_the_game(string code, string told)
    {
        var f = new ShellFixture(localisation: new TableLocalisation(Path.Combine(RepoPaths.Content, "lang"), code, "en", new RecordingLog()));
        f.Host.Frame();
        // The fixture has no video service here, so the request falls through to the translated
        // message.
        f.Kivo.ShowRewardVideo(0);
        Assert.Equal([told], f.PopUps());
    }

    [Fact]
    public void Without_a_video_service_there_is_never_a_video()
    {
        var f = new ShellFixture();
        f.Host.Frame();
        // With no service on the shell object the question is answered with false and must not
        // throw; the request below then writes a log line and tells the player.
        Assert.False(f.Kivo.HasVideo());
        f.Kivo.ShowRewardVideo(0);
        Assert.True(f.Log.Contains("Reward based video ad is not ready yet"));
        Assert.Equal(["No video available, try again!"], f.PopUps());
    }

    [Fact]
    public void Store_page_privacy_page_and_quitting()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.Click("SettingsButton");
        f.Click("RateRow");
        f.Click("Star5");
        f.Click("Rate");
        // Back on the settings: the next back key closes them, it does not close the rating page again.
        Assert.Equal((false, AppStates.SETTINGS), (f.RateUsPanel.ActiveSelf, f.Kivo.State));
        // Scrolled to the end, as a player looking for the last row would.
        f.Wheel("Scroll", -1);
        f.Click("PrivacyRow");
        // The list is compared whole and in order: the store page from Rate, then the privacy
        // page. Picking the star or opening the panel must not open an address of its own.
        Assert.Equal(["market://details?id=" + f.App.PackageId, GameSteps.ShippedConfig.services.PrivacyPage], f.Urls.Opened);

        Assert.False(f.World.Services.Lifetime.QuitRequested);
        f.Kivo.ExitApp();
        Assert.True(f.World.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void The_settings_button_opens_the_settings_at_the_top_and_close_returns_to_play()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        // The settings page is still hidden, so the search has to include inactive objects.
        var scroll = f.SettingsMenu.GetComponentInChildren<ScrollView>(includeInactive: true)!;
        // 1 is the top of the list, so starting at 0.2 makes the later check prove that opening
        // the page scrolls it back.
        scroll.VerticalNormalizedPosition = 0.2f;

        f.Click("SettingsButton");
        Assert.True(f.SettingsMenu.ActiveInHierarchy);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        f.Click("RateRow");
        Assert.True(f.RateUsPanel.ActiveInHierarchy);
        Assert.Equal(AppStates.RATEUS, f.Kivo.State);
        // Leaves only the rating panel; the settings stay open below it, which the click on Close
        // then relies on.
        f.Click("Later");
        Assert.False(f.RateUsPanel.ActiveSelf);
        Assert.Equal(AppStates.SETTINGS, f.Kivo.State);

        f.Click("Close");
        Assert.False(f.SettingsMenu.ActiveSelf);
        Assert.Equal(AppStates.GAME, f.Kivo.State);
    }

    [Fact]
    public void Exit_pop_up_stay_returns_to_play_and_leave_quits()
    {
        var f = new ShellFixture();
        f.UntilSplashEnds();
        f.Press(Key.Escape);
        f.Click("Stay");
        Assert.False(f.ExitPopUp.ActiveSelf);
        Assert.Equal(AppStates.GAME, f.Kivo.State);

        // This press opens the pop-up again only because Stay really restored GAME; in EXIT the
        // same key would close it.
        f.Press(Key.Escape);
        f.Click("Leave");
        Assert.True(f.World.Services.Lifetime.QuitRequested);
    }
}
