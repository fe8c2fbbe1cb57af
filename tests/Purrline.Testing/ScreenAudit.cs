using System.Globalization;
using Purrline.Platform.Scene;
using Purrline.Platform.UI;

namespace Purrline.Testing;

/// <summary>
/// What a player would find wrong on the screen as it stands: a text that is not from the language table in force, a
/// label whose text is wider than its box or crowds the ends of its button, two buttons on top of each other, a button
/// out of the window or over another element's text. It looks at whatever is on show (every button and label the
/// interface lays out, whoever added them), so new screens and buttons are checked without being listed.
/// </summary>
public sealed class ScreenAudit
{
    /// <summary>Less than this many pixels of overlap or overhang is rounding, not a fault.</summary>
    private const float Slack = 1f;

    private readonly string[] _texts;
    private readonly ITextMeasure _measure;

    /// <param name="texts">Every text of the language table in force, and the proper names a screen may show.</param>
    /// <param name="measure">The real font metrics the window draws with.</param>
    public ScreenAudit(IEnumerable<string> texts, ITextMeasure measure)
    {
        // Longest first, so "Bonus Level" is taken whole before "Level".
        _texts = texts.Select(OneLine).Where(t => t.Length > 0).Distinct(StringComparer.Ordinal).OrderByDescending(t => t.Length).ToArray();
        _measure = measure;
    }

    /// <summary>What was looked at on one screen and what was wrong with it.</summary>
    public sealed record Report(int Buttons, int Labels, IReadOnlyList<string> Problems);

    public Report Check(World world, bool texts = true, bool layout = true)
    {
        var ui = world.Interface;
        var problems = new List<string>();
        var buttons = new List<(Button Button, ScreenRect Rect)>();
        ui.ButtonsOnShow(buttons);
        var screen = new ScreenRect(0, 0, world.Screen.Width, world.Screen.Height);

        var labels = 0;
        var draw = ui.DrawList;
        for (var k = 0; k < draw.Count; k++)
        {
            var item = draw[k];
            if (item.Graphic is not Label label || label.Text.Length == 0 || item.Color.A < 0.05f) continue;
            var input = label.Owner.GetComponentInParent<TextInput>();
            // What the player typed is theirs; the placeholder is the game's.
            if (input is not null && ReferenceEquals(input.TextLabel, label)) continue;
            var shown = item.Clip is { } clip ? Intersect(Intersect(item.Rect, clip), screen) : Intersect(item.Rect, screen);
            if (shown.Width <= 0 || shown.Height <= 0) continue;
            labels++;
            var name = PathOf(label.Owner);
            if (texts && !FromTable(label.Text)) problems.Add($"text \"{label.Text}\" ({name}) is not from the language table");

            var size = label.FontSize * item.Scale;
            var lines = label.Text.Split('\n');
            var widest = lines.Max(l => _measure.Width(l, size, label.Bold));
            var box = item.Rect;
            if (widest > box.Width + Slack)
                problems.Add($"label {name} \"{label.Text}\" needs {widest:0} px, its box is {box.Width:0} px wide");
            else if (item.Button is { } owner && buttons.Find(b => ReferenceEquals(b.Button, owner)) is { Button: not null } face)
            {
                // Clear of the face's round corners, as the kit sets captions.
                var radius = (owner.Owner.GetComponent<Image>()?.CornerRadius ?? 0f) * item.Scale;
                var room = Purrline.Game.Ui.Kit.CaptionRoom(face.Rect.Width, MathF.Min(radius, MathF.Min(face.Rect.Width, face.Rect.Height) / 2));
                if (widest > room + Slack)
                    problems.Add($"label {name} \"{label.Text}\" needs {widest:0} px, its button {owner.Owner.Name} leaves {room:0} px clear of its corners");
            }

            if (!layout) continue;
            // Another button over this text, unless something drawn later (a dialog's shade) hides the text anyway.
            var fit = label.AutoFit && widest > 0 ? MathF.Min(1f, MathF.Min(box.Width / widest, box.Height / (lines.Length * size * TextFieldLayout.LineHeight))) : 1f;
            var span = TextSpan(label, box, widest * fit, lines.Length * size * fit * TextFieldLayout.LineHeight);
            if (ui.IsCoveredAfter(k, span.Center)) continue;
            foreach (var (button, rect) in buttons)
            {
                if (IsUnder(label.Owner, button.Owner) || IsUnder(button.Owner, label.Owner)) continue;
                if (Overlap(span, rect)) problems.Add($"button {button.Owner.Name} covers the text \"{label.Text}\" ({name})");
            }
        }

        if (layout)
        {
            for (var i = 0; i < buttons.Count; i++)
            {
                var (a, ra) = buttons[i];
                if (ra.X < -Slack || ra.Y < -Slack || ra.X + ra.Width > screen.Width + Slack || ra.Y + ra.Height > screen.Height + Slack)
                    problems.Add($"button {a.Owner.Name} {Describe(ra)} leaves the {screen.Width:0}x{screen.Height:0} window");
                for (var j = i + 1; j < buttons.Count; j++)
                {
                    var (b, rb) = buttons[j];
                    // A switch on a row is part of the row.
                    if (IsUnder(a.Owner, b.Owner) || IsUnder(b.Owner, a.Owner)) continue;
                    if (Overlap(ra, rb)) problems.Add($"buttons {a.Owner.Name} {Describe(ra)} and {b.Owner.Name} {Describe(rb)} overlap");
                }
            }
        }
        return new Report(buttons.Count, labels, problems);
    }

    /// <summary>
    /// Whether <paramref name="text"/> is made of the table's texts (in any case: a caption may be shown in capitals),
    /// numbers and signs: once every table text standing as whole words is taken out, no letter is left.
    /// </summary>
    public bool FromTable(string text)
    {
        // A long text may be broken into lines where it is shown.
        var rest = OneLine(text);
        foreach (var t in _texts)
        {
            for (var at = rest.IndexOf(t, StringComparison.OrdinalIgnoreCase); at >= 0; at = rest.IndexOf(t, at, StringComparison.OrdinalIgnoreCase))
            {
                var end = at + t.Length;
                var whole = (at == 0 || !char.IsLetter(rest[at - 1]) || !char.IsLetter(t[0]))
                    && (end == rest.Length || !char.IsLetter(rest[end]) || !char.IsLetter(t[^1]));
                if (!whole)
                {
                    at++;
                    if (at >= rest.Length) break;
                    continue;
                }
                rest = string.Concat(rest.AsSpan(0, at), " ", rest.AsSpan(end));
                at++;
                if (at >= rest.Length) break;
            }
        }
        // A multiplier ("x5") is a sign and a number, a function key ("F11") or a letter key the key's own mark, frames a second a unit.
        var words = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        foreach (var w in words)
        {
            if (w.Length > 1 && (w[0] is 'x' or '×' or 'F') && int.TryParse(w.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out _)) continue;
            if (w == "FPS") continue;
            // A letter key's cap ("R", "P") on the help card.
            if (w.Length == 1 && w[0] is >= 'A' and <= 'Z') continue;
            if (w.Any(char.IsLetter)) return false;
        }
        return true;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));

    private static ScreenRect TextSpan(Label label, ScreenRect box, float width, float height)
    {
        var x = label.Alignment switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.X + box.Width - width,
            _ => box.X + (box.Width - width) / 2,
        };
        return new ScreenRect(x, box.Y + (box.Height - height) / 2, width, height);
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.Owner, ancestor)) return true;
        return false;
    }

    private static bool Overlap(ScreenRect a, ScreenRect b)
    {
        var r = Intersect(a, b);
        return r.Width > Slack && r.Height > Slack;
    }

    private static ScreenRect Intersect(ScreenRect a, ScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new ScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static string PathOf(SceneObject o)
    {
        var parent = o.Transform.Parent?.Owner;
        return parent is null ? o.Name : parent.Name + "/" + o.Name;
    }

    private static string Describe(ScreenRect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}
