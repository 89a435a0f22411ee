using System.Text;

namespace Wobblecrag.Engine.Storage;

/// <summary>
/// The one way the game writes a file: the new content goes to a temporary file in the target's folder, is flushed to the
/// disk, and is then renamed over the target. A crash, a full disk or a writer that throws therefore leaves either the old
/// file or the new one in place, never a half-written one, and the temporary file is removed on failure.
/// <para>
/// With <c>keepBackup</c> the previous version is first copied to <c>&lt;name&gt;.bak</c> (itself written by the same
/// temp-and-rename, so the target exists at every moment). The folder is created when missing.
/// </para>
/// <para>
/// Temporary names are <c>.&lt;name&gt;.&lt;random&gt;.tmp</c> (hidden, and ending in ".tmp", so folder listings by suffix
/// never see them). A temporary file left by a process that was killed mid-write is harmless; <see cref="CleanStaleTemporaries"/>
/// removes them at start.
/// </para>
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the previous version kept by <c>keepBackup</c>.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Writes <paramref name="path"/> atomically with what <paramref name="writer"/> puts into the stream.</summary>
    /// <exception cref="IOException">and others: whatever the file system or the writer threw; the target is then unchanged.</exception>
    public static void Write(string path, Action<Stream> writer, bool keepBackup = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(writer);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? throw new ArgumentException("No folder in path: " + path, nameof(path));
        var name = Path.GetFileName(full);
        if (name.Length == 0) throw new ArgumentException("No file name in path: " + path, nameof(path));
        Directory.CreateDirectory(dir);

        var tmp = TempPathFor(dir, name);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                writer(fs);
                fs.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(full)) CopyAtomically(full, full + BackupSuffix);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Writes the bytes atomically.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        var copy = bytes.ToArray();
        Write(path, s => s.Write(copy, 0, copy.Length), keepBackup);
    }

    /// <summary>Writes the text atomically as UTF-8 without a byte-order mark.</summary>
    public static void WriteAllText(string path, string text, bool keepBackup = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8NoBom.GetBytes(text), keepBackup);
    }

    internal static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    static void CopyAtomically(string source, string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        var tmp = TempPathFor(dir, Path.GetFileName(target));
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var output = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 16 * 1024))
            {
                input.CopyTo(output);
                output.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    /// <summary>Temporary files older than this are left by a write that was killed: a live write takes milliseconds.</summary>
    public static readonly TimeSpan StaleAge = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Deletes the temporary files (".&lt;name&gt;.&lt;12 hex&gt;.tmp") older than <see cref="StaleAge"/> under
    /// <paramref name="folder"/> and its sub-folders (links are not followed); returns how many went. Never throws.
    /// </summary>
    public static int CleanStaleTemporaries(string folder)
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(folder)) return 0;
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
            var now = Clock.UtcNow;
            foreach (var file in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (!IsTemporaryName(Path.GetFileName(file))) continue;
                try
                {
                    if (now - File.GetLastWriteTimeUtc(file) < StaleAge) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"removed {removed} temporary files left by interrupted saves");
        return removed;
    }

    internal static bool IsTemporaryName(string name)
    {
        // "." + name + "." + 12 hex digits + ".tmp"
        if (name.Length < 1 + 1 + 1 + 12 + 4 || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        int hex = name.Length - 4 - 12;
        if (name[hex - 1] != '.') return false;
        for (int i = hex; i < hex + 12; i++)
            if (!char.IsAsciiHexDigitLower(name[i]) && !char.IsAsciiDigit(name[i])) return false;
        return true;
    }

    static string TempPathFor(string dir, string name) =>
        Path.Combine(dir, "." + (name.Length > 100 ? name.Substring(0, 100) : name) + "." + Guid.NewGuid().ToString("N").Substring(0, 12) + ".tmp");

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort: the original error is the one to report */ }
    }
}
