/*
 * Checks how colliders give bodies their outline, mass centre and contacts, and how bodies behave
 * when moved fast, turned, switched off or turned into triggers. Most tests build a scene with the
 * base class's Ground and Box, advance it with Steps of 0.02 s, then read poses, bounds or the
 * journal of a PhysicsRecorder. The scale and compound tests take no step at all, so they show
 * that bounds and mass centre are current as soon as they are read.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using HingeJoint = Wobblecrag.Engine.Physics.HingeJoint;
using P = Wobblecrag.Engine.Physics.Physics;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class ShapeTests : PhysicsTest
{
    /// <summary>
    /// An unknown name throws, so a mistyped row in the table fails loudly instead of testing some
    /// default shape.
    /// </summary>
    static Collider Add(SceneObject o, string kind) => kind switch
    {
        "box" => o.AddComponent<BoxCollider>(),
        "sphere" => o.AddComponent<SphereCollider>(),
        "capsule-y" => o.AddComponent<CapsuleCollider>(),
        "capsule-x" => Configure(o.AddComponent<CapsuleCollider>(), c => c.Direction = 0),
        "triangle" => Configure(o.AddComponent<PolygonCollider>(), c => c.Points = new[] { new Vector2(-1f, -0.5f), new Vector2(1f, -0.5f), new Vector2(0f, 1f) }),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Returns the component it has just set up, which lets a switch arm create and configure in
    /// one expression.
    /// </summary>
    static T Configure<T>(T c, Action<T> set) { set(c); return c; }

    // where each shape, resting on the floor at x 0, has its lowest point (local y) and its extent along x
    public static TheoryData<string, float, float> Rests => new()
    {
        { "box", -0.5f, 0.5f },
        { "sphere", -0.5f, 0.5f },
        { "capsule-y", -1f, 0.5f },
        { "capsule-x", -0.5f, 1f },
        { "triangle", -0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Rests))]
    public void Every_shape_comes_to_rest_on_its_lowest_point(string kind, float bottom, float halfWidth)
    {
        Ground();
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        o.SetActive(false);
        var body = o.AddComponent<Body>();
        // With rotation locked, the lowest point stays straight below the origin, so position plus
        // bottom is the height of the contact; a capsule or triangle that tipped over would break
        // that sum.
        body.Locks = BodyLocks.Planar | BodyLocks.RotationZ; // keep the authored pose to measure it
        var c = Add(o, kind);
        o.SetActive(true);
        Steps(100);
        // The floor's top is at y 0, so a box with bottom -0.5 should settle near y 0.5. The range
        // allows it to sink 0.03 but to hover only 0.01.
        Assert.InRange(o.Transform.Position.Y + bottom, -0.03f, 0.01f);
        var b = c.Bounds;
        Assert.Equal(halfWidth, b.Extents.X, 1);
        Assert.True(c.ContainsPoint(o.Transform.Position + new Vector3(0f, bottom * 0.5f, 0f)));
        Assert.Equal(0f, body.Velocity.Length(), 1);
    }

    [Fact]
    public void Scale_of_the_object_sizes_the_shape()
    {
        var o = new SceneObject("big");
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        var c = o.AddComponent<BoxCollider>();
        // The box is 1 × 1 × 1 before scaling, so its bounds equal the scale itself.
        Assert.Equal(new Vector3(2f, 3f, 1f), c.Bounds.Size);
        var s = new SceneObject("ball");
        s.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(2f, s.AddComponent<SphereCollider>().Bounds.Size.X, 3);
    }

    [Fact]
    public void A_fast_small_body_does_not_pass_through_a_thin_wall()
    {
        var wall = new SceneObject("wall");
        wall.Transform.Position = new Vector3(5f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 4f, 1f);
        var arrow = Box("arrow", Vector3.Zero, new Vector3(0.3f, 0.05f, 1f), mass: 0.1f);
        arrow.UseGravity = false;
        var log = arrow.Object.AddComponent<PhysicsRecorder>();
        Steps(1);
        // Plain stepping would put the arrow at x 3 and then at 6, never overlapping the wall
        // between 4.95 and 5.05, so only a check along the path can stop it.
        arrow.Velocity = new Vector3(150f, 0f, 0f); // 3 m per step
        Steps(5);
        Assert.True(arrow.Transform.Position.X < 5f, "went through to " + arrow.Transform.Position.X);
        Assert.Contains("Begin:wall", log.Journal);
    }

    [Fact]
    public void A_collider_made_a_trigger_stops_pushing_and_starts_reporting()
    {
        Ground();
        var box = Box("box", new Vector3(0f, 0.5f, 0f));
        var log = box.Object.AddComponent<PhysicsRecorder>();
        Steps(5);
        box.Object.Get<BoxCollider>()!.IsTrigger = true;
        // The count matters both ways: the box must sink below 0.45 yet still overlap the ground,
        // which spans y -1 to 0, or the last entry would not be TriggerStay.
        Steps(15);
        Assert.Contains("End:ground", log.Journal);
        Assert.Equal("TriggerStay:ground", log.Journal[^1]);
        Assert.True(box.Transform.Position.Y < 0.45f, "falls through the floor it now only reports");
    }

    [Fact]
    public void Kinematic_rotate_reaches_the_target_and_swings_what_it_touches()
    {
        var paddle = Box("paddle", Vector3.Zero, new Vector3(4f, 0.2f, 1f), kinematic: true);
        // The ball's underside is at 0.35 - 0.25 = 0.1, exactly the paddle's top, so they touch
        // from the start. Its gravity is off, which leaves the paddle as the source of its upward
        // speed.
        var ball = Box("ball", new Vector3(1.5f, 0.35f, 0f), new Vector3(0.5f, 0.5f, 1f));
        ball.UseGravity = false;
        for (int i = 1; i <= 10; i++)
        {
            // The target is an absolute angle, so it grows by 3 degrees per step and ends at 30.
            paddle.KinematicRotateTo(MathX.ZRotation(3f * i));
            Steps(1);
        }
        Assert.Equal(30f, paddle.Transform.EulerAngles.Z, 2);
        Assert.True(ball.Velocity.Y > 0.5f, "the paddle's turn pushed the ball: " + ball.Velocity);
    }

    [Fact]
    public void A_body_switched_off_and_on_rejoins_with_its_joint()
    {
        var anchor = Box("anchor", new Vector3(0f, 5f, 0f), kinematic: true);
        var bar = Box("bar", new Vector3(1f, 5f, 0f));
        var hinge = bar.Object.AddComponent<HingeJoint>();
        hinge.ConnectedBody = anchor;
        // In the bar's own space; from x 1 this puts the pivot at (0, 5, 0), the anchor's centre.
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        Steps(20);
        Assert.True(hinge.IsInWorld);
        bar.Object.SetActive(false);
        Assert.False(hinge.IsInWorld);
        Assert.False(bar.IsInWorld);
        // The anchor's box reaches at most 0.71 from the pivot and the bar's centre is 1 away, so
        // a hit here could only be the bar itself.
        Assert.Empty(P.OverlapSphere(bar.Transform.Position, 0f));
        bar.Object.SetActive(true);
        Steps(30);
        Assert.True(hinge.IsInWorld);
        // still hangs from the pivot at distance 1
        Assert.Equal(1f, Vector3.Distance(bar.Transform.Position, new Vector3(0f, 5f, 0f)), 1);
    }

    [Fact]
    public void Compound_body_takes_its_colliders_mass_centre()
    {
        var root = new SceneObject("hammer");
        root.SetActive(false);
        var body = root.AddComponent<Body>();
        body.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 1f);           // handle, volume 0.4
        var head = new SceneObject("head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        head.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 0.5f, 1f);        // volume 0.6
        root.SetActive(true);
        // Colliders weigh by volume: (0.4 × 0 + 0.6 × 1) / 1.0 = 0.6.
        Assert.Equal(0.6f, body.CenterOfMass.Y, 3);
        // The head has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(body, head.Get<Collider>()!.AttachedBody);
        // moving the child collider reshapes the body before the next query
        head.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        Assert.Equal(-0.6f, body.CenterOfMass.Y, 3);
    }
}
