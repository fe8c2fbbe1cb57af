using System.Numerics;
using System.Runtime.InteropServices;
using Purrline.Desktop.Interface;
using Purrline.Platform.Scene;
using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// Draws one whole frame: the 3D view (into a smaller render texture when the render scale is below 1, then
/// stretched), the interface on top at full resolution, and, when asked, the same frame into a capture texture
/// saved as PNG. Anti-aliasing follows the graphics settings at run time: multisampling is requested when the window
/// opens and switched on or off from then on.
/// </summary>
internal sealed unsafe class FrameRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly InterfaceRenderer _interface;
    private readonly ILog _log;
    private RenderTexture2D _sceneTarget;
    private RenderTexture2D _captureTarget;
    private bool? _multisampling;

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
        SetMultisampling(graphics.AntiAliasing > 0);

        _scene.Prepare(world);
        var scale = Math.Clamp(graphics.RenderScale, 0.25f, 1f);
        var scaled = scale < 0.999f;
        var sceneWidth = Math.Max(1, (int)MathF.Round(width * scale));
        var sceneHeight = Math.Max(1, (int)MathF.Round(height * scale));
        var background = RaylibSpace.Color(_scene.Background);

        Raylib.BeginDrawing();
        if (scaled)
        {
            Ensure(ref _sceneTarget, sceneWidth, sceneHeight, TextureFilter.Bilinear);
            Raylib.BeginTextureMode(_sceneTarget);
            Raylib.ClearBackground(background);
            _scene.Draw(sceneWidth, sceneHeight);
            Raylib.EndTextureMode();
        }
        var capture = capturePath is not null;
        if (capture)
        {
            Ensure(ref _captureTarget, width, height, TextureFilter.Point);
            Raylib.BeginTextureMode(_captureTarget);
        }
        Raylib.ClearBackground(background);
        if (scaled) Blit(_sceneTarget.Texture, width, height);
        else _scene.Draw(width, height);
        _interface.Draw(world, width, height);
        Overlay?.Invoke(width, height);
        if (capture)
        {
            Raylib.EndTextureMode();
            Blit(_captureTarget.Texture, Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        }
        Raylib.EndDrawing();
        return !capture || Save(_captureTarget, capturePath!);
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

    private void SetMultisampling(bool on)
    {
        if (_multisampling == on) return;
        _multisampling = on;
        Gl.SetMultisample(on);
    }

    public void Dispose()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (_captureTarget.Id != 0) Raylib.UnloadRenderTexture(_captureTarget);
        _sceneTarget = default;
        _captureTarget = default;
        _scene.Dispose();
        _interface.Dispose();
    }

    /// <summary>
    /// The one OpenGL switch Raylib does not expose: GL_MULTISAMPLE, taken straight from the system's OpenGL library
    /// (it is OpenGL 1.3 core, so every driver exports it). Missing, it leaves multisampling as the window opened.
    /// </summary>
    private static class Gl
    {
        private const uint Multisample = 0x809D;
        private static readonly delegate* unmanaged<uint, void> Enable;
        private static readonly delegate* unmanaged<uint, void> Disable;

        static Gl()
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var library)) return;
            if (NativeLibrary.TryGetExport(library, "glEnable", out var enable)) Enable = (delegate* unmanaged<uint, void>)enable;
            if (NativeLibrary.TryGetExport(library, "glDisable", out var disable)) Disable = (delegate* unmanaged<uint, void>)disable;
        }

        public static void SetMultisample(bool on)
        {
            Rlgl.DrawRenderBatchActive();
            if (on && Enable != null) Enable(Multisample);
            else if (!on && Disable != null) Disable(Multisample);
        }
    }
}
