using Purrline.Game.Content;
using Purrline.Game.Gallery;
using Purrline.Game.Scenes;
using Purrline.Game.Shell;
using Purrline.Platform.Services;
using Purrline.Platform.Tweens;

namespace Kivora.Framework;

/// <summary>
/// The app shell's one persistent manager. It lives on the start scene's object that survives every scene load,
/// starts loading the play scene, keeps the app state as a plain string, gives the back key (Escape, and the
/// letter A) its meaning through a fixed table keyed on that state, opens and closes the cross-promotion ribbon,
/// opens the settings, the store page and the privacy page, quits, and is the facade through which every screen
/// asks for a rewarded video.
/// </summary>
/// <remarks>
/// <para>Back key, once per press (both keys in one frame count once):
/// "SETTINGS" hides the settings → "GAME"; "EXIT" hides the exit pop-up → "GAME"; "GAME" shows it → "EXIT";
/// "RATEUS" hides the rating panel → "SETTINGS" (the settings stay as they are); "RIBBON_OPEN" closes the
/// ribbon → "GAME"; every other state ("SPLASH", "MENU") only writes the log line.</para>
/// <para>"GALLERY": the gallery page has a back-key rule of its own (Escape closes the gallery, which sets
/// "MENU"). So that one press in the gallery always does the same thing whichever step runs first, the shell
/// defers to the gallery while it is on screen (the gallery manager is live and "gallery_active" is 1): it shows
/// no exit pop-up then, nor in the frame the gallery closed. Only a "GALLERY" state without a gallery on screen
/// shows the exit pop-up, as in the table. The A key, which the gallery does not read, therefore does nothing in the
/// gallery. A shell page opened over the gallery without a state of its own (the rating panel from the gallery's
/// rate button) is closed by the press instead, and the gallery stays: <see cref="TookBackKeyThisFrame"/> and
/// <see cref="HasOverlayOnTop"/> tell the gallery's own rule to keep out of it.</para>
/// <para>"MENU" to "GAME": the state table needs "GAME" during play, and nothing in the play scene enters it.
/// Once the splash screen is gone, the shell settles "MENU" before and after the back key in its step: "GALLERY"
/// while the gallery is on screen, otherwise "GAME". A "GAME" set while the gallery is still on screen (settings
/// closed over it) also reads "GALLERY" again. During the splash "MENU" stays, so the back key does nothing there.</para>
/// <para>The letter A is ignored while a text field has the focus: it is a letter being typed, not a back press.</para>
/// <para>Before the table, the back key asks the shell's navigator: an overlay on top whose own rule is to close itself
/// (the help card, the pause box) does so, and the state stays as it is. The shell's other pages leave it to the table.
/// With no page of the shell on screen, a scene with a back rule of its own (the cat collection, the chest room) takes the
/// press instead of the exit question: it closes its top box or leaves as its back button does.</para>
/// <para>F1 opens the help card over any screen, and closes it again.</para>
/// </remarks>
public sealed class KivoManager : Component
{
    public static KivoManager? Instance => SingleInstance.Of<KivoManager>();

    /// <summary>The current app state; null until the first frame, then "SPLASH".</summary>
    public string? State;

    /// <summary>The loading screen's canvas; switched on when the manager is created.</summary>
    public SceneObject? LoadingCanvas;
    public SceneObject? RateUsPanel;
    /// <summary>The settings menu; a vertically scrolling view sits somewhere among its children.</summary>
    public SceneObject? SettingsMenu;
    /// <summary>The cross-promotion ribbon; its <see cref="TweenAnimation"/> slides it open.</summary>
    public SceneObject? CP_Ribbon;
    /// <summary>The button that opens the list of other games.</summary>
    public SceneObject? CP_MoreGames;
    public SceneObject? exitPopUp;
    public KivoConfig? kivoConfig;
    /// <summary>Test adverts instead of the configured ad unit; also keeps the promo clicks out of analytics.</summary>
    public bool TESTADS;
    /// <summary>The rewarded video service on this object (the last one added), taken before the first frame; null while there is none.</summary>
    public IRewardedVideoService? ads;
    /// <summary>Whether the cross-promotion ribbon is open.</summary>
    public bool open;

    /// <summary>The address of the store page is this followed by the package id.</summary>
    public const string StorePrefix = "market://details?id=";

    private const string GalleryActiveKey = GalleryManager.GalleryActiveKey;

    private long _backTakenFrame = -1;
    private Action<string>? _onLinkFailed;

    /// <summary>Whether the splash is still on screen.</summary>
    public bool SplashShown => LoadingCanvas is { ActiveInHierarchy: true };

    /// <summary>Whether one of the shell's pages is on screen now (over whatever scene is loaded).</summary>
    public bool HasOverlayOnTop => Navigator?.Top is not null;

    /// <summary>The back key's press of this frame has been used by the shell (a page closed, a state changed).</summary>
    public bool TookBackKeyThisFrame => _backTakenFrame == World.Time.FrameCount;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        Owner.SurvivesSceneLoad = true;
        LoadingCanvas?.SetActive(true);
        // A handler that took an address and then found no browser says so late: the player hears of it all the same.
        _onLinkFailed = _ => Links.CannotOpen(World);
        World.Services.Urls.Failed += _onLinkFailed;
    }

    protected override void OnDestroyed()
    {
        if (_onLinkFailed is not null) World.Services.Urls.Failed -= _onLinkFailed;
    }

    protected override void OnStart()
    {
        if (!SingleInstance.Holds(this)) return;
        if (World.Scenes.SceneCount > 1) World.Scenes.LoadSceneAsync(1);
        else World.Log.Warning("No scene with build index 1 is registered: the shell stays on the start scene.");
        State = AppStates.SPLASH;
        World.Time.TargetFrameRate = 300;
        // The last service on the object wins, so a stand-in added after the start scene's own (tests, tools) replaces it.
        var services = new List<IRewardedVideoService>();
        Owner.GetComponents(services);
        ads = services.Count > 0 ? services[^1] : null;
    }

    protected override void OnStep()
    {
        SettleMenuState();
        // Under a full-screen video the back key would open the exit pop-up unseen, to be found when the video ends.
        if (BackPressed() && ads is not { IsShowingVideo: true }) Back();
        // The help card over whatever is on screen; not over the splash, nor unseen under a video.
        if (World.Input.GetKeyDown(Key.F1) && !SplashShown && ads is not { IsShowingVideo: true } && Navigator is { } navigator)
            HelpScreen.Toggle(navigator);
        SettleMenuState();
    }

    // ------------------------------------------------------------------ operations other parts call

    /// <summary>Stores <paramref name="state"/>; "SETTINGS" and "GALLERY" also close the ribbon.</summary>
    public void SetAppStates(string state)
    {
        State = state;
        if (state is AppStates.SETTINGS or AppStates.GALLERY) CloseRibbon();
    }

    /// <summary>Whether the internet is reachable (Wi-Fi, cable or the carrier's network); optionally tells the player when not.</summary>
    public bool CheckInternet(bool msg)
    {
        var reach = World.Services.App.InternetReachability;
        if (reach is InternetReachability.ReachableViaLocalAreaNetwork or InternetReachability.ReachableViaCarrierDataNetwork) return true;
        if (msg) PopMessage.Instance?.Show(World.Services.Localisation.Get("NO INTERNET AVAILABLE"));
        return false;
    }

    public void ShowRewardVideo(int id)
    {
        if (ads is not null)
        {
            ads.ShowRewardBasedVideo(id);
            return;
        }
        World.Log.Log("Reward based video ad is not ready yet");
        PopMessage.Instance?.ShowText("No video available, try again!");
    }

    public bool HasVideo() => ads?.HasVideo() ?? false;

    // ------------------------------------------------------------------ operations the scene's buttons call

    /// <summary>Scrolls the settings menu's scrolling view to its top.</summary>
    public void OpenSettings()
    {
        var scroll = SettingsMenu?.GetComponentInChildren<ScrollView>(includeInactive: true);
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1f;
    }

    public void MoreGamesButtonSwitch()
    {
        if (open) CloseRibbon();
        else OpenRibbon();
    }

    /// <summary>Hides the rating panel and opens this app's store page.</summary>
    public void RateUs()
    {
        Hide(RateUsPanel);
        // Opened from the settings, the panel leaves them on screen: without this the state would still say the
        // rating page is up, and the next back key would close a page that is already gone.
        if (State == AppStates.RATEUS) State = AppStates.SETTINGS;
        Links.Open(World, StorePrefix + World.Services.App.PackageId);
    }

    public void PrivacyPolicy()
    {
        if (kivoConfig is null)
        {
            World.Log.Error("No app configuration: the privacy page has no address.");
            Links.CannotOpen(World);
            return;
        }
        Links.Open(World, kivoConfig.services.PrivacyPage);
    }

    public void ExitApp() => World.Services.Lifetime.Quit();

    // ------------------------------------------------------------------ inside

    private void OpenRibbon()
    {
        CP_Ribbon?.GetComponent<TweenAnimation>()?.Restart();
        open = true;
        State = AppStates.RIBBON_OPEN;
    }

    private void CloseRibbon()
    {
        CP_Ribbon?.GetComponent<TweenAnimation>()?.PlayBackwards();
        open = false;
    }

    private bool BackPressed()
    {
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape)) return true;
        return input.GetKeyDown(Key.A) && World.Interface.FocusedInput is not { Owner.ActiveInHierarchy: true };
    }

    private void Back()
    {
        World.Log.Warning("CURRENT STATE: " + State);
        // The gallery's own rule closed it with this press already.
        if (GalleryManager.Instance is { ClosedThisFrame: true }) return;
        // The screen on top speaks first (the controls card closes itself); the shell's own pages defer to the table.
        if (Navigator is { } navigator && navigator.HandleBack())
        {
            _backTakenFrame = World.Time.FrameCount;
            return;
        }
        // With no page of the shell over it, a sub-screen (the cat collection, the chest room) goes back its own way;
        // only the play scene asks whether to leave.
        if (!HasOverlayOnTop && State is AppStates.GAME && Screens.Find(World.Scenes.ActiveSceneName)?.SceneBack is { } sceneBack)
        {
            sceneBack(World);
            _backTakenFrame = World.Time.FrameCount;
            return;
        }
        var before = State;
        TableRow();
        if (State != before) _backTakenFrame = World.Time.FrameCount;
    }

    private void TableRow()
    {
        switch (State)
        {
            case AppStates.SETTINGS:
                Hide(SettingsMenu);
                State = AppStates.GAME;
                break;
            case AppStates.EXIT:
                Hide(exitPopUp);
                State = AppStates.GAME;
                break;
            case AppStates.GAME:
                Show(exitPopUp);
                State = AppStates.EXIT;
                break;
            case AppStates.GALLERY:
                // The gallery's own rule closes it; a page of the shell over it goes first. See the remarks.
                if (GalleryShown())
                {
                    if (Navigator?.Top is { } over)
                    {
                        Navigator.Hide(Navigator.Root(over.Name));
                        _backTakenFrame = World.Time.FrameCount;
                    }
                    break;
                }
                Show(exitPopUp);
                State = AppStates.EXIT;
                break;
            case AppStates.RATEUS:
                Hide(RateUsPanel);
                State = AppStates.SETTINGS;
                break;
            case AppStates.RIBBON_OPEN:
                World.Log.Log("RIBBON_OPEN");
                CloseRibbon();
                State = AppStates.GAME;
                break;
        }
    }

    private ShellNavigator? Navigator => GetComponent<ShellNavigator>();

    // Through the navigator, so the screens it layers know what is on top.
    private void Show(SceneObject? page)
    {
        if (page is null) return;
        if (Navigator is { } navigator) navigator.Show(page);
        else page.SetActive(true);
    }

    private void Hide(SceneObject? page)
    {
        if (page is null) return;
        if (Navigator is { } navigator) navigator.Hide(page);
        else page.SetActive(false);
    }

    private void SettleMenuState()
    {
        if (State is not (AppStates.MENU or AppStates.GAME)) return;
        if (SplashShown) return;
        // "MENU" stands for the rest of the frame the gallery closed in.
        if (GalleryManager.Instance is { ClosedThisFrame: true }) return;
        if (GalleryShown()) State = AppStates.GALLERY;
        else if (State == AppStates.MENU) State = AppStates.GAME;
    }

    private bool GalleryShown() =>
        GalleryManager.Instance is { } gallery && gallery.Owner.ActiveInHierarchy
        && World.Settings.GetInt(GalleryActiveKey, 0) == 1;
}
