using System.Numerics;
using System.Text;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;

namespace Purrline.Platform.Headless;

/// <summary>
/// Interface steps for tests and tools, in a player's terms: click a button by name, ask whether something shows,
/// read a label, type. Clicks go through real pointer events, so whatever would stop a player's click stops these.
/// </summary>
public static class HeadlessUiSteps
{
    /// <summary>
    /// Clicks the button on the active object called <paramref name="objectName"/> at the centre of its rect
    /// (a press frame, then a release frame). Fails, naming the buttons that can be seen, when there is no such
    /// button or it is hidden, not interactable or covered at its centre.
    /// </summary>
    public static void ClickButton(this HeadlessHost host, string objectName)
    {
        var ui = host.World.Interface;
        var candidates = ActiveNamed<Button>(host.World, objectName);
        if (candidates.Count == 0)
            throw Fail(host, $"No active object named '{objectName}' has a button.");

        // With several buttons of one name, the first one a player could click is meant.
        string? firstProblem = null;
        foreach (var button in candidates)
        {
            var problem = ui.WhyNotClickable(button, out var centre);
            if (problem is null)
            {
                host.Click(centre);
                return;
            }
            firstProblem ??= problem;
        }
        throw Fail(host, $"Button '{objectName}' cannot be clicked: {firstProblem}.");
    }

    /// <summary>
    /// Clicks the button on <paramref name="buttonObject"/> itself, as <see cref="ClickButton(HeadlessHost, string)"/>
    /// does, for a button its name alone does not pick out (one of several of that name). Fails the same way.
    /// </summary>
    public static void ClickButton(this HeadlessHost host, SceneObject buttonObject)
    {
        var button = buttonObject.GetComponent<Button>();
        if (button is null || buttonObject.IsDestroyed)
            throw Fail(host, $"'{buttonObject.Name}' has no button.");
        var centre = default(Vector2);
        var problem = buttonObject.ActiveInHierarchy ? host.World.Interface.WhyNotClickable(button, out centre) : "it is not active";
        if (problem is not null)
            throw Fail(host, $"Button '{buttonObject.Name}' cannot be clicked: {problem}.");
        host.Click(centre);
    }

    /// <summary>
    /// Whether an active interface object called <paramref name="objectName"/> can be seen: laid out under an active
    /// canvas, not faded out by a canvas group, not wholly clipped or off screen, and, if it carries graphics, with
    /// at least one of them drawn.
    /// </summary>
    public static bool IsShown(this HeadlessHost host, string objectName)
    {
        var world = host.World;
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name == objectName && o.ActiveInHierarchy && !o.IsDestroyed && world.Interface.IsVisible(o)) return true;
        }
        return false;
    }

    /// <summary>Text of the label on the active object called <paramref name="objectName"/>, or of its first label below it.</summary>
    public static string LabelText(this HeadlessHost host, string objectName)
    {
        var o = host.World.Find(objectName)
            ?? throw new InvalidOperationException($"No active object is named '{objectName}'.");
        var label = o.GetComponentInChildren<Label>()
            ?? throw new InvalidOperationException($"'{objectName}' has no label on it or below it.");
        return label.Text;
    }

    /// <summary>
    /// Types <paramref name="text"/> into the focused text input, one frame for the characters and an Enter key
    /// press for every line break. Fails when no input has the focus (click one first).
    /// </summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        if (host.World.Interface.FocusedInput is null)
            throw new InvalidOperationException($"Cannot type \"{text}\": no text input has the focus. Click one first.");
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            var line = end < 0 ? text[start..] : text[start..end];
            if (line.Length > 0)
            {
                foreach (var c in line) host.Input.TypeCharacter(c);
                host.Frame();
            }
            if (end < 0) break;
            host.TapKey(Key.Enter);
            start = end + 1;
        }
    }

    private static List<T> ActiveNamed<T>(World world, string name) where T : class
    {
        var found = new List<T>();
        var objects = world.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Name != name || !o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (o.GetComponent<T>() is { } c) found.Add(c);
        }
        return found;
    }

    private static InvalidOperationException Fail(HeadlessHost host, string message)
    {
        var names = new List<string>();
        host.World.Interface.VisibleButtonNames(names);
        var sb = new StringBuilder(message);
        sb.Append(names.Count == 0 ? " No buttons are visible." : " Visible buttons: ");
        for (var i = 0; i < names.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('\'').Append(names[i]).Append('\'');
        }
        if (names.Count > 0) sb.Append('.');
        return new InvalidOperationException(sb.ToString());
    }
}
