using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Bench;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Content.Replay;

/// <summary>
/// The whole restore of a backup as the player waits for it behind the hub's dialog: read and check the file, write the
/// profile (every write flushes the preferences file), the custom levels and 20 fifteen-second replays with their run
/// records into a temporary data folder on disk. Each restore starts from a fresh install (empty preferences, no replay
/// files), so every write really happens. The scene switch at the end is left out.
/// Goal: at most 250 ms and at most 3 times the backup file's size (printed by the set-up) allocated.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class BackupBench
{
    string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.StopCapture();
        _root = Path.Combine(Path.GetTempPath(), "wobblecrag-bench-" + Guid.NewGuid().ToString("N"));
        Platform.Configure(_root);
        Prefs.UseFile(Path.Combine(Platform.PersistentDataPath, Prefs.DefaultFileName));
        App.Init(new AppSetup { Catalogue = Catalogue(), LoadLocalization = false });
        BackupManager.SceneLoader = _ => { };

        var backup = new Backup(1000, 3, 0.5f, 7200);
        foreach (var names in new[] { App.PropNames, App.DollNames, App.LevelNames, App.VehicleNames })
            foreach (var name in names) backup.ItemBuyStatus[name] = true;
        backup.ItemBuyStatus[BackupManager.LevelEditorItem] = true;
        for (int i = 0; i < 5; i++)
        {
            var level = new CustomLevel("Level " + i) { IsValid = true };
            for (int p = 0; p < 40; p++)
                level.LevelItemsInfo.Add(new LevelItemInfo("Box", new Vector3(p, i, 0f), Vector3.Zero, Vector3.One, 0, false));
            backup.Customlevels.Add(level);
            backup.LevelsRecords["CustomLevel " + i] = 100 * i;
        }
        foreach (var name in App.LevelNames) backup.LevelsRecords[name] = 1234;
        for (int i = 0; i < 20; i++)
        {
            backup.Replays["Replay " + i] = ObjectGraphBench.MakeReplay(i);
            backup.ReplaysData["Replay " + i] = new DismountData("Doll", "Level" + i, 1, "Bike", ["Box", "", "Spring"], 1000 * i);
        }
        foreach (var s in Enum.GetValues<StatisticsName>()) backup.Statistics[s] = (int)s;
        var bytes = Wobblecrag.Game.Content.Replay.Codec.ObjectGraphFormat.WriteToArray(backup);
        File.WriteAllBytes(BackupManager.BackupPath, bytes);
        Console.WriteLine($"// backup file {bytes.Length} bytes; allocation goal {3L * bytes.Length} bytes");
    }

    /// <summary>About the size of the shipped catalogue: 29 items.</summary>
    static FixedCatalogueSource Catalogue()
    {
        static CatalogueItem[] Items(string prefix, int n) => Enumerable.Range(0, n).Select(i => new CatalogueItem(prefix + i, 10 * i)).ToArray();
        return new FixedCatalogueSource()
            .With(CatalogueKind.Level, Items("Level", 8))
            .With(CatalogueKind.Prop, Items("Prop", 9))
            .With(CatalogueKind.Vehicle, Items("Vehicle", 6))
            .With(CatalogueKind.Doll, Items("Doll", 6));
    }

    [IterationSetup]
    public void FreshInstall()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        foreach (var file in Directory.EnumerateFiles(Platform.PersistentDataPath))
            if (file.EndsWith(ReplayManager.ReplayExtension, StringComparison.Ordinal) ||
                file.EndsWith(ReplayManager.AdditionalDataExtension, StringComparison.Ordinal))
                File.Delete(file);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark]
    public bool RestoreBackup20Replays() => BackupManager.LoadBackup();

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.UseMemory();
        Platform.Configure(null);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
