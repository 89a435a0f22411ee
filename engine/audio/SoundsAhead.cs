using System.Collections.Concurrent;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// Renders the synthesised sounds and music (".sound", ".music") of the resource folder on the thread pool before the
/// first scene asks for them, so a start does not wait for the synthesiser on the main thread. A clip rendered ahead
/// is taken only for the very definition bytes and name the load reads; a definition edited since is rendered anew.
/// </summary>
public static class SoundsAhead
{
    sealed record Rendering(byte[] Definition, string Name, Task<AudioClip> Clip);

    static readonly ConcurrentDictionary<string, Rendering> Renderings = new(StringComparer.Ordinal);

    static bool Synthesised(string file) =>
        file.EndsWith(".sound", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".music", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts rendering every sound and music definition below the resource folder; returns at once.</summary>
    public static void RenderAllBelow(string root)
    {
        Task.Run(() =>
        {
            string[] files;
            try { files = Directory.GetFiles(root, "*", SearchOption.AllDirectories); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            // the music first: one long loop that the first scene starts at once
            foreach (var f in files.OrderBy(f => f.EndsWith(".music", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
            {
                if (!Synthesised(f)) continue;
                var relative = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
                RenderAhead(f, relative[..relative.LastIndexOf('.')]);
            }
        });
    }

    /// <summary>Starts rendering one definition file under the clip name a load would give it (its resource path).</summary>
    public static void RenderAhead(string file, string name)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(file).Length > AudioLoaders.MaxDefinitionBytes) return; // the load reports it
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var extension = Path.GetExtension(file);
        Renderings.TryAdd(Path.GetFullPath(file), new Rendering(bytes, name, Task.Run(() => AudioLoaders.Load(extension, bytes, name))));
    }

    /// <summary>The clip of a definition: rendered ahead from these very bytes and name, or rendered now.</summary>
    public static AudioClip Take(string file, string extension, byte[] definition, string name)
    {
        if (Renderings.TryRemove(Path.GetFullPath(file), out var r) && r.Name == name && r.Definition.AsSpan().SequenceEqual(definition))
        {
            try { return r.Clip.Result; }
            catch (AggregateException) { } // rendered again below, where the fault is reported as a load's fault is
        }
        return AudioLoaders.Load(extension, definition, name);
    }

    /// <summary>Forgets everything rendered ahead and not taken.</summary>
    public static void Clear() => Renderings.Clear();
}
