/*
 * Measures two engine costs on one headless runtime that the set-up fills: stepping a frame over
 * 500 small counting components, and cloning then destroying a 50-object tree.
 */
using BenchmarkDotNet.Attributes;
using Wobblecrag.Engine;

namespace Wobblecrag.Bench;

/// <summary>One frame of 500 components with per-frame and physics-step callbacks; instantiating a 50-object template.</summary>
[MemoryDiagnoser]
public class CoreBench
{
    sealed class Ticker : Component
    {
        public int Frames, Steps;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    Runtime _runtime = null!;
    SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        for (int i = 0; i < 500; i++) new SceneObject("ticker" + i).AddComponent<Ticker>();
        _runtime.Step(0.02f);

        _template = SceneObject.CreateInert("Template");
        var parent = _template;
        for (int i = 1; i < 50; i++)
        {
            var o = SceneObject.CreateInert("part" + i);
            // Every seventh part hangs from the root and the others from the part before, so parts
            // 1 to 6 form one chain, 7 to 13 the next, and 49 stands alone.
            o.Transform.SetParent((i % 7 == 0 ? _template : parent).Transform, keepWorld: false);
            o.AddComponent<Ticker>();
            parent = o;
        }
    }

    [Benchmark]
    public void FrameOf500Components() => _runtime.Step(0.02f);

    [Benchmark]
    public void Instantiate50ObjectTemplate()
    {
        var copy = Objects.Instantiate(_template);
        // Destroying the copy within the operation keeps clones from piling up between
        // invocations, so the figure covers both creation and destruction.
        Objects.DestroyNow(copy);
    }
}
