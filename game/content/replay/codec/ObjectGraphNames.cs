namespace Wobblecrag.Game.Content.Replay.Codec;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Editor;

/// <summary>
/// The stored names: libraries, class names and member names of every stored class. The writer writes exactly
/// these; the reader binds exactly these and nothing else.
/// </summary>
internal static class ObjectGraphNames
{
    /// <summary>The program's library ("Assembly-Quillet", version 0.0.0.0, neutral culture, no public key token).</summary>
    public const string GameLibrary = "Assembly-Quillet, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string GameLibrarySimpleName = "Assembly-Quillet";

    /// <summary>The runtime's core library, for type names that name core types.</summary>
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

    // Program classes.
    public const string Replay = "ReplaySystem.Models.Replay";
    public const string ReplayCurve = "ReplaySystem.Models.ReplayCurve";
    public const string ReplayKey = "ReplaySystem.Models.ReplayKey";
    public const string ReplayEvent = "ReplaySystem.Models.ReplayEvent";
    public const string DismountData = "DismountData";
    public const string CustomLevel = "CustomLevel";
    public const string LevelItemInfo = "LevelItemInfo";
    public const string CustomVector3 = "CustomVector3";
    public const string Backup = "Backup";
    public const string StatisticsName = "StatisticsName";

    // Core types named inside generic names.
    public const string String = "System.String";
    public const string Boolean = "System.Boolean";
    public const string Int32 = "System.Int32";
    public const string Int32Array = "System.Int32[]";

    // Runtime classes.
    public const string List = "System.Collections.Generic.List`1";
    public const string Dictionary = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePair = "System.Collections.Generic.KeyValuePair`2";
    public const string GenericEqualityComparer = "System.Collections.Generic.GenericEqualityComparer`1";
    public const string EnumEqualityComparer = "System.Collections.Generic.EnumEqualityComparer`1";
    public const string TypeHolder = "System.UnitySerializationHolder";
    public const string TypeMemberType = "System.Type";

    // Members of the runtime classes.
    public const string ListItems = "_items";
    public const string ListSize = "_size";
    public const string ListVersion = "_version";
    public const string DictVersion = "Version";
    public const string DictComparer = "Comparer";
    public const string DictHashSize = "HashSize";
    public const string DictPairs = "KeyValuePairs";
    public const string PairKey = "key";
    public const string PairValue = "value";
    public const string TypeHolderData = "Data";
    public const string TypeHolderKind = "UnityType";
    public const string TypeHolderAssembly = "AssemblyName";
    public const int TypeHolderPlainType = 4;
    public const string EnumValue = "value__";

    /// <summary>The stored name of the hidden field behind a property.</summary>
    public static string Field(string property) => "<" + property + ">k__BackingField";

    /// <summary>One generic argument: "[" + class name + ", " + library full name + "]".</summary>
    public static string Arg(string className, string library) => "[" + className + ", " + library + "]";

    public static string GameArg(string className) => Arg(className, GameLibrary);

    public static string CoreArg(string className) => Arg(className, CoreLibrary);

    /// <summary>"System.Collections.Generic.List`1[[T, lib]]".</summary>
    public static string ListOf(string arg) => List + "[" + arg + "]";

    /// <summary>"System.Collections.Generic.Dictionary`2[[K, lib],[V, lib]]".</summary>
    public static string DictionaryOf(string keyArg, string valueArg) => Dictionary + "[" + keyArg + "," + valueArg + "]";

    /// <summary>"System.Collections.Generic.KeyValuePair`2[[K, lib],[V, lib]]".</summary>
    public static string PairOf(string keyArg, string valueArg) => KeyValuePair + "[" + keyArg + "," + valueArg + "]";
}
