using Kivora.Framework;
using Purrline.Game.Shell;
using Purrline.Platform.Services;

namespace Purrline.Game.Gallery;

/// <summary>
/// The one owner of the gallery pages, part of the play scene. Before its first frame it makes one page per catalogue
/// of the app configuration (named shop0, shop1, ...) and a tab for each; it shows the gallery with one page visible
/// and closes it again, and opens the makers' social pages. While the gallery is on screen the world's physics is
/// paused (the train stands still under it), the app state is "GALLERY" and "gallery_active" is 1; closing it starts
/// the physics again, shows the shell's settings button and the more-games button, and sets the state to "MENU".
/// </summary>
/// <remarks>
/// The page shown is the only one at alpha 1: the others stay built and active at alpha 0, so they neither show nor
/// take the pointer. While the gallery is on screen and no shell page lies over it, Left and Right move between the
/// pages, and Page Up, Page Down, Home and End scroll the page shown.
/// </remarks>
public sealed class GalleryManager : Component
{
    public const string CurrentShopKey = "current_shop";
    public const string GalleryActiveKey = "gallery_active";
    /// <summary>The pages are named this followed by their number.</summary>
    public const string PagePrefix = "shop";
    /// <summary>The scene object whose first child is the share panel.</summary>
    public const string ShareObjectName = "Share";

    public static GalleryManager? Instance => SingleInstance.Of<GalleryManager>();

    /// <summary>The pages, index = page number.</summary>
    public readonly List<Gallery> openShops = new();
    /// <summary>A gallery page: carries <see cref="Gallery"/> and a canvas group.</summary>
    public Template? gallery_template;
    /// <summary>The pages are made children of its scene object.</summary>
    public Canvas? canvas;
    /// <summary>The shell's settings button; shown whenever the gallery closes.</summary>
    public SceneObject? settingsButton;
    /// <summary>The gallery's root; shown while the gallery is on screen.</summary>
    public SceneObject? GalleryGO;
    /// <summary>A page's tab: a button with a label, copied once per page into <see cref="tabBar"/>.</summary>
    public Template? tab_template;
    public SceneObject? tabBar;
    /// <summary>The tabs, index = page number.</summary>
    public readonly List<SceneObject> tabs = new();
    /// <summary>The tab's face while its page is shown, and while it is not.</summary>
    public Color4 tabShown = Color4.White, tabHidden = Color4.White;

    private int _shown = -1;
    private long _closedFrame = -1;
    private bool _pausedPhysics;

    /// <summary>The page number last shown (-1 before the gallery first came on screen).</summary>
    public int ShownPage => _shown;

    /// <summary>The close button of the page shown, or null when no page is shown.</summary>
    public SceneObject? ShownCloseButton => _shown >= 0 && _shown < openShops.Count ? openShops[_shown].closeButton : null;

    /// <summary>Whether the gallery is on screen now.</summary>
    public bool IsOnScreen => GalleryGO is { ActiveInHierarchy: true } && World.Settings.GetInt(GalleryActiveKey, 0) == 1;

    /// <summary>The gallery was closed in this frame: the back key press of this frame has been used up.</summary>
    public bool ClosedThisFrame => _closedFrame == World.Time.FrameCount;

    protected override void OnCreated()
    {
        if (!SingleInstance.Claim(this)) return;
        // Nothing is on screen yet, whatever an earlier run left in the store.
        World.Settings.SetInt(GalleryActiveKey, 0);
    }

    protected override void OnStart()
    {
        var shops = KivoManager.Instance?.kivoConfig?.Shops_SO;
        if (shops is null || gallery_template is null || canvas is null) return;
        for (var i = 0; i < shops.Count; i++)
        {
            var page = gallery_template.InstantiateUnder(World, canvas.Owner);
            var gallery = page.GetComponent<Gallery>();
            if (gallery is null)
            {
                World.Log.Error("The gallery page template has no Gallery component.");
                World.Destroy(page);
                return;
            }
            gallery.shop = shops[i];
            gallery.shopID = i;
            page.Name = PagePrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            openShops.Add(gallery);
            AddTab(i, shops[i].name);
        }
    }

    private void AddTab(int page, string title)
    {
        if (tab_template is null || tabBar is null) return;
        var tab = tab_template.InstantiateUnder(World, tabBar);
        tab.Name = "Tab" + page.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tab.GetComponentInChildren<Label>(includeInactive: true) is { } label) label.Text = World.Services.Localisation.Get(title);
        tab.GetComponent<Button>()?.AddListener(() => EnableGallery(page));
        tabs.Add(tab);
    }

    /// <summary>Shows the gallery with page <paramref name="g"/> visible (a number no page has leaves every page hidden).</summary>
    public void EnableGallery(int g)
    {
        GalleryGO?.SetActive(true);
        if (Owner.GetComponentInParent<CanvasGroup>() is { } group) group.Alpha = 1f;
        if (World.Physics.AutoSimulation)
        {
            World.Physics.AutoSimulation = false;
            _pausedPhysics = true;
        }
        // Under the splash the state stays the splash's, so the back key does nothing unseen; once it has gone the
        // shell reads "GALLERY" from the gallery on screen.
        if (KivoManager.Instance is { SplashShown: false } shell) shell.SetAppStates(AppStates.GALLERY);
        World.Settings.SetInt(CurrentShopKey, g);
        World.Settings.SetInt(GalleryActiveKey, 1);
        for (var i = 0; i < openShops.Count; i++)
        {
            if (openShops[i].GetComponent<CanvasGroup>() is { } page) page.Alpha = openShops[i].shopID == g ? 1f : 0f;
        }
        for (var i = 0; i < tabs.Count; i++)
        {
            if (tabs[i].GetComponent<Image>() is { } face) face.Color = i == g ? tabShown : tabHidden;
        }
        _shown = g;
    }

    /// <summary>Closes the gallery: settings button shown, physics running again, root hidden, state "MENU".</summary>
    public void DisableGallery()
    {
        settingsButton?.SetActive(true);
        World.Physics.AutoSimulation = true;
        _pausedPhysics = false;
        GalleryGO?.SetActive(false);
        World.Settings.SetInt(GalleryActiveKey, 0);
        // Directly, not through SetAppStates: the ribbon stays where it is.
        if (KivoManager.Instance is { } shell)
        {
            shell.State = AppStates.MENU;
            // Opening the gallery from the play scene hides the more-games button; back in play it belongs on screen.
            shell.CP_MoreGames?.SetActive(true);
        }
        _closedFrame = World.Time.FrameCount;
    }

    /// <summary>Opens the makers' picture page; a positive <paramref name="id"/> closes the share panel first.</summary>
    public void InstaLike(int id)
    {
        if (id > 0) ShareUnlock(id);
        OpenSocialPage(KivoManager.Instance?.kivoConfig?.services.InstagramPage);
    }

    /// <summary>Opens the makers' page for likes; a positive <paramref name="id"/> closes the share panel first.</summary>
    public void FBLike(int id)
    {
        if (id > 0) ShareUnlock(id);
        OpenSocialPage(KivoManager.Instance?.kivoConfig?.services.FacebookPage);
    }

    /// <summary>Closes the share panel: the first child of the active scene object named "Share". The argument is not read.</summary>
    public void ShareUnlock(int id)
    {
        _ = id;
        var share = World.Find(ShareObjectName);
        if (share is null || share.Transform.ChildCount == 0)
        {
            World.Log.Warning("No share panel is on screen to close.");
            return;
        }
        share.GetChild(0).SetActive(false);
    }

    protected override void OnStep()
    {
        if (!IsOnScreen || KivoManager.Instance is not { State: AppStates.GALLERY } shell || shell.HasOverlayOnTop) return;
        var input = World.Input;
        // With no pages there is no page whose back key closes the gallery, nor a close button: the manager does it.
        if (openShops.Count == 0 && input.GetKeyDown(Key.Escape) && !shell.TookBackKeyThisFrame)
        {
            DisableGallery();
            return;
        }
        if (openShops.Count > 1 && _shown >= 0 && _shown < openShops.Count)
        {
            if (input.GetKeyDown(Key.Right)) EnableGallery((_shown + 1) % openShops.Count);
            else if (input.GetKeyDown(Key.Left)) EnableGallery((_shown + openShops.Count - 1) % openShops.Count);
        }
        if (_shown >= 0 && _shown < openShops.Count) openShops[_shown].scroll?.TakeScrollKeys(input);
    }

    // The manager lives as long as the play scene: leaving the scene with the gallery up must not leave the next one
    // without physics.
    protected override void OnDestroyed()
    {
        if (_pausedPhysics) World.Physics.AutoSimulation = true;
    }

    private void OpenSocialPage(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            World.Log.Error("No app configuration: the social page has no address.");
            Links.CannotOpen(World);
            return;
        }
        Links.Open(World, address);
    }
}
