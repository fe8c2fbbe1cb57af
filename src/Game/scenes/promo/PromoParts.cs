using Purrline.Game.Promo;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Shell;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The shell's places for the maker's other apps and the settings row of the usage pings, built with the kit: the
/// strips (the ribbon's, the settings', the exit question's), the app button they are filled with, and the shell
/// object's promo components bound to them.
/// </summary>
/// <remarks>
/// <code>
/// Shell                 Crosspromotion (the list and icons), CrossPromoPopulate (fills the strips), Track (visit pings)
///   CP_Ribbon/CP_RibbonStrip/Content        the ribbon's strip; it scrolls to its right end after a fill
///   SettingsMenu/.../MoreGamesRow           hidden until a fill: caption and CP_SettingsStrip/Content
///   SettingsMenu/.../UsagePingsRow          the switch (UsagePingsSwitch) with its On/Off pill
///   ExitPopUp/CP_ExitStrip/Content          under the exit question's card
/// </code>
/// </remarks>
public static class PromoParts
{
    public const string RibbonStripName = "CP_RibbonStrip";
    public const string SettingsStripName = "CP_SettingsStrip";
    public const string ExitStripName = "CP_ExitStrip";
    public const string MoreGamesRowName = "MoreGamesRow";
    public const string UsagePingsRowName = "UsagePingsRow";
    public const string AppButtonName = "AppButton";

    public static readonly Vector2 ButtonSize = new(220, 240);

    /// <summary>
    /// A strip that scrolls sideways; the app buttons go into its content, left to right. Returns the view.
    /// </summary>
    public static ScrollView Strip(SceneObject parent, string name, At at)
    {
        var view = Kit.Rect(parent, name, at);
        var scroll = view.AddComponent<ScrollView>(s =>
        {
            s.Horizontal = true;
            s.Vertical = false;
        });
        // Pinned to the view's left edge and as tall as it; its width grows with the buttons.
        var content = Kit.Rect(view, "Content", new At(At.BottomLeft, At.TopLeft, At.Left, Vector2.Zero, Vector2.Zero));
        content.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 24;
            l.FitContent = true;
        });
        scroll.Content = content;
        return scroll;
    }

    /// <summary>One app: a cream card that is the button, a frame whose child shows the icon, the name below.</summary>
    public static Template AppButton() => new(AppButtonName, world =>
    {
        var root = Kit.Root(world, AppButtonName, At.Centred(At.Left, Vector2.Zero, ButtonSize));
        Kit.Paint(root, Palette.Cream, radius: 36f, takesPointer: true);
        root.AddComponent<Button>();
        var frame = Kit.Image(root, "IconFrame", At.Edge(At.Top, new(0, -14), new(170, 170)), Palette.Tile.WithAlpha(0.4f), radius: 30f);
        var icon = Kit.Image(frame.Owner, "Icon", At.Fill(6), Color4.White);
        icon.PreserveAspect = true;
        Kit.Label(root, "Name", At.Edge(At.Bottom, new(0, 8), new(200, 48)), "", 32f, Palette.Ink);
        return root;
    });

    /// <summary>The settings' rows: the usage pings switch, then the strip of other apps (hidden until it has some).</summary>
    public static void SettingsRows(SceneObject list, OverlayContext context, float rowHeight)
    {
        var text = context.Text;
        SceneObject? row = null;
        row = Kit.Row(list, UsagePingsRowName, text.Get("Usage pings"), Icons.Heart, () => row!.GetComponent<UsagePingsSwitch>()?.Toggle(), height: rowHeight);
        var pill = Kit.Pill(row, "PingsState", At.Edge(At.Right, new(-24, 0), new(200, 100)), Palette.Go);
        var state = Kit.Label(pill.Owner, "Text", At.Fill(8), "", 44, Color4.White);
        row.AddComponent<UsagePingsSwitch>(s =>
        {
            s.stateText = state;
            s.pill = pill;
            s.onText = text.Get("On");
            s.offText = text.Get("Off");
            s.onColor = Palette.Go;
        }).Show();

        var games = Kit.Themed(list, MoreGamesRowName, At.Edge(At.Top, Vector2.Zero, new(820, 340)), Radius.Row, takesPointer: false);
        Kit.Label(games, "Caption", At.Edge(At.TopLeft, new(40, -16), new(600, 64)), text.Get("More games"), TypeScale.Body, Palette.ShellInk, align: TextAlign.Left);
        Strip(games, SettingsStripName, At.Edge(At.Bottom, new(0, 14), new(780, ButtonSize.Y)));
        games.SetActive(false);
    }

    /// <summary>The exit question's strip, under its card.</summary>
    public static void ExitStrip(SceneObject page) => Strip(page, ExitStripName, At.Middle(new(0, -430), new(1000, ButtonSize.Y)));

    /// <summary>
    /// The promo's components on the shell object, bound to the strips the overlays built: the feed, the filler and the
    /// visit pings. Places an overlay of the list does not build are simply not filled.
    /// </summary>
    public static void Attach(SceneObject shell, ScrollView ribbonStrip, ShellNavigator navigator)
    {
        shell.AddComponent<Crosspromotion>();
        var settings = navigator.Has(SettingsScreen.Name) ? navigator.Root(SettingsScreen.Name) : null;
        var exit = navigator.Has(ExitScreen.Name) ? navigator.Root(ExitScreen.Name) : null;
        shell.AddComponent<CrossPromoPopulate>(p =>
        {
            p.appbutton = AppButton();
            p.panelCrossPromo = ribbonStrip.Content;
            p.buttonScrollRect = ribbonStrip.Owner;
            p.panelCrossButton = StripContent(settings, SettingsStripName);
            p.panelCrossExit = StripContent(exit, ExitStripName);
            if (settings?.FindDescendant(MoreGamesRowName) is { } row) p.showWhenFilled.Add(row);
        });
        shell.AddComponent<Track>();
    }

    private static SceneObject? StripContent(SceneObject? root, string name) =>
        root?.FindDescendant(name)?.GetComponent<ScrollView>()?.Content;
}
