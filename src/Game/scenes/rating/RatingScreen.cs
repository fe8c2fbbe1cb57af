using Kivora.Framework;
using Purrline.Game.Scenes.Models;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The rating panel: "Enjoying the game?" with five stars, "Rate now" (the store page) and "Later". Opened from the
/// settings' rating row ("RATEUS"); "Later" and the back key lead back to the settings.
/// </summary>
public static class RatingScreen
{
    public const string Name = "rating";

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build, AppStates.RATEUS, AppStates.SETTINGS);

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var dialog = Kit.Dialog(context.Area, "RateUsPanel", At.Middle(Vector2.Zero, new(860, 760)), text.Get("Enjoying the game?"), titleTop: 40f, titleSize: 58f);
        var box = dialog.Card;

        var stars = Kit.Rect(box, "Stars", At.Middle(new(0, 40), new(700, 130)));
        stars.AddComponent<LinearLayoutGroup>(l =>
        {
            l.Axis = LayoutAxis.Horizontal;
            l.Spacing = 20;
        });
        for (var i = 1; i <= 5; i++) Kit.Icon(stars, "Star" + i, At.Middle(Vector2.Zero, new(120, 120)), Icons.Star, Ui.Palette.Accent);

        Kit.Answer(box, "Rate", -200, 340, text.Get("Rate now"), suggested: true, context.Kivo.RateUs);
        // As the back key: from the settings' rating entry, back to the settings.
        Kit.Answer(box, "Later", 200, 340, text.Get("Later"), suggested: false, () => context.Navigator.Close(Name));
        return dialog.Page;
    }
}
