using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wobblecrag.Engine.Storage;

/// <summary>What sits at a path.</summary>
public enum FileKind
{
    Missing,
    /// <summary>A plain file (also one that exists but cannot be opened: reading it tells why).</summary>
    File,
    Folder,
    /// <summary>A named pipe, socket or device: opening it for reading could block or never end.</summary>
    Special,
}

/// <summary>Tells plain files from folders and special files without ever blocking (a named pipe is opened non-blocking).</summary>
public static partial class FileKinds
{
    const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000; // Linux values

    [LibraryImport("libc.so.6", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int OpenNative(string path, int flags);

    public static FileKind Of(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!System.IO.File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsLinux()) return FileKind.File;
        int fd;
        try { fd = OpenNative(path, ReadOnly | NonBlocking | CloseOnExec); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return FileKind.File; }
        if (fd < 0) return FileKind.File;
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            return stream.CanSeek ? FileKind.File : FileKind.Special;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return FileKind.Special;
        }
    }
}
