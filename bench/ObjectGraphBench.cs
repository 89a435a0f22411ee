using System.Formats.Nrbf;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Wobblecrag.Bench;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;

/// <summary>
/// The stored object-graph format: write and read a 15 s replay (200 curves × 225 keys, 300 events) and a
/// backup with 20 such replays. Goal: at most 20 ms to write and to read the 15 s replay.
/// </summary>
[MemoryDiagnoser]
public class ObjectGraphBench
{
    Replay _replay = null!;
    byte[] _replayBytes = null!;
    Backup _backup = null!;
    byte[] _backupBytes = null!;
    readonly MemoryStream _sink = new();

    internal static Replay MakeReplay(int salt)
    {
        ReplayComponentType[] types = [ReplayComponentType.Transform, ReplayComponentType.SpriteRenderer, ReplayComponentType.Camera];
        string[] props = ["localPosition.x", "localPosition.y", "localEulerAngles.z", "m_Color.a"];
        var r = new Replay();
        for (int c = 0; c < 200; c++)
        {
            var curve = new ReplayCurve($"Root/Doll/Bone{c / 4}", types[c % types.Length], props[c % props.Length], null);
            for (int k = 0; k < 225; k++) curve.Keys.Add(new ReplayKey(k / 15f, MathF.Sin(c * 0.1f + k * 0.05f + salt)));
            r.Curves.Add(curve);
        }
        for (int e = 0; e < 300; e++)
            r.Events.Add(new ReplayEvent(e * 0.05f, $"Root/Doll/Bone{e % 50}", e % 2 == 0 ? "ShowBone" : "Blow", e % 3 == 0 ? null : e * 0.5f));
        return r;
    }

    [GlobalSetup]
    public void Setup()
    {
        _replay = MakeReplay(0);
        _replayBytes = ObjectGraphFormat.WriteToArray(_replay);
        _backup = new Backup(1000, 3, 0.5f, 7200);
        for (int i = 0; i < 20; i++)
        {
            _backup.Replays["Replay " + i] = MakeReplay(i);
            _backup.ReplaysData["Replay " + i] = new DismountData("Doll", "Level" + i, 1, "Bike", ["Box", "", "Spring"], 1000 * i);
        }
        foreach (var s in Enum.GetValues<StatisticsName>()) _backup.Statistics[s] = (int)s;
        _backupBytes = ObjectGraphFormat.WriteToArray(_backup);
        Console.WriteLine($"// replay file {_replayBytes.Length} bytes, backup file {_backupBytes.Length} bytes");
    }

    [Benchmark]
    public long WriteReplay15s()
    {
        _sink.Position = 0;
        ObjectGraphFormat.Write(_sink, _replay);
        return _sink.Position;
    }

    [Benchmark]
    public int ReadReplay15s() => ObjectGraphFormat.Read<Replay>(_replayBytes, "bench.rpl").Curves.Count;

    /// <summary>The floor under <see cref="ReadReplay15s"/>: System.Formats.Nrbf's decoder alone, without binding.</summary>
    [Benchmark]
    public int DecodeOnlyReplay15s()
    {
        NrbfDecoder.Decode(new MemoryStream(_replayBytes), out var records);
        return records.Count;
    }

    [Benchmark]
    public long WriteBackup20Replays()
    {
        _sink.Position = 0;
        ObjectGraphFormat.Write(_sink, _backup);
        return _sink.Position;
    }

    [Benchmark]
    public int ReadBackup20Replays() => ObjectGraphFormat.Read<Backup>(_backupBytes, "Wobblecrag.bak").Replays.Count;
}

/// <summary>
/// One load as the game does it: a single read of the 15 s replay from a collected heap (the replay scene loads one
/// file; the steady-state loop above also pays for collecting the garbage of the reads before it).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class ObjectGraphSingleLoadBench
{
    byte[] _replayBytes = null!;

    [GlobalSetup]
    public void Setup() => _replayBytes = ObjectGraphFormat.WriteToArray(ObjectGraphBench.MakeReplay(0));

    [IterationSetup]
    public void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark]
    public int ReadReplay15sOnce() => ObjectGraphFormat.Read<Replay>(_replayBytes, "bench.rpl").Curves.Count;

    [Benchmark]
    public int DecodeOnlyReplay15sOnce()
    {
        NrbfDecoder.Decode(new MemoryStream(_replayBytes), out var records);
        return records.Count;
    }
}
