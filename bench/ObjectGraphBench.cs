using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Wobblecrag.Bench;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// The stored object-graph format: write and read a 15 s replay (200 curves × 225 keys, 300 events) and a
/// backup with 20 such replays.
/// Goals: the 15 s replay read in at most 10 ms with at most 3 MB allocated; the backup of 20 replays read in at most
/// 250 ms with at most 3 times its file size allocated; writing either at most 20 ms.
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

    /// <summary>Goal: at most 10 ms and 3 MB allocated.</summary>
    [Benchmark]
    public int ReadReplay15s() => ObjectGraphFormat.Read<Replay>(_replayBytes, "bench.rpl").Curves.Count;

    /// <summary>The floor under <see cref="ReadReplay15s"/>: the decoder's one walk over the bytes, without binding.</summary>
    [Benchmark]
    public int ScanOnlyReplay15s() => StoredStream.Scan(_replayBytes, "bench.rpl", ObjectGraphLimits.Default).Root;

    [Benchmark]
    public long WriteBackup20Replays()
    {
        _sink.Position = 0;
        ObjectGraphFormat.Write(_sink, _backup);
        return _sink.Position;
    }

    /// <summary>Goal: at most 250 ms and at most 3 times the file size (printed by the set-up) allocated.</summary>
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
    public int ScanOnlyReplay15sOnce() => StoredStream.Scan(_replayBytes, "bench.rpl", ObjectGraphLimits.Default).Root;
}

/// <summary>
/// Hostile files near the 64 MiB size cap, each read once from a collected heap. Goal: every input up to the size cap is
/// read or refused within 1 s and 256 MB allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class ObjectGraphHostileBench
{
    byte[] _tinyRecords = null!, _nullRuns = null!, _bigImage = null!;

    [GlobalSetup]
    public void Setup()
    {
        const int Size = 63 * 1024 * 1024;
        // About 11 million empty string records: over the record cap.
        _tinyRecords = new byte[Size];
        Header().CopyTo(_tinyRecords, 0);
        int at = 17, id = 1;
        for (; at + 7 <= Size; at += 6)
        {
            _tinyRecords[at] = 6;
            BitConverter.GetBytes(id++).CopyTo(_tinyRecords, at + 1);
        }
        _tinyRecords[at] = 11;
        _tinyRecords = _tinyRecords.AsSpan(0, at + 1).ToArray();

        // Object arrays of a million nulls each, in one-byte null records: every array within its cap, never bound.
        var runs = new List<byte>(Size);
        runs.AddRange(Header());
        int arrayId = 1;
        while (runs.Count + 9 + 1_000_000 + 1 < Size)
        {
            runs.Add(16);
            runs.AddRange(BitConverter.GetBytes(arrayId++));
            runs.AddRange(BitConverter.GetBytes(1_000_000));
            runs.AddRange(Enumerable.Repeat((byte)10, 1_000_000));
        }
        runs.Add(11);
        _nullRuns = runs.ToArray();

        // A custom level whose picture is 60 MB: a valid file, read whole.
        _bigImage = ObjectGraphFormat.WriteToArray(new CustomLevel("Big") { Image = new byte[60 * 1024 * 1024] });
    }

    static byte[] Header()
    {
        var h = new byte[17];
        BitConverter.GetBytes(1).CopyTo(h, 1);
        BitConverter.GetBytes(-1).CopyTo(h, 5);
        BitConverter.GetBytes(1).CopyTo(h, 9);
        return h;
    }

    [IterationSetup]
    public void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    static int Outcome(byte[] bytes)
    {
        try
        {
            return ObjectGraphFormat.Read(bytes, "hostile") is null ? 0 : 1;
        }
        catch (ObjectGraphFormatException)
        {
            return -1;
        }
    }

    [Benchmark]
    public int TinyRecords63MB() => Outcome(_tinyRecords);

    [Benchmark]
    public int NullRecords63MB() => Outcome(_nullRuns);

    [Benchmark]
    public int LevelPicture60MB() => Outcome(_bigImage);
}
