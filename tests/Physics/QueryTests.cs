/*
 * Checks ray casts, sphere overlaps, collider bounds and the explosion push in scenes small enough
 * to work out by hand. The ray and sphere tests first build the same row of three unit boxes,
 * whose faces lie 0.5 either side of their centres, so the expected distances follow from those
 * positions. These queries need no physics step before them, while the explosion test steps both
 * before and after the push. xUnit constructs the class anew for each case, so the base class
 * gives each one a new engine.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using P = Wobblecrag.Engine.Physics.Physics;

namespace Wobblecrag.Tests.Physics;

/// <summary>
/// Scene objects are created without naming an engine, so they depend on static state; sharing one
/// collection keeps these classes from running in parallel over it.
/// </summary>
[Collection("Runtime")]
public sealed class QueryTests : PhysicsTest
{
    // a row of static colliders along +x: wall (layer 0) at x 3, zone (trigger, layer 2) at x 1, post (layer 9) at x 6
    void Row()
    {
        Collider Make(string name, float x, int layer, bool trigger)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = new Vector3(x, 0f, 0f);
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = trigger;
            return c;
        }
        Make("zone", 1f, 2, true);
        Make("wall", 3f, 0, false);
        Make("post", 6f, 9, false);
    }

    /// <summary>
    /// The ray starts at x -2 and the wall's near face is at 2.5, so a limit of exactly 4.5 still
    /// hits while 4.4 misses.
    /// </summary>
    public static TheoryData<int, bool, float, string?> Rays => new()
    {
        { P.AllLayers, true, 100f, "zone" },
        { P.AllLayers, false, 100f, "wall" },      // triggers left out
        { P.DefaultRaycastLayers, true, 100f, "wall" }, // layer 2 skipped by default
        { 1 << 9, true, 100f, "post" },
        { P.AllLayers, false, 4.4f, null },         // the wall starts 4.5 away
        { P.AllLayers, false, 4.5f, "wall" },
        { 1 << 5, true, 100f, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_returns_the_nearest_collider_the_mask_lets_through(int mask, bool triggers, float max, string? expected)
    {
        Row();
        // The direction has length 3, yet the distance is expected as 4.5 world units and not 1.5
        // direction lengths.
        bool hit = P.Raycast(new Vector3(-2f, 0f, 0f), new Vector3(3f, 0f, 0f), out var h, max, mask, triggers);
        Assert.Equal(expected, hit ? h.Collider.Name : null);
        if (hit && expected == "wall")
        {
            Assert.Equal(4.5f, h.Distance, 3);
            Assert.Equal(new Vector3(2.5f, 0f, 0f), h.Point);
            Assert.Equal(-1f, h.Normal.X, 3);
        }
    }

    [Fact]
    public void Ray_from_inside_hits_at_distance_zero_and_bad_rays_miss()
    {
        Row();
        Assert.True(P.Raycast(new Vector3(3f, 0f, 0f), Vector3.UnitX, out var h, 10f, P.AllLayers));
        Assert.Equal("wall", h.Collider.Name);
        Assert.Equal(0f, h.Distance);
        // A zero direction and a zero length are answered with a miss, not an exception.
        Assert.False(P.Raycast(new Vector3(-2f, 0f, 0f), Vector3.Zero, 10f, P.AllLayers));
        Assert.False(P.Raycast(new Vector3(-2f, 0f, 0f), Vector3.UnitX, 0f, P.AllLayers));
    }

    /// <summary>
    /// From x 2 the zone and the wall are both 0.5 away; from 4.5 the wall and the post are both 1
    /// away, so radius 1.2 reaches both and 0.9 neither.
    /// </summary>
    public static TheoryData<Vector3, float, int, string> Spheres => new()
    {
        { new Vector3(2f, 0f, 0f), 1f, P.AllLayers, "zone,wall" },   // creation order, trigger included
        { new Vector3(2f, 0f, 0f), 1f, 1 << 0, "wall" },
        { new Vector3(4.5f, 0f, 0f), 1.2f, P.AllLayers, "wall,post" },
        { new Vector3(4.5f, 0f, 0f), 0.9f, P.AllLayers, "" },
        { new Vector3(3.2f, 0.3f, 0f), 0f, P.AllLayers, "wall" },     // radius 0: those containing the centre
        { new Vector3(3.6f, 0f, 0f), 0f, P.AllLayers, "" },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Overlap_sphere_lists_touching_colliders_in_creation_order(Vector3 centre, float radius, int mask, string expected)
    {
        Row();
        var found = P.OverlapSphere(centre, radius, mask);
        Assert.Equal(expected, string.Join(",", found.Select(c => c.Name)));
    }

    [Fact]
    public void Queries_see_transform_writes_of_this_frame_and_bounds_follow()
    {
        var o = new SceneObject("crate");
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(2f, 1f, 1f);
        Assert.Equal("crate", P.OverlapSphere(Vector3.Zero, 0f).Single().Name);
        o.Transform.Position = new Vector3(10f, 0f, 0f);
        // No step has run since the move, so the query itself has to take up the new position.
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 0f));
        Assert.Single(P.OverlapSphere(new Vector3(10f, 0f, 0f), 0f));
        c.Size = new Vector3(4f, 1f, 1f);
        var b = c.Bounds;
        Assert.Equal(8f, b.Min.X, 2);
        Assert.Equal(12f, b.Max.X, 2);
        o.SetActive(false);
        Assert.Empty(P.OverlapSphere(new Vector3(10f, 0f, 0f), 1f));
    }

    /// <summary>
    /// Speed is force × (1 − distance / radius), here 10 × (1 − 2 / 4) = 5, with distance taken
    /// from the real centre. Only the direction uses the lowered point: (2, 0.25) normalised has x
    /// 0.9923.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Explosions => new()
    {
        // force, radius, body x (centre at origin, body on the x axis), expected |Δv| for mass 1, expected direction x
        { 10f, 4f, 2f, 5f, 0.9923f },     // half way: half the force; aimed from 0.25 below the centre
        { 10f, 4f, 4f, 0f, 0f },          // at the radius: nothing
        { 10f, 4f, 5f, 0f, 0f },
        { 10f, 0f, 50f, 10f, 0.99999f },  // radius 0: full force at any distance
        { 10f, 4f, 0f, 10f, 0f },         // on the centre: straight up
    };

    [Theory]
    [MemberData(nameof(Explosions))]
    public void Explosion_falls_off_linearly_and_lifts(float force, float radius, float x, float speed, float dirX)
    {
        var body = Box("b", new Vector3(x, 0f, 0f));
        // Without this, gravity would add to the velocity that is compared with the push alone.
        body.UseGravity = false;
        Steps(1);
        P.ApplyExplosion(body, force, Vector3.Zero, radius);
        Steps(1);
        var v = body.Velocity;
        Assert.Equal(speed, v.Length(), 3);
        if (speed > 0f)
        {
            Assert.Equal(dirX, v.X / v.Length(), 3);
            Assert.True(v.Y > 0f);
        }
        Assert.Equal(0f, body.AngularVelocity.Z, 5);
    }
}
