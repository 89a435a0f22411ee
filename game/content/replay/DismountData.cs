using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Replay;

/// <summary>
/// The run record (class "DismountData" of the stored format): how one finished run was set up and how it scored.
/// The properties are in declaration and storage order.
/// <para>
/// A record is made once per finished run and not changed afterwards (decision F40): the prop array given to the
/// constructor or to <see cref="PropNames"/>, and the spawn list given to <see cref="SpawnedIds"/> (with its int arrays),
/// are copied, so later edits of the level's live arrays do not reach saved replays or the backup.
/// </para>
/// </summary>
public sealed partial class DismountData
{
    string[] _propNames = [];
    List<int[]>? _spawnedIds;

    /// <summary>
    /// Sets <see cref="Time"/> to the current local time (the engine clock) and the next six properties from the
    /// arguments; <see cref="SpawnedIds"/> stays absent. The prop array is copied.
    /// </summary>
    public DismountData(string dollName, string levelName, int poseIndex, string? vehicleName, string[] propNames, int score)
    {
        Time = Clock.Now;
        DollName = dollName;
        LevelName = levelName;
        PoseIndex = poseIndex;
        VehicleName = vehicleName;
        PropNames = propNames;
        Score = score;
    }

    /// <summary>An empty record (default date); the reader's starting point.</summary>
    public DismountData() { }

    /// <summary>Local clock time when the record was made.</summary>
    public DateTime Time { get; set; }

    /// <summary>The doll's resource name.</summary>
    public string DollName { get; set; } = "";

    /// <summary>The level's name: a built-in level's resource name, or "Custom" followed by the custom level's name.</summary>
    public string LevelName { get; set; } = "";

    /// <summary>Index of the doll's pose in the pose list in use.</summary>
    public int PoseIndex { get; set; }

    /// <summary>The chosen vehicle's resource name; empty or null means no vehicle.</summary>
    public string? VehicleName { get; set; }

    /// <summary>The prop resource name at each prop slot, in slot order; "" marks an empty slot. Set copies the array.</summary>
    public string[] PropNames
    {
        get => _propNames;
        set => _propNames = value is null ? [] : (string[])value.Clone();
    }

    /// <summary>The run's total score.</summary>
    public int Score { get; set; }

    /// <summary>
    /// For each spawner of the level, in spawner order, the indexes of the bodies it dropped; null when the level has no
    /// spawner. Set deep-copies the list and its arrays.
    /// </summary>
    public List<int[]>? SpawnedIds
    {
        get => _spawnedIds;
        set => _spawnedIds = DeepCopy(value);
    }

    /// <summary>Takes the reader's freshly built list without copying it again.</summary>
    internal void AdoptSpawnedIds(List<int[]>? spawnedIds) => _spawnedIds = spawnedIds;

    /// <summary>Takes the reader's freshly built array without copying it again.</summary>
    internal void AdoptPropNames(string[] propNames) => _propNames = propNames;

    static List<int[]>? DeepCopy(List<int[]>? source)
    {
        if (source is null) return null;
        var copy = new List<int[]>(source.Count);
        foreach (var ids in source) copy.Add(ids is null ? null! : (int[])ids.Clone());
        return copy;
    }
}
