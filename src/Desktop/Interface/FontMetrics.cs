using Purrline.Platform.Services;
using Purrline.Platform.UI;

namespace Purrline.Desktop.Interface;

/// <summary>
/// The interface's text widths without a window: the same system fonts as <see cref="FontLibrary"/>, read at the same
/// sizes with the same glyph set, so a headless world measures its labels exactly as the window draws them. Only the
/// glyph metrics are read; nothing is rasterised or uploaded.
/// </summary>
internal sealed class FontMetrics : ITextMeasure
{
    private readonly GlyphAdvances[] _regular;
    private readonly GlyphAdvances[] _bold;
    private int[] _measured = new int[256];

    private FontMetrics(GlyphAdvances[] regular, GlyphAdvances[] bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>The system's fonts as the window would load them; null when there is none (the window then uses its built-in font).</summary>
    public static FontMetrics? Load(ILog log)
    {
        var notes = new List<string>();
        var regular = Read(FontLibrary.FindFile("sans-serif", notes));
        var bold = Read(FontLibrary.FindFile("sans-serif:bold", notes));
        foreach (var note in notes) log.Log(note);
        if (regular.Length == 0) return null;
        return new FontMetrics(regular, bold.Length == 0 ? regular : bold);
    }

    /// <summary>Width in pixels of one line of <paramref name="text"/>, as <see cref="InterfaceRenderer.Width"/> answers it.</summary>
    public float Width(ReadOnlySpan<char> text, float pixelSize, bool bold)
    {
        var n = CodePoints(text, ref _measured);
        var size = MathF.Max(1f, pixelSize);
        return Pick(bold ? _bold : _regular, size).Measure(new ReadOnlySpan<int>(_measured, 0, n), size, 0f);
    }

    /// <summary>The code points of one line of <paramref name="text"/> into <paramref name="buffer"/> (grown as needed, line breaks left out); returns how many.</summary>
    internal static int CodePoints(ReadOnlySpan<char> text, ref int[] buffer)
    {
        if (buffer.Length < text.Length) buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) buffer[n++] = char.ConvertToUtf32(c, text[++i]);
            else if (c is not ('\r' or '\n')) buffer[n++] = c;
        }
        return n;
    }

    // The same rule as FontLibrary.Pick: the smallest size at least as large as asked, else the largest.
    private static GlyphAdvances Pick(GlyphAdvances[] faces, float pixelSize)
    {
        for (var i = 0; i < faces.Length; i++)
            if (faces[i].BaseSize >= pixelSize) return faces[i];
        return faces[^1];
    }

    private static GlyphAdvances[] Read(string? path)
    {
        // The files the window would read, or none.
        if (FontLibrary.Read(path) is not { } data) return [];
        var faces = new GlyphAdvances[FontLibrary.Sizes.Length];
        for (var s = 0; s < faces.Length; s++)
        {
            if (FontLibrary.ReadAdvances(data, FontLibrary.Sizes[s]) is not { } advances) return [];
            faces[s] = advances;
        }
        return faces;
    }
}
