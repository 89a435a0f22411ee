/*
 * Checks how a doll holds on to a vehicle, how it lets go, and how riding changes its behaviour
 * and joint springs. A test places a seat, makes a doll over it, adds holders to its parts and
 * then calls StartSimulate, which is when the holders look for something to grip. Ejecting or
 * breaking the head undoes the grip, and the vehicle that was ridden changes its layer. The
 * position decides which vehicle a doll rides, so the x values of seat and doll must match.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;

public sealed class HolderTests : GameplayTest
{
    /// <summary>
    /// The base constructor has already reset the engine and the application when this runs, so the
    /// assets are installed into a fresh state.
    /// </summary>
    public HolderTests() => GameplayAssets.Install();

    /// <summary>A vehicle of one kinematic part (a box under the doll's spine) on the vehicle layer.</summary>
    static Vehicle Seat(string name, Vector3 at, float poseStrength = 1f)
    {
        var root = new SceneObject(name);
        root.Layer = GameplayAssets.VehicleLayer;
        // The root stays inactive until the part, its body and its collider are attached, so the
        // vehicle and its part wake with the hierarchy complete.
        root.SetActive(false);
        var vehicle = root.AddComponent<Vehicle>();
        vehicle._dollPoseStrength = poseStrength;
        var part = new SceneObject("seat");
        // The layer is set on the part as well as on the root, since the part is the object
        // carrying the collider whose layer the tests read.
        part.Layer = GameplayAssets.VehicleLayer;
        part.Transform.SetParent(root.Transform, false);
        part.Transform.Position = at;
        var body = part.AddComponent<Body>();
        body.IsKinematic = true;
        body.Mass = 20f;
        part.AddComponent<BoxCollider>().Size = new Vector3(3f, 0.6f, 1f);
        part.AddComponent<VehiclePart>();
        root.SetActive(true);
        return vehicle;
    }

    /// <summary>
    /// Adds a grip point at the given part by replacing the Holders array with a longer one. Call
    /// it before StartSimulate, which makes the joints; the part must exist or the call fails.
    /// </summary>
    static Transform Holder(Doll doll, string part)
    {
        var h = new SceneObject("holder");
        h.Transform.SetParent(doll.GetPart(part)!.Transform, false);
        doll.Holders = doll.Holders.Append(h.Transform).ToArray();
        return h.Transform;
    }

    [Fact]
    public void Holders_grip_the_nearest_bodied_collider_and_a_bodiless_one_grips_nothing()
    {
        Floor(top: 0.2f); // static, within reach of every holder, created first
        var vehicle = Seat("Cart", new Vector3(0f, 0.6f, 0f));
        var doll = TestDolls.Make(new Vector3(0f, 0.1f, 0f));
        Holder(doll, Doll.Spine1);
        Holder(doll, Doll.Head);
        doll.StartSimulate(0f);
        Assert.True(doll.IsHoldVehicle);
        Assert.Equal(2, doll.HoldersJoints.Count);
        Assert.All(doll.HoldersJoints, j => Assert.Same(vehicle.GetInChildren<Body>(), j.ConnectedBody));
        // One message is logged for each joint made, so two holders give two messages.
        Assert.Equal(2, LogLines.Messages().Count(m => m == "Add Fixed Joint To Holder"));

        // Ten metres away the doll is still above the 200 m wide floor but well off the 3 m seat.
        // What is left in reach has no body, so no joint is made.
        var alone = TestDolls.Make(new Vector3(10f, 0.1f, 0f));
        Holder(alone, Doll.Spine1);
        alone.StartSimulate(0f);
        Assert.False(alone.IsHoldVehicle);
        Assert.Empty(alone.HoldersJoints);
    }

    [Fact]
    public void Eject_raises_BreakHolders_once_and_frees_only_the_vehicle_the_doll_rode()
    {
        var game = MakeRun();
        // Both vehicles are known to the run, but the doll sits at x = 20 on the bot's. Letting go
        // must release that one and leave the player's on its layer.
        var player = Seat("Cart", new Vector3(0f, 0.6f, 0f));
        var bot = Seat("Truck", new Vector3(20f, 0.6f, 0f));
        game.Vehicle = player;
        game.VehicleFake = bot;
        var doll = TestDolls.Make(new Vector3(20f, 0.1f, 0f));
        game.DollFake = doll;
        Holder(doll, Doll.Spine1);
        int left = 0;
        doll.BreakHolders += () => left++;
        doll.StartSimulate(0f);
        Assert.True(doll.IsHoldVehicle);

        doll.Eject();
        // The second call checks that a doll that has already let go does not raise the event
        // again.
        doll.Eject();
        Steps(2);
        Assert.Equal(1, left);
        Assert.False(doll.IsHoldVehicle);
        Assert.Equal(GameplayAssets.ReleasedVehicleLayer, bot.GetInChildren<Collider>()!.Object.Layer);
        Assert.Equal(GameplayAssets.VehicleLayer, player.GetInChildren<Collider>()!.Object.Layer);
    }

    [Fact]
    public void A_head_break_lets_go_and_keeps_the_doll_relaxed_even_on_the_vehicle()
    {
        MakeRun();
        Seat("Cart", new Vector3(0f, 0.6f, 0f));
        var doll = TestDolls.Make(new Vector3(0f, 0.1f, 0f));
        doll.IsUseSlowMo = false;
        Holder(doll, Doll.Spine1);
        doll.StartSimulate(0f);
        Steps(1);
        // Confirms that the doll was riding before the break, otherwise the Relax found afterwards
        // would prove nothing.
        Assert.Equal(DollBehaviourType.OnVehicle, doll.Behaviour);
        doll.PartOnHit(doll.GetPart(Doll.Head)!, 150);
        Steps(2);
        Assert.False(doll.IsHoldVehicle);
        // The doll is still over the seat at this point, so the broken head has to outweigh the
        // vehicle when the behaviour is chosen.
        Assert.Equal(DollBehaviourType.Relax, doll.Behaviour);
        Assert.False(doll.IsAlive);
    }

    /// <summary>
    /// The springs are a base value times the pose strength: 720 for the spine and 480 for the
    /// head, so strength 2 gives 1440 and 960.
    /// </summary>
    [Theory]
    [InlineData(1f, 720f, 480f)]
    [InlineData(2f, 1440f, 960f)]
    public void Riding_springs_follow_the_vehicle_pose_strength(float strength, float spine, float head)
    {
        var game = MakeRun();
        game.Vehicle = Seat("Cart", new Vector3(0f, 0.6f, 0f), strength);
        var doll = TestDolls.Make(new Vector3(0f, 0.1f, 0f));
        Holder(doll, Doll.Spine1);
        doll.StartSimulate(0f);
        // The behaviour and its springs are read after a step, not straight after StartSimulate.
        Steps(1);
        Assert.Equal(DollBehaviourType.OnVehicle, doll.Behaviour);
        Assert.Equal(spine, doll.GetPart(Doll.Spine2)!.Joint!.Spring.spring);
        Assert.Equal(head, doll.GetPart(Doll.Head)!.Joint!.Spring.spring);
        Assert.True(doll.GetPart(Doll.Head)!.Joint!.UseSpring);
    }

    [Fact]
    public void With_behaviours_off_the_choice_changes_no_spring()
    {
        MakeRun();
        Seat("Cart", new Vector3(0f, 0.6f, 0f));
        var doll = TestDolls.Make(new Vector3(0f, 0.1f, 0f));
        doll.IsUseBehaviour = false;
        doll.StartSimulate(0f);
        Steps(3);
        Assert.Equal(DollBehaviourType.Relax, doll.Behaviour);
        // The spring still has the value 5 after three steps, although a behaviour is reported:
        // choosing one and applying its springs are separate.
        Assert.Equal(5f, doll.GetPart(Doll.Spine2)!.Joint!.Spring.spring);
    }
}
