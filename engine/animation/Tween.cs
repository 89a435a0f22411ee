namespace Wobblecrag.Engine.Animation;

/// <summary>Which clock drives a tween.</summary>
public enum TweenUpdate
{
    /// <summary>Game time, per frame (frozen at time scale 0). The default.</summary>
    Scaled,
    /// <summary>Real time, per frame.</summary>
    Unscaled,
    /// <summary>Once per physics step, by the fixed step.</summary>
    PhysicsStep,
}

/// <summary>What a loop does at the end of each play.</summary>
public enum LoopType
{
    /// <summary>Starts over from the beginning.</summary>
    Restart,
    /// <summary>Turns around: two plays go out and back.</summary>
    Yoyo,
}

/// <summary>
/// A running tween or sequence. The handle stays valid after the tween ends (<see cref="IsActive"/> turns false).
/// Options are set right after creation and take effect from the next update.
/// </summary>
public abstract class TweenHandle
{
    internal TweenSequence? Owner;
    internal bool _killed, _completed, _started, _paused;
    internal Action? _onStart, _onUpdate, _onComplete;

    public float Delay { get; internal set; }
    public int Loops { get; internal set; } = 1;
    public LoopType LoopType { get; internal set; }
    public TweenUpdate UpdateMode { get; internal set; }

    /// <summary>Neither finished nor killed (a delayed tween is active).</summary>
    public bool IsActive => !_killed && !_completed;

    /// <summary>Active, past its delay and not paused.</summary>
    public bool IsPlaying => IsActive && _started && !_paused;

    public bool IsPaused => _paused;

    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween. Without complete no callback runs; with it the tween jumps to its end, then OnComplete runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) CompleteNow();
        else _killed = true;
    }

    internal abstract void CompleteNow();

    /// <summary>Runs dt seconds; returns the time left over once the tween has ended (0 while it runs).</summary>
    internal abstract float Advance(float dt);

    internal abstract bool Touches(object target);

    internal static void Call(Action? a)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>
/// One tween of a property of a target from a start to an end value. The start is read when the delay ends (a "to"
/// tween); a "from" tween takes its end from the value at creation and applies its start when the delay ends; a
/// relative tween adds its value to the start. When it begins, it takes its (target, property) from every other
/// running tween, and a tween that loses its property dies silently.
/// </summary>
public abstract class Tween : TweenHandle
{
    float _delayLeft, _time;
    int _loop;
    internal bool _from, _relative;

    protected Tween(object target, string property, float duration)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        Property = property ?? "";
        Duration = float.IsFinite(duration) ? duration : 0f;
    }

    /// <summary>What the tween animates (kill and query key).</summary>
    public object Target { get; }

    /// <summary>The property key, e.g. "position", "scale", "alpha" or a registered key.</summary>
    public string Property { get; }

    public float Duration { get; internal set; }

    public Ease Ease { get; internal set; } = Ease.Linear;

    /// <summary>Loop count so far.</summary>
    public int CompletedLoops => _loop;

    /// <summary>Back to its state when it was made (before its delay), its settings and callbacks kept.</summary>
    internal void Rewind()
    {
        _killed = _completed = _started = _paused = false;
        _time = 0f;
        _loop = 0;
        Prepare();
    }

    internal void Prepare()
    {
        _delayLeft = Delay;
        if (_from) CaptureFrom();
    }

    internal override bool Touches(object target) => ReferenceEquals(Target, target);

    internal override float Advance(float dt)
    {
        if (!IsActive) return dt;
        if (!TargetAlive()) { _killed = true; return dt; }
        if (_paused) return 0f;
        if (!_started)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return 0f;
            dt = -_delayLeft;
            Begin();
            if (!IsActive) return dt;
        }
        if (Duration <= 0f)
        {
            Finish();
            return dt;
        }
        _time += dt;
        // a frame delta summed up in floats falls a hair short of a round duration: that hair counts as the end
        float end = Duration - Duration * 1e-5f;
        SkipWholeLoops();
        while (_time >= end)
        {
            if (Loops > 0 && _loop + 1 >= Loops)
            {
                float left = MathF.Max(0f, _time - Duration);
                _loop++;
                Finish();
                return left;
            }
            _time = MathF.Max(0f, _time - Duration);
            _loop++;
        }
        ApplyAt(_time / Duration, _loop);
        if (!IsActive) return 0f;
        Call(_onUpdate);
        return 0f;
    }

    /// <summary>
    /// A frame that covers many loops of a very short tween jumps over them in one go (an even number, so a yoyo keeps
    /// its direction), instead of counting each one.
    /// </summary>
    void SkipWholeLoops()
    {
        if (_time < 4f * Duration) return;
        double k = Math.Floor(_time / (double)Duration) - 2;
        if (Loops > 0) k = Math.Min(k, Loops - _loop - 2);
        if (k < 2) return;
        long skip = (long)k;
        skip -= skip % 2;
        unchecked { _loop += (int)skip; }
        _time = (float)(_time - skip * (double)Duration);
    }

    void Begin()
    {
        _started = true;
        TweenModule.TakeOver(this);
        if (_from) ApplyFromStart();
        else CaptureTo();
        Call(_onStart);
    }

    void ApplyAt(float progress, int loop)
    {
        bool back = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (back) progress = 1f - progress;
        Write(Eases.Evaluate(Ease, progress), progress);
    }

    void Finish()
    {
        bool endsAtStart = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        Write(endsAtStart ? 0f : 1f, endsAtStart ? 0f : 1f);
        _completed = true;
        Call(_onUpdate);
        Call(_onComplete);
    }

    internal override void CompleteNow()
    {
        if (!_started)
        {
            _started = true;
            if (_from) ApplyFromStart();
            else CaptureTo();
        }
        Finish();
    }

    /// <summary>Engine objects that were torn down end the tween; other targets are always alive.</summary>
    protected virtual bool TargetAlive() => Objects.Alive(Target) && (Target is not Transform t || Objects.Alive(t.Object));

    /// <summary>A "to" tween reads its start (and, when relative, its end) as it begins.</summary>
    protected abstract void CaptureTo();

    /// <summary>A "from" tween reads its end at creation.</summary>
    protected abstract void CaptureFrom();

    /// <summary>A "from" tween writes its start as it begins.</summary>
    protected abstract void ApplyFromStart();

    /// <summary>Writes the value at the eased fraction (progress is the plain fraction).</summary>
    protected abstract void Write(float eased, float progress);
}

/// <summary>How values of one type are blended and added (relative tweens).</summary>
public sealed class TweenOps<T>
{
    public TweenOps(Func<T, T, float, T> lerp, Func<T, T, T> add)
    {
        Lerp = lerp;
        Add = add;
    }

    public Func<T, T, float, T> Lerp { get; }
    public Func<T, T, T> Add { get; }
}

/// <summary>The blends of the common value types.</summary>
public static class TweenOps
{
    public static readonly TweenOps<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b);
    public static readonly TweenOps<Vector2> Vector2 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b);
    public static readonly TweenOps<Vector3> Vector3 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b);
    public static readonly TweenOps<Vector4> Vector4 = new((a, b, t) => a + (b - a) * t, (a, b) => a + b);

    /// <summary>Whole numbers, halves to even on every step; the end is exact.</summary>
    public static readonly TweenOps<int> Int = new(
        (a, b, t) => t >= 1f ? b : t <= 0f ? a : MathX.RoundToInt(a + (float)((long)b - a) * t),
        (a, b) => MathX.SaturatingAdd(a, b));
}

/// <summary>A tween of a value read and written through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly TweenOps<T> _ops;
    readonly T _value;
    T _start = default!, _end = default!;

    internal ValueTween(object target, string property, Func<T> get, Action<T> set, T value, float duration, TweenOps<T> ops)
        : base(target, property, duration)
    {
        _get = get;
        _set = set;
        _value = value;
        _ops = ops;
    }

    public T StartValue => _start;
    public T EndValue => _end;

    protected override void CaptureTo()
    {
        _start = _get();
        _end = _relative ? _ops.Add(_start, _value) : _value;
    }

    protected override void CaptureFrom()
    {
        _end = _get();
        _start = _relative ? _ops.Add(_end, _value) : _value;
    }

    protected override void ApplyFromStart() => _set(_start);

    protected override void Write(float eased, float progress)
    {
        if (progress >= 1f && eased >= 1f) _set(_end);
        else if (progress <= 0f && eased <= 0f) _set(_start);
        else _set(_ops.Lerp(_start, _end, eased));
    }
}

/// <summary>A tween that hands its eased fraction (0 to 1) to a callback, for composite effects.</summary>
public sealed class CustomTween : Tween
{
    readonly Action<float> _apply;

    internal CustomTween(object target, string property, float duration, Action<float> apply) : base(target, property, duration) => _apply = apply;

    protected override void CaptureTo() { }
    protected override void CaptureFrom() { }
    protected override void ApplyFromStart() => _apply(1f);
    protected override void Write(float eased, float progress) => _apply(_from ? 1f - eased : eased);
}

/// <summary>Tweens and waits played one after another; the sequence's clock drives them, whatever their own.</summary>
public sealed class TweenSequence : TweenHandle
{
    readonly List<(TweenHandle? Item, float Interval)> _items = new();
    int _index;
    float _intervalLeft = -1f;

    internal List<(TweenHandle? Item, float Interval)> Items => _items; // the list itself: walking it boxes no enumerator

    /// <summary>Adds a tween at the end; it leaves the free tweens and runs when its turn comes.</summary>
    public TweenSequence Append(TweenHandle tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner is not null || ReferenceEquals(tween, this)) throw new InvalidOperationException("the tween already belongs to a sequence");
        tween.Owner = this;
        _items.Add((tween, 0f));
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        _items.Add((null, float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f));
        return this;
    }

    public TweenSequence AppendCallback(Action callback)
    {
        var wait = new CallbackItem(callback);
        wait.Owner = this;
        _items.Add((wait, 0f));
        return this;
    }

    internal override bool Touches(object target)
    {
        foreach (var (item, _) in _items) if (item is not null && item.IsActive && item.Touches(target)) return true;
        return false;
    }

    float _delayLeft = float.NaN;

    internal override float Advance(float dt)
    {
        if (!IsActive) return dt;
        if (_paused) return 0f;
        if (!_started)
        {
            if (float.IsNaN(_delayLeft)) _delayLeft = Delay;
            _delayLeft -= dt;
            if (_delayLeft > 0f) return 0f;
            dt = -_delayLeft;
            _started = true;
            Call(_onStart);
            if (!IsActive) return dt;
        }
        while (_index < _items.Count)
        {
            var (item, interval) = _items[_index];
            if (item is null)
            {
                if (_intervalLeft < 0f) _intervalLeft = interval;
                _intervalLeft -= dt;
                if (_intervalLeft > 0f) return 0f;
                dt = -_intervalLeft;
                _intervalLeft = -1f;
                _index++;
                continue;
            }
            dt = item.Advance(dt);
            if (!IsActive) return 0f;
            if (item._killed) { _killed = true; return 0f; } // its target is gone: the rest of the sequence goes with it
            if (item.IsActive) { Call(_onUpdate); return 0f; }
            _index++;
        }
        _completed = true;
        Call(_onComplete);
        return dt;
    }

    internal override void CompleteNow()
    {
        for (; _index < _items.Count; _index++)
        {
            var item = _items[_index].Item;
            if (item is not null && item.IsActive) item.CompleteNow();
        }
        _completed = true;
        Call(_onComplete);
    }

    sealed class CallbackItem(Action callback) : TweenHandle
    {
        internal override void CompleteNow()
        {
            _completed = true;
            Call(callback);
        }

        internal override float Advance(float dt)
        {
            if (IsActive) CompleteNow();
            return dt;
        }

        internal override bool Touches(object target) => false;
    }
}

/// <summary>Options, set in a chain right after a tween is made.</summary>
public static class TweenOptions
{
    public static T SetDelay<T>(this T t, float seconds) where T : TweenHandle
    {
        t.Delay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        if (t is Tween tw && !tw._started) tw.Prepare();
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.Ease = ease;
        return t;
    }

    /// <summary>Plays count times in all (−1 endless); with Yoyo every second play runs backwards.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : TweenHandle
    {
        t.Loops = count < 0 ? -1 : Math.Max(1, count);
        t.LoopType = type;
        return t;
    }

    public static T SetUpdate<T>(this T t, TweenUpdate mode) where T : TweenHandle
    {
        if (t.Owner is null && t.UpdateMode != mode) TweenModule.ChangeMode(t, mode);
        t.UpdateMode = mode;
        return t;
    }

    /// <summary>Runs on real time, untouched by the time scale.</summary>
    public static T SetUnscaled<T>(this T t, bool unscaled = true) where T : TweenHandle =>
        t.SetUpdate(unscaled ? TweenUpdate.Unscaled : TweenUpdate.Scaled);

    /// <summary>
    /// Turns a tween into a "from" tween: it ends at the value the property has now and starts at the given value,
    /// which is applied when the delay ends.
    /// </summary>
    public static T From<T>(this T t) where T : Tween
    {
        if (t._started) return t;
        t._from = true;
        t.Prepare();
        return t;
    }

    /// <summary>The tween's value is an offset added to the start (or, for a "from" tween, to the end).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t._started) return t;
        t._relative = relative;
        if (t._from) t.Prepare();
        return t;
    }

    public static T OnStart<T>(this T t, Action action) where T : TweenHandle { t._onStart += action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : TweenHandle { t._onUpdate += action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : TweenHandle { t._onComplete += action; return t; }
}
