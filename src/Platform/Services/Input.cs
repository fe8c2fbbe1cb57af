using System.Numerics;

namespace Purrline.Platform.Services;

/// <summary>Keys the game and its tools read. Our own names, so game code never sees a window library's codes.</summary>
public enum Key
{
    None,
    Escape, Enter, Space, Backspace, Delete, Tab,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl,
    PageUp, PageDown,
    // Text editing: the line's ends, and the right-hand modifiers for shift-selection and clipboard chords.
    Home, End, RightShift, RightControl,
    Count,
}

/// <summary>
/// This frame's input as the game reads it: keys and the primary pointer (mouse button or first touch),
/// with went-down and went-up edges that only the first engine step of a host frame sees.
/// The pointer is in screen pixels with y growing upward. The host (window or headless) writes it.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly System.Text.StringBuilder _typed = new();
    private string _typedText = "";

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    public Vector2 PointerPosition { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerWentDown { get; private set; }
    public bool PointerWentUp { get; private set; }
    /// <summary>The secondary mouse button (the right one) is down; a finger has none. The pointer position is shared.</summary>
    public bool SecondaryHeld { get; private set; }
    /// <summary>The secondary mouse button went down in this frame.</summary>
    public bool SecondaryWentDown { get; private set; }
    /// <summary>True when the pointer is a finger rather than a mouse.</summary>
    public bool IsTouch { get; private set; }
    /// <summary>Mouse wheel movement this frame (positive: away from the user).</summary>
    public float Wheel { get; private set; }
    /// <summary>
    /// Characters typed this frame, for text fields. A line feed in it is an Enter press in its place among the
    /// characters (hosts that know the order put it there; the Enter key's own press is still reported too).
    /// </summary>
    public string TypedText => _typedText;

    /// <summary>True when a pointer press went down on an interface element that took it (buttons, sliders, scroll views).</summary>
    public bool PointerOverInterface { get; set; }

    // ---- written by the host ----

    public void KeyEvent(Key key, bool down)
    {
        if (down)
        {
            if (!_held[(int)key]) _down[(int)key] = true;
            _held[(int)key] = true;
        }
        else
        {
            if (_held[(int)key]) _up[(int)key] = true;
            _held[(int)key] = false;
        }
    }

    public void SetPointer(Vector2 position, bool isTouch = false)
    {
        PointerPosition = position;
        IsTouch = isTouch;
    }

    public void PointerEvent(bool down)
    {
        if (down)
        {
            if (!PointerHeld) PointerWentDown = true;
            PointerHeld = true;
        }
        else
        {
            if (PointerHeld) PointerWentUp = true;
            PointerHeld = false;
        }
    }

    public void SecondaryEvent(bool down)
    {
        if (down && !SecondaryHeld) SecondaryWentDown = true;
        SecondaryHeld = down;
    }

    public void AddWheel(float amount) => Wheel += amount;

    public void TypeCharacter(char c) => _typed.Append(c);

    /// <summary>Either shift key is held.</summary>
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Either control key is held.</summary>
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>
    /// Hides this step's key presses and releases from everything that reads keys after the interface: a focused text
    /// field takes the keyboard, so the letters and arrows typed into it steer nothing. Escape (the back key) and the
    /// function keys stay visible; held state is untouched.
    /// </summary>
    internal void TakeKeysForText()
    {
        for (var k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (key == Key.Escape || key is >= Key.F1 and <= Key.F12) continue;
            _down[k] = false;
            _up[k] = false;
        }
    }

    /// <summary>Hides this step's press and release of <paramref name="key"/> from everything that reads keys later (the interface used it).</summary>
    internal void Take(Key key)
    {
        _down[(int)key] = false;
        _up[(int)key] = false;
    }

    /// <summary>Some key went down in this step.</summary>
    public bool AnyKeyWentDown
    {
        get
        {
            for (var k = 1; k < _down.Length; k++)
                if (_down[k]) return true;
            return false;
        }
    }

    /// <summary>Makes the characters typed since the last frame visible; called by the world before the first step of a frame.</summary>
    internal void BeginFrame()
    {
        _typedText = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();
    }

    /// <summary>Ends this frame's edges so that later engine steps of the same host frame see only held state.</summary>
    internal void ClearEdges()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        PointerWentDown = false;
        PointerWentUp = false;
        SecondaryWentDown = false;
        Wheel = 0;
        _typedText = "";
    }
}
