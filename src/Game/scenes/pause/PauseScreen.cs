using Purrline.Game.Shell;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// "Paused", opened from the play screen's pause button or the P key: resume, the settings over it, or leave to the
/// menu gallery. Like every dialog of the shell it holds the play scene still while it is on screen (see
/// <see cref="PauseControl"/>); it sets no app state of its own, so the back key (or P) just closes it and play goes on.
/// </summary>
/// <remarks>
/// <code>
/// PauseBox        dimmed page
///   Box           themed card: Title, PauseResume, PauseSettings, PauseMenu
/// </code>
/// </remarks>
public static class PauseScreen
{
    public const string Name = "pause";
    public const string ResumeName = "PauseResume";
    public const string SettingsName = "PauseSettings";
    public const string MenuName = "PauseMenu";

    // Under the settings, so the settings opened from the box lie over it and closing them comes back to it.
    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with { Back = BackRule.CloseSelf, BelowShellButtons = true };

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        var dialog = Kit.Dialog(context.Area, "PauseBox", At.Middle(Vector2.Zero, new(760, 820)), text.Get("Paused"), titleTop: 60f);
        // One column, the way on first: resume is the suggested answer, the other two are themed.
        Column(dialog.Card, ResumeName, 0, text.Get("Resume"), suggested: true, () => Pause(context)?.Resume());
        Column(dialog.Card, SettingsName, 1, text.Get("Settings"), suggested: false, () => context.Navigator.Open(SettingsScreen.Name));
        Column(dialog.Card, MenuName, 2, text.Get("Menu"), suggested: false, () => Pause(context)?.LeaveToMenu());
        return dialog.Page;
    }

    private static PauseControl? Pause(OverlayContext context) => context.Kivo.GetComponent<PauseControl>();

    private static void Column(SceneObject card, string name, int row, string caption, bool suggested, Action onClick)
    {
        var answer = Kit.Answer(card, name, 0, 520, caption, suggested, onClick);
        // Kit.Answer lays answers along the bottom edge; these stand in a column under the title instead.
        if (answer.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(0, 420 - row * 170);
    }
}
