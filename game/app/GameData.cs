using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>Kind of the current play.</summary>
public enum GameMode
{
    None = 0,
    /// <summary>A built-in level chosen from the level list.</summary>
    Normal = 1,
    /// <summary>Custom levels: playing or editing user-made levels.</summary>
    Editor = 2,
    /// <summary>The simulated online match against a computer-driven doll.</summary>
    OnlineFake = 3,
}

/// <summary>Which selection list is open, so that a change of the coin balance refreshes it.</summary>
public enum StateScreen
{
    None = 0,
    Level = 1,
    Doll = 2,
    Vehicle = 3,
    Prop = 4,
}

/// <summary>
/// Game-wide state. The fields live for one program run and survive scene changes; the properties are plain entries on
/// the preferences store with no copy in memory: each read goes to the store, each write sets the entry without flushing
/// it (the next save by anyone, such as a profile value's <c>Save</c>, makes it durable).
/// </summary>
public static class GameData
{
    /// <summary>Prop index to owned flag (1 owned): the snapshot the reward offers take before a free-prop offer.</summary>
    public static Dictionary<int, int> listProps = new();

    /// <summary>Display name of the fake opponent; the match search sets it to a generated name.</summary>
    public static string nameDollFake = "DollFake";

    /// <summary><see cref="GameMode.Normal"/> at program start, so a game scene opened directly plays the normal mode.</summary>
    public static GameMode mode = GameMode.Normal;

    public static StateScreen stateScreen = StateScreen.None;

    /// <summary>Level asset names in resource load order, appended by the start-up scene.</summary>
    public static List<string> listNameLevel = new();

    /// <summary>Doll asset names, appended by the start-up scene.</summary>
    public static List<string> listNameDoll = new();

    /// <summary>Vehicle asset names except those containing "None", appended by the start-up scene.</summary>
    public static List<string> listNameVehicle = new();

    /// <summary>Set by the end screen's menu button in the normal mode; the hub then reopens the level list.</summary>
    public static bool backToLevel;

    /// <summary>The player's name in the online match.</summary>
    public static string nameDoll { get => Prefs.GetString("NameDoll", "P1"); set => Prefs.SetString("NameDoll", value); }

    /// <summary>Runs counted toward the next reward offer.</summary>
    public static int totalDismountCurrent { get => Prefs.GetInt("TotalDismountCurrent", 0); set => Prefs.SetInt("TotalDismountCurrent", value); }

    // Achievement counters (floats) ...
    public static float totalDismount { get => Prefs.GetFloat("TotalDismount", 0f); set => Prefs.SetFloat("TotalDismount", value); }
    public static float scorePoint { get => Prefs.GetFloat("ScorePoint", 0f); set => Prefs.SetFloat("ScorePoint", value); }
    public static float breakBoneTime { get => Prefs.GetFloat("BreakBoneTime", 0f); set => Prefs.SetFloat("BreakBoneTime", value); }
    public static float dismemberPart { get => Prefs.GetFloat("DismemberPart", 0f); set => Prefs.SetFloat("DismemberPart", value); }
    public static float onAirTime { get => Prefs.GetFloat("OnAirTime", 0f); set => Prefs.SetFloat("OnAirTime", value); }
    public static float doFlip { get => Prefs.GetFloat("DoFlip", 0f); set => Prefs.SetFloat("DoFlip", value); }
    public static float breakPartVehicle { get => Prefs.GetFloat("BreakPartVehicle", 0f); set => Prefs.SetFloat("BreakPartVehicle", value); }

    // ... and their tiers and claim states (ints).
    public static int archiveCurrentDismount { get => Prefs.GetInt("ArchiveCurrentDismount", 0); set => Prefs.SetInt("ArchiveCurrentDismount", value); }
    public static int getArchiveDismount { get => Prefs.GetInt("GetArchiveDismount", 0); set => Prefs.SetInt("GetArchiveDismount", value); }
    public static int archiveScorePoint { get => Prefs.GetInt("ArchiveScorePoint", 0); set => Prefs.SetInt("ArchiveScorePoint", value); }
    public static int getArchiveScore { get => Prefs.GetInt("GetArchiveScore", 0); set => Prefs.SetInt("GetArchiveScore", value); }
    public static int archiveCurrentBreakBone { get => Prefs.GetInt("ArchiveCurrentBreakBone", 0); set => Prefs.SetInt("ArchiveCurrentBreakBone", value); }
    public static int getArchiveBreakBone { get => Prefs.GetInt("GetArchiveBreakBone", 0); set => Prefs.SetInt("GetArchiveBreakBone", value); }
    public static int archiveDismemberPart { get => Prefs.GetInt("ArchiveDismemberPart", 0); set => Prefs.SetInt("ArchiveDismemberPart", value); }
    public static int getArchiveDismemberPart { get => Prefs.GetInt("GetArchiveDismemberPart", 0); set => Prefs.SetInt("GetArchiveDismemberPart", value); }
    public static int archiveOnAir { get => Prefs.GetInt("ArchiveOnAir", 0); set => Prefs.SetInt("ArchiveOnAir", value); }
    public static int getArchiveOnAir { get => Prefs.GetInt("GetArchiveOnAir", 0); set => Prefs.SetInt("GetArchiveOnAir", value); }
    public static int archiveDoFlip { get => Prefs.GetInt("ArchiveDoFlip", 0); set => Prefs.SetInt("ArchiveDoFlip", value); }
    public static int getArchiveDoFlip { get => Prefs.GetInt("GetArchiveDoFlip", 0); set => Prefs.SetInt("GetArchiveDoFlip", value); }
    public static int archiveBreakPartVehicle { get => Prefs.GetInt("ArchiveBreakPartVehicle", 0); set => Prefs.SetInt("ArchiveBreakPartVehicle", value); }
    public static int getArchiveBreakPartVehicle { get => Prefs.GetInt("GetArchiveBreakPartVehicle", 0); set => Prefs.SetInt("GetArchiveBreakPartVehicle", value); }

    /// <summary>Runs needed before a reward offer; the remote configuration's "number_play_count" is stored here.</summary>
    public static int numberDimountCount { get => Prefs.GetInt("numberDimountCountFirebase", 5); set => Prefs.SetInt("numberDimountCountFirebase", value); }

    /// <summary>Counter of level starts that picks the level's background grid picture.</summary>
    public static int numBgGrid { get => Prefs.GetInt("numBgGrid", 0); set => Prefs.SetInt("numBgGrid", value); }

    /// <summary>Puts the run-long fields back to their program-start values (the store entries are left alone). Tests.</summary>
    public static void ResetForTests()
    {
        listProps = new();
        nameDollFake = "DollFake";
        mode = GameMode.Normal;
        stateScreen = StateScreen.None;
        listNameLevel = new();
        listNameDoll = new();
        listNameVehicle = new();
        backToLevel = false;
    }
}
