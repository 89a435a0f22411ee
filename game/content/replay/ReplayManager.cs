using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;

namespace Wobblecrag.Game.Content.Replay;

/// <summary>
/// The replay component on the root of the recorded hierarchy: it records a run (curves of its recorded elements and
/// the events the gameplay reports) and plays a replay back through the keyframe animation of its own object. The file
/// operations for saved replays are its static members.
/// </summary>
public sealed partial class ReplayManager : Component, IMessageReceiver
{
    /// <summary>The replay set for playback; null until set. <see cref="SetReplay"/> changes it together with its clip.</summary>
    public Replay? Replay { get; set; }

    /// <summary>Playback re-sends events only while this is true.</summary>
    public bool IsEventsEnabled { get; set; } = true;

    /// <summary>True while a recording runs.</summary>
    public bool IsRecording { get; set; }

    Animation? _animation;
    BaseReplayElement[]? _replayElements;
    float _startTime;
    Replay? _recordingReplay;
    ClipState? _state;
    bool _wasPlaying;

    /// <summary>Shows the playback overlay.</summary>
    [Serialized] internal bool _debug;

    /// <summary>The replay being filled (or the last one filled).</summary>
    internal Replay? RecordingReplay
    {
        get
        {
            WritePendingTexts();
            return _recordingReplay;
        }
    }

    /// <summary>The events of the recording so far, in call order.</summary>
    internal IReadOnlyList<ReplayEvent> RecordedEvents => (IReadOnlyList<ReplayEvent>?)RecordingReplay?.Events ?? Array.Empty<ReplayEvent>();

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

    /// <summary>The replayed calls that arrive by name: only the clip's own "PlayEvent".</summary>
    public bool Receive(string method, object? argument)
    {
        if (method != "PlayEvent") return false;
        if (argument is int index) PlayEvent(index);
        return true;
    }
}
