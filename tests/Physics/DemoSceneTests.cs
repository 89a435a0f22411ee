/*
 * Runs the whole demo scene for 300 steps and checks that its bodies stay finite, in the plane and
 * jointed while the vehicle drives right.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.DevScenes;

namespace Wobblecrag.Tests.Physics;

[Collection("Runtime")]
public sealed class DemoSceneTests : PhysicsTest
{
    [Fact]
    public void Doll_vehicle_and_boxes_settle_without_coming_apart()
    {
        var roots = PhysicsDemo.BuildScene();
        var vehicle = roots.Single(r => r.Name == "vehicle");
        var chassis = vehicle.Transform.Find("chassis")!.Object.Get<Body>()!;
        float startX = chassis.Transform.Position.X;
        Steps(300);
        var bodies = Scene.FindAll<Body>();
        Assert.Equal(14 + 6 + 30, bodies.Count);
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), b.Name + " exploded");
            Assert.InRange(p.Y, -0.05f, 8f);
            Assert.Equal(0f, p.Z, 3);
        }
        Assert.DoesNotContain(Scene.FindAll<Joint>(), j => j.IsBroken);
        // Tying n bodies into one tree takes n - 1 joints: 13 for the 14 and 5 for the 6. Breaking
        // destroys a joint, so a lost one shows in this count even if the search above misses it.
        Assert.Equal(14 - 1 + 5, Scene.FindAll<Joint>().Count);
        Assert.True(chassis.Transform.Position.X > startX + 3f, "the motor wheels drove the vehicle right");
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }
}
