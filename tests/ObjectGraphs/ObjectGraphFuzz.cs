using System.Collections.Concurrent;
using System.Diagnostics;

namespace Wobblecrag.Tests.ObjectGraphs;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// A seeded mutation fuzzer for the reader: valid files (from every stored class) are mutated (bit flips, interesting
/// bytes and ints, deletions, insertions, duplicated and spliced chunks, truncation, rewired member references) and
/// read. An input passes when the reader returns a graph or throws <see cref="ObjectGraphFormatException"/> (not caused
/// by running out of memory); for a returned graph the writer must take it, and reading and writing that output again
/// must give the same bytes. Anything else is a crash. Input i is made from (seed, i) alone, so every crash can be
/// remade from its index.
/// </summary>
internal static class ObjectGraphFuzz
{
    internal sealed record Crash(long Index, byte[] Input, string What);

    internal sealed record Result(long Inputs, long Accepted, long Refused, IReadOnlyList<Crash> Crashes, double SlowestMs, TimeSpan Elapsed,
        IReadOnlyList<KeyValuePair<string, long>> RefusalKinds);

    public static IReadOnlyList<byte[]> Corpus { get; } = BuildCorpus();

    static List<byte[]> BuildCorpus()
    {
        var jagged = new DismountData { PropNames = ["A", null!, null!, null!, "B"], SpawnedIds = [[1, 2, 3], [], [7]] };
        var corpus = new List<byte[]>
        {
            ObjectGraphFormat.WriteToArray(ModelSamples.Replay(3, 4, 5)),
            ObjectGraphFormat.WriteToArray(ModelSamples.Replay(1, 1, 1, withLevel: false)),
            ObjectGraphFormat.WriteToArray(new Replay()),
            ObjectGraphFormat.WriteToArray(ModelSamples.Dismount()),
            ObjectGraphFormat.WriteToArray(ModelSamples.Dismount(spawns: false)),
            ObjectGraphFormat.WriteToArray(jagged),
            ObjectGraphFormat.WriteToArray(ModelSamples.Level()),
            ObjectGraphFormat.WriteToArray(ModelSamples.Level(pieces: 0)),
            ObjectGraphFormat.WriteToArray(ModelSamples.Backup(1)),
            ObjectGraphFormat.WriteToArray(new Backup(1, 2, 3, 4)),
        };
        // A run record whose spawn list uses the single-dimension array encoding (BinaryArrayType 0) of files written before.
        var j = (byte[])corpus[5].Clone();
        for (int i = 0; i + 10 < j.Length; i++)
        {
            if (j[i] == 7 && j[i + 5] == 1 && j[i + 6] == 1 && j[i + 7] == 0 && j[i + 14] == 7 && j[i + 15] == 8)
            {
                j[i + 5] = 0;
                corpus.Add(j);
                break;
            }
        }
        return corpus;
    }

    public static Result Run(long count, ulong seed, int threads, Action<string>? progress = null)
    {
        var crashes = new ConcurrentQueue<Crash>();
        var kinds = new ConcurrentDictionary<string, long>();
        long accepted = 0, refused = 0, done = 0;
        long slowestTicks = 0;
        var clock = Stopwatch.StartNew();
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, worker =>
        {
            long localAccepted = 0, localRefused = 0;
            for (long i = worker; i < count; i += threads)
            {
                var input = Make(seed, i);
                long start = Stopwatch.GetTimestamp();
                var outcome = Check(input, out var what, out var problem, out var inner);
                long ticks = Stopwatch.GetTimestamp() - start;
                if (ticks > Interlocked.Read(ref slowestTicks)) InterlockedMax(ref slowestTicks, ticks);
                if (outcome == 1) localAccepted++;
                else if (outcome == 0)
                {
                    localRefused++;
                    if ((i & 15) == 0) kinds.AddOrUpdate(Kind(problem!, inner), 1, (_, n) => n + 1);
                }
                else if (crashes.Count < 200) crashes.Enqueue(new Crash(i, input, what!));
                long n = Interlocked.Increment(ref done);
                if (progress is not null && n % 100_000 == 0) progress($"{n} inputs, {crashes.Count} crashes, {clock.Elapsed.TotalSeconds:F0} s");
            }
            Interlocked.Add(ref accepted, localAccepted);
            Interlocked.Add(ref refused, localRefused);
        });
        return new Result(count, accepted, refused, crashes.OrderBy(c => c.Index).ToList(),
            slowestTicks * 1000.0 / Stopwatch.Frequency, clock.Elapsed, kinds.OrderByDescending(k => k.Value).ToList());
    }

    /// <summary>A refusal's problem without its numbers and quoted parts, to count which checks the inputs reach.</summary>
    static string Kind(string problem, string? inner)
    {
        var s = System.Text.RegularExpressions.Regex.Replace(problem, @"'[^']*'|`[^`]*`|-?\d+", "#");
        s = (inner is null ? "" : "[" + inner + "] ") + s;
        return s.Length > 110 ? s[..110] : s;
    }

    public static int Check(byte[] input, out string? what) => Check(input, out what, out _, out _);

    static void InterlockedMax(ref long target, long value)
    {
        long seen;
        while ((seen = Interlocked.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>1: read and stable; 0: refused with the format exception; -1: a crash (<paramref name="what"/> says which).</summary>
    public static int Check(byte[] input, out string? what, out string? problem, out string? inner)
    {
        what = null;
        problem = null;
        inner = null;
        object graph;
        try
        {
            graph = ObjectGraphFormat.Read(input, "fuzz");
        }
        catch (ObjectGraphFormatException e)
        {
            problem = e.Problem;
            inner = e.InnerException?.GetType().Name;
            if (e.InnerException is OutOfMemoryException or InsufficientExecutionStackException)
            {
                what = "refused by running out of memory or stack: " + e;
                return -1;
            }
            return 0;
        }
        catch (Exception e)
        {
            what = "reader threw " + e;
            return -1;
        }
        try
        {
            var first = ObjectGraphFormat.WriteToArray(graph);
            var second = ObjectGraphFormat.WriteToArray(ObjectGraphFormat.Read(first, "fuzz-rewrite"));
            if (!first.AsSpan().SequenceEqual(second))
            {
                what = "writing the read graph is not stable";
                return -1;
            }
        }
        catch (Exception e)
        {
            what = "the read graph does not write and read back: " + e;
            return -1;
        }
        return 1;
    }

    // ---- inputs ----

    static readonly int[] InterestingInts =
        [0, 1, -1, 2, 3, 4, 7, 8, 15, 16, 127, 128, 255, 256, 1000, 65535, 65536, 1 << 20, int.MaxValue, int.MinValue, int.MaxValue - 1, -2, 0x7FFFFFF0];

    static readonly byte[] InterestingBytes = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 0x7F, 0x80, 0xFE, 0xFF];

    public static byte[] Make(ulong seed, long index)
    {
        var rng = new SplitMix(seed ^ (0x9E3779B97F4A7C15UL * (ulong)(index + 1)));
        var data = new List<byte>(Corpus[rng.Below(Corpus.Count)]);
        int mutations = 1 + (rng.Below(8) switch { < 4 => 0, < 6 => 1, < 7 => 2, _ => 4 + rng.Below(8) });
        for (int m = 0; m < mutations; m++) Mutate(data, ref rng);
        return data.ToArray();
    }

    static void Mutate(List<byte> d, ref SplitMix rng)
    {
        if (d.Count == 0)
        {
            d.Add((byte)rng.Below(256));
            return;
        }
        int pos = rng.Below(d.Count);
        switch (rng.Below(11))
        {
            case 0: // flip a bit
                d[pos] ^= (byte)(1 << rng.Below(8));
                break;
            case 1: // an interesting or random byte
                d[pos] = rng.Below(2) == 0 ? InterestingBytes[rng.Below(InterestingBytes.Length)] : (byte)rng.Below(256);
                break;
            case 2: // an interesting int
                {
                    int v = rng.Below(3) == 0 ? rng.Below(64) - 8 : InterestingInts[rng.Below(InterestingInts.Length)];
                    for (int k = 0; k < 4 && pos + k < d.Count; k++) d[pos + k] = (byte)(v >> (8 * k));
                    break;
                }
            case 3: // delete a range
                d.RemoveRange(pos, Math.Min(1 + rng.Below(16), d.Count - pos));
                break;
            case 4: // insert random bytes
                {
                    int n = 1 + rng.Below(16);
                    var bytes = new byte[n];
                    for (int k = 0; k < n; k++) bytes[k] = rng.Below(2) == 0 ? InterestingBytes[rng.Below(InterestingBytes.Length)] : (byte)rng.Below(256);
                    d.InsertRange(pos, bytes);
                    break;
                }
            case 5: // duplicate a chunk elsewhere
                {
                    int n = Math.Min(1 + rng.Below(64), d.Count - pos);
                    var chunk = d.GetRange(pos, n);
                    d.InsertRange(rng.Below(d.Count + 1), chunk);
                    break;
                }
            case 6: // truncate
                d.RemoveRange(pos, d.Count - pos);
                break;
            case 7: // splice a chunk of another file over or into this one
                {
                    var other = Corpus[rng.Below(Corpus.Count)];
                    int from = rng.Below(other.Length);
                    int n = Math.Min(1 + rng.Below(128), other.Length - from);
                    var chunk = other.AsSpan(from, n).ToArray();
                    if (rng.Below(2) == 0) d.InsertRange(pos, chunk);
                    else for (int k = 0; k < n && pos + k < d.Count; k++) d[pos + k] = chunk[k];
                    break;
                }
            case 8: // swap two words
                {
                    int other = rng.Below(d.Count);
                    for (int k = 0; k < 4 && pos + k < d.Count && other + k < d.Count; k++) (d[pos + k], d[other + k]) = (d[other + k], d[pos + k]);
                    break;
                }
            case 9: // rewire a member reference (record 9) to another small id: shared objects, wrong classes, cycles
            case 10:
                {
                    for (int tries = 0; tries < 32; tries++)
                    {
                        int p = rng.Below(d.Count);
                        if (d[p] != 9 || p + 4 >= d.Count) continue;
                        int id = rng.Below(8) == 0 ? -rng.Below(40) : 1 + rng.Below(60);
                        for (int k = 0; k < 4; k++) d[p + 1 + k] = (byte)(id >> (8 * k));
                        break;
                    }
                    break;
                }
        }
    }

    /// <summary>SplitMix64: small, fast and the same on every runtime.</summary>
    internal struct SplitMix(ulong state)
    {
        ulong _s = state;

        public ulong Next()
        {
            ulong z = _s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public int Below(int n) => (int)(Next() % (ulong)n);
    }
}
