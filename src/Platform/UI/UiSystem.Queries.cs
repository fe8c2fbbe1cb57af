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
