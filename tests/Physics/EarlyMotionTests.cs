/*
 * Instantiates an inert rig whose parent sets its child's velocity and pushes it during creation,
 * then checks after one step that both took effect.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class EarlyMotionTests : PhysicsTest
{
    /// <summary>Sets its child's speed and pushes it while the subtree is still being created.</summary>
    sealed class Launcher : Component
    {
        protected internal override void OnCreated()
        {
            var body = Transform.GetChild(0).Object.Get<Body>()!;
            body.Velocity = new Vector3(10f, 0f, 0f);
            body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        }
    }

    [Fact]
    public void Speed_and_pushes_given_before_a_body_joins_the_world_are_kept()
    {
        var template = SceneObject.CreateInert("rig");
        template.AddComponent<Launcher>();
        var ball = SceneObject.CreateInert("ball");
        ball.Transform.SetParent(template.Transform);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Body>();
        // Gravity would take about 0.2 m/s off the upward 5 in a single step, more than the two
        // decimals checked allow.
        body.UseGravity = false;

        // Launcher acts on the copy's child, so the speed is read from there and not from the
        // template's body.
        var copy = Objects.Instantiate(template);
        Steps(1);
        var v = copy.Transform.GetChild(0).Object.Get<Body>()!.Velocity;
        Assert.Equal(10f, v.X, 2);
        Assert.Equal(5f, v.Y, 2);
    }
}
