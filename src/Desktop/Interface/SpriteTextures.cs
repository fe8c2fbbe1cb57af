using Purrline.Platform.Rendering;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Interface;

/// <summary>
/// Turns sprites into textures the first time they are drawn and keeps them on the sprite
/// (<see cref="Sprite.RendererHandle"/>). A sprite that cannot be decoded is reported once and drawn as its plain
/// colour from then on. Textures of sprites nobody holds any more are freed now and then.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int SweepEveryFrames = 600;
    private readonly ILog _log;
    private readonly List<Entry> _loaded = new();
    private int _framesToSweep = SweepEveryFrames;

    public SpriteTextures(ILog log) => _log = log;

    public int LoadedCount => _loaded.Count;

    /// <summary>The sprite's texture, or null when it has none (bad data).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (sprite.RendererHandle is Handle h) return h.Failed ? null : h.Texture;
        var handle = Load(sprite);
        sprite.RendererHandle = handle;
        if (!handle.Failed) _loaded.Add(new Entry(new WeakReference<Sprite>(sprite), handle));
        return handle.Failed ? null : handle.Texture;
    }

    /// <summary>Once per frame: every so often frees the textures of sprites that have been collected.</summary>
    public void EndFrame()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = SweepEveryFrames;
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (_loaded[i].Sprite.TryGetTarget(out _)) continue;
            Raylib.UnloadTexture(_loaded[i].Handle.Texture);
            _loaded.RemoveAt(i);
        }
    }

    private Handle Load(Sprite sprite)
    {
        Image image;
        if (sprite.Pixels is { } pixels)
        {
            fixed (byte* data = pixels)
            {
                image = new Image { Data = data, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var uploaded = Upload(sprite, image);
                // The texture is the copy that is drawn; a drawn sprite can make its pixels again if anything reads them.
                if (!uploaded.Failed) sprite.ForgetPixels();
                return uploaded;
            }
        }
        if (sprite.PngBytes is { } png)
        {
            image = Raylib.LoadImageFromMemory(".png", png);
        }
        else if (sprite.FilePath is { } path)
        {
            if (!File.Exists(path))
            {
                _log.Error($"Sprite '{sprite.Name}': no image file at {path}.");
                return Handle.Broken;
            }
            image = Raylib.LoadImage(path);
        }
        else
        {
            _log.Error($"Sprite '{sprite.Name}' has no picture.");
            return Handle.Broken;
        }
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            _log.Error($"Sprite '{sprite.Name}': the image cannot be decoded (not a PNG?).");
            return Handle.Broken;
        }
        try { return Upload(sprite, image); }
        finally { Raylib.UnloadImage(image); }
    }

    private Handle Upload(Sprite sprite, Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        if (texture.Id == 0)
        {
            _log.Error($"Sprite '{sprite.Name}': the texture could not be made.");
            return Handle.Broken;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Clamped, so a filtered edge never picks up the opposite edge's colour.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return new Handle(texture, false);
    }

    public void Dispose()
    {
        foreach (var e in _loaded)
        {
            Raylib.UnloadTexture(e.Handle.Texture);
            // A later window must upload its own texture, not reuse this one's.
            if (e.Sprite.TryGetTarget(out var sprite)) sprite.RendererHandle = null;
        }
        _loaded.Clear();
    }

    private sealed record Handle(Texture2D Texture, bool Failed)
    {
        public static readonly Handle Broken = new(default(Texture2D), true);
    }

    private readonly record struct Entry(WeakReference<Sprite> Sprite, Handle Handle);
}
