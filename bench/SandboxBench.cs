using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Game;

namespace Wobblecrag.Bench;

/// <summary>
/// One physics step of the sandbox scene in the middle of a crash: the "Simple" doll launched at full power from the
/// "Monster Truck", measured from the 10th to the 40th step after the launch (the run is set up again, unmeasured,
/// whenever it leaves that window). Each iteration is one step: median and p99 are those of single steps, with the
/// doll's and the vehicle's gameplay steps, contacts, damage and scoring included. Goal: median 0.5 ms or less, 0 B.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CrashConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 60, iterationCount: 1500, invocationCount: 1)]
public class SandboxBench
{
    Runtime _runtime = null!;
    SandboxRun _run = null!;
    int _sinceLaunch;

    sealed class CrashConfig : ManualConfig
    {
        public CrashConfig()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max);
            WithOption(ConfigOptions.DisableOptimizationsValidator, false);
        }
    }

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
        _runtime.LoadSceneNow("Sandbox");
        _runtime.Step(0.02f);
        _run = Scene.FindFirst<SandboxRun>()!;
        _run.AutoLaunchAfter = -1f;
        _run.VehicleIndex = Array.IndexOf(_run.VehicleNames, "Monster Truck");
        Relaunch();
    }

    void Relaunch()
    {
        _run.Build();
        _runtime.Step(0.02f);
        _run.Launch();
        for (int i = 0; i < 10; i++) _runtime.Step(0.02f);
        _sinceLaunch = 10;
    }

    [IterationSetup]
    public void KeepInsideTheCrash()
    {
        if (_sinceLaunch >= 40) Relaunch();
        _sinceLaunch++;
    }

    /// <summary>A frame of 0.02 s: one physics step with everything the crash does in it.</summary>
    [Benchmark]
    public void StepMidCrash() => _runtime.Step(0.02f);
}
