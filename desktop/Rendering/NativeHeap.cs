using System.Runtime.InteropServices;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The C heap the drawing library and the graphics driver share with the game. A software
/// renderer takes a fresh buffer for the vertices of every run of a draw and frees it at once;
/// left to its defaults, the C library hands such memory back to the system each time and takes
/// it again the next, and every page of it is faulted in anew (with ten thousand men, a few
/// thousand pages a frame: a fifth of the frame). Keeping freed memory in the heap for reuse
/// ends that churn at the cost of a few megabytes kept.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap, and the heap keeps up to twice this much free.</summary>
    public const int KeptBytes = 32 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    /// <summary>Asks the C library to keep freed memory; true when it agreed (glibc on Linux), false elsewhere.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(MmapThreshold, KeptBytes) == 1 && MallOpt(TrimThreshold, 2 * KeptBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
