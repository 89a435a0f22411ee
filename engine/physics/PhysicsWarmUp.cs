using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using SolverHinge = Jitter2.Dynamics.Constraints.HingeJoint;
using SolverWorld = Jitter2.World;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// Runs the solver's hot code once before the first scene, on a worker thread while the window opens, so the first
/// crash of a run does not wait for the JIT compiler: a few parts of every shape kind the game builds, thrown fast
/// onto a floor and into each other through hinges and welds, one weld broken and one body removed mid-flight, a ray
/// cast and an overlap test. Some of the solver's innermost methods are always compiled when first called (they ask
/// for full optimisation), and its generic collections over its own structs are not in the ahead-of-time images.
/// The world is the solver's own, with no engine objects, components, random stream or game data in it. It takes body
/// ids from the solver's process-wide counter (an atomic increment), so it may run while the game builds its worlds:
/// the game's bodies still get ids in the order they are made, with gaps, and nothing reads an id as more than that.
/// </summary>
public static class PhysicsWarmUp
{
    static Task? _running;

    /// <summary>Starts the warm-up on the thread pool (once); returns at once. A fault is logged as a warning.</summary>
    public static void Start() =>
        _running ??= Task.Run(Run).ContinueWith(static t => Log.Warning("physics warm-up failed: " + t.Exception?.InnerException?.Message),
            TaskContinuationOptions.OnlyOnFaulted);

    /// <summary>The warm-up itself, on the calling thread; the steps it ran.</summary>
    public static int Run()
    {
        var world = new SolverWorld
        {
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            SolverIterations = (8, 4),
            SubstepCount = 2,
        };
        var filter = new KeepAll();
        world.NarrowPhaseFilter = filter;
        world.BroadPhaseFilter = filter;
        try
        {
            var floor = world.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.AddShape(new TransformedShape(new BoxShape(40f, 1f, 4f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            floor.Position = new JVector(0f, -0.5f, 0f);

            var hull = new List<JVector>();
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                hull.Add(new JVector(MathF.Cos(a) * 0.3f, MathF.Sin(a) * 0.2f, i % 2 == 0 ? 0.1f : -0.1f));
            }
            // a shape belongs to one body: each part gets its own
            RigidBodyShape Part(int i) => (i % 5) switch
            {
                0 => new BoxShape(0.4f, 0.3f, 0.2f),
                1 => new CapsuleShape(0.1f, 0.3f),
                2 => new SphereShape(0.15f),
                3 => new PointCloudShape(hull),
                _ => new TransformedShape(new BoxShape(0.2f), new JVector(0.05f, 0f, 0f), JMatrix.Identity),
            };
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 10; i++)
            {
                var rb = world.CreateRigidBody();
                rb.AddShape(Part(i));
                rb.Position = new JVector(-2f + i * 0.35f, 0.6f + (i % 3) * 0.3f, 0f);
                rb.Damping = (0f, 0f);
                rb.Velocity = new JVector(i < 5 ? 25f : -10f, -15f, 0f);
                rb.EnableCcd = i % 4 == 0;
                bodies.Add(rb);
            }
            // boxes dropped flat and tilted onto the floor, resting there: contacts that persist and keep the best four
            // of more points
            for (int i = 0; i < 3; i++)
            {
                var rb = world.CreateRigidBody();
                rb.AddShape(new BoxShape(0.8f, 0.2f, 0.4f));
                rb.Position = new JVector(4f + i * 1.2f, 0.15f, 0f);
                rb.Orientation = JQuaternion.CreateRotationZ(0.05f * i);
                rb.Damping = (0f, 0f);
            }
            var joints = new List<Constraint>();
            for (int i = 1; i < bodies.Count; i++)
            {
                var anchor = (bodies[i - 1].Position + bodies[i].Position) * 0.5f;
                if (i % 3 == 0) joints.Add(new WeldJoint(world, bodies[i - 1], bodies[i], anchor).BallSocket);
                else
                {
                    var hinge = new SolverHinge(world, bodies[i - 1], bodies[i], anchor, JVector.UnitZ, AngularLimit.Full, JointDrive.Motor);
                    hinge.Motor!.MaximumTorque = 5f;
                    hinge.Motor.TargetVelocity = 2f;
                }
            }

            int steps = 0;
            for (; steps < 60; steps++)
            {
                world.Step(0.02f, multiThread: false);
                ReadContacts(world);
                if (steps == 15 && joints.Count > 0) world.Remove(joints[0]);     // a joint breaks
                if (steps == 25) world.Remove(bodies[^1]);                       // a part torn off leaves the world
            }
            world.DynamicTree.RayCast(new JVector(-5f, 0.5f, 0f), JVector.UnitX, 20f, null, null, out _, out _, out _);
            WarmPairBookkeeping();
            // the overlap and point tests with the types the game's sphere and point queries use (a blast, the doll
            // near its ride), which are compiled apart from those of other types
            var sphere = new SupportPrimitives.Sphere(0.5f);
            RigidBodyShape shape = bodies[0].Shapes[0];
            var identity = JQuaternion.Identity;
            var centre = bodies[0].Position;
            var orientation = bodies[0].Orientation;
            NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in centre, in centre);
            var m = JMatrix.CreateFromQuaternion(orientation);
            NarrowPhase.PointTest(in shape, in m, in centre, in centre);
            return steps;
        }
        finally { world.Dispose(); }
    }

    /// <summary>The shared collections <see cref="PhysicsWorld"/> keeps its pairs and joints in, over the same key types.</summary>
    static void WarmPairBookkeeping()
    {
        var pairs = new Dictionary<long, object> { [3L] = "c", [1L] = "a", [2L] = "b" };
        var order = new List<long>();
        foreach (var key in pairs.Keys) order.Add(key);
        // a crash's pairs are more than the sort does by insertion: its partitioning is compiled too
        for (long k = 40; k > 3; k--) order.Add(k * 7919 % 101);
        order.Sort();
        long sum = 0;
        foreach (var key in order) sum += key;
        var jointed = new Dictionary<long, int>();
        jointed[sum] = jointed.GetValueOrDefault(sum) + 1;
        order.Clear();
    }

    static void ReadContacts(SolverWorld world)
    {
        var contacts = world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            if (((cd.UsageMask | cd.UsageMask >> 4) & 0xFu) == 0) continue;
            world.GetArbiter(cd.Key.Key1, cd.Key.Key2, out _);
        }
    }

    sealed class KeepAll : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) => true;
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => true;
    }
}
