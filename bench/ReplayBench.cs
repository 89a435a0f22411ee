using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Bench;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;

/// <summary>
/// One frame (1/60 s) of the replay viewer playing a 15 s replay of the "Simple" doll on the "Monster Truck" in
/// "Street": every recorded element of the rebuilt scene has 15 keys a second for 15 s (about 225 keys on each of its
/// curves) and a dust event every half second, so each frame interpolates every curve and writes every body. Measured
/// at the three speeds; the replay starts again when it ends. Drawing is not included (headless), as in the step
/// benchmarks.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SandboxBench.CrashConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 300, iterationCount: 900, invocationCount: 1)]
public class ReplayBench
{
    Runtime _runtime = null!;
    ReplayManager _manager = null!;
    int _curves;

    [Params(0.2f, 0.5f, 1f)]
    public float Speed;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        _runtime.AddModule(new PhysicsWorld());
        _runtime.AddModule(new TweenModule());
        Prefs.UseMemory();
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
        GraphicsAssets.Install();
        ResourceScenes.Install(_runtime);
        App.ReplayData = new DismountData("Simple", "Street", 0, "Monster Truck", ["Crate", "TNT Barrel"], 1000);
        App.Replay = new Wobblecrag.Game.Content.Replay.Replay(null);
        _runtime.LoadSceneNow("Replay");
        _runtime.Step(1f / 60f);
        _manager = Scene.FindFirst<ReplayManager>()!;
        var replay = FifteenSeconds(_manager);
        _curves = replay.Curves.Count;
        _manager.SetReplay(replay);
        _manager.Play(true);
        Time.TimeScale = Speed;
    }

    /// <summary>Curves for every element below the viewer, each value waving around where it stands now.</summary>
    static Wobblecrag.Game.Content.Replay.Replay FifteenSeconds(ReplayManager manager)
    {
        var replay = new Wobblecrag.Game.Content.Replay.Replay(null);
        int n = 0;
        foreach (var element in manager.Object.GetAllInChildren<BaseReplayElement>(includeInactive: true))
        {
            element.PrepareToRecord();
            foreach (var curve in element.GetCurves())
            {
                float start = curve.Sampler?.Invoke() ?? 0f;
                bool rotation = curve.PropertyName.StartsWith("localRotation", StringComparison.Ordinal);
                for (int k = 0; k <= 15 * 15; k++)
                {
                    float t = k / 15f;
                    float v = rotation ? start : start + 0.5f * MathF.Sin(t * 2f + n);
                    curve.Keys.Add(new ReplayKey(t, v));
                }
                curve.Sampler = null;
                replay.Curves.Add(curve);
                n++;
            }
        }
        for (int i = 0; i < 30; i++) replay.Events.Add(new ReplayEvent(i * 0.5f, "floor", "ShowDust", "30_1;0;0"));
        return replay;
    }

    [IterationSetup]
    public void KeepPlaying()
    {
        if (!_manager.IsPlaying) _manager.Play(false);
    }

    /// <summary>One frame of playback.</summary>
    [Benchmark]
    public void Frame() => _runtime.Step(1f / 60f);

    [GlobalCleanup]
    public void Report() => Console.WriteLine("// replay curves: " + _curves + ", length " + _manager.ReplayLength + " s");
}
