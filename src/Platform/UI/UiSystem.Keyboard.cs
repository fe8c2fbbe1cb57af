using System.Numerics;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Platform.UI;

// The keyboard's way through the interface: a focus on the top-most screen that Tab and the arrows move and Enter or
// Space presses, shown as a ring round the focused element.
public sealed partial class UiSystem
{
    private KeyboardScope? _topScope;
    private int _topScopeNode = -1;
    private KeyboardScope? _lastScope;
    private Component? _keyTarget;
    private Component? _lastDefault;
    private bool _ringShown;
    private int[] _candidates = new int[32];

    /// <summary>
    /// The ring drawn round the focused element (the interface kit makes it, in its own look): its colour, and its
    /// <see cref="Image.Outline"/> thickness. Its corners follow the element's own. Null: no ring is drawn.
    /// </summary>
    public Image? FocusRing { get; set; }

    /// <summary>How far outside the focused element the ring runs, in reference units.</summary>
    public float FocusRingMargin { get; set; } = 10f;

    /// <summary>The button or text field Enter and Space would press now, if any.</summary>
    public Component? KeyboardFocus => _keyTarget;

    /// <summary>The focus ring shows: the keyboard was used since the last press of the pointer, and something has the focus.</summary>
    public bool FocusRingShown => _ringShown && _keyTarget is not null;

    /// <summary>The top-most keyboard scope as of the last layout.</summary>
    public KeyboardScope? TopKeyboardScope => _topScope;

    /// <summary>
    /// Runs in <see cref="ProcessInput"/> when no text field has the keyboard: keeps the focus on something a player could
    /// click on the top-most screen, moves it, and hands back the button Enter or Space pressed.
    /// </summary>
    private Button? Navigate(InputState input)
    {
        var scope = _topScope;
        if (!ReferenceEquals(scope, _lastScope))
        {
            // A new screen on top (a box opened or closed): its default goes first.
            _lastScope = scope;
            _keyTarget = null;
            _lastDefault = null;
        }
        if (scope is null)
        {
            _keyTarget = null;
            return null;
        }
        var within = scope.Modal ? _topScopeNode : -1;
        if (_keyTarget is not null && !Reachable(_keyTarget, within)) _keyTarget = null;
        var first = FirstDefault(scope, within);
        if (first is not null && !ReferenceEquals(first, _lastDefault))
        {
            // Another default has come into reach (NEXT LEVEL once a level is won): the way on takes the focus from
            // wherever the player had left it, so Enter goes on rather than pressing a corner button.
            _lastDefault = first;
            _keyTarget = first;
        }
        _keyTarget ??= first;

        if (input.GetKeyDown(Key.Tab))
        {
            Step(input.ShiftHeld ? -1 : 1, within);
            input.Take(Key.Tab);
        }
        var vertical = scope.Arrows != ScopeArrows.None;
        var across = scope.Arrows == ScopeArrows.All;
        if (vertical) ArrowKey(input, Key.Up, new Vector2(0, 1), within);
        if (vertical) ArrowKey(input, Key.Down, new Vector2(0, -1), within);
        if (across) ArrowKey(input, Key.Left, new Vector2(-1, 0), within);
        if (across) ArrowKey(input, Key.Right, new Vector2(1, 0), within);

        if (_keyTarget is null || !(input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))) return null;
        input.Take(Key.Enter);
        input.Take(Key.Space);
        if (_keyTarget is TextInput field)
        {
            Focus(field);
            return null;
        }
        return _keyTarget as Button;
    }

    private void ArrowKey(InputState input, Key key, Vector2 way, int within)
    {
        if (!input.GetKeyDown(key)) return;
        input.Take(key);
        Toward(way, within);
    }

    /// <summary>Tab order: the reachable elements in drawing order, which is the order the screen was built in.</summary>
    private void Step(int by, int within)
    {
        var n = Gather(within);
        if (n == 0) return;
        var at = _keyTarget is null ? -1 : IndexOfTarget(n);
        var next = at < 0 ? (by > 0 ? 0 : n - 1) : (at + by + n) % n;
        Take(_nodes[_candidates[next]].Interactive!);
    }

    /// <summary>The nearest reachable element that way: distance along the way counts once, distance across it twice.</summary>
    private void Toward(Vector2 way, int within)
    {
        var n = Gather(within);
        if (n == 0) return;
        var at = _keyTarget is null ? -1 : IndexOfTarget(n);
        if (at < 0)
        {
            Take(_nodes[_candidates[0]].Interactive!);
            return;
        }
        var from = _nodes[_candidates[at]].Rect.Center;
        var best = -1;
        var bestScore = float.MaxValue;
        for (var k = 0; k < n; k++)
        {
            if (k == at) continue;
            var d = _nodes[_candidates[k]].Rect.Center - from;
            var along = Vector2.Dot(d, way);
            if (along < 1f) continue;
            var aside = MathF.Abs(d.X * way.Y - d.Y * way.X);
            var score = along + 2f * aside;
            if (score >= bestScore) continue;
            bestScore = score;
            best = k;
        }
        // Nothing that way: the focus stays where it is.
        if (best >= 0) Take(_nodes[_candidates[best]].Interactive!);
    }

    private void Take(Component target)
    {
        _keyTarget = target;
        // A field the focus lands on takes the keyboard at once, as a form's fields do.
        if (target is TextInput field) Focus(field);
    }

    private int IndexOfTarget(int n)
    {
        for (var k = 0; k < n; k++)
            if (ReferenceEquals(_nodes[_candidates[k]].Interactive, _keyTarget)) return k;
        return -1;
    }

    /// <summary>Fills <see cref="_candidates"/> with the nodes of every reachable element, in drawing order; returns how many.</summary>
    private int Gather(int within)
    {
        var n = 0;
        for (var i = 0; i < _nodeCount; i++)
        {
            if (_nodes[i].Interactive is not (Button or TextInput) || !Reachable(i, within)) continue;
            if (n == _candidates.Length) Array.Resize(ref _candidates, n * 2);
            _candidates[n++] = i;
        }
        return n;
    }

    private Component? FirstDefault(KeyboardScope scope, int within)
    {
        var defaults = scope.Defaults;
        for (var k = 0; k < defaults.Count; k++)
            if (defaults[k] is { } d && d.LifecycleState != ComponentState.Destroyed && Reachable(d, within)) return d;
        return null;
    }

    private bool Reachable(Component target, int within)
    {
        if (target.LifecycleState == ComponentState.Destroyed || !target.Enabled) return false;
        var i = FindNode(target.Owner);
        return i >= 0 && ReferenceEquals(_nodes[i].Interactive, target) && Reachable(i, within);
    }

    /// <summary>
    /// Whether a player could click the element of node <paramref name="i"/> now: shown, usable, on screen, not scrolled
    /// away and not covered at its centre; and under the modal scope's node <paramref name="within"/> (-1: anywhere).
    /// </summary>
    private bool Reachable(int i, int within)
    {
        ref readonly var n = ref _nodes[i];
        if (n.Interactive is Button { Interactable: false }) return false;
        if (n.Alpha <= 0f || !n.Interactable || !n.BlocksRaycasts) return false;
        if (n.Rect.Width <= 0f || n.Rect.Height <= 0f) return false;
        var c = n.Rect.Center;
        if (!Screen().Contains(c) || (n.HasClip && !n.Clip.Contains(c))) return false;
        var hit = HitNode(c);
        if (hit < 0 || InteractiveNode(hit) != i) return false;
        if (within < 0) return true;
        for (var p = i; p >= 0; p = _nodes[p].Parent)
            if (p == within) return true;
        return false;
    }

    private void EmitFocusRing(SceneObject obj, int node, ScreenRect rect, Vector2 unit, ScreenRect clip, bool hasClip)
    {
        if (FocusRing is not { } ring) return;
        var margin = FocusRingMargin * unit.Y;
        var around = new ScreenRect(rect.X - margin, rect.Y - margin, rect.Width + 2 * margin, rect.Height + 2 * margin);
        // A scroll view's clip runs flush with its items: widened by the ring's own room, the ring of an item in full
        // view shows whole (the top row of a grid kept its sides only).
        if (hasClip) clip = new ScreenRect(clip.X - margin, clip.Y - margin, clip.Width + 2 * margin, clip.Height + 2 * margin);
        // Its corners run parallel to the element's own, a margin further out.
        var face = obj.GetComponent<Image>();
        var radius = face is { Type: ImageType.Rounded } ? face.CornerRadius : 0f;
        ring.Type = ImageType.Rounded;
        ring.CornerRadius = radius + FocusRingMargin;
        if (_draw.Count == _drawNodes.Length) Array.Resize(ref _drawNodes, _drawNodes.Length * 2);
        _drawNodes[_draw.Count] = node;
        _draw.Add(new UiDrawItem(ring, around, ring.Color, hasClip ? clip : null, null, null, unit.Y));
    }
}
