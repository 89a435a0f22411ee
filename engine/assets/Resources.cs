namespace Wobblecrag.Engine.Assets;

/// <summary>
/// Everything the game loads by path lives in the resource folder (<c>resources/</c> beside the program) and is addressed
/// by its '/'-separated path without extension: "LevelsRenew/Street", "Sprites/Doll/Head". The folder is indexed once, on
/// first use (and again after a new kind is registered); loads only look names up in that index, so a path never reaches
/// the file system. Templates (".json") load as inert object trees, cached per path; other kinds come from
/// <see cref="AssetLoaders"/>. Scenes (".scene.json") are built by <see cref="ResourceScenes"/>.
/// </summary>
public static class Resources
{
    /// <summary>Held while the index and the caches change (loads may come from any thread).</summary>
    internal static readonly object Gate = new();

    /// <summary>Template files: the asset name is the file name without it.</summary>
    public const string TemplateExtension = ".json";

    /// <summary>Scene files, in the scenes folder.</summary>
    public const string SceneExtension = ".scene.json";

    static string? _root;
    static ResourceIndex? _index;
    static readonly Dictionary<string, SceneObject> Templates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, SceneObject?> Building = new(StringComparer.Ordinal); // root once its tree stands
    static readonly Dictionary<(string File, int Loader), object> Assets = new();

    /// <summary>"resources" beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The resource folder; setting it (tests) drops the index and every cached asset. Null goes back to the default.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Root
    {
        get { lock (Gate) return _root ?? DefaultRoot; }
        set
        {
            lock (Gate)
            {
                _root = value is null ? null : Path.GetFullPath(value);
                _index = null;
                Templates.Clear();
                Assets.Clear();
            }
        }
    }

    /// <summary>
    /// The asset at path as a T, or null with one warning when the path is refused, nothing is there, or it is of another
    /// kind. For a template, T is SceneObject (the root), Transform, or a component type found on the root; a template
    /// that cannot be built gives one error naming the file, object and field.
    /// </summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        if (!ResourcePath.IsValid(path, out var why))
        {
            Log.Warning($"Resource path refused ({why}): {ResourcePath.Show(path)}");
            return null;
        }
        lock (Gate)
        {
            var value = Find(type, path, out var problem);
            if (value is null && problem is not null) Log.Warning(problem);
            return value;
        }
    }

    /// <summary>
    /// The folder's direct entries that have a T, sorted by asset name (ordinal). The trailing '/' is optional; "" is the top
    /// of the resource folder. A refused folder gives a warning and an empty list; a missing one an empty list.
    /// </summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        string f = folder is { Length: > 1 } && folder[^1] == '/' ? folder[..^1] : folder ?? "";
        string why = "empty";
        if (folder is null || (f.Length > 0 && !ResourcePath.IsValid(f, out why)))
        {
            Log.Warning($"Resource folder refused ({why}): {ResourcePath.Show(folder)}");
            return list;
        }
        lock (Gate)
        {
            if (!EnsureIndex().ByFolder.TryGetValue(f, out var entries)) return list;
            string? taken = null;
            foreach (var e in entries) // by name, then file
            {
                if (e.Name == taken) continue;
                bool logged = false;
                if (FromEntry(e, typeof(T), ref logged) is T t)
                {
                    list.Add(t);
                    taken = e.Name;
                }
            }
        }
        return list;
    }

    /// <summary>
    /// The folder's direct entries in the order <see cref="LoadAll{T}"/> walks them (by asset name, then file); none for a
    /// refused or missing folder. The trailing '/' is optional.
    /// </summary>
    public static IReadOnlyList<ResourceEntry> EntriesIn(string folder)
    {
        string f = folder is { Length: > 1 } && folder[^1] == '/' ? folder[..^1] : folder ?? "";
        if (folder is null || (f.Length > 0 && !ResourcePath.IsValid(f))) return Array.Empty<ResourceEntry>();
        lock (Gate) return EnsureIndex().ByFolder.TryGetValue(f, out var list) ? list.ToArray() : Array.Empty<ResourceEntry>();
    }

    /// <summary>True when the path is valid and something is indexed there (no warning either way).</summary>
    public static bool Exists(string path)
    {
        if (!ResourcePath.IsValid(path)) return false;
        lock (Gate) return EnsureIndex().ByPath.ContainsKey(path);
    }

    /// <summary>The indexed files at a path (several kinds may share one), or none.</summary>
    public static IReadOnlyList<ResourceEntry> EntriesAt(string path)
    {
        if (!ResourcePath.IsValid(path)) return Array.Empty<ResourceEntry>();
        lock (Gate) return EnsureIndex().ByPath.TryGetValue(path, out var list) ? list.ToArray() : Array.Empty<ResourceEntry>();
    }

    /// <summary>Frees assets nothing uses. The game's assets are small, so everything loaded stays cached.</summary>
    public static void UnloadUnused() { }

    // ----- inside the module -----

    internal static void ExtensionsChanged()
    {
        lock (Gate) _index = null;
    }

    internal static ResourceIndex EnsureIndex()
    {
        if (_index is not null) return _index;
        var extensions = AssetLoaders.Extensions.Append(TemplateExtension).Append(SceneExtension)
            .Distinct(StringComparer.Ordinal).OrderByDescending(x => x.Length).ToArray();
        _index = ResourceIndex.Build(_root ?? DefaultRoot, extensions);
        return _index;
    }

    /// <summary>Null with problem set, or null with problem null when an error has already been logged.</summary>
    static object? Find(Type type, string path, out string? problem)
    {
        if (!EnsureIndex().ByPath.TryGetValue(path, out var entries))
        {
            problem = $"Resource '{path}' not found";
            return null;
        }
        bool logged = false;
        foreach (var e in entries)
        {
            var value = FromEntry(e, type, ref logged);
            if (value is not null)
            {
                problem = null;
                return value;
            }
        }
        problem = logged ? null : $"Resource '{path}' is not a {type.Name}";
        return null;
    }

    static object? FromEntry(ResourceEntry e, Type type, ref bool logged)
    {
        if (e.Extension == TemplateExtension && IsTemplateType(type))
        {
            try
            {
                var found = FromTemplate(LoadTemplate(e), type);
                if (found is not null) return found;
            }
            catch (TemplateException ex)
            {
                Log.Error(ex.Message);
                logged = true;
            }
        }
        foreach (var loader in AssetLoaders.For(e.Extension))
        {
            if (!type.IsAssignableFrom(loader.Produces) && !loader.Produces.IsAssignableFrom(type)) continue;
            if (!Assets.TryGetValue((e.RelativeFile, loader.Id), out var value))
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                try { value = loader.Load(e); }
                catch (TemplateException ex)
                {
                    Log.Error(ex.Message);
                    logged = true;
                    continue;
                }
                catch (Exception ex)
                {
                    Log.Error($"Resource '{e.Path}' ({e.RelativeFile}) could not be loaded: {ex.GetType().Name}: {ex.Message}");
                    logged = true;
                    continue;
                }
                finally { StartupTimeline.CountLoad(e.Extension, started); }
                if (value is null) continue;
                Assets[(e.RelativeFile, loader.Id)] = value;
            }
            if (type.IsInstanceOfType(value)) return value;
        }
        return null;
    }

    static bool IsTemplateType(Type t) =>
        t == typeof(object) || t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    static object? FromTemplate(SceneObject root, Type type)
    {
        if (type.IsAssignableFrom(typeof(SceneObject))) return root;
        if (type == typeof(Transform)) return root.Transform;
        foreach (var c in root.Components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    static SceneObject LoadTemplate(ResourceEntry e)
    {
        var file = e.RelativeFile;
        if (Templates.TryGetValue(file, out var cached) && !cached.IsTornDown) return cached;
        if (Building.TryGetValue(file, out var partial))
            return partial ?? throw new TemplateException(file, null, null, "the template refers to itself before its tree is built");
        string json;
        try { json = e.ReadAllText(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(file, null, null, "the file cannot be read: " + ex.Message, ex);
        }
        Building[file] = null;
        try
        {
            var root = TemplateReader.ReadTemplate(json, file, e.Name, r => Building[file] = r);
            Templates[file] = root;
            return root;
        }
        finally { Building.Remove(file); }
    }

    /// <summary>A template to nest inside another: null with the reason when there is none, or when it would contain itself.</summary>
    internal static SceneObject? TemplateForInclude(string path, out string problem)
    {
        lock (Gate)
        {
            ResourceEntry? entry = null;
            if (EnsureIndex().ByPath.TryGetValue(path, out var entries))
                foreach (var e in entries) if (e.Extension == TemplateExtension) { entry = e; break; }
            if (entry is null)
            {
                problem = $"no template '{path}'";
                return null;
            }
            if (Building.ContainsKey(entry.RelativeFile))
            {
                problem = $"the template '{path}' would contain itself";
                return null;
            }
            problem = "";
            return LoadTemplate(entry);
        }
    }

    /// <summary>An asset a template field refers to; null with the reason (logged errors of the asset come first).</summary>
    internal static object? LoadForTemplate(Type type, string path, out string problem)
    {
        lock (Gate)
        {
            var value = Find(type, path, out var p);
            problem = p ?? $"asset '{path}' could not be loaded";
            return value;
        }
    }

    /// <summary>The scene file at path, or null.</summary>
    internal static ResourceEntry? SceneEntry(string path)
    {
        lock (Gate)
        {
            if (EnsureIndex().ByPath.TryGetValue(path, out var entries))
                foreach (var e in entries) if (e.Extension == SceneExtension) return e;
            return null;
        }
    }
}

/// <summary>The resource folder's files by path and by folder.</summary>
internal sealed class ResourceIndex
{
    public readonly Dictionary<string, List<ResourceEntry>> ByPath = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<ResourceEntry>> ByFolder = new(StringComparer.Ordinal);

    /// <param name="extensions">Known extensions, longest first.</param>
    public static ResourceIndex Build(string root, string[] extensions)
    {
        var index = new ResourceIndex();
        if (!Directory.Exists(root))
        {
            Log.Warning($"No resource folder at '{root}'");
            return index;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        };
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            var relative = Path.GetRelativePath(root, file);
            if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
            string fileName = relative[(relative.LastIndexOf('/') + 1)..];
            string? extension = null;
            foreach (var x in extensions)
                if (fileName.Length > x.Length && fileName.EndsWith(x, StringComparison.OrdinalIgnoreCase)) { extension = x; break; }
            if (extension is null) continue;
            string path = relative[..^extension.Length];
            if (!ResourcePath.IsValid(path)) continue; // a name no lookup could reach
            var entry = new ResourceEntry(path, extension, relative, file);
            Add(index.ByPath, path, entry);
            Add(index.ByFolder, entry.Folder, entry);
        }
        foreach (var list in index.ByPath.Values) list.Sort(static (a, b) => string.CompareOrdinal(a.RelativeFile, b.RelativeFile));
        foreach (var list in index.ByFolder.Values)
            list.Sort(static (a, b) =>
            {
                int c = string.CompareOrdinal(a.Name, b.Name);
                return c != 0 ? c : string.CompareOrdinal(a.RelativeFile, b.RelativeFile);
            });
        return index;
    }

    static void Add(Dictionary<string, List<ResourceEntry>> map, string key, ResourceEntry e)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<ResourceEntry>();
        list.Add(e);
    }
}
