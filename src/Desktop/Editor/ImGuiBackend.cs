using System.Numerics;
using ImGuiNET;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Editor;

/// <summary>
/// Our own bridge between the tool panels' immediate-mode interface and Raylib: it hands the frame's input (from the
/// game's <see cref="InputState"/>, which has already drained the window's queues) to the panel library, and draws what
/// the panels built with Raylib's low-level batch, one textured triangle list per clip rectangle. One instance per
/// window; <see cref="Begin"/> and <see cref="End"/> bracket the panel code of a frame, <see cref="Draw"/> runs inside
/// the renderer's frame after the game's own interface.
/// </summary>
internal sealed unsafe class ImGuiBackend : IDisposable
{
    private static readonly (Key Key, ImGuiKey Gui)[] Keys =
    [
        (Key.Tab, ImGuiKey.Tab), (Key.Left, ImGuiKey.LeftArrow), (Key.Right, ImGuiKey.RightArrow),
        (Key.Up, ImGuiKey.UpArrow), (Key.Down, ImGuiKey.DownArrow), (Key.Backspace, ImGuiKey.Backspace),
        (Key.Delete, ImGuiKey.Delete), (Key.Enter, ImGuiKey.Enter), (Key.Escape, ImGuiKey.Escape), (Key.Space, ImGuiKey.Space),
        (Key.A, ImGuiKey.A), (Key.C, ImGuiKey.C), (Key.V, ImGuiKey.V), (Key.X, ImGuiKey.X), (Key.Y, ImGuiKey.Y), (Key.Z, ImGuiKey.Z),
        (Key.LeftControl, ImGuiKey.LeftCtrl), (Key.LeftShift, ImGuiKey.LeftShift),
    ];

    private readonly IntPtr _context;
    private readonly bool[] _held = new bool[Keys.Length];
    private Texture2D _font;
    private bool _leftHeld, _rightHeld;
    private bool _inFrame;

    public ImGuiBackend(float scale = 1f)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        // No panel layout file beside the game: the panel always opens where the editor puts it.
        io.NativePtr->IniFilename = null;
        io.NativePtr->LogFilename = null;
        io.Fonts.AddFontDefault();
        io.FontGlobalScale = scale;
        ImGui.GetStyle().ScaleAllSizes(scale);
        io.Fonts.GetTexDataAsRGBA32(out IntPtr pixels, out int width, out int height, out _);
        var image = new Image { Data = (void*)pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _font = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(_font, TextureFilter.Bilinear);
        io.Fonts.SetTexID(new IntPtr(_font.Id));
        io.Fonts.ClearTexData();
    }

    /// <summary>The panels want the pointer (it is over one of them or dragging one of their widgets).</summary>
    public bool WantsPointer { get; private set; }

    /// <summary>A panel's text field has the keyboard.</summary>
    public bool WantsKeyboard { get; private set; }

    /// <summary>Starts a panel frame: the window's size, the time step and this frame's input.</summary>
    public void Begin(InputState input, int width, int height, float seconds)
    {
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(width, height);
        io.DeltaTime = seconds > 0 ? seconds : 1f / 60f;
        // The game's pointer grows upward; the panels' grows downward.
        io.AddMousePosEvent(input.PointerPosition.X, height - input.PointerPosition.Y);
        if (input.PointerHeld != _leftHeld) io.AddMouseButtonEvent(0, _leftHeld = input.PointerHeld);
        if (input.SecondaryHeld != _rightHeld) io.AddMouseButtonEvent(1, _rightHeld = input.SecondaryHeld);
        if (input.Wheel != 0) io.AddMouseWheelEvent(0, input.Wheel);
        for (var k = 0; k < Keys.Length; k++)
        {
            var down = input.GetKey(Keys[k].Key) || input.GetKeyDown(Keys[k].Key);
            if (down == _held[k]) continue;
            _held[k] = down;
            io.AddKeyEvent(Keys[k].Gui, down);
            if (Keys[k].Key == Key.LeftControl) io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, down);
            if (Keys[k].Key == Key.LeftShift) io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, down);
        }
        foreach (var c in input.TypedText) io.AddInputCharacter(c);
        ImGui.NewFrame();
        _inFrame = true;
        WantsPointer = io.WantCaptureMouse;
        WantsKeyboard = io.WantTextInput;
    }

    /// <summary>Ends the panel frame: what the panels built is ready for <see cref="Draw"/>.</summary>
    public void End()
    {
        if (!_inFrame) return;
        ImGui.Render();
        _inFrame = false;
        var io = ImGui.GetIO();
        WantsPointer = io.WantCaptureMouse;
        WantsKeyboard = io.WantTextInput;
    }

    /// <summary>Draws the last finished panel frame into the current target of <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        ImGui.SetCurrentContext(_context);
        var data = ImGui.GetDrawData();
        if (data.NativePtr == null || data.CmdListsCount == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (var c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero || cmd.ElemCount == 0) continue;
                var clip = cmd.ClipRect;
                var x = (int)MathF.Max(0, clip.X);
                var y = (int)MathF.Max(0, clip.Y);
                var w = (int)MathF.Min(width, clip.Z) - x;
                var h = (int)MathF.Min(height, clip.W) - y;
                if (w <= 0 || h <= 0) continue;
                Raylib.BeginScissorMode(x, y, w, h);
                Triangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Raylib.EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void Triangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        for (var i = 0; i + 2 < count; i += 3)
        {
            // A full batch is drawn and a new one opened; the texture must then be set again.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
            }
            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }
        Rlgl.End();
    }

    private static void Vertex(in ImDrawVert v)
    {
        var col = v.col;
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }

    public void Dispose()
    {
        if (_font.Id != 0) Raylib.UnloadTexture(_font);
        _font = default;
        ImGui.DestroyContext(_context);
    }
}
