using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Bench;

/// <summary>
/// The start-up work that the host moves off the main thread while the window opens (about 200 ms on a software GL).
/// Goals of a start (the game's own figures: the "start-up:" log line and "--frame-stats" of
/// "--scene Game", several warm runs): the first frame of the scene Game at most 1.0 s after launch; in the game scene
/// the physics step's p99 at most 2 ms and no step above 8 ms after the first frame.
/// <list type="bullet">
/// <item><see cref="RenderEverySoundHere"/>: what the first scene's main thread paid before (every ".sound" and ".music"
///   rendered where it is loaded); <see cref="TakeEverySoundRenderedAhead"/>: what it pays now, the renderings having
///   had the window's opening to finish. Goal: taking them all at most 10 ms.</item>
/// <item><see cref="PhysicsWarmUpRun"/>: the solver's warm-up, on a worker thread. Goal: done inside the window's
///   opening (the first scene does not wait for it, but its first crash should find the solver compiled). Here,
///   without the game's ahead-of-time images, it also pays for compiling the solver's code.</item>
/// </list>
/// Cold single runs (a new process each): what a first launch costs, JIT included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class StartupBench
{
    (string File, string Extension, byte[] Bytes, string Name)[] _sounds = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.StopCapture();
        var root = Resources.DefaultRoot;
        _sounds = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".sound", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".music", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .Select(f =>
            {
                var relative = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
                return (f, Path.GetExtension(f), File.ReadAllBytes(f), relative[..relative.LastIndexOf('.')]);
            })
            .ToArray();
    }

    [IterationSetup(Target = nameof(TakeEverySoundRenderedAhead))]
    public void RenderAhead()
    {
        SoundsAhead.Clear();
        SoundsAhead.RenderAllBelow(Resources.DefaultRoot);
        Thread.Sleep(200); // the window opening
    }

    [Benchmark]
    public int RenderEverySoundHere()
    {
        int frames = 0;
        foreach (var s in _sounds) frames += AudioLoaders.Load(s.Extension, s.Bytes, s.Name).FrameCount;
        return frames;
    }

    [Benchmark]
    public int TakeEverySoundRenderedAhead()
    {
        int frames = 0;
        foreach (var s in _sounds) frames += SoundsAhead.Take(s.Extension, s.Bytes, s.Name).FrameCount;
        return frames;
    }

    [Benchmark]
    public int PhysicsWarmUpRun() => PhysicsWarmUp.Run();
}
