using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>What the doll's joint springs are doing.</summary>
public enum DollBehaviourType
{
    Relax = 0,
    Defence = 1,
    Fly = 2,
    OnVehicle = 3,
}

/// <summary>Body proportions of a doll; they choose the head height.</summary>
public enum DollEditNew
{
    Doll1 = 0,
    Doll2 = 1,
    Doll3 = 2,
}

/// <summary>
/// The ragdoll controller on the root of every doll. It owns the fourteen parts, holds the doll on the vehicle with
/// joints from its hands and feet, launches it along its arrow and watches it every physics step: rest, ground, air
/// time, flips, distance, leaving the vehicle, behaviour, top speed. Hits, breaks, tear-offs, air time and flips score.
/// </summary>
public partial class Doll : IMessageReceiver
{
    public const string Head = "head";
    public const string Spine1 = "spine1";
    public const string Spine2 = "spine2";
    public const string Spine3 = "spine3";
    public const string ArmLU = "armLU";
    public const string ArmLL = "armLL";
    public const string ArmRU = "armRU";
    public const string ArmRL = "armRL";
    public const string LegLU = "legLU";
    public const string LegLL = "legLL";
    public const string LegRU = "legRU";
    public const string LegRL = "legRL";
    public const string FootR = "footR";
    public const string FootL = "footL";

    /// <summary>The doll moves again after a rest.</summary>
    public event Action? MoveStart;

    /// <summary>The doll comes to rest.</summary>
    public event Action? MoveEnd;

    /// <summary>A part was hit while simulating, with its damage score.</summary>
    public event Action<DollPart, int>? PartHit;

    /// <summary>The doll has left the vehicle or was ejected; raised at most once.</summary>
    public event Action? BreakHolders;

    [Serialized] public DollEditNew dollCase = DollEditNew.Doll2;
    public bool isStartDismount;
    public Seq? courotine;

    /// <summary>The asset name: the object name without "(Clone)"; the object itself is renamed "Doll".</summary>
    public new string Name { get; private set; } = "";
    public Dictionary<string, int> BrokenBones { get; private set; } = new();
    public List<string> TearedParts { get; private set; } = new();
    public int TotalBoneBreaksCount { get; private set; }
    public int TotalFlipCount { get; private set; }
    public float TotalAirTime { get; private set; }
    public float TotalMeters { get; private set; }
    public bool IsGrounded { get; private set; }
    public DollBehaviourType Behaviour { get; private set; } = DollBehaviourType.Relax;
    public bool IsSimulating { get; private set; }
    public bool IsHoldVehicle { get; private set; }
    public bool IsEndSimulation { get; private set; }
    public Transform? TransformToFollow { get; private set; }

    /// <summary>Added to a pose's position when a pose is applied; nothing sets it.</summary>
    public Vector3 PositionShift { get; set; }

    public Vehicle? holdingVehicle;
    public List<Joint> holderJoints = new();
    public List<Transform> lstVt = new();
    public string kqPosDoll = "";
    public string kqRoDoll = "";

    readonly Dictionary<string, DollPart> _parts = new();

    // game time of each part's last bone break
    readonly Dictionary<string, float> _lastBreak = new(PartsAhead);

    /// <summary>Parts a doll's tables of breaks and tears hold without growing (a doll has 14).</summary>
    const int PartsAhead = 24;

    // One list for every overlap query of the dolls (all on the main thread), so the step allocates nothing.
    static readonly List<Collider> Overlaps = new();
    readonly List<Joint> _holdersJoints = new();
    float _startAirTime;
    int _airCount;
    float _rotation;
    bool _sleep;
    bool _leftVehicle;
    string _path = "";
    float _screamPitch = 1f;

    [Serialized] public Transform? ArrowStart;
    [Serialized] public Transform? ArrowEnd;
    [Serialized] public Transform[] Holders = Array.Empty<Transform>();
    [Serialized] public int HoldersBreakForce = 100;
    [Serialized] public AudioSource? ScreamSound;
    [Serialized] public float ScreamSoundMinPitch = 0.75f;
    [Serialized] public float ScreamSoundMaxPitch = 1f;
    [Serialized] public RandomAudio? OuchSound;
    [Serialized] public string BloodParticlesName = "Blood";
    [Serialized] public float BloodStrenght = 1f;
    [Serialized] public Color DamageColor = new(0.5f, 0.2f, 0.2f, 1f);
    [Serialized] public ParticleSystem? TearBloodPrefab;
    [Serialized] public int MinForce = 50;
    [Serialized] public int MaxForce = 600;
    [Serialized] public int MinDamage = 20;
    [Serialized] public int DamageToBrake = 100;
    [Serialized] public float HitBlinkTime = 0.5f;
    [Serialized] public float HitFadeTime = 2f;
    [Serialized] public string[] BonesToSlowmo = { "Head", "Spine" };
    /// <summary>The shove on the pelvis, in the physics step of an EJECT (newtons over that one step).</summary>
    [Serialized] public Vector2 EjectForce = new(10000f, 50000f);
    [Serialized] public int AirScore = 100;
    [Serialized] public int FlipScore = 200;
    [Serialized] public bool IsUseBehaviour = true;
    [Serialized] public bool IsUseSlowMo = true;
    [Serialized] internal Colors? _colors;

    public float damageScoreFake, bonebreakScoreFake, vehiclebreakScoreFake, airScoreFake, flipScoreFake;
    public float totalScoreFake;
    public Action<float>? OnActionTotalScore;
    public Action? OnActionDollNotMove;
    [Serialized] public bool isSlow = true;

    /// <summary>True while the head has no broken bone.</summary>
    public bool IsAlive => !BrokenBones.ContainsKey(Head);

    /// <summary>The engine's global time scale, as a property tweens can animate by the name "TimeScale".</summary>
    public float TimeScale
    {
        get => Time.TimeScale;
        set => Time.TimeScale = value;
    }

    /// <summary>The parts by object name.</summary>
    public IReadOnlyDictionary<string, DollPart> Parts => _parts;

    /// <summary>The holder joints made at the launch.</summary>
    internal IReadOnlyList<Joint> HoldersJoints => _holdersJoints;

    internal bool LeftVehicle => _leftVehicle;

    public DollPart? GetPart(string name) => _parts.TryGetValue(name, out var p) ? p : null;

    protected override void OnCreated()
    {
        Name = Object.Name.Replace(Objects.CloneSuffix, "");
        Object.Name = "Doll";
        // room for every part, so a crash's breaks and tears never grow them inside a step
        BrokenBones = new Dictionary<string, int>(PartsAhead);
        TearedParts = new List<string>(PartsAhead);
        WarmStepLookups();
        _slowMoBack = NewSlowMoBack();
        _slowMoBack.Kill(); // played at the first slow motion
        FindParts(Transform);
        foreach (var part in _parts.Values)
        {
            part.Init(this);
            part.Hit += PartOnHit;
            part.Tear += PartOnTear;
        }
        TransformToFollow = GetPart(Spine1)?.Transform;
    }

    void FindParts(Transform t)
    {
        foreach (var child in t.Children.ToArray())
        {
            var part = child.Object.Get<DollPart>();
            if (part is null) continue;
            _parts.TryAdd(child.Object.Name, part);
            FindParts(child);
        }
    }

    protected override void OnEnabled()
    {
        if (_path.Length == 0) _path = ReplayManager.GetGameObjectPath(Transform);
    }

    protected override void OnDestroyed()
    {
        Tweens.Kill(this);
        foreach (var part in _parts.Values) part.Hit -= PartOnHit;
    }

    protected override void OnFrame()
    {
        if (ScreamSound is not null)
        {
            float p = Time.TimeScale * _screamPitch;
            if (ScreamSound.Pitch != p) ScreamSound.Pitch = p;
        }
        if (IsSimulating && IsHoldVehicle && !AnyJointLeft(_holdersJoints))
        {
            IsHoldVehicle = false;
            var rode = RiddenVehicle();
            if (rode is not null)
                foreach (var c in rode.GetAllInChildren<Collider>(includeInactive: true))
                {
                    if (c.Object.Layer == GameplayAssets.VehicleLayer) c.Object.Layer = GameplayAssets.ReleasedVehicleLayer;
                    Log.Info(c.Object.Name);
                }
        }
    }

    /// <summary>
    /// The vehicle this doll rode: the bot's vehicle for the bot's doll in the online match, the player's otherwise.
    /// Letting go frees only that vehicle's colliders.
    /// </summary>
    Vehicle? RiddenVehicle()
    {
        var game = Game.Live;
        if (game is null) return null;
        return game.DollFake == this && game.VehicleFake is not null ? game.VehicleFake : game.Vehicle;
    }

    static bool AnyJointLeft(List<Joint> joints)
    {
        foreach (var j in joints) if (Objects.AliveAndNotDestroyed(j)) return true;
        return false;
    }

    // ----- launch -----

    /// <summary>The launch with the power 0..1: holders grip, bodies go free, the arrow pushes.</summary>
    public void StartSimulate(float amount)
    {
        IsSimulating = true;
        ClearRestTrail();
        GripHolders(_holdersJoints, log: true);
        foreach (var part in _parts.Values)
            if (part.Rigidbody is not null) part.Rigidbody.IsKinematic = false;
        LaunchImpulse(amount);
        _startAirTime = Time.GameTime;
    }

    /// <summary>Every holder grips what it finds; the joints go to the list.</summary>
    void GripHolders(List<Joint> into, bool log)
    {
        foreach (var holder in Holders)
        {
            if (holder is null) continue;
            var joint = Grip(holder);
            if (joint is null) continue;
            into.Add(joint);
            IsHoldVehicle = true;
            if (log) Log.Info("Add Fixed Joint To Holder");
        }
    }

    /// <summary>
    /// A fixed joint from the holder's parent part to the body of the first non-doll collider within 2 of the holder;
    /// none when that collider has no body.
    /// </summary>
    FixedJoint? Grip(Transform holder)
    {
        // The engine lists overlaps in creation order, which would put the level's floor before the vehicle the doll
        // sits on; the grip takes the nearest non-doll collider instead (ties keep the engine's order).
        Collider? first = null;
        float best = float.PositiveInfinity;
        var at = holder.Position;
        Overlaps.Clear();
        Physics.OverlapSphere(at, 2f, Overlaps);
        foreach (var c in Overlaps)
        {
            if (BelongsToDollPart(c)) continue;
            float d = DistanceToBounds(c.Bounds, at);
            if (d < best)
            {
                best = d;
                first = c;
            }
        }
        var body = first?.AttachedBody;
        if (body is null || holder.Parent is null) return null;
        var joint = holder.Parent.Object.AddComponent<FixedJoint>();
        joint.Anchor = holder.LocalPosition;
        joint.ConnectedBody = body;
        joint.BreakForce = HoldersBreakForce;
        joint.BreakTorque = HoldersBreakForce;
        joint.EnablePreprocessing = false;
        return joint;
    }

    static float DistanceToBounds(Bounds b, Vector3 p) => (Vector3.Clamp(p, b.Min, b.Max) - p).LengthSquared();

    static bool BelongsToDollPart(Collider c) =>
        c.Object.Get<DollPart>() is not null || c.AttachedBody?.Object.Get<DollPart>() is not null;

    void LaunchImpulse(float amount)
    {
        if (!IsSimulating || ArrowEnd is null || ArrowStart is null || !ArrowEnd.Object.ActiveSelf) return;
        var hits = Physics.OverlapSphere(ArrowEnd.Position, 0.1f);
        if (hits.Count == 0) return;
        float r = Rng.Range(0.9f, 1.1f);
        float f = LaunchForce(MinForce, MaxForce, amount);
        int n = hits.Count;
        var impulse = r * f / n * (ArrowEnd.Position - ArrowStart.Position);
        foreach (var c in hits)
        {
            if (!BelongsToDollPart(c)) continue;
            c.AttachedBody?.AddForceAtPosition(impulse, ArrowEnd.Position, ForceMode.Impulse);
            Log.Info("Force To Doll Part" + FormatVector(impulse));
        }
        ArrowEnd.Object.SetActive(false);
    }

    /// <summary>MinForce + (MaxForce - MinForce) x amount, amount clamped to 0..1.</summary>
    internal static float LaunchForce(int minForce, int maxForce, float amount) =>
        minForce + (maxForce - minForce) * MathX.Clamp01(amount);

    static string FormatVector(Vector3 v) =>
        "(" + v.X.ToString("F2", CultureInfo.InvariantCulture) + ", " + v.Y.ToString("F2", CultureInfo.InvariantCulture) + ", " +
        v.Z.ToString("F2", CultureInfo.InvariantCulture) + ")";

    /// <summary>Throws the doll off the vehicle, once.</summary>
    public void Eject()
    {
        if (_leftVehicle) return;
        _leftVehicle = true;
        BreakHolders?.Invoke();
        foreach (var j in _holdersJoints) Objects.Destroy(j);
        GetPart(Spine1)?.Rigidbody?.AddForce(new Vector3(EjectForce.X, EjectForce.Y, 0f));
    }

    public void SetPose(DollPose pose) => pose.Set(this);

    /// <summary>The box around every part still hanging on the pelvis through unbroken joints; null with none.</summary>
    public Bounds? AttachedBounds()
    {
        bool any = false;
        Vector3 min = default, max = default;
        var colliders = _boundsColliders;
        foreach (var part in _parts.Values)
        {
            if (!Objects.Alive(part) || !IsAttached(part)) continue;
            part.GetAll(colliders);
            foreach (var c in colliders)
            {
                var b = c.Bounds;
                if (!float.IsFinite(b.Center.X) || !float.IsFinite(b.Center.Y)) continue;
                min = any ? Vector3.Min(min, b.Min) : b.Min;
                max = any ? Vector3.Max(max, b.Max) : b.Max;
                any = true;
            }
        }
        colliders.Clear();
        return any ? Bounds.FromMinMax(min, max) : null;
    }

    // the camera asks for the box every frame: one list for the lookups, not one per part
    readonly List<Collider> _boundsColliders = new();

    /// <summary>The part still hangs on the pelvis through unbroken joints (a torn-off arm takes its forearm along).</summary>
    internal static bool IsAttached(DollPart part)
    {
        for (int i = 0; i < 16; i++)
        {
            if (part.Object.Name == Spine1) return true;
            if (part.IsTeared || part.Joint is not { } joint || joint.ConnectedBody?.Get<DollPart>() is not { } parent) return false;
            part = parent;
        }
        return false;
    }

    /// <summary>Places the head for the doll's proportions.</summary>
    public void SetHead()
    {
        var head = GetPart(Head);
        if (head is null) return;
        head.Transform.LocalPosition = new Vector3(0.05f, HeadHeight(dollCase), -0.01f);
    }

    internal static float HeadHeight(DollEditNew kind) => kind switch
    {
        DollEditNew.Doll1 => 2.075f,
        DollEditNew.Doll3 => 2.6f,
        _ => 2.3f,
    };

    // ----- sound and slow motion -----

    public void Scream(float pitch)
    {
        if (ScreamSound is not null && ScreamSound.IsPlaying) return;
        _screamPitch = pitch;
        if (ScreamSound is not null && TimeScaleDependedAudio.SoundOn) ScreamSound.Play();
        Game.Recorder?.AddEvent(_path, "Scream", pitch);
    }

    public void StopScream()
    {
        if (ScreamSound is not null && ScreamSound.IsPlaying) ScreamSound.Stop();
    }

    /// <summary>A bad bone break: time slows to 0.2 and comes back to 1 over a second.</summary>
    public void SlowMo()
    {
        if (!IsUseSlowMo) return;
        Game.Recorder?.AddEvent(_path, "SlowMo", null);
        if (!App.UserData.SlowMo.Value) return;
        Tweens.Kill(this);
        TimeScale = 0.2f;
        // a break comes inside a physics step: the doll's one return to full speed, made with the doll, is played again
        Tweens.Restart(_slowMoBack ??= NewSlowMoBack());
    }

    CustomTween NewSlowMoBack() => Tweens.Custom(this, "TimeScale", 1f, SlowMoBack).SetDelay(0.2f).SetEase(Ease.ExpoOut).OnStart(SlowMoFrom);

    CustomTween? _slowMoBack;
    float _slowMoFrom;

    // as a tween to 1 would: from the time scale when the delay ends, to exactly 1 at the end
    void SlowMoFrom() => _slowMoFrom = TimeScale;
    void SlowMoBack(float e) => TimeScale = e >= 1f ? 1f : e <= 0f ? _slowMoFrom : _slowMoFrom + (1f - _slowMoFrom) * e;

    /// <summary>Restores every part's colour and hides its bone.</summary>
    public void ClearPartsColor()
    {
        foreach (var part in _parts.Values) part.ClearColorAndBoneVisibility();
    }

    public bool Receive(string method, object? argument)
    {
        switch (method)
        {
            case "Scream": Scream(argument is float f ? f : 1f); return true;
            case "SlowMo": SlowMo(); return true;
            default: return false;
        }
    }

    // ----- development aid -----

    static readonly string[] AidOrder =
        { Spine1, Spine2, Spine3, ArmLU, ArmLL, ArmRU, ArmRL, Head, LegLU, LegLL, FootL, LegRU, LegRL, FootR };

    /// <summary>Fills <see cref="kqPosDoll"/> and <see cref="kqRoDoll"/> with the root's and every body's placement.</summary>
    public void GetPosRoDoll()
    {
        var pos = new List<string> { "P: " };
        var rot = new List<string> { "R: " };
        void Add(Transform t)
        {
            var p = t.Position;
            pos.Add(" - {x: " + F(p.X) + ", y: " + F(p.Y) + ", z: " + F(p.Z) + "}");
            rot.Add(" - " + F(t.EulerAngles.Z));
        }
        Add(Transform);
        foreach (var n in AidOrder) if (GetPart(n) is { } part) Add(part.Transform);
        kqPosDoll = string.Join("\n", pos);
        kqRoDoll = string.Join("\n", rot);
    }

    static string F(float v) => FloatText.Format(v);

    /// <summary>Colour slots of the doll (read by nothing).</summary>
    [Serializable]
    public sealed class Colors
    {
        public Color[] colors = Array.Empty<Color>();
        public int head, spine1, spine2, spine3, upArms, downArms, upLegs, downLegs, feet;
    }
}
