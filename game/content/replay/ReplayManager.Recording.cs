using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Content.Editor;

// Recording: the elements below the manager are sampled at a fixed rate into curves, and the events reported by the
// gameplay are kept with their times.
public sealed partial class ReplayManager
{
    const string RecordSequence = "ReplayRecord";

    /// <summary>Seconds of scaled game time since the recording began.</summary>
    public float RecordTime => Time.GameTime - _startTime;

    /// <summary>
    /// Starts a recording of <paramref name="framerate"/> samples a second on the custom level played (null on a
    /// built-in level): every recorded element below this object is prepared and sampled from now on. The third
    /// argument moves the time origin back by that many seconds (0 from the run).
    /// </summary>
    public void StartRecord(CustomLevel? customLevel, int framerate, float startTime)
    {
        if (IsRecording) StopRecord();
        _startTime = Time.GameTime - startTime;
        _recordingReplay = new Replay(customLevel);
        var elements = new List<BaseReplayElement>();
        foreach (var e in Object.GetAllInChildren<BaseReplayElement>(includeInactive: true))
        {
            if (Objects.AliveAndNotDestroyed(e)) elements.Add(e);
        }
        _replayElements = Array.Empty<BaseReplayElement>();
        IsRecording = true;
        foreach (var e in elements) AddElement(e);
        StartSequence(RecordSequence, () => Record(framerate));
        Log.Info("START RECORD");
    }

    /// <summary>Registers an element during a recording: its curves join the replay; outside a recording nothing happens.</summary>
    public void AddElement(BaseReplayElement? element)
    {
        if (!IsRecording || element is null || _recordingReplay is null) return;
        var list = _replayElements ?? Array.Empty<BaseReplayElement>();
        if (Array.IndexOf(list, element) >= 0) return;
        _replayElements = [.. list, element];
        element.PrepareToRecord();
        _recordingReplay.Curves.AddRange(element.GetCurves());
    }

    /// <summary>Appends an event (method name and its float, text or no parameter) to the running recording.</summary>
    public void AddEvent(string relativePath, string methodName, object? parameter)
    {
        if (relativePath is null)
        {
            Log.Warning("Cant add method " + methodName + ": its sender has no path");
            return;
        }
        if (!IsRecording)
        {
            Log.Warning("Cant add " + relativePath + " method " + methodName + ". Record is not started");
            return;
        }
        Log.Info("Add event success");
        _recordingReplay ??= new Replay(null);
        _recordingReplay.Events.Add(new ReplayEvent(Time.GameTime - _startTime, relativePath, methodName, parameter));
    }

    /// <summary>Ends the recording and returns its replay; null when nothing was recording.</summary>
    public Replay? StopRecord()
    {
        if (!IsRecording) return null;
        IsRecording = false;
        StopAllSequences();
        Log.Info("STOP RECORD");
        _recordingReplay ??= new Replay(null);
        return _recordingReplay;
    }

    /// <summary>The sampling loop: one key on every curve of every element at once and then every 1/framerate s.</summary>
    public IEnumerator Record(int framerate)
    {
        float frame = 1f / Math.Max(1, framerate);
        while (true)
        {
            SampleOnce();
            yield return Wait.Seconds(frame);
        }
    }

    internal void SampleOnce()
    {
        var elements = _replayElements;
        if (elements is null) return;
        float t = RecordTime;
        foreach (var e in elements)
        {
            try { e.AddKey(t); }
            catch (Exception) { /* a destroyed part's sample is skipped; the others go on */ }
        }
        Log.Debug("Record In Game");
    }
}
