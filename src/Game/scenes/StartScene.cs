using System.Numerics;
using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Tweens;
using Purrline.Platform.UI;
using static Purrline.Game.Shell.UiBuild;

namespace Purrline.Game.Scenes;

/// <summary>
/// The start scene (build index 0): the app shell's one persistent object and everything it carries. Its first
/// frame starts loading the play scene, which replaces this scene; every shell object below survives that load as
/// a child of the persistent object.
/// </summary>
/// <remarks>
/// <code>
/// Shell                KivoManager, AdmobManager, DarkMode, QualityManager, FPSCounter, DebugOverlay
///   Audio              AudioManager
///   ShellCanvas        settings button, more-games button and ribbon, settings menu, rating panel, exit pop-up,
///                      debug overlay
///   LoadingCanvas      the splash (Loading); switched on by KivoManager, hidden by the splash itself
///   AdClipCanvas       the rewarded video clip (AdClipPresenter); shown only while a video plays
///   PopCanvas          PopMessage and its pop-up template, above everything
/// </code>
/// Buttons keep the state table true: the settings button enters "SETTINGS", closing the settings gives "GAME",
/// the rating entry "RATEUS", the exit pop-up's stay button "GAME".
/// </remarks>
public static class StartScene
{
    private static readonly Color4 Ink = Color4.FromHex(0x8A90A6);
    private static readonly Color4 Accent = Color4.FromHex(0xFF9F43);
    private static readonly Color4 Dim = new(0f, 0f, 0f, 0.6f);
    private static readonly Color4 PanelDark = new(0.1f, 0.1f, 0.12f, 0.94f);

    public static void Build(World world, KivoConfig config)
    {
        var shell = world.Create("Shell");
        var kivo = shell.AddComponent<KivoManager>(k => k.kivoConfig = config);
        var videos = shell.AddComponent<AdmobManager>();
        var loc = world.Services.Localisation;

        var audioObject = world.Create("Audio", shell);
        var audio = audioObject.AddComponent<AudioManager>(a =>
        {
            a.sound_on = Icons.Sound;
            a.sound_off = Icons.SoundOff;
            a.vibration_on = Icons.Vibration;
            a.vibration_off = Icons.VibrationOff;
        });

        var canvas = world.Create("ShellCanvas", shell);
        // Above the play scene's interface and its fade, below the splash and the pop messages.
        canvas.AddComponent<Canvas>(c => c.SortOrder = 60);
        var area = Fill(world, "Area", canvas);

        // ---- settings button (visible during play) and the settings menu
        var settingsMenu = SettingsMenu(world, area, audio, kivo, loc, out var themeCircle, out var themeIcon, out var themeText);
        var settingsButton = Rect(world, "SettingsButton", area, new(1f, 1f), new(-40, -40), new(132, 132));
        Image(settingsButton, new Color4(0f, 0f, 0f, 0.35f), cornerRadius: 66);
        Image(Rect(world, "Icon", settingsButton, Center, Vector2.Zero, new(84, 84)), Color4.White, Icons.Settings, takesPointer: false);
        Button(settingsButton, () =>
        {
            settingsMenu.SetActive(true);
            kivo.SetAppStates(AppStates.SETTINGS);
            kivo.OpenSettings();
        });

        // ---- cross-promotion: the more-games button and the ribbon it slides open (filled by the promo feed)
        var ribbon = Rect(world, "CP_Ribbon", area, new(0.5f, 0f), new(0, -320), new(1080, 300), new(0.5f, 0f));
        Image(ribbon, PanelDark, cornerRadius: 36);
        ribbon.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.AnchoredMove;
            t.From = new Vector3(0, -320, 0);
            t.To = new Vector3(0, 190, 0);
            t.Duration = 0.35f;
            t.Ease = Ease.OutBack;
        });
        var ribbonContent = Fill(world, "Content", ribbon, 24);
        ribbonContent.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 24;
        });
        var moreGames = Rect(world, "CP_MoreGames", area, new(1f, 0f), new(-40, 40), new(132, 132));
        Image(moreGames, Accent, cornerRadius: 66);
        Image(Rect(world, "Icon", moreGames, Center, Vector2.Zero, new(80, 80)), Color4.White, ShellIcons.MoreGames(), takesPointer: false);
        Button(moreGames, kivo.MoreGamesButtonSwitch);

        var rateUs = RatingPanel(world, area, kivo, loc);
        var exitPopUp = ExitPopUp(world, area, kivo, loc);
        var overlay = DebugPanel(world, area, out var fpsText, out var qualityText, out var hapticsText);

        // ---- splash
        var loadingCanvas = world.Create("LoadingCanvas", shell);
        loadingCanvas.AddComponent<Canvas>(c => c.SortOrder = 90);
        Splash(world, loadingCanvas);
        // KivoManager switches it on when it is created.
        loadingCanvas.SetActive(false);

        // ---- rewarded videos, over the game and the shell
        videos.presenter = AdClipPresenter.Build(world, shell);

        // ---- pop messages, above everything
        var popCanvas = world.Create("PopCanvas", shell);
        popCanvas.AddComponent<Canvas>(c => c.SortOrder = 100);
        var popArea = Fill(world, "Area", popCanvas);
        popArea.AddComponent<PopMessage>(p => p.popup_template = PopUpTemplate());

        kivo.LoadingCanvas = loadingCanvas;
        kivo.SettingsMenu = settingsMenu;
        kivo.RateUsPanel = rateUs;
        kivo.exitPopUp = exitPopUp;
        kivo.CP_Ribbon = ribbon;
        kivo.CP_MoreGames = moreGames;

        shell.AddComponent<DarkMode>(d =>
        {
            d.gameSettings = settingsMenu;
            d.rateUs = rateUs;
            d.buttonCircle = themeCircle;
            d.buttonIcon = themeIcon;
            d.ButtonText = themeText;
            d.lightIcon = Icons.Sun;
            d.darkIcon = Icons.Moon;
        });
        shell.AddComponent<QualityManager>(q => q.qualityUIText = qualityText);
        shell.AddComponent<FPSCounter>(f => f.theText = fpsText);
        shell.AddComponent<DebugOverlay>(d =>
        {
            d.panel = overlay;
            d.hapticsText = hapticsText;
        });
    }

    /// <summary>Builds the start scene from loaded content (the scene registry's entry point).</summary>
    public static void Build(World world, GameContent content) => Build(world, content.Config);

    private static SceneObject SettingsMenu(World world, SceneObject area, AudioManager audio, KivoManager kivo, Platform.Services.ILocalisation loc,
        out Image themeCircle, out Image themeIcon, out Label themeText)
    {
        var menu = Dialog(world, "SettingsMenu", area, DarkMode.SecondBackgroundName, new(0, -40), new(900, 1320), out var panel);

        var header = Rect(world, DarkMode.TopBackgroundName, panel, new(0.5f, 1f), Vector2.Zero, new(900, 300), new(0.5f, 1f));
        ThemedImage(header, 48);
        var headerIcon = Image(Rect(world, "Icon", header, new(0.5f, 0.5f), new(0, 40), new(150, 150)), Color4.White, Icons.AppIcon, takesPointer: false);
        var headerTitle = Label(Rect(world, "Title", header, new(0.5f, 0f), new(0, 30), new(800, 80), new(0.5f, 0f)), "", 60, Accent, bold: true);
        header.AddComponent<PanelSettings>(p =>
        {
            p.title = headerTitle;
            p.icon = headerIcon;
        });

        var close = Rect(world, "Close", panel, new(1f, 1f), new(-24, -24), new(96, 96));
        Image(close, new Color4(0f, 0f, 0f, 0.3f), cornerRadius: 48);
        Image(Rect(world, "Icon", close, Center, Vector2.Zero, new(56, 56)), Color4.White, Icons.Close, takesPointer: false);
        Button(close, () =>
        {
            menu.SetActive(false);
            kivo.SetAppStates(AppStates.GAME);
        });

        var view = Rect(world, "Scroll", panel, new(0.5f, 0f), new(0, 40), new(820, 940), new(0.5f, 0f));
        var scroll = view.AddComponent<ScrollView>();
        var content = Rect(world, "Content", view, new(0.5f, 1f), Vector2.Zero, new(820, 940), new(0.5f, 1f));
        content.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Vertical;
            l.Spacing = 24;
            l.FitContent = true;
        });
        scroll.Content = content;

        audio.SoundIcon = Row(world, content, "SoundRow", loc.Get("Sound"), Icons.Sound, audio.Mute, out _);
        audio.VibrationButton = Row(world, content, "VibrationRow", loc.Get("Vibration"), Icons.Vibration, audio.Vibration, out _);

        Row(world, content, "ThemeRow", loc.Get("Theme"), null, () => DarkMode.Instance?.DarkModeButton(), out var theme);
        var circle = Rect(world, "ThemeButton", theme, new(1f, 0.5f), new(-24, 0), new(260, 110), new(1f, 0.5f));
        themeCircle = Image(circle, new Color4(1f, 0.82f, 0.3f), cornerRadius: 55, takesPointer: false);
        themeIcon = Image(Rect(world, "Icon", circle, new(0f, 0.5f), new(20, 0), new(72, 72), new(0f, 0.5f)), Color4.White, Icons.Sun, takesPointer: false);
        themeText = Label(Rect(world, "Text", circle, new(1f, 0.5f), new(-20, 0), new(150, 80), new(1f, 0.5f)), "Light", 44, Color4.White, bold: true);

        Row(world, content, "RateRow", loc.Get("Rate us"), Icons.Star, () =>
        {
            kivo.RateUsPanel?.SetActive(true);
            kivo.SetAppStates(AppStates.RATEUS);
        }, out _);
        Row(world, content, "PrivacyRow", loc.Get("Privacy policy"), Icons.Lock, kivo.PrivacyPolicy, out _);

        menu.SetActive(false);
        return menu;
    }

    /// <summary>A settings row: a tagged button background, an icon on the left (if any), its caption.</summary>
    private static Image? Row(World world, SceneObject content, string name, string caption, Sprite? icon, Action onClick, out SceneObject row)
    {
        row = Rect(world, name, content, new(0.5f, 1f), Vector2.Zero, new(820, 150), new(0.5f, 1f));
        ThemedImage(row, 32);
        Button(row, onClick);
        var iconImage = icon is null ? null : Image(Rect(world, "Icon", row, new(0f, 0.5f), new(36, 0), new(96, 96), new(0f, 0.5f)), Accent, icon, takesPointer: false);
        Label(Rect(world, "Caption", row, new(0f, 0.5f), new(160, 0), new(420, 100), new(0f, 0.5f)), caption, 50, Ink, bold: true, TextAlign.Left);
        return iconImage;
    }

    /// <summary>The rating panel; its stars and feedback form come with the rating screen, this is its frame.</summary>
    private static SceneObject RatingPanel(World world, SceneObject area, KivoManager kivo, Platform.Services.ILocalisation loc)
    {
        var panel = Dialog(world, "RateUsPanel", area, "Box", Vector2.Zero, new(860, 760), out var box);
        Label(Rect(world, "Title", box, new(0.5f, 1f), new(0, -60), new(780, 100), new(0.5f, 1f)), loc.Get("Enjoying the game?"), 58, Accent, bold: true);
        var stars = Rect(world, "Stars", box, Center, new(0, 40), new(700, 130));
        stars.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 20;
        });
        for (var i = 1; i <= 5; i++) Image(Rect(world, "Star" + i, stars, Center, Vector2.Zero, new(120, 120)), Accent, Icons.Star);

        Button(Answer(world, "Rate", box, -200, 340, loc.Get("Rate now"), suggested: true), kivo.RateUs);

        var later = Answer(world, "Later", box, 200, 340, loc.Get("Later"), suggested: false);
        later.AddComponent<Button>().AddListener(() =>
        {
            // As the back key: from the settings' rating entry, back to the settings.
            panel.SetActive(false);
            if (kivo.State == AppStates.RATEUS) kivo.SetAppStates(AppStates.SETTINGS);
        });

        panel.SetActive(false);
        return panel;
    }

    private static SceneObject ExitPopUp(World world, SceneObject area, KivoManager kivo, Platform.Services.ILocalisation loc)
    {
        var popUp = Dialog(world, "ExitPopUp", area, "Box", Vector2.Zero, new(820, 520), out var box);
        Label(Rect(world, "Question", box, new(0.5f, 1f), new(0, -70), new(740, 140), new(0.5f, 1f)), loc.Get("Leave the game?"), 60, Accent, bold: true);

        Button(Answer(world, "Leave", box, -190, 320, loc.Get("Leave"), suggested: false), kivo.ExitApp);

        Button(Answer(world, "Stay", box, 190, 320, loc.Get("Stay"), suggested: true), () =>
        {
            popUp.SetActive(false);
            kivo.SetAppStates(AppStates.GAME);
        });

        popUp.SetActive(false);
        return popUp;
    }

    /// <summary>A dimmed page over the whole area with a rounded, themed box on it.</summary>
    private static SceneObject Dialog(World world, string name, SceneObject area, string boxName, Vector2 boxPosition, Vector2 boxSize, out SceneObject box)
    {
        var page = Fill(world, name, area);
        Image(page, Dim);
        box = Rect(world, boxName, page, Center, boxPosition, boxSize);
        ThemedImage(box, 48);
        return page;
    }

    /// <summary>One of a dialog's answers along its bottom edge: the suggested one in the accent colour, any other themed.</summary>
    private static SceneObject Answer(World world, string name, SceneObject box, float x, float width, string caption, bool suggested)
    {
        var answer = Rect(world, name, box, new(0.5f, 0f), new(x, 60), new(width, 130), new(0.5f, 0f));
        if (suggested) Image(answer, Accent, cornerRadius: 65);
        else ThemedImage(answer, 65);
        Caption(world, "Caption", answer, caption, 48, suggested ? Color4.White : Ink, bold: true);
        return answer;
    }

    /// <summary>A rounded image that follows the scheme: tagged, and black until the first switch recolours it.</summary>
    private static Image ThemedImage(SceneObject o, float cornerRadius)
    {
        o.Tag = DarkMode.DarkTag;
        return Image(o, Color4.Black, cornerRadius: cornerRadius);
    }

    private static SceneObject DebugPanel(World world, SceneObject area, out Label fps, out Label quality, out Label haptics)
    {
        var panel = Rect(world, "DebugOverlay", area, new(0f, 1f), new(24, -24), new(420, 190));
        Image(panel, new Color4(0f, 0f, 0f, 0.55f), cornerRadius: 16, takesPointer: false);
        fps = Label(Rect(world, "FPS", panel, new(0f, 1f), new(20, -10), new(380, 56)), "", 40, Color4.Green, align: TextAlign.Left);
        quality = Label(Rect(world, "Quality", panel, new(0f, 1f), new(20, -68), new(380, 56)), "", 36, Color4.White, align: TextAlign.Left);
        haptics = Label(Rect(world, "Haptics", panel, new(0f, 1f), new(20, -124), new(380, 56)), "", 30, Color4.White, align: TextAlign.Left);
        panel.SetActive(false);
        return panel;
    }

    private static void Splash(World world, SceneObject loadingCanvas)
    {
        var splash = Fill(world, "Splash", loadingCanvas);
        Image(splash, Accent);
        var icon = Rect(world, "Icon", splash, new(0.5f, 0.6f), Vector2.Zero, new(380, 380));
        Image(icon, Color4.White, Icons.AppIcon, takesPointer: false);
        var title = Label(Rect(world, "Title", splash, new(0.5f, 0.45f), Vector2.Zero, new(900, 140)), "", 96, Color4.White, bold: true);

        var bar = Rect(world, "Slider", splash, new(0.5f, 0.2f), Vector2.Zero, new(720, 36));
        Image(bar, new Color4(0f, 0f, 0f, 0.25f), cornerRadius: 18);
        var fill = Image(Fill(world, "Fill", bar), Color4.White, cornerRadius: 18, takesPointer: false);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var slider = bar.AddComponent<Slider>(s =>
        {
            s.MinValue = 0f;
            // The splash lives about six seconds.
            s.MaxValue = 1f + Loading.HoldSeconds;
            s.Interactable = false;
            s.Fill = fill;
        });

        splash.AddComponent<Loading>(l =>
        {
            l.slide = slider;
            l.title = title;
            l.icon = icon;
        });
    }

    /// <summary>A rounded dark panel with a white label, a third of the way down the screen, that pops in.</summary>
    private static Template PopUpTemplate() => new("PopUp", world =>
    {
        var root = world.Create("PopUp");
        root.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.67f);
            r.SizeDelta = new Vector2(860, 150);
        });
        Image(root, PanelDark, cornerRadius: 40, takesPointer: false);
        Label(Fill(world, "Text", root, 24), "", 52, Color4.White, bold: true);
        root.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.Punch;
            t.To = new Vector3(0.12f, 0.12f, 0f);
            t.Duration = 0.3f;
            t.AutoPlay = true;
        });
        return root;
    });
}
