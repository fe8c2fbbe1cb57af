using System.Numerics;
using Purrline.Desktop.Interface;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Draws one whole frame: the 3D view, the interface on top at full resolution, and, when asked, the same frame into
/// a capture texture saved as PNG. The 3D view is drawn off screen when the quality level wants multisampling (into a
/// multisampled buffer, resolved into the frame) or fewer pixels (into a smaller texture, stretched); the window
/// itself is never multisampled, so a level without multisampling pays nothing for it.
/// <para>A frame that would draw exactly what the last one drew (see <see cref="StillFrame"/>) is neither drawn nor
/// presented: a screen where nothing moves costs the input and the world's step alone. An opaque page over the whole
/// window (the gallery) hides the 3D view, which is then not drawn either.</para>
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly InterfaceRenderer _interface;
    private readonly ILog _log;
    private readonly MultisampleTarget _multisample = new();
    private RenderTexture2D _sceneTarget;
    private RenderTexture2D _captureTarget;
    private int[]? _supportedSamples;
    private static readonly Purrline.Platform.Rendering.Color4 Color4Black = new(0f, 0f, 0f);
    private readonly StillFrame _still = new();
    // Still frames in a row neither drawn nor presented, and when the next frame is due (Raylib's clock).
    private const int RedrawStillEvery = 30;
    private int _presentsSkipped;
    private double _nextFrameAt;
    private bool _focused = true;

    public FrameRenderer(ILog log, int meshDetail)
    {
        _log = log;
        _scene = new SceneRenderer(meshDetail);
        _interface = new InterfaceRenderer(log);
    }

    public SceneRenderer Scene => _scene;
    public InterfaceRenderer Interface => _interface;

    /// <summary>Drawn over the game's interface in every frame and capture (the editor's tool panel), at the target's size.</summary>
    public Action<int, int>? Overlay { get; set; }
    /// <summary>
    /// Frames a second the host paces by (0: none). Frames that present pace themselves in Raylib's end of drawing; a
    /// still frame that presents nothing waits out its time by this.
    /// </summary>
    public int FrameRate { get; set; }

    private double FrameSeconds => FrameRate > 0 ? 1.0 / FrameRate : 0.0;

    /// <summary>
    /// Whether a frame that would draw what the window already shows is skipped, and a 3D view like the last one drawn
    /// is not uploaded again (the game). Benchmarks that time the drawing of one unchanging frame turn it off: every
    /// frame is then drawn and uploaded in full, as their bare side does.
    /// </summary>
    public bool SkipStillFrames { get; set; } = true;

    /// <summary>Frames of still screens neither drawn nor presented (since this renderer was made).</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>Logged the first time a frame of a still screen is not drawn.</summary>
    public const string StillLine = "The screen stands still: frames that would draw it again are skipped.";

    /// <summary>Samples the 3D view was drawn with in the last frame (0: none).</summary>
    public int SamplesDrawn { get; private set; }

    /// <summary>Draws the world; with <paramref name="capturePath"/> also saves the frame there. Returns false when saving failed.</summary>
    public bool Draw(World world, string? capturePath = null) =>
        Draw(world, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()), capturePath);

    /// <summary>
    /// Draws the world at the size of its own screen, whatever the window's, and saves that frame at
    /// <paramref name="capturePath"/>; the window gets it stretched. Returns false when saving failed.
    /// </summary>
    public bool Capture(World world, string capturePath) =>
        Draw(world, Math.Max(1, world.Screen.Width), Math.Max(1, world.Screen.Height), capturePath);

    // Without a capture the frame goes straight to the window, so width and height must then be the window's.
    private bool Draw(World world, int width, int height, string? capturePath)
    {
        var graphics = world.Graphics;
        var capture = capturePath is not null;
        var scale = Math.Clamp(graphics.RenderScale, 0.25f, 1f);
        var key = new FrameKey(width, height, true, SamplesFor(graphics.AntiAliasing), scale, graphics.MeshDetail,
            graphics.PixelLighting, graphics.ShadowsEnabled, graphics.ShadowResolution);
        // A full-screen page hides the 3D view and everything under it; while the quality probe measures, the view is
        // drawn whatever covers it, since the probe is timing the 3D.
        var cover = _scene.Collect(world, _still, key, mayCover: !graphics.Measuring);
        var sceneShown = cover < 0;
        // A frame that draws exactly what the last one drew need not be drawn: the window shows it already. What
        // cannot be compared (the editor's panel, a field's blinking caret, a font size still on its way, the probe's
        // timed frames) is drawn every frame.
        var still = SkipStillFrames && _still.Same && Overlay is null && !graphics.Measuring && !_interface.AwaitingFonts && !capture;
        if (still && SkipPresent()) return true;
        _presentsSkipped = 0;
        if (sceneShown) _scene.Upload(graphics, changed: !SkipStillFrames || !_still.SceneSame);

        // With no camera there is no 3D view (the splash, a screen of the interface alone): no buffers for it either.
        var view = sceneShown && _scene.ActiveCamera is not null;
        var scaled = view && scale < 0.999f;
        var sceneWidth = Math.Max(1, (int)MathF.Round(width * scale));
        var sceneHeight = Math.Max(1, (int)MathF.Round(height * scale));
        var background = RaylibSpace.Color(sceneShown ? _scene.Background : Color4Black);
        if (capture) Ensure(ref _captureTarget, width, height, TextureFilter.Point);
        RenderTexture2D? into = capture ? _captureTarget : null;
        if (scaled) Ensure(ref _sceneTarget, sceneWidth, sceneHeight, TextureFilter.Bilinear);
        else if (_sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(_sceneTarget);
            _sceneTarget = default;
        }
        var samples = view ? key.Samples : 0;

        Raylib.BeginDrawing();
        // Multisampled: drawn into the multisampled buffer and resolved where the frame is put together, which is the
        // scene texture when scaled, else the offscreen target or the window itself.
        var resolvedInPlace = false;
        if (samples > 0 && _multisample.Begin(sceneWidth, sceneHeight, samples, background, _log))
        {
            _scene.Draw(sceneWidth, sceneHeight);
            _multisample.ResolveInto(scaled ? _sceneTarget.Id : into is { } t ? t.Id : 0, sceneWidth, sceneHeight);
            resolvedInPlace = !scaled;
            SamplesDrawn = samples;
        }
        else
        {
            SamplesDrawn = 0;
            // A level without multisampling gives its buffer's memory back.
            if (samples == 0) _multisample.Dispose();
            if (scaled)
            {
                Raylib.BeginTextureMode(_sceneTarget);
                Raylib.ClearBackground(background);
                _scene.Draw(sceneWidth, sceneHeight);
                Raylib.EndTextureMode();
            }
        }
        if (into is { } offscreen) Raylib.BeginTextureMode(offscreen);
        if (!resolvedInPlace) Raylib.ClearBackground(background);
        if (scaled) Blit(_sceneTarget.Texture, width, height);
        else if (!resolvedInPlace && view) _scene.Draw(width, height);
        else Rlgl.Viewport(0, 0, width, height);
        _interface.Draw(world, width, height, Math.Max(0, cover));
        Overlay?.Invoke(width, height);
        if (into is { } drawn)
        {
            Raylib.EndTextureMode();
            Blit(drawn.Texture, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        }
        Raylib.EndDrawing();
        _nextFrameAt = Raylib.GetTime() + FrameSeconds;
        return !capture || Save(_captureTarget, capturePath!);
    }

    /// <summary>
    /// A frame of a still screen: the window shows it already, so nothing is drawn or presented; the input is still
    /// read and the frame still lasts its time. Every so often, and whenever the window gains or loses the focus, the
    /// frame is drawn and presented all the same (false), so a window system that lost the window's pixels (uncovered
    /// without a compositor) gets them back within a moment.
    /// </summary>
    private bool SkipPresent()
    {
        var focused = Raylib.IsWindowFocused();
        if (_presentsSkipped >= RedrawStillEvery || focused != _focused)
        {
            _focused = focused;
            return false;
        }
        // Once a run, so a log says that still screens cost next to nothing (and window tests know the moment).
        if (FramesSkipped++ == 0) _log.Log(StillLine);
        _presentsSkipped++;
        Raylib.PollInputEvents();
        var now = Raylib.GetTime();
        if (_nextFrameAt > now) Raylib.WaitTime(_nextFrameAt - now);
        _nextFrameAt = Math.Max(now, _nextFrameAt) + FrameSeconds;
        return true;
    }

    /// <summary>
    /// The samples to draw with: the most the driver offers without going over what the level asks, none when it offers
    /// nothing that small. A driver would round a count it lacks up, and a cheaper level must not cost like a dearer one
    /// (software drivers offer 4 alone, so their 2-sample level draws without multisampling).
    /// </summary>
    private int SamplesFor(int asked)
    {
        if (asked <= 0) return 0;
        _supportedSamples ??= GlExtras.SupportedSamples();
        foreach (var s in _supportedSamples)
        {
            if (s <= asked) return s;
        }
        return 0;
    }

    /// <summary>Render textures are stored bottom-up: drawing with a negative source height turns them the right way.</summary>
    private static void Blit(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);

    private static void Ensure(ref RenderTexture2D target, int width, int height, TextureFilter filter)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, filter);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Reads the capture back, turns it upright and writes the PNG beside its final name, then moves it there.</summary>
    private bool Save(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Raylib picks the format by extension, so the partial file keeps ".png"; the move makes the PNG appear whole.
            var partial = Path.Combine(folder ?? ".", Path.GetFileNameWithoutExtension(full) + ".partial.png");
            if (!Raylib.ExportImage(image, partial))
            {
                _log.Error($"Cannot save the screenshot {full}.");
                return false;
            }
            File.Move(partial, full, overwrite: true);
            _log.Log($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"Cannot save the screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_captureTarget.Id != 0) Raylib.UnloadRenderTexture(_captureTarget);
        _sceneTarget = default;
        _captureTarget = default;
        _multisample.Dispose();
        _scene.Dispose();
        _interface.Dispose();
    }
}
