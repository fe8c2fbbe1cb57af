/*
 * Plays the gallery on a headless host: a test starts either on the open gallery or in play with
 * the shell, sends clicks and keys, and reads back page opacity, saved settings, the shell's state
 * and whether physics runs. Pages are told apart by the alpha of their canvas groups, since hidden
 * pages stay in openShops. The shell settles its state a frame after the gallery closes, so the
 * Frame calls between assertions matter: removing or adding one can change which state is seen.
 * Several tests first hide a button or leave page 0, so that a later check proves the gallery put
 * it back.
 */
using static Purrline.Game.Tests.Gallery.GalleryPages;

namespace Purrline.Game.Tests.Gallery;

/// <summary>
/// The menu gallery as the player meets it: on screen over a paused game when the play scene opens, its pages and
/// tabs, the back key, the menu and rate buttons of the play scene, the taps on its items and the social pages.
/// </summary>
public sealed class GalleryManagerTests
{
    /// <summary>
    /// The object that holds the pages; its active flag goes off when the gallery closes, while the
    /// alphas tell which page is shown.
    /// </summary>
    private static SceneObject Root(HeadlessHost host) => host.Live<GalleryManager>().GalleryGO!;

    /// <summary>
    /// One value per page in openShops order: [0, 0, 1] means page 2 is shown and the other two are
    /// hidden. With no pages the array is empty.
    /// </summary>
    private static float[] Alphas(GalleryManager gallery) => gallery.openShops.Select(p => p.GetComponent<CanvasGroup>()!.Alpha).ToArray();

    [Fact]
    public void The_play_scene_opens_on_page_0_of_three_with_the_game_paused_under_it_until_the_gallery_closes()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        var config = host.Live<KivoManager>().kivoConfig!;

        // Walks the scene's own children, so that openShops can be checked against what is really
        // there; children without the page component are dropped. The type is written in full
        // because plain Gallery would bind to this test namespace.
        var pages = Enumerable.Range(0, Root(host).Transform.ChildCount).Select(i => Root(host).GetChild(i))
            .Where(o => o.GetComponent<Purrline.Game.Gallery.Gallery>() is not null).ToList();
        Assert.Equal(["shop0", "shop1", "shop2"], pages.Select(p => p.Name));
        Assert.Equal(pages, gallery.openShops.Select(p => p.Owner));
        Assert.Equal([0, 1, 2], gallery.openShops.Select(p => p.shopID));
        Assert.Equal(config.Shops_SO, gallery.openShops.Select(p => p.shop));
        Assert.Equal([1f, 0f, 0f], Alphas(gallery));
        // The default of -1 tells a setting that was never written from a stored 0.
        Assert.Equal((0, 1), (host.Settings.GetInt("current_shop", -1), host.Settings.GetInt("gallery_active", -1)));
        Assert.Equal(AppStates.GALLERY, host.Live<KivoManager>().State);
        Assert.False(host.World.Physics.AutoSimulation);
        Assert.True(host.IsShown("Ginger"));

        // The first-run level plays at once, but under the gallery the train takes no way and stands still.
        var train = host.Train();
        var at = train.Transform.Position;
        host.PressArrow(SwipeDirection.Right);
        host.Frames(30);
        // Thirty frames with an arrow pressed must leave the train exactly where it was. The same
        // arrow wins the level once the gallery is closed, which shows that the gallery was what
        // held it back.
        Assert.Equal(at, train.Transform.Position);

        host.ClickButton(GalleryScreen.CloseName);
        Assert.True(host.World.Physics.AutoSimulation);
        host.PressArrow(SwipeDirection.Right);
        host.RunUntilWon();
    }

    [Fact]
    public void Closing_after_showing_page_2_shows_the_corner_buttons_runs_the_physics_and_keeps_the_page_number()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        var shell = host.Live<KivoManager>();
        // Both corner buttons are hidden by hand first, so that finding them shown at the end
        // proves that DisableGallery turns them on.
        gallery.settingsButton!.SetActive(false);
        shell.CP_MoreGames!.SetActive(false);

        // The gallery is already open, so this call only changes the page, and the new number is
        // saved at once.
        gallery.EnableGallery(2);
        Assert.Equal([0f, 0f, 1f], Alphas(gallery));
        Assert.Equal(2, host.Settings.GetInt("current_shop"));
        gallery.DisableGallery();

        Assert.True(host.IsShown("SettingsButton"));
        Assert.True(host.IsShown("CP_MoreGames"));
        Assert.True(host.World.Physics.AutoSimulation);
        Assert.False(Root(host).ActiveSelf);
        // Closing clears only the gallery_active setting; the page number stays at 2.
        Assert.Equal((2, 0), (host.Settings.GetInt("current_shop"), host.Settings.GetInt("gallery_active")));
        // MENU lasts only until the next frame, where the shell moves on to GAME, so it has to be
        // checked before Frame is called.
        Assert.Equal(AppStates.MENU, shell.State);
        host.Frame();
        Assert.Equal(AppStates.GAME, shell.State);
    }

    [Fact]
    public void A_page_number_no_page_has_shows_the_root_with_every_page_hidden()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        // The pages are 0 to 2, so 7 matches none: no error is raised, all the alphas go to 0, and
        // the 7 is saved as it is.
        gallery.EnableGallery(7);
        Assert.True(Root(host).ActiveInHierarchy);
        Assert.Equal([0f, 0f, 0f], Alphas(gallery));
        Assert.Equal(7, host.Settings.GetInt("current_shop"));
        Assert.False(host.IsShown("Ginger"));
    }

    [Fact]
    public void With_no_pages_the_menu_button_still_shows_and_hides_the_gallery_switching_physics_and_state()
    {
        var host = GameSteps.NewHost();
        // With() without arguments gives a config that has no pages. The gallery then does not
        // open by itself, and play begins in GAME.
        host.StartWithShell(With(), null, FixtureLevels.OneHop("first"), FixtureLevels.OneHop());
        // The shell settles its state in the frame after the splash.
        host.Frame();
        var gallery = host.Live<GalleryManager>();
        var shell = host.Live<KivoManager>();
        Assert.Empty(gallery.openShops);
        Assert.False(gallery.IsOnScreen);
        Assert.Equal(AppStates.GAME, shell.State);

        host.ClickButton(GameScene.MenuButtonName);
        Assert.True(gallery.IsOnScreen);
        Assert.False(host.World.Physics.AutoSimulation);
        Assert.Equal(AppStates.GALLERY, shell.State);

        // One Escape closes the empty gallery and must not also raise the exit question.
        host.TapKey(Key.Escape);
        Assert.False(gallery.IsOnScreen);
        Assert.True(host.World.Physics.AutoSimulation);
        Assert.False(shell.exitPopUp!.ActiveSelf);
    }

    [Fact]
    public void The_back_key_closes_the_gallery_into_MENU_without_the_exit_question_and_the_next_one_asks_to_leave()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        var shell = host.Live<KivoManager>();

        // Press and release are kept apart so that MENU can be seen in between; the frame after
        // the release brings GAME.
        host.PressKey(Key.Escape);
        host.Frame();
        Assert.False(gallery.IsOnScreen);
        Assert.Equal(AppStates.MENU, shell.State);
        Assert.False(shell.exitPopUp!.ActiveSelf);
        // Counted over the whole run since the start, so the state may be logged as GALLERY only
        // once.
        Assert.Equal(1, host.Log!.Count("CURRENT STATE: GALLERY"));
        host.ReleaseKey(Key.Escape);
        host.Frame();
        Assert.Equal(AppStates.GAME, shell.State);

        // With the gallery gone and the state at GAME, the same key now raises the exit question.
        host.TapKey(Key.Escape);
        Assert.True(shell.exitPopUp.ActiveSelf);
        Assert.Equal(AppStates.EXIT, shell.State);
    }

    [Fact]
    public void Escape_in_the_frame_the_close_button_closed_the_gallery_asks_nothing_more()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        var shell = host.Live<KivoManager>();

        // The click lands before every per-frame step of its frame, as a page's back key may: the shell's step then
        // finds the gallery already closed in this frame.
        host.PointerDown(host.World.Interface.GetScreenRect(gallery.ShownCloseButton!).Center);
        host.PressKey(Key.Escape);
        host.PointerUp();

        Assert.False(gallery.IsOnScreen);
        // EXIT here would mean that the key was taken as a second step back, after the click had
        // already closed the gallery.
        Assert.Equal(AppStates.MENU, shell.State);
        Assert.False(shell.exitPopUp!.ActiveSelf);
    }

    [Fact]
    public void The_rate_button_opens_the_rating_panel_over_the_gallery_and_the_back_key_closes_the_panel_first()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        var shell = host.Live<KivoManager>();
        // Starts away from page 0 and with the settings button hidden, so that the checks after
        // the click prove that the rate button returns to page 0 and shows the button again.
        gallery.EnableGallery(1);
        gallery.settingsButton!.SetActive(false);

        host.ClickButton(GalleryScreen.RateButtonName);
        Assert.True(shell.RateUsPanel!.ActiveSelf);
        Assert.True(host.IsShown("SettingsButton"));
        Assert.Equal(0, host.Settings.GetInt("current_shop"));
        Assert.Equal(AppStates.GALLERY, shell.State);

        // Each Escape takes away one layer, first the rating panel and then the gallery, and
        // neither reaches the exit question.
        host.TapKey(Key.Escape);
        Assert.False(shell.RateUsPanel.ActiveSelf);
        Assert.True(gallery.IsOnScreen);
        Assert.False(shell.exitPopUp!.ActiveSelf);

        host.TapKey(Key.Escape);
        Assert.False(gallery.IsOnScreen);
        Assert.False(shell.exitPopUp.ActiveSelf);
    }

    [Fact]
    public void From_play_the_menu_button_opens_page_0_its_tabs_and_arrows_move_between_pages_and_the_keys_scroll_the_page()
    {
        var host = GameSteps.NewHost();
        // Unlike StartOnGallery, this start leaves the player in play with the corner button
        // showing, so the gallery has to be opened from the menu button.
        host.StartWithShell(FixtureLevels.OneHop("first"), FixtureLevels.OneHop());
        var gallery = host.Live<GalleryManager>();
        var shell = host.Live<KivoManager>();
        Assert.True(host.IsShown("CP_MoreGames"));

        host.ClickButton(GameScene.MenuButtonName);
        Assert.True(gallery.IsOnScreen);
        Assert.Equal([1f, 0f, 0f], Alphas(gallery));
        Assert.False(host.IsShown("CP_MoreGames"));
        Assert.Equal(AppStates.GALLERY, shell.State);

        host.ClickButton("Tab2");
        Assert.Equal([0f, 0f, 1f], Alphas(gallery));
        // The arrows wrap round: Right from page 2 goes to 0, then Left twice goes to 2 and on to
        // 1.
        host.TapKey(Key.Right);
        Assert.Equal([1f, 0f, 0f], Alphas(gallery));
        host.TapKey(Key.Left);
        host.TapKey(Key.Left);
        Assert.Equal([0f, 1f, 0f], Alphas(gallery));

        // A scroll position of 1 is the top and 0 the bottom. The second page is watched to show
        // that the keys move only the page on screen.
        var scroll = gallery.openShops[1].scroll!;
        var other = gallery.openShops[0].scroll!;
        host.TapKey(Key.PageDown);
        Assert.True(scroll.VerticalNormalizedPosition < 1f, "Page Down did not scroll the page shown");
        Assert.Equal(1f, other.VerticalNormalizedPosition);
        host.TapKey(Key.End);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        host.TapKey(Key.Home);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);

        // The wheel over the page scrolls it too.
        host.Input.SetPointer(host.World.Interface.GetScreenRect(scroll.Owner).Center);
        // Home has just put the page back at 1, so any lower position comes from the wheel; a
        // negative amount scrolls down.
        host.Input.AddWheel(-2);
        host.Frame();
        Assert.True(scroll.VerticalNormalizedPosition < 1f, "the wheel did not scroll the page shown");

        host.ClickButton(GalleryScreen.CloseName);
        Assert.True(host.IsShown("CP_MoreGames"));
        Assert.True(host.IsShown(GameScene.MenuButtonName));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_an_item_pops_and_gives_a_selection_haptic_only_with_vibration_on_every_time(bool vibration)
    {
        var host = GameSteps.NewHost();
        host.StartOnGallery();
        host.Live<AudioManager>().vibrate = vibration;
        var haptics = (RecordingHaptics)host.World.Services.Haptics;
        // The list of sounds covers the whole run, so pops are counted from this starting number,
        // while the haptics are simply cleared.
        var pops = host.SoundsPlayed().Count(s => s == "pop");
        haptics.Played.Clear();

        // Sounds play one frame after they are asked for.
        for (var i = 0; i < 3; i++)
        {
            host.ClickButton("Ginger");
            host.Frame();
            Assert.Equal(pops + i + 1, host.SoundsPlayed().Count(s => s == "pop"));
        }
        host.ClickButton("Tab1");
        host.ClickButton("Coin");
        host.Frame();

        // Three taps on Ginger and one on Coin make 4, so the click on Tab1 between them adds
        // neither a pop nor a selection haptic.
        Assert.Equal(pops + 4, host.SoundsPlayed().Count(s => s == "pop"));
        Assert.Equal(vibration ? Enumerable.Repeat(HapticType.Selection, 4) : [], haptics.Played);
        Assert.True(host.Live<GalleryManager>().IsOnScreen);
        // The 1 comes from the click on Tab1; tapping an item neither changes the page nor closes
        // the gallery.
        Assert.Equal(1, host.Settings.GetInt("current_shop"));
    }

    /// <summary>
    /// Operation picks which method is called and Id is its argument; ToString joins them, as in
    /// InstaLike(1), to label the row.
    /// </summary>
    public sealed record SocialCase(string Operation, int Id, string Page, bool ClosesPanel)
    {
        public override string ToString() => $"{Operation}({Id})";
    }

    /// <summary>
    /// Both operations with 0 and with 1, the two sides of the rule that only a positive id closes
    /// the panel.
    /// </summary>
    public static TheoryData<SocialCase> Social => new()
    {
        new SocialCase("InstaLike", 0, "instagram", ClosesPanel: false),
        new SocialCase("InstaLike", 1, "instagram", ClosesPanel: true),
        new SocialCase("FBLike", 0, "facebook", ClosesPanel: false),
        new SocialCase("FBLike", 1, "facebook", ClosesPanel: true),
    };

    [Theory]
    [MemberData(nameof(Social))]
    public void The_social_pages_open_and_a_positive_id_closes_the_share_panel_first(SocialCase c)
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        // The panel has to be open first, or finding it still shown after an id of 0 would prove
        // nothing.
        host.ClickButton(GalleryScreen.SocialButtonName);
        Assert.True(host.IsShown(GalleryScreen.SharePanelName));

        // The share panel's buttons pass 1; nothing in the game passes 0, so that one is called as the scene could.
        if (c.Id == 1) host.ClickButton(c.Operation == "InstaLike" ? GalleryScreen.InstagramName : GalleryScreen.FacebookName);
        else if (c.Operation == "InstaLike") gallery.InstaLike(0);
        else gallery.FBLike(0);

        var services = host.Live<KivoManager>().kivoConfig!.services;
        // The expected address is read from the loaded config, and comparing the whole list also
        // rules out a second page being opened.
        Assert.Equal([c.Page == "instagram" ? services.InstagramPage : services.FacebookPage], ((RecordingUrlOpener)host.World.Services.Urls).Opened);
        Assert.Equal(!c.ClosesPanel, host.IsShown(GalleryScreen.SharePanelName));
    }

    [Fact]
    public void Closing_a_share_panel_that_is_not_there_only_says_so()
    {
        var host = GameSteps.NewHost();
        var gallery = host.StartOnGallery();
        // Switching the object off is enough for the gallery to treat the panel as missing.
        host.World.Find(GalleryManager.ShareObjectName)!.SetActive(false);
        gallery.InstaLike(1);
        Assert.Contains("No share panel is on screen to close.", host.Log!.Entries.Select(e => e.Message));
        // The missing panel does not stop the call: the page is still opened, once.
        Assert.Single(((RecordingUrlOpener)host.World.Services.Urls).Opened);
    }
}
