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
        cam.SetActive(false);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 7f;
        var follow = cam.AddComponent<CameraFollow>();
        follow.Target = target.Transform;
        cam.SetActive(true);
        return (follow, camera, target);
    }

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
        Assert.Equal(-10f, p.Z);
        Assert.Equal(7f, camera.OrthographicSize, 2);
    }

    [Fact]
    public void At_time_scale_0_the_camera_neither_moves_nor_shakes()
    {
        var (follow, _, _) = Rig(new Vector3(6f, 3f, 0f));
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
        Steps(25);
        Assert.InRange(follow.ShakeStrength, 0.09f, 0.11f);
        Steps(26);
        Assert.Equal(0f, follow.ShakeStrength);
    }
}
