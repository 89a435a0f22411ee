using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.Services.Rewards;

public partial class Doll
{
    /// <summary>Below this spine speed (m/s) the doll counts as resting.</summary>
    internal const float RestSpeed = 3f;

    /// <summary>Physics steps (0.3 s of game time) over which the spine's travel is measured for the rest.</summary>
    internal const int RestWindowSteps = 15;

    /// <summary>Physics steps (1 s of game time) over which the spine's whereabouts are watched for the rest in place.</summary>
    internal const int RestPlaceSteps = 50;

    /// <summary>Metres: a spine that kept inside a square this wide over the last RestPlaceSteps has come to rest in place.</summary>
    internal const float RestPlaceSize = 1.2f;

    /// <summary>Game seconds of rest after which a doll off the ground no longer counts as in the air.</summary>
    internal const float RestNotFlying = 0.5f;

    float _restSince;

    // the spine's positions of the last RestPlaceSteps + 1 physics steps since the launch, a ring: _restCount of them,
    // the newest at _restHead - 1
    readonly Vector3[] _restTrail = new Vector3[RestPlaceSteps + 1];
    int _restHead, _restCount;

    void ClearRestTrail()
    {
        _restHead = 0;
        _restCount = 0;
    }

    /// <summary>
    /// The spine's speed as the rest sees it: the lower of its velocity and its travel over the last RestWindowSteps,
    /// and 0 once it has kept inside RestPlaceSize for RestPlaceSteps. A doll tangled in a wreck or wedged against a wall
    /// gets pushed back and forth by the contacts and shows a high velocity step after step while it goes nowhere; a doll
    /// held on a vehicle that rocks on its wheels after the ride sways a metre to and fro for as long as the rocking lasts.
    /// What it travels and where it stays say it has come to rest.
    /// </summary>
    float RestSpeedOf(Vector3 position, float speed)
    {
        _restTrail[_restHead] = position;
        _restHead = (_restHead + 1) % _restTrail.Length;
        if (_restCount < _restTrail.Length) _restCount++;
        if (_restCount <= RestWindowSteps) return speed; // until the window has filled, the velocity alone speaks
        var from = _restTrail[(_restHead - 1 - RestWindowSteps + _restTrail.Length) % _restTrail.Length];
        float travel = (position - from).Length() / (RestWindowSteps * Time.FixedDelta);
        if (_restCount == _restTrail.Length && InPlace(_restTrail, RestPlaceSize)) return 0f;
        return MathF.Min(speed, travel);
    }

    /// <summary>Every position lies inside a square size wide in the plane of play (none: false).</summary>
    internal static bool InPlace(ReadOnlySpan<Vector3> positions, float size)
    {
        if (positions.IsEmpty) return false;
        Vector2 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        foreach (var p in positions)
        {
            lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
            hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
        }
        return hi.X - lo.X <= size && hi.Y - lo.Y <= size;
    }

    /// <summary>
    /// Runs once, when the doll is made, the lookups its steps and hits use on collections of numbers (which the
    /// ahead-of-time compiled code does not carry), so the first flight and the first hit of a run do not wait for the
    /// JIT compiler. The collections are left as they were.
    /// </summary>
    void WarmStepLookups()
    {
        const string none = "";
        _lastBreak[none] = 0f;
        _ = _lastBreak.TryGetValue(none, out _);
        _lastBreak.Remove(none);
        BrokenBones[none] = 0;
        _ = BrokenBones.ContainsKey(none);
        BrokenBones.Remove(none);
        // and the span code the rest check and the parts' spring cycles run (generic code over the game's numbers,
        // which is compiled when first called)
        _ = InPlace(new Vector3[1], 1f);
        float[] durations = [0f];
        _ = durations.AsSpan().SequenceEqual(durations);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsSimulating) return;
        var spine = GetPart(Spine1);
        var body = spine?.Rigidbody;
        if (spine is null || body is null) return;
        float s = body.Velocity.Length();
        float now = Time.GameTime;

        // 1. rest and movement
        if (RestSpeedOf(body.Position, s) < RestSpeed)
        {
            if (!_sleep)
            {
                _sleep = true;
                _restSince = now;
                MoveEnd?.Invoke();
            }
        }
        else if (_sleep)
        {
            _sleep = false;
            if (MoveStart is not null)
            {
                MoveStart.Invoke();
                isStartDismount = true;
            }
        }

        // 2. grounding
        bool was = IsGrounded;
        // a doll still held on (or lying on, not yet thrown clear of) a vehicle whose wheels roll on the ground is not in the air
        // a doll resting a while (on a piston, a crate or a wreck) or frozen in place (dead in a poison pool) is not
        // flying; the top of a throw or the start of a fall is too short a rest to count
        bool resting = _sleep && now - _restSince >= RestNotFlying;
        IsGrounded = spine.CheckForGrounded() || ((IsHoldVehicle || !_leftVehicle) && RiddenVehicleGrounded()) || body.IsKinematic || resting;
        if (was && !IsGrounded)
        {
            _startAirTime = now;
            _airCount = 0;
        }

        if (!IsGrounded)
        {
            // 3. air ticks: one per half second of game time in the air
            if (now - _startAirTime > 0.5f)
            {
                _startAirTime = now;
                int n = _airCount + 1;
                int amount = AirAmount(AirScore, n);
                Score(amount, ScoreType.Air, Label(AirLabels, n));
                _airCount = n;
                if (n == Rng.Range(2, 4) && Behaviour == DollBehaviourType.Fly)
                    Scream(Rng.Range(ScreamSoundMinPitch, ScreamSoundMaxPitch));
            }

            // 4. air time
            TotalAirTime += Time.FixedDelta;
            if (Game.Live?.Goal is { Type: GoalType.Air }) App.UserData.GoalValue.Value += Time.FixedDelta;
            if (GameData.mode == GameMode.Normal) GameData.onAirTime += Time.FixedDelta;
        }

        // 5. flips: the spin is summed per step without the step time, a full turn at 360
        _rotation += body.AngularVelocity.Z;
        if (MathF.Abs(_rotation) > 360f && !TearedParts.Contains(Spine3) && !TearedParts.Contains(Spine2))
        {
            _rotation = 0f;
            int n = TotalFlipCount + 1;
            Score(FlipAmount(FlipScore, n), ScoreType.Flip, Label(FlipLabels, n));
            TotalFlipCount = n;
            if (Game.Live?.Goal is { Type: GoalType.Flips }) App.UserData.GoalValue.Value += 1;
            if (GameData.mode == GameMode.Normal) GameData.doFlip = TotalFlipCount;
        }

        // 6. distance
        TotalMeters += s / 250f;

        // 7. leaving the vehicle
        bool near = false;
        if (!_leftVehicle)
        {
            near = NearVehicle(body.Position);
            if (!near && !IsHoldVehicle)
            {
                _leftVehicle = true;
                BreakHolders?.Invoke();
            }
        }

        // 8. behaviour
        SetBehaviour(ChooseBehaviour(near));

        // 9. top speed
        if (Game.Live is not null && App.CustomLevel is null)
        {
            int v = (int)MathF.Round(2f * s, MidpointRounding.ToEven);
            var profile = App.UserData;
            // kept in memory while it climbs, written with the run's statistics: no file write inside a physics step
            if (profile.GetStatistics(StatisticsName.MaxSpeed) < v) profile.SetStatisticsUnsaved(StatisticsName.MaxSpeed, v);
            if (Game.Live.Goal is { Type: GoalType.Velocity } && profile.GoalValue.Value < v) profile.GoalValue.Value = v;
        }

        // 10. online match: one end check from the step the doll comes to rest, called off when it moves again
        if (GameData.mode == GameMode.OnlineFake && Game.Live is { } game)
        {
            if (isStartDismount)
            {
                if (s < 0.1f)
                {
                    if (!IsEndSimulation)
                    {
                        IsEndSimulation = true;
                        courotine = StartSequence(game.EndFakeMode());
                    }
                }
                else if (IsEndSimulation)
                {
                    IsEndSimulation = false;
                    StopSequence(courotine);
                    courotine = null;
                }
            }
            Log.Info("Doll in fakemode" + Object.Name);
        }
    }

    bool RiddenVehicleGrounded()
    {
        var vehicle = RiddenVehicle();
        if (vehicle is null) return false;
        var parts = vehicle.PartsList;
        for (int i = 0; i < parts.Count; i++) // by index: a foreach through the read-only list would box its enumerator every step
            if (!parts[i].IsBroken && parts[i].CheckForGrounded()) return true;
        return false;
    }

    /// <summary>Some collider within 2.4 of the spine belongs to a vehicle part (on it or its parent object).</summary>
    static bool NearVehicle(Vector3 spine)
    {
        Overlaps.Clear();
        Physics.OverlapSphere(spine, 2.4f, Overlaps);
        foreach (var c in Overlaps)
        {
            if (c.Object.Get<VehiclePart>() is not null) return true;
            if (c.Transform.Parent?.Object.Get<VehiclePart>() is not null) return true;
        }
        return false;
    }

    // the labels of the n-th air tick and flip ("air", "air x2", ...), written once rather than at each in a step: two
    // minutes of ticks (a light doll thrown without a ride over a long level flies past the first 32)
    static readonly string[] AirLabels = Labels("air"), FlipLabels = Labels("flip");

    static string[] Labels(string kind)
    {
        var labels = new string[241];
        labels[1] = kind;
        for (int n = 2; n < labels.Length; n++) labels[n] = kind + " x" + n;
        return labels;
    }

    static string Label(string[] labels, int n) => n >= 1 && n < labels.Length ? labels[n] : labels[1] + " x" + n;

    /// <summary>AirScore x n for the n-th tick of a flight, to the nearest whole number.</summary>
    internal static int AirAmount(int airScore, int n) => (int)MathF.Round((float)airScore * n, MidpointRounding.ToEven);

    /// <summary>FlipScore x n for the n-th flip of the run.</summary>
    internal static int FlipAmount(int flipScore, int n) => (int)MathF.Round((float)flipScore * n, MidpointRounding.ToEven);

    // ----- hits and tear-offs -----

    /// <summary>A part's hit: its score, maybe a bone break with slow motion and goal progress, maybe a pain sound.</summary>
    public void PartOnHit(DollPart dollPart, int damageScore)
    {
        if (!IsSimulating) return;
        Score(damageScore, ScoreType.Regular, "");
        float q = damageScore / dollPart.DamageMultiplier;
        string name = dollPart.Object.Name;
        if (q > DamageToBrake && !TearedParts.Contains(name) && !StillBroken(name))
        {
            TotalBoneBreaksCount += 1;
            if (!TearedParts.Contains(Head) && !TearedParts.Contains(Spine3) && !TearedParts.Contains(Spine2)
                && Array.IndexOf(BonesToSlowmo, dollPart.Desc) >= 0 && isSlow)
                SlowMo();
            if (Game.Live?.Goal is { Type: GoalType.Bones } goal && (string.IsNullOrEmpty(goal.Additional) || goal.Additional == dollPart.Desc))
                App.UserData.GoalValue.Value += 1;
            if (!BrokenBones.ContainsKey(name))
            {
                BrokenBones[name] = 0;
                if (name == Head)
                    foreach (var j in _holdersJoints) if (Objects.AliveAndNotDestroyed(j)) Objects.Destroy(j);
            }
            int c = ++BrokenBones[name];
            _lastBreak[name] = Time.GameTime;
            int bone = BoneAmount(damageScore, c);
            if (GameData.mode == GameMode.OnlineFake) ScoreFake(bone, ScoreType.BoneBreak);
            else
            {
                if (GameData.mode == GameMode.Normal && RewardScreen.CurrentReward == RewardGame.BreakBoneCoin)
                    bone = (int)(bone * RewardScreen.hsBreakBone);
                Score(bone, ScoreType.BoneBreak, "");
            }
        }
        if (!(ScreamSound?.IsPlaying ?? false) && !BrokenBones.ContainsKey(Head) && q > MinDamage
            && Behaviour != DollBehaviourType.Relax && Rng.Range(0, 2) == 1 && (dollPart.Desc == "Head" || dollPart.Desc == "Spine"))
            OuchSound?.Play(MathX.Clamp01(q / (MinDamage * 1.5f)));
        PartHit?.Invoke(dollPart, damageScore);
    }

    /// <summary>
    /// A broken bone shows and its part flashes for <see cref="HitBlinkTime"/> + <see cref="HitFadeTime"/> of game time;
    /// until then the same bone is still the one break. Without this a part jammed against a vehicle or rubbing along a
    /// wheel, whose contact begins anew every few steps, broke again on each of them, and as each repeat pays one more
    /// multiple of the hit, one run could pay thousands of coins.
    /// </summary>
    internal bool StillBroken(string part) =>
        _lastBreak.TryGetValue(part, out float at) && Time.GameTime - at < HitBlinkTime + HitFadeTime;

    /// <summary>damageScore x (breaks of the part including this one + 1).</summary>
    internal static int BoneAmount(int damageScore, int breaks) => damageScore * (breaks + 1);

    /// <summary>multiplier x 75 x (torn parts including this one + 4), truncated.</summary>
    internal static int TearAmount(float multiplier, int torn) => (int)(multiplier * 75f * (torn + 4));

    public void PartOnTear(DollPart dollPart)
    {
        TearedParts.Add(dollPart.Object.Name);
        if (GameData.mode == GameMode.Normal) GameData.dismemberPart += 1;
        var panel = Game.Live?.ScorePanel;
        panel?.AddScore(TearAmount(dollPart.DamageMultiplier, TearedParts.Count), ScoreType.Dismembered);
    }

    /// <summary>An amount to the run's panel, or in the online match to this doll's match totals.</summary>
    void Score(int amount, ScoreType kind, string desc)
    {
        var game = Game.Live;
        if (game is null) return;
        if (GameData.mode == GameMode.OnlineFake)
        {
            ScoreFake(amount, kind);
            return;
        }
        game.ScorePanel?.AddScore(amount, kind, desc, true);
    }

    void ScoreFake(int amount, ScoreType kind)
    {
        if (Game.Live is null) return;
        switch (kind)
        {
            case ScoreType.Regular: damageScoreFake += amount; break;
            case ScoreType.BoneBreak: bonebreakScoreFake += amount; break;
            case ScoreType.Air: airScoreFake += amount; break;
            case ScoreType.Flip: flipScoreFake += amount; break;
        }
        OnActionTotalScore?.Invoke(amount);
    }
}
