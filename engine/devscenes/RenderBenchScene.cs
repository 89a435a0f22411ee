using System.Diagnostics;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// The window benchmark ("--scene RenderBench --frames N"): 1,000 sprites of 20 shape sprites (packed onto a shared page
/// as resource sprites are) and 200 short text labels,
/// drawn as fast as the window allows. At the end it logs the median and 99th-percentile frame time and the bytes
/// allocated per frame, measured from one frame's start to the next (drawing and presenting included).
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";

    public static void Build()
    {
        Application.TargetFrameRate = 0;
        GraphicsDevice.Current.ResizeWindow(1280, 720); // the benchmark's picture size
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = 10;
        var random = new RandomStream(1);
        var sprites = new Sprite[20];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = SpritePacking.Pack(SpriteShapes.FromDefinition(
                $$"""{"width":32,"height":32,"pixelsPerUnit":32,"shapes":[{"type":"rect","x":1,"y":1,"width":30,"height":30,"radius":{{i % 12}}}]}""", "bench" + i)!);
        }
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("s" + i);
            o.Transform.Position = new Vector3(random.Range(-17f, 17f), random.Range(-10f, 10f), random.Range(-1f, 1f));
            o.Transform.Rotation = MathX.ZRotation(random.Range(0f, 360f));
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprites[i % sprites.Length];
            r.Color = new Color(random.Range(0.3f, 1f), random.Range(0.3f, 1f), random.Range(0.3f, 1f));
        }
        new SceneObject("Bench").AddComponent<RenderBenchMeter>();
    }
}

sealed class RenderBenchMeter : Component
{
    readonly string[] _labels = new string[200];
    readonly List<double> _ms = new();
    readonly List<long> _bytes = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _last = -1;
    long _lastBytes;

    protected internal override void OnCreated()
    {
        for (int i = 0; i < _labels.Length; i++) _labels[i] = "Label " + i;
        _ms.Capacity = 100_000;
        _bytes.Capacity = 100_000;
        if (GraphicsModule.Current is { } g) g.AfterWorld += Draw;
    }

    protected internal override void OnFrame()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_last >= 0 && Time.FrameCount > 10) // the first frames rasterise glyphs and upload textures
        {
            _ms.Add(now - _last);
            _bytes.Add(bytes - _lastBytes);
        }
        _last = now;
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    void Draw(Painter p)
    {
        float h = Screen.Height, w = Screen.Width;
        for (int i = 0; i < _labels.Length; i++)
            p.Text(Font.Default, _labels[i], new Vector2(w * 0.01f + (i % 10) * w / 10f, h * 0.98f - (i / 10) * h / 21f), h / 36f, Color.White);
    }

    protected internal override void OnAppQuitting()
    {
        if (_ms.Count == 0) return;
        var sorted = _ms.OrderBy(x => x).ToArray();
        double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        var b = _bytes.OrderBy(x => x).ToArray();
        Log.Info(FormattableString.Invariant(
            $"render bench: {sorted.Length} frames at {Screen.Width}x{Screen.Height}, median {median:0.00} ms, p99 {p99:0.00} ms, median {b[b.Length / 2]} B allocated per frame (max {b[^1]} B)"));
    }
}
