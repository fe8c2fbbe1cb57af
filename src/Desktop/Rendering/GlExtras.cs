using System.Runtime.InteropServices;

namespace Purrline.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls Raylib does not expose: multisampled renderbuffers for the off-screen 3D view, the driver's
/// largest sample count, and a texture's channel swizzle (one-byte font atlases). Taken from the system's OpenGL
/// library (every function and value here is OpenGL 3.3 core at the latest, which Raylib's renderer needs anyway); on
/// Windows, where the library only exports OpenGL 1.1, through wglGetProcAddress. Call only on the thread that owns the window's context, once it is open.
/// </summary>
internal static unsafe class GlExtras
{
    private const uint Renderbuffer = 0x8D41;
    private const uint Framebuffer = 0x8D40;
    private const uint MaxSamplesName = 0x8D57;
    private const uint ColorAttachment0 = 0x8CE0;
    private const uint DepthAttachment = 0x8D00;
    private const uint Rgba8 = 0x8058;
    private const uint DepthComponent24 = 0x81A6;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint, uint, uint, int, int*, void> _getInternalformativ;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int*, void> _texParameteriv;

    /// <summary>Whether the calls are there; without them the 3D view is drawn without multisampling.</summary>
    public static bool Available
    {
        get
        {
            Load();
            return _genRenderbuffers != null && _deleteRenderbuffers != null && _bindRenderbuffer != null
                && _renderbufferStorageMultisample != null && _framebufferRenderbuffer != null && _getIntegerv != null
                && _blitFramebuffer != null;
        }
    }

    /// <summary>Whether <see cref="SwizzleCoverageToAlpha"/> can be called.</summary>
    public static bool CanSwizzle
    {
        get
        {
            Load();
            return _bindTexture != null && _texParameteriv != null;
        }
    }

    /// <summary>
    /// Makes a one-channel texture draw as white with its channel as alpha, what a two-channel font atlas of white and
    /// coverage would draw as.
    /// </summary>
    public static void SwizzleCoverageToAlpha(uint texture)
    {
        const uint texture2D = 0x0DE1, swizzleRgba = 0x8E46;
        const int one = 1, red = 0x1903;
        Span<int> mask = [one, one, one, red];
        _bindTexture(texture2D, texture);
        fixed (int* m = mask) _texParameteriv(texture2D, swizzleRgba, m);
        _bindTexture(texture2D, 0);
    }

    /// <summary>The most samples a multisampled buffer may have on this driver (0 when unknown).</summary>
    public static int MaxSamples
    {
        get
        {
            if (!Available) return 0;
            var n = 0;
            _getIntegerv(MaxSamplesName, &n);
            return n;
        }
    }

    /// <summary>
    /// The sample counts the driver offers for a colour buffer, most first: asked of the driver where it can say
    /// (OpenGL 4.2), else every power of two up to <see cref="MaxSamples"/>.
    /// </summary>
    public static int[] SupportedSamples()
    {
        var max = MaxSamples;
        if (max <= 1) return [];
        if (_getInternalformativ != null)
        {
            const uint numSampleCounts = 0x9380, samples = 0x80A9;
            var n = 0;
            _getInternalformativ(Renderbuffer, Rgba8, numSampleCounts, 1, &n);
            if (n is > 0 and <= 32)
            {
                var counts = new int[n];
                fixed (int* c = counts) _getInternalformativ(Renderbuffer, Rgba8, samples, n, c);
                if (counts[0] > 1) return counts;
            }
        }
        var powers = new List<int>();
        for (var s = max; s > 1; s /= 2) powers.Add(s);
        return powers.ToArray();
    }

    /// <summary>
    /// Attaches a multisampled colour and depth renderbuffer of <paramref name="samples"/> to the framebuffer
    /// <paramref name="framebuffer"/> (bound by this call, left unbound); returns the two renderbuffers.
    /// </summary>
    public static (uint Color, uint Depth) AttachMultisampled(uint framebuffer, int width, int height, int samples)
    {
        Span<uint> ids = stackalloc uint[2];
        fixed (uint* p = ids) _genRenderbuffers(2, p);
        Raylib_cs.Rlgl.EnableFramebuffer(framebuffer);
        _bindRenderbuffer(Renderbuffer, ids[0]);
        _renderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        _framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, ids[0]);
        _bindRenderbuffer(Renderbuffer, ids[1]);
        _renderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        _framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, ids[1]);
        _bindRenderbuffer(Renderbuffer, 0);
        Raylib_cs.Rlgl.DisableFramebuffer();
        return (ids[0], ids[1]);
    }

    /// <summary>Copies the colour of the bound read framebuffer into the bound draw framebuffer, pixel for pixel (Raylib's binding of this call takes no arguments).</summary>
    public static void BlitColor(int width, int height)
    {
        const uint colorBufferBit = 0x4000, nearest = 0x2600;
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, colorBufferBit, nearest);
    }

    public static void DeleteRenderbuffers(uint color, uint depth)
    {
        if (!Available) return;
        Span<uint> ids = [color, depth];
        fixed (uint* p = ids) _deleteRenderbuffers(2, p);
    }

    private static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var library)) return;
        delegate* unmanaged<byte*, nint> wgl = null;
        if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(library, "wglGetProcAddress", out var w)) wgl = (delegate* unmanaged<byte*, nint>)w;

        nint Find(string function)
        {
            if (NativeLibrary.TryGetExport(library, function, out var f)) return f;
            if (wgl == null) return 0;
            var bytes = System.Text.Encoding.ASCII.GetBytes(function + "\0");
            fixed (byte* b = bytes) return wgl(b);
        }

        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)Find("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Find("glFramebufferRenderbuffer");
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)Find("glGetIntegerv");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)Find("glBlitFramebuffer");
        _getInternalformativ = (delegate* unmanaged<uint, uint, uint, int, int*, void>)Find("glGetInternalformativ");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Find("glBindTexture");
        _texParameteriv = (delegate* unmanaged<uint, uint, int*, void>)Find("glTexParameteriv");
    }
}
