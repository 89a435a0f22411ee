using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// What bombs, crates, glass panes and bouncing bullets share: set off by a hard contact, a launch timer, a blast of
/// their own kind or an arrow, they hide, play their effect and sound, shake the camera and grow an invisible sphere for
/// a moment that pushes bodies, hurts the doll and sets off neighbours of the same kind; then they remove themselves.
/// Without a run they are inert: kinematic, no timer, no goal, no recording.
/// </summary>
public abstract class Explosive : Component, IMessageReceiver
{
    static readonly List<Collider> Overlaps = new();
    static readonly List<Explosive> SameKinds = new();

    // what the sphere met this step and where it hurt the doll, kept for every step of the sphere
    readonly List<Collider> _hits = new(16);
    readonly Vector3[] _hurtAt = new Vector3[1];

    Vector3 _pos;
    float _radius;
    float _force;
    float _pitch;
    Game? _subscribed;
    [Serialized] internal ParticleSystem? _blowParticles;
    [Serialized] internal AudioSource? _sound;
    [Serialized] internal float _triggerForce = 10f;
    [Serialized] internal float _blowForce = 100f;
    [Serialized] internal float _blowRadius = 15f;
    [Serialized] internal float _blowTime = 0.1f;
    [Serialized] internal float _blowDelay;
    [Serialized] internal float _blowTimer;
    [Serialized] internal float _cameraShake = 1f;
    [Serialized] internal bool _isTNT;
    [Serialized] internal SpriteRenderer? bombSprite;
    [Serialized] internal bool _isBlowCouroutine;

    /// <summary>Set off (its fuse may still be running).</summary>
    public bool IsBlowed { get; set; }

    internal Vector3 Centre => _pos;
    internal float Radius => _radius;
    internal float Force => _force;
    internal float SoundPitch => _pitch;

    protected override void OnCreated()
    {
        _fuseRoutine.Prepare(this);
        _sphereRoutine.Prepare(this);
        _pitch = Rng.Range(0.8f, 1.2f);
        var game = Game.Live;
        if (game is null)
        {
            if (Get<Body>() is { } body) body.IsKinematic = true;
        }
        else
        {
            game.StartDismount += OnStartDismount;
            _subscribed = game;
        }
        if (_sound is not null) _sound.Enabled = TimeScaleDependedAudio.SoundOn;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.StartDismount -= OnStartDismount;
        _subscribed = null;
    }

    protected override void OnFrame()
    {
        if (_sound is null) return;
        float p = Time.TimeScale * _pitch;
        if (_sound.Pitch != p) _sound.Pitch = p;
    }

    /// <summary>Starts the launch timer, when there is one.</summary>
    public void OnStartDismount()
    {
        if (_blowTimer > 0f) StartSequence(LaunchTimer());
    }

    IEnumerator LaunchTimer()
    {
        yield return Wait.Seconds(_blowTimer);
        if (!IsBlowed) Blow(0f);
    }

    /// <summary>Sets it off with a fuse of delay seconds of game time; nothing when it is already set off.</summary>
    public void DoBlow(float delay)
    {
        if (IsBlowed) return;
        IsBlowed = true;
        _fuse.Duration = delay;
        _fuseRoutine.RunIn(this);
    }

    // The fuse and the blast are routines made with the explosive, run in sequences made with it: it is set off by a
    // contact, a neighbour's blast or an arrow inside a physics step, and then makes nothing.
    readonly Wait.GameSeconds _fuse = new();
    readonly Fuse _fuseRoutine;
    readonly BlastSphere _sphereRoutine;

    protected Explosive()
    {
        _fuseRoutine = new Fuse(this);
        _sphereRoutine = new BlastSphere(this);
    }

    /// <summary>Waits the fuse, then blows.</summary>
    sealed class Fuse(Explosive owner) : KeptRoutine
    {
        int _step;

        public override object Current => owner._fuse;

        public override bool MoveNext()
        {
            switch (_step++)
            {
                case 0: return true; // the fuse's wait
                case 1: owner.Blow(0f); return false;
                default: return false;
            }
        }

        public override void Reset() => _step = 0;
    }

    /// <summary>Sets it off with its own fuse.</summary>
    public void BlowDelayed() => DoBlow(_blowDelay);

    /// <summary>Waits delay seconds of game time, then runs the action.</summary>
    public static IEnumerator Delayed(Action action, float delay)
    {
        yield return Wait.Seconds(delay);
        action();
    }

    /// <summary>The explosion, at once, whether or not a fuse is running. blowTime (a replay's time) has no effect.</summary>
    public void Blow(float blowTime)
    {
        _ = blowTime;
        IsBlowed = true;
        Hide();
        PlayEffects();
        var follow = Scene.FindFirst<CameraFollow>();
        follow?.Shake(_blowTime * 4f, _cameraShake * _blowForce * 0.0015f);
        var game = Game.Live;
        if (game is not null || _isBlowCouroutine) _sphereRoutine.RunIn(this);
        if (_isTNT && game is { Goal.Type: GoalType.TNT }) App.UserData.GoalValue.Value += 1;
        if (game?.ReplayManager is { IsRecording: true } recorder)
            recorder.AddEvent(ReplayManager.GetGameObjectPath(Transform), "Blow", recorder.RecordTime);
    }

    /// <summary>Hides the explosive at the blow.</summary>
    protected virtual void Hide()
    {
        if (bombSprite is not null) bombSprite.Enabled = false;
        if (Get<Renderer>() is { } own) own.Enabled = false;
        if (GetInChildren<Renderer>() is { } first) first.Enabled = false;
        if (Get<Collider>() is { } collider) collider.Enabled = false;
        if (Get<Body>() is { } body) body.IsKinematic = true;
    }

    /// <summary>Disables every collider on the object and below it and removes its joint.</summary>
    protected void HideAllColliders()
    {
        foreach (var c in GetAllInChildren<Collider>(true)) c.Enabled = false;
        if (Get<Joint>() is { } joint) Objects.Destroy(joint);
    }

    /// <summary>The effect and the sound of the blow.</summary>
    protected virtual void PlayEffects()
    {
        _blowParticles?.Play(true);
        HazardSound.Play(_sound);
    }

    /// <summary>Seconds the object stays after its sphere.</summary>
    protected virtual float Linger => _blowParticles?.Duration ?? 0f;

    /// <summary>A contact hard enough (and, for TNT, from the doll or the vehicle) sets it off with its fuse.</summary>
    protected override void OnContactBegin(Collision collision) => Touched(collision.OtherObject, collision.RelativeVelocity.Length());

    /// <summary>A body began touching it at the given speed.</summary>
    internal virtual void Touched(SceneObject other, float speed)
    {
        if (IsBlowed) return;
        if (speed < _triggerForce) return;
        if (_isTNT && !IsDollOrVehicle(other)) return;
        DoBlow(_blowDelay);
    }

    internal static bool IsDollOrVehicle(SceneObject o) => o.Layer == 9 || o.Layer == 10;

    /// <summary>
    /// The explosion sphere, stepped with the physics: it grows to the full radius over the blow time while its push
    /// fades, pushes every body it meets, sets off neighbours of the same kind and hurts the doll; then it lingers for
    /// the effect and removes the object.
    /// </summary>
    sealed class BlastSphere(Explosive owner) : KeptRoutine
    {
        int _state;
        float _elapsed;
        Body? _ownBody;
        readonly Wait.GameSeconds _linger = new();
        object? _current;

        public override object? Current => _current;

        public override void Reset()
        {
            _state = 0;
            _elapsed = 0f;
            _current = null;
        }

        public override bool MoveNext()
        {
            var e = owner;
            switch (_state)
            {
                case 0:
                    e._pos = e.Transform.Position;
                    _ownBody = e.Get<Body>();
                    _state = 1;
                    goto case 1;
                case 1:
                    if (_elapsed < e._blowTime)
                    {
                        e.SphereStep(_elapsed / e._blowTime, _ownBody);
                        _elapsed += Time.FixedDelta;
                        _current = Wait.NextPhysicsStep;
                        return true;
                    }
                    _linger.Duration = e.Linger;
                    _current = _linger;
                    _state = 2;
                    return true;
                case 2:
                    _state = 3;
                    Objects.Destroy(e.Object);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>One step of the sphere at fraction t of the blow time.</summary>
    void SphereStep(float t, Body? ownBody)
    {
        _radius = _blowRadius * t;
        _force = _blowForce * (1f - t);
        Overlaps.Clear();
        Physics.OverlapSphere(_pos, Math.Max(0f, _radius), Overlaps);
        // this sphere's own copy: a neighbour set off, or a hurt doll, may ask the shared list again
        _hits.Clear();
        _hits.AddRange(Overlaps);
        Overlaps.Clear(); // the shared list holds no scene's colliders between blasts
        foreach (var c in _hits)
        {
            var body = c.AttachedBody;
            if (body is null || body == ownBody) continue;
            Physics.ApplyExplosion(body, _force, _pos, _radius, 0.25f, ForceMode.Impulse);
            var neighbour = SameKind(body.Object);
            if (neighbour is not null && !neighbour.IsBlowed && neighbour._triggerForce <= _force * 0.4f)
                neighbour.DoBlow(Rng.Range(0.08f, 0.12f));
            else if (body.Object.Get<DollPart>() is { } part)
            {
                _hurtAt[0] = part.Transform.Position;
                part.Damage((int)(_force * 0.5f), _hurtAt, 1f);
            }
        }
    }

    /// <summary>The explosive of exactly this kind on o, if any.</summary>
    Explosive? SameKind(SceneObject o)
    {
        o.GetAll(SameKinds);
        Explosive? same = null;
        foreach (var e in SameKinds)
            if (e.GetType() == GetType()) { same = e; break; }
        SameKinds.Clear(); // the shared list holds no scene's objects between lookups
        return same;
    }

    public bool Receive(string method, object? argument)
    {
        if (method != "Blow") return false;
        Blow(argument is float f ? f : 0f);
        return true;
    }
}

/// <summary>A bomb, a TNT barrel or the charge of a missile.</summary>
public class Bomb : Explosive
{
    [Serialized] internal SceneObject? objectBullet;

    protected override void Hide()
    {
        if (bombSprite is not null) bombSprite.Enabled = false;
        objectBullet?.SetActive(false);
        if (Get<Renderer>() is { } own) own.Enabled = false;
        if (GetInChildren<Renderer>() is { } first) first.Enabled = false;
        if (Get<Collider>() is { } collider) collider.Enabled = false;
        if (Get<Body>() is { } body) body.IsKinematic = true;
        HideAllColliders();
    }
}

/// <summary>A crate that bursts into its pieces.</summary>
public class Box : Explosive
{
    [Serialized] internal SceneObject? boxBreaks;

    internal override void Touched(SceneObject other, float speed)
    {
        if (IsBlowed) return;
        if (speed < _triggerForce) return;
        if (!MayTrigger(other)) return;
        DoBlow(_blowDelay);
    }

    /// <summary>A crate goes off from whatever hits it hard enough.</summary>
    protected virtual bool MayTrigger(SceneObject other) => true;

    protected override void PlayEffects()
    {
        HazardSound.Play(_sound);
        if (boxBreaks is null) return;
        foreach (var piece in boxBreaks.Transform.Children.ToArray())
        {
            if (piece.Object.Get<BoxCollider>() is { } c) c.Enabled = true;
            if (piece.Object.Get<Body>() is { } b)
            {
                b.IsKinematic = false;
                b.AddForce(new Vector3(0f, 250f, 0f), ForceMode.Force);
            }
        }
    }

    protected override float Linger => base.Linger + 5f;
}

/// <summary>A pane that shatters into pieces; only the doll or the vehicle breaks it.</summary>
public sealed class Glass : Box
{
    [Serialized] internal ParticleSystem? parBreakGlass;

    protected override bool MayTrigger(SceneObject other) => IsDollOrVehicle(other);

    protected override void PlayEffects()
    {
        _blowParticles?.Play(true);
        base.PlayEffects();
        if (parBreakGlass is not null)
        {
            parBreakGlass.Object.SetActive(true);
            parBreakGlass.Play(true);
        }
    }
}

/// <summary>
/// A bullet that ricochets off the level at no less than 40 units a second until it meets the doll or the vehicle,
/// where it explodes. It flies on layer 13, without gravity.
/// </summary>
public sealed class BouncingBullet : Explosive
{
    internal Vector3 lastVelocity;
    [Serialized] internal SceneObject? objectBullet;

    protected override void OnFrame()
    {
        Object.Layer = 13;
        if (Get<Body>() is { } body)
        {
            body.IsKinematic = false;
            body.UseGravity = false;
            lastVelocity = body.Velocity;
        }
        base.OnFrame();
    }

    protected override void Hide()
    {
        if (bombSprite is not null) bombSprite.Enabled = false;
        objectBullet?.SetActive(false);
        if (Get<Renderer>() is { } own) own.Enabled = false;
        if (GetInChildren<Renderer>() is { } first) first.Enabled = false;
        if (Get<Collider>() is { } collider) collider.Enabled = false;
        if (Get<Body>() is { } body) body.IsKinematic = true;
        HideAllColliders();
    }

    protected override void OnContactBegin(Collision collision) => Bounce(collision);

    /// <summary>A contact: the doll or the vehicle sets it off at once, anything else bounces it.</summary>
    internal void Bounce(Collision collision)
    {
        if (IsDollOrVehicle(collision.OtherObject))
        {
            Log.Info("run case 1");
            Blow(0f);
            return;
        }
        Log.Info("run case 2");
        if (Get<FixedJoint>() is { } joint) Objects.Destroy(joint);
        var normal = collision.ContactCount > 0 ? collision.Contacts[0].Normal : Vector3.UnitY;
        Get<Arrow>()?.SetMoveRid();
        if (Get<Body>() is { } body) body.Velocity = BounceVelocity(lastVelocity, normal);
        HazardSound.Play(Get<AudioSource>());
    }

    /// <summary>
    /// The way out of a bounce: the incoming direction reflected about the contact normal, at no less than 40. A bullet
    /// that stood still leaves along the normal.
    /// </summary>
    internal static Vector3 BounceVelocity(Vector3 incoming, Vector3 normal)
    {
        float len = incoming.Length();
        var dir = len > 1e-6f ? Vector3.Reflect(incoming / len, normal) : normal;
        return dir * Math.Max(len, 40f);
    }
}

/// <summary>Effect sounds of the hazards: a source under the time-scale audio follows the sound setting already;
/// any other plays only while sound is on.</summary>
internal static class HazardSound
{
    public static void Play(AudioSource? source)
    {
        if (source is null || !source.IsActiveAndEnabled) return;
        if (source.Object.Get<TimeScaleDependedAudio>() is null && !TimeScaleDependedAudio.SoundOn) return;
        source.Play();
    }
}
