using System.Text.Json;
using Wobblecrag.Engine.Assets;

namespace Wobblecrag.Engine.Graphics;

/// <summary>
/// The asset kinds and template values of drawing: ".png" files and ".shape.json" vector definitions load as
/// <see cref="Sprite"/> (small ones onto shared pages, see <see cref="SpritePacking"/>); template fields of type <see cref="Color"/> take "#RRGGBB[AA]" or [r, g, b(, a)], <see cref="Color32"/>
/// the same, <see cref="Rect"/> [x, y, width, height].
/// </summary>
public static class GraphicsAssets
{
    static bool _installed;

    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        AssetLoaders.Register<Sprite>(".png", e => PackOrNull(Sprite.FromPng(e.ReadAllBytes(), e.Name)));
        AssetLoaders.Register<Sprite>(".shape.json", e => PackOrNull(ShapesAhead.Take(e.File, e.ReadAllText(), e.Name)));
        TemplateValues.Register<Color>(ReadColor);
        TemplateValues.Register<Color32>(e => ReadColor(e).ToColor32());
        TemplateValues.Register<Rect>(ReadRect);
    }

    static Sprite? PackOrNull(Sprite? s) => s is null ? null : SpritePacking.Pack(s);

    static Color ReadColor(JsonElement e) =>
        Color.TryParse(e, out var c) ? c : throw new FormatException("a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]: " + e.GetRawText());

    static Rect ReadRect(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4)
        {
            Span<float> v = stackalloc float[4];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out v[i]) || !float.IsFinite(v[i])) break;
                i++;
            }
            if (i == 4) return new Rect(v[0], v[1], v[2], v[3]);
        }
        throw new FormatException("a rect is [x, y, width, height]: " + e.GetRawText());
    }
}

/// <summary>
/// Shape sprites painted ahead on worker threads: the host starts painting every definition under the resources at
/// start-up, and a load takes the painted sprite when it was painted from the same definition text (a definition that
/// changed since is painted again from what the load read). Packing onto the shared pages stays with the load, in the
/// load's order.
/// </summary>
public static class ShapesAhead
{
    sealed record Painting(string Definition, string Name, Task<Sprite?> Sprite);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Painting> Paintings = new(StringComparer.Ordinal);

    /// <summary>
    /// The largest picture painted ahead, pixels: a painting waits in memory until a scene takes it, and the few larger
    /// ones (the Sandbox ramp, 2000x640) would hold megabytes through every run that never shows them.
    /// </summary>
    public const int MaxPixelsAhead = 1024 * 1024;

    /// <summary>Starts painting every ".shape.json" below the folder on the thread pool; returns at once.</summary>
    public static void PaintAllBelow(string folder)
    {
        Task.Run(() =>
        {
            string[] files;
            try { files = Directory.GetFiles(folder, "*.shape.json", SearchOption.AllDirectories); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            foreach (var f in files) PaintAhead(f);
        });
    }

    /// <summary>Starts painting one definition file (its name is the file name without ".shape.json").</summary>
    public static void PaintAhead(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var name = Path.GetFileName(file);
        name = name.EndsWith(".shape.json", StringComparison.OrdinalIgnoreCase) ? name[..^".shape.json".Length] : name;
        if (SpriteShapes.PixelCountOf(text) > MaxPixelsAhead) return; // painted when a scene loads it
        Paintings.TryAdd(Path.GetFullPath(file), new Painting(text, name, Task.Run(() => SpriteShapes.FromDefinition(text, name))));
    }

    /// <summary>The sprite of a definition: painted ahead from this very text and name, or painted now.</summary>
    public static Sprite? Take(string file, string definition, string name)
    {
        if (Paintings.TryRemove(Path.GetFullPath(file), out var p) && p.Definition == definition && p.Name == name)
        {
            try { return p.Sprite.Result; }
            catch (AggregateException) { } // painted again below, where the fault is reported as a load's fault is
        }
        return SpriteShapes.FromDefinition(definition, name);
    }

    /// <summary>Definitions painted (or being painted) ahead and not taken yet.</summary>
    internal static int Waiting => Paintings.Count;

    /// <summary>Forgets everything painted ahead and not taken.</summary>
    public static void Clear() => Paintings.Clear();
}
