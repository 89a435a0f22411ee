namespace Wobblecrag.Engine.Assets;

/// <summary>
/// Kinds of resource other modules add: graphics registers sprites (".png") and shapes, audio its clips, the game its
/// data assets (poses). A file's kind is the longest registered extension its name ends with (case ignored), so
/// "Sit.pose.json" is a pose when ".pose.json" is registered, while "Crate.json" is a template.
/// </summary>
public static class AssetLoaders
{
    internal sealed class Loader
    {
        public required string Extension;
        public required Type Produces;
        public required Func<ResourceEntry, object?> Load;
        public required int Id;
    }

    static readonly List<Loader> All = new()
    {
        new Loader { Extension = ".txt", Produces = typeof(TextAsset), Load = e => new TextAsset(e.Name, e.ReadAllText()), Id = 1 },
        new Loader { Extension = ".tsv", Produces = typeof(TextAsset), Load = e => new TextAsset(e.Name, e.ReadAllText()), Id = 2 },
    };
    static int _nextId = 2;

    /// <summary>
    /// Adds a kind: files ending with extension load as T through load (called once per file; the result is cached,
    /// null means the file is not a T). Registering the same extension and type again replaces the earlier loader.
    /// </summary>
    public static void Register<T>(string extension, Func<ResourceEntry, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        extension = Normalize(extension);
        lock (Resources.Gate)
        {
            All.RemoveAll(l => l.Extension == extension && l.Produces == typeof(T));
            All.Add(new Loader { Extension = extension, Produces = typeof(T), Load = e => load(e), Id = ++_nextId });
            Resources.ExtensionsChanged();
        }
    }

    /// <summary>
    /// Adds a kind of JSON data asset: each file is one object whose keys set T's public and [Serialized] fields
    /// (<see cref="TemplateReader.ReadData{T}"/>); configure may then fill in what the file does not say, such as the name.
    /// </summary>
    public static void RegisterData<T>(string extension, Action<T, ResourceEntry>? configure = null) where T : class
    {
        Register<T>(extension, e =>
        {
            var value = TemplateReader.ReadData<T>(e.ReadAllText(), e.RelativeFile);
            configure?.Invoke(value, e);
            return value;
        });
    }

    static string Normalize(string extension)
    {
        if (string.IsNullOrEmpty(extension) || extension[0] != '.' || extension.Length < 2 || extension.Contains('/') || extension.Contains('\\'))
            throw new ArgumentException("an extension starts with '.' and names no folder: " + extension, nameof(extension));
        return extension.ToLowerInvariant();
    }

    // callers hold Resources.Gate
    internal static Loader[] For(string extension) => All.Where(l => l.Extension == extension).ToArray();

    internal static string[] Extensions => All.Select(l => l.Extension).ToArray();
}
