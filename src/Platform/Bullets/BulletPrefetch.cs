using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Platform.Bullets;

/// <summary>Asks for an object a few records ahead, so the waits for memory overlap.</summary>
internal static unsafe class BulletPrefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? o)
    {
        if (o is null || !Sse.IsSupported)
            return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>Asks for the first four cache lines of an object (a bullet with its flight record).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? o)
    {
        if (o is null || !Sse.IsSupported)
            return;
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + 128);
        Sse.Prefetch0(at + 192);
    }
}
