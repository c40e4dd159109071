using System.Runtime.InteropServices;

namespace Bonecrash.Desktop;

/// <summary>
/// Settings of the C library's allocator for the window process, made first thing at start-up.
/// </summary>
/// <remarks>
/// glibc serves a block of at least its mmap threshold with a mapping of its own and gives it back when the block is
/// freed, but raises that threshold to the size of every such block freed (up to 32 MB). The window frees several
/// megabyte-sized blocks early (the font's atlas image, the software renderer's buffers), after which textures and
/// other big blocks land in the heap, where their memory stays with the process after they are freed. A fixed
/// threshold keeps every block from a megabyte up in a mapping of its own: measured on a window ride under the
/// software renderer, 10–11 MB less resident memory. Fixing it fixes the trim threshold too (at 128 KB, which gave the
/// heap back and took it again about ten times a frame): up to 1 MB free at the heap's top stays for the next frame. And every thread that allocates while
/// another holds the heap gets an arena of its own (up to eight per core), which keeps what it freed: the workers
/// that paint a scene's pictures left 8 MB in theirs; two arenas keep 4 MB less. Elsewhere (another C library,
/// Windows, macOS) nothing is changed.
/// </remarks>
public static class ProcessMemory
{
    /// <summary>glibc's M_TRIM_THRESHOLD, M_MMAP_THRESHOLD and M_ARENA_MAX.</summary>
    const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;
    public const int MmapThresholdBytes = 1 << 20, TrimThresholdBytes = 1 << 20, Arenas = 2;

    /// <summary>True when the allocator took the settings.</summary>
    public static bool Configure()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return mallopt(MmapThreshold, MmapThresholdBytes) == 1 & mallopt(TrimThreshold, TrimThresholdBytes) == 1 & mallopt(ArenaMax, Arenas) == 1; }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    [DllImport("libc", ExactSpelling = true)]
    static extern int mallopt(int param, int value);
}
