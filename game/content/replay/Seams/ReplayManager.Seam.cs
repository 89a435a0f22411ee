using Wobblecrag.Engine;

namespace Wobblecrag.Game;

/// <summary>
/// The recording face of the replay recorder that gameplay calls: whether it records, the object path of a sender and
/// the event entry. Until the recorder proper lands, events are kept in a plain list so runs can be checked.
/// </summary>
public partial class ReplayManager : Component
{
    readonly List<(float Time, string Path, string Method, object? Parameter)> _seamEvents = new();

    /// <summary>True while a recording runs.</summary>
    public bool IsRecording { get; set; }

    /// <summary>The events added during the recording, in call order.</summary>
    internal IReadOnlyList<(float Time, string Path, string Method, object? Parameter)> SeamEvents => _seamEvents;

    /// <summary>The object's path below its topmost ancestor ("Car/Wheel" for Wheel under Car under Level).</summary>
    public static string GetGameObjectPath(Transform transform)
    {
        var names = new List<string>();
        for (var t = transform; t is not null; t = t.Parent) names.Add(t.Object.Name);
        if (names.Count == 1) return names[0];
        names.RemoveAt(names.Count - 1);
        names.Reverse();
        return string.Join("/", names);
    }

    /// <summary>Appends an event (method name and its float, text or no parameter) to the running recording.</summary>
    public void AddEvent(string relativePath, string methodName, object? parameter)
    {
        if (relativePath is null)
        {
            Log.Warning("Cant add method " + methodName + ": the sender has no path");
            return;
        }
        if (!IsRecording)
        {
            Log.Warning("Cant add " + relativePath + " method " + methodName + ". Record is not started");
            return;
        }
        Log.Info("Add event success");
        _seamEvents.Add((Time.GameTime, relativePath, methodName, parameter));
    }
}
