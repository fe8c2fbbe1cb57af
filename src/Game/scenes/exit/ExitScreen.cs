using Kivora.Framework;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// "Leave the game?", asked by the back key during play: "Leave" quits, "Stay" (or the back key) goes on. The maker's
/// other apps show in a strip under the card.
/// </summary>
public static class ExitScreen
{
    public const string Name = "exit";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build, AppStates.EXIT, AppStates.GAME);

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var dialog = Kit.Dialog(context.Area, "ExitPopUp", At.Middle(Vector2.Zero, new(820, 520)), text.Get("Leave the game?"));
        Kit.Answer(dialog.Card, "Leave", -190, 320, text.Get("Leave"), suggested: false, context.Kivo.ExitApp);
        Kit.Answer(dialog.Card, "Stay", 190, 320, text.Get("Stay"), suggested: true, () => context.Navigator.Close(Name));
        PromoParts.ExitStrip(dialog.Page);
        return dialog.Page;
    }
}
