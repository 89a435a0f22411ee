using System.Runtime.InteropServices;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// The C heap's policy for what the window's drawing stack allocates (the software renderer compiles its shaders and
/// keeps its textures there). By default glibc raises its threshold for giving large blocks their own mapping each time
/// such a block is freed, so the shader compiler's large scratch blocks end up inside the heap, where their space stays
/// with the process after they are freed; fixed thresholds hand large blocks back to the system when they are freed and
/// trim the heap's free top. A windowed run peaks about 7 MB lower. Other C libraries are left as they are.
/// </summary>
static partial class NativeHeap
{
    const int TrimThreshold = -1, MmapThreshold = -3; // mallopt's M_TRIM_THRESHOLD and M_MMAP_THRESHOLD
    const int LargeBlock = 128 * 1024;                 // glibc's own starting threshold, kept from then on

    static bool _set;

    public static void KeepLargeBlocksApart()
    {
        if (_set || !OperatingSystem.IsLinux()) return;
        _set = true;
        try
        {
            if (mallopt(MmapThreshold, LargeBlock) == 0 || mallopt(TrimThreshold, LargeBlock) == 0)
                Log.Info("native heap: the C library kept its own thresholds");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl has no mallopt): its own policy stays
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
