using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;

namespace Purrline.Game.Rewards;

/// <summary>Builds the coin collection panel of the play scene, with its <see cref="CollectCoins"/> bound.</summary>
public static class CollectCoinsPanel
{
    public const string PanelName = "CollectCoins";
    public const string X5ButtonName = "X5Button";
    public const string NoThanksButtonName = "CoinsNoThanksButton";
    public const string CountLineName = "CoinsCollectedText";
    public const string TotalName = "CoinsTotal";

    /// <summary>
    /// Builds the panel as the last child of <paramref name="canvasParent"/> and returns it, inactive (the game
    /// manager's win sequence shows it). Built after the play-next button, its shade covers that button while the
    /// coins are counted, so the next level can only start from the panel.
    /// </summary>
    /// <remarks>
    /// <code>
    /// CollectCoins            light shade over the whole screen, takes every click; CollectCoins
    ///   Card
    ///     Title               "BONUS LEVEL"
    ///     CoinsCollectedText  the count line
    ///     Total               coin icon and CoinsTotal, the coin total
    ///     X5Button            video icon and "x5", hidden until the opening count ends
    ///     CoinsNoThanksButton "No thanks", hidden until the offer has stood a while
    /// </code>
    /// </remarks>
    public static SceneObject Build(World world, SceneObject canvasParent)
    {
        // The shade is light: the won level should still show through while its coins are counted.
        var dialog = Kit.Dialog(canvasParent, PanelName, At.Middle(new(0, 100), new(860, 980)), world.Services.Localisation.Get("Bonus Level").ToUpperInvariant(),
            shade: Palette.LightShade, card: Palette.Cream, cardName: "Card", titleTop: 55f, titleSize: TypeScale.Title);
        var panel = dialog.Page;
        var card = dialog.Card;

        var countLine = Kit.Label(card, CountLineName, At.Edge(At.Top, new(0, -200), new(780, 90)), "", TypeScale.Heading, Palette.Sunny);

        var total = Kit.Rect(card, "Total", At.Middle(new(0, 80), new(640, 170)));
        Kit.Icon(total, "CoinIcon", At.Edge(At.Left, new(40, 0), new(150, 150)), Icons.Coin);
        var totalLabel = Kit.Label(total, TotalName, At.Edge(At.Right, new(-20, 0), new(420, 150)), "0", TypeScale.Figure, Palette.Ink, align: TextAlign.Left);

        var x5 = Kit.IconTextButton(card, X5ButtonName, At.Edge(At.Bottom, new(0, 250), new(560, 170)), "x5", Icons.Play, 110f,
            ButtonStyle.Primary.Sized(TypeScale.Figure), iconName: "VideoIcon", padding: 60f);
        x5.SetActive(false);

        var noThanks = Kit.Button(card, NoThanksButtonName, At.Edge(At.Bottom, new(0, 90), new(440, 110)), world.Services.Localisation.Get("No thanks"), ButtonStyle.Quiet);
        noThanks.SetActive(false);
        // The video offer first; while it is away, the quiet way on.
        Kit.FocusFirst(x5);
        Kit.FocusFirst(noThanks);

        var collect = panel.AddComponent<CollectCoins>(c =>
        {
            c.x5Button = x5;
            c.NoThanksButton = noThanks;
            c.coinsCollectedText = countLine;
            c.coinsUI = totalLabel;
        });
        x5.GetComponent<Button>()!.AddListener(collect.WatchVideoAd);
        noThanks.GetComponent<Button>()!.AddListener(collect.NoThanks);

        panel.SetActive(false);
        return panel;
    }
}
