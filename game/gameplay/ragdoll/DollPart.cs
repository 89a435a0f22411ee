using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// One body of the doll on its hinge joint to the parent part. Turns impacts into damage, flashes, shows its bone past
/// the doll's break threshold, bleeds, plays its hit and bone sounds, notices when its joint has been torn off and
/// takes the springs of the doll's behaviours. <see cref="Damage"/> is the one damage entry of the game.
/// </summary>
public class DollPart : GroundDedector, IMessageReceiver
{
    public event Action<DollPart, int>? Hit;
    public event Action<DollPart>? Tear;

    Color _color = Color.White;
    [Serialized] internal SpriteRenderer? _spriteRenderer = null;
    Color _boneColor = Color.White;
    HingeJoint? _joint;
    bool _useSpring;
    JointSpring _spring;
    string _path = "";
    ParticleSystem? _tearBlood;
    ParticleSystem? _parentTearBlood;
    bool _teared;
    [Serialized] internal string _desc = "";
    [Serialized] internal float _damageMultiplier = 1f;
    [Serialized] internal SpriteRenderer? _bone = null;
    [Serialized] internal RandomAudio? _bodyHit = null;
    [Serialized] internal RandomAudio? _boneBreak = null;
    Seq? _springSequence;

    static readonly List<Vector3> ParsedPoints = new();
    // contact points handed to Damage, one array per count (a contact has at most four points)
    readonly Vector3[][] _contactPoints = { Array.Empty<Vector3>(), new Vector3[1], new Vector3[2], new Vector3[3], new Vector3[4] };

    /// <summary>The owning doll, set by <see cref="Init"/>.</summary>
    public Doll? Doll { get; set; }

    /// <summary>Body region: "Head", "Spine", "Arm" or "Leg".</summary>
    public string Desc => _desc;

    public float DamageMultiplier => _damageMultiplier;

    /// <summary>The joint to the parent part, kept only when the part has a bone sprite.</summary>
    internal HingeJoint? Joint => Objects.AliveAndNotDestroyed(_joint) ? _joint : null;

    internal bool IsTeared => _teared;

    protected override void OnCreated()
    {
        base.OnCreated();
        _spriteRenderer ??= Get<SpriteRenderer>();
        if (_spriteRenderer is not null) _color = _spriteRenderer.Color;
        // A part without a bone sprite keeps no joint: no springs, break limits as authored, never torn off.
        if (_bone is null) return;
        _bone.Enabled = false;
        _boneColor = _bone.Color;
        _joint = Get<HingeJoint>();
        if (_joint is null) return;
        _useSpring = _joint.UseSpring;
        _spring = _joint.Spring;
        // the flight's spring cycle and its sequence, made with the part rather than at its first flight in a step
        _cycle = new SpringCycle(this);
        _cycleSeq = EndedSequence();
        WaitsOf(Doll.FlyDurations);
        _joint.BreakForce *= 0.85f;
        _joint.BreakTorque *= 0.85f;
    }

    protected override void OnEnabled()
    {
        if (_path.Length != 0) return;
        _path = ReplayManager.GetGameObjectPath(Transform);
        var template = Doll?.TearBloodPrefab;
        if (_joint is null || template is null) return;
        float z = Transform.EulerAngles.Z;
        bool leg = _desc == "Leg";
        _tearBlood = MakeTearBlood(template, "tear blood", leg ? z : z + 180f, Transform);
        var parent = _joint.ConnectedBody?.Transform;
        if (parent is not null) _parentTearBlood = MakeTearBlood(template, Name + " tear blood", leg ? z + 180f : z, parent);
    }

    ParticleSystem MakeTearBlood(ParticleSystem template, string name, float angle, Transform parent)
    {
        var ps = Objects.Instantiate(template, Transform.Position, MathX.ZRotation(angle), parent, name);
        return ps;
    }

    /// <summary>Called by the doll when it is made: owner set, and the part moved directly under the doll's root.</summary>
    public void Init(Doll doll)
    {
        Doll = doll;
        Transform.SetParent(doll.Transform, keepWorld: true);
        // the part's flash is made now and played at its hits, so the first hit of a run makes no tween
        if (_spriteRenderer is { } sr) (_flash = NewFlash(sr, doll)).Kill();
        if (_bone is { } bone) (_blink = NewBlink(bone, doll.HitBlinkTime * 0.5f)).Kill(); // and its bone's blink
        if (_path.Length != 0) _path = ReplayManager.GetGameObjectPath(Transform);
    }

    protected override void OnContactBegin(Collision collision)
    {
        base.OnContactBegin(collision);
        if (Doll is null) return;
        int damage = (int)(collision.RelativeVelocity.Length() * 1.5f);
        int n = Math.Min(collision.ContactCount, 4);
        var points = _contactPoints[n];
        for (int i = 0; i < n; i++) points[i] = collision.Contacts[i].Point;
        Damage(damage, points, 1f);
    }

    /// <summary>Damage in points, the world points where blood shows, and a blood factor (1 for contacts, 3 for saws).</summary>
    public void Damage(int damage, Vector3[] positions, float bloodAmount)
    {
        var doll = Doll;
        if (doll is null || doll.TearedParts.Contains(Name)) return;

        float hitVolume = damage * 0.6f / doll.DamageToBrake;
        if (hitVolume > 0.1f) _bodyHit?.Play(hitVolume);

        if (damage > doll.DamageToBrake)
        {
            _boneBreak?.Play(damage * 0.4f / doll.DamageToBrake);
            ShowBone();
            Game.Recorder?.AddEvent(_path, "ShowBone", null);
            if (GameData.mode == GameMode.Normal) GameData.breakBoneTime += 1;
        }

        if (damage < doll.MinDamage) return;

        Flash(doll);
        int damageScore = DamageScore(_damageMultiplier, damage);

        var recorder = Game.Recorder; // the event text is only written while a replay records
        var blood = ParticlesManager.Get(doll.BloodParticlesName);
        if (damageScore > doll.DamageToBrake && blood is not null)
        {
            float strength = BloodStrength(doll.BloodStrenght, bloodAmount, damageScore, _damageMultiplier);
            var text = new EventText.Pending(strength);
            bool fits = positions.Length <= EventText.Pending.MaxPoints;
            foreach (var p in positions)
            {
                blood.Emit(p, 0f, strength);
                text.Add(p);
            }
            if (recorder is not null && fits) recorder.AddEvent(_path, "ShowDamage", in text);
            else if (recorder is not null)
            {
                // more points than the kept numbers hold: the text is written now
                var sb = EventText.Begin(strength);
                foreach (var p in positions) EventText.AppendPoint(sb, p);
                recorder.AddEvent(_path, "ShowDamage", sb.ToString());
            }
        }
        else recorder?.AddEvent(_path, "ShowDamage", "");
        Hit?.Invoke(this, damageScore);
    }

    /// <summary>multiplier x damage to the nearest whole number, halves to even.</summary>
    internal static int DamageScore(float multiplier, int damage) => (int)MathF.Round(multiplier * damage, MidpointRounding.ToEven);

    /// <summary>doll factor x hazard factor x damageScore x (multiplier + 1) / 10000.</summary>
    internal static float BloodStrength(float dollFactor, float bloodAmount, int damageScore, float multiplier) =>
        dollFactor * bloodAmount * damageScore * (multiplier + 1f) / 10000f;

    void Flash(Doll doll)
    {
        var sr = _spriteRenderer;
        if (sr is null) return;
        sr.Color = doll.DamageColor;
        Tweens.Kill(sr);
        _flashFrom = doll.DamageColor;
        // the part's one fade is played again from its start: a hit inside a physics step makes no new tween
        if (_flash is { } f && ReferenceEquals(f.Target, sr) && f.Duration == doll.HitFadeTime && f.Delay == doll.HitBlinkTime)
            Tweens.Restart(f);
        else _flash = NewFlash(sr, doll);
    }

    CustomTween NewFlash(SpriteRenderer sr, Doll doll) =>
        Tweens.Custom(sr, "color", doll.HitFadeTime, _fadeFlash ??= FadeFlash).SetDelay(doll.HitBlinkTime).SetEase(Ease.ExpoOut);

    // one fade per part at a time (a new flash kills the last), so its colours live in fields, not in a new closure per hit
    Color _flashFrom;
    Action<float>? _fadeFlash;
    CustomTween? _flash;

    void FadeFlash(float t)
    {
        if (_spriteRenderer is { } sr) sr.Color = Color.LerpUnclamped(_flashFrom, _color, t);
    }

    /// <summary>The bone blinks in and out over half the hit blink time.</summary>
    public void ShowBone()
    {
        var bone = _bone;
        if (bone is null) return;
        bone.Color = _boneColor.WithAlpha(0f);
        bone.Enabled = true;
        Tweens.Kill(bone);
        float half = (Doll?.HitBlinkTime ?? 0.5f) * 0.5f;
        // like the flash, the part's one blink is played again at each break: no new tween or closure per break
        if (_blink is { } b && ReferenceEquals(b.Target, bone) && b.Duration == half) Tweens.Restart(b);
        else _blink = NewBlink(bone, half);
        if (Name == Doll.Head) Doll?.StopScream();
    }

    CustomTween NewBlink(SpriteRenderer bone, float half) =>
        Tweens.Custom(bone, "color", half, _fadeBone ??= FadeBone).SetLoops(2, LoopType.Yoyo).OnComplete(_hideBone ??= HideBone);

    CustomTween? _blink;
    Action<float>? _fadeBone;
    Action? _hideBone;

    void FadeBone(float t)
    {
        if (_bone is { } bone) bone.Color = Color.LerpUnclamped(_boneColor.WithAlpha(0f), _boneColor, t);
    }

    void HideBone()
    {
        if (_bone is { } bone) bone.Enabled = false;
    }

    /// <summary>Replayed hit: the flash, then the recorded blood.</summary>
    public void ShowDamage(string parameters)
    {
        var doll = Doll;
        if (doll is null) return;
        Flash(doll);
        if (string.IsNullOrEmpty(parameters)) return;
        if (!EventText.TryParse(parameters, out var strength, ParsedPoints)) return;
        var blood = ParticlesManager.Get(doll.BloodParticlesName);
        if (blood is null) return;
        foreach (var p in ParsedPoints) blood.Emit(p, 0f, strength);
    }

    public void ShowTear()
    {
        var doll = Doll;
        if (doll is not null)
            ParticlesManager.Get(doll.BloodParticlesName)?.Emit(Transform.Position, 0f, doll.BloodStrenght * 0.5f);
        _tearBlood?.Play();
        _parentTearBlood?.Play();
    }

    /// <summary>Restores the sprite's colour and hides the bone.</summary>
    public void ClearColorAndBoneVisibility()
    {
        if (_spriteRenderer is not null)
        {
            Tweens.Kill(_spriteRenderer);
            _spriteRenderer.Color = _color;
        }
        if (_bone is not null)
        {
            Tweens.Kill(_bone);
            _bone.Enabled = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        var doll = Doll;
        if (doll is null || !doll.IsSimulating || _tearBlood is null || _teared) return;
        if (Objects.AliveAndNotDestroyed(_joint)) return;
        _teared = true;
        var guard = Get<DontGoThroughThings>();
        if (guard is not null) guard.Enabled = false;
        if (doll.TearBloodPrefab is null) return;
        ShowTear();
        Tear?.Invoke(this);
        if (Game.Recorder is { } rec)
        {
            rec.AddEvent(_path, "ShowTear", null);
            Log.Debug("Add event doll part");
        }
    }

    // ----- springs -----

    /// <summary>Holds the present angle: spring on, target = the joint's current angle.</summary>
    public void SetSpring(float springForce, float damper)
    {
        var j = Joint;
        if (j is null) return;
        StopSpringSequence();
        j.UseSpring = true;
        j.Spring = Springs.Of(springForce, damper, j.Angle);
    }

    /// <summary>A fixed spring; the spring switch stays as it is.</summary>
    public void SetSpring(JointSpring spring)
    {
        var j = Joint;
        if (j is null) return;
        StopSpringSequence();
        j.Spring = spring;
    }

    /// <summary>Cycles through the springs, holding each for its duration of game time, until stopped.</summary>
    public void SetSpring(JointSpring[] springs, float[] springsDurations)
    {
        if (Joint is null) return;
        if (springs.Length != springsDurations.Length)
        {
            Log.Warning("Springs count not equals durations count!");
            return;
        }
        if (springs.Length == 0) return;
        // the part keeps its cycle and the sequence it ran in, and runs them again: a doll that takes off and lands
        // again and again in a crash changes its springs without garbage (a second cycle while one runs gets its own)
        bool free = _cycleSeq is null || _cycleSeq.IsDone;
        var cycle = free ? _cycle ??= new SpringCycle(this) : new SpringCycle(this);
        cycle.Begin(springs, WaitsOf(springsDurations));
        _springSequence = free ? _cycleSeq = RestartSequence(_cycleSeq, cycle) : StartSequence(cycle);
    }

    SpringCycle? _cycle;
    Seq? _cycleSeq;
    float[]? _waitsOf;
    Wait[]? _waits;

    /// <summary>The waits of the durations, made once for each set of durations.</summary>
    Wait[] WaitsOf(float[] durations)
    {
        if (_waits is null || _waitsOf is null || !durations.AsSpan().SequenceEqual(_waitsOf))
        {
            _waitsOf = (float[])durations.Clone();
            _waits = new Wait[durations.Length];
            for (int i = 0; i < durations.Length; i++) _waits[i] = Wait.Seconds(durations[i]);
        }
        return _waits;
    }

    /// <summary>Holds each spring for its wait, round and round, until the part has no joint or the sequence is stopped.</summary>
    sealed class SpringCycle(DollPart part) : IEnumerator
    {
        JointSpring[] _springs = [];
        Wait[] _waits = [];
        int _i;

        public void Begin(JointSpring[] springs, Wait[] waits)
        {
            _springs = springs;
            _waits = waits;
            _i = -1;
            Current = null;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            _i = (_i + 1) % _springs.Length;
            var j = part.Joint;
            if (j is null)
            {
                Current = null;
                return false;
            }
            j.Spring = _springs[_i];
            Current = _waits[_i];
            return true;
        }

        public void Reset() => _i = -1;
    }

    /// <summary>Stops the spring sequence and restores the authored spring.</summary>
    public void ClearSpring()
    {
        var j = Joint;
        if (j is null) return;
        StopSpringSequence();
        j.UseSpring = _useSpring;
        j.Spring = _spring;
    }

    void StopSpringSequence()
    {
        StopAllSequences();
        _springSequence = null;
    }

    protected override void OnDestroyed()
    {
        if (_spriteRenderer is not null) Tweens.Kill(_spriteRenderer);
        if (_bone is not null) Tweens.Kill(_bone);
    }

    public bool Receive(string method, object? argument)
    {
        switch (method)
        {
            case "ShowBone": ShowBone(); return true;
            case "ShowDamage": ShowDamage(argument as string ?? ""); return true;
            case "ShowTear": ShowTear(); return true;
            default: return false;
        }
    }
}
