using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

[Collection("Runtime")]
public class CameraAndOrderTests : GraphicsTest
{
    [Theory]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1000, 1000, 0, 219, 1000, 562)]   // bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]  // bars left and right
    [InlineData(800, 601, 0, 75, 800, 450)]
    public void The_picture_is_letterboxed_and_the_camera_keeps_its_vertical_size(int ww, int wh, int x, int y, int w, int h)
    {
        Device.WindowWidth = ww;
        Device.WindowHeight = wh;
        Assert.Equal(new RectInt(x, y, w, h), Screen.View);
        Assert.Equal((w, h), (Screen.Width, Screen.Height));

        var cam = MakeCamera(size: 5, position: new Vector3(10, 20, -10));
        // the view is always 10 units high, centred on the camera, and as wide as the aspect gives
        var top = cam.WorldToScreenPoint(new Vector3(10, 25, 0));
        Assert.Equal(h, top.Y, 2);
        Assert.Equal(w / 2f, top.X, 2);
        Assert.Equal(10f, top.Z, 4); // distance in front of the camera
        var p = new Vector3(12.5f, 18.25f, 3f);
        var s = cam.WorldToScreenPoint(p);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {s} -> {back}");
        Assert.Equal(w / (float)h, cam.Aspect, 3);

        // a mouse position in window pixels from the top left
        var mouse = Screen.FromWindowTopLeft(new Vector2(x + w / 2f, wh - y - h / 2f));
        Assert.Equal(new Vector2(w / 2f, h / 2f), mouse);
    }

    [Fact]
    public void A_turned_camera_and_a_render_target_convert_with_their_own_aspect()
    {
        var cam = MakeCamera(size: 2);
        cam.Transform.Rotation = MathX.ZRotation(90);
        cam.TargetTexture = new RenderTexture(400, 200);
        Assert.Equal(2f, cam.Aspect);
        // turned 90° counter-clockwise, the world's +x points down on the picture (50 pixels per unit)
        var s = cam.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.Equal(200f, s.X, 2);
        Assert.Equal(50f, s.Y, 2);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 5), cam.ScreenToWorldPoint(new Vector3(s.X, s.Y, 15))) < 1e-3f);
        var ray = cam.ScreenPointToRay(new Vector2(200, 100));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_distance_then_creation()
    {
        MakeCamera();
        SpriteRenderer Make(string name, float z) => MakeSprite(name, new Vector3(0, 0, z), Solid(4, 4, Color.White, name));
        var a = Make("a", 0);
        Make("b", 5);                                  // farther: before a
        Make("c", 0);                                  // as far as a, made later: after a
        Make("d", 9).SortingOrder = 1;                 // a higher order beats distance
        Make("e", 9).SortingLayer = -1;                // a lower layer comes first of all
        Make("f", 0).Enabled = false;
        Make("g", 0).Object.SetActive(false);
        Objects.Destroy(Make("h", 0).Object);          // leaves drawing at once
        Make("i", 0).Sprite = null;
        Make("j", 0).Object.Layer = 5;
        Camera.Main!.CullingMask = ~(1 << 5);

        Assert.Equal("e b a c d", string.Join(" ", DrawFrame().Select(q => q.Texture!.Name)));
        a.Color = Color.Clear;                         // nothing to draw when fully transparent
        Assert.Equal("e b c d", string.Join(" ", DrawFrame().Select(q => q.Texture!.Name)));
    }

    [Fact]
    public void Consecutive_sprites_of_one_texture_share_a_device_call()
    {
        MakeCamera();
        var t1 = Solid(4, 4, Color.White, "one");
        var t2 = Solid(4, 4, Color.White, "two");
        for (int k = 0; k < 3; k++) MakeSprite("x", Vector3.Zero, t1);
        for (int k = 0; k < 3; k++) MakeSprite("y", Vector3.Zero, t2);
        DrawFrame();
        Assert.Equal(6, Device.QuadCount);
        Assert.Equal(2, Device.BatchCount);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_target_cameras_draw_into_their_targets_first()
    {
        var tex = Solid(4, 4, Color.White);
        MakeSprite("s", Vector3.Zero, tex);
        var front = MakeCamera();
        front.Depth = 1;
        front.IsMain = false;
        var back = MakeCamera();
        back.Depth = -1;
        var rt = new RenderTexture(64, 32);
        var toTexture = MakeCamera();
        toTexture.Depth = 5;
        toTexture.IsMain = false;
        toTexture.TargetTexture = rt;
        toTexture.BackgroundColor = Color.Red;
        Device.ResetCounters();
        Runtime.Step(0.02f);
        Assert.Equal(new RenderTexture?[] { rt, null, null }, Device.Recorded.Select(q => q.Target).ToArray());
        Assert.Same(back, Camera.Main);
        Assert.Equal(2, Module.ScreenCamerasDrawn);

        // readback from the target (the null device returns its clear colour)
        var copy = new Texture2D(64, 32);
        RenderTexture.Active = rt;
        copy.ReadPixels(new RectInt(0, 0, 100, 100), 0, 0); // clipped to the target
        RenderTexture.Active = null;
        Assert.Equal(new Color32(255, 0, 0, 255), copy.GetPixel32(63, 31));
    }
}
