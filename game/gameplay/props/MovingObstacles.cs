using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// Swings its object about the depth axis between +angle and -angle degrees, one side to the other in its time, after
/// a random start delay; only in a run. The body is turned by kinematic moves, so it pushes what is in its way.
/// </summary>
public sealed class Pendulum : Component
{
    Body? _rigidbody;
    [Serialized] internal float _time = 3f;
    [Serialized] internal float _randomDelay;
    [Serialized] internal float _angle = 45f;
    [Serialized] internal float _gizmosRadius;

    /// <summary>The current swing angle in degrees.</summary>
    public float Angle { get; set; }

    protected override void OnStarted()
    {
        if (Game.Live is null) return;
        _rigidbody = Get<Body>();
        Angle = _angle;
        Transform.Rotation = MathX.ZRotation(_angle);
        Tweens.To(this, nameof(Angle), () => Angle, v => Angle = v, -_angle, _time)
            .SetEase(Ease.QuadInOut)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(Rng.Range(0f, _randomDelay))
            .SetUpdate(TweenUpdate.PhysicsStep)
            .OnUpdate(Apply);
    }

    void Apply()
    {
        if (_rigidbody is not null) _rigidbody.KinematicRotateTo(MathX.ZRotation(Angle));
        else Transform.Rotation = MathX.ZRotation(Angle);
    }

    protected override void OnDestroyed() => Tweens.Kill(this);
}

/// <summary>
/// A ground block that slides out along its stroke and back without end, after a random start delay, pushing what is in
/// its way; in every scene but the replay viewer, where the recorded motion moves it.
/// </summary>
public class Piston : Ground
{
    Body? _rigidbody;
    Vector3 _startPosition;
    [Serialized] internal float _time = 0.4f;
    [Serialized] internal float _randomDelay = 0.5f;
    [Serialized] internal Vector3 _movement = new(0f, 5f, 0f);
    [Serialized] internal bool _splitMovement;
    [Serialized] internal Transform? _parent;

    /// <summary>The current offset from the start, in the piston's own turned frame.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Set by the replay viewer while it runs: pistons then stay for the recorded motion to move.</summary>
    internal static Func<bool> IsReplayViewer = () => false;

    protected override void OnStarted()
    {
        base.OnStarted(); // a piston's dust carries its path, as any ground's
        _rigidbody = Get<Body>();
        _startPosition = _rigidbody?.Position ?? Transform.Position;
        if (_splitMovement) Position -= _movement * 0.5f;
        if (IsReplayViewer()) return;
        Tweens.To(this, nameof(Position), () => Position, v => Position = v, _movement, _time)
            .SetRelative()
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Yoyo)
            .SetDelay(Rng.Range(0f, _randomDelay))
            .SetUpdate(TweenUpdate.PhysicsStep)
            .OnUpdate(Apply);
    }

    void Apply()
    {
        if (_parent is not null) _startPosition = _parent.Position;
        var p = TransformPoint(new Vector2(Position.X, Position.Y));
        var target = new Vector3(_startPosition.X + p.X, _startPosition.Y + p.Y, _startPosition.Z);
        if (_rigidbody is not null) _rigidbody.KinematicMoveTo(target);
        else Transform.Position = target;
    }

    /// <summary>The point turned by the piston's current angle about the depth axis.</summary>
    public Vector3 TransformPoint(Vector2 point)
    {
        float a = Transform.EulerAngles.Z * 0.017453292f;
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(point.X * c - point.Y * s, point.X * s + point.Y * c, 0f);
    }

    protected override void OnDestroyed() => Tweens.Kill(this);
}
