using System.Runtime.InteropServices;

namespace Dervanok.Desktop;

/// <summary>
/// Keeps the C heap from holding on to large freed blocks. glibc serves blocks above a threshold
/// from their own mappings and returns them when freed, but raises that threshold to the largest
/// block freed so far: after one font atlas or screenshot, every later multi-megabyte buffer of
/// the renderer and of raylib stays in the heap for good. A fixed threshold keeps them returned.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD

    public static void ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // Setting either one fixes both, so neither moves again.
            _ = Mallopt(MmapThreshold, 256 * 1024);
            _ = Mallopt(TrimThreshold, 1024 * 1024);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no such adjustment to stop.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
