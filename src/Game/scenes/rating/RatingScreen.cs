using Kivora.Framework;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Social;
using Purrline.Game.Ui;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Scenes;

/// <summary>
/// The star panel: "Enjoying the game?", five stars and two answers, "Later" and "Rate now". Opened by the settings'
/// rating row ("RATEUS"); Later and the back key lead back to the settings. Three stars or more open the store page,
/// fewer the feedback form (<see cref="FeedbackScreen"/>), which shares its shade and its holder.
/// </summary>
/// <remarks>
/// <code>
/// DarkBG              the shade behind both panels (it takes every click)
/// RateUs              holder, always on: RateUs, and the pop both panels make as they open
///   RateUsPanel       the star panel (this unit's root, the shell's RateUsPanel): Box with Title, Question,
///                     Stars (Star1..Star5, each with its lit look Lit), Later, Rate
///   PanelFeedback     the feedback form (FeedbackScreen)
/// </code>
/// The settings' rating row is the rate button: this screen binds it, and hides it at start once a rating was given.
/// </remarks>
public static class RatingScreen
{
    public const string Name = "rating";
    public const string HolderName = "RateUs";
    public const string ShadeName = "DarkBG";
    public const string RateRowName = "RateRow";
    public const int StarCount = 5;

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build, AppStates.RATEUS, AppStates.SETTINGS) with
    {
        OnOpen = (context, _) => Rating(context)?.DoAnimation(),
        OnClose = (context, _) => Rating(context)?.PanelClosed(),
    };

    /// <summary>The caption of "Rate now" is grey on a dark face until a star is chosen, then <see cref="RateUs.ChosenCaption"/>.</summary>
    private static readonly ButtonStyle Accept = new(Palette.Dark.Button, Palette.ShellInk, ButtonStyle.Suggested.TextSize, Roundness: 0.5f);

    /// <summary>The rating's manager under the shell's area, once this screen is built.</summary>
    public static RateUs? Rating(OverlayContext context) => context.Area.FindChild(HolderName)?.GetComponent<RateUs>();

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var services = context.Config.services;

        // Under the holder's pop, so the shade stays still while the panels spring in.
        var shade = Kit.Image(context.Area, ShadeName, At.Fill(), Palette.Dim, takesPointer: true).Owner;
        shade.SetActive(false);
        var holder = Kit.Rect(context.Area, HolderName, At.Fill());
        holder.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.Scale;
            t.From = new Vector3(0.9f, 0.9f, 1f);
            t.To = Vector3.One;
            t.Duration = 0.3f;
            t.Ease = Ease.OutBack;
            t.IgnoreTimeScale = true;
        });
        var rateUs = holder.AddComponent<RateUs>(r =>
        {
            r.DarkBG = shade;
            r.navigator = context.Navigator;
            r.mailFrom = services.MailFrom;
            r.mailTo = services.MailTo;
        });

        // The shade dims; the panel's own page is clear but still takes every click.
        var dialog = Kit.Dialog(holder, "RateUsPanel", At.Middle(Vector2.Zero, new(860, 700)), text.Get("Enjoying the game?"),
            shade: Color4.Clear, titleTop: 40f, titleSize: 58f);
        var box = dialog.Card;
        Kit.Label(box, "Question", At.Edge(At.Top, new(0, -170), new(780, 80)), text.Get("How many stars would you give it?"),
            TypeScale.Caption, Palette.ShellInk, bold: false);

        var row = Kit.Rect(box, "Stars", At.Middle(new(0, 20), new(700, 124)));
        row.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 20;
        });
        var stars = new Button[StarCount];
        for (var i = 0; i < StarCount; i++)
        {
            var rate = i + 1;
            var star = Kit.Icon(row, "Star" + rate, At.Middle(Vector2.Zero, new(124, 124)), Icons.Star, Palette.ShellInk.WithAlpha(0.35f));
            star.RaycastTarget = true;
            stars[i] = star.Owner.AddComponent<Button>();
            stars[i].AddListener(() => rateUs.StarsButton(rate));
            Kit.Icon(star.Owner, "Lit", At.Fill(), Icons.Star, Palette.Sunny).Owner.SetActive(false);
        }
        rateUs.starButton = stars;

        Kit.Answer(box, "Later", -200, 340, text.Get("Later"), suggested: false, () => context.Navigator.Close(Name));
        var accept = Kit.Button(box, "Rate", At.Edge(At.Bottom, new(200, 60), new(340, 130)), text.Get("Rate now"), Accept, rateUs.RateSubmit);
        rateUs.acceptButton = accept.GetComponent<Button>();
        // "Rate now" once some stars are lit; until then the five stars.
        Kit.FocusFirst(accept);
        Kit.FocusFirst(stars[StarCount - 1].Owner);
        rateUs.PanelRate = dialog.Page;

        // The settings are built first (they draw under the shell's buttons), before this manager exists.
        if (context.Navigator.Has(SettingsScreen.Name) && context.Navigator.Root(SettingsScreen.Name).FindDescendant(RateRowName) is { } rateRow)
        {
            rateUs.rateButton = rateRow;
            Kit.OnClick(rateRow, rateUs.RateButton);
        }
        return dialog.Page;
    }
}
