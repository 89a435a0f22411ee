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

namespace Wobblecrag.Bench;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// One physics step of the sandbox scene in the middle of a crash: the "Simple" doll launched at full power from the
/// "Monster Truck", measured from the 10th to the 40th step after the launch (the run is set up again, unmeasured,
/// whenever it leaves that window). Each iteration is one step: median and p99 are those of single steps, with the
/// doll's and the vehicle's gameplay steps, contacts, damage and scoring included. Goal: median 0.5 ms or less, 0 B.
/// The 1000 warm-up steps let the step's code reach its fully optimised form first, as it is a few seconds into play;
/// with fewer, part of the measured steps still ran the first quick compilation and the figures were about twice too high.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(CrashConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 1000, iterationCount: 1500, invocationCount: 1)]
public class SandboxBench
{
    readonly SandboxCrash _crash = new();
    int _sinceLaunch;

    internal sealed class CrashConfig : ManualConfig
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
        _crash.Setup();
        _crash.Relaunch();
        _sinceLaunch = 10;
    }

    [IterationSetup]
    public void KeepInsideTheCrash()
    {
        if (_sinceLaunch >= 40)
        {
            _crash.Relaunch();
            _sinceLaunch = 10;
        }
        _sinceLaunch++;
    }

    /// <summary>A frame of 0.02 s: one physics step with everything the crash does in it.</summary>
    [Benchmark]
    public void StepMidCrash() => _crash.Runtime.Step(0.02f);
}

/// <summary>
/// The same crash window as <see cref="SandboxBench"/>, all 30 steps (10th to 40th after the launch) in one invocation
/// after a fresh launch. The memory diagnoser measures a single invocation, so here its Allocated column is the exact mean
/// per step over the whole window, where the single-step benchmark shows whichever one step it happened to measure.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SandboxBench.CrashConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 100, invocationCount: 1)]
public class SandboxWindowBench
{
    const int WindowSteps = 30;
    readonly SandboxCrash _crash = new();

    [GlobalSetup]
    public void Setup() => _crash.Setup();

    [IterationSetup]
    public void Launch() => _crash.Relaunch();

    [Benchmark(OperationsPerInvoke = WindowSteps)]
    public void CrashWindowPerStep()
    {
        for (int i = 0; i < WindowSteps; i++) _crash.Runtime.Step(0.02f);
    }
}

/// <summary>
/// A whole crash in a world that has never crashed: the sandbox scene loaded afresh (a new solver world, new parts,
/// sounds and effects), then the launch and the 150 steps (3 s) after it in one invocation, so the Allocated column is
/// the mean per step over the crash including everything that grows at a world's first crash (the solver's contact
/// storage, the replay's events, the voices and the particle buffers). Goal: 0 B per step.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(SandboxBench.CrashConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class SandboxFirstCrashBench
{
    const int CrashSteps = 150;
    readonly SandboxCrash _crash = new();

    [GlobalSetup]
    public void Setup() => _crash.Setup();

    [IterationSetup]
    public void LoadAfresh() => _crash.Reload();

    [Benchmark(OperationsPerInvoke = CrashSteps)]
    public void WholeFirstCrashPerStep()
    {
        _crash.LaunchNow();
        for (int i = 1; i < CrashSteps; i++) _crash.Runtime.Step(0.02f);
    }
}

/// <summary>The sandbox scene with the "Simple" doll on the "Monster Truck", launched at full power on demand.</summary>
sealed class SandboxCrash
{
    public Runtime Runtime { get; private set; } = null!;
    SandboxRun _run = null!;

    public void Setup()
    {
        Runtime = Runtime.CreateHeadless();
        Runtime.ResetForTests();
        Log.StopCapture();
        Runtime.AddModule(new PhysicsWorld());
        Runtime.AddModule(new TweenModule());
        Prefs.UseMemory();
        App.Init(new AppSetup { Catalogue = new FixedCatalogueSource(), LoadLocalization = false });
        GraphicsAssets.Install();
        ResourceScenes.Install(Runtime);
        Reload();
    }

    /// <summary>Loads the scene again (a new world), with the run built and waiting for its launch.</summary>
    public void Reload()
    {
        Runtime.LoadSceneNow("Sandbox");
        Runtime.Step(0.02f);
        _run = Scene.FindFirst<SandboxRun>()!;
        _run.AutoLaunchAfter = -1f;
        _run.VehicleIndex = Array.IndexOf(_run.VehicleNames, "Monster Truck");
        _run.Build();
        Runtime.Step(0.02f);
    }

    /// <summary>Launches the run built and steps once.</summary>
    public void LaunchNow()
    {
        _run.Launch();
        Runtime.Step(0.02f);
    }

    /// <summary>Builds the run again, launches it and steps to the 10th step after the launch.</summary>
    public void Relaunch()
    {
        _run.Build();
        Runtime.Step(0.02f);
        _run.Launch();
        for (int i = 0; i < 10; i++) Runtime.Step(0.02f);
    }
}
