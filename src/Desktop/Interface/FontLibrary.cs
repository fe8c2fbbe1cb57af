using System.Diagnostics;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Interface;

/// <summary>
/// The interface's fonts: the system's sans-serif, regular and bold, found through fontconfig and rasterised at a few
/// sizes (each label draws from the smallest size at least as large as it needs, scaled down). Raylib's built-in font
/// stands in when no font file can be found or loaded.
/// </summary>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel sizes the atlases are made at.</summary>
    internal static readonly int[] Sizes = [18, 28, 44, 68, 104, 160];
    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;
    private FontFace? _builtIn;

    public FontLibrary(ILog log)
    {
        var glyphs = GlyphSet();
        _regular = Load(FindFile("sans-serif", log), glyphs, log);
        _bold = Load(FindFile("sans-serif:bold", log), glyphs, log);
        if (_bold.Length == 0) _bold = _regular;
        IsFallback = _regular.Length == 0;
        if (IsFallback) log.Warning("No system font could be loaded; labels use the built-in font.");
    }

    /// <summary>True when labels are drawn with Raylib's built-in font.</summary>
    public bool IsFallback { get; }

    /// <summary>The face to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public FontFace Pick(bool bold, float pixelSize)
    {
        var faces = bold ? _bold : _regular;
        if (faces.Length == 0) return _builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false);
        for (var i = 0; i < faces.Length; i++)
        {
            if (faces[i].Font.BaseSize >= pixelSize) return faces[i];
        }
        return faces[^1];
    }

    /// <summary>
    /// Every character the game's texts use: printable ASCII, Latin-1 (which holds the accented letters of
    /// Portuguese, Spanish, French and German) and the few punctuation and Latin Extended letters French needs.
    /// </summary>
    public static int[] GlyphSet()
    {
        var list = new List<int>(260);
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x152, 0x153, 0x178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x20AC, 0x2022]);
        return list.ToArray();
    }

    /// <summary>Asks fontconfig for the file of a pattern (no shell: the program and its arguments go as they are).</summary>
    internal static string? FindFile(string pattern, ILog log)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var path = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000)) { process.Kill(); return null; }
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Log($"fontconfig is not available ({e.Message}).");
            return null;
        }
    }

    private static FontFace[] Load(string? path, int[] glyphs, ILog log)
    {
        if (path is null) return [];
        var faces = new List<FontFace>(Sizes.Length);
        foreach (var size in Sizes)
        {
            var font = Raylib.LoadFontEx(path, size, glyphs, glyphs.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                log.Warning($"Cannot load the font {path} at {size} px.");
                foreach (var f in faces) f.Dispose();
                return [];
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            faces.Add(new FontFace(font, owned: true));
        }
        return faces.ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _regular) f.Dispose();
        if (!ReferenceEquals(_bold, _regular))
        {
            foreach (var f in _bold) f.Dispose();
        }
    }
}

/// <summary>One rasterised font with its advances cached by codepoint, so measuring text costs no native calls.</summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly GlyphAdvances _advances;
    private readonly bool _owned;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        _advances = new GlyphAdvances(font.BaseSize, font.Glyphs, font.GlyphCount, i => font.Recs[i].Width);
    }

    public Font Font { get; }

    /// <summary>Raylib's own spacing for its built-in font (it is drawn with a gap between letters).</summary>
    public float Spacing(float pixelSize) => _owned ? 0f : pixelSize / 10f;

    /// <summary>Width of one line of codepoints at <paramref name="pixelSize"/>, as Raylib will draw it.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float pixelSize) => _advances.Measure(codepoints, pixelSize, Spacing(pixelSize));

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// The advance of every glyph of a font rasterised at one size, by codepoint: what a line of text measures, shared by
/// the drawn faces and by <see cref="FontMetrics"/>, which reads the same numbers without a window.
/// </summary>
internal sealed unsafe class GlyphAdvances
{
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;

    /// <param name="glyphWidth">The drawn width of glyph i, for a glyph that reports no advance of its own.</param>
    public GlyphAdvances(int baseSize, GlyphInfo* glyphs, int count, Func<int, float> glyphWidth)
    {
        BaseSize = baseSize;
        var question = -1f;
        for (var i = 0; i < count; i++)
        {
            var g = glyphs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : glyphWidth(i) + g.OffsetX;
            _advance[g.Value] = advance;
            if (g.Value == '?') question = advance;
        }
        _fallbackAdvance = question > 0 ? question : baseSize * 0.5f;
    }

    public int BaseSize { get; }

    public float Measure(ReadOnlySpan<int> codepoints, float pixelSize, float spacing)
    {
        if (codepoints.Length == 0) return 0;
        var scale = pixelSize / BaseSize;
        var width = 0f;
        foreach (var c in codepoints) width += _advance.TryGetValue(c, out var a) ? a : _fallbackAdvance;
        return width * scale + spacing * (codepoints.Length - 1);
    }
}
