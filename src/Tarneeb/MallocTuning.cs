using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// The C allocator's one setting the game changes. Glibc hands out large blocks from mapped memory,
/// but after such a block is freed it raises that threshold to the block's size, so the pictures'
/// and fonts' later buffers of a few megabytes land in the heap, whose freed space stays with the
/// process. Keeping the threshold where it starts returns every large block to the system when it
/// is freed. Elsewhere than glibc this does nothing.
/// </summary>
public static partial class MallocTuning
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 128 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    public static void Apply()
    {
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
