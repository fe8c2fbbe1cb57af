using Kivora.Framework;
using Purrline.Game.Audio;
using Purrline.Game.Content;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
using Purrline.Game.Ui;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Scenes;

/// <summary>
/// The start scene (build index 0): the app shell's one persistent object and everything it carries. Its first
/// frame starts loading the play scene, which replaces this scene; every shell object below survives that load as
/// a child of the persistent object.
/// </summary>
/// <remarks>
/// <code>
/// Shell                KivoManager, ShellNavigator, PauseControl, AdmobManager, DarkMode, QualityManager, FPSCounter, DebugOverlay,
///                      the promo's Crosspromotion, CrossPromoPopulate and Track (see PromoParts)
///   Audio              AudioManager
///   ShellCanvas        the overlays that draw under the corner buttons (settings), the settings and more-games
///                      buttons and the ribbon, the other overlays (rating with its shade and holder, feedback form,
///                      exit question, controls), debug overlay
///   LoadingCanvas      the splash (Loading); switched on by KivoManager, hidden by the splash itself
///   AdClipCanvas       the rewarded video clip (AdClipCanvas, AdClipPresenter); shown only while a video plays
///   PopCanvas          PopMessage and its pop-up template, above everything
/// </code>
/// The overlays are the shell's screen units (<see cref="Screens"/>); their buttons open and close them through the
/// navigator, which keeps the app state table true.
/// </remarks>
public static class StartScene
{
    public const string Name = "start";

    public static readonly ScreenUnit Unit = ScreenUnit.Scene(Name, 0, (w, c) => Build(w, c)) with { FollowsTheme = true };

    public static void Build(World world, KivoConfig config) => Build(world, config, Screens.Overlays());

    /// <summary>Builds the start scene from loaded content (the scene registry's entry point).</summary>
    public static void Build(World world, GameContent content) => Build(world, content.Config);

    /// <summary>The start scene with the overlays <paramref name="overlays"/>, in drawing order.</summary>
    public static void Build(World world, KivoConfig config, IEnumerable<ScreenUnit> overlays)
    {
        var shell = world.Create("Shell");
        var kivo = shell.AddComponent<KivoManager>(k => k.kivoConfig = config);
        var navigator = shell.AddComponent<ShellNavigator>();
        // After the shell manager, so a dialog its back key opens holds the scene in the same frame.
        shell.AddComponent<PauseControl>();
        var videos = shell.AddComponent<AdmobManager>();
        var theme = shell.AddComponent<DarkMode>(d =>
        {
            d.lightIcon = Icons.Sun;
            d.darkIcon = Icons.Moon;
        });

        var audio = world.Create("Audio", shell).AddComponent<AudioManager>(a =>
        {
            a.sound_on = Icons.Sound;
            a.sound_off = Icons.SoundOff;
            a.vibration_on = Icons.Vibration;
            a.vibration_off = Icons.VibrationOff;
        });

        // Above the play scene's interface and its fade, below the splash and the pop messages.
        var canvas = Kit.Canvas(world, "ShellCanvas", 60, shell);
        var area = Kit.Rect(canvas, "Area", At.Fill());
        var context = new OverlayContext { World = world, Area = area, Kivo = kivo, Audio = audio, Navigator = navigator, Config = config, Theme = theme };
        navigator.Context = context;

        var above = new List<ScreenUnit>();
        foreach (var unit in overlays)
        {
            if (unit.BelowShellButtons) AddOverlay(navigator, unit, context);
            else above.Add(unit);
        }

        // ---- the corner buttons over every screen, and the ribbon the more-games button slides open
        Kit.IconButton(area, "SettingsButton", Zones.TopRightCorner, Icons.Settings, Palette.CornerFace, () => navigator.Open(SettingsScreen.Name));
        var ribbon = Ribbon(area);
        var moreGames = Kit.IconButton(area, "CP_MoreGames", Zones.BottomRightCorner, ShellIcons.MoreGames(), Palette.Accent, kivo.MoreGamesButtonSwitch, iconShare: 0.6f);

        foreach (var unit in above) AddOverlay(navigator, unit, context);
        var overlay = DebugPanel(area, out var fpsText, out var qualityText, out var hapticsText);
        PromoParts.Attach(shell, ribbon.GetComponentInChildren<ScrollView>()!, navigator);

        // ---- splash
        var loadingCanvas = Kit.Canvas(world, "LoadingCanvas", 90, shell);
        Splash(loadingCanvas);
        // KivoManager switches it on when it is created.
        loadingCanvas.SetActive(false);

        // ---- rewarded videos, over the game and the shell
        videos.presenter = AdClipCanvas.Build(world, shell);

        // ---- pop messages, above everything
        var popCanvas = Kit.Canvas(world, "PopCanvas", 100, shell);
        Kit.Rect(popCanvas, "Area", At.Fill()).AddComponent<PopMessage>(p => p.popup_template = PopUpTemplate());

        kivo.LoadingCanvas = loadingCanvas;
        kivo.SettingsMenu = RootOrNull(navigator, SettingsScreen.Name);
        kivo.RateUsPanel = RootOrNull(navigator, RatingScreen.Name);
        kivo.exitPopUp = RootOrNull(navigator, ExitScreen.Name);
        kivo.CP_Ribbon = ribbon;
        kivo.CP_MoreGames = moreGames;
        theme.gameSettings = kivo.SettingsMenu;
        theme.rateUs = kivo.RateUsPanel;

        shell.AddComponent<QualityManager>(q => q.qualityUIText = qualityText);
        shell.AddComponent<FPSCounter>(f => f.theText = fpsText);
        shell.AddComponent<DebugOverlay>(d =>
        {
            d.panel = overlay;
            d.hapticsText = hapticsText;
        });
    }

    private static void AddOverlay(ShellNavigator navigator, ScreenUnit unit, OverlayContext context)
    {
        var root = unit.BuildOverlay!(context);
        if (!unit.FollowsTheme && FirstThemed(root) is { } themed)
            throw new InvalidOperationException($"Overlay '{unit.Name}' is declared not to follow the theme, yet '{themed.Name}' is themed.");
        root.SetActive(false);
        navigator.Add(unit, root);
    }

    private static SceneObject? FirstThemed(SceneObject o)
    {
        if (o.Tag == DarkMode.DarkTag) return o;
        for (var i = 0; i < o.Transform.ChildCount; i++)
            if (FirstThemed(o.GetChild(i)) is { } found) return found;
        return null;
    }

    private static SceneObject? RootOrNull(ShellNavigator navigator, string name) => navigator.Has(name) ? navigator.Root(name) : null;

    /// <summary>The cross-promotion ribbon along the bottom, parked below the screen; the promo feed fills its strip.</summary>
    private static SceneObject Ribbon(SceneObject area)
    {
        var ribbon = Kit.Card(area, "CP_Ribbon", At.Edge(At.Bottom, new(0, -320), new(1080, 300)), Palette.Night, radius: 36f, takesPointer: true);
        ribbon.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.AnchoredMove;
            t.From = new Vector3(0, -320, 0);
            t.To = new Vector3(0, 190, 0);
            t.Duration = 0.35f;
            t.Ease = Ease.OutBack;
        });
        PromoParts.Strip(ribbon, PromoParts.RibbonStripName, At.Fill(24));
        return ribbon;
    }

    private static SceneObject DebugPanel(SceneObject area, out Label fps, out Label quality, out Label haptics)
    {
        // Below the corner button of the top left (the play scene's menu button), which would hide its lines.
        var panel = Kit.Card(area, "DebugOverlay", At.Edge(At.TopLeft, new(24, -(Zones.CornerInset + Zones.CornerSize + Zones.CornerGap + Zones.SecondCornerSize + 24)), new(420, 190)), new Color4(0f, 0f, 0f, 0.55f), radius: 16f);
        fps = Kit.Label(panel, "FPS", At.Edge(At.TopLeft, new(20, -10), new(380, 56)), "", 40, Color4.Green, bold: false, TextAlign.Left);
        quality = Kit.Label(panel, "Quality", At.Edge(At.TopLeft, new(20, -68), new(380, 56)), "", 36, Color4.White, bold: false, TextAlign.Left);
        haptics = Kit.Label(panel, "Haptics", At.Edge(At.TopLeft, new(20, -124), new(380, 56)), "", 30, Color4.White, bold: false, TextAlign.Left);
        panel.SetActive(false);
        return panel;
    }

    private static void Splash(SceneObject loadingCanvas)
    {
        var splash = Kit.Card(loadingCanvas, "Splash", At.Fill(), Palette.Accent, radius: 0f, takesPointer: true);
        Kit.Icon(splash, "Icon", At.Centred(new(0.5f, 0.6f), Vector2.Zero, new(380, 380)), Icons.AppIcon);
        var title = Kit.Label(splash, "Title", At.Centred(new(0.5f, 0.45f), Vector2.Zero, new(900, 140)), "", TypeScale.Display, Color4.White);

        var fill = Kit.ProgressBar(splash, "Slider", At.Centred(new(0.5f, 0.2f), Vector2.Zero, new(720, 36)), new Color4(0f, 0f, 0f, 0.25f), Color4.White);
        var slider = fill.Owner.Parent!.AddComponent<Slider>(s =>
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
            l.icon = splash.FindChild("Icon");
        });
    }

    /// <summary>A rounded dark panel with a white label, a third of the way down the screen, that pops in.</summary>
    private static Template PopUpTemplate() => new("PopUp", world =>
    {
        var root = Kit.Root(world, "PopUp", At.Centred(new(0.5f, 0.67f), Vector2.Zero, new(860, 150)));
        Kit.Paint(root, Palette.Night, radius: 40f);
        Kit.Label(root, "Text", At.Fill(24), "", 52, Color4.White);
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
