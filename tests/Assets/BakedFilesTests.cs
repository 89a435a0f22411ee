/*
 * Checks that sprites and clips read from a bake equal freshly made ones, and that a stale,
 * damaged or missing bake falls back to the definition. Each test works in its own temporary
 * folder, which the constructor makes the resource root and which also holds the bake. The usual
 * path is to write definitions, run AssetBake.BakeAll, change something, then load through
 * ShapesAhead.Take or AudioLoaders.Load. BakedFiles.Taken tells which way a result came: it rises
 * when a baked file is used and stays when the asset is made anew.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Hosting;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Assets;

/// <summary>Shape sprites and synthesised sounds baked by the build are read only when they are what the definition makes.</summary>
[Collection("Runtime")]
public sealed class BakedFilesTests : EngineTest, IDisposable
{
    static string ResourceDir => Path.Combine(AppContext.BaseDirectory, "resources");

    readonly string _root = Directory.CreateTempSubdirectory("baked").FullName;

    string Baked => Path.Combine(_root, BakedFiles.FolderName);

    public BakedFilesTests() => Resources.Root = _root;

    /// <summary>
    /// The root and both waiting queues are static, so they are reset here. Entries left behind
    /// would be counted in the Waiting of a later test.
    /// </summary>
    public void Dispose()
    {
        Resources.Root = null;
        ShapesAhead.Clear();
        SoundsAhead.Clear();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The rectangle covers the whole 8 by 8 picture, so a pixel read inside it has the fill
    /// colour, and changing the fill changes the file's bytes and with them its key.
    /// </summary>
    static string Square(string fill) =>
        $$"""{"width":8,"height":8,"pixelsPerUnit":8,"shapes":[{"type":"rect","x":0,"y":0,"width":8,"height":8,"fill":"{{fill}}"}]}""";

    /// <summary>
    /// Uses an off-centre pivot, four different borders, point filtering, repeat wrap and a
    /// translucent fill, so a property lost or swapped on the way through the bake shows in
    /// SameSprite.
    /// </summary>
    const string Blob = """
        {"width":96,"height":64,"pixelsPerUnit":32,"pivot":[0.25,0],"border":[4,5,6,7],"filter":"point","wrap":"repeat",
         "shapes":[{"type":"circle","center":[40,30],"radius":26,"fill":"#FF8800","outline":"#202020","outlineWidth":3},
                   {"type":"rect","x":60,"y":8,"width":30,"height":40,"radius":6,"rotation":20,"fill":"#3366FFC0"}]}
        """;

    const string Tone = """{"length":0.2,"layers":[{"wave":"sine","freq":440,"volume":0.8}]}""";

    string Write(string name, string text)
    {
        var file = Path.Combine(_root, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Expects equality to the last bit, in pixels as well as in texture and sprite settings.
    /// Reading the pixels unfolds a folded texture, so a check of PixelsInMemory has to come before
    /// this call.
    /// </summary>
    static void SameSprite(Sprite painted, Sprite? taken)
    {
        Assert.NotNull(taken);
        var (a, b) = ((Texture2D)taken.Texture, (Texture2D)painted.Texture);
        Assert.Equal(b.GetPixels32(), a.GetPixels32());
        Assert.Equal((b.Name, b.FilterMode, b.WrapMode, b.Width, b.Height), (a.Name, a.FilterMode, a.WrapMode, a.Width, a.Height));
        Assert.Equal((painted.Rect, painted.Pivot, painted.PixelsPerUnit, painted.Border, painted.Name),
            (taken.Rect, taken.Pivot, taken.PixelsPerUnit, taken.Border, taken.Name));
    }

    [Fact]
    public void A_bake_of_the_shipped_resources_covers_every_definition_and_gives_back_what_painting_and_rendering_make()
    {
        var outcome = AssetBake.BakeAll(ResourceDir, Baked);
        var shapes = Directory.GetFiles(ResourceDir, "*.shape.json", SearchOption.AllDirectories);
        var sounds = Directory.GetFiles(ResourceDir, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".sound") || f.EndsWith(".music")).ToArray();
        Assert.Empty(outcome.LeftOut);
        Assert.Equal((shapes.Length, sounds.Length), (outcome.Sprites, outcome.Clips));
        // The list holds one line per baked asset, sprites and clips together.
        Assert.Equal(shapes.Length + sounds.Length, File.ReadAllLines(Path.Combine(Baked, BakedFiles.ListName)).Length);

        // The counter runs on for the whole process, so the tests compare its growth with a value
        // noted beforehand.
        int taken = BakedFiles.Taken, folded = 0;
        foreach (var f in shapes)
        {
            var name = Path.GetFileName(f)[..^".shape.json".Length];
            // The name is part of a sprite's key, so it must be the file name without its
            // extension, as the bake used it.
            var sprite = ShapesAhead.Take(f, File.ReadAllBytes(f), name);
            // a picture of long runs waits folded until its pixels are first needed, then reads as painted
            if (sprite?.Texture is Texture2D { PixelsInMemory: false }) folded++;
            SameSprite(SpriteShapes.FromDefinition(File.ReadAllText(f), name)!, sprite);
        }
        // Integer arithmetic: with 10 shapes the bound is 7, so at least 8 must still be folded.
        Assert.True(folded > shapes.Length * 3 / 4, $"{folded} of {shapes.Length} baked pictures wait folded");
        foreach (var f in sounds)
        {
            var bytes = File.ReadAllBytes(f);
            // Render makes the clip from its definition, Load may use the bake. The name "x"
            // matches no file on purpose: a clip's key leaves the name out, so the bake is still
            // found and the clip takes the caller's name.
            var (rendered, baked) = (AudioLoaders.Render(Path.GetExtension(f), bytes, "x"), AudioLoaders.Load(Path.GetExtension(f), bytes, "x"));
            Assert.True(rendered.Samples.SequenceEqual(baked.Samples), f);
            Assert.Equal((rendered.Channels, rendered.SampleRate, "x"), (baked.Channels, baked.SampleRate, baked.Name));
        }
        // One use per asset: this is what proves that the equal results above were read from the
        // bake and not simply made a second time.
        Assert.Equal(shapes.Length + sounds.Length, BakedFiles.Taken - taken);

        // with everything baked, a start paints and renders nothing ahead
        foreach (var f in shapes) ShapesAhead.PaintAhead(f);
        foreach (var f in sounds) SoundsAhead.RenderAhead(f, SoundsAhead.NameOf(ResourceDir, f));
        Assert.Equal((0, 0), (ShapesAhead.Waiting, SoundsAhead.Waiting));
        Assert.Empty(LogLines.Messages(LogType.Warning));
    }

    [Fact]
    public void An_edited_definition_or_another_painter_is_made_anew_and_not_read_from_the_old_bake()
    {
        var box = Write("Box.shape.json", Square("#FF0000"));
        var beep = Write("Beep.sound", Tone);
        AssetBake.BakeAll(_root, Baked);
        int taken = BakedFiles.Taken;

        File.WriteAllText(box, Square("#0000FF"));
        ShapesAhead.PaintAhead(box);
        Assert.Equal(1, ShapesAhead.Waiting); // stale: painted ahead as without a bake
        // Takes the blue sprite with the bytes now on disk. The red bake has the key of the old
        // bytes, so it cannot be picked up.
        var blue = ShapesAhead.Take(box, File.ReadAllBytes(box), "Box")!;
        Assert.Equal(new Color32(0, 0, 255, 255), ((Texture2D)blue.Texture).GetPixel32(4, 4));

        // the same bytes under another name are another sprite (its texture is named by it)
        File.WriteAllText(box, Square("#FF0000"));
        Assert.Equal("Crate", ShapesAhead.Take(box, File.ReadAllBytes(box), "Crate")!.Texture.Name);

        File.WriteAllText(beep, Tone.Replace("440", "880"));
        var high = AudioLoaders.Load(".sound", File.ReadAllBytes(beep), "Beep");
        Assert.True(high.Samples.SequenceEqual(AudioLoaders.Render(".sound", File.ReadAllBytes(beep), "Beep").Samples));
        Assert.Equal(0, BakedFiles.Taken - taken);

        // a bake by another version of the painter or synthesiser is passed over as well, quietly
        File.WriteAllText(box, Square("#FF0000"));
        File.WriteAllText(beep, Tone);
        // The old contents are back, so these keys are those of the first bake and the two writes
        // below replace its files. Only the version, one higher than the current, then keeps them
        // from being used.
        var redKey = BakedFiles.KeyOf(File.ReadAllBytes(box), "Box");
        var toneKey = BakedFiles.KeyOf(File.ReadAllBytes(beep), null);
        BakedFiles.Write(Baked, BakedFiles.Kind.Sprite, SpriteShapes.PainterVersion + 1, redKey, "Box", w => w.Write(0));
        BakedFiles.Write(Baked, BakedFiles.Kind.Clip, SoundSynth.Version + 1, toneKey, "Beep", w => w.Write(0));
        Assert.Equal(new Color32(255, 0, 0, 255), ((Texture2D)ShapesAhead.Take(box, File.ReadAllBytes(box), "Box")!.Texture).GetPixel32(4, 4));
        // The tone has volume 0.8, so a peak above 0.5 shows that a real sound was rendered.
        Assert.True(AudioLoaders.Load(".sound", File.ReadAllBytes(beep), "Beep").Peak() > 0.5f);
        Assert.Equal(0, BakedFiles.Taken - taken);
        Assert.Empty(LogLines.Messages(LogType.Warning));
    }

    /// <summary>
    /// The number selects the damage: 0 empties the file, 20 keeps that many bytes, a negative one
    /// cuts that many off the end, and 1 to 4 are special cases of the test below.
    /// </summary>
    public static TheoryData<string, int> Damages => new()
    {
        { "empty", 0 },
        { "cut in its head", 20 },
        { "cut in its payload", -200 },
        { "its last byte missing", -1 },
        { "a byte of its payload changed", 1 },
        { "a byte after its end", 2 },
        { "not a baked file", 3 },
        { "runs that do not cover the picture", 4 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_baked_file_is_refused_with_one_warning_and_the_definition_is_made_anew(string damage, int how)
    {
        var blob = Write("Blob.shape.json", Blob);
        var beep = Write("Beep.sound", Tone);
        AssetBake.BakeAll(_root, Baked);
        var spriteFile = BakedFiles.PathOf(Baked, BakedFiles.Kind.Sprite, BakedFiles.KeyOf(File.ReadAllBytes(blob), "Blob"));
        var clipFile = BakedFiles.PathOf(Baked, BakedFiles.Kind.Clip, BakedFiles.KeyOf(File.ReadAllBytes(beep), null));
        foreach (var file in new[] { spriteFile, clipFile })
        {
            var bytes = File.ReadAllBytes(file);
            // The arm for 20 is a length, not a code. For -200, ^-how becomes ^200 and drops the
            // last 200 bytes. Case 4 falls to the last arm and is written back unchanged, as its
            // sprite file is replaced further down.
            bytes = how switch
            {
                0 => [],
                20 => bytes[..20],
                < 0 => bytes[..^-how],
                1 => Flip(bytes, bytes.Length - 100),
                2 => [.. bytes, 0],
                3 => Flip(bytes, 0),
                _ => bytes,
            };
            File.WriteAllBytes(file, bytes);
        }
        if (how == 4)
        {
            // a bake whose closing hash is right but whose runs are one pixel short: a file made wrong, not damaged on disk
            var folded = ShapesAhead.Folded.Of(SpriteShapes.FromDefinition(Blob, "Blob"))!;
            // Copied first, because the with expression below would otherwise share the array with
            // the folded picture being changed.
            var runs = (uint[])folded.Runs.Clone();
            runs[0]--;
            BakedFiles.Write(Baked, BakedFiles.Kind.Sprite, SpriteShapes.PainterVersion, BakedFiles.KeyOf(File.ReadAllBytes(blob), "Blob"), "Blob",
                (folded with { Runs = runs }).Write);
        }
        int taken = BakedFiles.Taken;

        SameSprite(SpriteShapes.FromDefinition(Blob, "Blob")!, ShapesAhead.Take(blob, File.ReadAllBytes(blob), "Blob"));
        // Exactly one message must name the file and call it damaged, so neither silence nor a
        // repeated warning passes.
        Assert.Equal(1, LogLines.Messages(LogType.Warning).Count(m => m.Contains(spriteFile) && m.Contains("damaged")));
        // In case 4 the clip's bake is intact. Loading it would use the bake and raise Taken,
        // breaking the final check for zero.
        if (how != 4)
        {
            var clip = AudioLoaders.Load(".sound", File.ReadAllBytes(beep), "Beep");
            Assert.True(clip.Samples.SequenceEqual(AudioLoaders.Render(".sound", File.ReadAllBytes(beep), "Beep").Samples), damage);
            Assert.Equal(1, LogLines.Messages(LogType.Warning).Count(m => m.Contains(clipFile) && m.Contains("damaged")));
        }
        Assert.Equal(0, BakedFiles.Taken - taken);
    }

    /// <summary>
    /// Changes the array it is given and returns the same one. XOR with a non-zero value is certain
    /// to alter the byte, whatever it held.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// Each row adds up to 1000, the length of the data. The pieces lie just below, at and above 32
    /// bytes, or are empty, so that bytes carried over between Append calls and calls with nothing
    /// to add are both exercised.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1000 })]
    [InlineData(new[] { 1, 7, 31, 32, 33, 896 })]
    [InlineData(new[] { 31, 1, 64, 5, 899 })]
    [InlineData(new[] { 0, 3, 0, 997 })]
    public void The_hash_of_a_file_is_the_same_however_its_bytes_are_read(int[] pieces)
    {
        var bytes = new byte[1000];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        var h = new ContentHash();
        int at = 0;
        foreach (var n in pieces)
        {
            h.Append(bytes.AsSpan(at, n));
            at += n;
        }
        Assert.Equal(ContentHash.Of(bytes), h.Value);
        // every byte and the length count
        foreach (int i in new[] { 0, 31, 500, 999 })
        {
            var changed = (byte[])bytes.Clone();
            changed[i] ^= 1;
            Assert.NotEqual(ContentHash.Of(bytes), ContentHash.Of(changed));
        }
        // The shorter input is a plain prefix of the longer, so a hash that ignored the final byte
        // would make them equal.
        Assert.NotEqual(ContentHash.Of(bytes.AsSpan(0, 999)), ContentHash.Of(bytes));
    }

    /// <summary>
    /// Covers two states: no bake folder at all, then a folder whose list is there but whose sprite
    /// file has been deleted. Unlike damage, absence is normal and must not warn.
    /// </summary>
    [Fact]
    public void A_missing_bake_folder_or_file_loads_as_without_a_bake_and_says_nothing()
    {
        var box = Write("Box.shape.json", Square("#00FF00"));
        Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)ShapesAhead.Take(box, File.ReadAllBytes(box), "Box")!.Texture).GetPixel32(1, 1));
        AssetBake.BakeAll(_root, Baked);
        File.Delete(BakedFiles.PathOf(Baked, BakedFiles.Kind.Sprite, BakedFiles.KeyOf(File.ReadAllBytes(box), "Box")));
        Assert.Equal(new Color32(0, 255, 0, 255), ((Texture2D)ShapesAhead.Take(box, File.ReadAllBytes(box), "Box")!.Texture).GetPixel32(1, 1));
        Assert.Empty(LogLines.Messages(LogType.Warning));
    }
}
