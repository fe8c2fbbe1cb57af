using Purrline.Game.Ui;

namespace Purrline.Game.Scenes;

/// <summary>
/// The controls card: which key or gesture does what, opened from the settings' "Controls" row. It sets no app state
/// of its own, so the back key closes just the card and leaves the settings as they were.
/// </summary>
public static class HelpScreen
{
    public const string Name = "help";

    /// <summary>The lines of the card: what to press and what it does (text ids; a key cap such as F11 is shown as it is).</summary>
    public static readonly (string Keys, string Does)[] Lines =
    [
        ("Arrow keys or swipe", "Steer at a junction"),
        ("Escape", "Back"),
        ("Page Up / Page Down", "Scroll the gallery"),
        ("F11", "Full screen"),
        ("F12", "Screenshot"),
    ];

    private static bool IsKeyCap(string keys) => keys.Length <= 3 && keys[0] == 'F';

    public static readonly ScreenUnit Unit = ScreenUnit.Overlay(Name, Build) with { Back = BackRule.CloseSelf };

    // The two columns of a line share the card's inside, keys a little narrower.
    private const float KeysWidth = 420f, DoesWidth = 430f;

    private static SceneObject Build(OverlayContext context)
    {
        var text = context.Text;
        const float width = 940f, lineHeight = 110f;
        var height = 200f + Lines.Length * lineHeight + 190f;
        var dialog = Kit.Dialog(context.Area, "HelpCard", At.Middle(Vector2.Zero, new(width, height)), text.Get("Controls"), titleTop: 50f);

        var list = Kit.Rect(dialog.Card, "Lines", At.Edge(At.Top, new(0, -190), new(width - 80, Lines.Length * lineHeight)));
        list.AddComponent<LinearLayoutGroup>(l => l.Axis = LayoutAxis.Vertical);
        for (var i = 0; i < Lines.Length; i++)
        {
            var line = Kit.Rect(list, "Line" + i, At.Edge(At.Top, Vector2.Zero, new(width - 80, lineHeight)));
            var keys = Lines[i].Keys;
            var keysText = IsKeyCap(keys) ? keys : text.Get(keys);
            var doesText = text.Get(Lines[i].Does);
            Kit.Label(line, "Keys", At.Edge(At.Left, Vector2.Zero, new(KeysWidth, 90)), keysText, Kit.FitSize(line, keysText, KeysWidth, TypeScale.Caption), Palette.Accent, align: TextAlign.Left);
            Kit.Label(line, "Does", At.Edge(At.Right, Vector2.Zero, new(DoesWidth, 90)), doesText, Kit.FitSize(line, doesText, DoesWidth, TypeScale.Caption), Palette.ShellInk, align: TextAlign.Right);
        }

        Kit.Answer(dialog.Card, "HelpClose", 0, 340, text.Get("Close"), suggested: true, () => context.Navigator.Close(Name));
        return dialog.Page;
    }
}
