/*
 * Checks how a body finds out whether it stands on the ground, directly, through a joint, or
 * through another body it touches. Each test sets up boxes with a detector, mostly lets physics
 * run a few steps so that contacts are reported, and then asks CheckForGrounded. The detectors
 * form a graph of joint links and touching bodies, so the search must end on loops and must notice
 * when a connection goes away.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

public sealed class GroundingTests : GameplayTest
{
    /// <summary>
    /// Makes a box 1 m high with a detector. With hangFrom it is hinged to that body; the anchor
    /// 0.6 below its centre lies halfway between two boxes 1.2 m apart. The object is activated
    /// last, so the detector wakes with body, collider and joint in place.
    /// </summary>
    static GroundDedector Box(string name, Vector3 at, Body? hangFrom = null, bool kinematic = false, float width = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.SetActive(false);
        var body = o.AddComponent<Body>();
        body.IsKinematic = kinematic;
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 1f, 1f);
        if (hangFrom is not null)
        {
            var j = o.AddComponent<HingeJoint>();
            j.Anchor = new Vector3(0f, -0.6f, 0f);
            j.ConnectedBody = hangFrom;
        }
        var d = o.AddComponent<GroundDedector>();
        o.SetActive(true);
        return d;
    }

    [Fact]
    public void A_body_hanging_by_a_joint_from_a_grounded_one_is_grounded_until_the_joint_breaks()
    {
        Floor();
        var lower = Box("lower", new Vector3(0f, 0.5f, 0f));
        // The centres are 1.2 m apart, which leaves a gap of 0.2 m, so only the joint can ground
        // the upper box. Being kinematic it does not drop onto the lower one when the joint goes.
        var upper = Box("upper", new Vector3(0f, 1.7f, 0f), lower.Rigidbody, kinematic: true);
        Steps(5);
        Assert.True(lower.CheckForGrounded());
        Assert.True(upper.CheckForGrounded());
        Objects.Destroy(upper.Get<HingeJoint>());
        // The destroyed joint is given one step to disappear before the detector is asked again.
        Steps(1);
        Assert.False(upper.CheckForGrounded());
        Assert.True(lower.CheckForGrounded());
    }

    [Fact]
    public void Two_bodies_touching_each_other_in_the_air_are_not_grounded_and_the_search_ends()
    {
        var a = Box("a", new Vector3(0f, 50f, 0f));
        var b = Box("b", new Vector3(0f, 51f, 0f), a.Rigidbody);
        // The contacts are set by hand to close a loop a to b to a, on top of the joint between
        // them; a search that did not remember where it had been would never return.
        a._collided = b;
        b._collided = a;
        Assert.False(a.CheckForGrounded());
        Assert.False(b.CheckForGrounded());
    }

    [Fact]
    public void A_body_resting_on_a_grounded_detector_is_grounded_through_the_contact()
    {
        Floor();
        var bottom = Box("bottom", new Vector3(0f, 0.5f, 0f));
        var top = Box("top", new Vector3(0f, 1.52f, 0f));
        Steps(10);
        Assert.True(top.CheckForGrounded());
        Assert.Same(bottom, top._collided);
    }

    [Fact]
    public void A_body_lying_across_two_grounded_ones_stays_grounded_when_one_of_them_is_taken_away()
    {
        Floor();
        var left = Box("left", new Vector3(-0.6f, 0.5f, 0f));
        var right = Box("right", new Vector3(0.6f, 0.5f, 0f));
        // The top box reaches from -1.5 to 1.5 and covers both lower ones, which end at -1.1 and
        // 1.1.
        var top = Box("top", new Vector3(0f, 1.52f, 0f), width: 3f);
        Steps(10);
        // The detector keeps a single _collided although two boxes carry it. The test moves away
        // the very box it had stored, so the other must be found within three steps.
        Assert.True(top.CheckForGrounded());
        (top._collided == left ? left : right).Transform.Position = new Vector3(-20f, 0.5f, 0f);
        Steps(3);
        Assert.True(top.CheckForGrounded(), "still lying on the other one");
    }

    [Fact]
    public void Links_are_shared_by_both_ends_with_falling_negative_ids()
    {
        var a = Box("a", new Vector3(0f, 50f, 0f));
        var b = Box("b", new Vector3(0f, 51f, 0f), a.Rigidbody);
        var c = Box("c", new Vector3(0f, 52f, 0f), b.Rigidbody);
        // One link object is held by both ends. The middle box b has two: first the one to a, then
        // the one to c, whose id is lower by one.
        Assert.Same(a._links[0], b._links[0]);
        Assert.Same(b._links[1], c._links[0]);
        Assert.True(c._links[0].Id < 0);
        Assert.Equal(b._links[0].Id - 1, c._links[0].Id);
    }
}
