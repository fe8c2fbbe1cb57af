using Purrline.Game.Shell;
using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The game's help card: what the game is about in three lines, then which key or gesture does what. F1 opens and
/// closes it over any screen, and the settings' help row opens it. It sets no app state of its own, so the back
/// key closes just the card and leaves whatever was under it as it was.
/// </summary>
public static class HelpScreen
{
    public const string Name = "help";

    /// <summary>What the game is about, one text id a line.</summary>
    public static readonly string[] About = ["Help: steer", "Pick up every cat", "Don't hit your wagons"];

    /// <summary>
    /// The lines of the card: what to press and what it does (text ids; a key cap such as F11 or R is shown as it is).
    /// </summary>
    public static readonly (string Keys, string Does)[] Lines =
    [
        ("Arrow keys or swipe", "Steer at a junction"),
        ("Tab / Shift+Tab", "Help: focus"),
        ("Enter / Space", "Help: press"),
        ("Escape", "Back"),
        ("R", "Help: restart"),
        ("M", "Help: map"),
        ("P", "Help: pause"),
        ("F1", "Help"),
        ("Page Up / Page Down", "Scroll the gallery"),
        ("F11", "Full screen"),
        ("F12", "Screenshot"),
    ];

    private static bool IsKeyCap(string keys) => keys.Length == 1 || (keys.Length <= 3 && keys[0] == 'F');

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with { Back = BackRule.CloseSelf };

    // The two columns of a line share the card's inside, keys a little narrower.
    private const float KeysWidth = 420f, DoesWidth = 430f;

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        const float width = 940f, lineHeight = 84f, aboutHeight = 66f, top = 170f;
        var aboutBlock = About.Length * aboutHeight + 30f;
        var height = top + aboutBlock + Lines.Length * lineHeight + 190f;
        var dialog = Kit.Dialog(context.Area, "HelpCard", At.Middle(Vector2.Zero, new(width, height)), text.Get("Help"), titleTop: 40f);

        var about = Kit.Rect(dialog.Card, "About", At.Edge(At.Top, new(0, -top), new(width - 80, About.Length * aboutHeight)));
        about.AddComponent<LinearLayoutGroup>(l => l.Axis = LayoutAxis.Vertical);
        for (var i = 0; i < About.Length; i++)
        {
            var aboutText = text.Get(About[i]);
            Kit.Label(about, "About" + i, At.Edge(At.Top, Vector2.Zero, new(width - 80, aboutHeight)), aboutText,
                Kit.FitSize(about, aboutText, width - 80, TypeScale.Caption, bold: false), Palette.ShellInk, bold: false);
        }

        var list = Kit.Rect(dialog.Card, "Lines", At.Edge(At.Top, new(0, -(top + aboutBlock)), new(width - 80, Lines.Length * lineHeight)));
        list.AddComponent<LinearLayoutGroup>(l => l.Axis = LayoutAxis.Vertical);
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Kit.Rect(list, "Line" + i, At.Edge(At.Top, Vector2.Zero, new(width - 80, lineHeight)));
            var keys = Lines[i].Keys;
            var keysText = IsKeyCap(keys) ? keys : text.Get(keys);
            var doesText = text.Get(Lines[i].Does);
            Kit.Label(line, "Keys", At.Edge(At.Left, Vector2.Zero, new(KeysWidth, 80)), keysText, Kit.FitSize(line, keysText, KeysWidth, TypeScale.Caption), Palette.Accent, align: TextAlign.Left);
            Kit.Label(line, "Does", At.Edge(At.Right, Vector2.Zero, new(DoesWidth, 80)), doesText, Kit.FitSize(line, doesText, DoesWidth, TypeScale.Caption), Palette.ShellInk, align: TextAlign.Right);
        }

        Kit.Answer(dialog.Card, "HelpClose", 0, 340, text.Get("Close"), suggested: true, () => context.Navigator.Close(Name));
        return dialog.Page;
    }

    /// <summary>F1: opens the card on top, or closes it when it is open.</summary>
    public static void Toggle(ShellNavigator navigator)
    {
        if (!navigator.Has(Name)) return;
        if (navigator.IsOpen(Name)) navigator.Close(Name);
        else navigator.Open(Name);
    }
}
