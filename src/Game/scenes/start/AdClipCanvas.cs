using System.Globalization;
using Purrline.Game.Rewards;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;
using Purrline.Platform.Tweens;

namespace Purrline.Game.Scenes;

/// <summary>
/// The rewarded video clip's objects, built once on the shell: a dark page over the live game, a title, a stage card
/// with cats hopping along a strip of track, the count-down and the close button. Its <see cref="AdClipPresenter"/>
/// shows and hides it.
/// </summary>
/// <remarks>
/// <code>
/// AdClipCanvas      Canvas (sort 95), AdClipPresenter
///   Dim             the live game shows through, dimmed; takes every click
///     Stage         a card with a strip of track, three cats and a coin hopping along it
///     AdTitle       "Rewarded video"
///     AdCountdown   Seconds left, a Caption and a Bar that runs down
///     AdCloseButton closes the clip early; where the shell's settings button is, which the clip covers
/// </code>
/// </remarks>
public static class AdClipCanvas
{
    /// <summary>The strip the cats hop along: scene art, not the interface's.</summary>
    private static readonly Color4 Track = Color4.FromHex(0x8A6E5A);
    private static readonly int[] HoppingCats = [0, 5, 11];

    /// <summary>
    /// Builds the clip's canvas under <paramref name="parent"/> (the shell's persistent object), hidden, and returns
    /// its presenter for the rewarded video service.
    /// </summary>
    public static AdClipPresenter Build(World world, SceneObject parent)
    {
        var canvas = Kit.Canvas(world, "AdClipCanvas", AdClipPresenter.SortOrder, parent);
        var dialog = Kit.Dialog(canvas, "Dim", At.Middle(new(0, 120), new(920, 620)), shade: Palette.Night, card: Palette.Cream, cardName: "Stage");
        var dim = dialog.Page;
        var stage = dialog.Card;

        var title = Kit.Label(dim, "AdTitle", At.Edge(At.Top, new(0, -260), new(960, 130)), world.Services.Localisation.Get("Rewarded video"), TypeScale.Title, Color4.White);

        Kit.Pill(stage, "Track", At.Centred(At.Bottom, new(0, 150), new(800, 36)), Track);
        var hops = new List<TweenAnimation>();
        for (var i = 0; i < HoppingCats.Length; i++)
        {
            var x = -240f + i * 240f;
            var cat = Kit.Icon(stage, "Cat" + i.ToString(CultureInfo.InvariantCulture), At.Edge(At.Bottom, new(x, 160), new(200, 200)), Icons.Cat(HoppingCats[i])).Owner;
            hops.Add(Hop(cat, x, 160, 90, 0.42f, i * 0.14f));
        }
        var coin = Kit.Icon(stage, "Coin", At.Centred(At.Top, new(0, -130), new(110, 110)), Icons.Coin).Owner;
        hops.Add(Hop(coin, 0, -130, 30, 0.6f, 0f));

        var timer = Kit.Card(dim, "AdCountdown", At.Edge(At.Bottom, new(0, 280), new(920, 300)), Palette.Shade, Radius.Box);
        var seconds = Kit.Label(timer, "Seconds", At.Edge(At.Top, new(0, -10), new(300, 130)), "5", TypeScale.Figure, Palette.Sunny);
        Kit.Label(timer, "Caption", At.Middle(new(0, -30), new(900, 70)), world.Services.Localisation.Get("Watch to the end for your reward"), TypeScale.Body, Color4.White, bold: false);
        var fill = Kit.ProgressBar(timer, "Bar", At.Edge(At.Bottom, new(0, 40), new(720, 28)), Palette.Glass, Palette.Sunny);

        var close = Kit.IconButton(dim, AdClipPresenter.CloseButtonName, Zones.TopRightCorner, Icons.Close, Palette.Glass, iconShare: 0.58f);

        var presenter = canvas.AddComponent<AdClipPresenter>(p =>
        {
            p.title = title;
            p.countdown = seconds;
            p.progress = fill;
            p.hops.AddRange(hops);
        });
        Kit.OnClick(close, presenter.Close);
        canvas.SetActive(false);
        return presenter;
    }

    // An endless hop in real time: up quickly, down the same way, each one a little after the last.
    private static TweenAnimation Hop(SceneObject o, float x, float y, float height, float seconds, float delay) =>
        o.AddComponent<TweenAnimation>(t =>
        {
            t.Kind = TweenAnimationKind.AnchoredMove;
            t.From = new Vector3(x, y, 0f);
            t.To = new Vector3(x, y + height, 0f);
            t.Duration = seconds;
            t.Delay = delay;
            t.Ease = Ease.OutQuad;
            t.Loops = -1;
            t.LoopType = LoopType.Yoyo;
            t.IgnoreTimeScale = true;
        });
}
