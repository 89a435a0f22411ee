/*
 * Feeds NaN, infinity, zero-length rotations and extreme speeds into bodies and checks that the
 * simulation carries on with finite state. There are two lines of defence: bad values given
 * through the public members are turned away on entry, and a body whose inner state still goes bad
 * is put back with a warning. The log messages tell the two apart, so the tests check which ones
 * appear as well as the poses. Limb supplies the jointed pair for tests in which a bad body could
 * also spoil its neighbour through the hinge.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using HingeJoint = Wobblecrag.Engine.Physics.HingeJoint;

namespace Wobblecrag.Tests.Physics;

/// <summary>No body state that is not a number ever reaches a transform, a joint or the next step.</summary>
[Collection("Runtime")]
public sealed class NonFiniteTests : PhysicsTest
{
    /// <summary>Two boxes on a sprung hinge, as a doll's limbs are, resting on the ground.</summary>
    (Body Upper, Body Lower, HingeJoint Hinge) Limb()
    {
        // The hinge sits at y 1.5, where the lower box's top meets the upper one's bottom. The
        // lower box starts half a metre up and needs about 16 steps to land, so tests that compare
        // positions run 30 first.
        Ground();
        var upper = Box("upper", new Vector3(0f, 2f, 0f), new Vector3(0.3f, 1f, 0.3f));
        var lower = Box("lower", new Vector3(0f, 1f, 0f), new Vector3(0.3f, 1f, 0.3f));
        var hinge = lower.Object.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, 0.5f, 0f);
        hinge.ConnectedBody = upper;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { spring = 50f, damper = 1f, targetPosition = 0f };
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { min = -30f, max = 30f };
        return (upper, lower, hinge);
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void Pushes_that_are_not_numbers_are_ignored()
    {
        var (upper, lower, _) = Limb();
        Steps(5);
        var nan = new Vector3(float.NaN, 0f, 0f);
        var inf = new Vector3(0f, float.PositiveInfinity, 0f);
        upper.AddForce(nan, ForceMode.Impulse);
        upper.AddForce(inf, ForceMode.VelocityChange);
        upper.AddTorque(nan, ForceMode.Impulse);
        // The force is valid here and only the point is not; the next call has it the other way
        // round. Either one must void the whole push.
        lower.AddForceAtPosition(Vector3.UnitX, nan, ForceMode.Impulse);
        lower.AddForceAtPosition(nan, Vector3.Zero, ForceMode.Impulse);
        upper.Velocity = nan;
        upper.AngularVelocity = inf;
        Steps(20);
        Assert.True(Finite(upper.Velocity) && Finite(lower.Velocity) && Finite(upper.Transform.Position));
        // No such message means the values were stopped on entry, not repaired after they had
        // reached the simulation.
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains("non-finite", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_flung_far_past_the_top_speed_is_slowed_to_it_and_keeps_its_direction()
    {
        var box = Box("flung", new Vector3(0f, 5f, 0f));
        Steps(1);
        // The speed is 10000 m/s, from a 6-8-10 triangle, so the ratio of y to x must still be
        // about 4/3 after the cut.
        box.Velocity = new Vector3(6000f, 8000f, 0f);
        Steps(1);
        var v = box.Velocity;
        Assert.InRange(v.Length(), 100f, 120.01f);
        Assert.True(v.X > 0f && v.Y > 0f && MathF.Abs(v.Y / v.X - 8f / 6f) < 0.1f);
        // A speed below the cap has to pass through almost unchanged.
        box.Velocity = new Vector3(30f, 0f, 0f);
        Steps(1);
        Assert.InRange(box.Velocity.X, 25f, 30.01f);
    }

    [Fact]
    public void A_kinematic_turn_to_a_rotation_of_no_length_is_ignored()
    {
        var k = Box("paddle", new Vector3(3f, 1f, 0f), kinematic: true);
        Steps(2);
        // The default quaternion is all zeros and cannot be scaled to unit length; the next one
        // has a NaN part. Both must leave the rotation exactly as it was.
        k.KinematicRotateTo(default);
        k.KinematicRotateTo(new Quaternion(float.NaN, 0f, 0f, 1f));
        Steps(3);
        Assert.True(float.IsFinite(k.Transform.Rotation.W));
        Assert.Equal(Quaternion.Identity, k.Transform.Rotation);
    }

    [Fact]
    public void A_body_whose_state_goes_non_finite_is_put_back_with_one_warning_and_the_simulation_goes_on()
    {
        var (upper, lower, hinge) = Limb();
        Steps(30);
        var before = lower.Transform.Position;

        // a state the solver could not handle, whatever made it: velocity and spin are no longer numbers
        lower._rb!.Velocity = new Jitter2.LinearMath.JVector(float.NaN, float.NaN, 0f);
        // Written straight to the Jitter body, because the public setters ignore such values and
        // the recovery would never be reached.
        lower._rb.AngularVelocity = new Jitter2.LinearMath.JVector(0f, 0f, float.PositiveInfinity);
        Steps(1);
        Assert.True(Finite(lower.Transform.Position));
        // One step after the damage the box must be back where it was, not at the origin or some
        // other fallback.
        Assert.True(Vector3.Distance(before, lower.Transform.Position) < 0.05f);
        Steps(100);

        foreach (var b in new[] { upper, lower })
        {
            Assert.True(Finite(b.Transform.Position) && Finite(b.Velocity) && Finite(b.AngularVelocity), b.Object.Name);
            Assert.True(b.IsInWorld);
        }
        Assert.True(float.IsFinite(hinge.Angle));
        // the hinge still holds the two together at its pivot
        var pivotLower = lower.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        var pivotUpper = upper.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
        Assert.True(Vector3.Distance(pivotLower, pivotUpper) < 0.1f);
        // Exactly one warning over 101 steps shows that the first repair held and the body did not
        // go bad again.
        Assert.Single(LogLines.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'lower' went non-finite", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Moving_an_object_to_a_pose_that_is_not_a_number_leaves_its_body_where_it_was()
    {
        var (upper, lower, hinge) = Limb();
        Steps(30);
        var before = lower.Transform.Position;
        // This goes through the transform, not the body, so the bad pose is met when the next step
        // picks up the move.
        lower.Transform.Position = new Vector3(float.NaN, 1f, 0f);
        Steps(1);
        Assert.True(Vector3.Distance(before, lower.Transform.Position) < 0.05f);
        upper.Transform.Rotation = default; // a rotation of no length
        Steps(20);
        Assert.True(Finite(upper.Transform.Position) && float.IsFinite(upper.Transform.Rotation.W) && float.IsFinite(hinge.Angle));
        Assert.Single(LogLines.Entries, e => e.Type == LogType.Warning && e.Message.Contains("'lower' was moved to a pose that is not a number", StringComparison.Ordinal));
        // The moves were refused before they reached the body, so the recovery for broken state
        // had nothing to do.
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains("went non-finite", StringComparison.Ordinal));
    }
    /// <summary>
    /// A row of doll heads (spheres, planar as every body is) settling on a slab with small slips, as heads do at the end
    /// of a run: a contact normal that leans out of the plane once made one of them go NaN inside the step.
    /// </summary>
    [Fact]
    public void Heads_settling_on_the_ground_with_small_slips_stay_finite()
    {
        // The slab spans x -5 to 95 with its top at y 0, which leaves room for 400 heads from -4
        // to about 91.8.
        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(45f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 2f);
        // The fixed seed gives the same heights and slips on each run of the same runtime, so a
        // failure can be repeated.
        var rng = new Random(5);
        var heads = new List<Body>();
        for (int k = 0; k < 400; k++)
        {
            var o = new SceneObject("head" + k);
            // Heights fall between 0.2345 and 0.2545 against a radius of 0.26, so each head starts
            // 5 to 26 mm deep in the slab. At 0.24 apart the heads also overlap their neighbours,
            // and z is slightly off zero.
            o.Transform.Position = new Vector3(-4f + k * 0.24f, 0.2494949f + (float)rng.NextDouble() * 0.02f - 0.015f, -0.01f);
            o.SetActive(false);
            var body = o.AddComponent<Body>();
            body.Mass = 0.96f;
            o.AddComponent<SphereCollider>().Radius = 0.26f;
            o.SetActive(true);
            heads.Add(body);
        }
        // The counter is static and may already hold counts from earlier tests, so the change is
        // checked, not the total.
        int before = PhysicsWorld.NonFiniteBodies;
        for (int i = 0; i < 400; i++)
        {
            // Ten times in the run each head gets a fresh slip of up to 0.2 m/s either way, which
            // also wipes its vertical speed.
            if (i % 40 == 0) foreach (var b in heads) b.Velocity = new Vector3((float)rng.NextDouble() * 0.4f - 0.2f, 0f, 0f);
            Steps(1);
        }
        Assert.Equal(before, PhysicsWorld.NonFiniteBodies);
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains("non-finite", StringComparison.Ordinal));
        foreach (var b in heads)
        {
            Assert.True(Finite(b.Velocity) && Finite(b.Transform.Position), b.Object.Name);
            // Compared without tolerance: z must be the very value set at the start, as even a
            // tiny drift would mean that contacts push out of the plane.
            Assert.Equal(-0.01f, b.Transform.Position.Z); // still held in the game's plane
            Assert.Equal(0f, b.Velocity.Z);
        }
    }
}
