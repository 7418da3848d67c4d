using System.Runtime.InteropServices;

namespace Lumikin.Desktop.Window;

/// <summary>
/// The C library's allocator, which holds the pictures' pixels on their way to the GPU and (with
/// a software renderer) the textures themselves. By default glibc raises its threshold for handing
/// a large block straight to the system each time such a block is freed; after the first picture
/// let go, every later one comes from the heap instead and stays resident once freed, so memory
/// only grows as scenes come and go. A fixed threshold keeps large blocks their own mappings,
/// given back the moment they are freed.
/// </summary>
static class NativeHeap
{
    const int MmapThreshold = -3;   // M_MMAP_THRESHOLD
    const int LargeBlockBytes = 128 * 1024;

    [DllImport("libc.so.6", EntryPoint = "mallopt")]
    static extern int Mallopt(int param, int value);

    /// <summary>Large blocks go back to the system when freed; nothing happens on a C library without the setting.</summary>
    public static void GiveBackLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(MmapThreshold, LargeBlockBytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
