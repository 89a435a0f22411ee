namespace Wobblecrag.Engine.Animation;

/// <summary>
/// Making, killing and asking about tweens. Defaults: scaled time, per frame, Linear, played once. A duration of 0 or
/// less ends at the first update with the end value and all callbacks.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens any value through a getter and setter, keyed by (target, property).</summary>
    public static ValueTween<T> To<T>(object target, string property, Func<T> get, Action<T> set, T end, float duration, TweenOps<T> ops)
    {
        var t = new ValueTween<T>(target, property, get, set, end, duration, ops);
        TweenModule.Current.Add(t);
        return t;
    }

    public static ValueTween<float> To(object target, string property, Func<float> get, Action<float> set, float end, float duration) =>
        To(target, property, get, set, end, duration, TweenOps.Float);

    public static ValueTween<int> To(object target, string property, Func<int> get, Action<int> set, int end, float duration) =>
        To(target, property, get, set, end, duration, TweenOps.Int);

    public static ValueTween<Vector2> To(object target, string property, Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration) =>
        To(target, property, get, set, end, duration, TweenOps.Vector2);

    public static ValueTween<Vector3> To(object target, string property, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        To(target, property, get, set, end, duration, TweenOps.Vector3);

    /// <summary>Hands the eased fraction 0..1 to a callback each update, for effects made of several properties.</summary>
    public static CustomTween Custom(object target, string property, float duration, Action<float> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        var t = new CustomTween(target, property, duration, apply);
        TweenModule.Current.Add(t);
        return t;
    }

    /// <summary>
    /// Plays a custom tween made earlier again from its start (its delay first), with the same duration, ease, delay,
    /// loops and callbacks, whether it ran to its end, was killed or is still running: a component that fades the same
    /// thing again and again (a hit flash) keeps one tween instead of making one per hit. Its start takes the property
    /// over from other running tweens, as a new tween's would.
    /// </summary>
    public static CustomTween Restart(CustomTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Restart(tween, tween.Duration);
    }

    /// <summary>As <see cref="Restart(CustomTween)"/>, played over a new duration (a slide whose length is drawn anew each time).</summary>
    public static CustomTween Restart(CustomTween tween, float duration)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.Owner is not null) throw new InvalidOperationException("a tween in a sequence is played by the sequence");
        tween.Duration = float.IsFinite(duration) ? duration : 0f;
        tween.Rewind();
        TweenModule.Current.AddOnce(tween);
        return tween;
    }

    /// <summary>An empty sequence; append tweens and intervals to it.</summary>
    public static TweenSequence Sequence()
    {
        var s = new TweenSequence();
        TweenModule.Current.Add(s);
        return s;
    }

    /// <summary>
    /// Kills every tween on the target (delayed ones too) and every sequence holding one. Without complete no callback
    /// runs; with it each jumps to its end and then runs OnComplete. Returns how many were killed.
    /// </summary>
    public static int Kill(object? target, bool complete = false) =>
        target is null ? 0 : TweenModule.Current.Kill(target, complete);

    public static void Kill(TweenHandle? handle, bool complete = false) => handle?.Kill(complete);

    /// <summary>True while a tween on the target is running or waiting for its delay.</summary>
    public static bool IsTweening(object? target) => target is not null && TweenModule.Current.IsTweening(target);
}

/// <summary>Tweens of transforms: world and local position, local x, scale and rotation about z.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, "position", () => t.Position, v => t.Position = v, end, duration);

    public static ValueTween<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, "localPosition", () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    /// <summary>Moves the local x only (y and z stay whatever they are while it runs).</summary>
    public static ValueTween<float> LocalMoveXTo(this Transform t, float end, float duration) =>
        Tweens.To(t, "localPosition.x", () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    public static ValueTween<float> LocalMoveYTo(this Transform t, float end, float duration) =>
        Tweens.To(t, "localPosition.y", () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static ValueTween<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(t, "scale", () => t.LocalScale, v => t.LocalScale = v, end, duration);

    public static ValueTween<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    /// <summary>Turns the local Euler z angle to the given degrees (no wrapping: 0 to 720 spins twice).</summary>
    public static ValueTween<float> RotateZTo(this Transform t, float degrees, float duration) =>
        Tweens.To(t, "rotation", () => MathX.EulerZ(t.LocalRotation), v => t.LocalRotation = MathX.ZRotation(v), degrees, duration);
}

/// <summary>Tweens of sound: an audio source's volume.</summary>
public static class AudioTweens
{
    public static ValueTween<float> VolumeTo(this Audio.AudioSource source, float end, float duration) =>
        Tweens.To(source, "volume", () => source.Volume, v => source.Volume = v, end, duration);
}
