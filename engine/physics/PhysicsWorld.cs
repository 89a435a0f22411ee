using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using SolverWorld = Jitter2.World;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// The physics engine module. Each fixed step (<see cref="OnPhysicsSimulate"/>):
/// transform → body sync and kinematic targets; queued forces, drag; solve and integrate; planar locks; joint breaks
/// (JointBroken, then the joint is destroyed); body → transform write-back, parents before children; contact and
/// trigger callbacks in ascending pair order.
/// The solver's choices, on purpose:
/// <list type="bullet">
/// <item>deterministic solve mode on one thread, so a replay recorded and a run simulated again agree;</item>
/// <item>two sub-steps of 0.01 s (see <see cref="PhysicsSettings.Substeps"/>) and 8 solver + 4 relaxation iterations:
///   the doll is a chain of 14 light bodies on hinges, which needs more than the solver's default 6 to stay taut;</item>
/// <item>sleeping off: a sleeping body would end its contacts (grounding flips) and resting wheels must report live
///   speeds;</item>
/// <item>continuous collision for small fast bodies (arrows, bullets, flying parts) is switched on per body by speed,
///   see <see cref="CcdSpeed"/>; the solver's own damping is off, drag is ours.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : EngineModule
{
    /// <summary>Dynamic bodies faster than this (m/s, about a limb's width per step) get continuous collision for the step.</summary>
    public const float CcdSpeed = 12f;

    SolverWorld _world = null!;
    readonly List<Body> _bodies = new();          // in the world, creation order
    readonly List<Collider> _colliders = new();   // in the world, creation order
    readonly Dictionary<ulong, Collider> _byShape = new();
    readonly Dictionary<long, int> _jointedBodies = new(JointsAhead); // pairs of bodies held by joints
    readonly List<Joint> _joints = new(JointsAhead);
    readonly List<Body> _writeOrder = new();
    bool _topologyDirty;
    bool _inSolve;

    /// <summary>Joints (a doll's, its vehicle's, its grips and the props') the joint tables hold without growing.</summary>
    internal const int JointsAhead = 128;

    public PhysicsSettings Settings { get; } = new();

    static PhysicsWorld()
    {
        // the solver's own messages go to the game log; its chatter only when debugging
        Logger.Listener = static (level, message) =>
        {
            if (level == Logger.LogLevel.Error) Log.Error("Physics: " + message);
            else if (level == Logger.LogLevel.Warning) Log.Warning("Physics: " + message);
            else Log.Debug("Physics: " + message);
        };
    }

    public PhysicsWorld()
    {
        _rayPre = RayAccepts;
        _ = _pairs.Keys; // the key view each step's callbacks sort by is made once, on first use: now
        // and so is the sort's helper for the keys, the first time two keys are sorted
        _order.Add(1L);
        _order.Add(0L);
        _order.Sort();
        _order.Clear();
        Settings.Changed += ApplySettings;
        CreateWorld();
    }

    /// <summary>The physics module of the current engine, if it has one.</summary>
    public static PhysicsWorld? Current => Runtime.CurrentOrNull?.GetModule<PhysicsWorld>();

    /// <summary>Steps run by this world since it was made or reset.</summary>
    public long StepCount { get; private set; }

    void CreateWorld()
    {
        _world = new SolverWorld
        {
            AllowDeactivation = false,
            SolveMode = SolveMode.Deterministic,
        };
        GrowForCrash(_world);
        _islandPool = IslandPoolOf(_world);
        var filter = new PairFilter(this);
        _world.NarrowPhaseFilter = filter;
        _world.BroadPhaseFilter = filter;
        ApplySettings();
    }

    /// <summary>Contacts the solver keeps room for from the start (a torn doll, a broken vehicle and props at a crash).</summary>
    internal const int ContactsAhead = 160;

    /// <summary>
    /// The solver grows its contact lists, pair tables and pooled contact objects the first time a world has many
    /// contacts, which at a run's first crash cost a step some 40 KB. A new world therefore once holds a pile of boxes
    /// far below everything, lying on each other and on a floor, for one step, and lets them go again: what grew stays
    /// (ended contacts go back to the solver's pool) and the world is empty again before the game adds anything.
    /// </summary>
    static void GrowForCrash(SolverWorld world)
    {
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(200f, 1f, 4f), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0f, -100000.5f, 0f);
        var pile = new RigidBody[ContactsAhead / 3];
        for (int i = 0; i < pile.Length; i++)
        {
            var rb = world.CreateRigidBody();
            rb.AddShape(new BoxShape(1.2f, 0.5f, 1f));
            // side by side, each box overlapping its neighbours and the floor: three contacts a box
            rb.Position = new JVector(-pile.Length * 0.5f + i, -100000f + 0.2f, 0f);
            pile[i] = rb;
        }
        world.Step(0.02f, multiThread: false);
        // a ray along the pile: the broad phase's ray walk makes its first stacks on this thread now, not at the
        // launch, when the first fast part checks what it would pass through
        world.DynamicTree.RayCast(new JVector(-pile.Length, -100000f + 0.2f, 0f), JVector.UnitX, 2f * pile.Length, null, null, out _, out _, out _);
        // and a chain of boxes apart from the pile, joined one to the next, broken in its middle and then taken away:
        // the solver's first split of a big island (a doll's grip that breaks at its launch splits doll and vehicle)
        // grows what it walks the island with now
        var chain = new RigidBody[IslandBodiesAhead];
        for (int i = 0; i < chain.Length; i++)
        {
            chain[i] = world.CreateRigidBody();
            chain[i].AddShape(new BoxShape(0.5f));
            chain[i].Position = new JVector(pile.Length + 10f + 2f * i, -100000f + 5f, 0f);
            chain[i].AffectedByGravity = false;
        }
        var links = new BallSocket[chain.Length - 1];
        for (int i = 0; i < links.Length; i++)
        {
            links[i] = world.CreateConstraint<BallSocket>(chain[i], chain[i + 1]);
            links[i].Initialize(chain[i].Position + new JVector(1f, 0f, 0f));
        }
        world.Remove(links[links.Length / 2]);
        foreach (var rb in chain) world.Remove(rb);
        foreach (var rb in pile) world.Remove(rb);
        world.Remove(floor);
        GrowSolverLists(world);
    }

    /// <summary>Bodies one of the solver's islands (a group of touching or jointed bodies) holds without growing.</summary>
    internal const int IslandBodiesAhead = 64;

    static readonly System.Reflection.BindingFlags Inside = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;

    /// <summary>
    /// What the pile does not grow: the lists of fast bodies swept each step, of sorted contacts and joints, of pairs
    /// handed out, ended and retired, the island lookups and pools, and the body sets of the solver's pooled islands,
    /// which grow as a doll, its vehicle and the props it lands on join one island at a crash. These are the solver's
    /// private fields (of the version the game is built with), found by their kind of collection; one it does not have
    /// is passed over, and the world only grows as it would have.
    /// </summary>
    static void GrowSolverLists(SolverWorld world)
    {
        // every growable collection of the world: its pair tables, sweep, sort, dispatch and retire lists, pools
        foreach (var field in typeof(SolverWorld).GetFields(Inside))
            if (field.GetValue(world) is { } collection) Grow(collection, ContactsAhead);
        // and of its broad phase: the moved proxies of a step, the free nodes, the walk stacks
        foreach (var field in typeof(DynamicTree).GetFields(Inside | System.Reflection.BindingFlags.Static))
            if (field.GetValue(field.IsStatic ? null : world.DynamicTree) is { } collection) Grow(collection, ContactsAhead);
        GrowSweepQueries(world);
        GrowIslandSearch();
        if (IslandPoolOf(world) is { } pool)
            foreach (var island in pool) GrowIslandBodies(island);
    }

    /// <summary>
    /// A split island is searched from both ends of the broken link at once, with queues and lists the solver keeps
    /// per thread and makes small; a doll's joint breaking at a crash would grow them. They are made, sized, for the
    /// thread that makes the world, which is the one that steps it.
    /// </summary>
    static void GrowIslandSearch()
    {
        var helper = typeof(SolverWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is null) return;
        foreach (var field in helper.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
        {
            if (field.GetValue(null) is { } existing) Grow(existing, IslandBodiesAhead);
            else if (field.FieldType == typeof(Queue<RigidBody>)) field.SetValue(null, new Queue<RigidBody>(IslandBodiesAhead));
            else if (field.FieldType == typeof(List<RigidBody>)) field.SetValue(null, new List<RigidBody>(IslandBodiesAhead));
        }
    }

    /// <summary>Fast bodies the solver sweeps in one step without making anything for them.</summary>
    internal const int SweepsAhead = 64;

    /// <summary>
    /// The solver keeps one query object (with its list of hits) per body it has ever swept at once, made the first
    /// time that many fast bodies are swept, which at a launch cost each step some 70 bytes a newly fast part. The
    /// world gets them ready, hits lists sized; they are used in turn as before, so the sweeps are the same.
    /// </summary>
    static void GrowSweepQueries(SolverWorld world)
    {
        var queryType = typeof(SolverWorld).GetNestedType("CcdQuery", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        if (queryType is null || typeof(SolverWorld).GetField("ccdQueries", Inside)?.GetValue(world) is not System.Collections.IList queries) return;
        var hits = queryType.GetField("Hits", Inside | System.Reflection.BindingFlags.Public);
        var all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        while (queries.Count < SweepsAhead)
        {
            if (Activator.CreateInstance(queryType, all, null, [world], null) is not { } query) return;
            if (hits?.GetValue(query) is { } list) Grow(list, 8);
            queries.Add(query);
        }
    }

    /// <summary>Gives a collection room for at least n items: its EnsureCapacity (public or not), or its Capacity set; anything else is left alone.</summary>
    static void Grow(object collection, int n)
    {
        var type = collection.GetType();
        if (!type.IsGenericType || type.Namespace is not ("System.Collections.Generic" or "Jitter2.DataStructures")) return;
        // the solver's own bags keep theirs private: the contacts ended in a step are one, and a crash ends many at once
        if (type.GetMethod("EnsureCapacity", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, [typeof(int)]) is { } ensure)
            ensure.Invoke(collection, [n]);
        else if (type.GetField("dictionaries", Inside)?.GetValue(collection) is object[] shards) // the pair table, in shards
            foreach (var shard in shards) Grow(shard, n / shards.Length + 1);
        else if (type.GetProperty("Capacity") is { CanWrite: true } capacity && (int)capacity.GetValue(collection)! < n) capacity.SetValue(collection, n);
    }

    /// <summary>Contacts and touching neighbours a body keeps room for from the start.</summary>
    internal const int BodyContactsAhead = 12;

    /// <summary>
    /// Bodies a body keeps room to be linked with, by contacts and joints together: a vehicle's frame lying in a heap
    /// of the doll's parts, its own wheels and the props touches more than a dozen at once.
    /// </summary>
    internal const int BodyLinksAhead = 32;

    /// <summary>Contacts a static collider's holder keeps room for from the start.</summary>
    internal const int StaticContactsAhead = 48;

    static readonly System.Reflection.FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Inside | System.Reflection.BindingFlags.Public);
    static readonly System.Reflection.FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", Inside | System.Reflection.BindingFlags.Public);
    static readonly System.Reflection.FieldInfo? BodyConstraints = typeof(RigidBody).GetField("InternalConstraints", Inside | System.Reflection.BindingFlags.Public);
    static readonly System.Reflection.FieldInfo? BodyIsland = typeof(RigidBody).GetField("InternalIsland", Inside | System.Reflection.BindingFlags.Public);
    static readonly System.Reflection.FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inside | System.Reflection.BindingFlags.Public);

    /// <summary>
    /// A solver body's sets of contacts, touching bodies and constraints start empty and grow at its first contacts,
    /// which at a crash made every part's first touch of something cost the step a few hundred bytes; so does the body
    /// set of an island the solver makes new when its pool is used up. They are sized when the body joins. Growing a
    /// set changes no order the solver walks in (entries keep their insertion order), so the simulation is the same.
    /// </summary>
    static void GrowBodySets(RigidBody rb)
    {
        if (BodyContacts?.GetValue(rb) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(BodyContactsAhead);
        if (BodyConnections?.GetValue(rb) is List<RigidBody> connections && connections.Capacity < BodyLinksAhead) connections.Capacity = BodyLinksAhead;
        if (BodyConstraints?.GetValue(rb) is HashSet<Constraint> constraints) constraints.EnsureCapacity(BodyContactsAhead);
        if (BodyIsland?.GetValue(rb) is Island island) GrowIslandBodies(island);
    }

    static void GrowIslandBodies(Island island)
    {
        if (IslandBodies?.GetValue(island) is HashSet<RigidBody> members) members.EnsureCapacity(IslandBodiesAhead);
    }

    static readonly System.Reflection.FieldInfo? IslandPool = typeof(SolverWorld).GetField("islandPool", Inside);

    /// <summary>The solver's pool of spare islands, which it takes a body's or a split's island from.</summary>
    static Stack<Island>? IslandPoolOf(SolverWorld world) => IslandPool?.GetValue(world) as Stack<Island>;

    void ApplySettings()
    {
        _world.Gravity = PhysicsMath.ToJ(Settings.Gravity);
        _world.SolverIterations = (Settings.SolverIterations, Settings.RelaxationIterations);
        _world.SubstepCount = Settings.Substeps;
    }

    protected internal override void OnAdded()
    {
        // components that became active before the module was added
        foreach (var b in Scene.FindAll<Body>()) if (b.IsActiveAndEnabled) AddBody(b);
        foreach (var c in Scene.FindAll<Collider>()) if (c.IsActiveAndEnabled) AddCollider(c);
        foreach (var j in Scene.FindAll<Joint>()) if (j.IsActiveAndEnabled) AddJoint(j);
    }

    protected internal override void OnReset()
    {
        foreach (var b in _bodies) b._rb = null;
        foreach (var c in _colliders) { c._registered = false; c._shape = null; c._holder = null; c._attached = null; }
        foreach (var j in _joints) j.ForgetSolver();
        _bodies.Clear(); _colliders.Clear(); _joints.Clear(); _byShape.Clear(); _jointedBodies.Clear();
        ResetPairs();
        _world.Dispose();
        CreateWorld();
        StepCount = 0;
        _topologyDirty = false;
    }

    protected internal override void OnShutdown() => _world.Dispose();

    // ----- registration -----

    internal void MarkTopologyDirty() => _topologyDirty = true;

    internal void MarkColliderDirty(Collider c)
    {
        c._shapeDirty = true;
        _topologyDirty = true;
    }

    internal void AddBody(Body b)
    {
        if (b._rb is not null) return;
        var rb = _world.CreateRigidBody();
        GrowBodySets(rb);
        rb.Tag = b;
        rb.Damping = (0f, 0f);
        rb.AffectedByGravity = b.UseGravity;
        b._rb = rb;
        b._joinedOnce = true;
        ApplyMotion(b);
        b._restVelocity = b._restAngular = Vector3.Zero; // forces added before the body joined (_dv, _dw) still apply
        b._hasMove = b._hasRotate = false;
        if (b._startVelocity is { } v) b.Velocity = v;
        if (b._startAngular is { } w) b.AngularVelocity = w;
        b._startVelocity = b._startAngular = null;
        b._shapesDirty = true;
        b._poseSignature = int.MinValue;
        InsertByCreation(_bodies, b);
        // the step's write-back order holds every body: it grows here, as bodies join, rather than in a step
        if (_writeOrder.Capacity < _bodies.Capacity) _writeOrder.Capacity = _bodies.Capacity;
        _topologyDirty = true;
    }

    internal void RemoveBody(Body b)
    {
        var rb = b._rb;
        if (rb is null) return;
        foreach (var c in _colliders)
            if (c._attached == b)
            {
                EndPairsOf(c);
                if (c._shape is not null) _byShape.Remove(c._shape.ShapeId);
                c._shape = null; c._holder = null; c._attached = null;
            }
        foreach (var j in _joints)
            if (j._builtA == b || j._builtB == b) DropJoint(j); // the solver drops the constraints with the body
        _world.Remove(rb);
        b._rb = null;
        b._dv = b._dw = Vector3.Zero; // a body that leaves and comes back starts with no stale pushes
        b._startVelocity = b._startAngular = null;
        _bodies.Remove(b);
        _topologyDirty = true;
    }

    internal static void ApplyMotion(Body b)
    {
        var rb = b._rb!;
        if (b.IsKinematic)
        {
            // a body made kinematic stays where it is until code moves it
            rb.MotionType = MotionType.Kinematic;
            rb.AllowedMotion = MotionAxes.All;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
            b._restVelocity = b._restAngular = Vector3.Zero;
        }
        else
        {
            rb.MotionType = MotionType.Dynamic;
            rb.AllowedMotion = ToAxes(b.Locks);
        }
        b._lockedZ = rb.Position.Z;
    }

    static MotionAxes ToAxes(BodyLocks locks)
    {
        var axes = MotionAxes.All;
        if ((locks & BodyLocks.PositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((locks & BodyLocks.PositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((locks & BodyLocks.PositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((locks & BodyLocks.RotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((locks & BodyLocks.RotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((locks & BodyLocks.RotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal void AddCollider(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        c._shapeDirty = true;
        InsertByCreation(_colliders, c);
        _topologyDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c._registered) return;
        EndPairsOf(c);
        Detach(c);
        c._registered = false;
        _colliders.Remove(c);
    }

    static void InsertByCreation<T>(List<T> list, T item) where T : Component
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].InstanceId > item.InstanceId) i--;
        list.Insert(i, item);
    }

    /// <summary>Takes the collider's shape out of the solver at once.</summary>
    void Detach(Collider c)
    {
        var shape = c._shape;
        if (shape is not null)
        {
            _byShape.Remove(shape.ShapeId);
            if (c._attached is { } body)
            {
                if (body._rb is not null && shape.RigidBody == body._rb) body._rb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                body._shapesDirty = true;
                _topologyDirty = true;
            }
            else if (c._holder is not null && c._holder.IsValid) _world.Remove(c._holder);
        }
        c._shape = null;
        c._holder = null;
        c._attached = null;
    }

    // ----- transform → solver -----

    /// <summary>Brings the solver up to date with components and transforms; queries call it first.</summary>
    internal void SyncForQuery()
    {
        if (_inSolve) return;
        Sync();
    }

    void Sync()
    {
        if (_topologyDirty)
        {
            _topologyDirty = false;
            ResolveAttachments();
        }
        foreach (var c in _colliders)
        {
            // a child collider moved or resized relative to its body: the compound is rebuilt
            if (c._attached is { } owner && !owner._shapesDirty
                && (c._shapeDirty || Signature(c.Transform, owner.Transform) != c._poseSignature))
                owner._shapesDirty = true;
        }
        foreach (var b in _bodies)
        {
            if (b._shapesDirty) RebuildBody(b);
            else if (Signature(b.Transform, null) != b._poseSignature) TeleportBody(b);
        }
        foreach (var c in _colliders)
        {
            if (c._attached is not null) continue;
            if (c._shapeDirty || c._holder is null) BuildStatic(c);
            else if (Signature(c.Transform, null) != c._poseSignature) PlaceStatic(c);
        }
    }

    void ResolveAttachments()
    {
        foreach (var c in _colliders)
        {
            var want = c.FindBody();
            if (want == c._attached && c._shape is not null && !c._shapeDirty) continue;
            if (want != c._attached || (want is null && c._shapeDirty)) Detach(c);
            c._attached = want;
            if (want is not null) want._shapesDirty = true;
        }
    }

    /// <summary>Sum of transform versions from t up to (not including) stop: changes whenever any of them moves.</summary>
    static int Signature(Transform t, Transform? stop)
    {
        int sig = 17;
        for (var x = t; x is not null && x != stop; x = x.Parent) sig = unchecked(sig * 31 + x.Version);
        return sig;
    }

    void RebuildBody(Body b)
    {
        var rb = b._rb!;
        var bt = b.Transform;
        var bodyPos = bt.Position;
        var bodyRot = bt.Rotation;
        var invRot = Quaternion.Inverse(bodyRot);

        foreach (var s in rb.Shapes) _byShape.Remove(s.ShapeId);
        rb.ClearShapes(MassInertiaUpdateMode.Preserve);

        // first pass: shapes in the body frame, and the centre of mass of the solid ones
        float volume = 0f;
        var weighted = Vector3.Zero;
        Collider? first = null;
        _building.Clear();
        foreach (var c in _colliders)
        {
            if (c._attached != b) continue;
            var ct = c.Transform;
            var baseShape = c.CreateShape(ct.LossyScale);
            var rel = Vector3.Transform(ct.TransformPoint(c.LocalCentre) - bodyPos, invRot);
            var relRot = Quaternion.Normalize(invRot * ct.Rotation * c.LocalShapeRotation);
            _building.Add((c, baseShape, rel, relRot));
            if (c.IsTrigger) continue;
            first ??= c;
            PhysicsMath.MassOf(baseShape, out float v, out var centre, out _);
            volume += v;
            weighted += (rel + Vector3.Transform(centre, relRot)) * v;
        }
        var com = b.HasFixedCenterOfMass ? b.FixedCenterOfMass : volume > 0f ? weighted / volume : Vector3.Zero;
        b._com = com;

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        foreach (var (c, baseShape, rel, relRot) in _building)
        {
            var shape = new TransformedShape(baseShape, PhysicsMath.ToJ(rel - com), PhysicsMath.ToJMatrix(relRot));
            rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c._shape = shape;
            c._holder = rb;
            c._shapeDirty = false;
            c._poseSignature = Signature(c.Transform, bt);
            _byShape[shape.ShapeId] = c;
            if (c.IsTrigger) continue;
            PhysicsMath.MassOf(shape, out _, out _, out var i);
            inertia = PhysicsMath.Add(inertia, i);
        }
        _building.Clear();

        float mass = b.Mass;
        bool set = false;
        if (volume > 1e-9f)
        {
            var scaled = PhysicsMath.Scale(inertia, mass / volume);
            try { rb.SetMassInertia(in scaled, mass, false); set = true; }
            catch (ArgumentException) { }
        }
        if (!set)
        {
            // no solid shape: a ball of half a metre
            var ball = new JSymmetricMatrix(0.1f * mass, 0, 0, 0.1f * mass, 0, 0.1f * mass);
            rb.SetMassInertia(in ball, mass, false);
        }
        if (first is not null)
        {
            rb.Friction = first.Friction;
            rb.Restitution = first.Bounciness;
        }
        b._shapesDirty = false;
        TeleportBody(b);
    }

    readonly List<(Collider, RigidBodyShape, Vector3, Quaternion)> _building = new();

    void TeleportBody(Body b)
    {
        var rb = b._rb!;
        var t = b.Transform;
        var rot = t.Rotation;
        if (!FinitePose(t.Position, rot))
        {
            // code moved the object to a pose that is not a number (or turned it by a rotation of no length): the body
            // stays where it was, and so does its object, instead of the solver spreading the NaN through its joints
            if (!b._warnedNonFinite)
            {
                b._warnedNonFinite = true;
                Log.Warning($"physics: body '{b.Object.Name}' was moved to a pose that is not a number (position {t.Position}, rotation {rot}); it stays where it was");
            }
            System.Threading.Interlocked.Increment(ref _refusedPoses);
            var kept = PhysicsMath.ToQ(rb.Orientation);
            t.Rotation = kept;
            t.Position = PhysicsMath.ToV(rb.Position) - Vector3.Transform(b._com, kept);
            b._poseSignature = Signature(t, null);
            return;
        }
        rb.Position = PhysicsMath.ToJ(t.Position + Vector3.Transform(b._com, rot));
        rb.Orientation = PhysicsMath.ToJ(rot);
        b._lockedZ = rb.Position.Z;
        b._poseSignature = Signature(t, null);
    }

    void BuildStatic(Collider c)
    {
        if (c._holder is null || !c._holder.IsValid)
        {
            var holder = _world.CreateRigidBody();
            holder.MotionType = MotionType.Static;
            // a floor or a ramp is touched by every part of a doll and its vehicle and by the props at once: its set of
            // contacts is sized for them, or its first touches at a crash grow it step after step
            if (BodyContacts?.GetValue(holder) is HashSet<Arbiter> contacts) contacts.EnsureCapacity(StaticContactsAhead);
            c._holder = holder;
        }
        var rb = c._holder;
        if (c._shape is not null)
        {
            _byShape.Remove(c._shape.ShapeId);
            rb.ClearShapes(MassInertiaUpdateMode.Preserve);
        }
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var baseShape = c.CreateShape(scale);
        var centre = c.LocalCentre * scale;
        var shape = new TransformedShape(baseShape, PhysicsMath.ToJ(centre), PhysicsMath.ToJMatrix(c.LocalShapeRotation));
        rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.Friction = c.Friction;
        rb.Restitution = c.Bounciness;
        c._shape = shape;
        c._shapeDirty = false;
        _byShape[shape.ShapeId] = c;
        PlaceStatic(c);
    }

    void PlaceStatic(Collider c)
    {
        var rb = c._holder!;
        var t = c.Transform;
        rb.Position = PhysicsMath.ToJ(t.Position);
        rb.Orientation = PhysicsMath.ToJ(t.Rotation);
        c._poseSignature = Signature(t, null);
    }

    // ----- the step -----

    /// <summary>
    /// Before a frame's physics steps: the bodies, shapes and joints the frame made (a scene loaded, a doll's grips at
    /// its launch) go into the solver now, with the transforms as the step would find them, so making solver objects
    /// is the frame's work and the steps allocate nothing for it. The step's own sync and joint building then find
    /// nothing new, unless something changed in between.
    /// </summary>
    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.BeforePhysicsSteps) return;
        Sync();
        BuildJoints();
        KeepIslandsSpare();
    }

    /// <summary>Islands the solver's pool keeps ready before each frame's steps.</summary>
    internal const int IslandsSpare = 16;

    Stack<Island>? _islandPool;

    /// <summary>
    /// A joint that breaks splits its island in two, and the solver takes the new island from its pool, or makes one
    /// (with its body set) inside the step when the pool is empty: a scene with many bodies empties it, since each body
    /// joins on an island of its own. Before the steps the pool is filled up again, and holds room for an island of
    /// every body, which merges give back inside a step. Which island object serves does not change the simulation.
    /// </summary>
    void KeepIslandsSpare()
    {
        if (_islandPool is not { } pool) return;
        pool.EnsureCapacity(_bodies.Count + 2 * IslandsSpare);
        if (pool.Count >= IslandsSpare) return;
        while (pool.Count < 2 * IslandsSpare)
        {
            var island = new Island();
            GrowIslandBodies(island);
            pool.Push(island);
        }
    }

    protected internal override void OnPhysicsSimulate(float dt)
    {
        if (dt <= 0f) return;
        StepCount++;
        FlushSyntheticEnds();
        Sync();
        BuildJoints();
        PreSolve(dt);
        DriveJoints(dt);
        _inSolve = true;
        try { _world.Step(dt, false); }
        finally { _inSolve = false; }
        PostSolve();
        GuardNonFinite();
        CheckJointBreaks(dt);
        WriteBack();
        CollectPairs();
        DispatchPairs();
        FlushSyntheticEnds();
        RenewRestored();
    }

    void PreSolve(float dt)
    {
        foreach (var b in _bodies)
        {
            var rb = b._rb!;
            if (b.IsKinematic)
            {
                b._dv = b._dw = Vector3.Zero;
                var t = b.Transform;
                if (b._hasMove) rb.Velocity = PhysicsMath.ToJ((b._moveTarget - t.Position) / dt);
                if (b._hasRotate)
                {
                    var dq = Quaternion.Normalize(b._rotateTarget * Quaternion.Inverse(t.Rotation));
                    if (dq.W < 0f) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                    var w = s > 1e-6f ? new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt) : Vector3.Zero;
                    rb.AngularVelocity = PhysicsMath.ToJ(w);
                }
                b._preVelocity = PhysicsMath.ToV(rb.Velocity);
                if (rb.EnableCcd) rb.EnableCcd = false;
                continue;
            }
            var v0 = PhysicsMath.ToV(rb.Velocity);
            var av0 = PhysicsMath.ToV(rb.AngularVelocity);
            var v = v0 + b._dv;
            var av = av0 + b._dw;
            b._dv = b._dw = Vector3.Zero;
            if (b.Drag > 0f) v /= 1f + b.Drag * dt;
            if (b.AngularDrag > 0f) av /= 1f + b.AngularDrag * dt;
            float max = b.MaxAngularSpeed;
            float speed = av.Length();
            if (speed > max) av *= max / speed;
            // writing a velocity wakes the body's bookkeeping in the solver: only when it changed
            if (v != v0) rb.Velocity = PhysicsMath.ToJ(v);
            if (av != av0) rb.AngularVelocity = PhysicsMath.ToJ(av);
            b._lastPreVelocity = b._preVelocity;
            b._lastCcd = rb.EnableCcd;
            b._preVelocity = PhysicsMath.ToV(rb.Velocity);
            // a body that moves more than about its own size in a step could pass through thin things
            bool ccd = v.LengthSquared() > CcdSpeed * CcdSpeed;
            if (rb.EnableCcd != ccd) rb.EnableCcd = ccd;
        }
    }

    void PostSolve()
    {
        foreach (var b in _bodies)
        {
            var rb = b._rb!;
            if (b.IsKinematic)
            {
                if (b._hasMove || b._hasRotate)
                {
                    var rot = b._hasRotate ? b._rotateTarget : PhysicsMath.ToQ(rb.Orientation);
                    var pos = b._hasMove ? b._moveTarget : PhysicsMath.ToV(rb.Position) - Vector3.Transform(b._com, rot);
                    // the solver lands within rounding of the target; moving it would drop the contacts just made
                    var com = pos + Vector3.Transform(b._com, rot);
                    if (Vector3.DistanceSquared(com, PhysicsMath.ToV(rb.Position)) > 1e-8f) rb.Position = PhysicsMath.ToJ(com);
                    if (MathF.Abs(Quaternion.Dot(rot, PhysicsMath.ToQ(rb.Orientation))) < 1f - 1e-7f) rb.Orientation = PhysicsMath.ToJ(rot);
                    if (b._hasMove) rb.Velocity = PhysicsMath.ToJ(b._restVelocity);
                    if (b._hasRotate) rb.AngularVelocity = PhysicsMath.ToJ(b._restAngular);
                    b._arrivePosition = pos;
                    b._arriveRotation = rot;
                    b._arrived = true;
                    b._hasMove = b._hasRotate = false;
                }
                continue;
            }
            // the solver keeps locked axes still; this only removes numeric creep along z
            if ((b.Locks & BodyLocks.PositionZ) != 0)
            {
                var p = rb.Position;
                if (MathF.Abs(p.Z - b._lockedZ) > 1e-4f) rb.Position = new JVector(p.X, p.Y, b._lockedZ);
            }
        }
    }

    /// <summary>How far out of the plane (the z part of the unit normal) a contact between two planar bodies may point.</summary>
    internal const float PlanarNormalLimit = 0.9f;

    /// <summary>Bodies whose solver state went non-finite and were put back (or taken out), over every world of the process.</summary>
    public static int NonFiniteBodies => _nonFiniteBodies;
    static int _nonFiniteBodies;
    readonly List<Body> _renew = new();

    /// <summary>The highest linear speed (m/s) a body keeps after a step; faster ones are slowed to it.</summary>
    public float MaxLinearSpeed { get; set; } = 120f;

    long _speedCapped;

    /// <summary>How many times a body was slowed to <see cref="MaxLinearSpeed"/> since the world was made.</summary>
    public long SpeedCappedCount => System.Threading.Interlocked.Read(ref _speedCapped);

    /// <summary>
    /// The last line of defence against a state that is not a number: a body whose position, orientation or velocities
    /// are no longer finite after the step is put back to its pose at the end of its last finite step, at rest (one
    /// warning per body); one that never had a finite step leaves the simulation. Nothing non-finite reaches a transform,
    /// a joint or the next step, so a run always goes on to its end.
    /// </summary>
    void GuardNonFinite()
    {
        List<Body>? remove = null;
        foreach (var b in _bodies)
        {
            var rb = b._rb!;
            var p = rb.Position;
            var q = rb.Orientation;
            var v = rb.Velocity;
            var w = rb.AngularVelocity;
            if (Finite(p) && Finite(v) && Finite(w) && float.IsFinite(q.X + q.Y + q.Z + q.W))
            {
                // a solve that flings a body far past anything the game launches (a body squeezed between others, say)
                // is cut back to the top speed, so one bad contact cannot score or carry it across the world
                float s2 = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
                if (s2 > MaxLinearSpeed * MaxLinearSpeed)
                {
                    float k = MaxLinearSpeed / MathF.Sqrt(s2);
                    rb.Velocity = new JVector(v.X * k, v.Y * k, v.Z * k);
                    System.Threading.Interlocked.Increment(ref _speedCapped);
                }
                b._safePosition = p;
                b._safeOrientation = q;
                b._hasSafe = true;
                continue;
            }
            System.Threading.Interlocked.Increment(ref _nonFiniteBodies);
            if (!b._warnedNonFinite)
            {
                b._warnedNonFinite = true;
                Log.Warning($"physics: body '{b.Object.Name}' went non-finite (position {PhysicsMath.ToV(p)}, velocity {PhysicsMath.ToV(v)}, spin {PhysicsMath.ToV(w)}); "
                    + (b._hasSafe ? "put back to its last finite pose, at rest" : "taken out of the simulation"));
            }
            if (b._hasSafe)
            {
                rb.Position = b._safePosition;
                rb.Orientation = b._safeOrientation;
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                b._dv = b._dw = Vector3.Zero;
                _renew.Add(b);
            }
            else (remove ??= new List<Body>()).Add(b);
        }
        if (remove is not null)
            foreach (var b in remove) RemoveBody(b);
    }

    /// <summary>
    /// A body put back after going non-finite leaves the solver and joins it again as a new body at the pose written back:
    /// the impulses its contacts and joints carry from step to step were not finite either, and would spoil it again.
    /// Its joints are made anew from the restored poses in the next step.
    /// </summary>
    void RenewRestored()
    {
        if (_renew.Count == 0) return;
        foreach (var b in _renew)
        {
            if (b._rb is null) continue;
            RemoveBody(b);
            AddBody(b);
        }
        _renew.Clear();
    }

    /// <summary>Moves of an object to a pose that is not a number, refused (over every world of the process).</summary>
    public static int RefusedPoses => _refusedPoses;
    static int _refusedPoses;

    static bool FinitePose(Vector3 p, Quaternion q)
    {
        float l = q.LengthSquared();
        return float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(l) && l > 1e-12f;
    }

    static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    void WriteBack()
    {
        _writeOrder.Clear();
        foreach (var b in _bodies)
        {
            int depth = 0;
            for (var t = b.Transform.Parent; t is not null; t = t.Parent) depth++;
            b._depth = depth;
            // stable insertion by depth: parents before children, creation order among equals
            int i = _writeOrder.Count;
            while (i > 0 && _writeOrder[i - 1]._depth > depth) i--;
            _writeOrder.Insert(i, b);
        }
        foreach (var b in _writeOrder)
        {
            var rb = b._rb!;
            var t = b.Transform;
            if (b._arrived)
            {
                // a kinematic move ends exactly where it was sent
                b._arrived = false;
                t.Rotation = b._arriveRotation;
                t.Position = b._arrivePosition;
            }
            else
            {
                var rot = PhysicsMath.ToQ(rb.Orientation);
                t.Rotation = rot;
                t.Position = PhysicsMath.ToV(rb.Position) - Vector3.Transform(b._com, rot);
            }
            b._poseSignature = Signature(t, null);
        }
    }

    internal static Vector3 InverseInertiaTimes(Body b, Vector3 v)
    {
        var rb = b._rb;
        if (rb is null || b.IsKinematic) return Vector3.Zero;
        var inv = rb.InverseInertia;
        return PhysicsMath.MulInverseInertiaWorld(in inv, PhysicsMath.ToQ(rb.Orientation), v);
    }

    // ----- the solver's pair filter -----

    internal bool LayersCollide(Collider a, Collider b) => Settings.LayersCollide(a.Object.Layer, b.Object.Layer);

    static long BodyPairKey(RigidBody a, RigidBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        return x < y ? (long)((x << 32) ^ y) : (long)((y << 32) ^ x);
    }

    internal bool Jointed(RigidBody a, RigidBody b) => _jointedBodies.Count > 0 && _jointedBodies.ContainsKey(BodyPairKey(a, b));

    /// <summary>Solid pairs only: triggers, layer pairs switched off and jointed bodies do not touch.</summary>
    internal bool SolidPairAllowed(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && LayersCollide(a, b)
        && !(a._holder is { } ha && b._holder is { } hb && Jointed(ha, hb));

    // The same rule before and after the shapes are tested: asked first, it spares the solver the contact tests of
    // pairs that could never touch (triggers, layers that do not meet, jointed parts), which are most of a doll's.
    sealed class PairFilter(PhysicsWorld owner) : INarrowPhaseFilter, IBroadPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            Allowed(shapeA, shapeB) && KeepInPlane(shapeA, shapeB, ref normal);

        // Every body of the game keeps to its plane, and the solver holds it there: a contact whose normal leans out of
        // the plane asks for a push along an axis nothing can move on, which now and then (a head settling on the ground
        // with a small slip, most often) comes out of the step as NaN. The plane only needs the in-plane part of the
        // push, so the normal is laid flat; one that points (almost) straight out of the plane (a part touching the
        // front or back face of another near its edge) carries nothing the plane needs and is left out.
        static bool KeepInPlane(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector normal)
        {
            if (normal.Z == 0f || !Planar(shapeA.RigidBody) || !Planar(shapeB.RigidBody)) return true;
            if (MathF.Abs(normal.Z) > PlanarNormalLimit) return false;
            float xy = MathF.Sqrt(normal.X * normal.X + normal.Y * normal.Y);
            normal = new JVector(normal.X / xy, normal.Y / xy, 0f);
            return true;
        }

        static bool Planar(RigidBody? rb) =>
            rb is null || rb.MotionType != MotionType.Dynamic || (rb.AllowedMotion & MotionAxes.LinearZ) == 0;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || Allowed(a, b);

        bool Allowed(RigidBodyShape shapeA, RigidBodyShape shapeB) =>
            owner._byShape.TryGetValue(shapeA.ShapeId, out var a) && owner._byShape.TryGetValue(shapeB.ShapeId, out var b)
            && owner.SolidPairAllowed(a, b);
    }
}
