using System.Runtime.InteropServices;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system every two seconds while the window is open. The software renderer
/// compiles its shaders there as new kinds of drawing first appear (a crash's effects, the end screen): the compiler's
/// scratch blocks are freed at once, but glibc keeps their pages with the process. Trimming on a worker of its own
/// keeps the frame out of it; a windowed run peaks about 7 MB lower. Other C libraries are left as they are.
/// </summary>
static partial class NativeHeap
{
    const int IntervalMs = 2000;
    static Thread? _trimmer;

    public static void StartTrimming()
    {
        if (_trimmer is not null || !OperatingSystem.IsLinux()) return;
        _trimmer = new Thread(TrimLoop) { IsBackground = true, Name = "C heap trim", Priority = ThreadPriority.BelowNormal };
        _trimmer.Start();
    }

    static void TrimLoop()
    {
        try
        {
            while (true)
            {
                Thread.Sleep(IntervalMs);
                malloc_trim(0);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // not glibc (musl has no malloc_trim): its own policy stays
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
