using System.Runtime.InteropServices;

namespace Bonecrash.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries (it crashes the process when the
/// display is unreachable instead of failing).
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why not.</summary>
    public static unsafe string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display (DISPLAY is not set); run under xvfb-run for a virtual one"
                : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null; // cannot check; let the window library try
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
            var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
            var xClose = (delegate* unmanaged<IntPtr, int>)close;
            var d = xOpen(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"the display {display} cannot be opened";
            xClose(d);
            return null;
        }
        finally { NativeLibrary.Free(lib); }
    }
}
