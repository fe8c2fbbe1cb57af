using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Purrline.Platform.Memory;

/// <summary>
/// Asks the processor to start fetching an object a loop will reach a few turns later. A long train's step visits
/// thousands of small objects spread over a heap larger than the processor's cache, one after another: waiting for
/// each in turn costs more than the work done with it, while fetching a few ahead lets those waits overlap.
/// <para>Only a hint: it changes no value, an object moved by the collector in between is simply not found in the
/// cache, and where the processor has no such instruction it does nothing.</para>
/// </summary>
internal static class Prefetch // EXPERIMENT
{
    private static readonly bool Off = Environment.GetEnvironmentVariable("PURRLINE_NOPREFETCH") is not null;
    /// <summary>The first <paramref name="lines"/> 64-byte lines of <paramref name="o"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 2)
    {
        if (!Sse.IsSupported || o is null || Off) return;
        // The reference is the object's address while nothing can move it, which holds within this call.
        var at = *(byte**)Unsafe.AsPointer(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(at + 64 * i);
    }
}
