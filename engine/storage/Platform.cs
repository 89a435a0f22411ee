namespace Wobblecrag.Engine.Storage;

/// <summary>
/// Where the game keeps its per-user files.
/// <para>
/// Layout: the game's own per-user folder (the <see cref="AppRoot"/>) is <c>&lt;data home&gt;/Wobblecrag</c>, where the data
/// home is <c>$XDG_DATA_HOME</c> (or <c>~/.local/share</c>) on Linux and the local application data folder elsewhere. The data
/// folder (<see cref="PersistentDataPath"/>) sits four levels below it, at <c>AppRoot/storage/app/data/files</c>, because the
/// game addresses a few files as <c>PersistentDataPath + "/../../../../" + name</c> (the backup file); those
/// must land in the game's own folder, never in the user's data home.
/// </para>
/// <para>
/// Overrides, strongest first: <see cref="Configure"/> (the desktop host passes <c>--data-dir DIR</c>), then the environment
/// variable <c>WOBBLECRAG_DATA_DIR</c>. An override names the app root: everything the game writes stays inside DIR, the data
/// folder being <c>DIR/storage/app/data/files</c>, so the four-levels-up rule still lands inside DIR.
/// </para>
/// The folder is created on first use of <see cref="PersistentDataPath"/>.
/// </summary>
public static class Platform
{
    /// <summary>Name of the environment variable that overrides the app root.</summary>
    public const string DataDirVariable = "WOBBLECRAG_DATA_DIR";

    /// <summary>Path of the data folder below the app root; four segments, hence the four levels.</summary>
    public static readonly string[] DataFolderSegments = { "storage", "app", "data", "files" };

    static readonly object Gate = new();
    static string? _override;
    static string? _resolvedRoot;
    static bool _created;

    /// <summary>
    /// Sets (or with null clears) the command-line override of the app root, and forgets the resolved paths so the next use
    /// resolves them again. Call before anything reads <see cref="PersistentDataPath"/> (or <see cref="Prefs"/>).
    /// </summary>
    public static void Configure(string? dataDirOverride)
    {
        lock (Gate)
        {
            _override = string.IsNullOrWhiteSpace(dataDirOverride) ? null : dataDirOverride;
            _resolvedRoot = null;
            _created = false;
            _problem = null;
        }
    }

    /// <summary>The override given to <see cref="Configure"/>, or null.</summary>
    public static string? ConfiguredOverride { get { lock (Gate) return _override; } }

    /// <summary>The game's own per-user folder: four levels above <see cref="PersistentDataPath"/>. Not created by reading it.</summary>
    public static string AppRoot
    {
        get
        {
            lock (Gate)
            {
                return _resolvedRoot ??= ResolveAppRoot(
                    _override,
                    Environment.GetEnvironmentVariable(DataDirVariable),
                    OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("XDG_DATA_HOME") : null,
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                    Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
                    OperatingSystem.IsLinux());
            }
        }
    }

    /// <summary>
    /// The data folder (absolute, no trailing separator); created on first use, when the temporary files of writes that
    /// were killed half-way are also cleaned from the app root. A folder that cannot be made (a file in its place, a
    /// read-only or missing parent) never stops the game: the path is still returned, every write into it then fails
    /// and is handled where it is made, and the player is told once that progress cannot be saved
    /// (<see cref="DataFolderProblem"/> holds why).
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            var path = DataPathUnder(AppRoot);
            bool clean = false;
            lock (Gate)
            {
                if (!_created)
                {
                    _created = true;
                    try
                    {
                        Directory.CreateDirectory(path);
                        _problem = null;
                        clean = true;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                    {
                        _problem = $"the data folder '{path}' cannot be made: {e.Message}";
                    }
                }
            }
            if (clean) AtomicFile.CleanStaleTemporaries(AppRoot);
            else if (DataFolderProblem is { } problem)
                StorageNotices.Post(new StorageNotice(StorageNoticeKind.CannotSave, problem));
            return path;
        }
    }

    static string? _problem;

    /// <summary>Why the data folder could not be made at its first use, or null when it was (or is not used yet).</summary>
    public static string? DataFolderProblem { get { lock (Gate) return _problem; } }

    /// <summary>The data folder below a given app root (no file-system access).</summary>
    public static string DataPathUnder(string appRoot)
    {
        var path = appRoot;
        foreach (var s in DataFolderSegments) path = Path.Combine(path, s);
        return Path.GetFullPath(path);
    }

    /// <summary>
    /// The app root from its inputs (pure, for tests): the command-line override, else the environment override, else
    /// <c>&lt;data home&gt;/Wobblecrag</c>. On Linux the data home is <paramref name="xdgDataHome"/> when it is an absolute
    /// path (the XDG rule: relative values are ignored), else <c>home/.local/share</c>; elsewhere it is
    /// <paramref name="localAppData"/>. Overrides may be relative; they are made absolute against the working folder.
    /// </summary>
    public static string ResolveAppRoot(string? commandLine, string? environment, string? xdgDataHome, string home,
        string localAppData, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Canonical(commandLine);
        if (!string.IsNullOrWhiteSpace(environment)) return Canonical(environment);
        string dataHome;
        if (isLinux)
        {
            dataHome = !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)
                ? xdgDataHome
                : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        else
        {
            dataHome = string.IsNullOrEmpty(localAppData)
                ? Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "AppData", "Local")
                : localAppData;
        }
        return Canonical(Path.Combine(dataHome, "Wobblecrag"));
    }

    static string Canonical(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
