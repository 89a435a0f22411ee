namespace Wobblecrag.Engine.Assets;

/// <summary>
/// Scenes from the resource folder: "Scenes/&lt;Name&gt;.scene.json", in the template format as a list of root objects.
/// <see cref="Install"/> makes them the engine's scene builder; each load builds fresh objects from the file. Scenes that
/// code builds (the development scenes) come from a name-to-builder table passed in, consulted before the files.
/// </summary>
public static class ResourceScenes
{
    public const string DefaultFolder = "Scenes";

    /// <summary>Sets the engine's scene builder: a name of codeScenes builds by code, any other is read from folder (tests use their own).</summary>
    public static void Install(Runtime runtime, string folder = DefaultFolder, IReadOnlyDictionary<string, Action>? codeScenes = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.SceneBuilder = name => codeScenes is not null && codeScenes.TryGetValue(name, out var build)
            ? new[] { CodeScene.Root(name, build) }
            : Build(name, folder);
    }

    /// <summary>The scene's roots, inert and in file order; null (with the reason logged) when there is no such scene or it is bad.</summary>
    public static IReadOnlyList<SceneObject>? Build(string name, string folder = DefaultFolder)
    {
        string path = string.IsNullOrEmpty(folder) ? name : folder + "/" + name;
        if (string.IsNullOrEmpty(name) || name.Contains('/') || !ResourcePath.IsValid(path))
        {
            Log.Warning($"Scene name refused: {ResourcePath.Show(name)}");
            return null;
        }
        lock (Resources.Gate)
        {
            var entry = Resources.SceneEntry(path);
            if (entry is null)
            {
                Log.Warning($"No scene file '{path}{Resources.SceneExtension}'");
                return null;
            }
            try { return TemplateReader.ReadScene(entry.ReadAllText(), entry.RelativeFile); }
            catch (TemplateException ex) { Log.Error(ex.Message); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Scene file '{entry.RelativeFile}' cannot be read: {ex.Message}");
            }
            return null;
        }
    }
}
