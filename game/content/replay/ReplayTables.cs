using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>What a replayed event carries: nothing, a float or a text.</summary>
public enum ReplayParameterKind
{
    None,
    Float,
    Text,
}

/// <summary>
/// The fixed tables of what a replay file may drive: the 13 event names the gameplay re-sends with the kind of their
/// parameter, and the animated properties by component type. Names from a file reach the game only through these.
/// </summary>
public static class ReplayTables
{
    /// <summary>Every replayed event name and its parameter's kind.</summary>
    public static readonly IReadOnlyDictionary<string, ReplayParameterKind> Events = new Dictionary<string, ReplayParameterKind>(StringComparer.Ordinal)
    {
        ["ShowDust"] = ReplayParameterKind.Text,
        ["Scream"] = ReplayParameterKind.Float,
        ["SlowMo"] = ReplayParameterKind.None,
        ["ShowTear"] = ReplayParameterKind.None,
        ["ShowBone"] = ReplayParameterKind.None,
        ["ShowDamage"] = ReplayParameterKind.Text,
        ["ShowCrash"] = ReplayParameterKind.Text,
        ["Play"] = ReplayParameterKind.Float,
        ["Blow"] = ReplayParameterKind.Float,
        ["PlayShootSound"] = ReplayParameterKind.None,
        ["PlayHitSound"] = ReplayParameterKind.None,
        ["PlayActive"] = ReplayParameterKind.Float,
        ["PlayIdle"] = ReplayParameterKind.Float,
    };

    /// <summary>The animated properties by component type (the short type name).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Properties = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Transform"] =
        [
            "localPosition.x", "localPosition.y", "localPosition.z",
            "localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w",
            "localScale.x", "localScale.y", "localScale.z",
        ],
        ["SpriteRenderer"] = ["m_Color.r", "m_Color.g", "m_Color.b", "m_Color.a"],
        ["Camera"] = ["orthographic size", "field of view"],
        ["ScoreReplayElement"] = ["_score"],
        ["Vehicle"] = ["_engineAudioValue", "_moveBodyAudioValue"],
        ["VehicleWheel"] = ["_angularSpeed"],
    };

    /// <summary>True when the curve's component type and property are in the table.</summary>
    public static bool IsKnownProperty(ReplayComponentType? type, string property)
    {
        if (type is null) return false;
        var simple = AnimBindings.SimpleTypeName(type.TypeName);
        return Properties.TryGetValue(simple, out var names) && Array.IndexOf(names, property) >= 0;
    }

    /// <summary>True when <paramref name="parameter"/> is of the kind the event takes.</summary>
    public static bool Fits(ReplayParameterKind kind, object? parameter) => kind switch
    {
        ReplayParameterKind.None => parameter is null,
        ReplayParameterKind.Float => parameter is float,
        _ => parameter is string,
    };

    static int _installed;

    /// <summary>Registers the game's own replayed fields with the animation (once).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        AnimBindings.Register<ScoreReplayElement>("_score", static (e, v) => e._score = v);
        AnimBindings.Register<Vehicle>("_engineAudioValue", static (e, v) => e._engineAudioValue = v);
        AnimBindings.Register<Vehicle>("_moveBodyAudioValue", static (e, v) => e._moveBodyAudioValue = v);
        AnimBindings.Register("VehicleWheel", "_angularSpeed", static t => t.Object.Get<VehicleWheelReplayElement>(),
            static (o, v) => ((VehicleWheelReplayElement)o).ReplayedAngularSpeed = v);
    }
}
