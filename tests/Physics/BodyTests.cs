using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.DevScenes;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class BodyTests : PhysicsTest
{
    // mass 2, dt 0.02: the velocity change of one step
    public static TheoryData<ForceMode, float, float> ForceModes => new()
    {
        { ForceMode.Force, 10f, 10f * 0.02f / 2f },
        { ForceMode.Acceleration, 10f, 10f * 0.02f },
        { ForceMode.Impulse, 10f, 10f / 2f },
        { ForceMode.VelocityChange, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Each_force_mode_changes_the_velocity_of_the_next_step_once(ForceMode mode, float amount, float expected)
    {
        var body = Box("b", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        Steps(1);
        body.AddForce(new Vector3(amount, 0f, 0f), mode);
        body.AddForce(new Vector3(0f, amount, 0f), mode); // forces add up
        Assert.Equal(Vector3.Zero, body.Velocity);       // nothing before the step
        Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        Assert.Equal(expected, body.Velocity.Y, 4);
        Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);      // cleared after use
    }

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Torque_modes_follow_the_same_rules_about_z(ForceMode mode, float amount, float expected)
    {
        // unit cube of mass 2: I = m (1 + 1) / 12 about z
        float inertia = 2f * 2f / 12f;
        float want = mode switch
        {
            ForceMode.Force => amount * 0.02f / inertia,
            ForceMode.Impulse => amount / inertia,
            _ => expected,
        };
        var body = Box("b", Vector3.Zero, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.MaxAngularSpeed = 1000f;
        Steps(1);
        body.AddTorque(new Vector3(0f, 0f, amount), mode);
        Steps(1);
        Assert.Equal(want, body.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Relative_force_and_force_at_a_point()
    {
        var body = Box("b", Vector3.Zero, mass: 1f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.Transform.Rotation = MathX.ZRotation(90f);
        Steps(1);
        body.AddRelativeForce(new Vector3(1f, 0f, 0f), ForceMode.VelocityChange); // local x is world y
        Steps(1);
        Assert.Equal(0f, body.Velocity.X, 4);
        Assert.Equal(1f, body.Velocity.Y, 4);

        var spin = Box("s", new Vector3(5f, 0f, 0f), mass: 1f);
        spin.UseGravity = false;
        spin.AngularDrag = 0f;
        Steps(1);
        // an upward impulse on the right edge: moves up and turns anticlockwise
        spin.AddForceAtPosition(new Vector3(0f, 1f, 0f), new Vector3(5.5f, 0f, 0f), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(1f, spin.Velocity.Y, 4);
        Assert.Equal(0.5f / (2f / 12f), spin.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_gravity()
    {
        var body = Box("k", new Vector3(0f, 3f, 0f), kinematic: true);
        body.AddForce(new Vector3(100f, 0f, 0f), ForceMode.Impulse);
        Steps(10);
        Assert.Equal(new Vector3(0f, 3f, 0f), body.Transform.Position);
    }

    [Fact]
    public void A_body_made_kinematic_stops_where_it_is()
    {
        var body = Box("b", new Vector3(0f, 10f, 0f));
        Steps(10);
        var stopped = body.Transform.Position;
        body.IsKinematic = true;
        Steps(10);
        Assert.Equal(stopped, body.Transform.Position);
        body.IsKinematic = false;
        Steps(10);
        Assert.True(body.Transform.Position.Y < stopped.Y - 0.1f);
    }

    [Fact]
    public void Planar_lock_keeps_bodies_in_the_plane_through_collisions()
    {
        Ground();
        var bodies = new List<Body>();
        for (int i = 0; i < 6; i++)
        {
            var b = Box("b" + i, new Vector3(i * 0.3f, 1f + i * 1.1f, 0f), new Vector3(1f, 0.6f, 1f));
            b.Transform.Rotation = MathX.ZRotation(i * 17f);
            b.AngularVelocity = new Vector3(3f, -2f, 1f); // the locked parts are dropped
            bodies.Add(b);
        }
        bodies[0].AddForceAtPosition(new Vector3(0f, 0f, 50f), new Vector3(0.5f, 1.3f, 0.5f), ForceMode.Impulse);
        Steps(150);
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var e = b.Transform.EulerAngles;
            Assert.Equal(0f, p.Z, 3);
            Assert.True(MathF.Min(e.X, 360f - e.X) < 0.05f && MathF.Min(e.Y, 360f - e.Y) < 0.05f, $"{b.Name} tilted {e}");
            Assert.True(p.Y > 0.2f, $"{b.Name} sank to {p.Y}");
        }
    }

    [Fact]
    public void Frozen_axes_hold_on_request()
    {
        var body = Box("b", new Vector3(1f, 5f, 0f));
        body.Locks = BodyLocks.Planar | BodyLocks.PositionY | BodyLocks.RotationZ;
        Steps(1);
        body.Velocity = new Vector3(2f, 3f, 0f);
        body.AngularVelocity = new Vector3(0f, 0f, 4f);
        Steps(10);
        Assert.Equal(5f, body.Transform.Position.Y, 4);
        Assert.Equal(1f + 2f * 0.2f, body.Transform.Position.X, 2);
        Assert.Equal(0f, body.AngularVelocity.Z);
    }

    [Fact]
    public void Transform_writes_teleport_and_nested_bodies_move_on_their_own()
    {
        var parent = Box("parent", new Vector3(0f, 10f, 0f));
        parent.UseGravity = false;
        var child = Box("child", new Vector3(3f, 10f, 0f));
        child.Transform.SetParent(parent.Transform, true);
        Steps(10);
        // the child falls in world space while the parent floats
        Assert.Equal(10f, parent.Transform.Position.Y, 4);
        Assert.True(child.Transform.Position.Y < 9.9f);
        Assert.Equal(child.Transform.Position.Y - 10f, child.Transform.LocalPosition.Y, 4);

        // moving the parent's transform teleports it, and carries the child along before its next step
        parent.Transform.Position = new Vector3(-20f, 10f, 0f);
        Assert.Equal(-20f + 3f, child.WorldCenterOfMass.X, 3); // a query pushes the writes first
        Steps(1);
        Assert.Equal(-20f, parent.Transform.Position.X, 4);
        Assert.Equal(-17f, child.Transform.Position.X, 3);
    }

    [Fact]
    public void Centre_of_mass_follows_the_colliders_unless_set()
    {
        var o = new SceneObject("o");
        var body = o.AddComponent<Body>();
        body.UseGravity = false;
        var c = o.AddComponent<BoxCollider>();
        c.Center = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.CenterOfMass);
        body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), body.CenterOfMass);
        Steps(1);
        // a push through the centre of mass turns nothing
        body.AddForceAtPosition(new Vector3(1f, 0f, 0f), new Vector3(5f, -0.5f, 0f), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
        Assert.Equal(1f, body.Velocity.X, 4);
    }

    [Fact]
    public void Time_scale_zero_stops_the_world_and_slow_motion_steps_less()
    {
        var body = Box("b", new Vector3(0f, 10f, 0f));
        Runtime.TimeScale = 0f;
        Steps(20);
        Assert.Equal(10f, body.Transform.Position.Y);
        Assert.Equal(0, World.StepCount);
        Runtime.TimeScale = 0.5f;
        Steps(20);
        Assert.Equal(10, World.StepCount);
    }

    [Fact]
    public void The_same_scene_steps_to_the_same_state()
    {
        string first = RunScene();
        Runtime.ResetForTests();
        Runtime.Step(0f);
        // the solver's global ids have moved on since; the result must not depend on them
        _ = Box("spare", new Vector3(100f, 100f, 0f));
        Runtime.ResetForTests();
        Assert.Equal(first, RunScene());
    }

    /// <summary>
    /// The demo scene's state after 200 frames (200 steps), to the last bit. Saved replays play back by stepping the same
    /// physics again, so a physics library upgrade, a compiler change or a platform that steps differently shows here
    /// first. When such a change is meant, record the new value and say why in the commit.
    /// </summary>
    const string PinnedDemoState = "50 bodies 3a223b4fc14fa934fb44a5e397a5a9952d4bd9aa1dc2f141955769cde96e266f";

    [Fact]
    public void The_demo_scene_steps_to_the_pinned_state()
    {
        string state = RunScene();
        Assert.True(state == PinnedDemoState, "the demo scene now steps to " + state);
    }

    [Fact]
    public void The_warm_up_before_the_first_scene_leaves_no_trace()
    {
        Rng.InitState(1234);
        var random = Rng.State;
        int nonFinite = PhysicsWorld.NonFiniteBodies;
        int objects = Scene.FindAll<SceneObject>().Count;

        Assert.True(PhysicsWarmUp.Run() > 0);

        // the game's random stream, its objects and its physics counters are as they were, the log holds no fault
        Assert.Equal(random, Rng.State);
        Assert.Equal(objects, Scene.FindAll<SceneObject>().Count);
        Assert.Equal(nonFinite, PhysicsWorld.NonFiniteBodies);
        Assert.DoesNotContain(Log.Capture!.Entries, e => e.Type != LogType.Log);

        // run beside a scene that is being built and stepped (as at a start), the scene still lands on the pinned
        // state, bit for bit, though both take the solver's body ids at once
        var beside = new Thread(() => { for (int i = 0; i < 4; i++) PhysicsWarmUp.Run(); });
        beside.Start();
        string state = RunScene();
        beside.Join();
        Assert.Equal(PinnedDemoState, state);
    }

    /// <summary>SHA-256 over the exact bits of every body's position, rotation and velocity, in creation order.</summary>
    static string RunScene()
    {
        // the doll on springs and limits, the vehicle on motors and fixed joints, boxes tumbling onto the floor
        PhysicsDemo.BuildScene();
        Frames(200);
        var bodies = Scene.FindAll<Body>();
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var bits = new byte[4];
        void Add(float f)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bits, BitConverter.SingleToInt32Bits(f));
            sha.AppendData(bits);
        }
        foreach (var b in bodies)
        {
            var (p, r, v) = (b.Transform.Position, b.Transform.Rotation, b.Velocity);
            Add(p.X); Add(p.Y); Add(p.Z);
            Add(r.X); Add(r.Y); Add(r.Z); Add(r.W);
            Add(v.X); Add(v.Y); Add(v.Z);
        }
        return bodies.Count + " bodies " + Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    static void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Current.Step(0.02f);
    }
}
