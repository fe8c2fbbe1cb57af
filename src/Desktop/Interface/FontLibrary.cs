using System.Diagnostics;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Interface;

/// <summary>
/// The interface's fonts: the system's sans-serif, regular and bold, found through fontconfig and rasterised at a few
/// sizes (each label draws from the smallest size at least as large as it needs, scaled down). Raylib's built-in font
/// stands in when no font file can be found or loaded.
/// </summary>
/// <remarks>
/// Rasterising a dozen atlases takes a tenth of a second on one core, so it is done on every core, off the main
/// thread, from the moment the game starts (<see cref="StartPreparing"/>), while the window opens; only the upload of
/// the finished atlases waits for the window. Whatever the preparation had to say is logged once the library is made.
/// </remarks>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel sizes the atlases are made at.</summary>
    private static readonly int[] Sizes = [18, 28, 44, 68, 104, 160];
    private static readonly Lock Gate = new();
    private static Task<Prepared>? _preparing;
    private readonly FontFace[] _regular;
    private readonly FontFace[] _bold;
    private FontFace? _builtIn;

    public FontLibrary(ILog log)
    {
        var prepared = TakePrepared();
        foreach (var note in prepared.Notes) log.Log(note);
        _regular = Upload(prepared.Regular, prepared.RegularPath, log);
        _bold = Upload(prepared.Bold, prepared.BoldPath, log);
        if (_bold.Length == 0) _bold = _regular;
        IsFallback = _regular.Length == 0;
        if (IsFallback) log.Warning("No system font could be loaded; labels use the built-in font.");
    }

    /// <summary>Starts finding and rasterising the fonts in the background, once per process; needs no window.</summary>
    public static void StartPreparing()
    {
        lock (Gate) _preparing ??= Task.Run(Prepare);
    }

    /// <summary>The prepared atlases for one library; the next library prepares afresh (a later window, the tour's).</summary>
    private static Prepared TakePrepared()
    {
        Task<Prepared> task;
        lock (Gate)
        {
            task = _preparing ?? Task.Run(Prepare);
            _preparing = null;
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Atlases rasterised but not yet on the GPU: glyphs, rectangles and the atlas image of each size.</summary>
    private sealed record Prepared(string? RegularPath, Atlas[]? Regular, string? BoldPath, Atlas[]? Bold, List<string> Notes);

    private readonly record struct Atlas(int Size, nint Glyphs, nint Recs, Image Image, int GlyphCount);

    private static Prepared Prepare()
    {
        var notes = new List<string>();
        var regularPath = Task.Run(() => FindFile("sans-serif", notes));
        var boldPath = FindFile("sans-serif:bold", notes);
        var regular = regularPath.GetAwaiter().GetResult();
        var glyphs = GlyphSet();
        var regularData = Read(regular);
        var boldData = Read(boldPath);
        var atlases = new Atlas[2 * Sizes.Length];
        Parallel.For(0, atlases.Length, i =>
        {
            var data = i < Sizes.Length ? regularData : boldData;
            if (data is not null) atlases[i] = Rasterise(data, Sizes[i % Sizes.Length], glyphs);
        });
        return new Prepared(regular, regularData is null ? null : atlases[..Sizes.Length], boldPath, boldData is null ? null : atlases[Sizes.Length..], notes);
    }

    /// <summary>Raylib reads TrueType and OpenType files only (not collections); anything else is left to the fallback.</summary>
    private static byte[]? Read(string? path)
    {
        if (path is null) return null;
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf")) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>What Raylib's own font loading does before the upload: the glyphs, packed into one atlas image.</summary>
    private static Atlas Rasterise(byte[] data, int size, int[] codepoints)
    {
        const int padding = 4;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
            // Each glyph keeps its own picture cut from the atlas, as Raylib's loader leaves it.
            for (var i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Atlas(size, (nint)glyphs, (nint)recs, atlas, codepoints.Length);
        }
    }

    private static FontFace[] Upload(Atlas[]? atlases, string? path, ILog log)
    {
        if (atlases is null) return [];
        var faces = new List<FontFace>(atlases.Length);
        var failed = false;
        foreach (var a in atlases)
        {
            if (failed || a.Glyphs == 0)
            {
                if (!failed) log.Warning($"Cannot load the font {path} at {a.Size} px.");
                failed = true;
                Release(a);
                continue;
            }
            var font = new Font
            {
                BaseSize = a.Size,
                GlyphCount = a.GlyphCount,
                GlyphPadding = 4,
                Texture = Raylib.LoadTextureFromImage(a.Image),
                Recs = (Rectangle*)a.Recs,
                Glyphs = (GlyphInfo*)a.Glyphs,
            };
            Raylib.UnloadImage(a.Image);
            if (font.Texture.Id == 0)
            {
                log.Warning($"Cannot load the font {path} at {a.Size} px.");
                Raylib.UnloadFont(font);
                failed = true;
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            faces.Add(new FontFace(font, owned: true));
        }
        if (!failed) return faces.ToArray();
        foreach (var f in faces) f.Dispose();
        return [];
    }

    /// <summary>Frees an atlas that never reached the GPU.</summary>
    private static void Release(Atlas a)
    {
        if (a.Glyphs == 0) return;
        Raylib.UnloadImage(a.Image);
        Raylib.UnloadFontData((GlyphInfo*)a.Glyphs, a.GlyphCount);
        Raylib.MemFree((void*)a.Recs);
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
    internal static string? FindFile(string pattern, List<string> notes)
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
            lock (notes) notes.Add($"fontconfig is not available ({e.Message}).");
            return null;
        }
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
    private readonly Dictionary<int, float> _advance = new();
    private readonly float _fallbackAdvance;
    private readonly bool _owned;

    public FontFace(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        var question = -1f;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var advance = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            _advance[g.Value] = advance;
            if (g.Value == '?') question = advance;
        }
        _fallbackAdvance = question > 0 ? question : font.BaseSize * 0.5f;
    }

    public Font Font { get; }

    /// <summary>Raylib's own spacing for its built-in font (it is drawn with a gap between letters).</summary>
    public float Spacing(float pixelSize) => _owned ? 0f : pixelSize / 10f;

    /// <summary>Width of one line of codepoints at <paramref name="pixelSize"/>, as Raylib will draw it.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float pixelSize)
    {
        if (codepoints.Length == 0) return 0;
        var scale = pixelSize / Font.BaseSize;
        var width = 0f;
        foreach (var c in codepoints) width += _advance.TryGetValue(c, out var a) ? a : _fallbackAdvance;
        return width * scale + Spacing(pixelSize) * (codepoints.Length - 1);
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
