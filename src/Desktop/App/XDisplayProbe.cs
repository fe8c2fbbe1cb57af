using System.Runtime.InteropServices;

namespace Purrline.Desktop.App;

/// <summary>
/// Whether a window can be opened at all: on Linux, whether the X server named by DISPLAY answers (Raylib's window
/// layer crashes instead of failing when it does not). Elsewhere, and where the X library itself is missing, the
/// window layer is left to find out.
/// </summary>
internal static unsafe class XDisplayProbe
{
    public static bool CanConnect()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return true;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
