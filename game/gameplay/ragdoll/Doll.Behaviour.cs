using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Run;

public partial class Doll
{
    // Riding: hold the present angle with spring s x 24 x k and the damper (s = the vehicle's pose strength).
    static readonly (string Part, float K, float Damper)[] RidingSprings =
    {
        (ArmLU, 10, 1), (ArmLL, 10, 1), (ArmRU, 10, 1), (ArmRL, 10, 1),
        (LegLU, 20, 2), (LegLL, 20, 2), (LegRU, 20, 2), (LegRL, 20, 2), (FootL, 20, 2), (FootR, 20, 2),
        (Spine2, 30, 3), (Spine3, 30, 3),
        (Head, 20, 2),
    };

    // Flying: limbs swing between two targets (degrees), 0.5 s each; the spine holds a fixed bend.
    static readonly (string Part, float Spring, float Damper, float First, float Second)[] FlySprings =
    {
        (ArmLU, 200, 4, 90, -30), (ArmLL, 200, 4, 60, 0), (ArmRU, 200, 4, -30, 90), (ArmRL, 200, 4, 0, 60),
        (LegLU, 300, 6, -25, 75), (LegLL, 300, 6, 0, -60), (LegRU, 300, 6, 75, -25), (LegRL, 300, 6, -60, 0),
    };

    internal static readonly float[] FlyDurations = { 0.5f, 0.5f };
    // each part's two springs, made once (the parts only read them)
    static readonly JointSpring[][] FlyCycles = FlySprings
        .Select(f => new[] { Springs.Of(f.Spring, f.Damper, f.First), Springs.Of(f.Spring, f.Damper, f.Second) }).ToArray();

    // Bracing for impact: fixed springs, damper 0.
    static readonly (string Part, float Spring, float Target)[] DefenceSprings =
    {
        (ArmLU, 150, 25), (ArmLL, 100, 65), (ArmRU, 150, 35), (ArmRL, 100, 55),
        (LegLU, 200, 125), (LegLL, 200, -95), (LegRU, 200, 115), (LegRL, 200, -105),
        (FootL, 50, 5), (FootR, 50, -5),
        (Spine2, 300, -25), (Spine3, 300, -25), (Head, 200, -25),
    };

    /// <summary>The behaviour the springs should follow now; near = still on the vehicle with a vehicle part close.</summary>
    internal DollBehaviourType ChooseBehaviour(bool near)
    {
        if (BrokenBones.ContainsKey(Head) || TearedParts.Contains(Head) || TearedParts.Contains(Spine3) || TearedParts.Contains(Spine2))
            return DollBehaviourType.Relax;
        if (near && (IsHoldVehicle || _holdersJoints.Count == 0)) return DollBehaviourType.OnVehicle;
        var head = GetPart(Head);
        var spine = GetPart(Spine1)?.Rigidbody;
        if (head is null || spine is null) return DollBehaviourType.Relax;
        // where the head will be in half a second
        var ahead = head.Transform.Position + 0.5f * spine.Velocity;
        if (!GroundWithin(ahead, 1.6f) && !IsGrounded) return DollBehaviourType.Fly;
        float headSpeed = head.Rigidbody?.Velocity.Length() ?? 0f;
        return headSpeed > 3f ? DollBehaviourType.Defence : DollBehaviourType.Relax;
    }

    static bool GroundWithin(Vector3 centre, float radius)
    {
        Overlaps.Clear();
        Physics.OverlapSphere(centre, radius, Overlaps);
        foreach (var c in Overlaps)
            if (c.Object.Get<Ground>() is not null) return true;
        return false;
    }

    /// <summary>Turns a change of behaviour into spring settings on the parts.</summary>
    public void SetBehaviour(DollBehaviourType behaviour)
    {
        if (!IsUseBehaviour || behaviour == Behaviour) return;
        Behaviour = behaviour;
        foreach (var part in _parts.Values) part.ClearSpring();
        switch (behaviour)
        {
            case DollBehaviourType.OnVehicle:
                float s = RidingStrength();
                foreach (var (name, k, damper) in RidingSprings) GetPart(name)?.SetSpring(s * 24f * k, damper);
                break;
            case DollBehaviourType.Fly:
                for (int i = 0; i < FlySprings.Length; i++) GetPart(FlySprings[i].Part)?.SetSpring(FlyCycles[i], FlyDurations);
                GetPart(Spine2)?.SetSpring(Springs.Of(300, 6, -10));
                GetPart(Spine3)?.SetSpring(Springs.Of(300, 6, -10));
                break;
            case DollBehaviourType.Defence:
                foreach (var (name, spring, target) in DefenceSprings) GetPart(name)?.SetSpring(Springs.Of(spring, 0f, target));
                Log.Debug("Doll Defence Start");
                break;
        }
    }

    /// <summary>The riding vehicle's pose strength: the bot's vehicle in the online match, the player's otherwise.</summary>
    float RidingStrength()
    {
        var game = Game.Live;
        var v = GameData.mode == GameMode.OnlineFake ? game?.VehicleFake : game?.Vehicle;
        return v?.DollPoseStrength ?? 1f;
    }

    /// <summary>The menu's demo hold: riding springs of strength 1 and the holders' grip, without a launch.</summary>
    public void SetDollVehicle()
    {
        foreach (var (name, k, damper) in RidingSprings) GetPart(name)?.SetSpring(24f * k, damper);
        GripHolders(holderJoints, log: false);
    }
}
