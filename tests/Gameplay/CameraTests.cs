/*
 * Checks how the follow camera moves, zooms and shakes, partly through its static formulas and
 * partly by stepping a small scene. Rig builds a camera at z -10 with a start size of 7 and a
 * target to follow; a test may then supply a box through TargetBounds, which the camera reads anew
 * as it runs. The step counts follow from steps of 0.02 s, so 400 steps give the easing 8 s to
 * settle.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Run;

public sealed class CameraTests : GameplayTest
{
    (CameraFollow Follow, Camera Camera, SceneObject Target) Rig(Vector3 targetAt)
    {
        var target = new SceneObject("spine1");
        target.Transform.Position = targetAt;
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        // Kept inactive until size and target are set, so the follow component starts with both in
        // place and takes 7 as its start size.
        cam.SetActive(false);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 7f;
        var follow = cam.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        cam.SetActive(true);
        return (follow, camera, target);
    }

    /// <summary>
    /// The size grows with the distance to the target: 7 x (1 + 0.1 x 10) = 14, and at distance 0
    /// it is 7.
    /// </summary>
    [Fact]
    public void View_settles_at_the_start_size_on_the_target_and_twice_it_ten_units_away() =>
        Assert.Equal(14f, CameraFollow.TargetOrtho(7f, 0.1f, 10f), 4);

    [Fact]
    public void Camera_glides_to_the_target_keeping_its_z_and_settles_at_the_start_size()
    {
        var (follow, camera, _) = Rig(new Vector3(6f, 3f, 0f));
        Steps(400);
        var p = follow.Transform.Position;
        Assert.Equal(6f, p.X, 2);
        Assert.Equal(3f, p.Y, 2);
        // Compared exactly, unlike x and y, which ease toward the target and only come close: z
        // must not be touched at all.
        Assert.Equal(-10f, p.Z);
        Assert.Equal(7f, camera.OrthographicSize, 2);
    }

    [Fact]
    public void At_time_scale_0_the_camera_neither_moves_nor_shakes()
    {
        var (follow, _, _) = Rig(new Vector3(6f, 3f, 0f));
        // Time stops before the shake is requested, so neither the glide nor the shake may shift
        // the position by even a rounding error.
        Runtime.TimeScale = 0f;
        follow.Shake(1f, 0.2f);
        Steps(20);
        Assert.Equal(new Vector3(0f, 0f, -10f), follow.Transform.Position);
    }

    [Fact]
    public void Shake_fades_from_its_strength_to_zero_over_its_duration()
    {
        var (follow, _, _) = Rig(Vector3.Zero);
        follow.Shake(1f, 0.2f);
        Assert.Equal(0.2f, follow.ShakeStrength);
        // 25 steps are 0.5 s, half the duration, so a linear fade leaves about 0.1 of 0.2. The
        // next 26 steps pass the full second, where the strength must be exactly 0.
        Steps(25);
        Assert.InRange(follow.ShakeStrength, 0.09f, 0.11f);
        Steps(26);
        Assert.Equal(0f, follow.ShakeStrength);
    }
    [Theory]
    [InlineData(0f, 2f, 4f, 5f, 0f)] // the box 2..4 already in a view of half-width 5 round 0: the camera stays
    [InlineData(-10f, 2f, 4f, 5f, -1f)] // far to the left: moved just enough that the view reaches 4
    [InlineData(10f, 2f, 4f, 5f, 7f)] // far to the right: just enough that the view starts at 2
    [InlineData(0f, -8f, 8f, 5f, 0f)] // a box wider than the view: its middle
    public void The_whole_doll_box_is_framed_with_the_least_move(float at, float lo, float hi, float half, float expected) =>
        Assert.Equal(expected, CameraFollow.Fit(at, lo, hi, half), 3);

    [Fact]
    public void The_camera_keeps_the_doll_box_in_view_and_widens_for_a_box_that_does_not_fit()
    {
        var (follow, camera, _) = Rig(Vector3.Zero);
        // Centre and full size: the box spans x 13 to 15 and is 20 m tall, so it needs a
        // half-height of at least 10.
        var box = new Wobblecrag.Engine.Physics.Bounds(new Vector3(14f, 0f, 0f), new Vector3(2f, 20f, 1f));
        follow.TargetBounds = () => box;
        // Two steps leave no time for easing: keeping the doll in view has to act at once.
        Steps(2);
        float half = camera.OrthographicSize;
        Assert.True(half >= 10f, "the view grew to hold a 20 m tall box: " + half);
        Assert.True(follow.Transform.Position.X + half * camera.Aspect >= 15f, "the box's right edge is in view");
    }
    [Fact]
    public void A_doll_lying_flat_draws_the_camera_closer_but_never_past_its_zoom_in_limit()
    {
        var (follow, camera, _) = Rig(Vector3.Zero);
        follow._minHeightShare = 0.08f;
        follow._maxZoomIn = 0.5f;
        // The lambda captures the variable, so assigning a new box later changes what the camera
        // sees without setting TargetBounds again.
        var box = new Wobblecrag.Engine.Physics.Bounds(Vector3.Zero, new Vector3(2f, 0.8f, 1f));
        follow.TargetBounds = () => box;
        Steps(400);
        Assert.Equal(5f, camera.OrthographicSize, 1); // 0.8 m fills 8 % of a view 10 m tall
        // 0.2 / 0.08 asks for a view 2.5 m tall, a size of 1.25, but the limit holds it at 0.5 x 7
        // = 3.5.
        box = new Wobblecrag.Engine.Physics.Bounds(Vector3.Zero, new Vector3(2f, 0.2f, 1f));
        Steps(400);
        Assert.Equal(3.5f, camera.OrthographicSize, 1); // half the start size, however flat
        // 3 / 0.08 would ask for a size of 18.75; the height share only ever zooms in, so the
        // start size 7 is the upper bound here.
        box = new Wobblecrag.Engine.Physics.Bounds(Vector3.Zero, new Vector3(2f, 3f, 1f));
        Steps(400);
        Assert.Equal(7f, camera.OrthographicSize, 1); // a doll standing tall gets the start view back
    }

    [Fact]
    public void A_doll_that_goes_flat_all_at_once_is_not_left_small_while_the_zoom_eases_in()
    {
        var (follow, camera, _) = Rig(Vector3.Zero);
        follow._minHeightShare = 0.08f;
        // The limit lies at 0.2 x 7 = 1.4, below the 2.5 this test aims for, so it does not
        // interfere.
        follow._maxZoomIn = 0.2f;
        var box = new Wobblecrag.Engine.Physics.Bounds(Vector3.Zero, new Vector3(2f, 0.8f, 1f));
        follow.TargetBounds = () => box;
        Steps(400);
        Assert.Equal(5f, camera.OrthographicSize, 1);
        box = new Wobblecrag.Engine.Physics.Bounds(Vector3.Zero, new Vector3(2f, 0.4f, 1f));
        Steps(1);
        float share = 0.4f / (2f * camera.OrthographicSize);
        // At the old size of 5 the doll would fill just 0.04 of the view. The floor of 0.7 x 0.08
        // = 0.056 forces the size down to about 3.57 within this single step; the rest of the way
        // is eased.
        Assert.True(share >= 0.7f * 0.08f - 1e-4f, "the flat doll fills " + share + " of the view in the frame it went flat");
        Steps(400);
        Assert.Equal(2.5f, camera.OrthographicSize, 1); // then eases on to the full close-up
    }
}
