using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>A trap zone that fires a volley of arrows, laid out over an area, the first time a doll part enters it.</summary>
public sealed class ArrowsLauncher : Component
{
    Arrow[] _arrows = Array.Empty<Arrow>();
    [Serialized] internal Arrow? _arrowPrefab;
    [Serialized] internal int _arrowsCount;
    [Serialized] internal float _arrowsAngle;
    [Serialized] internal Vector2 _spawnZone = new(10f, 10f);
    [Serialized] internal bool _widthSpawn = true;
    [Serialized] internal bool _heightSpawn = true;
    [Serialized] internal float _arrowsDelay;

    internal IReadOnlyList<Arrow> Arrows => _arrows;

    protected override void OnStarted()
    {
        if (Get<Collider>() is { } c) c.IsTrigger = true;
        int n = Math.Max(0, _arrowsCount);
        var made = new List<Arrow>(n);
        bool run = Game.Live is not null;
        for (int i = 0; i < n && _arrowPrefab is not null; i++)
        {
            var arrow = Objects.Instantiate(_arrowPrefab, Transform, false, "arrow" + (i + 1));
            made.Add(arrow);
            if (!run) continue;
            float dx = _widthSpawn ? Rng.Range(-0.5f * _spawnZone.X, 0.5f * _spawnZone.X) : 0f;
            float dy = _heightSpawn ? Rng.Range(-0.5f * _spawnZone.Y, 0.5f * _spawnZone.Y) : 0f;
            arrow.Transform.LocalPosition = new Vector3(dx, dy, 0f);
            arrow.Transform.LocalRotation = MathX.ZRotation(_arrowsAngle);
        }
        _arrows = made.ToArray();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Get<DollPart>() is null) return;
        if (Get<Collider>() is { } c) c.Enabled = false;
        StartSequence(Shoot());
    }

    /// <summary>The volley: each arrow after its own wait.</summary>
    public IEnumerator Shoot()
    {
        foreach (var arrow in _arrows)
        {
            yield return Wait.Seconds(_arrowsDelay);
            if (Objects.Alive(arrow)) arrow.Shoot();
        }
    }
}

/// <summary>
/// A turret that arms at the launch, waits for its first interval and then for the doll to come in range, and fires
/// its projectiles at a fixed rhythm, turning toward the doll. Projectiles wait at the muzzle until fired; they are made
/// under the turret's parent, named "arrow1", "arrow2", ...
/// </summary>
public class BowTurrel : Component
{
    Game? _subscribed;
    public bool checkShot;
    internal Transform? _transform;
    internal Arrow[] _arrows = Array.Empty<Arrow>();
    internal int _index;
    internal bool _inRadius;
    [Serialized] internal Arrow? _arrowPrefab;
    [Serialized] internal Transform? _arrowTransform;
    [Serialized] internal int _shoots = 5;
    [Serialized] internal float _shootFrequency = 2f;
    [Serialized] internal float _radius = 10f;
    [Serialized] internal bool _autoAim = true;
    [Serialized] internal ParticleSystem? fxShot;

    protected override void OnStarted()
    {
        _transform = Transform;
        bool run = Game.Live is not null;
        MakeProjectiles(run);
        var game = Game.Live;
        if (game is not null)
        {
            game.StartDismount += OnStartDismount;
            _subscribed = game;
        }
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not null) _subscribed.StartDismount -= OnStartDismount;
        _subscribed = null;
    }

    protected virtual void MakeProjectiles(bool run)
    {
        int n = Math.Max(0, _shoots);
        var made = new List<Arrow>(n);
        var muzzle = _arrowTransform ?? Transform;
        for (int i = 0; i < n && _arrowPrefab is not null; i++)
        {
            var a = Objects.Instantiate(_arrowPrefab, muzzle.Position, muzzle.Rotation, Transform.Parent, "arrow" + (i + 1));
            if (!run) MakeInert(a.Object);
            made.Add(a);
        }
        _arrows = made.ToArray();
    }

    internal static void MakeInert(SceneObject o)
    {
        if (o.Get<Collider>() is { } c) c.Enabled = false;
        if (o.Get<Body>() is { } b) b.IsKinematic = true;
    }

    public void OnStartDismount() => StartSequence(Init());

    protected override void OnFrame()
    {
        var game = Game.Live;
        if (game is null) return;
        var muzzle = _arrowTransform ?? Transform;
        for (int i = _index; i < _arrows.Length; i++)
        {
            if (!Objects.Alive(_arrows[i])) continue;
            _arrows[i].Transform.Position = muzzle.Position;
            _arrows[i].Transform.Rotation = muzzle.Rotation;
        }
        var target = game.Doll?.TransformToFollow;
        if (target is null) return;
        var d = Transform.Position - target.Position;
        _inRadius = new Vector2(d.X, d.Y).Length() <= _radius;
        if (_autoAim) Aim(MathX.Atan2Deg(d.Y, d.X));
    }

    /// <summary>Turns toward the doll, given the angle of the line from the doll to the turret.</summary>
    protected virtual void Aim(float angleFromDoll) => Transform.Rotation = MathX.ZRotation(angleFromDoll + 90f);

    /// <summary>The firing sequence: a shot each interval, the first only once the doll is in range.</summary>
    public IEnumerator Init()
    {
        for (int i = 0; i < _shoots; i++)
        {
            yield return Wait.Seconds(_shootFrequency);
            if (i == 0)
                while (!_inRadius) yield return Wait.EndOfFrame;
            if (i < _arrows.Length && Objects.Alive(_arrows[i])) _arrows[i].Shoot();
            checkShot = true;
            _index = i + 1;
            fxShot?.Play(true);
            ShotExtras(i);
            PlayShotSound();
        }
    }

    /// <summary>What else a shot does (cartridges).</summary>
    protected virtual void ShotExtras(int i) { }

    /// <summary>The shot sound of the turret's own source.</summary>
    protected virtual void PlayShotSound() => HazardSound.Play(Get<Engine.Audio.AudioSource>());
}

/// <summary>A turret whose head turns toward the doll and that fires homing missiles.</summary>
public sealed class MissleTurret : BowTurrel
{
    [Serialized] internal Transform? transRotate;

    protected override void Aim(float angleFromDoll)
    {
        if (transRotate is not null) transRotate.Rotation = MathX.ZRotation(angleFromDoll);
    }

    protected override void PlayShotSound()
    {
        if (TimeScaleDependedAudio.SoundOn) base.PlayShotSound();
    }
}

/// <summary>A gun turret: its head turns, and each shot drops a spent cartridge.</summary>
public sealed class BulletTurret : BowTurrel
{
    internal Cartouche[] _cartouche = Array.Empty<Cartouche>();
    [Serialized] internal Cartouche? _cartouchePrefab;
    [Serialized] internal Transform? _cartoucheTrans;
    [Serialized] internal Transform? transRotate;

    protected override void MakeProjectiles(bool run)
    {
        base.MakeProjectiles(run);
        int n = Math.Max(0, _shoots);
        var made = new List<Cartouche>(n);
        var at = _cartoucheTrans ?? Transform;
        for (int i = 0; i < n && _cartouchePrefab is not null; i++)
        {
            var c = Objects.Instantiate(_cartouchePrefab, at.Position, at.Rotation, Transform.Parent, "cartouche" + (i + 1));
            if (!run) MakeInert(c.Object);
            made.Add(c);
        }
        _cartouche = made.ToArray();
    }

    protected override void Aim(float angleFromDoll)
    {
        if (transRotate is not null) transRotate.Rotation = MathX.ZRotation(angleFromDoll);
    }

    protected override void ShotExtras(int i)
    {
        if (i < _cartouche.Length && Objects.Alive(_cartouche[i])) _cartouche[i].Fall();
    }
}

/// <summary>A spent cartridge: kinematic and without collision until it falls.</summary>
public sealed class Cartouche : Component
{
    /// <summary>Drops the cartridge.</summary>
    public void Fall()
    {
        if (Get<Body>() is { } b)
        {
            b.IsKinematic = false;
            b.UseGravity = true;
        }
        if (Get<Collider>() is { } c) c.Enabled = true;
    }
}

/// <summary>A turret that fires nothing: it turns toward the doll and pulses its wave, off for 1.5 s and on for 1 s.</summary>
public sealed class PowerWaveTurret : Component
{
    public float time;
    public bool checkPar;
    [Serialized] internal Transform? transRotate;
    [Serialized] internal SceneObject? power;
    internal Transform? _transform;
    internal Arrow[] _arrows = Array.Empty<Arrow>();
    internal int _index;
    internal bool _inRadius;
    [Serialized] internal float _shootFrequency = 2f;
    [Serialized] internal float _radius = 10f;
    [Serialized] internal bool _autoAim = true;

    protected override void OnFrame()
    {
        time += Time.Delta;
        if (time >= 1.5f)
        {
            if (power is not null)
            {
                power.SetActive(true);
                if (!checkPar)
                {
                    if (power.Transform.ChildCount > 1) power.Transform.GetChild(1).Object.Get<ParticleSystem>()?.Play(true);
                    checkPar = true;
                    HazardSound.Play(power.Get<Engine.Audio.AudioSource>());
                }
            }
            if (time >= 2.5f) time = 0f;
        }
        else
        {
            power?.SetActive(false);
            checkPar = false;
        }
        if (Game.Live?.Doll?.TransformToFollow is { } target && transRotate is not null)
        {
            var d = Transform.Position - target.Position;
            transRotate.Rotation = MathX.ZRotation(MathX.Atan2Deg(d.Y, d.X));
        }
    }
}
