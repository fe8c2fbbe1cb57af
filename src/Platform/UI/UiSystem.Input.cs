using System.Numerics;
using System.Text;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Platform.UI;

public sealed partial class UiSystem
{
    private readonly StringBuilder _edit = new();
    private bool _pressing;
    private bool _pressLanded;
    private bool _scrolling;
    private bool _hoverAllowed;
    private Vector2 _pressStart;
    private Vector2 _lastPointer;
    private Button? _pressButton;
    private Slider? _pressSlider;
    private ScrollView? _pressScroll;
    private Component? _overTarget;
    private TextInput? _focused;

    /// <summary>How far (in pixels) a press on a button inside a scroll view may move before it becomes a scroll.</summary>
    public float DragThreshold { get; set; } = 12f;

    /// <summary>The text input that takes typing, if any.</summary>
    public TextInput? FocusedInput => _focused;

    /// <summary>Gives <paramref name="input"/> the keyboard (null: nobody), with the caret at the end of its text.</summary>
    public void Focus(TextInput? input)
    {
        if (ReferenceEquals(_focused, input)) return;
        if (_focused is not null) _focused.Focused = false;
        _focused = input;
        if (input is null) return;
        input.Focused = true;
        input.CaretIndex = input.Text.Length;
    }

    /// <summary>
    /// The object whose graphic would take a press at <paramref name="screenPoint"/> (pixels, y up), after a fresh
    /// layout; null when the point is over no raycast target. For tests and tools.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        LayoutNow();
        var hit = HitNode(screenPoint);
        return hit >= 0 ? _nodes[hit].Object : null;
    }

    /// <summary>Runs at the start of every engine step: lays out, then hands the pointer and keys to the interface.</summary>
    internal void ProcessInput()
    {
        LayoutNow();
        var input = _world.Input;
        var p = input.PointerPosition;

        if (_focused is { } f && (f.LifecycleState == ComponentState.Destroyed || !f.Owner.ActiveInHierarchy)) Focus(null);

        var hit = HitNode(p);
        var targetNode = hit >= 0 ? InteractiveNode(hit) : -1;
        _overTarget = targetNode >= 0 ? _nodes[targetNode].Interactive : null;

        if (input.PointerWentDown) Press(p, targetNode);
        if (_pressing && input.PointerHeld) Drag(p);
        Button? clicked = null;
        if (_pressing && input.PointerWentUp) clicked = Release(targetNode);
        if (input.Wheel != 0f && hit >= 0) Wheel(hit, input.Wheel);
        if (_focused is not null) Edit(input);

        _hoverAllowed = !input.IsTouch && !input.PointerHeld;
        for (var i = 0; i < _buttonCount; i++) _buttons[i].Button.VisualState = StateFor(_buttons[i].Button, _buttons[i].Interactable);
        input.PointerOverInterface = _pressing && _pressLanded;

        // Handlers run last, on a finished frame of interface state; what they change shows in the next layout.
        if (clicked is not null)
        {
            try { clicked.Click(); }
            catch (Exception e) { _world.ReportException(e, clicked); }
        }

        // The steps that follow change the interface; the renderer's layout must see their work.
        _cacheValid = false;
    }

    private void Press(Vector2 p, int targetNode)
    {
        EndPress();
        _pressing = true;
        _pressStart = p;
        _lastPointer = p;
        _pressLanded = targetNode >= 0;
        TextInput? focus = null;
        if (targetNode >= 0)
        {
            var node = _nodes[targetNode];
            var usable = node.Interactable;
            switch (node.Interactive)
            {
                case Button b:
                    if (usable && b.Interactable) _pressButton = b;
                    _pressScroll = EnclosingScroll(node.Parent);
                    break;
                case Slider s:
                    if (usable && s.Interactable)
                    {
                        _pressSlider = s;
                        SetSlider(s, p);
                    }
                    break;
                case ScrollView sv:
                    if (usable) _pressScroll = sv;
                    break;
                case TextInput ti:
                    if (usable) focus = ti;
                    _pressScroll = EnclosingScroll(node.Parent);
                    break;
            }
        }
        // A press anywhere else takes the keyboard away from the focused field.
        Focus(focus);
    }

    private void Drag(Vector2 p)
    {
        if (_pressSlider is { } slider)
        {
            if (slider.LayoutGeneration == _generation) SetSlider(slider, p);
        }
        else if (_pressScroll is { } scroll && scroll.LayoutGeneration == _generation)
        {
            if (_scrolling) ScrollBy(scroll, p - _lastPointer);
            else if (Vector2.DistanceSquared(p, _pressStart) > DragThreshold * DragThreshold)
            {
                // The press becomes a scroll: the button under it will not be clicked, and the content catches up
                // with the whole way the pointer has come.
                _scrolling = true;
                _pressButton = null;
                ScrollBy(scroll, p - _pressStart);
            }
        }
        _lastPointer = p;
    }

    private Button? Release(int targetNode)
    {
        Button? clicked = null;
        if (_pressButton is { } b && !_scrolling && targetNode >= 0 && ReferenceEquals(_nodes[targetNode].Interactive, b)
            && _nodes[targetNode].Interactable && b.Interactable)
            clicked = b;
        EndPress();
        return clicked;
    }

    private void EndPress()
    {
        _pressing = false;
        _pressLanded = false;
        _scrolling = false;
        _pressButton = null;
        _pressSlider = null;
        _pressScroll = null;
    }

    private void SetSlider(Slider slider, Vector2 p)
    {
        var r = slider.LaidOutRect;
        if (r.Width <= 0f) return;
        var t = Math.Clamp((p.X - r.X) / r.Width, 0f, 1f);
        try { slider.Value = slider.MinValue + t * (slider.MaxValue - slider.MinValue); }
        catch (Exception e) { _world.ReportException(e, slider); }
    }

    private static void ScrollBy(ScrollView scroll, Vector2 delta)
    {
        // Dragging up pulls the content up, towards its end: the vertical position (1 = top) goes down.
        if (scroll.Vertical && scroll.Range.Y > 0f) scroll.VerticalNormalizedPosition -= delta.Y / scroll.Range.Y;
        if (scroll.Horizontal && scroll.Range.X > 0f) scroll.HorizontalNormalizedPosition -= delta.X / scroll.Range.X;
    }

    private void Wheel(int hit, float notches)
    {
        var node = ScrollNode(hit);
        if (node < 0) return;
        var scroll = _nodes[node].Scroll!;
        var pixels = notches * scroll.WheelStep * _nodes[node].Scale;
        // The wheel turned away from the user goes back towards the top (or the left).
        if (scroll.Vertical && scroll.Range.Y > 0f) scroll.VerticalNormalizedPosition += pixels / scroll.Range.Y;
        else if (scroll.Horizontal && scroll.Range.X > 0f) scroll.HorizontalNormalizedPosition -= pixels / scroll.Range.X;
    }

    private void Edit(InputState input)
    {
        var ti = _focused!;
        var typed = input.TypedText;
        var backspace = input.GetKeyDown(Key.Backspace);
        var delete = input.GetKeyDown(Key.Delete);
        var left = input.GetKeyDown(Key.Left);
        var right = input.GetKeyDown(Key.Right);
        var enter = input.GetKeyDown(Key.Enter) && ti.Multiline;
        if (typed.Length == 0 && !backspace && !delete && !left && !right && !enter) return;

        _edit.Clear().Append(ti.Text);
        var caret = ti.CaretIndex;
        var limit = ti.CharacterLimit;
        var changed = false;
        for (var i = 0; i < typed.Length; i++)
        {
            var c = typed[i];
            if (char.IsControl(c)) continue;
            // A character outside the basic plane is two code units and goes in whole or not at all.
            var pair = char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]);
            if (char.IsSurrogate(c) && !pair) continue;
            var width = pair ? 2 : 1;
            if (limit > 0 && _edit.Length + width > limit) break;
            _edit.Insert(caret++, c);
            if (pair) _edit.Insert(caret++, typed[++i]);
            changed = true;
        }
        if (backspace && caret > 0)
        {
            var n = caret >= 2 && char.IsLowSurrogate(_edit[caret - 1]) && char.IsHighSurrogate(_edit[caret - 2]) ? 2 : 1;
            _edit.Remove(caret - n, n);
            caret -= n;
            changed = true;
        }
        if (delete && caret < _edit.Length)
        {
            var n = caret + 1 < _edit.Length && char.IsHighSurrogate(_edit[caret]) && char.IsLowSurrogate(_edit[caret + 1]) ? 2 : 1;
            _edit.Remove(caret, n);
            changed = true;
        }
        if (left && caret > 0)
            caret -= caret >= 2 && char.IsLowSurrogate(_edit[caret - 1]) && char.IsHighSurrogate(_edit[caret - 2]) ? 2 : 1;
        if (right && caret < _edit.Length)
            caret += caret + 1 < _edit.Length && char.IsHighSurrogate(_edit[caret]) && char.IsLowSurrogate(_edit[caret + 1]) ? 2 : 1;
        if (enter && (limit <= 0 || _edit.Length < limit))
        {
            _edit.Insert(caret++, '\n');
            changed = true;
        }

        if (changed) ti.Text = _edit.ToString();
        ti.CaretIndex = caret;
        if (!changed) return;
        SyncTextInput(ti);
        try { ti.RaiseChanged(); }
        catch (Exception e) { _world.ReportException(e, ti); }
    }

    private ButtonVisualState StateFor(Button b, bool interactable)
    {
        if (!interactable || !b.Interactable) return ButtonVisualState.Disabled;
        if (ReferenceEquals(b, _pressButton) && ReferenceEquals(b, _overTarget)) return ButtonVisualState.Pressed;
        if (_hoverAllowed && ReferenceEquals(b, _overTarget)) return ButtonVisualState.Hovered;
        return ButtonVisualState.Normal;
    }

    // ------------------------------------------------------------------ hit testing

    /// <summary>The node of the topmost raycast target under <paramref name="p"/> (inside its clip), or -1.</summary>
    private int HitNode(Vector2 p)
    {
        for (var i = _hitCount - 1; i >= 0; i--)
        {
            var h = _hits[i];
            if (!h.Rect.Contains(p)) continue;
            if (_nodes[h.Node].HasClip && !_nodes[h.Node].Clip.Contains(p)) continue;
            return h.Node;
        }
        return -1;
    }

    /// <summary>The nearest node at or above <paramref name="node"/> with a button, slider, scroll view or text input.</summary>
    private int InteractiveNode(int node)
    {
        for (var i = node; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].Interactive is not null) return i;
        return -1;
    }

    private int ScrollNode(int node)
    {
        for (var i = node; i >= 0; i = _nodes[i].Parent)
            if (_nodes[i].Scroll is not null && _nodes[i].Interactable) return i;
        return -1;
    }

    private ScrollView? EnclosingScroll(int node)
    {
        var i = node >= 0 ? ScrollNode(node) : -1;
        return i >= 0 ? _nodes[i].Scroll : null;
    }
}
