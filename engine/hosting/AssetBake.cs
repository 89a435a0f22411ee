using System.Collections.Concurrent;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.Hosting;

/// <summary>
/// The build's bake: every shape sprite and synthesised sound of a resource folder made once and written as
/// <see cref="BakedFiles"/>, so a start reads them instead of painting and rendering. A definition that its painter or
/// synthesiser refuses is left out (its load reports it, as without a bake); anything else that fails fails the bake.
/// </summary>
public static class AssetBake
{
    /// <summary>What a bake made and what it left out (file and why).</summary>
    public sealed record Outcome(int Sprites, int Clips, IReadOnlyList<(string File, string Why)> LeftOut);

    /// <summary>
    /// Bakes every ".shape.json", ".sound" and ".music" below root into folder, which ends up holding exactly this
    /// bake (and its list, <see cref="BakedFiles.ListName"/>, written last): the new files are made beside it and
    /// take its place only when all are written.
    /// </summary>
    /// <exception cref="IOException">a file could not be read or written (nothing replaces the folder then).</exception>
    public static Outcome BakeAll(string root, string folder)
    {
        root = Path.GetFullPath(root);
        folder = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };
        var files = Directory.GetFiles(root, "*", options)
            .Where(f => f.EndsWith(".shape.json", StringComparison.OrdinalIgnoreCase) || SoundsAhead.Synthesised(f))
            .Order(StringComparer.Ordinal)
            .ToArray();
        var next = folder + ".new";
        if (Directory.Exists(next)) Directory.Delete(next, true);
        Directory.CreateDirectory(next);
        int sprites = 0, clips = 0;
        var leftOut = new ConcurrentBag<(string, string)>();
        var list = new ConcurrentBag<string>();
        Parallel.ForEach(files, f =>
        {
            var relative = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
            if (SoundsAhead.Synthesised(f))
            {
                try { SoundsAhead.Bake(f, SoundsAhead.NameOf(root, f), next); }
                catch (FormatException ex)
                {
                    leftOut.Add((relative, ex.Message));
                    return;
                }
                Interlocked.Increment(ref clips);
            }
            else
            {
                if (!ShapesAhead.Bake(f, next))
                {
                    leftOut.Add((relative, "the painter refuses it (see the warning above)"));
                    return;
                }
                Interlocked.Increment(ref sprites);
            }
            list.Add(relative);
        });
        File.WriteAllLines(Path.Combine(next, BakedFiles.ListName), list.Order(StringComparer.Ordinal));
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.Move(next, folder);
        return new Outcome(sprites, clips, leftOut.OrderBy(l => l.Item1, StringComparer.Ordinal).ToList());
    }
}
