using System.Runtime.InteropServices;

namespace Tarneeb.Desktop;

/// <summary>
/// The C allocator's one setting the game changes. Glibc hands out large blocks from mapped memory,
/// but after such a block is freed it raises that threshold to the block's size, so the pictures'
/// and fonts' later buffers of a few megabytes land in the heap, whose freed space stays with the
/// process. A fixed threshold returns every large block to the system when it is freed. Elsewhere
/// than glibc this does nothing.
/// </summary>
public static partial class MallocTuning
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    // Above the cards' canvases, which come and go by the hundred at start-up: below this they reuse
    // the heap's space, which is quicker than mapping fresh memory for each (measured: 130 KB cost the
    // first frame about 300 ms, 512 KB nothing).
    private const int LargeBlock = 512 * 1024;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint keep);

    public static void Apply()
    {
        try { MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the heap's free pages back to the system (a millisecond or two), after a burst of drawing.</summary>
    public static void Trim()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
