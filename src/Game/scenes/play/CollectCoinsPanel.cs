using System.Numerics;
using Purrline.Game.Scenes.Models;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;
using static Purrline.Game.Shell.UiBuild;

namespace Purrline.Game.Rewards;

/// <summary>Builds the coin collection panel of the play scene, with its <see cref="CollectCoins"/> bound.</summary>
public static class CollectCoinsPanel
{
    public const string PanelName = "CollectCoins";
    public const string X5ButtonName = "X5Button";
    public const string NoThanksButtonName = "CoinsNoThanksButton";
    public const string CountLineName = "CoinsCollectedText";
    public const string TotalName = "CoinsTotal";

    private static readonly Color4 Shade = new(0f, 0f, 0f, 0.25f);
    private static readonly Color4 Cream = Color4.FromHex(0xFFF8EE);
    private static readonly Color4 Ink = Color4.FromHex(0x3B3355);
    private static readonly Color4 Go = Color4.FromHex(0x4CC38A);
    private static readonly Color4 Sunny = Color4.FromHex(0xFFB43D);

    /// <summary>
    /// Builds the panel as the last child of <paramref name="canvasParent"/> and returns it, inactive (the game
    /// manager's win sequence shows it). Built after the play-next button, its shade covers that button while the
    /// coins are counted, so the next level can only start from the panel.
    /// </summary>
    /// <remarks>
    /// <code>
    /// CollectCoins            shade over the whole screen, takes every click; CollectCoins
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
        var panel = Fill(world, PanelName, canvasParent);
        Image(panel, Shade);

        var card = Rect(world, "Card", panel, Center, new(0, 100), new(860, 980));
        Image(card, Cream, cornerRadius: 56, takesPointer: false);
        Label(Rect(world, "Title", card, new(0.5f, 1f), new(0, -70), new(780, 110), new(0.5f, 1f)), "BONUS LEVEL", 84, Ink, bold: true);

        var countLine = Label(Rect(world, CountLineName, card, new(0.5f, 1f), new(0, -200), new(780, 90), new(0.5f, 1f)), "", 62, Sunny, bold: true);

        var total = Rect(world, "Total", card, Center, new(0, 80), new(640, 170));
        Image(Rect(world, "CoinIcon", total, new(0f, 0.5f), new(40, 0), new(150, 150), new(0f, 0.5f)), Color4.White, Icons.Coin, takesPointer: false);
        var totalLabel = Label(Rect(world, TotalName, total, new(1f, 0.5f), new(-20, 0), new(420, 150), new(1f, 0.5f)), "0", 110, Ink, bold: true, TextAlign.Left);

        var x5 = Rect(world, X5ButtonName, card, new(0.5f, 0f), new(0, 250), new(560, 170), new(0.5f, 0f));
        Image(x5, Go, cornerRadius: 52);
        Image(Rect(world, "VideoIcon", x5, new(0f, 0.5f), new(60, 0), new(110, 110), new(0f, 0.5f)), Color4.White, Icons.Play, takesPointer: false);
        Label(Rect(world, "Text", x5, new(1f, 0.5f), new(-60, 0), new(300, 130), new(1f, 0.5f)), "x5", 96, Color4.White, bold: true);
        x5.SetActive(false);

        var noThanks = Rect(world, NoThanksButtonName, card, new(0.5f, 0f), new(0, 90), new(440, 110), new(0.5f, 0f));
        Image(noThanks, Color4.Clear, cornerRadius: 40);
        Caption(world, "Text", noThanks, "No thanks", 50, Ink.WithAlpha(0.7f));
        noThanks.SetActive(false);

        var collect = panel.AddComponent<CollectCoins>(c =>
        {
            c.x5Button = x5;
            c.NoThanksButton = noThanks;
            c.coinsCollectedText = countLine;
            c.coinsUI = totalLabel;
        });
        Button(x5, collect.WatchVideoAd);
        Button(noThanks, collect.NoThanks);

        panel.SetActive(false);
        return panel;
    }
}
