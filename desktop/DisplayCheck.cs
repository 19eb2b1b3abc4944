using System.Runtime.InteropServices;

namespace Ringleader.Desktop;

/// <summary>
/// Whether a window can open here. On Linux the window layer speaks X11 (a Wayland desktop
/// serves it through XWayland), and it crashes rather than fail when the display cannot be
/// opened, so the display is tried first.
/// </summary>
internal static unsafe class DisplayCheck
{
    public static bool CanOpen()
    {
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return false;
            var display = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)open)(null); // null: the DISPLAY of the environment
            if (display == IntPtr.Zero) return false;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
