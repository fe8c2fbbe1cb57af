using Kivora.Framework;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The settings page: a themed page with the app's name and icon in its header and a scrolling list of rows (sound,
/// vibration, theme, controls, rating, privacy, usage pings, other games). Opened by the shell's settings button, closed by its own close
/// button or the back key.
/// </summary>
/// <remarks>
/// <code>
/// SettingsMenu        dimmed page
///   BG2               the themed page
///     TopBGkivo       themed header: Icon, Title (PanelSettings)
///     Close
///     Scroll/Content  SoundRow, VibrationRow, ThemeRow (ThemeButton), ControlsRow, RateRow, PrivacyRow,
///                     UsagePingsRow, MoreGamesRow (PromoParts)
/// </code>
/// </remarks>
public static class SettingsScreen
{
    public const string Name = "settings";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build, AppStates.SETTINGS, AppStates.GAME) with
    {
        BelowShellButtons = true,
        OnOpen = (context, _) => context.Kivo.OpenSettings(),
    };

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var navigator = context.Navigator;
        var dialog = Kit.Dialog(context.Area, "SettingsMenu", At.Middle(new(0, -40), new(900, 1320)), cardName: DarkMode.SecondBackgroundName);
        var page = dialog.Card;

        var header = Kit.Themed(page, DarkMode.TopBackgroundName, At.Edge(At.Top, Vector2.Zero, new(900, 300)), Radius.Box);
        var headerIcon = Kit.Icon(header, "Icon", At.Middle(new(0, 40), new(150, 150)), Icons.AppIcon);
        var headerTitle = Kit.Label(header, "Title", At.Edge(At.Bottom, new(0, 30), new(800, 80)), "", TypeScale.Heading, Palette.Accent);
        header.AddComponent<PanelSettings>(p =>
        {
            p.title = headerTitle;
            p.icon = headerIcon;
        });

        // Enter on a page just opened closes it again rather than switching something by surprise.
        Kit.FocusFirst(Kit.IconButton(page, "Close", At.Edge(At.TopRight, new(-24, -24), new(96, 96)), Icons.Close, Palette.CloseFace,
            () => navigator.Close(Name), iconShare: 0.58f));

        // Seven rows of 116 fit the view, so no row hides below its edge on a first look.
        var list = Kit.Scroll(page, "Scroll", At.Edge(At.Bottom, new(0, 40), new(820, 940)), spacing: 14f).Content!;
        var audio = context.Audio;
        audio.SoundIcon = RowIcon(Kit.Row(list, "SoundRow", text.Get("Sound"), Icons.Sound, audio.Mute, height: RowHeight));
        audio.VibrationButton = RowIcon(Kit.Row(list, "VibrationRow", text.Get("Vibration"), Icons.Vibration, audio.Vibration, height: RowHeight));

        var theme = context.Theme;
        var themeRow = Kit.Row(list, "ThemeRow", text.Get("Theme"), null, theme.DarkModeButton, height: RowHeight);
        var circle = Kit.Image(themeRow, "ThemeButton", At.Edge(At.Right, new(-24, 0), new(260, 110)), Palette.ThemeSwitchDark, radius: 55);
        theme.buttonCircle = circle;
        theme.buttonIcon = Kit.Icon(circle.Owner, "Icon", At.Edge(At.Left, new(20, 0), new(72, 72)), Icons.Moon);
        theme.ButtonText = Kit.Label(circle.Owner, "Text", At.Edge(At.Right, new(-20, 0), new(150, 80)), "", 44, Color4.White);
        theme.ShowButton();

        Kit.Row(list, "ControlsRow", text.Get("Help"), Icons.Swipe, () => navigator.Open(HelpScreen.Name), height: RowHeight);
        // The rate button: the rating screen, built after this page, binds it and hides it once a rating was given.
        Kit.Row(list, RatingScreen.RateRowName, text.Get("Rate us"), Icons.Star, null, height: RowHeight);
        Kit.Row(list, "PrivacyRow", text.Get("Privacy policy"), Icons.Lock, context.Kivo.PrivacyPolicy, height: RowHeight);
        PromoParts.SettingsRows(list, context, RowHeight);
        return dialog.Page;
    }

    private const float RowHeight = 116f;

    private static Image RowIcon(SceneObject row) => row.FindChild("Icon")!.GetComponent<Image>()!;
}
