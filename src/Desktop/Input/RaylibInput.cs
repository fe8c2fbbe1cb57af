using System.Numerics;
using System.Text;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Input;

/// <summary>
/// Feeds the window's keyboard, mouse and touch into the world's <see cref="InputState"/> once per host frame, before
/// the frame runs. The left mouse button (or the first touch) is the primary pointer, with y turned to grow upward.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>Our keys and the window's codes for them.</summary>
    internal static readonly (Key Key, KeyboardKey Code)[] KeyMap = BuildKeyMap();

    /// <summary>Our key for each window key code (None for keys the game does not read).</summary>
    private static readonly Key[] ByCode = BuildLookup();

    private readonly InputState _input;
    private readonly List<int> _pressOrder = new();
    private readonly StringBuilder _chars = new();
    private readonly bool[] _queued = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private bool _pointerDown;

    public RaylibInput(InputState input) => _input = input;

    /// <summary>Reads this frame's events; <paramref name="renderHeight"/> is the drawing surface's height in pixels.</summary>
    public void Poll(int renderHeight)
    {
        // Key states are sampled once per frame, so a tap shorter than a frame only shows in the queue of presses:
        // such a key goes down and up in the same frame, and the game still sees it pressed.
        Array.Clear(_queued);
        Array.Clear(_held);
        _pressOrder.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            _pressOrder.Add(code);
            if ((uint)code < (uint)ByCode.Length && ByCode[code] != Key.None) _queued[(int)ByCode[code]] = true;
        }
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].Code)) _held[(int)KeyMap[i].Key] = true;
        }
        ApplyKeys(_queued, _held, _input);

        Span<char> utf16 = stackalloc char[2];
        _chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune) || Rune.IsControl(rune)) continue;
            var n = rune.EncodeToUtf16(utf16);
            _chars.Append(utf16[..n]);
        }
        var chorded = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_chars.Length > 0 || _pressOrder.Count > 0)
        {
            var typed = chorded ? _chars.ToString() : WithLineBreaks(_pressOrder, _chars.ToString());
            foreach (var c in typed) _input.TypeCharacter(c);
        }

        var screenToRender = Raylib.GetScreenHeight() > 0 ? renderHeight / (float)Raylib.GetScreenHeight() : 1f;
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var touch = !mouseDown && Raylib.GetTouchPointCount() > 0;
        var position = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        position *= screenToRender;
        _input.SetPointer(new Vector2(position.X, renderHeight - position.Y), touch);
        var down = mouseDown || touch;
        if (down != _pointerDown)
        {
            _input.PointerEvent(down);
            _pointerDown = down;
        }
        var secondary = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (secondary != _input.SecondaryHeld) _input.SecondaryEvent(secondary);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) _input.AddWheel(wheel);
    }

    /// <summary>
    /// Turns one frame's samples into key events: <paramref name="queued"/> marks keys with a fresh press in the
    /// frame's press queue, <paramref name="held"/> keys down at the moment of sampling.
    /// </summary>
    internal static void ApplyKeys(ReadOnlySpan<bool> queued, ReadOnlySpan<bool> held, InputState input)
    {
        for (var k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (queued[k])
            {
                // A fresh press, even when the key never showed as up between two quick taps (the first tap's
                // release and the second's press landing in one frame): the game must see both.
                if (input.GetKey(key)) input.KeyEvent(key, false);
                input.KeyEvent(key, true);
            }
            else if (held[k] && !input.GetKey(key))
            {
                input.KeyEvent(key, true);
            }
            if (!held[k] && input.GetKey(key)) input.KeyEvent(key, false);
        }
    }

    /// <summary>
    /// The window hands typed characters and key presses over as two separate queues, so within one frame the order of
    /// an Enter among the letters around it is lost ("hard", Enter, "M" could read "hardM" and a new line). The key
    /// queue keeps the order of the presses, letters included: a line feed goes into <paramref name="chars"/> after as
    /// many characters as there were character keys pressed before each Enter. Without an Enter the text is unchanged.
    /// </summary>
    internal static string WithLineBreaks(IReadOnlyList<int> pressOrder, string chars)
    {
        var breaks = false;
        foreach (var code in pressOrder) breaks |= IsEnter(code);
        if (!breaks) return chars;
        var sb = new StringBuilder(chars.Length + 2);
        var taken = 0;
        var before = 0;
        foreach (var code in pressOrder)
        {
            if (IsEnter(code))
            {
                // Characters are whole runes: a character outside the basic plane is two code units.
                while (before > 0 && taken < chars.Length)
                {
                    var width = char.IsHighSurrogate(chars[taken]) && taken + 1 < chars.Length ? 2 : 1;
                    sb.Append(chars, taken, width);
                    taken += width;
                    before--;
                }
                sb.Append('\n');
                before = 0;
            }
            else if (IsCharacterKey(code)) before++;
        }
        sb.Append(chars, taken, chars.Length - taken);
        return sb.ToString();
    }

    private static bool IsEnter(int code) => code is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter;

    // The keys that type a character on a plain press: space, the punctuation and digit row, the letters, the keypad's figures and signs.
    private static bool IsCharacterKey(int code) =>
        code is >= (int)KeyboardKey.Space and <= (int)KeyboardKey.Grave
        || code is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.KpAdd
        || code == (int)KeyboardKey.KpEqual;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.RightShift, KeyboardKey.RightShift), (Key.RightControl, KeyboardKey.RightControl),
        };
        // The keypad's Enter counts as Enter, and either hand's Shift and Ctrl as the one the game reads.
        map.Add((Key.Enter, KeyboardKey.KpEnter));
        map.Add((Key.LeftShift, KeyboardKey.RightShift));
        map.Add((Key.LeftControl, KeyboardKey.RightControl));
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    private static Key[] BuildLookup()
    {
        var lookup = new Key[512];
        foreach (var (key, code) in KeyMap) lookup[(int)code] = key;
        return lookup;
    }
}
