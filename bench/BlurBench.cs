using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Bench;

using Wobblecrag.Game.UI.Framework;

/// <summary>The box blur of a full-HD picture (one horizontal and one vertical pass per iteration); the frame budget is 16.7 ms.</summary>
[MemoryDiagnoser]
public class BlurBench
{
    Texture2D _picture = null!;

    [Params(2, 8, 32)]
    public int Radius;

    [GlobalSetup]
    public void Setup()
    {
        _picture = new Texture2D(1920, 1080);
        var px = _picture.PixelSpan;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(i >> 3), (byte)(i >> 11), 255);
    }

    [Benchmark]
    public Texture2D Blur1920x1080() => ScreenshotAndBlur.GetBlurred(_picture, Radius, 1);
}
