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

    private readonly InputState _input;
    private bool _pointerDown;

    public RaylibInput(InputState input) => _input = input;

    /// <summary>Reads this frame's events; <paramref name="renderHeight"/> is the drawing surface's height in pixels.</summary>
    public void Poll(int renderHeight)
    {
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (key, code) = KeyMap[i];
            if (Raylib.IsKeyPressed(code)) _input.KeyEvent(key, true);
            if (Raylib.IsKeyReleased(code)) _input.KeyEvent(key, false);
        }
        // The keypad's Enter counts as Enter.
        if (Raylib.IsKeyPressed(KeyboardKey.KpEnter)) _input.KeyEvent(Key.Enter, true);
        if (Raylib.IsKeyReleased(KeyboardKey.KpEnter)) _input.KeyEvent(Key.Enter, false);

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

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
