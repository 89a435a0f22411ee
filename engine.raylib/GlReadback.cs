using System.Runtime.InteropServices;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.Raylib;

/// <summary>
/// Reads the window's pixels straight into the caller's buffer through the system's OpenGL library. raylib's own read
/// allocates two full copies of the screen in the C heap (the read and a flipped copy) for every picture, and the C
/// heap keeps those pages long after; GL's read already gives rows bottom first, as our pictures are, so it needs none.
/// </summary>
static unsafe class GlReadback
{
    const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels = Load();

    /// <summary>False where the system's GL library or its read cannot be found (the caller then uses raylib's read).</summary>
    public static bool Available => ReadPixels != null;

    /// <summary>The window's pixels of x, y, width, height (y from the bottom), bottom row first, into dest.</summary>
    public static void Read(int x, int y, int width, int height, Span<Color32> dest)
    {
        if (dest.Length < width * height) throw new ArgumentException("the buffer is smaller than the area", nameof(dest));
        fixed (Color32* p = dest) ReadPixels(x, y, width, height, Rgba, UnsignedByte, p);
    }

    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var fn))
                return (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)fn;
        return null;
    }
}
