using System.Runtime.InteropServices;

namespace Bonecrash.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries (it crashes the process when the
/// display is unreachable instead of failing), and keeps that connection open until the window is up.
/// </summary>
/// <remarks>
/// An X server with no clients left resets itself and refuses connections for a moment while it does. A probe
/// that connected and disconnected just before the window library connects was the display's only client, so
/// the library's connection landed in that reset now and then, failed, and the library went on to draw with no
/// GL context (a segmentation fault at start-up, about one launch in sixteen under Xvfb). Holding the probe's
/// connection until the window has its own one means the server never sees its last client leave in between.
/// A connection refused for the same reason (a previous program just left) is tried again for a short while.
/// </remarks>
internal sealed class DisplayProbe : IDisposable
{
    /// <summary>How long a refused connection is retried: a resetting server answers again within milliseconds.</summary>
    static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(2);

    IntPtr _lib, _display;
    unsafe delegate* unmanaged<IntPtr, int> _close;

    DisplayProbe() { }

    /// <summary>
    /// Opens a connection to the display and keeps it until disposed; <paramref name="problem"/> says why no
    /// window can be opened (then nothing is held). Dispose it once the window is open.
    /// </summary>
    public static unsafe DisplayProbe Hold(out string? problem)
    {
        var probe = new DisplayProbe();
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return probe;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                problem = "no display (DISPLAY is not set); run under xvfb-run for a virtual one";
            return probe;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return probe; // cannot check; let the window library try
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(lib);
            return probe;
        }
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        IntPtr d;
        while ((d = xOpen(IntPtr.Zero)) == IntPtr.Zero && watch.Elapsed < RetryFor) Thread.Sleep(20);
        if (d == IntPtr.Zero)
        {
            NativeLibrary.Free(lib);
            problem = $"the display {display} cannot be opened";
            return probe;
        }
        probe._lib = lib;
        probe._display = d;
        probe._close = (delegate* unmanaged<IntPtr, int>)close;
        return probe;
    }

    public unsafe void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _close(_display);
            _display = IntPtr.Zero;
        }
        if (_lib != IntPtr.Zero)
        {
            NativeLibrary.Free(_lib);
            _lib = IntPtr.Zero;
        }
    }
}
