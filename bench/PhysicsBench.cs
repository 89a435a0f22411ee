using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.DevScenes;

namespace Wobblecrag.Bench;

/// <summary>
/// One physics step of the demo scene: a 14-part hinged doll, a 6-body vehicle with two motor wheels and 30 boxes on
/// the floor, after 300 steps of settling (steady state). Each iteration is a single step, so the median and p99
/// columns are those of single steps; the goal is a median of 0.5 ms or less and 0 B allocated per step.
/// The 1000 warm-up steps let the step's code reach its fully optimised form first (with 100 the slow tail of p99 was
/// mostly steps still running the first quick compilation).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(StepConfig))]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 1000, iterationCount: 2000, invocationCount: 1)]
public class PhysicsBench
{
    Runtime _runtime = null!;

    sealed class StepConfig : ManualConfig
    {
        public StepConfig()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new P99Column(), StatisticColumn.Max);
            WithOption(ConfigOptions.DisableOptimizationsValidator, false);
        }
    }

    sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 99;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of single steps";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null) return "NA";
            return (stats.Percentiles.Percentile(99) / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = Runtime.CreateHeadless();
        _runtime.ResetForTests();
        Log.StopCapture();
        _runtime.AddModule(new PhysicsWorld());
        PhysicsDemo.BuildScene();
        for (int i = 0; i < 300; i++) _runtime.Step(0.02f);
    }

    /// <summary>A frame of 0.02 s: exactly one physics step, plus the frame's other (empty) phases.</summary>
    [Benchmark]
    public void StepDollVehicleAndBoxes() => _runtime.Step(0.02f);
}
