using System.Numerics;
using System.Text;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;

namespace Purrline.Platform.UI;

public sealed partial class UiSystem
{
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
    private TextInput? _pressInput;
    private Key _repeatKey;
    private double _repeatAt;

    /// <summary>How long an editing key (Backspace, Delete, the arrows) is held before it repeats, and how often it then does, in seconds.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 1f / 30f;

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

        // The ring shows for a player at the keyboard, not for one at the mouse.
        if (input.PointerWentDown) _ringShown = false;
        else if (input.AnyKeyWentDown) _ringShown = true;
        // Tab leaves a field for the next element; every other key stays the field's.
        if (_focused is { } typing && input.GetKeyDown(Key.Tab))
        {
            _keyTarget = typing;
            Focus(null);
        }
        if (_focused is not null)
        {
            Edit(input);
            // The keyboard belongs to the field: what is typed into it steers nothing else.
            input.TakeKeysForText();
        }
        else if (Navigate(input) is { } pressed) clicked ??= pressed;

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
                    if (usable)
                    {
                        focus = ti;
                        _pressInput = ti;
                    }
                    _pressScroll = EnclosingScroll(node.Parent);
                    break;
            }
        }
        // A press anywhere else takes the keyboard away from the focused field.
        Focus(focus);
        if (focus is null || !focus.Layout.IsArranged) return;
        // The caret goes where the press landed; with Shift held the selection reaches there.
        var at = focus.Layout.IndexAt(focus.Text, p);
        if (_world.Input.ShiftHeld) focus.Select(focus.SelectionAnchor, at);
        else focus.CaretIndex = at;
    }

    private void Drag(Vector2 p)
    {
        // Dragging over a field selects from where the press landed; a drag that became a scroll stops selecting.
        if (_pressInput is { Focused: true } field && !_scrolling && field.Layout.IsArranged)
            field.Select(field.SelectionAnchor, field.Layout.IndexAt(field.Text, p));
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
        _pressInput = null;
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
        var ctrl = input.ControlHeld;
        var text = ti.Text;
        var caret = ti.CaretIndex;
        var anchor = ti.SelectionAnchor;

        if (ctrl && input.GetKeyDown(Key.A))
        {
            anchor = 0;
            caret = text.Length;
        }
        var copy = ctrl && input.GetKeyDown(Key.C);
        var cut = ctrl && input.GetKeyDown(Key.X);
        if ((copy || cut) && anchor != caret)
        {
            var (from, to) = Ordered(anchor, caret);
            _world.Services.Clipboard.SetText(text[from..to]);
            if (cut) text = Replace(text, "", 0, ref caret, ref anchor);
        }
        if (ctrl && input.GetKeyDown(Key.V))
            text = Insert(text, Clean(_world.Services.Clipboard.GetText(), ti.Multiline), ti.CharacterLimit, ref caret, ref anchor);

        // A letter typed with Control held is a chord, not text. Line feeds in the typed text are the frame's Enter
        // presses in their places; a host that cannot place them leaves them to the Enter key.
        var typed = input.TypedText;
        var placed = typed.Contains('\n', StringComparison.Ordinal);
        if (!ctrl) text = Insert(text, Clean(typed, ti.Multiline, oneLineBreak: ""), ti.CharacterLimit, ref caret, ref anchor);
        if (ti.Multiline && !placed && input.GetKeyDown(Key.Enter)) text = Replace(text, "\n", ti.CharacterLimit, ref caret, ref anchor);

        if (Pressed(input, Key.Backspace))
        {
            if (anchor == caret) anchor = ctrl ? WordLeft(text, caret) : Previous(text, caret);
            text = Replace(text, "", 0, ref caret, ref anchor);
        }
        if (Pressed(input, Key.Delete))
        {
            if (anchor == caret) anchor = ctrl ? WordRight(text, caret) : Next(text, caret);
            text = Replace(text, "", 0, ref caret, ref anchor);
        }

        var changed = !ReferenceEquals(text, ti.Text);
        if (changed) ti.Text = text;
        ti.Select(anchor, caret);
        Move(input, ti, text, ctrl, input.ShiftHeld);

        if (!changed) return;
        SyncTextInput(ti);
        try { ti.RaiseChanged(); }
        catch (Exception e) { _world.ReportException(e, ti); }
    }

    /// <summary>The caret keys: arrows (with Control, by words), Up and Down between lines, Home and End; Shift extends the selection.</summary>
    private void Move(InputState input, TextInput ti, string text, bool ctrl, bool shift)
    {
        var caret = ti.CaretIndex;
        var anchor = ti.SelectionAnchor;
        var selected = anchor != caret;
        var moved = false;
        if (Pressed(input, Key.Left))
        {
            // Without Shift, Left over a selection lands on its start.
            caret = selected && !shift ? Math.Min(anchor, caret) : ctrl ? WordLeft(text, caret) : Previous(text, caret);
            moved = true;
        }
        if (Pressed(input, Key.Right))
        {
            caret = selected && !shift ? Math.Max(anchor, caret) : ctrl ? WordRight(text, caret) : Next(text, caret);
            moved = true;
        }
        var up = Pressed(input, Key.Up);
        var down = Pressed(input, Key.Down);
        var home = input.GetKeyDown(Key.Home);
        var end = input.GetKeyDown(Key.End);
        if (up || down || home || end)
        {
            var layout = ti.Layout;
            // The lines as they stand after this frame's typing, so a line change never lands in text that just moved.
            if (layout.IsArranged && ti.Multiline) RearrangeNow(ti);
            var wrapped = layout.IsArranged && ti.Multiline;
            var line = wrapped ? layout.LineOf(caret) : 0;
            if (up || down)
            {
                if (!wrapped) caret = up ? 0 : text.Length;
                else
                {
                    var target = line + (up ? -1 : 1);
                    caret = target < 0 ? 0 : target >= layout.LineCount ? text.Length : layout.IndexAtX(text, target, layout.X(text, line, caret));
                }
            }
            if (home) caret = ctrl || !wrapped ? 0 : layout.LineStart(line);
            if (end) caret = ctrl || !wrapped ? text.Length : layout.LastCaretOn(text, line);
            moved = true;
        }
        if (!moved) return;
        ti.Select(shift ? anchor : caret, caret);
    }

    private static void RearrangeNow(TextInput ti)
    {
        var layout = ti.Layout;
        layout.Arrange(ti.Text, ti.Multiline, layout.Rect, layout.PixelSize, layout.Bold, layout.Align, autoFit: false, layout.Measure, ti.CaretIndex);
    }

    /// <summary>A fresh press of <paramref name="key"/>, or, while it is held, one of its repeats.</summary>
    private bool Pressed(InputState input, Key key)
    {
        var now = _world.Time.UnscaledTimeAsDouble;
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!input.GetKey(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        if (now + 1e-9 < _repeatAt) return false;
        _repeatAt = now + RepeatInterval;
        return true;
    }

    /// <summary>
    /// <paramref name="text"/> with <paramref name="insert"/> in place of the selection (or at the caret), as much of it
    /// as <paramref name="limit"/> leaves room for (0: no limit); the same string when nothing changes.
    /// </summary>
    private static string Replace(string text, string insert, int limit, ref int caret, ref int anchor)
    {
        var (from, to) = Ordered(anchor, caret);
        var room = limit > 0 ? limit - (text.Length - (to - from)) : int.MaxValue;
        var n = Math.Min(insert.Length, Math.Max(0, room));
        // A character outside the basic plane is two code units and goes in whole or not at all.
        if (n > 0 && n < insert.Length && char.IsHighSurrogate(insert[n - 1])) n--;
        if (to == from && n == 0) return text;
        caret = anchor = from + n;
        return string.Concat(text.AsSpan(0, from), insert.AsSpan(0, n), text.AsSpan(to));
    }

    /// <summary>Types or pastes <paramref name="insert"/> over the selection; nothing to insert leaves the selection alone.</summary>
    private static string Insert(string text, string insert, int limit, ref int caret, ref int anchor) =>
        insert.Length == 0 ? text : Replace(text, insert, limit, ref caret, ref anchor);

    private static (int From, int To) Ordered(int a, int b) => a <= b ? (a, b) : (b, a);

    /// <summary>
    /// Text as a field takes it: no control characters and no half characters; line breaks (any convention) become
    /// one line feed in a multi-line field and <paramref name="oneLineBreak"/> in a one-line field (a space for pasted
    /// lines, nothing for a typed Enter), and a tab is a space.
    /// </summary>
    private static string Clean(string text, bool multiline, string oneLineBreak = " ")
    {
        if (text.Length == 0) return text;
        var clean = true;
        foreach (var c in text)
            if (char.IsControl(c) || char.IsSurrogate(c)) clean = false;
        if (clean) return text;
        var sb = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                if (multiline) sb.Append('\n');
                else sb.Append(oneLineBreak);
            }
            else if (c == '\t') sb.Append(' ');
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (!char.IsControl(c) && !char.IsSurrogate(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private static int Previous(string t, int i) =>
        i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(t[i - 1]) && char.IsHighSurrogate(t[i - 2]) ? i - 2 : i - 1;

    private static int Next(string t, int i) =>
        i >= t.Length ? t.Length : i + 1 < t.Length && char.IsHighSurrogate(t[i]) && char.IsLowSurrogate(t[i + 1]) ? i + 2 : i + 1;

    // Words for Control with the arrows and the deletes: runs of letters and digits (a character outside the basic
    // plane counts as a letter); a jump left lands on a word's start, a jump right on the next word's start.
    private static bool IsWord(char c) => char.IsLetterOrDigit(c) || char.IsSurrogate(c);

    private static int WordLeft(string t, int i)
    {
        while (i > 0 && !IsWord(t[i - 1])) i--;
        while (i > 0 && IsWord(t[i - 1])) i--;
        return i;
    }

    private static int WordRight(string t, int i)
    {
        while (i < t.Length && IsWord(t[i])) i++;
        while (i < t.Length && !IsWord(t[i])) i++;
        return i;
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
