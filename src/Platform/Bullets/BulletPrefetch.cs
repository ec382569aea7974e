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
}
