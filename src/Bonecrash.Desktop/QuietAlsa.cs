using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bonecrash.Desktop;

/// <summary>
/// ALSA prints every failed probe of a missing sound card to stderr ("ALSA lib confmisc.c: cannot find card"),
/// some forty lines before the audio layer gives up. While the device is opened, ALSA's error handler is a silent
/// one of ours; the game says in one line of its own whether it has sound.
/// </summary>
static unsafe class QuietAlsa
{
    [Bonecrash.Platform.ProcessWide("the sound library stays loaded")] static nint _lib;

    [UnmanagedCallersOnly]
    static void Silent(nint file, int line, nint function, int err, nint fmt) { }

    /// <summary>Runs <paramref name="open"/> with ALSA's messages swallowed (a no-op where there is no ALSA).</summary>
    public static T While<T>(Func<T> open)
    {
        if (!OperatingSystem.IsLinux()) return open();
        if (_lib == 0 && !NativeLibrary.TryLoad("libasound.so.2", out _lib)) return open();
        if (!NativeLibrary.TryGetExport(_lib, "snd_lib_error_set_handler", out var export)) return open();
        var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)export;
        // The handler is variadic in C; ours reads none of the arguments, so the fixed part is all it needs.
        set(&Silent);
        try { return open(); }
        finally { set(null); }
    }
}
