/*
 * Command-line front end that plays launches in one process and writes one CSV row per launch.
 * Main reads the options, starts the engine headless, builds the list of launch specs, narrows it
 * with Matches and plays its own share through the shared runtime. TryShard checks which share
 * that is. Rows go to the output file, while goals, notes and totals go to standard error, so the
 * CSV holds nothing else. Bad arguments end the process with 2 before any engine setup.
 */
using System.Diagnostics;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Hosting;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.LaunchTable;

using Wobblecrag.Game;
using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// Plays the launch table headless and writes its CSV rows: every level, doll and vehicle of the catalogue at the
/// default powers, with and without EJECT, and a manual-mode launch per vehicle, for the default seeds.
/// Usage: Wobblecrag.LaunchTable OUT.csv [--shard I/N] [--only WORDS] [--no-header] [--data-dir DIR]
/// One process plays its share (every N-th row from I); tools/launch-table.sh runs one per core and joins them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Decimals must be written with a point on any machine, or a comma would split a CSV
        // field. The first setting covers threads started later, the second this one.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        string? output = null, dataDir = null, only = null;
        int shard = 0, shards = 1;
        bool header = true;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The value is checked inside the guard, so "--shard 4/4" or a missing value falls
                // through to the default case and is refused there.
                case "--shard" when i + 1 < args.Length && TryShard(args[i + 1], out shard, out shards):
                    i++;
                    break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i];
                    break;
                case "--no-header":
                    header = false;
                    break;
                case "--data-dir" when i + 1 < args.Length:
                    dataDir = args[++i];
                    break;
                default:
                    // Options whose guard failed land here as well as unknown ones. The first bare
                    // word is the output path, and a second one is an error.
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || output is not null)
                    {
                        Console.Error.WriteLine("launch table: unknown or incomplete option " + args[i]);
                        Console.Error.WriteLine("usage: Wobblecrag.LaunchTable OUT.csv [--shard I/N] [--only WORDS] [--no-header] [--data-dir DIR]");
                        return 2;
                    }
                    output = args[i];
                    break;
            }
        }
        if (output is null)
        {
            Console.Error.WriteLine("usage: Wobblecrag.LaunchTable OUT.csv [--shard I/N] [--only WORDS] [--no-header] [--data-dir DIR]");
            return 2;
        }
        // The process id keeps shards running side by side out of each other's default data
        // directory.
        dataDir ??= Path.Combine(Path.GetTempPath(), "wobblecrag-launch-table-" + Environment.ProcessId);
        Platform.Configure(dataDir);

        var runtime = new Runtime(new EngineSettings { Headless = true });
        EngineModules.AddAll(runtime, true);
        GraphicsDevice.Current = new NullGraphicsDevice(Wobblecrag.Game.Gameplay.Run.LaunchTable.ViewWidth, Wobblecrag.Game.Gameplay.Run.LaunchTable.ViewHeight);
        GameStartup.Install();
        App.Init();

        var specs = Wobblecrag.Game.Gameplay.Run.LaunchTable.DefaultSpecs(
            Wobblecrag.Game.Gameplay.Run.LaunchTable.CatalogueNames(CatalogueKind.Level),
            Wobblecrag.Game.Gameplay.Run.LaunchTable.CatalogueNames(CatalogueKind.Doll),
            Wobblecrag.Game.Gameplay.Run.LaunchTable.CatalogueNames(CatalogueKind.Vehicle));
        // Filtering comes before sharding, so shard indices count positions in the filtered list.
        // All shards of one table need the same filter, or rows get lost or played twice.
        if (only is not null) specs = specs.Where(s => Matches(s, only)).ToList();
        // Only shard 0 prints the goals, so a sharded run lists them once.
        if (shard == 0)
            for (int g = 0; g < 3; g++)
                if (App.GetGoal(g) is { } goal)
                    Console.Error.WriteLine($"goal {g + 1}: {goal.Description} ({goal.Type}, {goal.Amount}, one run: {goal.InOneDismount}, reward {goal.Reward})");
        var clock = Stopwatch.StartNew();
        var rows = new List<LaunchRow>();
        // Leaving this block flushes and closes the file before the engine shuts down, and also
        // when a launch throws.
        using (var writer = new StreamWriter(output))
        {
            if (header) writer.WriteLine(Wobblecrag.Game.Gameplay.Run.LaunchTable.Header);
            // Shards count from zero: with 10 specs, 1/4 plays indices 1, 5 and 9. A shard beyond
            // the end of a short list plays nothing and still succeeds.
            for (int i = shard; i < specs.Count; i += shards)
            {
                var row = Wobblecrag.Game.Gameplay.Run.LaunchTable.Play(runtime, specs[i]);
                rows.Add(row);
                writer.WriteLine(row.ToCsv());
                if (row.Spec.Manual)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"manual {row.Spec.Level}/{row.Spec.Doll}/{row.Spec.Vehicle}/{row.Spec.Seed}: gas {row.ManualGasMetres:0.0} m, stop {row.ManualStopSpeed:0.00} m/s"));
                if (row.DollLetGoBeforeFirstHit)
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"let go early {row.Spec.Level}/{row.Spec.Doll}/{row.Spec.Vehicle}/{row.Spec.Power:0.0}/{(row.Spec.Manual ? "manual" : row.Spec.Eject ? "eject" : "plain")}/{row.Spec.Seed} at {row.LetGoAt:0.00} s"));
            }
        }
        runtime.Shutdown();
        // The second count leaves out launches whose vehicle is "None".
        Console.Error.WriteLine($"let-go {rows.Count(r => r.DollLetGoBeforeFirstHit)} of {rows.Count(r => r.Spec.Vehicle != "None")}");
        Console.Error.WriteLine($"launch table shard {shard}/{shards}: {rows.Count} rows in {clock.Elapsed.TotalSeconds:0} s");
        return 0;
    }

    /// <summary>Every comma-separated word of the filter names the level, doll or vehicle, "manual", "eject" or "power=X".</summary>
    static bool Matches(LaunchSpec s, string filter)
    {
        // Words narrow each other: "eject,power=0.5" keeps only eject launches at that power. An
        // empty filter keeps everything.
        foreach (var word in filter.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Names must match exactly, including case. A power matches within 0.01, so 0.5 takes
            // 0.495 but not 0.52, and an unreadable number matches no launch.
            bool ok = word switch
            {
                "manual" => s.Manual,
                "eject" => s.Eject,
                "plain" => !s.Manual && !s.Eject,
                _ when word.StartsWith("power=", StringComparison.Ordinal) =>
                    float.TryParse(word[6..], NumberStyles.Float, CultureInfo.InvariantCulture, out float p) && MathF.Abs(p - s.Power) < 0.01f,
                _ => word == s.Level || word == s.Doll || word == s.Vehicle,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Accepts "0/4" to "3/4", and refuses "4/4", "0/0" and "2". After a refusal the out values may
    /// be half parsed, so use them only when this returns true.
    /// </summary>
    static bool TryShard(string text, out int shard, out int shards)
    {
        shard = 0;
        shards = 1;
        var parts = text.Split('/');
        return parts.Length == 2 && int.TryParse(parts[0], out shard) && int.TryParse(parts[1], out shards) && shards > 0 && shard >= 0 && shard < shards;
    }
}
