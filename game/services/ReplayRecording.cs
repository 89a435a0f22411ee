namespace Wobblecrag.Game;

// The start and end of a run's recording as the game run calls them. Until the recorder proper is built a recording
// keeps only its events, and the replay it hands back carries the custom level it was made on.
public partial class ReplayManager
{
    CustomLevel? _recordLevel;
    float _startTime;

    /// <summary>Seconds of game time since the recording started.</summary>
    public float RecordTime => Wobblecrag.Engine.Time.GameTime - _startTime;

    /// <summary>Starts a recording of frameRate samples a second from startTime on, on the custom level or a built-in one.</summary>
    public void StartRecord(CustomLevel? customLevel, int frameRate, float startTime)
    {
        _ = frameRate;
        _startTime = startTime;
        _recordLevel = customLevel;
        IsRecording = true;
    }

    /// <summary>Ends the recording and hands back the replay.</summary>
    public Replay StopRecord()
    {
        IsRecording = false;
        return new Replay { CustomLevel = _recordLevel };
    }
}
