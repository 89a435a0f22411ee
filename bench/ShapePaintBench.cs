using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Bench;

/// <summary>
/// Painting shape sprites, as the start-up does for every definition under the resources: the largest one (the
/// Sandbox ramp, 2000x640) and all of them. Memory goal: a windowed 600-frame run peaks at 200 MB of working set at
/// most, so painting allocates the picture itself (4 B a pixel) and no more than a few rows of floats beside it (the
/// whole game's sprites: about 22 MB of pictures for 5.9 million pixels).
/// </summary>
[MemoryDiagnoser]
public class ShapePaintBench
{
    (string Json, string Name)[] _all = null!;
    string _ramp = null!;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(AppContext.BaseDirectory, "resources");
        var files = Directory.GetFiles(root, "*.shape.json", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        _all = files.Select(f => (File.ReadAllText(f), Path.GetFileName(f))).ToArray();
        _ramp = File.ReadAllText(Path.Combine(root, "Sprites", "Sandbox", "ramp.shape.json"));
    }

    [Benchmark]
    public Sprite? Ramp2000x640() => SpriteShapes.FromDefinition(_ramp, "ramp");

    [Benchmark]
    public int EveryShapeSprite()
    {
        int painted = 0;
        foreach (var (json, name) in _all)
            if (SpriteShapes.FromDefinition(json, name) is not null) painted++;
        return painted;
    }
}
