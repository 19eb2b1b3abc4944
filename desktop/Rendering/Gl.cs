using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ringleader.Desktop.Rendering;

/// <summary>
/// The one call of the graphics library that the drawing library does not offer: a flush. A
/// software renderer gathers a frame's triangles and starts shading them on its own threads only
/// when it is told to, or when the frame is shown; sending the scene off in parts lets those
/// threads fill the ground's and the men's pixels while this thread goes on with the next part,
/// the labels and the overlay.
/// </summary>
internal static class Gl
{
    private static bool _missing;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>Sends what has been drawn so far (the drawing library's own batch too) off to be shaded.</summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (_missing || !OperatingSystem.IsLinux()) return;
        try
        {
            GlFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
