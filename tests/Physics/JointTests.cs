/*
 * Exercises hinge and fixed joints: springs, motors, limits, breaking, and how well they hold a
 * pose. The single-hinge tests start from Pendulum, set up the hinge while it is live, run some
 * steps and read the angle, speed or force back. Hinge angles and speeds are in degrees, whereas
 * Body.AngularVelocity is in radians per second. Breaking destroys the joint component, so the
 * tests read IsBroken through a reference they kept.
 */
using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using HingeJoint = Wobblecrag.Engine.Physics.HingeJoint;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class JointTests : PhysicsTest
{
    /// <summary>A bar hinged to the world at its top end.</summary>
    (Body Bar, HingeJoint Hinge) Pendulum(float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject("bar");
        o.Transform.Position = new Vector3(0f, 5f, 0f);
        // The object stays inactive while it is put together, so mass, collider and anchor are in
        // place when it is switched on. The pivot ends up at y 5.5, half a metre above the centre.
        o.SetActive(false);
        var body = o.AddComponent<Body>();
        body.Mass = mass;
        body.UseGravity = gravity;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1f, 1f);
        var hinge = o.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(0f, 0.5f, 0f);
        o.SetActive(true);
        return (body, hinge);
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(-90f)]
    public void Spring_holds_its_target_angle(float target)
    {
        // With gravity off the spring alone decides where the bar comes to rest, so the target
        // needs no allowance for sag.
        var (bar, hinge) = Pendulum(gravity: false);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { spring = 200f, damper = 2f, targetPosition = target };
        Steps(150);
        Assert.InRange(hinge.Angle, target - 2f, target + 2f);
        Assert.InRange(MathF.Abs(hinge.Velocity), 0f, 5f);
        // the pivot stays put
        var top = bar.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        Assert.Equal(5.5f, top.Y, 1);
    }

    [Fact]
    public void Stiff_spring_on_a_light_part_stays_stable()
    {
        var (bar, hinge) = Pendulum(mass: 0.4f);
        hinge.UseSpring = true;
        // With a damper of 0 the spring itself takes no energy out, so settling within 5 degrees
        // depends on the rest of the simulation not feeding the swing.
        hinge.Spring = new JointSpring { spring = 720f, damper = 0f, targetPosition = 0f };
        bar.AngularVelocity = new Vector3(0f, 0f, 20f);
        Steps(200);
        Assert.InRange(hinge.Angle, -5f, 5f);
        Assert.True(float.IsFinite(bar.Transform.Position.X));
    }

    [Fact]
    public void Motor_reaches_its_target_speed_and_free_spin_never_brakes()
    {
        var (bar, hinge) = Pendulum(gravity: false);
        hinge.UseMotor = true;
        hinge.Motor = new JointMotor { targetVelocity = 180f, force = 50f };
        Steps(50);
        Assert.InRange(hinge.Velocity, 175f, 185f);

        // A free-spinning motor only drives up to its target, so a bar at 180 is left alone by a
        // target of 90. The same motor without the flag brakes it to 90.
        hinge.Motor = new JointMotor { targetVelocity = 90f, force = 50f, freeSpin = true };
        Steps(20);
        Assert.True(hinge.Velocity > 150f, "free spin braked to " + hinge.Velocity);
        hinge.Motor = new JointMotor { targetVelocity = 90f, force = 50f };
        Steps(30);
        Assert.InRange(hinge.Velocity, 85f, 95f);
        _ = bar;
    }

    [Fact]
    public void Limits_are_respected()
    {
        var (bar, hinge) = Pendulum(gravity: false);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { min = -30f, max = 20f };
        bar.AngularVelocity = new Vector3(0f, 0f, 6f);
        // The extremes are tracked step by step because the bar may have swung back by the end. At
        // 6 rad/s it turns about 7 degrees a step and meets the 20 degree stop in about three.
        float most = 0f, least = 0f;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            most = MathF.Max(most, hinge.Angle);
        }
        bar.AngularVelocity = new Vector3(0f, 0f, -6f);
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            least = MathF.Min(least, hinge.Angle);
        }
        // The ranges let the bar overshoot a stop by 3 degrees, but it must come within 5 of it,
        // or the limit was never tried.
        Assert.InRange(most, 15f, 23f);
        Assert.InRange(least, -33f, -25f);
    }

    [Theory]
    [InlineData(10f, true)]    // the bar weighs 19.6 N
    [InlineData(40f, false)]
    public void Joint_breaks_only_above_its_break_force(float breakForce, bool breaks)
    {
        var (bar, hinge) = Pendulum(mass: 2f);
        hinge.BreakForce = breakForce;
        var log = bar.Object.AddComponent<PhysicsRecorder>();
        var seenAfterBreak = new List<bool>();
        // The poll runs on the recorder, which outlives the hinge.
        log.StartSequence(Poll());
        IEnumerator Poll()
        {
            while (true)
            {
                yield return Wait.NextPhysicsStep; // resumes at the end of each step, after its breaks
                // Adds true if the broken hinge could still be found, so the expected list is a
                // single false. It quits after the first sighting; a hinge that holds leaves the
                // list empty.
                if (hinge.IsBroken) { seenAfterBreak.Add(Objects.Alive(hinge) || bar.Object.Get<HingeJoint>() is not null); yield break; }
            }
        }
        Steps(30);
        Assert.Equal(breaks, hinge.IsBroken);
        Assert.Equal(breaks ? new[] { false } : Array.Empty<bool>(), seenAfterBreak);
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Exception or LogType.Error);
        Assert.Equal(breaks ? 1 : 0, log.BreakValues.Count);
        if (breaks)
        {
            Assert.True(log.BreakValues[0] > breakForce);
            Assert.False(Objects.Alive(hinge));
            Assert.Null(bar.Object.Get<HingeJoint>());
            // 30 steps of free fall are 0.6 s or about 1.8 m, which takes the bar from 5 to about
            // 3.2.
            Assert.True(bar.Transform.Position.Y < 4f); // fell free
        }
        else
        {
            // At rest the hinge carries just the bar's weight, 2 * 9.81 = 19.6 N.
            Assert.InRange(hinge.CurrentForce, 17f, 22f);
            Assert.Equal(5f, bar.Transform.Position.Y, 1);
        }
    }

    [Fact]
    public void Joint_breaks_on_torque_and_reports_the_torque()
    {
        var (bar, hinge) = Pendulum(mass: 2f);
        hinge.UseLimits = true;
        // With 1 degree of play, a spin of 30 rad/s (about 34 degrees a step) runs straight into a
        // stop, and the torque needed to halt it breaks the hinge.
        hinge.Limits = new JointLimits { min = -1f, max = 1f };
        hinge.BreakTorque = 5f;
        var log = bar.Object.AddComponent<PhysicsRecorder>();
        Steps(2);
        bar.AngularVelocity = new Vector3(0f, 0f, 30f);
        Steps(5);
        Assert.True(hinge.IsBroken);
        Assert.True(log.BreakValues.Single() > 5f);
    }

    [Fact]
    public void Fixed_joint_holds_the_pose_and_jointed_bodies_do_not_collide()
    {
        Ground();
        var a = Box("a", new Vector3(0f, 3f, 0f));
        var b = Box("b", new Vector3(0.8f, 3.3f, 0f)); // overlapping a
        b.Transform.Rotation = MathX.ZRotation(20f);
        var joint = b.Object.AddComponent<FixedJoint>();
        joint.ConnectedBody = a;
        var log = b.Object.AddComponent<PhysicsRecorder>();
        Steps(100);
        // Measured in a's own space, so the offset should stay (0.8, 0.3) even if the pair tips
        // over on landing.
        var rel = a.Transform.InverseTransformPoint(b.Transform.Position);
        Assert.Equal(0.8f, rel.X, 1);
        Assert.Equal(0.3f, rel.Y, 1);
        Assert.DoesNotContain("Begin:a", log.Journal);
        // destroying the joint takes it out at once and lets them collide again
        Objects.Destroy(joint);
        Assert.False(joint.IsInWorld);
        // At half a metre apart the two unit boxes overlap, and with no joint between them the
        // pair is now reported.
        b.Transform.Position = a.Transform.Position + new Vector3(0.5f, 0f, 0f);
        Steps(2);
        Assert.Contains("Begin:a", log.Journal);
    }

    [Fact]
    public void Fixed_joint_to_the_world_holds_a_body_up()
    {
        var body = Box("sign", new Vector3(2f, 3f, 0f), mass: 5f);
        body.Object.AddComponent<FixedJoint>().Anchor = new Vector3(0f, 0.5f, 0f);
        // Without the joint the body would fall about 4.9 m in these 50 steps.
        Steps(50);
        Assert.Equal(new Vector3(2f, 3f, 0f), body.Transform.Position, new Vector3Near(0.02f));
        // An angle just below zero reads as almost 360, so 359.9 becomes -0.1 before it is
        // compared.
        Assert.Equal(0f, body.Transform.EulerAngles.Z is var z && z > 180f ? z - 360f : z, 1);
    }

    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash, and any hash made from the coordinates
        /// could split two near ones, hence the constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Chain_of_fourteen_falls_and_comes_to_rest()
    {
        Ground();
        // Neighbouring centres are 0.6 apart when straight and closer when bent (0.52 at 60
        // degrees), so the 0.75 checked at the end is passed only if a hinge is pulled open.
        var parts = Chain(14, new Vector3(-3f, 4f, 0f));
        Steps(400);
        foreach (var p in parts)
        {
            var pos = p.Transform.Position;
            Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y), p.Name + " exploded");
            Assert.InRange(pos.Y, -0.02f, 1.2f);
            Assert.InRange(pos.X, -12f, 12f);
            Assert.True(p.Velocity.Length() < 0.3f, $"{p.Name} still moving {p.Velocity}");
        }
        // no link came apart
        for (int i = 1; i < parts.Count; i++)
            Assert.True(Vector3.Distance(parts[i - 1].Transform.Position, parts[i].Transform.Position) < 0.75f);
    }

    /// <summary>Links 0.6 long along x, each hinged to the one before, as the doll's limbs are.</summary>
    internal static List<Body> Chain(int n, Vector3 start)
    {
        var parts = new List<Body>();
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("link" + i) { Layer = 9 };
            o.Transform.Position = start + new Vector3(i * 0.6f, 0f, 0f);
            o.SetActive(false);
            var body = o.AddComponent<Body>();
            // Masses cycle through 0.5, 0.6 and 0.7, so the hinges tie unequal bodies together.
            body.Mass = 0.5f + 0.1f * (i % 3);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.25f, 1f);
            if (i > 0)
            {
                var h = o.AddComponent<HingeJoint>();
                h.ConnectedBody = parts[i - 1];
                // The left end of this link meets the right end of the one before, whose centre is
                // 0.6 to the left.
                h.Anchor = new Vector3(-0.3f, 0f, 0f);
                h.UseLimits = true;
                h.Limits = new JointLimits { min = -60f, max = 60f };
                h.UseSpring = true;
                h.Spring = new JointSpring { spring = 50f, damper = 1f };
                h.BreakForce = 1e6f;
            }
            o.SetActive(true);
            parts.Add(body);
        }
        return parts;
    }
}
