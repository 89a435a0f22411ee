// The stored classes as the original program declared them: the exact class names, in the library "Assembly-Quillet"
// (this assembly), with the exact fields in their order. Auto-properties give the "<Name>k__BackingField" field names.
#pragma warning disable CA1050 // the stored classes of the program live in the global namespace
using System.Reflection;
using System.Runtime.Serialization;

namespace ReplaySystem.Models
{
    [Serializable]
    public class Replay
    {
        public List<ReplayCurve> Curves { get; set; } = new();
        public List<ReplayEvent> Events { get; set; } = new();
        public CustomLevel? CustomLevel { get; set; }
    }

    [Serializable]
    public class ReplayCurve
    {
        public string? GameObjectPath { get; set; }
        public Type? Type { get; set; }
        public string? PropertyName { get; set; }
        public List<ReplayKey> Keys { get; set; } = new();
    }

    [Serializable]
    public struct ReplayKey
    {
        public float Time;
        public float Value;
    }

    [Serializable]
    public class ReplayEvent
    {
        public float Time { get; set; }
        public string? GameObjectPath { get; set; }
        public string? MethodName { get; set; }
        public object? MethodParameter { get; set; }
    }
}

[Serializable]
public class DismountData
{
    public DateTime Time { get; set; }
    public string? DollName { get; set; }
    public string? LevelName { get; set; }
    public int PoseIndex { get; set; }
    public string? VehicleName { get; set; }
    public string[]? PropNames { get; set; }
    public int Score { get; set; }
    public List<int[]>? SpawnedIds { get; set; }
}

[Serializable]
public class CustomLevel
{
    public string? Name { get; set; }
    public byte[]? Image { get; set; }
    public DateTime Time { get; set; }
    public CustomVector3 StickmanZonePosition { get; set; }
    public List<LevelItemInfo> LevelItemsInfo { get; set; } = new();
    public bool IsValid { get; set; }
    public CustomVector3 CameraPosition { get; set; }
    public float CameraOrtho { get; set; }
}

[Serializable]
public class LevelItemInfo
{
    public string? Name { get; set; }
    public CustomVector3 Position { get; set; }
    public CustomVector3 Rotation { get; set; }
    public CustomVector3 Scale { get; set; }
    public int Speed { get; set; }
    public bool IsKinematic { get; set; }
}

[Serializable]
public struct CustomVector3
{
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
}

[Serializable]
public class Backup
{
    public int Coins { get; set; }
    public int GoalIndex { get; set; }
    public float GoalValue { get; set; }
    public int PlayedTime { get; set; }
    public Dictionary<string, bool> ItemBuyStatus { get; set; } = new();
    public List<CustomLevel> Customlevels { get; set; } = new();
    public Dictionary<string, int> LevelsRecords { get; set; } = new();
    public Dictionary<string, ReplaySystem.Models.Replay?> Replays { get; set; } = new();
    public Dictionary<string, DismountData?> ReplaysData { get; set; } = new();
    public Dictionary<StatisticsName, int> Statistics { get; set; } = new();
}

public enum StatisticsName
{
    StartsCount, BestScore, MaxBrokenBones, BrokenBones, BrokenHead, BrokenSpine, BrokenArms, BrokenLegs,
    MaxFlipsCount, FlipsCount, MaxAirTime, AirTime, BrokenVehicleParts, MaxSpeed, TotalDismemberments,
}

namespace Wobblecrag.ReferenceFormat
{
    /// <summary>
    /// The type reference of a curve. The runtime's formatter cannot write a <see cref="System.Type"/> here, so this
    /// stand-in (a <see cref="Type"/>, so it fits the field) is written by <see cref="TypeHolderSurrogate"/> as the type
    /// holder record: the class "System.UnitySerializationHolder" of the core library with "Data" (the type name),
    /// "UnityType" (4, a plain type) and "AssemblyName". Reading binds that record back to this class.
    /// </summary>
    public sealed class TypeHolderStandIn : TypeDelegator
    {
        public const string HolderClass = "System.UnitySerializationHolder";
        public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";

        public TypeHolderStandIn(string data, string holderAssembly) : base(typeof(object))
        {
            Data = data;
            HolderAssembly = holderAssembly;
            Kind = 4;
        }

        public string Data { get; internal set; } = "";
        public int Kind { get; internal set; }
        public string HolderAssembly { get; internal set; } = "";
    }

    /// <summary>Writes and reads <see cref="TypeHolderStandIn"/> as the type holder record.</summary>
    public sealed class TypeHolderSurrogate : ISerializationSurrogate
    {
        public void GetObjectData(object obj, SerializationInfo info, StreamingContext context)
        {
            var t = (TypeHolderStandIn)obj;
            info.FullTypeName = TypeHolderStandIn.HolderClass;
            info.AssemblyName = TypeHolderStandIn.CoreLibrary;
            info.AddValue("Data", t.Data);
            info.AddValue("UnityType", t.Kind);
            info.AddValue("AssemblyName", t.HolderAssembly);
        }

        public object SetObjectData(object obj, SerializationInfo info, StreamingContext context, ISurrogateSelector? selector)
        {
            var t = (TypeHolderStandIn)obj;
            t.Data = info.GetString("Data") ?? "";
            t.Kind = info.GetInt32("UnityType");
            t.HolderAssembly = info.GetString("AssemblyName") ?? "";
            return t;
        }

        /// <summary>The surrogates for reading; for writing also the curve's (see <see cref="CurveSurrogate"/>).</summary>
        public static SurrogateSelector Selector(bool writing)
        {
            var s = new SurrogateSelector();
            var all = new StreamingContext(StreamingContextStates.All);
            s.AddSurrogate(typeof(TypeHolderStandIn), all, new TypeHolderSurrogate());
            if (writing) s.AddSurrogate(typeof(ReplaySystem.Models.ReplayCurve), all, new CurveSurrogate());
            return s;
        }
    }

    /// <summary>
    /// Writes a curve with its four members in their order. The formatter refuses a member declared as
    /// <see cref="System.Type"/> outright, so the type member is declared here as an object (member type Object instead
    /// of the system class "System.Type"); its value is the same type holder record.
    /// </summary>
    public sealed class CurveSurrogate : ISerializationSurrogate
    {
        public void GetObjectData(object obj, SerializationInfo info, StreamingContext context)
        {
            var c = (ReplaySystem.Models.ReplayCurve)obj;
            info.AddValue("<GameObjectPath>k__BackingField", c.GameObjectPath, typeof(string));
            info.AddValue("<Type>k__BackingField", c.Type, typeof(object));
            info.AddValue("<PropertyName>k__BackingField", c.PropertyName, typeof(string));
            info.AddValue("<Keys>k__BackingField", c.Keys, typeof(List<ReplaySystem.Models.ReplayKey>));
        }

        public object SetObjectData(object obj, SerializationInfo info, StreamingContext context, ISurrogateSelector? selector) =>
            throw new NotSupportedException("only for writing");
    }

    /// <summary>Binds the type holder record to <see cref="TypeHolderStandIn"/>; every other class by its name.</summary>
    public sealed class StandInBinder : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == TypeHolderStandIn.HolderClass ? typeof(TypeHolderStandIn) : null;
    }
}
