using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// A projectile of a trap or turret: an arrow, a missile (with a <see cref="Bomb"/>) or a bullet (with a
/// <see cref="BouncingBullet"/>). It flies along its own -x axis, may home in on the doll, and sticks with a fixed joint
/// to what it hits, shoving that body and hurting a doll part. It moves only in a run.
/// </summary>
public sealed class Arrow : Component, IMessageReceiver
{
    Transform? _transform;
    Vector3 _shootPosition;
    RaycastHit _hit;
    Body? _rigidbody;
    bool _isFlying;
    string _path = "";
    Bomb? _bomb;
    [Serialized] internal float _speed = 200f;
    [Serialized] internal bool _autoAim;
    [Serialized] internal float _autoAimSpeed;
    [Serialized] internal float _forceMultiplier = 1f;
    [Serialized] internal float _damageMultiplier = 1f;
    [Serialized] internal AudioSource? _shootSound;
    [Serialized] internal AudioSource? _hitSound;
    [Serialized] public bool isMoveRid;

    internal bool IsFlying => _isFlying;
    internal Vector3 ShootPosition => _shootPosition;

    protected override void OnCreated()
    {
        _transform = Transform;
        _rigidbody = Get<Body>();
        _bomb = Get<Bomb>();
        if (Get<Collider>() is { } c)
        {
            c.IsTrigger = true;
            c.Enabled = false;
        }
    }

    protected override void OnStarted() => _path = ReplayManager.GetGameObjectPath(Transform);

    /// <summary>Fires the arrow from where it is.</summary>
    public void Shoot()
    {
        if (Get<Collider>() is { } c) c.Enabled = true;
        _shootPosition = Transform.Position;
        _isFlying = true;
        PlayShootSound();
        if (isMoveRid && _rigidbody is not null) _rigidbody.Velocity = Transform.TransformDirection(-Vector3.UnitX) * 10f;
    }

    /// <summary>Switches to being moved by its body's velocity.</summary>
    public void SetMoveRid() => isMoveRid = true;

    protected override void OnFrame()
    {
        var game = Game.Live;
        if (game is null || !_isFlying || _bomb is { IsBlowed: true }) return;
        var t = _transform ?? Transform;
        if (!isMoveRid) t.Position += t.TransformDirection(-Vector3.UnitX) * (_speed * Time.Delta);
        if (_autoAim && game.Doll?.TransformToFollow is { } target)
        {
            var d = t.Position - target.Position;
            float angle = Steer(t.EulerAngles.Z, MathX.Atan2Deg(d.Y, d.X), _autoAimSpeed, Time.Delta);
            t.Rotation = MathX.ZRotation(angle);
        }
        if (_rigidbody is null)
        {
            var dir = t.Position - _shootPosition;
            if (dir.LengthSquared() > 1e-12f)
            {
                dir = Vector3.Normalize(dir);
                if (Physics.Raycast(t.Position, dir, out _hit, 1.25f, Physics.DefaultRaycastLayers) && _hit.Collider.AttachedBody is null)
                    Attach(_hit.Collider);
            }
        }
    }

    /// <summary>
    /// One homing step from the current angle toward the target angle (degrees): a critically damped smoothing step
    /// whose speed starts at 0, with a smoothing time of 1 / aimSpeed.
    /// </summary>
    internal static float Steer(float current, float target, float aimSpeed, float dt)
    {
        float x = 2f * aimSpeed * dt;
        float keep = (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        if (!float.IsFinite(keep)) return current;
        return target + MathX.DeltaAngle(target, current) * keep;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (_isFlying) Attach(other);
    }

    readonly Vector3[] _hitAt = new Vector3[1];

    /// <summary>Sticks the arrow into what it hit (or sets off a bomb it hit).</summary>
    public void Attach(Collider other)
    {
        var o = other.Object;
        if (other.IsTrigger || o.Name.StartsWith("arrow", StringComparison.Ordinal) || o.Layer == Object.Layer ||
            o.Get<VehicleWheel>() is not null || o.Get<Saw>() is not null) return;
        if (o.Get<Bomb>() is { } hitBomb)
        {
            hitBomb.Blow(0f);
            Transform.Position += new Vector3(0f, -1000f, 0f);
            _isFlying = false;
            return;
        }
        _bomb?.DoBlow(_bomb._blowDelay);
        Object.Layer = o.Layer;
        if (Get<Collider>() is { } own) own.IsTrigger = false;
        // a shaft given a body now is light, so a doll full of arrows still moves as a doll
        var body = _rigidbody ??= AddLightBody();
        body.Interpolate = true;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.Locks = BodyLocks.Planar;
        var joint = Object.AddComponent<FixedJoint>();
        var otherBody = other.AttachedBody;
        joint.ConnectedBody = otherBody;
        joint.EnablePreprocessing = false;
        if (otherBody is not null)
        {
            var shove = Shove(_shootPosition, Transform.Position, _forceMultiplier, _speed);
            otherBody.AddForce(shove, ForceMode.Force);
            Log.Info("Arrow force grand " + shove);
        }
        if (o.Get<DollPart>() is { } part)
        {
            _hitAt[0] = part.Transform.Position;
            part.Damage(HitDamage(_speed, _damageMultiplier), _hitAt, 1f);
            if (Game.Live is { Goal.Type: GoalType.Arrows }) App.UserData.GoalValue.Value += 1;
        }
        _isFlying = false;
        PlayHitSound();
    }

    Body AddLightBody()
    {
        var body = Object.AddComponent<Body>();
        body.Mass = 0.1f;
        return body;
    }

    /// <summary>The push on a hit body: along the flight, 10 x multiplier x speed.</summary>
    internal static Vector3 Shove(Vector3 from, Vector3 to, float forceMultiplier, float speed)
    {
        var d = to - from;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        return dir * 10f * forceMultiplier * speed;
    }

    /// <summary>The damage of a hit on a doll part: speed x multiplier, truncated.</summary>
    internal static int HitDamage(float speed, float damageMultiplier) => (int)(speed * damageMultiplier);

    public void PlayShootSound()
    {
        HazardSound.Play(_shootSound);
        Game.Recorder?.AddEvent(_path, "PlayShootSound", null);
        if (TimeScaleDependedAudio.SoundOn && Get<AudioSource>() is { } own) own.Play();
    }

    public void PlayHitSound()
    {
        HazardSound.Play(_hitSound);
        Game.Recorder?.AddEvent(_path, "PlayHitSound", null);
    }

    public bool Receive(string method, object? argument)
    {
        switch (method)
        {
            case "PlayShootSound": PlayShootSound(); return true;
            case "PlayHitSound": PlayHitSound(); return true;
            default: return false;
        }
    }
}
