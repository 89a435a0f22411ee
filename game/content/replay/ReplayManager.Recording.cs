using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.Content.Editor;
using Wobblecrag.Game.Gameplay.Effects;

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
        _recordingReplay.Events.Capacity = EventsAhead;
        _spareEvents.Clear();
        for (int i = 0; i < EventsAhead; i++) _spareEvents.Push(new ReplayEvent());
        ForgetPending();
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
        Add(relativePath, methodName, parameter);
    }

    /// <summary>
    /// Appends an event whose text parameter (<see cref="EventText"/>) is kept as numbers and written when the recording
    /// ends: a hit recorded in a physics step allocates nothing.
    /// </summary>
    public void AddEvent(string relativePath, string methodName, in EventText.Pending text)
    {
        if (relativePath is null || !IsRecording)
        {
            AddEvent(relativePath!, methodName, text.ToText());
            return;
        }
        var e = Add(relativePath, methodName, null);
        if (_pendingTextCount == _pendingTextEvents.Length)
        {
            Array.Resize(ref _pendingTextEvents, _pendingTextCount * 2);
            Array.Resize(ref _pendingTexts, _pendingTextCount * 2);
        }
        _pendingTextEvents[_pendingTextCount] = e;
        _pendingTexts[_pendingTextCount++] = text;
    }

    /// <summary>Appends an event with a number parameter; the number is boxed when the recording ends, not per hit.</summary>
    public void AddEvent(string relativePath, string methodName, float parameter)
    {
        if (relativePath is null || !IsRecording)
        {
            AddEvent(relativePath!, methodName, (object)parameter);
            return;
        }
        var e = Add(relativePath, methodName, null);
        if (_pendingNumberCount == _pendingNumberEvents.Length)
        {
            Array.Resize(ref _pendingNumberEvents, _pendingNumberCount * 2);
            Array.Resize(ref _pendingNumbers, _pendingNumberCount * 2);
        }
        _pendingNumberEvents[_pendingNumberCount] = e;
        _pendingNumbers[_pendingNumberCount++] = parameter;
    }

    // sized for a run's crash (its hits, bone breaks, dust and sounds), so recording them does not grow anything inside
    // a physics step; a longer recording still takes every event
    const int EventsAhead = 512;
    readonly Stack<ReplayEvent> _spareEvents = new(EventsAhead);

    // the events whose parameter is still kept as numbers, side by side with those numbers (plain arrays: nothing of
    // the recording waits for the JIT compiler at a run's first hit)
    ReplayEvent[] _pendingTextEvents = new ReplayEvent[EventsAhead];
    EventText.Pending[] _pendingTexts = new EventText.Pending[EventsAhead];
    int _pendingTextCount;
    ReplayEvent[] _pendingNumberEvents = new ReplayEvent[EventsAhead];
    float[] _pendingNumbers = new float[EventsAhead];
    int _pendingNumberCount;

    ReplayEvent Add(string relativePath, string methodName, object? parameter)
    {
        Log.Info("Add event success");
        _recordingReplay ??= new Replay(null);
        var e = _spareEvents.Count > 0 ? _spareEvents.Pop() : new ReplayEvent();
        e.Time = Time.GameTime - _startTime;
        e.GameObjectPath = relativePath;
        e.MethodName = methodName;
        e.MethodParameter = parameter;
        _recordingReplay.Events.Add(e);
        return e;
    }

    /// <summary>Writes the texts kept as numbers into their events.</summary>
    void WritePendingTexts()
    {
        for (int i = 0; i < _pendingTextCount; i++) _pendingTextEvents[i].MethodParameter = _pendingTexts[i].ToText();
        for (int i = 0; i < _pendingNumberCount; i++) _pendingNumberEvents[i].MethodParameter = _pendingNumbers[i];
        ForgetPending();
    }

    void ForgetPending()
    {
        Array.Clear(_pendingTextEvents, 0, _pendingTextCount);
        Array.Clear(_pendingNumberEvents, 0, _pendingNumberCount);
        _pendingTextCount = _pendingNumberCount = 0;
    }

    /// <summary>Ends the recording and returns its replay; null when nothing was recording.</summary>
    public Replay? StopRecord()
    {
        if (!IsRecording) return null;
        IsRecording = false;
        StopAllSequences();
        WritePendingTexts();
        _spareEvents.Clear();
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
