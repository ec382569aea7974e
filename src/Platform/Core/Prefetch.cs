using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform.Core;

/// <summary>
/// Asks for memory a loop will read a little later, so that its waits overlap the work in between. An address is only
/// a hint to the processor: one the collector has since moved away from does no harm.
/// </summary>
internal static unsafe class Prefetch
{
    /// <summary>The first <paramref name="lines"/> cache lines (1 to 4) of an object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o, int lines = 1)
    {
        if (o is not null)
            Lines((byte*)Unsafe.As<object, nint>(ref o), lines);
    }

    /// <summary>The first <paramref name="lines"/> cache lines (1 to 4) from a place in an array or struct.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void At<T>(ref T place, int lines = 1) => Lines((byte*)Unsafe.AsPointer(ref place), lines);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Lines(byte* at, int lines)
    {
        if (!Sse.IsSupported)
            return;
        Sse.Prefetch0(at);
        if (lines > 1)
            Sse.Prefetch0(at + 64);
        if (lines > 2)
            Sse.Prefetch0(at + 128);
        if (lines > 3)
            Sse.Prefetch0(at + 192);
    }
}
