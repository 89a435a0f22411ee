using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Bench;

/// <summary>
/// Drawing through the null device: a frame of 2,000 sprites in 20 textures (sorting, mapping, batching) with 200 short
/// text labels. Allocations per operation are the figure to watch: the
/// draw path should allocate nothing.
/// Goals in the window, measured with "--frame-stats" (not here): the Game frame covers at most 1.3 screens of pixels,
/// its median frame is at most 2.5 times the Empty scene's, and its p99 stays under 16.7 ms at 1280x720 on a quiet machine;
/// a frame of steady play allocates at most 64 B.
/// </summary>
[MemoryDiagnoser]
public class RenderBench
{
    Runtime _runtime = null!;
    GraphicsModule _graphics = null!;
    readonly string[] _labels = new string[200];

    [GlobalSetup]
    public void Setup()
    {
        GraphicsDevice.Current = new NullGraphicsDevice(1280, 720);
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        _graphics = _runtime.GetModule<GraphicsModule>() ?? _runtime.AddModule(new GraphicsModule());
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 10;
        var random = new RandomStream(1);
        var textures = new Texture2D[20];
        for (int i = 0; i < textures.Length; i++) textures[i] = new Texture2D(32, 32) { Name = "t" + i };
        for (int i = 0; i < 2000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.Position = new Vector3(random.Range(-17f, 17f), random.Range(-10f, 10f), random.Range(-1f, 1f));
            o.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.Create(textures[i % textures.Length], 32);
            r.SortingOrder = i % 3;
        }
        for (int i = 0; i < _labels.Length; i++) _labels[i] = "Label " + i;
        _graphics.AfterWorld += DrawLabels;
        _runtime.Step(1 / 60f); // glyphs rasterised, buffers grown
    }

    void DrawLabels(Painter p)
    {
        for (int i = 0; i < _labels.Length; i++)
            p.Text(Font.Default, _labels[i], new Vector2(10 + (i % 10) * 120, 700 - (i / 10) * 34), 24, Color.White);
    }

    [Benchmark]
    public int SpriteAndTextFrame()
    {
        _runtime.Step(1 / 60f);
        return _graphics.LastQuadCount;
    }
}

/// <summary>One simulation step of 5,000 live particles under gravity.</summary>
[MemoryDiagnoser]
public class ParticleBench
{
    ParticleSystem _particles = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = Runtime.CreateHeadless();
        runtime.ResetForTests();
        Log.StopCapture();
        _particles = new SceneObject("fx").AddComponent<ParticleSystem>();
        _particles.Stop();
        _particles.MaxParticles = 5000;
        _particles.StartLifetime = 1e6f;
        _particles.GravityModifier = 1;
        _particles.Emit(5000);
    }

    [Benchmark]
    public int ParticleStep()
    {
        _particles.Simulate(1 / 60f);
        return _particles.ParticleCount;
    }
}
