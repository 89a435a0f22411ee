using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;

namespace Wobblecrag.Game.Content.Replay;

// Playback: a replay becomes one keyframe clip "Replay" on this object's animation. Its curves move the rebuilt
// objects below this object, interpolated between the recorded keys, and its events call back into PlayEvent, which
// re-sends the recorded effect to the recorded object.
public sealed partial class ReplayManager
{
    public const string ClipName = "Replay";

    /// <summary>The animation of this object, looked up (or added) on first use; it never plays by itself.</summary>
    public Animation Animation
    {
        get
        {
            if (_animation is null)
            {
                _animation = Get<Animation>() ?? Object.AddComponent<Animation>();
                _animation.PlayAutomatically = false;
            }
            return _animation;
        }
    }

    /// <summary>The animation is known and playing.</summary>
    public bool IsPlaying => _animation is not null && _animation.IsPlaying;

    /// <summary>The clip's current time in seconds (0 without one); setting it clamps to [0, <see cref="ReplayLength"/>].</summary>
    public float ReplayTime
    {
        get => _state?.Time ?? 0f;
        set
        {
            if (!CheckForReplayReady() || _state is null) return;
            _state.Time = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, ReplayLength);
            Animation.Sample(ClipName);
        }
    }

    /// <summary>The clip's length in seconds; 0 without one.</summary>
    public float ReplayLength => _state?.Length ?? 0f;

    /// <summary>The clip's speed; 0 without one.</summary>
    public float ReplaySpeed
    {
        get => _state?.Speed ?? 0f;
        set
        {
            if (!CheckForReplayReady() || _state is null) return;
            _state.Speed = value;
        }
    }

    /// <summary>Replaces the clip "Replay" with one built from <paramref name="replay"/>; null leaves no clip.</summary>
    public void SetReplay(Replay? replay)
    {
        ReplayTables.Install();
        if (Replay is not null || Animation[ClipName] is not null) Animation.RemoveClip(ClipName);
        _state = null;
        _wasPlaying = false;
        Replay = replay;
        if (replay is null) return;
        var clip = GetAnimationClip(replay);
        Log.Debug("Animationclip empty " + (clip.IsEmpty ? "True" : "False"));
        try { Animation.AddClip(clip, ClipName); }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Log.Info("Exception when add animation clip");
        }
        WarnMissingObjects(replay);
        _state = Animation[ClipName];
        Log.Debug("State Replay Null " + (_state is null ? "True" : "False"));
        Animation.DefaultClip = clip;
    }

    /// <summary>
    /// The clip of a replay: an event "PlayEvent" with its index for each recorded event, and one curve per recorded
    /// property in the table. Keys out of time order or not finite are dropped, and rotations take the short way.
    /// </summary>
    public AnimClip GetAnimationClip(Replay replay)
    {
        var clip = new AnimClip(ClipName);
        for (int i = 0; i < replay.Events.Count; i++)
        {
            var e = replay.Events[i];
            if (e is null || !float.IsFinite(e.Time)) continue;
            clip.AddEvent(e.Time, "PlayEvent", i);
        }
        int skipped = 0;
        foreach (var c in replay.Curves)
        {
            if (c is null) continue;
            if (!ReplayTables.IsKnownProperty(c.Type, c.PropertyName))
            {
                Log.Warning("A replay curve of an unknown property is skipped: " + (c.Type?.TypeName ?? "(no type)") + " " + c.PropertyName);
                continue;
            }
            var curve = new FloatCurve();
            float last = float.NegativeInfinity;
            foreach (var k in c.Keys)
            {
                if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || k.Time < last) { skipped++; continue; }
                curve.AddKey(k.Time, k.Value);
                last = k.Time;
            }
            clip.SetCurve(c.GameObjectPath ?? "", c.Type!.TypeName, c.PropertyName, curve);
        }
        if (skipped > 0) Log.Warning("A replay had " + skipped + " unusable keys; they are skipped");
        clip.MakeRotationsContinuous();
        Log.Debug("Animation Curve Clip Length " + clip.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return clip;
    }

    // curves and events of objects the scene lacks are skipped on playback; the log says how many, once
    void WarnMissingObjects(Replay replay)
    {
        var missing = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in replay.Curves)
            if (c is not null && !string.IsNullOrEmpty(c.GameObjectPath) && Transform.Find(c.GameObjectPath) is null) missing.Add(c.GameObjectPath);
        if (missing.Count > 0)
            Log.Warning("The replay names " + missing.Count + " objects this scene lacks; they are left out, for example " + missing.First());
    }

    /// <summary>True when a replay is set and nothing records.</summary>
    public bool CheckForReplayReady()
    {
        if (IsRecording)
        {
            Log.Warning("Can't play record during recording");
            return false;
        }
        if (Replay is null)
        {
            Log.Warning("Replay is not setted");
            return false;
        }
        return true;
    }

    /// <summary>Starts or resumes the clip; from the start when asked or when it has reached its end.</summary>
    public void Play(bool fromStart)
    {
        if (!CheckForReplayReady()) return;
        Log.Info("PLAY REPLAY");
        if (_state is null)
        {
            Log.Info("STATE NULL");
            return;
        }
        if (fromStart || _state.Time >= _state.Length) Animation.Stop();
        Animation.Play(ClipName);
        _wasPlaying = true;
    }

    public void Stop()
    {
        if (!CheckForReplayReady()) return;
        Log.Info("STOP REPLAY");
        Animation.Stop();
    }

    /// <summary>A clip that ran out rests at its end, so the next play starts again from 0.</summary>
    protected override void OnLateFrame()
    {
        if (_wasPlaying && !IsPlaying && _state is not null && _state.Time == 0f)
        {
            Stop();
            _wasPlaying = false;
            _state.Time = ReplayLength;
        }
    }

    /// <summary>Re-sends recorded event <paramref name="index"/> to its object, when its name and parameter fit the table.</summary>
    public void PlayEvent(int index)
    {
        if (!IsEventsEnabled) return;
        if (IsRecording)
        {
            Log.Warning("Can't play event during recording");
            return;
        }
        if (Replay is null || index < 0 || index >= Replay.Events.Count) return;
        var e = Replay.Events[index];
        if (!ReplayTables.Events.TryGetValue(e.MethodName ?? "", out var kind))
        {
            Log.Warning("A replay event outside the table is refused: " + e.MethodName);
            return;
        }
        if (!ReplayTables.Fits(kind, e.MethodParameter))
        {
            Log.Warning("A replay event " + e.MethodName + " with a parameter of the wrong kind is dropped");
            return;
        }
        var target = string.IsNullOrEmpty(e.GameObjectPath) ? null : Transform.Find(e.GameObjectPath);
        if (target is null)
        {
            Log.Warning("Can't play event " + e.MethodName + ". Can't find " + e.GameObjectPath);
            return;
        }
        target.Object.SendByName(e.MethodName!, e.MethodParameter);
    }
}
