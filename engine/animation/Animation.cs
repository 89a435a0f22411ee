using System.Collections;

namespace Wobblecrag.Engine.Animation;

/// <summary>What a clip does when it reaches its end.</summary>
public enum ClipWrap
{
    /// <summary>Stops, resting on the last pose, with Time back at 0.</summary>
    Once,
    Loop,
}

/// <summary>The play state of one clip on an <see cref="Animation"/>.</summary>
public sealed class ClipState
{
    float _time;
    internal bool _playing, _closedStart;

    internal ClipState(AnimClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public AnimClip Clip { get; }
    public string Name { get; }
    public float Length => Clip.Length;

    /// <summary>Playback speed: 0 holds the pose, negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public ClipWrap Wrap { get; set; }

    /// <summary>Clip time, seconds. Setting it is a jump: the events of the skipped span do not fire.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
            _closedStart = true;
        }
    }

    internal void SetTimeQuiet(float t) => _time = t;

    public bool IsPlaying => _playing;
}

/// <summary>
/// Plays keyframe clips on its object and the objects below it. Once per frame, for the playing clip: time moves by the
/// scaled frame delta times the speed, the events passed on the way fire in time order (each sent by name to this
/// object with its int), then every curve is sampled and written. At time scale 0 the clip stays playing and is still
/// sampled, so a jump while paused shows at once. A clip played once fires its last events and rests on its end pose;
/// then it stops with Time back at 0, without resampling.
/// </summary>
public class Animation : Component, IEnumerable<ClipState>
{
    readonly List<ClipState> _states = new();

    /// <summary>Plays the default clip when enabled.</summary>
    public bool PlayAutomatically = true;

    /// <summary>The clip played by <see cref="Play()"/> and automatically.</summary>
    public AnimClip? DefaultClip;

    /// <summary>Raised with the clip's name when a play-once clip reaches its end.</summary>
    public event Action<string>? Finished;

    public int ClipCount => _states.Count;

    public ClipState? this[string name]
    {
        get
        {
            foreach (var s in _states) if (s.Name == name) return s;
            return null;
        }
    }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states) if (s._playing) return true;
            return false;
        }
    }

    public void AddClip(AnimClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(name);
        if (this[name] is not null) throw new ArgumentException($"the animation already has a clip named '{name}'", nameof(name));
        _states.Add(new ClipState(clip, name));
    }

    public void RemoveClip(string name)
    {
        var s = this[name];
        if (s is not null) _states.Remove(s);
    }

    /// <summary>Plays the default clip (added under its own name if needed).</summary>
    public bool Play()
    {
        if (DefaultClip is null) return false;
        foreach (var s in _states)
            if (ReferenceEquals(s.Clip, DefaultClip)) return Play(s.Name);
        AddClip(DefaultClip, DefaultClip.Name);
        return Play(DefaultClip.Name);
    }

    /// <summary>Plays a clip by name and stops the others. A clip that is already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"The animation on '{Object.Name}' has no clip named '{name}'");
            return false;
        }
        foreach (var s in _states)
            if (!ReferenceEquals(s, state) && s._playing) { s._playing = false; s.SetTimeQuiet(0f); }
        if (!state._playing)
        {
            state._playing = true;
            state.Time = 0f;
        }
        AnimationModule.Current.Track(this);
        return true;
    }

    /// <summary>Stops every clip and puts their time back to 0, leaving the pose as it is.</summary>
    public void Stop()
    {
        foreach (var s in _states) { s._playing = false; s.SetTimeQuiet(0f); }
    }

    /// <summary>Samples a clip at its current time now, playing or not.</summary>
    public void Sample(string name)
    {
        var s = this[name];
        if (s is not null) s.Clip.SampleAt(Transform, s.Time);
    }

    protected internal override void OnEnabled()
    {
        if (PlayAutomatically && DefaultClip is not null) Play();
        AnimationModule.Current.Track(this);
    }

    internal void Advance(float dt)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s._playing) continue;
            Step(s, dt);
            if (!IsActiveAndEnabled) return;
        }
    }

    void Step(ClipState s, float dt)
    {
        float length = s.Length;
        float old = s.Time;
        bool closed = s._closedStart;
        s._closedStart = false;
        float now = old + dt * s.Speed;
        bool ended = false;
        if (s.Wrap == ClipWrap.Loop && length > 0f && s.Speed != 0f)
        {
            if (s.Speed > 0f)
            {
                while (now > length)
                {
                    FireEvents(s, old, length, closed);
                    old = 0f;
                    closed = true;
                    now -= length;
                }
            }
            else
            {
                while (now < 0f)
                {
                    FireEvents(s, old, 0f, closed);
                    old = length;
                    closed = true;
                    now += length;
                }
            }
        }
        else if (s.Speed > 0f && now >= length) { now = length; ended = true; }
        else if (s.Speed < 0f && now <= 0f) { now = 0f; ended = true; }
        FireEvents(s, old, now, closed);
        if (!s._playing) return; // an event stopped it
        s.SetTimeQuiet(now);
        s.Clip.SampleAt(Transform, now);
        if (ended)
        {
            s._playing = false;
            s.SetTimeQuiet(0f);
            var handler = Finished;
            if (handler is not null)
            {
                try { handler(s.Name); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
    }

    // events with from < t <= to going forwards (from <= t when closed), from > t >= to going backwards
    void FireEvents(ClipState s, float from, float to, bool closed)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return;
        if (to >= from)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if ((t > from || (closed && t == from)) && t <= to) Send(events[i]);
                if (!s._playing || !IsActiveAndEnabled) return;
            }
        }
        else
        {
            for (int i = events.Count - 1; i >= 0; i--)
            {
                float t = events[i].Time;
                if ((t < from || (closed && t == from)) && t >= to) Send(events[i]);
                if (!s._playing || !IsActiveAndEnabled) return;
            }
        }
    }

    void Send(ClipEvent e) => Object.SendByName(e.FunctionName, e.IntParameter);

    public IEnumerator<ClipState> GetEnumerator() => _states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>
/// A switchable player: whenever it is enabled it plays its default clip from 0, and it stops when disabled
/// (entrance clips, bonus pop-ups).
/// </summary>
public sealed class ClipPlayer : Animation
{
    protected internal override void OnEnabled()
    {
        if (DefaultClip is not null)
        {
            Stop();
            Play();
        }
        base.OnEnabled();
    }

    protected internal override void OnDisabled() => Stop();
}

/// <summary>Advances the playing animations once per frame at <see cref="FramePhase.Animations"/>, on scaled time.</summary>
public sealed class AnimationModule : EngineModule
{
    readonly List<Animation> _tracked = new();
    readonly HashSet<Animation> _set = new();

    public static AnimationModule Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt.GetModule<AnimationModule>() ?? rt.AddModule(new AnimationModule());
        }
    }

    internal void Track(Animation a)
    {
        if (_set.Add(a)) _tracked.Add(a);
    }

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Animations) return;
        float dt = Time.Delta;
        int n = _tracked.Count;
        bool drop = false;
        for (int i = 0; i < n; i++)
        {
            var a = _tracked[i];
            if (!Objects.Alive(a)) { drop = true; continue; }
            if (!a.IsActiveAndEnabled || !a.IsPlaying) continue;
            try { a.Advance(dt); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        if (drop)
        {
            _tracked.RemoveAll(a => !Objects.Alive(a));
            _set.RemoveWhere(a => !Objects.Alive(a));
        }
    }

    protected internal override void OnReset()
    {
        _tracked.Clear();
        _set.Clear();
    }
}
