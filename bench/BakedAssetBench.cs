using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Hosting;

namespace Wobblecrag.Bench;

/// <summary>
/// What a start pays for the game's shape sprites and synthesised sounds on the thread that loads them: made from
/// their definitions (a build without a bake) against read from the Release build's baked files.
/// Goals: reading every baked sprite takes at most a tenth of painting them all, and allocates the pictures and their
/// runs of equal pixels and little else; reading every baked sound at most 10 ms; a scene's first frame (the
/// "first frame shown" line of "--frame-stats", scene Game, warm) at most 1.0 s after launch.
/// </summary>
[MemoryDiagnoser]
public class BakedAssetBench
{
    (string File, byte[] Bytes, string Name)[] _shapes = [];
    (string Extension, byte[] Bytes, string Name)[] _sounds = [];
    string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.StopCapture();
        var resources = Resources.DefaultRoot;
        _root = Directory.CreateTempSubdirectory("baked-bench").FullName;
        AssetBake.BakeAll(resources, Path.Combine(_root, BakedFiles.FolderName));
        Resources.Root = _root; // where loads look for the baked files
        var files = Directory.GetFiles(resources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        _shapes = files.Where(f => f.EndsWith(".shape.json", StringComparison.Ordinal))
            .Select(f => (f, File.ReadAllBytes(f), Path.GetFileName(f)[..^".shape.json".Length])).ToArray();
        _sounds = files.Where(f => f.EndsWith(".sound", StringComparison.Ordinal) || f.EndsWith(".music", StringComparison.Ordinal))
            .Select(f => (Path.GetExtension(f), File.ReadAllBytes(f), Path.GetFileNameWithoutExtension(f))).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Resources.Root = null;
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int PaintEveryShapeSprite()
    {
        int pixels = 0;
        foreach (var (_, bytes, name) in _shapes)
            pixels += SpriteShapes.FromDefinition(System.Text.Encoding.UTF8.GetString(bytes), name) is { } s ? s.Texture.Width * s.Texture.Height : 0;
        return pixels;
    }

    [Benchmark]
    public int ReadEveryShapeSpriteBaked()
    {
        int pixels = 0;
        foreach (var (file, bytes, name) in _shapes)
            pixels += ShapesAhead.Take(file, bytes, name) is { } s ? s.Texture.Width * s.Texture.Height : 0;
        return pixels;
    }

    [Benchmark]
    public int RenderEverySound()
    {
        int frames = 0;
        foreach (var (extension, bytes, name) in _sounds) frames += AudioLoaders.Render(extension, bytes, name).FrameCount;
        return frames;
    }

    [Benchmark]
    public int ReadEverySoundBaked()
    {
        int frames = 0;
        foreach (var (extension, bytes, name) in _sounds) frames += AudioLoaders.Load(extension, bytes, name).FrameCount;
        return frames;
    }
}
