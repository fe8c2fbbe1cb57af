using System.Numerics;
using Purrline.Platform.Scene;

namespace Purrline.Platform.UI;

// Questions tests and tools ask of the interface; each lays out afresh, so none is for per-frame use.
public sealed partial class UiSystem
{
    /// <summary>Why a player could not click <paramref name="button"/> now, or null with the point to click.</summary>
    internal string? WhyNotClickable(Button button, out Vector2 centre)
    {
        LayoutNow();
        centre = default;
        var i = FindNode(button.Owner);
        if (i < 0) return "it is not under an active canvas";
        var n = _nodes[i];
        if (n.Alpha <= 0f) return "it is hidden (a canvas group above it is at alpha 0)";
        if (n.Rect.Width <= 0f || n.Rect.Height <= 0f) return $"its rect {Describe(n.Rect)} is empty";
        var c = n.Rect.Center;
        if (!Screen().Contains(c)) return $"its centre {Describe(c)} is off the screen";
        if (n.HasClip && !n.Clip.Contains(c)) return "it is scrolled out of its view";
        if (!button.Interactable) return "it is not interactable";
        if (!n.Interactable) return "a canvas group above it is not interactable";
        if (!n.BlocksRaycasts) return "a canvas group above it lets the pointer through";
        var hit = HitNode(c);
        if (hit < 0) return $"nothing at its centre {Describe(c)} takes the pointer (it has no raycast target)";
        var target = InteractiveNode(hit);
        if (target < 0 || !ReferenceEquals(_nodes[target].Interactive, button))
            return $"it is covered at its centre {Describe(c)} by '{_nodes[hit].Object.Name}'";
        centre = c;
        return null;
    }

    /// <summary>Whether anything drawn on <paramref name="obj"/> or below it shows on screen.</summary>
    internal bool IsVisible(SceneObject obj)
    {
        LayoutNow();
        var i = FindNode(obj);
        return i >= 0 && SubtreeDrawn(i);
    }

    /// <summary>Names of the buttons a player can see now, in draw order, each once.</summary>
    internal void VisibleButtonNames(List<string> names)
    {
        LayoutNow();
        for (var b = 0; b < _buttonCount; b++)
        {
            var i = FindNode(_buttons[b].Button.Owner);
            if (i < 0 || !SubtreeDrawn(i)) continue;
            var name = _nodes[i].Object.Name;
            if (!names.Contains(name)) names.Add(name);
        }
    }

    /// <summary>
    /// The buttons a player sees now, in draw order, each with the part of its rect that shows (cut by its scroll
    /// view): drawn, and the topmost pointer target at the middle of that part is the button itself.
    /// </summary>
    internal void ButtonsOnShow(List<(Button Button, ScreenRect Rect)> into)
    {
        LayoutNow();
        for (var b = 0; b < _buttonCount; b++)
        {
            var button = _buttons[b].Button;
            var i = FindNode(button.Owner);
            if (i < 0 || !SubtreeDrawn(i) || _nodes[i].Alpha <= 0f) continue;
            var n = _nodes[i];
            var shown = n.HasClip ? Intersect(n.Rect, n.Clip) : n.Rect;
            if (shown.Width <= 0f || shown.Height <= 0f) continue;
            var hit = HitNode(shown.Center);
            if (hit < 0 || InteractiveNode(hit) != i) continue;
            if (!into.Exists(e => ReferenceEquals(e.Button, button))) into.Add((button, shown));
        }
    }

    /// <summary>Whether something that takes the pointer is drawn after draw item <paramref name="drawIndex"/> over <paramref name="p"/>.</summary>
    internal bool IsCoveredAfter(int drawIndex, Vector2 p)
    {
        LayoutNow();
        for (var i = _hitCount - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (h.DrawnBefore <= drawIndex + 1) break;
            if (!h.Rect.Contains(p)) continue;
            if (_nodes[h.Node].HasClip && !_nodes[h.Node].Clip.Contains(p)) continue;
            return true;
        }
        return false;
    }

    private bool SubtreeDrawn(int node)
    {
        var screen = Screen();
        for (var k = 0; k < _draw.Count; k++)
        {
            var item = _draw[k];
            var visible = item.Clip is { } clip ? Intersect(Intersect(item.Rect, clip), screen) : Intersect(item.Rect, screen);
            if (visible.Width <= 0f || visible.Height <= 0f) continue;
            for (var n = _drawNodes[k]; n >= 0; n = _nodes[n].Parent)
                if (n == node) return true;
        }
        return false;
    }

    private ScreenRect Screen() => new(0, 0, _world.Screen.Width, _world.Screen.Height);

    private static string Describe(Vector2 p) => $"({p.X:0.#}, {p.Y:0.#})";

    private static string Describe(ScreenRect r) => $"({r.X:0.#}, {r.Y:0.#}, {r.Width:0.#} x {r.Height:0.#})";
}
