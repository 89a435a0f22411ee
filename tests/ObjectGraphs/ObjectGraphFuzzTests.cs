/*
 * Runs the mutation fuzzer against the object graph reader and turns its tally into test failures.
 * Two further tests guard what that run rests on: the unmutated corpus must itself be readable,
 * and an input must depend on seed and index alone, so that a reported crash can be made again.
 */
using Xunit.Abstractions;

namespace Wobblecrag.Tests.ObjectGraphs;

/// <summary>
/// The reader under the mutation fuzzer (<see cref="ObjectGraphFuzz"/>). By default a short bounded run (CI); set
/// WOBBLECRAG_FUZZ_INPUTS (for example 1000000) and optionally WOBBLECRAG_FUZZ_SEED for a long run:
/// <c>WOBBLECRAG_FUZZ_INPUTS=1000000 dotnet test tests --filter Category=Fuzz</c>.
/// </summary>
[Trait("Category", "Fuzz")]
public class ObjectGraphFuzzTests(ITestOutputHelper output)
{
    const long DefaultInputs = 20_000;
    const ulong DefaultSeed = 0x57_0B_B1_EC_0A_61_00_07UL;

    [Fact]
    public void Mutated_files_are_read_or_refused_and_never_crash()
    {
        // Unset, unreadable, zero or negative counts fall back to the default. The seed is parsed
        // as decimal, the form the summary line below prints, so it can be pasted back.
        long inputs = long.TryParse(Environment.GetEnvironmentVariable("WOBBLECRAG_FUZZ_INPUTS"), out var n) && n > 0 ? n : DefaultInputs;
        ulong seed = ulong.TryParse(Environment.GetEnvironmentVariable("WOBBLECRAG_FUZZ_SEED"), out var s) ? s : DefaultSeed;
        var result = ObjectGraphFuzz.Run(inputs, seed, Math.Max(1, Environment.ProcessorCount), output.WriteLine);
        output.WriteLine($"seed {seed}: {result.Inputs} inputs, {result.Accepted} read, {result.Refused} refused, " +
                         $"{result.Crashes.Count} crashes, slowest input {result.SlowestMs:F1} ms, {result.Elapsed.TotalSeconds:F1} s");
        output.WriteLine("refusals by kind (every 16th input):");
        foreach (var (kind, count) in result.RefusalKinds.Take(60)) output.WriteLine($"  {count,8}  {kind}");
        foreach (var c in result.Crashes.Take(10))
            output.WriteLine($"crash at input {c.Index}: {c.What}\n{Convert.ToBase64String(c.Input)}");
        // The crash inputs are printed before this assert, since a failing assert ends the test.
        Assert.Empty(result.Crashes);
        // Without this check a run in which every input was refused would pass.
        Assert.True(result.Accepted > 0, "no mutated input was read at all: the corpus or the mutations are broken");
        Assert.True(result.SlowestMs < 5000, $"an input took {result.SlowestMs:F0} ms");
    }

    [Fact]
    public void Every_corpus_file_is_read()
    {
        foreach (var file in ObjectGraphFuzz.Corpus) Assert.Equal(1, ObjectGraphFuzz.Check(file, out _));
        Assert.True(ObjectGraphFuzz.Corpus.Count >= 11, "the spawn-list variant of files written before was not made");
    }

    [Fact]
    public void Inputs_are_made_from_seed_and_index_alone()
    {
        Assert.Equal(ObjectGraphFuzz.Make(1, 12345), ObjectGraphFuzz.Make(1, 12345));
        Assert.NotEqual(ObjectGraphFuzz.Make(1, 12345), ObjectGraphFuzz.Make(2, 12345));
    }
}
