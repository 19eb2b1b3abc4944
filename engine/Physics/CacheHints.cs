using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ringleader.Engine;

/// <summary>
/// Asks the processor to bring objects into its caches ahead of their use. A level's men are spread
/// over the heap, a few kilobytes apart, so that a pass over ten thousand of them waits on memory
/// for most of its time unless their next objects are on their way while the current ones are read.
/// A hint changes nothing but the timing: an object the collector has moved since is fetched from
/// its old place for nothing.
/// </summary>
internal static class CacheHints
{
    private const int Line = 64;

    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/> (nothing for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }

    /// <summary>The first <paramref name="lines"/> cache lines from <paramref name="at"/> (an array's element, say; past its end, nothing of use).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void FetchAt<T>(ref T at, int lines = 1)
    {
        if (!Sse.IsSupported) return;
        byte* p = (byte*)Unsafe.AsPointer(ref at);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }
}
