using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Flipside.Engine;

/// <summary>
/// Walks over thousands of scene objects wait on memory, not on arithmetic: asking for an object a few steps
/// ahead lets its load overlap the work on the current one.
/// </summary>
public static unsafe class CacheHint
{
    /// <summary>A hint to the processor to bring the object's first bytes into the cache (nothing where there is no such hint).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Prefetch(object o)
    {
        // The address may be stale by the time the hint runs if a collection moves the object: a hint never faults.
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).First));
    }

    // Only ever read through a reinterpreted reference, to find where an object's fields begin.
#pragma warning disable CS0649
    private sealed class RawObject { public byte First; }
#pragma warning restore CS0649
}
