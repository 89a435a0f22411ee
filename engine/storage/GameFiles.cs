namespace Wobblecrag.Engine.Storage;

/// <summary>A file was larger than its reader allows.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long length, long maxBytes)
        : base($"File '{path}' is {length} bytes, more than the {maxBytes} bytes allowed for it")
    {
        Path = path;
        Length = length;
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long Length { get; }
    public long MaxBytes { get; }
}

/// <summary>A relative path that would leave its root folder, or that is rooted.</summary>
public sealed class UnsafePathException : IOException
{
    public UnsafePathException(string root, string relative, string reason)
        : base($"Refused path '{relative}' under '{root}': {reason}")
    {
        Root = root;
        Relative = relative;
    }

    public string Root { get; }
    public string Relative { get; }
}

/// <summary>
/// File operations of the game (backup, replays, custom levels). Writing goes through <see cref="AtomicFile"/>;
/// reading always states a size limit, so a huge or hostile file is refused before it is read into memory.
/// </summary>
public static class GameFiles
{
    public static bool Exists(string path) => File.Exists(path);

    public static bool DirectoryExists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and its parents; nothing happens when it exists.</summary>
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>Writes the file atomically (temp, flush, rename): <see cref="AtomicFile.Write"/>.</summary>
    public static void WriteAtomic(string path, Action<Stream> writer, bool keepBackup = false) =>
        AtomicFile.Write(path, writer, keepBackup);

    /// <summary>Deletes the file; a missing file is not an error.</summary>
    public static void Delete(string path) => File.Delete(path);

    /// <summary>Reads the whole file, refusing one larger than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileTooLargeException">the file holds more than <paramref name="maxBytes"/> bytes.</exception>
    /// <exception cref="FileNotFoundException">and other IO errors from the file system.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(path, length, maxBytes);
        // The file may grow while it is read, so the limit is checked again on what actually arrives.
        using var content = new MemoryStream((int)Math.Min(length, Array.MaxLength));
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (content.Length + n > maxBytes) throw new FileTooLargeException(path, content.Length + n, maxBytes);
            content.Write(chunk, 0, n);
        }
        return content.ToArray();
    }

    /// <summary>
    /// The names (without extension) of the files directly in <paramref name="dir"/> whose name ends in
    /// <paramref name="suffix"/> (ordinal, case-sensitive; for example ".lvl"), in ordinal order. Sub-folders are not
    /// searched; a missing folder gives an empty list. The name without extension is the file name less its last
    /// extension, as <see cref="Path.GetFileNameWithoutExtension(string)"/> gives it.
    /// </summary>
    public static IReadOnlyList<string> ListFiles(string dir, string suffix)
    {
        ArgumentNullException.ThrowIfNull(suffix);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.TopDirectoryOnly))
        {
            var name = Path.GetFileName(file);
            if (!name.EndsWith(suffix, StringComparison.Ordinal)) continue;
            names.Add(Path.GetFileNameWithoutExtension(name));
        }
        names.Sort(string.CompareOrdinal);
        return names;
    }

    /// <summary>
    /// The absolute path of <paramref name="relative"/> inside <paramref name="root"/>, or an <see cref="UnsafePathException"/>.
    /// <list type="bullet">
    /// <item>Both separators ('/' and '\') are accepted and normalised; leading, trailing and doubled separators are dropped,
    /// so "/CustomLevels/" is "CustomLevels" (the game builds paths as data folder + "/CustomLevels/" + name).</item>
    /// <item>Rooted input is refused: a drive ("C:", "C:\x"), a UNC or device prefix ("\\server", "//server", "\\?\").</item>
    /// <item>The result is canonicalised with <see cref="Path.GetFullPath(string)"/> and must be the root itself or lie below it;
    /// ".." that stays inside is allowed, ".." that leaves is refused. The check is lexical: symbolic links are not followed.</item>
    /// <item>A NUL character is refused. No other name rules: the game cleans player-typed names itself.</item>
    /// </list>
    /// </summary>
    public static string SafePath(string root, string relative)
    {
        if (TrySafePath(root, relative, out var full, out var reason)) return full;
        throw new UnsafePathException(root, relative, reason);
    }

    /// <summary>As <see cref="SafePath"/>, reporting a refusal as false with its reason.</summary>
    public static bool TrySafePath(string root, string relative, out string fullPath, out string reason)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(relative);
        fullPath = "";
        if (relative.Contains('\0') || root.Contains('\0'))
        {
            reason = "it contains a NUL character";
            return false;
        }
        var unified = relative.Replace('\\', '/');
        if (unified.StartsWith("//", StringComparison.Ordinal))
        {
            reason = "it is rooted (a network or device path)";
            return false;
        }
        if (unified.Length >= 2 && char.IsAsciiLetter(unified[0]) && unified[1] == ':')
        {
            reason = "it is rooted (a drive)";
            return false;
        }
        var segments = unified.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var combined = segments.Length == 0 ? rootFull : Path.Combine(rootFull, string.Join(Path.DirectorySeparatorChar, segments));
        string canonical;
        try
        {
            canonical = Path.TrimEndingDirectorySeparator(Path.GetFullPath(combined));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = e.Message;
            return false;
        }
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        var rootWithSep = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!string.Equals(canonical, rootFull, comparison) && !canonical.StartsWith(rootWithSep, comparison))
        {
            reason = "it leaves the folder";
            return false;
        }
        fullPath = canonical;
        reason = "";
        return true;
    }
}
