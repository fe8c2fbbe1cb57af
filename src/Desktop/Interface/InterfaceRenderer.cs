using System.Numerics;
using Purrline.Platform.Rendering;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Purrline.Platform.UI;
using Raylib_cs;
using Image = Purrline.Platform.UI.Image;

namespace Purrline.Desktop.Interface;

/// <summary>
/// Draws the interface's draw list over the 3D view: panels (plain, rounded, filled), sprites, labels, and text fields
/// with their caret and selection, tinted by their button's state and clipped by scroll views. The engine's rects grow
/// upward and Raylib's downward: <see cref="Flip"/> is the one place that converts. It is also the interface's
/// <see cref="ITextMeasure"/>, so text fields break their lines where these fonts need them broken.
/// </summary>
internal sealed unsafe class InterfaceRenderer : IDisposable, ITextMeasure
{
    private const float LineHeight = TextFieldLayout.LineHeight;
    private readonly FontLibrary _fonts;
    private readonly SpriteTextures _sprites;
    private int[] _codepoints = new int[256];
    private int[] _measured = new int[256];
    private readonly Vector2[] _fan = new Vector2[FillGeometry.MaxSectorPoints];
    private int _height;

    public InterfaceRenderer(ILog log)
    {
        _fonts = new FontLibrary(log);
        _sprites = new SpriteTextures(log);
    }

    public bool FontIsFallback => _fonts.IsFallback;
    public int ItemsDrawn { get; private set; }

    /// <summary>
    /// Whether a label of the last drawn frame had to borrow another size of its font while its own is still being
    /// made: the frame after the size arrives looks different.
    /// </summary>
    public bool AwaitingFonts => _fonts.Substituted;

    /// <summary>
    /// Lays the interface out and draws it into the bound target of <paramref name="width"/> by <paramref name="height"/>,
    /// from item <paramref name="from"/> of the draw list on (the items before an opaque full-screen page are hidden by it).
    /// </summary>
    public void Draw(World world, int width, int height, int from = 0)
    {
        _height = height;
        world.Interface.Layout();
        var list = world.Interface.DrawList.AsSpan()[Math.Clamp(from, 0, world.Interface.DrawList.Count)..];
        ItemsDrawn = list.Length;
        _fonts.Substituted = false;
        Rlgl.DrawRenderBatchActive();
        // Fans and flipped rects come in either winding; the interface is flat, so nothing needs culling.
        Rlgl.DisableBackfaceCulling();
        ScreenRect? clip = null;
        var caretOn = (long)(world.Time.UnscaledTimeAsDouble * 2) % 2 == 0;
        for (var i = 0; i < list.Length; i++)
        {
            ref readonly var item = ref list[i];
            if (item.Clip != clip)
            {
                if (clip is not null) Raylib.EndScissorMode();
                clip = item.Clip;
                if (clip is { } c)
                {
                    var r = Flip(c);
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }
            var color = Tint(item.Color, item.Button, item.ButtonState);
            if (color.A <= 0.002f) continue;
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, item.Rect, color, item.Scale);
                    break;
                case Label label:
                    DrawLabel(label, item.Rect, color, item.Scale, caretOn);
                    break;
            }
        }
        if (clip is not null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _sprites.EndFrame();
    }

    /// <summary>The look of a graphic under a button: a touch lighter when hovered, darker when pressed, faded when disabled.</summary>
    internal static Color4 Tint(Color4 c, Button? button, ButtonVisualState? state) => state switch
    {
        ButtonVisualState.Hovered => new Color4(c.R + (1 - c.R) * 0.1f, c.G + (1 - c.G) * 0.1f, c.B + (1 - c.B) * 0.1f, c.A),
        ButtonVisualState.Pressed => new Color4(c.R * (button?.PressedDarken ?? 0.8f), c.G * (button?.PressedDarken ?? 0.8f), c.B * (button?.PressedDarken ?? 0.8f), c.A),
        ButtonVisualState.Disabled => new Color4(c.R * 0.6f + 0.2f, c.G * 0.6f + 0.2f, c.B * 0.6f + 0.2f, c.A * 0.6f),
        _ => c,
    };

    /// <summary>An engine rect (y up from the bottom) as a Raylib rectangle (y down from the top).</summary>
    private Rectangle Flip(ScreenRect r) => new(r.X, _height - (r.Y + r.Height), r.Width, r.Height);

    private Vector2 Flip(Vector2 p) => new(p.X, _height - p.Y);

    private void DrawImage(Image image, ScreenRect rect, Color4 color, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var tint = ToRaylib(color);
        Texture2D? texture = image.Sprite is { } sprite ? _sprites.Get(sprite) : null;
        if (image.Type == ImageType.Filled)
        {
            DrawFilled(image, rect, tint, texture);
            return;
        }
        if (texture is { } t)
        {
            var dest = image.PreserveAspect ? Fit(rect, t.Width, t.Height) : rect;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Flip(dest), Vector2.Zero, 0, tint);
            return;
        }
        var outline = image.Outline * scale;
        if (image.Type == ImageType.Rounded)
        {
            var radius = image.CornerRadius * scale;
            var shorter = MathF.Min(rect.Width, rect.Height);
            var roundness = shorter <= 0 ? 0 : Math.Clamp(radius * 2 / shorter, 0f, 1f);
            if (outline > 0) Raylib.DrawRectangleRoundedLinesEx(Flip(rect), roundness, 0, outline, tint);
            else Raylib.DrawRectangleRounded(Flip(rect), roundness, 0, tint);
            return;
        }
        if (outline > 0) Raylib.DrawRectangleLinesEx(Flip(rect), outline, tint);
        else Raylib.DrawRectangleRec(Flip(rect), tint);
    }

    private void DrawFilled(Image image, ScreenRect rect, Color tint, Texture2D? texture)
    {
        var amount = image.FillAmount;
        if (amount <= 0) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var part = rect with { Width = rect.Width * amount };
                DrawPart(part, new Rectangle(0, 0, amount, 1), tint, texture);
                break;
            }
            case FillMethod.Vertical:
            {
                // From the bottom up: the lower part of the rect and of the picture.
                var part = rect with { Height = rect.Height * amount };
                DrawPart(part, new Rectangle(0, 1 - amount, 1, amount), tint, texture);
                break;
            }
            default:
            {
                var n = FillGeometry.RadialSector(rect, amount, image.FillClockwise, _fan);
                if (n < 3) return;
                Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
                for (var i = 1; i + 1 < n; i++)
                {
                    FanVertex(_fan[0], rect);
                    FanVertex(_fan[i], rect);
                    FanVertex(_fan[i + 1], rect);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
                break;
            }
        }
    }

    private void FanVertex(Vector2 p, ScreenRect rect)
    {
        var q = Flip(p);
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, 1 - (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(q.X, q.Y);
    }

    /// <summary>Part of a rect, and the same part (0..1, from the top left) of its picture when it has one.</summary>
    private void DrawPart(ScreenRect part, Rectangle uv, Color tint, Texture2D? texture)
    {
        if (texture is { } t)
        {
            var source = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height);
            Raylib.DrawTexturePro(t, source, Flip(part), Vector2.Zero, 0, tint);
        }
        else
        {
            Raylib.DrawRectangleRec(Flip(part), tint);
        }
    }

    private static ScreenRect Fit(ScreenRect rect, int width, int height)
    {
        if (width <= 0 || height <= 0) return rect;
        var s = MathF.Min(rect.Width / width, rect.Height / height);
        var w = width * s;
        var h = height * s;
        return new ScreenRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }

    /// <summary>Width of <paramref name="text"/> drawn on one line at <paramref name="pixelSize"/> with the face a label of that size uses.</summary>
    public float Width(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        var n = FontMetrics.CodePoints(text, ref _measured);
        var size = MathF.Max(1f, pixelSize);
        return _fonts.Measure(bold, size, new ReadOnlySpan<int>(_measured, 0, n));
    }

    private void DrawLabel(Label label, ScreenRect rect, Color4 color, float scale, bool caretOn)
    {
        var input = label.Owner.GetComponentInParent<TextInput>();
        if (input is not null && ReferenceEquals(input.TextLabel, label) && input.Layout.IsArranged)
        {
            DrawFieldText(input, label, color, caretOn);
            return;
        }
        var caret = input is { Focused: true } && ReferenceEquals(input.TextLabel, label) ? input.CaretIndex : -1;
        var count = ToCodepoints(label.Text, caret, out var caretAt);
        if (count == 0 && caret < 0) return;
        var codepoints = new ReadOnlySpan<int>(_codepoints, 0, count);

        var size = MathF.Max(1f, label.FontSize * scale);
        var lines = 1;
        foreach (var c in codepoints)
        {
            if (c == '\n') lines++;
        }
        if (label.AutoFit)
        {
            // Measured before a face is picked: the size it fits at may need a smaller atlas than the size it asks for.
            var widest = 0f;
            for (var start = 0; start <= count;)
            {
                var end = LineEnd(codepoints, start);
                widest = MathF.Max(widest, _fonts.Measure(label.Bold, size, codepoints[start..end]));
                start = end + 1;
            }
            if (widest > 0) size *= MathF.Min(1f, MathF.Min(rect.Width / widest, rect.Height / (lines * size * LineHeight)));
        }
        var face = _fonts.Pick(label.Bold, size);
        var tint = ToRaylib(color);
        var spacing = face.Spacing(size);
        var lineStep = size * LineHeight;
        var top = _height - (rect.Y + rect.Height) + (rect.Height - lines * lineStep) / 2 + (lineStep - size) / 2;
        var line = 0;
        fixed (int* all = _codepoints)
        {
            for (var start = 0; start <= count; line++)
            {
                var end = LineEnd(codepoints, start);
                var text = codepoints[start..end];
                var width = face.Measure(text, size);
                var x = label.Alignment switch
                {
                    TextAlign.Left => rect.X,
                    TextAlign.Right => rect.X + rect.Width - width,
                    _ => rect.X + (rect.Width - width) / 2,
                };
                var y = top + line * lineStep;
                if (text.Length > 0) Raylib.DrawTextCodepoints(face.Font, all + start, text.Length, new Vector2(x, y), size, spacing, tint);
                if (caretOn && caretAt >= start && caretAt <= end)
                {
                    var cx = x + face.Measure(codepoints[start..caretAt], size);
                    Raylib.DrawRectangleRec(new Rectangle(cx, y, MathF.Max(2f, size / 16f), size), tint);
                }
                start = end + 1;
            }
        }
    }

    /// <summary>
    /// A text field's text as the interface laid it out: its shown lines from the top (one line in the middle), the
    /// selection behind them and the blinking caret.
    /// </summary>
    private void DrawFieldText(TextInput input, Label label, Color4 color, bool caretOn)
    {
        var layout = input.Layout;
        var text = input.Text;
        var size = layout.PixelSize;
        var face = _fonts.Pick(label.Bold, size);
        var spacing = face.Spacing(size);
        var tint = ToRaylib(color);
        var step = layout.LineStep;
        var rise = (step - size) / 2f;
        var selected = input.Focused && input.HasSelection;
        var from = input.SelectionStart;
        var to = input.SelectionEnd;
        var selection = ToRaylib(input.SelectionColor with { A = input.SelectionColor.A * color.A });
        var caretLine = input.Focused && caretOn ? layout.LineOf(input.CaretIndex) : -1;
        var last = Math.Min(layout.LineCount, layout.FirstVisibleLine + layout.VisibleLineCount);
        // Big enough for any line before it is pinned.
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        fixed (int* all = _codepoints)
        {
            for (var line = layout.FirstVisibleLine; line < last; line++)
            {
                var start = layout.LineStart(line);
                var end = layout.LineEnd(line);
                var top = _height - layout.LineTop(line);
                if (selected && from <= end && to > start)
                {
                    var x0 = layout.X(text, line, Math.Max(from, start));
                    var x1 = layout.X(text, line, Math.Min(to, end));
                    // A selected line break shows as a little room past the line's end.
                    if (to > end && end < text.Length && text[end] == '\n') x1 += size * 0.3f;
                    if (x1 > x0) Raylib.DrawRectangleRec(new Rectangle(x0, top, x1 - x0, step), selection);
                }
                var n = LineCodepoints(text, start, end);
                if (n > 0) Raylib.DrawTextCodepoints(face.Font, all, n, new Vector2(layout.LineLeft(text, line), top + rise), size, spacing, tint);
                if (line == caretLine)
                {
                    var x = layout.X(text, line, input.CaretIndex);
                    Raylib.DrawRectangleRec(new Rectangle(x, top + rise, MathF.Max(2f, size / 16f), size), tint);
                }
            }
        }
    }

    /// <summary>Fills the codepoint buffer from <paramref name="text"/>[start..end); returns how many it holds.</summary>
    private int LineCodepoints(string text, int start, int end)
    {
        var n = 0;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) _codepoints[n++] = char.ConvertToUtf32(c, text[++i]);
            else if (c is not ('\r' or '\n')) _codepoints[n++] = c;
        }
        return n;
    }

    private static int LineEnd(ReadOnlySpan<int> codepoints, int start)
    {
        var i = start;
        while (i < codepoints.Length && codepoints[i] != '\n') i++;
        return i;
    }

    /// <summary>Fills the codepoint buffer from <paramref name="text"/>; <paramref name="caretAt"/> is the caret's codepoint index.</summary>
    private int ToCodepoints(string text, int caretChar, out int caretAt)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var n = 0;
        caretAt = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (i == caretChar) caretAt = n;
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (c != '\r')
            {
                _codepoints[n++] = c;
            }
        }
        if (caretChar >= text.Length && caretChar >= 0) caretAt = n;
        return n;
    }

    private static Color ToRaylib(Color4 c) => Rendering.RaylibSpace.Color(c);

    public void Dispose()
    {
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
