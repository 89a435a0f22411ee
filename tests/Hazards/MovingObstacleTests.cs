/*
 * Checks the position of pendulums and pistons against the time that has passed, with obstacles
 * built in code by MakePendulum and MakePiston. Times turn into steps of 0.02 s, and the expected
 * values follow from the easing: the pendulum is slow at both ends, the piston moves evenly. A
 * pendulum needs MakeRun before it is built in order to swing, while the pistons here also stroke
 * without a run.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

public sealed class MovingObstacleTests : HazardTest
{
    /// <summary>
    /// The collider hangs 4 below the pivot, so turning the object swings it along an arc.
    /// </summary>
    static Pendulum MakePendulum(float angle = 45f, float time = 3f) =>
        Make("axe", new Vector3(0f, 10f, 0f), o =>
        {
            o.AddComponent<Body>().IsKinematic = true;
            o.AddComponent<BoxCollider>().Center = new Vector3(0f, -4f, 0f);
            var p = o.AddComponent<Pendulum>();
            p._angle = angle;
            p._time = time;
        }).Get<Pendulum>()!;

    /// <summary>
    /// The random delay is set to 0 so that the stroke starts at once and the position depends on
    /// time alone. One stroke takes 0.4 s, which is 20 steps.
    /// </summary>
    static Piston MakePiston(Vector3 at, Vector3 movement, bool split, float rotation = 0f, Transform? parent = null) =>
        Make("piston", at, o =>
        {
            o.Transform.Rotation = MathX.ZRotation(rotation);
            o.AddComponent<Body>().IsKinematic = true;
            o.AddComponent<BoxCollider>();
            var p = o.AddComponent<Piston>();
            p._movement = movement;
            p._splitMovement = split;
            p._randomDelay = 0f;
            p._time = 0.4f;
            p._parent = parent;
        }).Get<Piston>()!;

    /// <summary>
    /// At 0.75 s of 3 s the progress is 0.25 and the eased share 2 × 0.25² = 1/8, so the angle is
    /// 45 - 90/8 = 33.75. The way back takes another 3 s.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 33.75f)] // QuadInOut a quarter of the way: 1/8 of the swing of 90
    [InlineData(1.5f, 0f)]
    [InlineData(3f, -45f)]
    [InlineData(4.5f, 0f)]      // on the way back
    [InlineData(6f, 45f)]
    public void A_pendulum_swings_from_plus_to_minus_its_angle_and_back_with_eased_ends(float t, float angle)
    {
        MakeRun();
        var p = MakePendulum();
        Steps(1); // the swing starts in the first step
        Assert.Equal(45f, p.Angle, 1);
        Steps((int)MathF.Round(t / 0.02f) - 1);
        Assert.Equal(angle, p.Angle, 1.5); // within a step
        Assert.Equal(p.Angle, MathX.DeltaAngle(0f, p.Transform.EulerAngles.Z), 0.5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void Obstacles_stand_still_while_the_game_is_paused_and_slow_down_in_slow_motion(float scale)
    {
        MakeRun();
        var p = MakePendulum();
        var piston = MakePiston(Vector3.Zero, new Vector3(0f, 4f, 0f), false);
        Steps(1);
        float angle = p.Angle, stroke = piston.Position.Y;
        Time.TimeScale = scale;
        Steps(76); // 1.52 s of frames: none of game time, or 0.76 s
        // The scale is put back before the assertions, so a failing one does not leave the clock
        // slowed.
        Time.TimeScale = 1f;
        if (scale == 0f)
        {
            Assert.Equal(angle, p.Angle);
            Assert.Equal(stroke, piston.Position.Y);
        }
        else
        {
            // This gives 0.78 / 3 = 0.26, eased to 0.1352, and so an angle of about 32.8.
            float progress = (0.02f + 38 * 0.02f) / 3f; // the first step and 38 at half speed
            float eased = progress < 0.5f ? 2f * progress * progress : 1f - MathF.Pow(-2f * progress + 2f, 2f) / 2f;
            Assert.Equal(45f - 90f * eased, p.Angle, 1);
        }
    }

    [Fact]
    public void Without_a_run_a_pendulum_stays_as_placed_and_one_of_no_angle_never_swings()
    {
        var p = MakePendulum();
        Steps(50);
        Assert.Equal(0f, p.Angle);
        // The run begins only now, so the second pendulum shows that an angle of 0 keeps it still
        // even with a run present.
        MakeRun();
        var still = MakePendulum(angle: 0f);
        Steps(50);
        Assert.Equal(0f, still.Angle);
        Assert.Equal(0f, MathX.DeltaAngle(0f, still.Transform.EulerAngles.Z), 3);
    }

    /// <summary>
    /// A split movement reaches half its length to either side of the start. From 4 it passes 3
    /// after a quarter of the stroke, tops out at 6 after 0.4 s and is down at 2 after 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 3f)]     // split stroke of 4 around 4: from 2 to 6
    [InlineData(0.2f, 0f, 4f)]
    [InlineData(0.4f, 0f, 6f)]
    [InlineData(0.6f, 0f, 4f)]
    [InlineData(0.8f, 0f, 2f)]
    public void A_split_piston_strokes_evenly_around_its_start(float t, float x, float y)
    {
        var piston = MakePiston(new Vector3(0f, 4f, 0f), new Vector3(0f, 4f, 0f), true);
        Steps((int)MathF.Round(t / 0.02f));
        Assert.Equal(x, piston.Transform.Position.X, 2);
        Assert.Equal(y, piston.Transform.Position.Y, 1);
    }

    /// <summary>
    /// A turn of 90 degrees maps the stroke (0, 5) to (-5, 0), reached after 20 steps. The rider's
    /// height afterwards is the carrier's 3 plus a stroke between 0 and 1; its own starting height
    /// of 2 no longer counts.
    /// </summary>
    [Fact]
    public void A_turned_piston_strokes_sideways_and_one_with_a_parent_rides_on_it()
    {
        var sideways = MakePiston(Vector3.Zero, new Vector3(0f, 5f, 0f), false, rotation: 90f);
        var carrier = new SceneObject("carrier");
        carrier.Transform.Position = new Vector3(20f, 0f, 0f);
        var rider = MakePiston(new Vector3(20f, 2f, 0f), new Vector3(0f, 1f, 0f), false, parent: carrier.Transform);
        Steps(20);
        Assert.Equal(-5f, sideways.Transform.Position.X, 1);
        Assert.Equal(0f, sideways.Transform.Position.Y, 1);
        carrier.Transform.Position = new Vector3(30f, 3f, 0f);
        Steps(2);
        Assert.Equal(30f, rider.Transform.Position.X, 1);
        Assert.InRange(rider.Transform.Position.Y, 3f, 4f);
    }

    [Fact]
    public void A_piston_is_a_ground_whose_dust_carries_its_path()
    {
        var piston = MakePiston(Vector3.Zero, new Vector3(0f, 5f, 0f), false);
        Steps(1);
        Assert.IsAssignableFrom<Ground>(piston);
        Assert.Equal("piston", piston.ReplayPath);
    }
}
