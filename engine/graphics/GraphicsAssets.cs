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
        AssetLoaders.Register<Sprite>(".shape.json", e => PackOrNull(ShapesAhead.Take(e.File, e.ReadAllBytes(), e.Name)));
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
/// Shape sprites made before a scene asks for them. A Release build bakes every definition of the resource folder
/// (the host's "--bake-assets", kept in <see cref="BakedFiles"/>): a load whose definition and name match a baked picture
/// reads it. What has no matching baked picture the host starts painting on worker threads at start-up, and a load
/// takes the painted sprite when it was painted from the same definition bytes (a definition that changed since is
/// painted again from what the load read). Packing onto the shared pages stays with the load, in the load's order. A
/// painting waits for its load as runs of equal pixels (a shape picture is mostly long runs of a few colours and of
/// clear), since most of a start's paintings wait through the whole session for a scene that may never come; the load
/// spreads the runs out again.
/// </summary>
public static class ShapesAhead
{
    sealed record Painting(byte[] Definition, string Name, Task<Folded?> Picture);

    /// <summary>A painted sprite with its pixels as runs (count, colour), and everything needed to make it again.</summary>
    internal sealed record Folded(uint[] Runs, int Width, int Height, string TextureName, FilterMode Filter, WrapMode Wrap,
        Rect Rect, Vector2 Pivot, float PixelsPerUnit, Vector4 Border, string Name)
    {
        public static Folded? Of(Sprite? sprite)
        {
            if (sprite?.Texture is not Texture2D t) return null;
            var px = System.Runtime.InteropServices.MemoryMarshal.Cast<Color32, uint>(t.PixelSpan);
            int count = 0;
            for (int i = 0; i < px.Length; count++)
            {
                uint c = px[i++];
                while (i < px.Length && px[i] == c) i++;
            }
            var runs = new uint[2 * count];
            for (int i = 0, r = 0; i < px.Length; r += 2)
            {
                int start = i;
                uint c = px[i++];
                while (i < px.Length && px[i] == c) i++;
                runs[r] = (uint)(i - start);
                runs[r + 1] = c;
            }
            return new Folded(runs, t.Width, t.Height, t.Name, t.FilterMode, t.WrapMode,
                sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit, sprite.Border, sprite.Name);
        }

        static Color32[] SpreadNow(uint[] runs, int count)
        {
            var pixels = new Color32[count];
            Texture2D.SpreadRuns(runs, pixels);
            return pixels;
        }

        public Sprite Unfold()
        {
            var pixels = SpreadNow(Runs, Width * Height);
            var tex = new Texture2D(Width, Height, pixels) { Name = TextureName, FilterMode = Filter, WrapMode = Wrap };
            return Sprite.Create(tex, Rect, Pivot, PixelsPerUnit, Border, Name);
        }

        public void Write(BinaryWriter w)
        {
            w.Write(Width);
            w.Write(Height);
            WriteText(w, TextureName);
            w.Write((byte)Filter);
            w.Write((byte)Wrap);
            foreach (var f in (ReadOnlySpan<float>)[Rect.X, Rect.Y, Rect.Width, Rect.Height, Pivot.X, Pivot.Y, PixelsPerUnit, Border.X, Border.Y, Border.Z, Border.W])
                w.Write(f);
            WriteText(w, Name);
            w.Write(Runs.Length / 2);
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Runs.AsSpan()));
        }

        static void WriteText(BinaryWriter w, string text)
        {
            var b = System.Text.Encoding.UTF8.GetBytes(text);
            w.Write(b.Length);
            w.Write(b);
        }

        /// <summary>
        /// The sprite <see cref="Write"/> wrote, its runs kept folded in its texture (or spread now when they are many);
        /// every size is checked, and the runs must cover the picture exactly.
        /// </summary>
        public static Sprite Read(BakedFiles.BakedReader r)
        {
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w is < 1 or > SpriteShapes.MaxSide || h is < 1 or > SpriteShapes.MaxSide)
                throw new BakedFiles.BakedException($"a picture of {w}x{h}");
            var textureName = r.ReadString();
            byte filter = r.ReadByte(), wrap = r.ReadByte();
            if (!Enum.IsDefined((FilterMode)filter) || !Enum.IsDefined((WrapMode)wrap))
                throw new BakedFiles.BakedException($"filter {filter}, wrap {wrap}");
            Span<float> v = stackalloc float[11];
            for (int i = 0; i < v.Length; i++) v[i] = r.ReadSingle();
            var name = r.ReadString();
            int pairs = r.ReadInt32();
            if (pairs < 1 || pairs > w * h || 8L * pairs != r.Left) throw new BakedFiles.BakedException($"{pairs} runs for {w * h} pixels in {r.Left} bytes");
            // a picture of long runs waits folded until it is first needed (drawn, packed, read); one of many short
            // runs (fine gradients, noise) would be larger folded than spread, and is spread now
            var runs = new uint[2 * pairs];
            r.Read(System.Runtime.InteropServices.MemoryMarshal.AsBytes(runs.AsSpan()));
            long at = 0;
            for (int i = 0; i < runs.Length; i += 2)
            {
                uint count = runs[i];
                if (count == 0 || count > w * h - at) throw new BakedFiles.BakedException($"a run of {count} pixels at pixel {at} of {w * h}");
                at += count;
            }
            if (at != w * h) throw new BakedFiles.BakedException($"runs of {at} pixels for {w * h}");
            var tex = 4L * pairs <= w * h ? new Texture2D(w, h, runs) : new Texture2D(w, h, SpreadNow(runs, w * h));
            tex.Name = textureName;
            tex.FilterMode = (FilterMode)filter;
            tex.WrapMode = (WrapMode)wrap;
            return Sprite.Create(tex, new Rect(v[0], v[1], v[2], v[3]), new Vector2(v[4], v[5]), v[6], new Vector4(v[7], v[8], v[9], v[10]), name);
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Painting> Paintings = new(StringComparer.Ordinal);

    /// <summary>
    /// The largest picture painted ahead, pixels: a painting waits in memory until a scene takes it, and the few larger
    /// ones (the Sandbox ramp, 2000x640) would hold megabytes through every run that never shows them.
    /// </summary>
    public const int MaxPixelsAhead = 1024 * 1024;

    const string DefinitionExtension = ".shape.json";

    static readonly EnumerationOptions Below = new() { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.System };

    /// <summary>Starts painting every ".shape.json" below the folder that has no baked picture on the thread pool; returns at once.</summary>
    public static void PaintAllBelow(string folder)
    {
        Task.Run(() =>
        {
            string[] files;
            try { files = Directory.GetFiles(folder, "*" + DefinitionExtension, Below); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
            var baked = Path.Combine(folder, BakedFiles.FolderName);
            foreach (var f in files) PaintAhead(f, baked);
        });
    }

    static string NameOf(string file)
    {
        var name = Path.GetFileName(file);
        return name.EndsWith(DefinitionExtension, StringComparison.OrdinalIgnoreCase) ? name[..^DefinitionExtension.Length] : name;
    }

    /// <summary>Starts painting one definition file (its name is the file name without ".shape.json"), unless a baked picture of it is there.</summary>
    public static void PaintAhead(string file) => PaintAhead(file, BakedFiles.Folder);

    static void PaintAhead(string file, string bakedFolder)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        var name = NameOf(file);
        if (BakedFiles.Has(bakedFolder, BakedFiles.Kind.Sprite, SpriteShapes.PainterVersion, BakedFiles.KeyOf(bytes, name), name)) return;
        var text = TextOf(bytes);
        if (SpriteShapes.PixelCountOf(text) > MaxPixelsAhead) return; // painted when a scene loads it
        Paintings.TryAdd(Path.GetFullPath(file), new Painting(bytes, name, Task.Run(() => Folded.Of(SpriteShapes.FromDefinition(text, name)))));
    }

    /// <summary>A definition file's text as the file reader gives it (its byte order mark read and left out).</summary>
    static string TextOf(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The sprite of a definition: painted ahead from these very bytes and name, baked from them, or painted now.</summary>
    public static Sprite? Take(string file, byte[] definition, string name)
    {
        if (Paintings.TryRemove(Path.GetFullPath(file), out var p) && p.Definition.AsSpan().SequenceEqual(definition) && p.Name == name)
        {
            try { return p.Picture.Result?.Unfold(); } // null: the painter refused the definition and said why
            catch (AggregateException) { } // painted again below, where the fault is reported as a load's fault is
        }
        return BakedFiles.Read(BakedFiles.Folder, BakedFiles.Kind.Sprite, SpriteShapes.PainterVersion, BakedFiles.KeyOf(definition, name), name, Folded.Read)
            ?? SpriteShapes.FromDefinition(TextOf(definition), name);
    }

    /// <summary>
    /// Paints one definition file and writes its baked picture into folder; false (nothing written) when the painter
    /// refuses the definition, which it says in the log as a load would.
    /// </summary>
    public static bool Bake(string file, string folder)
    {
        var bytes = File.ReadAllBytes(file);
        var name = NameOf(file);
        var folded = Folded.Of(SpriteShapes.FromDefinition(TextOf(bytes), name));
        if (folded is null) return false;
        BakedFiles.Write(folder, BakedFiles.Kind.Sprite, SpriteShapes.PainterVersion, BakedFiles.KeyOf(bytes, name), name, folded.Write);
        return true;
    }

    /// <summary>Definitions painted (or being painted) ahead and not taken yet.</summary>
    internal static int Waiting => Paintings.Count;

    /// <summary>The bytes the waiting paintings hold (those still being painted count nothing).</summary>
    internal static long WaitingBytes => Paintings.Values.Sum(p => p.Picture.IsCompletedSuccessfully && p.Picture.Result is { } f ? 4L * f.Runs.Length : 0);

    /// <summary>Forgets everything painted ahead and not taken.</summary>
    public static void Clear() => Paintings.Clear();
}
