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
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if ((uint)code < (uint)ByCode.Length && ByCode[code] != Key.None) _queued[(int)ByCode[code]] = true;
        }
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].Code)) _held[(int)KeyMap[i].Key] = true;
        }
        ApplyKeys(_queued, _held, _input);

        Span<char> utf16 = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (!Rune.TryCreate(c, out var rune) || Rune.IsControl(rune)) continue;
            var n = rune.EncodeToUtf16(utf16);
            for (var k = 0; k < n; k++) _input.TypeCharacter(utf16[k]);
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

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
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
