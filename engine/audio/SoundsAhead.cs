using System.Collections.Concurrent;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// Synthesised sounds and music (".sound", ".music") made before a scene asks for them. A Release build bakes every
/// definition of the resource folder (the host's "--bake-assets", kept in <see cref="BakedFiles"/>): a load whose
/// definition bytes match a baked clip reads its samples. What has no matching baked clip the host starts rendering on
/// the thread pool at start-up, so a start does not wait for the synthesiser on the main thread. Both are found by the
/// definition's bytes alone, whichever loader reads the file: the samples do not depend on the clip's name, so the
/// load's name is given to them; a definition edited since is rendered anew.
/// </summary>
public static class SoundsAhead
{
    sealed record Rendering(byte[] Definition, Task<AudioClip> Clip);

    /// <summary>Renderings by the hex of their definition's key.</summary>
    static readonly ConcurrentDictionary<string, Rendering> Renderings = new(StringComparer.Ordinal);

    static readonly EnumerationOptions Below = new() { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };

    internal static bool Synthesised(string file) =>
        file.EndsWith(".sound", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".music", StringComparison.OrdinalIgnoreCase);

    /// <summary>Starts rendering every sound and music definition below the resource folder that has no baked clip; returns at once.</summary>
    public static void RenderAllBelow(string root)
    {
        Task.Run(() =>
        {
            string[] files;
            try { files = Directory.GetFiles(root, "*", Below); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            var baked = Path.Combine(root, BakedFiles.FolderName);
            // the music first: one long loop that the first scene starts at once
            foreach (var f in files.OrderBy(f => f.EndsWith(".music", StringComparison.OrdinalIgnoreCase) ? 0 : 1))
            {
                if (!Synthesised(f)) continue;
                RenderAhead(f, NameOf(root, f), baked);
            }
        });
    }

    /// <summary>The clip name the engine's loader gives a definition: its resource path.</summary>
    internal static string NameOf(string root, string file)
    {
        var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
        return relative[..relative.LastIndexOf('.')];
    }

    /// <summary>Starts rendering one definition file under the clip name a load would give it, unless a baked clip of it is there.</summary>
    public static void RenderAhead(string file, string name) => RenderAhead(file, name, BakedFiles.Folder);

    static void RenderAhead(string file, string name, string bakedFolder)
    {
        byte[] bytes;
        try
        {
            if (new FileInfo(file).Length > AudioLoaders.MaxDefinitionBytes) return; // the load reports it
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var key = BakedFiles.KeyOf(bytes, null);
        if (BakedFiles.Has(bakedFolder, BakedFiles.Kind.Clip, SoundSynth.Version, key, null)) return;
        var extension = Path.GetExtension(file);
        Renderings.TryAdd(Convert.ToHexString(key), new Rendering(bytes, Task.Run(() => AudioLoaders.Render(extension, bytes, name))));
    }

    /// <summary>The clip of a definition: rendered ahead from these very bytes, baked from them, or rendered now.</summary>
    public static AudioClip Take(string extension, ReadOnlySpan<byte> definition, string name)
    {
        var key = BakedFiles.KeyOf(definition, null);
        if (Renderings.TryRemove(Convert.ToHexString(key), out var r) && r.Definition.AsSpan().SequenceEqual(definition))
        {
            try { return Named(r.Clip.Result, name); }
            catch (AggregateException) { } // rendered again below, where the fault is reported as a load's fault is
        }
        return BakedFiles.Read(BakedFiles.Folder, BakedFiles.Kind.Clip, SoundSynth.Version, key, null, b => Read(b, name))
            ?? AudioLoaders.Render(extension, definition, name);
    }

    static AudioClip Named(AudioClip clip, string name) =>
        clip.Name == name ? clip : new AudioClip(name, clip.Data, clip.Channels, clip.SampleRate);

    static AudioClip Read(BakedFiles.BakedReader r, string name)
    {
        int channels = r.ReadInt32(), rate = r.ReadInt32(), count = r.ReadInt32();
        var samples = r.ReadArray<float>(count);
        return new AudioClip(name, samples, channels, rate); // refuses a channel count, rate or length that do not fit
    }

    /// <summary>
    /// Renders one definition file and writes its baked clip into folder under the clip name the engine's loader gives it.
    /// </summary>
    /// <exception cref="FormatException">the definition does not render (the message says why).</exception>
    public static void Bake(string file, string name, string folder)
    {
        var bytes = File.ReadAllBytes(file);
        var clip = AudioLoaders.Render(Path.GetExtension(file), bytes, name);
        BakedFiles.Write(folder, BakedFiles.Kind.Clip, SoundSynth.Version, BakedFiles.KeyOf(bytes, null), name, w =>
        {
            w.Write(clip.Channels);
            w.Write(clip.SampleRate);
            w.Write(clip.Data.Length);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples));
        });
    }

    /// <summary>Definitions rendered (or being rendered) ahead and not taken yet.</summary>
    internal static int Waiting => Renderings.Count;

    /// <summary>Forgets everything rendered ahead and not taken.</summary>
    public static void Clear() => Renderings.Clear();
}
