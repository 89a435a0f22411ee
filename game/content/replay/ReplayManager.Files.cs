using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay.Codec;

// Saved replays: "<name>.rpl" holds the replay and "<name>.add" beside it the run record, in the data folder. Every
// name is cleaned to letters, digits and blanks first, which keeps it inside that folder.
public sealed partial class ReplayManager
{
    public const string ReplayExtension = ".rpl";
    public const string AdditionalDataExtension = ".add";

    static ObjectGraphFormatter? _formatter;

    /// <summary>The one writer and reader of the replay files, made on first need.</summary>
    static ObjectGraphFormatter Formatter => _formatter ??= new ObjectGraphFormatter();

    /// <summary>The folder the replays live in; the platform's data folder unless a test points elsewhere.</summary>
    internal static string? FolderOverride { get; set; }

    static string Folder => FolderOverride ?? Platform.PersistentDataPath;

    static string PathOf(string correctedName, string extension) => Path.Combine(Folder, correctedName + extension);

    /// <summary>The letters, digits and blanks of <paramref name="text"/>, in order; everything else is dropped.</summary>
    public static string CorrectName(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == ' ' || char.IsSurrogate(c)) { if (c == ' ') sb.Append(c); continue; }
            switch (char.GetUnicodeCategory(c))
            {
                case System.Globalization.UnicodeCategory.UppercaseLetter:
                case System.Globalization.UnicodeCategory.LowercaseLetter:
                case System.Globalization.UnicodeCategory.TitlecaseLetter:
                case System.Globalization.UnicodeCategory.ModifierLetter:
                case System.Globalization.UnicodeCategory.OtherLetter:
                case System.Globalization.UnicodeCategory.DecimalDigitNumber:
                    sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    public static bool CheckReplayExist(string name) => File.Exists(PathOf(CorrectName(name), ReplayExtension));

    public static bool CheckReplayAdditionalDataExist(string name) => File.Exists(PathOf(CorrectName(name), AdditionalDataExtension));

    /// <summary>
    /// Writes the replay and, when given, its run record under the cleaned name; false (and the error in the log) when
    /// either cannot be written. Each file is replaced whole, so a failed save leaves the previous file as it was.
    /// </summary>
    public static bool SaveReplay<T>(string name, Replay replay, T? additionalData) where T : class
    {
        string corrected = CorrectName(name);
        try
        {
            ArgumentNullException.ThrowIfNull(replay);
            var rpl = ObjectGraphFormat.WriteToArray(replay);
            byte[]? add = additionalData is null ? null : ObjectGraphFormat.WriteToArray(additionalData);
            GameFiles.CreateDirectory(Folder);
            GameFiles.WriteAtomic(PathOf(corrected, ReplayExtension), s => s.Write(rpl));
            if (add is not null) GameFiles.WriteAtomic(PathOf(corrected, AdditionalDataExtension), s => s.Write(add));
            Log.Info("SAVE REPLAY " + corrected);
            Log.Info("Save replay success");
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>The saved replay of that name; null when there is none.</summary>
    /// <exception cref="ObjectGraphFormatException">the file is damaged, cut short, of another shape or holds no replay.</exception>
    /// <exception cref="IOException">the file cannot be read.</exception>
    public static Replay? LoadReplay(string name)
    {
        string corrected = CorrectName(name);
        var path = PathOf(corrected, ReplayExtension);
        if (!File.Exists(path)) return null;
        Log.Info("LOAD REPLAY " + corrected);
        var bytes = GameFiles.ReadAllBytes(path, Formatter.Limits.MaxBytes);
        var replay = ObjectGraphFormat.Read<Replay>(bytes, corrected + ReplayExtension, Formatter.Limits);
        Log.Info("Load file binary Replay");
        return replay;
    }

    /// <summary>The run record saved beside the replay; the default when there is none.</summary>
    /// <exception cref="ObjectGraphFormatException">the file is damaged or holds another class.</exception>
    public static T? LoadReplayAdditionalData<T>(string name) where T : class
    {
        string corrected = CorrectName(name);
        var path = PathOf(corrected, AdditionalDataExtension);
        if (!File.Exists(path)) return default;
        Log.Info("LOAD REPLAY ADDITIONAL DATA " + corrected);
        var bytes = GameFiles.ReadAllBytes(path, Formatter.Limits.MaxBytes);
        return ObjectGraphFormat.Read<T>(bytes, corrected + AdditionalDataExtension, Formatter.Limits);
    }

    /// <summary>The names of the saved replays (the ".rpl" files directly in the data folder).</summary>
    public static string[] LoadReplaysNames()
    {
        var names = new List<string>();
        if (!Directory.Exists(Folder)) return [];
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + ReplayExtension, SearchOption.TopDirectoryOnly))
        {
            var fileName = Path.GetFileName(file);
            if (fileName.EndsWith(ReplayExtension, StringComparison.Ordinal))
                names.Add(fileName[..^ReplayExtension.Length]);
        }
        return names.ToArray();
    }

    /// <summary>Deletes the replay and its run record; nothing when the replay file is missing.</summary>
    public static void DeleteReplay(string name)
    {
        string corrected = CorrectName(name);
        var rpl = PathOf(corrected, ReplayExtension);
        if (!File.Exists(rpl)) return;
        File.Delete(rpl);
        var add = PathOf(corrected, AdditionalDataExtension);
        if (File.Exists(add)) File.Delete(add);
        Log.Info("DELETE REPLAY " + corrected);
    }
}

public sealed partial class ReplayManager
{
    /// <summary>
    /// Fills <see cref="App.ReplaysData"/> from the saved replays: each name with its run record, oldest first. A record
    /// that is missing or cannot be read leaves its replay listed without one (and the reason in the log); no file is
    /// changed.
    /// </summary>
    public static void LoadReplaysData()
    {
        foreach (var name in LoadReplaysNames())
        {
            if (App.ReplaysData.ContainsKey(name)) continue;
            DismountData? data = null;
            try { data = LoadReplayAdditionalData<DismountData>(name); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("The run record of the replay \"" + name + "\" cannot be read: " + ex.Message);
            }
            App.AddReplayData(name, data, false);
        }
        App.SortReplaysData();
    }
}
