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
/// <para>Rasterising takes a tenth of a second on one core, so it is done off the main thread, from the moment the game
/// starts (<see cref="StartPreparing"/>), while the window opens; only the upload waits for the window. Whatever the
/// preparation had to say is logged once the library is made.</para>
/// <para>The small sizes are made at start; the large ones only when a label first needs them (a tall window, full
/// screen): their atlases are most of the fonts' memory. Until a large size is ready, in the background, labels draw
/// from the largest size there is. Once on the GPU, an atlas keeps no copy of its glyphs in memory.</para>
/// <para>Measuring never makes an atlas: the interface measures captions at their full size before it shrinks them to
/// fit, and an atlas at 160 px is 4 MiB for text that is then drawn at 60. A large size's advances are read in the
/// background at start (glyph metrics only, no atlas), so a measure at any size answers what drawing at that size
/// would.</para>
/// <para>An atlas holds one byte a pixel, the glyph's coverage, drawn as white with that alpha (a texture swizzle):
/// half the memory of the two-channel atlas Raylib would make. Where the driver cannot swizzle, the atlas is widened
/// to two channels before the upload.</para>
/// </remarks>
internal sealed unsafe class FontLibrary : IDisposable
{
    /// <summary>Pixel sizes the atlases are made at.</summary>
    internal static readonly int[] Sizes = [18, 28, 44, 68, 104, 160];
    /// <summary>The sizes made at start; the rest wait until asked for.</summary>
    private const int SizesAtStart = 4;
    private static readonly Lock Gate = new();
    private static readonly int[] Glyphs = GlyphSet();
    private static Task<Prepared>? _preparing;
    private readonly Face _regular;
    private readonly Face _bold;
    private readonly ILog _log;
    private FontFace? _builtIn;

    public FontLibrary(ILog log)
    {
        _log = log;
        var prepared = TakePrepared();
        foreach (var note in prepared.Notes) log.Log(note);
        _regular = prepared.Regular;
        _bold = prepared.Bold;
        for (var i = 0; i < SizesAtStart; i++)
        {
            _regular.Upload(i, log);
            _bold.Upload(i, log);
        }
        IsFallback = !_regular.HasAny;
        if (IsFallback) log.Warning("No system font could be loaded; labels use the built-in font.");
    }

    /// <summary>True when labels are drawn with Raylib's built-in font.</summary>
    public bool IsFallback { get; }

    /// <summary>Starts finding and rasterising the fonts in the background, once per process; needs no window.</summary>
    public static void StartPreparing()
    {
        lock (Gate) _preparing ??= Task.Run(Prepare);
    }

    /// <summary>The prepared fonts for one library; the next library prepares afresh (a later window, the tour's).</summary>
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

    private sealed record Prepared(Face Regular, Face Bold, List<string> Notes);

    /// <summary>An atlas rasterised but not yet on the GPU: its glyphs, their rectangles and the atlas image.</summary>
    private readonly record struct Atlas(nint Glyphs, nint Recs, Image Image)
    {
        public bool Made => Glyphs != 0;
    }

    private static Prepared Prepare()
    {
        var notes = new List<string>();
        var regularPath = Task.Run(() => FindFile("sans-serif", notes));
        var boldPath = FindFile("sans-serif:bold", notes);
        var regular = new Face(regularPath.GetAwaiter().GetResult());
        var bold = new Face(boldPath);
        // Both faces' first sizes at once, each on a core of its own.
        var starting = new List<Task>(2 * SizesAtStart);
        for (var i = 0; i < SizesAtStart; i++)
        {
            starting.Add(regular.Rasterise(i));
            starting.Add(bold.Rasterise(i));
        }
        Task.WaitAll(starting);
        // The large sizes' advances come later, on their own, without holding the window up.
        regular.StartMeasuring();
        bold.StartMeasuring();
        return new Prepared(regular, bold, notes);
    }

    /// <summary>Set when <see cref="Pick"/> answered another size than the one wanted because it is still being made; the caller clears it.</summary>
    public bool Substituted { get; set; }

    /// <summary>
    /// Width of one line of <paramref name="codepoints"/> at <paramref name="pixelSize"/> as drawing at that size would
    /// measure it, without making that size's atlas.
    /// </summary>
    public float Measure(bool bold, float pixelSize, ReadOnlySpan<int> codepoints)
    {
        var face = bold && _bold.HasAny ? _bold : _regular;
        if (!face.HasAny) return Pick(bold, pixelSize).Measure(codepoints, pixelSize);
        var advances = face.Advances(SizeIndex(pixelSize)) ?? face.NearestAdvances(SizeIndex(pixelSize));
        return advances.Measure(codepoints, pixelSize, 0f);
    }

    private static int SizeIndex(float pixelSize)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize) return i;
        }
        return Sizes.Length - 1;
    }

    /// <summary>The face to draw <paramref name="pixelSize"/>-pixel text with.</summary>
    public FontFace Pick(bool bold, float pixelSize)
    {
        var face = bold && _bold.HasAny ? _bold : _regular;
        if (!face.HasAny) return _builtIn ??= new FontFace(Raylib.GetFontDefault(), owned: false);
        var picked = face.Get(SizeIndex(pixelSize), _log, out var awaited);
        if (awaited) Substituted = true;
        return picked;
    }

    /// <summary>One typeface: its file, and each size's atlas as it is made, uploaded and drawn from.</summary>
    private sealed class Face
    {
        private readonly byte[]? _data;
        private readonly Task<Atlas>?[] _making = new Task<Atlas>?[Sizes.Length];
        private readonly FontFace?[] _faces = new FontFace?[Sizes.Length];
        private readonly bool[] _failed = new bool[Sizes.Length];
        private readonly Task<GlyphAdvances?>?[] _measuring = new Task<GlyphAdvances?>?[Sizes.Length];

        public Face(string? path)
        {
            Path = path;
            _data = Read(path);
        }

        public string? Path { get; }

        public bool HasAny
        {
            get
            {
                foreach (var f in _faces) if (f is not null) return true;
                return false;
            }
        }

        /// <summary>Starts reading the advances of the sizes not made at start, in the background.</summary>
        public void StartMeasuring()
        {
            if (_data is not { } data) return;
            for (var i = SizesAtStart; i < Sizes.Length; i++)
            {
                var size = Sizes[i];
                _measuring[i] = Task.Run(() => ReadAdvances(data, size));
            }
        }

        /// <summary>Size <paramref name="index"/>'s advances: from its atlas, else as read at start; null when neither is there.</summary>
        public GlyphAdvances? Advances(int index)
        {
            if (_faces[index] is { } face) return face.Advances;
            return _measuring[index]?.GetAwaiter().GetResult();
        }

        /// <summary>The advances of the nearest size with an atlas (a face whose metrics could not be read).</summary>
        public GlyphAdvances NearestAdvances(int index)
        {
            for (var d = 1; d < _faces.Length; d++)
            {
                if (index - d >= 0 && _faces[index - d] is { } smaller) return smaller.Advances;
                if (index + d < _faces.Length && _faces[index + d] is { } larger) return larger.Advances;
            }
            throw new InvalidOperationException("A face with no size uploaded was measured.");
        }

        /// <summary>Starts making size <paramref name="index"/> in the background, once.</summary>
        public Task Rasterise(int index)
        {
            if (_data is null) return Task.CompletedTask;
            return _making[index] ??= Task.Run(() => Make(_data, Sizes[index]));
        }

        /// <summary>
        /// Size <paramref name="index"/> if it is on the GPU; else starts it and answers the nearest size there is, with
        /// <paramref name="awaited"/> set while the wanted one is still being made.
        /// </summary>
        public FontFace Get(int index, ILog log, out bool awaited)
        {
            awaited = false;
            if (_faces[index] is { } ready) return ready;
            if (!_failed[index])
            {
                Rasterise(index);
                if (_making[index] is { IsCompleted: true }) Upload(index, log);
                if (_faces[index] is { } uploaded) return uploaded;
                awaited = _making[index] is not null;
            }
            for (var i = index - 1; i >= 0; i--) if (_faces[i] is { } smaller) return smaller;
            for (var i = index + 1; i < _faces.Length; i++) if (_faces[i] is { } larger) return larger;
            throw new InvalidOperationException("A face with no size uploaded was asked for one.");
        }

        /// <summary>Puts a finished atlas on the GPU (main thread), then frees the glyph pictures it no longer needs.</summary>
        public void Upload(int index, ILog log)
        {
            if (_faces[index] is not null || _failed[index] || _making[index] is not { } making) return;
            var a = making.GetAwaiter().GetResult();
            _making[index] = null;
            var size = Sizes[index];
            if (!a.Made)
            {
                _failed[index] = true;
                log.Warning($"Cannot load the font {Path} at {size} px.");
                return;
            }
            var glyphs = (GlyphInfo*)a.Glyphs;
            var image = a.Image;
            var coverageOnly = Rendering.GlExtras.CanSwizzle;
            if (!coverageOnly) image = Widen(image);
            var font = new Font
            {
                BaseSize = size,
                GlyphCount = Glyphs.Length,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(image),
                Recs = (Rectangle*)a.Recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(image);
            if (coverageOnly && font.Texture.Id != 0) Rendering.GlExtras.SwizzleCoverageToAlpha(font.Texture.Id);
            if (font.Texture.Id == 0)
            {
                _failed[index] = true;
                log.Warning($"Cannot load the font {Path} at {size} px.");
                Raylib.UnloadFont(font);
                return;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _faces[index] = new FontFace(font, owned: true);
        }

        public void Dispose()
        {
            foreach (var f in _faces) f?.Dispose();
            for (var i = 0; i < _making.Length; i++)
            {
                if (_making[i] is not { } making) continue;
                // Still being made: it is freed once done.
                making.ContinueWith(t => Release(t.Result), TaskScheduler.Default);
                _making[i] = null;
            }
        }
    }

    private const int Padding = 4;

    /// <summary>Raylib reads TrueType and OpenType files only (not collections); anything else is left to the fallback.</summary>
    internal static byte[]? Read(string? path)
    {
        if (path is null) return null;
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".ttf" or ".otf")) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// What Raylib's own font loading does before the upload: the glyphs, packed into one atlas image. The glyphs keep
    /// their metrics but not their own pictures, which only drawing text into images would use.
    /// </summary>
    private static Atlas Make(byte[] data, int size)
    {
        fixed (byte* file = data)
        fixed (int* points = Glyphs)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, Glyphs.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Glyphs.Length, size, Padding, 0);
            for (var i = 0; i < Glyphs.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return new Atlas((nint)glyphs, (nint)recs, Narrow(atlas));
        }
    }

    /// <summary>
    /// The advances of one size, read from the glyphs' metrics; the glyph pictures made on the way are freed at once.
    /// Null when the file cannot be read at that size.
    /// </summary>
    internal static GlyphAdvances? ReadAdvances(byte[] data, int size)
    {
        fixed (byte* file = data)
        fixed (int* points = Glyphs)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, points, Glyphs.Length, FontType.Default);
            if (glyphs == null) return null;
            try { return new GlyphAdvances(size, glyphs, Glyphs.Length, i => glyphs[i].Image.Width); }
            finally { Raylib.UnloadFontData(glyphs, Glyphs.Length); }
        }
    }

    /// <summary>
    /// Raylib's atlas is white with the coverage in alpha, two bytes a pixel; keeps only the coverage, one byte a pixel.
    /// </summary>
    internal static Image Narrow(Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayAlpha) return atlas;
        var pixels = atlas.Width * atlas.Height;
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)pixels);
        if (to == null) return atlas;
        for (var i = 0; i < pixels; i++) to[i] = from[2 * i + 1];
        Raylib.MemFree(atlas.Data);
        atlas.Data = to;
        atlas.Format = PixelFormat.UncompressedGrayscale;
        return atlas;
    }

    /// <summary>The opposite of <see cref="Narrow"/>, for a driver that cannot draw coverage as alpha.</summary>
    internal static Image Widen(Image atlas)
    {
        if (atlas.Data == null || atlas.Format != PixelFormat.UncompressedGrayscale) return atlas;
        var pixels = atlas.Width * atlas.Height;
        var from = (byte*)atlas.Data;
        var to = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        if (to == null) return atlas;
        for (var i = 0; i < pixels; i++)
        {
            to[2 * i] = 255;
            to[2 * i + 1] = from[i];
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = to;
        atlas.Format = PixelFormat.UncompressedGrayAlpha;
        return atlas;
    }

    /// <summary>Frees an atlas that never reached the GPU.</summary>
    private static void Release(Atlas a)
    {
        if (!a.Made) return;
        Raylib.UnloadImage(a.Image);
        Raylib.UnloadFontData((GlyphInfo*)a.Glyphs, Glyphs.Length);
        Raylib.MemFree((void*)a.Recs);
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
        _regular.Dispose();
        _bold.Dispose();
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

    public GlyphAdvances Advances => _advances;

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
