using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Content.Replay.Codec;

/// <summary>
/// The player's level files: one ".lvl" file per level in "CustomLevels" of the data folder, named after the level's
/// cleaned name (letters, digits and blanks), so a typed name can never point outside that folder.
/// </summary>
public static class CustomLevelsManager
{
    public const string FolderName = "CustomLevels";
    public const string Extension = "lvl";

    static ObjectGraphFormatter? _formatter;

    /// <summary>The folder of the level files.</summary>
    public static string Folder => Path.Combine(Platform.PersistentDataPath, FolderName);

    /// <summary>Creates the shared reader and writer and the folder when they are missing.</summary>
    public static void Check()
    {
        _formatter ??= new ObjectGraphFormatter();
        if (!Directory.Exists(Folder)) Directory.CreateDirectory(Folder);
    }

    /// <summary>The file of a level of that (already cleaned) name.</summary>
    public static string GetPath(string name, string ext) => Path.Combine(Folder, name + "." + ext);

    /// <summary>Keeps letters, digits and the blank; drops every other character (the replays' rule, so both agree).</summary>
    public static string CorrectName(string? text) => ReplayManager.CorrectName(text);

    /// <summary>True when a level file of the cleaned name exists.</summary>
    public static bool CheckLevelExist(string name)
    {
        Check();
        string clean = CorrectName(name);
        return clean.Length > 0 && File.Exists(GetPath(clean, Extension));
    }

    /// <summary>
    /// Writes the level to the file of its cleaned name. The old file stays whole until the new one is complete.
    /// False (with the error in the log) when the level cannot be written.
    /// </summary>
    public static bool SaveLevel(CustomLevel level)
    {
        try
        {
            Check();
            string clean = CorrectName(level.Name);
            if (clean.Length == 0) throw new ArgumentException("a level's name needs a letter or a digit to name its file");
            var bytes = ObjectGraphFormat.WriteToArray(level);
            AtomicFile.WriteAllBytes(GetPath(clean, Extension), bytes);
            Log.Info("SAVE LEVEL " + clean);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("The level \"" + level.Name + "\" could not be saved: " + ex.Message);
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>
    /// Reads every ".lvl" file of the folder. A damaged file is left out with a log line naming it; the other levels
    /// still load.
    /// </summary>
    public static CustomLevel[] LoadLevels()
    {
        var list = new List<CustomLevel>();
        try { Check(); }
        catch (Exception ex)
        {
            Log.Error("The custom levels folder cannot be used: " + ex.Message);
            return list.ToArray();
        }
        foreach (var name in GameFiles.ListFiles(Folder, "." + Extension))
        {
            string path = GetPath(name, Extension);
            try
            {
                var bytes = GameFiles.ReadAllBytes(path, _formatter!.Limits.MaxBytes);
                var level = ObjectGraphFormat.Read<CustomLevel>(bytes, name + "." + Extension, _formatter.Limits);
                Sanitize(level);
                list.Add(level);
                Log.Info("LOAD LEVEL " + name);
            }
            catch (Exception ex)
            {
                Log.Error("The level file \"" + name + "." + Extension + "\" cannot be read and is left out: " + ex.Message);
            }
        }
        return list.ToArray();
    }

    static bool _loaded;

    /// <summary>
    /// Fills the game's list of custom levels from the folder once per program run, unless something already filled it
    /// (the start-up reads the levels itself once it does).
    /// </summary>
    public static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (App.CustomLevels.Count > 0) return;
        App.CustomLevels.AddRange(LoadLevels());
    }

    /// <summary>Forgets that the levels were read (tests).</summary>
    internal static void ResetForTests()
    {
        _loaded = false;
        _formatter = null;
    }

    /// <summary>Deletes the file of the cleaned name when it exists.</summary>
    public static void DeleteLevel(string name)
    {
        try
        {
            Check();
            string clean = CorrectName(name);
            if (clean.Length == 0) return;
            string path = GetPath(clean, Extension);
            if (!File.Exists(path)) return;
            File.Delete(path);
            Log.Info("DELETE LEVEL " + clean);
        }
        catch (Exception ex)
        {
            Log.Error("The level \"" + name + "\" could not be deleted: " + ex.Message);
        }
    }

    /// <summary>Repairs what a file may hold but a level cannot use: no name, no list, a camera beyond its bounds.</summary>
    internal static void Sanitize(CustomLevel level)
    {
        level.Name ??= "";
        level.LevelItemsInfo ??= new List<LevelItemInfo>();
        level.LevelItemsInfo.RemoveAll(i => i is null);
        if (!float.IsFinite(level.CameraOrtho) || level.CameraOrtho < 1f || level.CameraOrtho > 100f)
            level.CameraOrtho = CustomLevel.DefaultCameraOrtho;
        if (!Finite(level.CameraPosition)) level.CameraPosition = CustomLevel.DefaultCameraPosition;
        if (!Finite(level.StickmanZonePosition) || MathF.Abs(level.StickmanZonePosition.X) > CustomLevel.MaxCoordinate
            || MathF.Abs(level.StickmanZonePosition.Y) > CustomLevel.MaxCoordinate)
            level.StickmanZonePosition = CustomLevel.DefaultStickmanZonePosition;
    }

    static bool Finite(CustomVector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
