using Purrline.Game.Scenes.Models;
using Purrline.Game.Social;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The share sheet, an overlay of the shell: "Share" over the app's name and the share text, "Copy link" and
/// "Send by mail" side by side and "Close" below. A share request opens it (<see cref="OverlayShareSheet"/>); it sets
/// no app state, and the back key closes it alone, leaving whatever lies under it as it was.
/// </summary>
public static class ShareScreen
{
    public const string Name = "share";
    public const string CopyName = "CopyLink", MailName = "SendByMail", CloseName = "ShareClose";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with { Back = BackRule.CloseSelf };

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        const float width = 880f, height = 1000f;
        var dialog = Kit.Dialog(context.Area, "ShareSheet", At.Middle(Vector2.Zero, new(width, height)), text.Get("Share"), titleTop: 40f);
        var card = dialog.Card;

        var subject = Kit.Label(card, "Subject", At.Edge(At.Top, new(0, -190), new(width - 120, 80)), "", TypeScale.Heading, Palette.ShellInk);
        var body = Kit.Card(card, "Message", At.Edge(At.Top, new(0, -290), new(width - 100, 300)), Palette.Cream, Radius.Row);
        var message = Kit.Label(body, "Text", At.Fill(28), "", TypeScale.Caption, Palette.Ink, bold: false);

        // On the shell's own object, which is always there: a share request finds it while the sheet is hidden.
        var overlay = context.Kivo.Owner.AddComponent<ShareSheetOverlay>(s =>
        {
            s.subjectLabel = subject;
            s.textLabel = message;
            s.navigator = context.Navigator;
        });

        var buttonSize = new Vector2(400, 140);
        Kit.FocusFirst(Kit.IconTextButton(card, CopyName, At.Centred(At.Bottom, new(-210, 300), buttonSize), text.Get("Copy link"), GalleryArt.Copy, 76,
            ButtonStyle.Secondary.Sized(TypeScale.Caption), overlay.CopyLink, padding: 28f));
        Kit.IconTextButton(card, MailName, At.Centred(At.Bottom, new(210, 300), buttonSize), text.Get("Send by mail"), GalleryArt.Mail, 76,
            ButtonStyle.Primary.Sized(TypeScale.Caption), overlay.SendByMail, padding: 28f);
        Kit.Answer(card, CloseName, 0, 340, text.Get("Close"), suggested: false, overlay.Close);
        return dialog.Page;
    }
}
