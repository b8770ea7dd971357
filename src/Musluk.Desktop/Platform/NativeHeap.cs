using System.Runtime.InteropServices;

namespace Musluk.Desktop.Platform;

/// <summary>
/// How the C heap (raylib's and the GL driver's allocations) returns large blocks. glibc raises its
/// threshold for giving a block its own mapping each time such a block is freed, so after the first
/// font atlas is built and freed every later atlas is carved from the main heap, which never
/// shrinks back; held at its starting 128 KiB, each atlas's pixels go back to the system once they
/// are on the GPU (some 1.3 MiB less peak memory on the loading screen). Blocks that size are made a few times a second
/// at most, so the mapping calls cost nothing measurable.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD in glibc's malloc.h
    private const int ThresholdBytes = 128 * 1024;

    public static void HoldLargeBlockThreshold()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Mallopt(MmapThreshold, ThresholdBytes);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it keeps its own policy.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
