/*
 * Checks two promises about the physics module: contact callbacks arrive in a fixed order, and
 * copies of a template become complete, independent bodies with working joints. The first test
 * lets four touching objects write into one shared list and reads a single step of it. The second
 * builds a pendulum from inert objects, instantiates it twice and compares the copies with what
 * the template was given.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using HingeJoint = Wobblecrag.Engine.Physics.HingeJoint;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class TemplateAndOrderTests : PhysicsTest
{
    sealed class SharedLog : Component
    {
        /// <summary>
        /// Null until the test assigns it, which has to happen before the next step can deliver a
        /// contact.
        /// </summary>
        public List<string> Journal = null!;
        protected internal override void OnContactStay(Collision c) => Journal.Add(c.Collider.Name + "-" + c.OtherCollider.Name);
    }

    [Fact]
    public void Pairs_are_delivered_in_ascending_pair_order()
    {
        var journal = new List<string>();
        var ground = Ground();
        // created c, b, a: ids rise in that order, so pairs go (ground,c) (ground,b) (ground,a) (c,b) (b,a)
        var names = new[] { "c", "b", "a" };
        var boxes = new List<Body>();
        // Centres at x -1, 0 and 1 make neighbours meet face to face while c and a stay a full
        // unit apart, so there is no c-a pair.
        for (int i = 0; i < 3; i++) boxes.Add(Box(names[i], new Vector3(i * 1f - 1f, 0.5f, 0f)));
        foreach (var o in new[] { ground }.Concat(boxes.Select(b => b.Object)))
            o.AddComponent<SharedLog>().Journal = journal;
        Steps(5);
        // Drops the entries of the settling steps, so that the list holds exactly one step: five
        // pairs, each reported first to the object created earlier and then to the other.
        journal.Clear();
        Steps(1);
        Assert.Equal(new[]
        {
            "ground-c", "c-ground", "ground-b", "b-ground", "ground-a", "a-ground",
            "c-b", "b-c", "b-a", "a-b",
        }, journal);
    }

    [Fact]
    public void Instantiated_templates_bring_their_bodies_colliders_and_joints()
    {
        var template = SceneObject.CreateInert("Pendulum");
        var pivot = SceneObject.CreateInert("pivot");
        pivot.Transform.SetParent(template.Transform, false);
        var pivotBody = pivot.AddComponent<Body>();
        pivotBody.IsKinematic = true;
        var bob = SceneObject.CreateInert("bob");
        bob.Transform.SetParent(template.Transform, false);
        bob.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var bobBody = bob.AddComponent<Body>();
        bobBody.Mass = 3f;
        bob.AddComponent<SphereCollider>().Radius = 0.25f;
        var hinge = bob.AddComponent<HingeJoint>();
        hinge.ConnectedBody = pivotBody;
        // The bob sits 1 along x from the pivot, so this anchor falls on the pivot's centre.
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.BreakForce = 1000f;

        var a = Objects.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        var b = Objects.Instantiate(template, new Vector3(10f, 5f, 0f), Quaternion.Identity);
        Steps(40);
        foreach (var copy in new[] { a, b })
        {
            var body = copy.Transform.Find("bob")!.Object.Get<Body>()!;
            var joint = body.Object.Get<HingeJoint>()!;
            Assert.Equal(3f, body.Mass);
            // The reference must lead to the pivot of the same copy; one still pointing at the
            // template would tie the bob to a body outside the world.
            Assert.Same(copy.Transform.Find("pivot")!.Object.Get<Body>(), joint.ConnectedBody);
            Assert.True(joint.IsInWorld);
            var centre = copy.Transform.Position;
            Assert.Equal(1f, Vector3.Distance(body.Transform.Position, centre), 1);
            Assert.True(body.Transform.Position.Y < centre.Y - 0.5f, "swung down");
        }
        // the template itself stays out of the world
        Assert.False(bobBody.IsInWorld);
    }
}
