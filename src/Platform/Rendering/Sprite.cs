namespace Purrline.Platform.Rendering;

/// <summary>
/// A picture for interface images: from a PNG file, from downloaded PNG bytes, or drawn by code as RGBA pixels.
/// The renderer turns it into a texture the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    private Sprite(string name) => Name = name;

    private readonly Func<Lazy<byte[]>>? _redraw;
    private Lazy<byte[]>? _drawing;
    private readonly byte[]? _pixels;

    public string Name { get; }
    public string? FilePath { get; private init; }
    public byte[]? PngBytes { get; private init; }

    /// <summary>
    /// Pixels drawn by code: RGBA bytes, row by row from the top. A sprite made with <see cref="Drawn"/> draws them
    /// here, on the first read (the renderer's, when it is first shown), and again on a read after
    /// <see cref="ForgetPixels"/>.
    /// </summary>
    public byte[]? Pixels
    {
        get => _pixels ?? Volatile.Read(ref _drawing)?.Value;
        private init => _pixels = value;
    }

    public int Width { get; private init; }
    public int Height { get; private init; }

    /// <summary>Whether the pixels are there yet (false for a drawn sprite nobody has shown).</summary>
    public bool IsDrawn => _pixels is not null || Volatile.Read(ref _drawing) is { IsValueCreated: true };

    /// <summary>
    /// Lets a drawn sprite's pixels go once the renderer holds them as a texture: a later read draws them again (the
    /// icons from the art cache, a file read). Pixels handed in with <see cref="FromPixels"/> are the only copy and stay.
    /// </summary>
    public void ForgetPixels()
    {
        if (_redraw is null) return;
        var drawing = Volatile.Read(ref _drawing);
        if (drawing is { IsValueCreated: true }) Interlocked.CompareExchange(ref _drawing, _redraw(), drawing);
    }

    /// <summary>Set by the renderer: its texture for this sprite.</summary>
    public object? RendererHandle { get; set; }

    public static Sprite FromFile(string name, string path) => new(name) { FilePath = path };

    public static Sprite FromPng(string name, byte[] png) => new(name) { PngBytes = png };

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
        return new(name) { Pixels = rgba, Width = width, Height = height };
    }

    /// <summary>
    /// A <paramref name="width"/> by <paramref name="height"/> sprite whose pixels <paramref name="draw"/> makes on first
    /// use, so a catalogue can name many pictures without drawing the ones no screen shows. Safe to read from any thread.
    /// </summary>
    public static Sprite Drawn(string name, int width, int height, Func<byte[]> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        return new(name, () => new Lazy<byte[]>(() =>
        {
            var rgba = draw();
            if (rgba.Length != width * height * 4) throw new InvalidOperationException($"Sprite '{name}' needs {width * height * 4} bytes, got {rgba.Length}.");
            return rgba;
        }, LazyThreadSafetyMode.ExecutionAndPublication)) { Width = width, Height = height };
    }

    private Sprite(string name, Func<Lazy<byte[]>> redraw) : this(name)
    {
        _redraw = redraw;
        _drawing = redraw();
    }

    public override string ToString() => Name;
}
