/*
 * Checks what colliders report when they touch, overlap, separate or leave the world, and which
 * pairs the layer settings keep apart. A typical test builds a small scene, hangs recorders on the
 * objects of interest, advances the world with Steps and compares the journals; a changed pose or
 * layer takes effect in the steps that follow. Step counts rest on a step of 0.02 s, since 0.1 m a
 * step is 5 m/s. Runtime and Scene are static state, so the class sits in the Runtime collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class ContactTests : PhysicsTest
{
    [Fact]
    public void Dropped_box_begins_stays_and_ends_with_the_impact_speed()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<PhysicsRecorder>();
        var box = Box("box", new Vector3(0f, 2.5f, 0f));
        var log = box.Object.AddComponent<PhysicsRecorder>();
        // The 2 m fall takes sqrt(2 * 2 / 9.81) = 0.64 s, about 32 steps, so 60 leave time for
        // Stay entries after the landing.
        Steps(60);
        Assert.Equal(new[] { "Begin:ground", "Stay:ground*" }, log.Folded());
        Assert.Equal(new[] { "Begin:box", "Stay:box*" }, groundLog.Folded());

        // the fall is 2 m (bottom from y 2 to 0): v = sqrt(2 g h)
        float impact = MathF.Sqrt(2f * 9.81f * 2f);
        var rv = log.RelativeVelocities[0];
        // The impact is about 6.26 m/s. One step of gravity adds 0.2 m/s, so the margin of 0.3
        // covers a landing seen one step early or late.
        Assert.InRange(-rv.Y, impact - 0.3f, impact + 0.3f);
        // Each side gets the velocity relative to itself, so the two values differ in sign only.
        Assert.Equal(-groundLog.RelativeVelocities[0].Y, rv.Y, 4);
        // normals point from the other collider toward the receiver
        Assert.True(log.FirstPoints[^1].Normal.Y > 0.99f);
        Assert.True(groundLog.FirstPoints[^1].Normal.Y < -0.99f);
        Assert.InRange(log.FirstPoints[^1].Point.Y, -0.05f, 0.05f);

        // Lifting the box by its transform parts the two at once; a single step must be enough to
        // tell both sides.
        box.Transform.Position = new Vector3(0f, 5f, 0f);
        Steps(1);
        Assert.Equal("End:ground", log.Journal[^1]);
        Assert.Equal("End:box", groundLog.Journal[^1]);
        // A second Begin would mean that the contact flickered while the box rested.
        Assert.Equal(1, log.Journal.Count(e => e.StartsWith("Begin")));
    }

    [Fact]
    public void Kinematic_and_static_pairs_raise_nothing_but_kinematic_moves_push()
    {
        Ground();
        // The two boxes overlap by half a metre and both touch the ground, which covers kinematic
        // against kinematic and kinematic against static together.
        var k1 = Box("k1", new Vector3(0f, 0.5f, 0f), kinematic: true);
        var k2 = Box("k2", new Vector3(0.5f, 0.5f, 0f), kinematic: true);
        var l1 = k1.Object.AddComponent<PhysicsRecorder>();
        var l2 = k2.Object.AddComponent<PhysicsRecorder>();
        Steps(5);
        Assert.Empty(l1.Journal);
        Assert.Empty(l2.Journal);

        // a kinematic pusher moving right shoves a resting dynamic box and reports its own speed
        var pusher = Box("pusher", new Vector3(-5f, 0.6f, 0f), kinematic: true);
        var target = Box("target", new Vector3(-3.4f, 0.5f, 0f));
        var log = target.Object.AddComponent<PhysicsRecorder>();
        Steps(5);
        // The faces are 0.6 m apart (-4.5 to -3.9), so the pusher arrives after about six moves;
        // the remaining 1.4 m carries the target to about -2.
        for (int i = 1; i <= 20; i++)
        {
            pusher.KinematicMoveTo(new Vector3(-5f + 0.1f * i, 0.6f, 0f));
            Steps(1);
            Assert.Equal(-5f + 0.1f * i, pusher.Transform.Position.X, 4); // arrives exactly
        }
        Assert.True(target.Transform.Position.X > -3.1f, "pushed along: " + target.Transform.Position.X);
        Assert.True(log.Journal.Contains("Begin:pusher"), string.Join(",", log.Folded()));
        // The journal index is used on RelativeVelocities as well, so the recorder must fill both
        // lists in step.
        int first = log.Journal.IndexOf("Begin:pusher");
        // target's velocity minus the pusher's 5 m/s
        Assert.True(log.RelativeVelocities[first].X < -2f, "relative velocity " + log.RelativeVelocities[first]);
        // Velocity reads zero right after driven moves, although the contact did report their
        // speed.
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void Contacts_reach_the_body_object_when_the_collider_is_on_a_child()
    {
        Ground();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = root.AddComponent<Body>();
        var rootLog = root.AddComponent<PhysicsRecorder>();
        var child = new SceneObject("part");
        child.Transform.SetParent(root.Transform, false);
        // The box spans -0.5 to 0 in the root's space, so the root comes to rest at y 0.5.
        child.Transform.LocalPosition = new Vector3(0f, -0.25f, 0f);
        var childLog = child.AddComponent<PhysicsRecorder>();
        var col = child.AddComponent<BoxCollider>();
        col.Size = new Vector3(1f, 0.5f, 1f);
        Steps(40);
        // The child has no body of its own; its collider belongs to the parent's body, and both
        // objects then hear of the contact.
        Assert.Same(body, col.AttachedBody);
        Assert.Equal(new[] { "Begin:ground", "Stay:ground*" }, rootLog.Folded());
        Assert.Equal(new[] { "Begin:ground", "Stay:ground*" }, childLog.Folded());
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Leaving_the_world_ends_pairs_for_the_survivor_only()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<PhysicsRecorder>();
        var a = Box("a", new Vector3(-2f, 0.5f, 0f));
        var b = Box("b", new Vector3(2f, 0.5f, 0f));
        var la = a.Object.AddComponent<PhysicsRecorder>();
        var lb = b.Object.AddComponent<PhysicsRecorder>();
        Steps(10);

        a.Object.Get<BoxCollider>()!.Enabled = false;   // disabling the collider
        Objects.Destroy(b.Object);                      // destroying the object
        Steps(1);
        // A side that left, whether disabled or destroyed, hears no End; the ground stayed and is
        // told about both.
        Assert.DoesNotContain(la.Journal, e => e.StartsWith("End"));
        Assert.DoesNotContain(lb.Journal, e => e.StartsWith("End"));
        Assert.Contains("End:a", groundLog.Journal);
        Assert.Contains("End:b", groundLog.Journal);
        // The extra steps show that End is sent once and that no Stay comes after it.
        Steps(3);
        Assert.Equal(1, groundLog.Journal.Count(e => e == "End:a"));
        Assert.DoesNotContain("Stay:a", groundLog.Journal.Skip(groundLog.Journal.IndexOf("End:a")));
        // the destroyed box is out of queries at once, before its teardown
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(new Vector3(2f, 0.5f, 0f), 0f));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        Ground();
        var box = Box("box", new Vector3(0f, 0.5f, 0f));
        // The thrower is added ahead of the recorder, so callbacks run in component order would
        // meet the exception first.
        box.Object.AddComponent<Thrower>();
        var log = box.Object.AddComponent<PhysicsRecorder>();
        Steps(3);
        Assert.Contains("Begin:ground", log.Journal);
        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Exception);
    }

    sealed class Thrower : Component
    {
        protected internal override void OnContactBegin(Collision collision) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Trigger_reports_enter_stay_exit_and_does_not_push()
    {
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        // The zone covers x -1 to 1 and the ball is 0.5 wide, so they overlap while its centre is
        // between -1.25 and 1.25. From -3 at 0.1 m a step it enters after about 18 steps and is
        // out after about 43, within the 60.
        trigger.Size = new Vector3(2f, 2f, 1f);
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var ball = Box("ball", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 1f));
        ball.UseGravity = false;
        var log = ball.Object.AddComponent<PhysicsRecorder>();
        Steps(1);
        ball.Velocity = new Vector3(5f, 0f, 0f);
        Steps(60);
        Assert.Equal(new[] { "TriggerBegin:zone", "TriggerStay:zone*", "TriggerEnd:zone" }, log.Folded());
        Assert.Equal(new[] { "TriggerBegin:ball", "TriggerStay:ball*", "TriggerEnd:ball" }, zoneLog.Folded());
        // Gravity is off, so a loss of speed here would come from the trigger pushing back.
        Assert.Equal(5f, ball.Velocity.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_set_off_triggers()
    {
        var zone = new SceneObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        var zoneLog = zone.AddComponent<PhysicsRecorder>();
        var piece = Box("piece", new Vector3(0.5f, 0f, 0f), kinematic: true);
        Steps(2);
        // The raw journal is compared, not the folded one: the first step gives Begin alone and
        // Stay starts with the second.
        Assert.Equal(new[] { "TriggerBegin:piece", "TriggerStay:piece" }, zoneLog.Journal);
    }

    [Theory]
    [InlineData(true)]  // still touching when the level goes
    [InlineData(false)] // lifted off first
    public void A_level_unloaded_after_its_contacts_leaves_nothing_of_it_reachable(bool touchingAtUnload)
    {
        // ended pairs are kept for reuse; one that kept its colliders kept a whole unloaded level alive
        var gone = PlayALevel(touchingAtUnload);
        // The next scene is empty, so it brings no new contacts that could overwrite a reused pair
        // and hide a stale reference.
        Runtime.SceneBuilder = _ => Array.Empty<SceneObject>();
        Scene.Load("Next");
        Steps(2);
        // The second collection reclaims objects that were kept through the first only because
        // their finalizers had yet to run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the unloaded box is still reachable");
    }

    /// <summary>
    /// Plays the level in a frame of its own, never inlined, so that no local of the test keeps the
    /// box alive; only a weak reference gets out. With false, the box is lifted and one step run,
    /// so the contact has ended before the unload.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference PlayALevel(bool touchingAtUnload)
    {
        Ground();
        var box = Box("box", new Vector3(0f, 0.55f, 0f));
        box.Object.AddComponent<PhysicsRecorder>();
        Steps(10);
        if (!touchingAtUnload)
        {
            box.Transform.Position = new Vector3(0f, 50f, 0f);
            Steps(1);
        }
        return new WeakReference(box.Object);
    }

    [Fact]
    public void A_trigger_after_an_ended_contact_tells_only_its_own_two_sides()
    {
        Ground();
        var resting = Box("resting", new Vector3(0f, 0.5f, 0f));
        var restingLog = resting.Object.AddComponent<PhysicsRecorder>();
        Steps(10);
        resting.Transform.Position = new Vector3(0f, 50f, 0f); // the contact with the ground ends
        // Without gravity it stays up there and cannot land again, which would write to the
        // journal that is about to be cleared.
        resting.UseGravity = false;
        Steps(1);
        restingLog.Journal.Clear();

        var zone = new SceneObject("zone");
        zone.Transform.Position = new Vector3(20f, 10f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2f, 2f, 1f);
        trigger.IsTrigger = true;
        // The ball starts inside the zone. A reused pair that still held its old sides would put
        // entries into restingLog.
        var ball = Box("ball", new Vector3(20f, 10f, 0f), new Vector3(0.5f, 0.5f, 1f));
        ball.UseGravity = false;
        var ballLog = ball.Object.AddComponent<PhysicsRecorder>();
        Steps(2);
        Assert.Equal(new[] { "TriggerBegin:zone", "TriggerStay:zone" }, ballLog.Journal);
        Assert.Empty(restingLog.Journal);
    }

    [Fact]
    public void Layers_switched_off_in_the_matrix_pass_through_each_other()
    {
        // [9,9] cuts layer 9 off from itself, and -1 stands for every layer, so [8,-1] also rules
        // out 3 with 8.
        World.Settings.LoadJson("""{"ignore":[[9,9],[8,-1]]}""");
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 9));
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(3, 8));
        Assert.False(Engine.Physics.Physics.GetIgnoreLayerCollision(9, 10));
        Ground().Layer = 0;
        var low = Box("low", new Vector3(0f, 0.5f, 0f));
        var high = Box("high", new Vector3(0f, 1.6f, 0f));
        low.Object.Layer = 9;
        high.Object.Layer = 9;
        Steps(50);
        Assert.InRange(high.Transform.Position.Y, 0.4f, 0.6f); // fell into the other box down to the ground
        // Layers 10 and 9 still collide, so this time the box lands on the lower one's top at y 1
        // and rests at 1.5.
        high.Object.Layer = 10;
        high.Transform.Position = new Vector3(0f, 1.6f, 0f);
        Steps(50);
        Assert.InRange(high.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void Bad_numbers_in_the_settings_are_skipped()
    {
        // Bad values are dropped one by one: the gravity with text in it, the zero iterations and
        // layer 40 give a warning each and leave gravity and iterations at their defaults, while
        // substeps 3 and the pair [2,2] still apply.
        World.Settings.LoadJson("""{"gravity":[0,"x",0],"solverIterations":0,"substeps":3,"ignore":[[40,1],[2,2]]}""");
        Assert.Equal(new Vector3(0f, -9.81f, 0f), World.Settings.Gravity);
        Assert.Equal(8, World.Settings.SolverIterations);
        Assert.Equal(3, World.Settings.Substeps);
        Assert.True(Engine.Physics.Physics.GetIgnoreLayerCollision(2, 2));
        Assert.Equal(3, LogLines.Messages(LogType.Warning).Count());
    }
}
