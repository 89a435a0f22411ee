using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A pool of poison: each doll part that dips in is hurt five times a second apart, and a second after the first touch
/// the whole doll freezes, fades to its dead look and falls apart into loose pieces.
/// </summary>
public sealed class Poison : Component
{
    public Transform? doll;
    [Serialized] public int damage = 5;

    protected override void OnTriggerBegin(Collider other) => Entered(other);

    /// <summary>A collider entered the pool.</summary>
    internal void Entered(Collider other)
    {
        Log.Info("other : " + other.Object.Name);
        var part = other.Object.Get<DollPart>();
        if (part is null) return;
        StartDose(part);
        if (doll is null)
        {
            // the whole doll, even when its parts are nested under one another
            doll = part.Doll?.Transform ?? part.Transform.Parent ?? part.Transform;
            StartSequence(Die());
            SplashAt(part.Transform.Position);
        }
    }

    void SplashAt(Vector3 p)
    {
        if (GetInChildren<ParticleSystem>() is { } splash)
        {
            splash.Transform.Position = new Vector3(p.X, splash.Transform.Position.Y, splash.Transform.Position.Z);
            splash.Play(true);
        }
        HazardSound.Play(Get<AudioSource>());
    }

    readonly Vector3[] _hurtAt = new Vector3[1]; // where a hit shows its blood, one array for every hit

    // The pool's doses, one a part, played again once they ended: the parts dip in from inside the physics step, a
    // whole doll at once.
    KeptRoutines<Dose>? _doses;
    KeptRoutines<Dose> Doses => _doses ??= new(this, () => new Dose(this), DosesAhead);

    /// <summary>Doses a pool makes with itself: every part of a doll.</summary>
    const int DosesAhead = 16;

    static readonly Wait OneSecond = Wait.Seconds(1f);

    protected override void OnCreated() => _ = Doses;

    void StartDose(DollPart part)
    {
        var dose = Doses.Free();
        dose.Part = part;
        Doses.Run(dose);
    }

    void Hurt(DollPart dp)
    {
        if (!Objects.Alive(dp)) return;
        _hurtAt[0] = dp.Transform.Position;
        dp.Damage(damage, _hurtAt, 1f);
    }

    /// <summary>Five hits of <see cref="damage"/> on a part, at once and then every second.</summary>
    sealed class Dose(Poison pool) : KeptRoutine
    {
        public DollPart? Part;
        int _hits;
        bool _waited;

        public override object Current => OneSecond;

        public override bool MoveNext()
        {
            while (_hits < 5)
            {
                if (_hits > 0 && !_waited)
                {
                    _waited = true;
                    return true;
                }
                _waited = false;
                pool.Hurt(Part!);
                _hits++;
            }
            Part = null;
            return false;
        }

        public override void Reset()
        {
            _hits = 0;
            _waited = false;
        }
    }

    /// <summary>The death: a second after the first touch the doll freezes and changes look, half a second later it drops apart.</summary>
    public IEnumerator Die()
    {
        yield return Wait.Seconds(1f);
        if (!Objects.Alive(doll)) yield break;
        var bodies = doll!.Object.GetAllInChildren<Body>();
        Log.Info(bodies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var b in bodies)
        {
            b.IsKinematic = true;
            var t = b.Transform;
            if (t.ChildCount > 0 && t.GetChild(0).Object.Get<SpriteRenderer>() is { } look) Fade(look, 1f, 0f);
            if (t.ChildCount > 1)
            {
                var dead = t.GetChild(1).Object;
                dead.SetActive(true);
                if (dead.Get<SpriteRenderer>() is { } deadLook) Fade(deadLook, 0f, 1f);
            }
        }
        yield return Wait.Seconds(0.5f);
        foreach (var b in bodies)
        {
            if (!Objects.Alive(b)) continue;
            if (b.Object.Get<SpriteRenderer>() is { } own) own.Enabled = false;
            if (b.Object.Get<Collider>() is { } c) c.Enabled = false;
            if (b.Transform.ChildCount < 2) continue;
            var piece = b.Transform.GetChild(1).Object;
            piece.AddComponent<BoxCollider>();
            var body = piece.AddComponent<Body>();
            body.Mass = 5f;
            body.IsKinematic = false;
            body.UseGravity = true;
            body.Locks = BodyLocks.PositionZ | BodyLocks.Rotation;
            body.AddForce(new Vector3(0f, 1.25f, 0f), ForceMode.Force);
        }
    }

    static void Fade(SpriteRenderer s, float from, float to)
    {
        s.Color = new Color(s.Color.R, s.Color.G, s.Color.B, from);
        s.FadeTo(to, 0.5f).SetUnscaled();
    }
}

/// <summary>
/// A zone of wind: it blows every body inside with a jittered force that weakens to half at one zone height from its
/// centre, and hurts a doll part as it enters, with a shake and a gust.
/// </summary>
public sealed class Wind : Component
{
    static readonly List<Collider> Inside = new();
    Collider? _collider;
    readonly HashSet<Collider> _inside = new(32); // room for a doll, its ride and a few props at once
    readonly Vector3[] _hurtAt = new Vector3[1];
    [Serialized] internal Vector2 _force = new(0f, 10f);
    [Serialized] internal int _damage = 50;
    [Serialized] internal float _random = 0.1f;

    protected override void OnCreated() => _collider = Get<Collider>();

    protected override void OnTriggerBegin(Collider other)
    {
        _inside.Add(other);
        if (_damage <= 0 || other.Object.Get<DollPart>() is not { } part) return;
        _hurtAt[0] = part.Transform.Position;
        part.Damage(_damage, _hurtAt, 1f);
        Scene.FindFirst<CameraFollow>()?.Shake(1.5f, 0.2f);
        if (TimeScaleDependedAudio.SoundOn && Get<AudioSource>() is { } gust && gust.IsActiveAndEnabled) gust.Play();
        GetInChildren<ParticleSystem>()?.Play(true);
    }

    protected override void OnTriggerEnd(Collider other) => _inside.Remove(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (Time.TimeScale <= 0f || other.AttachedBody is not { } body) return;
        float h = _collider?.Bounds.Size.Y ?? 0f;
        var p = other.Transform.Position - Transform.Position;
        body.AddForce(Push(Transform.TransformPoint(new Vector3(_force.X, _force.Y, 0f)), _force.Length(), _random,
            new Vector2(p.X, p.Y).Length(), h, Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)), ForceMode.Force);
    }

    /// <summary>
    /// The push on one collider d away from the centre of a zone h high: (base + jitter) x k, k falling from 1 at the
    /// centre to 0.5 at one height and beyond. A zone of no height pushes fully at its centre and by half elsewhere.
    /// </summary>
    internal static Vector3 Push(Vector3 basePoint, float m, float random, float d, float h, float r1, float r2)
    {
        float ratio = h > 0f ? Math.Min(1f, d / h) : (d > 0f ? 1f : 0f);
        if (!float.IsFinite(ratio)) ratio = 1f;
        float k = 1f - 0.5f * ratio;
        return new Vector3((basePoint.X + r1 * m * random) * k, (basePoint.Y + r2 * m * random) * k, basePoint.Z * k);
    }

    internal int InsideCount => _inside.Count;
}

/// <summary>A pad that speeds up every body inside it, more for heavier ones.</summary>
public sealed class SpeedBoost : Component
{
    [Serialized] internal float _force = 1000f;
    [Serialized] internal float _forceB = 50f;
    float _lastWhoosh = -10f;

    protected override void OnTriggerBegin(Collider other)
    {
        // the pad's own flash and whoosh; the push itself comes with every step inside
        if (other.Object.Get<Body>() is null || Time.GameTime - _lastWhoosh < 0.5f) return;
        _lastWhoosh = Time.GameTime;
        GetInChildren<ParticleSystem>()?.Play(true);
        HazardSound.Play(Get<AudioSource>());
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Object.Get<Body>() is not { } body) return;
        body.AddForce(Acceleration(Transform, body.Mass), ForceMode.Acceleration);
    }

    internal Vector3 Acceleration(Transform pad, float mass) => pad.TransformPoint(new Vector3(_force + mass * _forceB, 0f, 0f));
}

/// <summary>A springy surface: it kicks what lands on it away from its centre over a few physics steps, harder the
/// farther from the centre the contact is.</summary>
public class Bouncy : Component
{
    [Serialized] internal Vector3 _force;
    [Serialized] internal float _bounceForce = 3000f;
    [Serialized] internal ForceMode _forceMode = ForceMode.Force;
    [Serialized] internal int _bounceFrames = 5;

    /// <summary>
    /// Metres per second a body must meet the surface at to be kicked. A doll lying on a pad touches it again and again
    /// at a walking pace while it settles; kicking each of those touches keeps it hopping on the pad for good. 0 kicks
    /// every touch.
    /// </summary>
    [Serialized] internal float _minKickSpeed;

    protected override void OnContactBegin(Collision collision) => AddForce(collision);

    /// <summary>The kick of one contact.</summary>
    public void AddForce(Collision collision)
    {
        if (collision.RelativeVelocity.Length() < _minKickSpeed) return;
        var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : collision.OtherObject.Transform.Position;
        _force = _bounceForce * (point - Transform.Position);
        if (collision.OtherBody is { } body) StartKick(_force, body, _bounceFrames);
        GetInChildren<ParticleSystem>()?.Play(true);
        HazardSound.Play(Get<AudioSource>());
    }

    // The pad's kicks, played again once they ended: a pad kicks every part of a doll that lands on it, inside the
    // physics step, and after the first landing it makes nothing for them.
    KeptRoutines<Kick>? _kicks;
    KeptRoutines<Kick> Kicks => _kicks ??= new(this, () => new Kick(this), KicksAhead);

    /// <summary>Kicks a pad makes with itself: a doll and its ride landing at once start about this many.</summary>
    const int KicksAhead = 8;

    protected override void OnCreated() => _ = Kicks;

    void StartKick(Vector3 force, Body body, int frames)
    {
        var kick = Kicks.Free();
        kick.Begin(force, body, frames);
        Kicks.Run(kick);
    }

    /// <summary>Applies force x (1 - i / frames) for i = 0 .. frames - 1, one physics step each.</summary>
    sealed class Kick(Bouncy pad) : KeptRoutine
    {
        Vector3 _force;
        Body? _body;
        int _frames, _i;

        public void Begin(Vector3 force, Body body, int frames)
        {
            _force = force;
            _body = body;
            _frames = frames;
        }

        public override object Current => Wait.NextPhysicsStep;

        public override bool MoveNext()
        {
            if (_i >= _frames || !Objects.Alive(_body))
            {
                _body = null;
                return false;
            }
            _body!.AddForce(_force * (1f - (float)_i / _frames), pad._forceMode);
            _i++;
            return true;
        }

        public override void Reset() => _i = 0;
    }
}

/// <summary>A one-shot trigger: the first time anything comes within its radius the game runs in slow motion for a moment.</summary>
public sealed class Slow : Component
{
    static readonly List<Collider> Near = new();
    public bool isSlow;
    [Serialized] internal float _blowSlow = 0.25f;

    protected override void OnFrame()
    {
        if (isSlow) return;
        Near.Clear();
        if (Physics.OverlapSphere(Transform.Position, Math.Max(0f, _blowSlow), Near) == 0) return;
        isSlow = true;
        StartSequence(SlowMotion());
    }

    /// <summary>A fifth of the speed for half a second of game time.</summary>
    public IEnumerator SlowMotion()
    {
        GetInChildren<ParticleSystem>()?.Play(true);
        HazardSound.Play(Get<AudioSource>());
        Time.TimeScale = 0.2f;
        yield return Wait.Seconds(0.5f);
        Time.TimeScale = 1f;
    }
}
