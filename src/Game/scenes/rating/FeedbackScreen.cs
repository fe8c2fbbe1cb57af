using System.Globalization;
using Purrline.Game.Social;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The feedback form that a rating below three stars opens: a multi-line field (2,000 characters at most, counted
/// beside it) that has the keyboard as soon as the form opens, "Close" and "Send". It shares the star panel's shade
/// and holder and sets no app state of its own, so the state stays "SETTINGS" while it is up.
/// </summary>
/// <remarks>
/// The back key leaves the text field first while it has the keyboard (the caret goes; the text stays), and closes
/// the form at the next press, leaving the settings on screen.
/// <code>
/// PanelFeedback       under the rating's holder: Box with Title, Prompt, Message (the field), Count, FeedbackClose, Send
/// </code>
/// </remarks>
public static class FeedbackScreen
{
    public const string Name = "feedback";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with
    {
        Back = BackRule.CloseSelf,
        OnOpen = (context, _) =>
        {
            var rating = RatingScreen.Rating(context);
            rating?.DoAnimation();
            // Ready to type: the player came here to write.
            context.World.Interface.Focus(rating?.userMessage);
        },
        OnClose = (context, _) => RatingScreen.Rating(context)?.PanelClosed(),
    };

    private static SceneObject Build(OverlayContext context)
    {
        var rateUs = RatingScreen.Rating(context)
            ?? throw new InvalidOperationException("The feedback form goes with the star panel: build the rating screen first.");
        var text = context.Text;
        var dialog = Kit.Dialog(rateUs.Owner, "PanelFeedback", At.Middle(Vector2.Zero, new(900, 1160)), text.Get("Feedback"),
            shade: Color4.Clear, titleTop: 40f, titleSize: 58f);
        var box = dialog.Card;
        Kit.Label(box, "Prompt", At.Edge(At.Top, new(0, -170), new(820, 80)), text.Get("Tell us what we can do better"),
            TypeScale.Caption, Palette.ShellInk, bold: false);

        var field = Kit.TextField(box, "Message", At.Edge(At.Top, new(0, -270), new(820, 590)), text.Get("Type your message here"),
            multiline: true, limit: RateUs.MessageLimit);
        var count = Kit.Label(box, "Count", At.Edge(At.TopRight, new(-40, -872), new(360, 56)), Count(0), TypeScale.Caption,
            Palette.ShellInk, bold: false, align: TextAlign.Right);
        field.TextChanged += typed =>
        {
            count.Text = Count(typed.Length);
            count.Color = typed.Length >= RateUs.MessageLimit ? Palette.Berry : Palette.ShellInk;
        };

        Kit.Answer(box, "FeedbackClose", -200, 340, text.Get("Close"), suggested: false, () => context.Navigator.Close(Name));
        Kit.Answer(box, "Send", 200, 340, text.Get("Send"), suggested: true, rateUs.SendFeedback);
        rateUs.PanelFeedback = dialog.Page;
        rateUs.userMessage = field;
        return dialog.Page;
    }

    private static string Count(int length) =>
        length.ToString(CultureInfo.InvariantCulture) + " / " + RateUs.MessageLimit.ToString(CultureInfo.InvariantCulture);
}
