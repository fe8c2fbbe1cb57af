using System.Runtime.InteropServices;

namespace Purrline.Desktop.App;

/// <summary>
/// The C library's allocator on Linux (glibc; elsewhere these calls do nothing). By default every thread that
/// allocates gets an arena of its own, and each arena keeps what was freed in it: the workers that rasterise fonts and
/// draw icons at start left a few MiB behind that nothing used again. One arena for the threads the game starts costs
/// nothing a player could notice (the threads that allocate much do it once, at start).
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>Call first thing in Main, before the game starts threads of its own.</summary>
    public static void UseOneArena()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, for one, has one heap anyway).
        }
    }

    /// <summary>Returns the free pages of every arena to the system (they stay mapped and come back when used).</summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
