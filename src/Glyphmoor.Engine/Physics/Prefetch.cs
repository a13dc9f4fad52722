using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Glyphmoor.Engine;

/// <summary>
/// Asks the processor to start bringing an object's first bytes into the cache a few rows before a loop
/// reaches it. The physics step walks thousands of colliders, contacts and bodies whose objects lie all over
/// the heap; started early, those loads overlap instead of stalling one after another. Only a hint: nothing
/// is read through the address, so an object the collector has just moved, or null, does no harm.
/// </summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (Sse.IsSupported && o is not null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }
}
