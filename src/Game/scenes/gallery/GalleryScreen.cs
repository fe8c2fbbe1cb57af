using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Gallery;
using Purrline.Game.Gameplay;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
using Purrline.Game.Social;
using Purrline.Game.Ui;
using GalleryPage = Purrline.Game.Gallery.Gallery;

namespace Purrline.Game.Scenes;

/// <summary>
/// The menu gallery, part of the play scene: over the game, the title and a tab per page at the top, the pages of
/// item buttons in the middle (each a scrolling view with its own close button in the top-left corner), and along the
/// bottom the share, follow-us and rate buttons, the follow-us one opening the share panel in their place. The gallery
/// manager makes the pages from the configuration's catalogues before its first frame, and the end of each page's
/// build puts the gallery on screen at page 0, so every load of the play scene opens on the menu.
/// </summary>
/// <remarks>
/// <para>Back key: while the gallery is on screen the shell defers to it (the app state is "GALLERY"): Escape closes
/// the gallery, the state becomes "MENU" and no exit question opens. A shell page over the gallery (the rating panel,
/// the share sheet) is closed by the press instead, and the gallery stays.</para>
/// <para>It keeps clear of the shell's corner buttons, which draw above it: the settings button at the top right and
/// the more-games button at the bottom right.</para>
/// <code>
/// Gallery              GalleryGO: Canvas (sort 40), CanvasGroup (alpha 0 until first shown), GalleryManager
///   Backdrop           takes every click, so nothing of the play scene can be pressed through it
///   Title, Tabs        Tab0, Tab1, ... (made by the manager, one per page)
///   Footer             ShareButton (Share), SocialButton, RateButton
///   Share              SharePanel (child 0): ShareUnlockButton, InstagramButton, FacebookButton, SharePanelClose
///   shop0, shop1, ...  the pages: GalleryClose, Scroll / Content (Gallery.contentPanel), Bar
/// </code>
/// </remarks>
public static class GalleryScreen
{
    public const string RootName = "Gallery";
    public const string CloseName = "GalleryClose";
    public const string ShareButtonName = "ShareButton";
    public const string SocialButtonName = "SocialButton";
    public const string RateButtonName = "RateButton";
    public const string SharePanelName = "SharePanel";
    public const string ShareUnlockName = "ShareUnlockButton";
    public const string InstagramName = "InstagramButton";
    public const string FacebookName = "FacebookButton";
    public const string SharePanelCloseName = "SharePanelClose";
    /// <summary>The tag the cross-promotion feed looks for on the panel it fills.</summary>
    public const string CrossPromoTag = "cp_panel";

    /// <summary>Drawn above the play scene's interface, under its fade and under the shell.</summary>
    public const int SortOrder = 40;

    /// <summary>Room the header (title and tabs) takes from the top, and the footer from the bottom.</summary>
    private const float HeaderHeight = 320f, FooterHeight = 250f;

    /// <summary>One item button; sections lay them out in a grid that fills as many columns as the width allows.</summary>
    public static readonly Vector2 Cell = new(220, 270);
    private const float CellGap = 20f;

    private static readonly Color4 Page = Color4.FromHex(0xFBF3E6);
    private static readonly ButtonStyle TabStyle = new(Palette.Cream, Palette.Ink, TypeScale.Body, Roundness: 0.45f);
    private static readonly ButtonStyle FooterStyle = new(Palette.Accent, Color4.White, TypeScale.Caption, Roundness: 0.3f);
    private static readonly ButtonStyle PanelButton = new(Color4.White.WithAlpha(0.14f), Color4.White, 34f, Roundness: 0.2f);

    // The footer's three buttons, centred on the bottom edge a little left of the middle, so on the narrowest screen
    // (the reference width) the right one ends a gap short of the more-games corner button.
    private const float FooterButtonWidth = 250f, FooterGap = 20f;
    private const float FooterRight = Zones.ReferenceWidth / 2f - Zones.CornerClearance - 33f;
    private static float FooterX(int i) => FooterRight - FooterButtonWidth / 2f - (2 - i) * (FooterButtonWidth + FooterGap);

    /// <summary>Builds the gallery into the play scene, bound to <paramref name="game"/>, and returns its manager.</summary>
    public static GalleryManager Build(World world, APPManager game)
    {
        var text = world.Services.Localisation;
        var root = Kit.Canvas(world, RootName, SortOrder);
        // A screen over the play scene that holds it still, so it must itself go on.
        root.RunsWhileScenePaused = true;
        // Out of sight until the manager first shows it: a play scene without pages never shows a gallery.
        root.AddComponent<CanvasGroup>(g => g.Alpha = 0f);

        Kit.Image(root, "Backdrop", At.Fill(), Page, takesPointer: true);
        Kit.Label(root, "Title", At.Edge(At.Top, new(0, -46), new(620, 120)), text.Get("Gallery"), TypeScale.Title, Palette.Ink);
        var tabs = Kit.Rect(root, "Tabs", At.Edge(At.Top, new(0, -190), new(0, 110)));
        tabs.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 20;
            // As wide as its tabs, about its middle: the row stays centred for any number of pages.
            l.FitContent = true;
        });

        var footer = Kit.Rect(root, "Footer", At.Fill());
        var share = footer.AddComponent<Share>();
        var buttonSize = new Vector2(FooterButtonWidth, 160);
        Kit.TileButton(footer, ShareButtonName, Zones.BottomBand(At.Bottom, FooterX(0), buttonSize), text.Get("Share"),
            GalleryArt.Share, 76, FooterStyle with { Face = Palette.Accent }, share.ShareButton);
        var social = Kit.TileButton(footer, SocialButtonName, Zones.BottomBand(At.Bottom, FooterX(1), buttonSize), text.Get("Follow us"),
            GalleryArt.ThumbUp, 76, FooterStyle with { Face = Palette.Go });
        Kit.TileButton(footer, RateButtonName, Zones.BottomBand(At.Bottom, FooterX(2), buttonSize), text.Get("Rate us"),
            Icons.Star, 76, FooterStyle with { Face = Palette.Sunny }, game.RateUs);

        // The share panel is the first child of "Share"; it lies over the footer while it is open.
        var shareHolder = Kit.Rect(root, GalleryManager.ShareObjectName, At.Fill());
        var panelWidth = 3 * FooterButtonWidth + 2 * FooterGap + 60f;
        var panel = Kit.Card(shareHolder, SharePanelName,
            Zones.BottomBand(At.Bottom, FooterX(1), new(panelWidth, 200)), Palette.Night, radius: 40f, takesPointer: true);
        var buttons = Kit.Rect(panel, "Buttons", At.Fill(16));
        buttons.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 12;
        });
        var tile = new Vector2((panelWidth - 32 - 3 * 12) / 4f, 168);
        var manager = root.AddComponent<GalleryManager>(m =>
        {
            m.gallery_template = PageTemplate();
            m.canvas = root.GetComponent<Canvas>();
            m.GalleryGO = root;
            m.settingsButton = KivoManager.Instance?.Owner.FindDescendant("SettingsButton");
            m.tab_template = TabTemplate();
            m.tabBar = tabs;
            m.tabShown = Palette.Sunny;
            m.tabHidden = Palette.Cream;
        });
        Kit.TileButton(buttons, ShareUnlockName, At.Edge(At.Left, Vector2.Zero, tile), text.Get("Share"), GalleryArt.Share, 80, PanelButton, share.ShareUnlock);
        Kit.TileButton(buttons, InstagramName, At.Edge(At.Left, Vector2.Zero, tile), text.Get("Instagram"), GalleryArt.Camera, 80, PanelButton, () => manager.InstaLike(1));
        Kit.TileButton(buttons, FacebookName, At.Edge(At.Left, Vector2.Zero, tile), text.Get("Facebook"), GalleryArt.ThumbUp, 80, PanelButton, () => manager.FBLike(1));
        Kit.TileButton(buttons, SharePanelCloseName, At.Edge(At.Left, Vector2.Zero, tile), text.Get("Close"), Icons.Close, 80, PanelButton, () => panel.SetActive(false));
        panel.SetActive(false);
        Kit.OnClick(social, () =>
        {
            AudioManager.instance?.Play(SoundNames.Click);
            panel.SetActive(true);
        });
        return manager;
    }

    /// <summary>A page: its close button, the scrolling view of its content and the view's bar.</summary>
    private static Template PageTemplate() => new("GalleryPage", world =>
    {
        var page = Kit.Root(world, "GalleryPage", At.Fill());
        page.AddComponent<CanvasGroup>();
        // The shown page is the gallery's keyboard screen, its footer included; Left and Right stay the page turners.
        Kit.KeyScope(page, modal: false, arrows: ScopeArrows.Vertical);
        var gallery = page.AddComponent<GalleryPage>();
        gallery.closeButton = Kit.FocusFirst(Kit.IconButton(page, CloseName, Zones.TopLeftCorner, Icons.Close, Palette.CornerFace, gallery.CloseGallery, iconShare: 0.5f));

        var at = new At(Vector2.Zero, Vector2.One, At.Centre, new(0, (FooterHeight - HeaderHeight) / 2f), new(-80, -(HeaderHeight + FooterHeight)));
        var scroll = Kit.Scroll(page, "Scroll", at, spacing: 18f);
        // A column of at most six items across in wide windows, so a short group is not lost at one side.
        scroll.Owner.AddComponent<CappedWidth>(c =>
        {
            c.maxWidth = 6 * (Cell.X + CellGap) + 60f;
            c.margin = 40f;
        });
        // See-through, but it takes the wheel and the drag anywhere over the view, between the buttons too.
        Kit.Paint(scroll.Owner, Color4.Clear, takesPointer: true);
        scroll.Content!.GetComponent<LinearLayoutGroup>()!.Padding = 10f;
        var bar = Kit.Image(scroll.Owner, "Bar", new At(new(1, 0), new(1, 1), new(1, 0.5f), new(6, 0), new(14, -20)), Palette.Ink.WithAlpha(0.3f), radius: 7f);
        bar.Owner.AddComponent<ScrollBar>(b => b.View = scroll);

        gallery.contentPanel = scroll.Content;
        gallery.scroll = scroll;
        gallery.button_template = ButtonTemplate();
        gallery.section_template = SectionTemplate();
        gallery.divider_template = DividerTemplate();
        gallery.crossPromoPanel_template = CrossPromoTemplate();
        return page;
    });

    /// <summary>Stretched across the content, as tall as its own size says (a layout group's children keep their height).</summary>
    private static At Across(float height) => new(new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, height));

    private static Template DividerTemplate() => new("Divider", world =>
    {
        var divider = Kit.Root(world, "Divider", Across(104));
        Kit.Label(divider, "Text", new At(Vector2.Zero, Vector2.One, new(0, 0.5f), new(12, 4), new(-24, -24)), "", 54f, Palette.Ink, align: TextAlign.Left);
        Kit.Image(divider, "Rule", new At(Vector2.Zero, new(1, 0), new(0.5f, 0), new(0, 4), new(-24, 4)), Palette.Ink.WithAlpha(0.15f));
        return divider;
    });

    private static Template SectionTemplate() => new("Section", world =>
    {
        var section = Kit.Root(world, GalleryPage.SectionName, Across(0));
        section.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = Cell;
            g.Spacing = new Vector2(CellGap, CellGap);
            g.FitContent = true;
        });
        return section;
    });

    /// <summary>
    /// An item button: its tile behind, the open look (the picture, then the caption) and the five other looks the
    /// catalogue's states name, which an open button keeps hidden: locked, video, special, like-us and chosen.
    /// </summary>
    private static Template ButtonTemplate() => new("Item", world =>
    {
        var bt = Kit.Root(world, "Item", At.Middle(Vector2.Zero, Cell));
        var background = Kit.Paint(bt, Color4.White, radius: 36f, takesPointer: true);
        background.PreserveAspect = false;
        bt.AddComponent<Button>();
        bt.AddComponent<Item>();

        var open = Kit.Rect(bt, "Open", At.Fill());
        Kit.Icon(open, "Icon", At.Edge(At.Top, new(0, -12), new(164, 164)), Icons.Star);
        // Room for a name in two lines (the gallery breaks one that is too long for one), clear of the round corners.
        Kit.Label(open, "Caption", At.Edge(At.Bottom, new(0, 8), new(Cell.X - 40, 80)), "", 32f, Palette.Ink);
        Badge(bt, "Locked", Icons.Lock);
        Badge(bt, "Video", Icons.Play);
        Badge(bt, "Special", Icons.Star);
        Badge(bt, "LikeUs", Icons.Heart);
        Badge(bt, "Chosen", Shapes.Disc, Palette.Berry);
        return bt;
    });

    private static void Badge(SceneObject bt, string name, Sprite sprite, Color4? tint = null)
    {
        var look = Kit.Rect(bt, name, At.Fill());
        Kit.Icon(look, "Badge", At.Edge(At.TopRight, new(-10, -10), new(70, 70)), sprite, tint);
        look.SetActive(false);
    }

    /// <summary>Left empty for the cross-promotion feed, which fills it; as tall as what it holds, so empty it takes no room.</summary>
    private static Template CrossPromoTemplate() => new("CrossPromo", world =>
    {
        var panel = Kit.Root(world, GalleryPage.CrossPromoName, Across(0));
        panel.Tag = CrossPromoTag;
        panel.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Vertical;
            l.Spacing = 16;
            l.FitContent = true;
        });
        return panel;
    });

    private static Template TabTemplate() => new("Tab", world =>
    {
        var tab = Kit.Root(world, "Tab", At.Edge(At.Left, Vector2.Zero, new(290, 110)));
        Kit.Paint(tab, TabStyle.Face, radius: 110 * TabStyle.Roundness, takesPointer: true);
        tab.AddComponent<Button>();
        Kit.Label(tab, "Text", At.Fill(12), "", TabStyle.TextSize, TabStyle.Text);
        return tab;
    });
}
