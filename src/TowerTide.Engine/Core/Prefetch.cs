using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace TowerTide.Engine;

/// <summary>
/// Asks the processor to fetch an object's first bytes before the loop reaches it. A big battle's
/// per-frame loops visit hundreds of thousands of objects spread over the heap, and waiting for each
/// one in turn costs more than the work done on it.
/// </summary>
public static class Prefetch
{
    /// <summary>The first four cache lines of <paramref name="o"/>, where an object keeps its flags and most-read fields.</summary>
    // compiled at its best at once: unoptimised, the hint costs more than the wait it saves, and a short
    // headless battle runs most of its frames before the runtime would recompile it
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        // only a hint: an address made stale by a collection is harmless, and a prefetch never faults
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
        Sse.Prefetch0(p + 128);
        Sse.Prefetch0(p + 192);
    }
}
