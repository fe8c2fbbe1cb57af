using System.Runtime.InteropServices;

namespace Purrline.Desktop.Audio;

/// <summary>
/// ALSA prints a screenful of errors on stderr while the sound device is looked for on a machine with no sound card.
/// The backend reports that case itself in one log line, so ALSA's own messages are turned off (Linux only; without
/// libasound there is nothing to silence).
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _silenced;

    public static void Silence()
    {
        if (_silenced || !OperatingSystem.IsLinux()) return;
        _silenced = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged<delegate* unmanaged<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
    }

    /// <summary>ALSA's handler takes a printf format and its arguments; the fixed ones are all this needs to ignore them.</summary>
    [UnmanagedCallersOnly]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }
}
