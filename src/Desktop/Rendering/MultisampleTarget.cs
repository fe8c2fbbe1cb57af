using Purrline.Platform.Services;
using Raylib_cs;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// The multisampled framebuffer the 3D view is drawn into at the quality level's samples, remade when its size or
/// samples change, and resolved into an ordinary target afterwards. A driver that cannot make one is reported once,
/// and the view is then drawn without multisampling.
/// </summary>
internal sealed class MultisampleTarget : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private uint _framebuffer, _color, _depth;
    private int _width, _height, _samples;
    private bool _failed;

    /// <summary>Binds the buffer for drawing at <paramref name="width"/> by <paramref name="height"/>, cleared; false when there is none.</summary>
    public bool Begin(int width, int height, int samples, Color background, ILog log)
    {
        if (_failed) return false;
        if (_framebuffer == 0 || width != _width || height != _height || samples != _samples)
        {
            if (!Create(width, height, samples, log)) return false;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.ClearColor(background.R, background.G, background.B, background.A);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Resolves the drawn view into framebuffer <paramref name="target"/> (0: the window) and binds the window again.</summary>
    public void ResolveInto(uint target, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, target);
        GlExtras.BlitColor(width, height);
        Rlgl.DisableFramebuffer();
    }

    private bool Create(int width, int height, int samples, ILog log)
    {
        Dispose();
        if (!GlExtras.Available)
        {
            Fail(log, "the OpenGL library has no multisampled renderbuffers");
            return false;
        }
        _framebuffer = Rlgl.LoadFramebuffer();
        (_color, _depth) = GlExtras.AttachMultisampled(_framebuffer, width, height, samples);
        if (!Rlgl.FramebufferComplete(_framebuffer))
        {
            Fail(log, $"a {width}x{height} buffer of {samples} samples is not complete on this driver");
            Dispose();
            return false;
        }
        (_width, _height, _samples) = (width, height, samples);
        return true;
    }

    private void Fail(ILog log, string why)
    {
        _failed = true;
        log.Warning($"No multisampling: {why}; the 3D view is drawn without it.");
    }

    public void Dispose()
    {
        if (_color != 0 || _depth != 0) GlExtras.DeleteRenderbuffers(_color, _depth);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        _framebuffer = _color = _depth = 0;
        _width = _height = _samples = 0;
    }
}
