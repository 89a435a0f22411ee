/*
 * Checks two sets of editor maths without opening the editor scene. The snapping, scaling and
 * wheel-zoom tests call static functions with plain numbers. The camera tests build a rig through
 * Rig and feed it hand-made pointer frames from F, one Step call per frame, then read the rig's
 * position or zoom. Step works from what earlier frames left behind, so a drag has to start with a
 * down frame and the order of the calls matters.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Editor;

using Wobblecrag.Game.Content.Editor;

/// <summary>The gizmo's snapping and scaling rules and the editor camera's drag, glide and zoom.</summary>
public sealed class GizmoAndCameraTests : EditorTest
{
    /// <summary>
    /// The quotient is cut, not rounded: -29 / 15 is about -1.93, cut to -1, which gives -15.
    /// Rounding down would give -30, and rounding to nearest would turn 14.9 into 15 instead of 0.
    /// </summary>
    [Theory]
    [InlineData(29f, 15f)]
    [InlineData(-29f, -15f)]
    [InlineData(30f, 30f)]
    [InlineData(-20f, -15f)]
    [InlineData(14.9f, 0f)]
    public void Snapping_turns_in_steps_of_fifteen_degrees_toward_zero(float angle, float snapped) =>
        Assert.Equal(snapped, SelectedItemPanel.SnapAngle(angle, 15), 4);

    /// <summary>
    /// The piece moves by half of what it grows, so the opposite edge stays put: Right by 1 takes
    /// the width from 2 to 3 and the centre to 0.5, and the left edge stays at 0.5 - 1.5 = -1. At
    /// 90 degrees the travel is measured along the turned axis, so an upward drag widens X.
    /// Reaching exactly 1 (2 - 1) is refused as well, and a refusal hands back the old scale and
    /// position.
    /// </summary>
    [Theory]
    // side, aspect, angle, pointer travel (x, y), expected scale (x, y), expected position (x, y); false: refused
    [InlineData(ScalerDir.Right, false, 0f, 1f, 0f, 3f, 2f, 0.5f, 0f, true)]
    [InlineData(ScalerDir.Left, false, 0f, -1f, 0f, 3f, 2f, -0.5f, 0f, true)]
    [InlineData(ScalerDir.Up, false, 0f, 0f, 2f, 2f, 4f, 0f, 1f, true)]
    [InlineData(ScalerDir.Right, true, 0f, 1f, 0f, 3f, 3f, 0.5f, 0f, true)]
    [InlineData(ScalerDir.Right, false, 90f, 0f, 1f, 3f, 2f, 0f, 0.5f, true)]
    [InlineData(ScalerDir.Right, false, 0f, -1f, 0f, 2f, 2f, 0f, 0f, false)]
    [InlineData(ScalerDir.Down, false, 0f, 0f, 1.5f, 2f, 2f, 0f, 0f, false)]
    public void Side_handles_stretch_from_the_press_and_stop_at_a_scale_of_one(ScalerDir side, bool aspect, float angle, float dx, float dy,
        float sx, float sy, float px, float py, bool accepted)
    {
        bool ok = SelectedItemPanel.Scaled(side, aspect, new Vector3(2f, 2f, 1f), Vector3.Zero, angle, new Vector2(dx, dy), out var scale, out var pos);
        Assert.Equal(accepted, ok);
        Assert.Equal(sx, scale.X, 3);
        Assert.Equal(sy, scale.Y, 3);
        Assert.Equal(px, pos.X, 3);
        Assert.Equal(py, pos.Y, 3);
        Assert.Equal(1f, scale.Z);
    }

    [Fact]
    public void A_non_aspect_piece_with_its_other_side_at_one_cannot_be_stretched()
    {
        // The stretched side would grow from 2 to 5, yet the untouched Y of 1 is enough to refuse.
        Assert.False(SelectedItemPanel.Scaled(ScalerDir.Right, false, new Vector3(2f, 1f, 1f), Vector3.Zero, 0f, new Vector2(3f, 0f), out _, out _));
    }

    /// <summary>
    /// From 50 one notch takes off about 1.97, from 2 it ends on the lower limit. The last two rows
    /// start on a limit and must stay there.
    /// </summary>
    [Theory]
    [InlineData(50f, -1f, 48.0303f)]
    [InlineData(2f, -1f, 1f)]
    [InlineData(100f, 1f, 100f)]
    [InlineData(1f, -1f, 1f)]
    public void A_wheel_notch_zooms_faster_far_out_and_stays_within_one_to_a_hundred(float from, float amount, float to) =>
        Assert.Equal(to, CameraScrollAndZoom.ZoomedValue(from, amount, 1f, 100f, false), 3);

    CameraScrollAndZoom Rig(bool inertia = false)
    {
        // The size of 10 is the start value the wheel test computes from. Zooming to the cursor is
        // off, which leaves the pointer position out of the zoom.
        var o = new SceneObject("Rig");
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 10f;
        var rig = o.AddComponent<CameraScrollAndZoom>();
        rig.Inertia = inertia;
        rig.IsZoomToCursor = false;
        return rig;
    }

    /// <summary>
    /// The defaults describe a drag in progress, so a release needs both held: false and up: true,
    /// and an idle frame needs held: false.
    /// </summary>
    static CameraScrollAndZoom.Frame F(float x, float y, bool down = false, bool held = true, bool up = false, float wheel = 0f) =>
        new(new Vector2(x, y), down, held, up, wheel, 0.02f);

    [Fact]
    public void A_press_that_moves_ten_pixels_never_pans_and_one_that_passes_them_keeps_the_point_under_the_pointer()
    {
        var rig = Rig();
        var start = rig.Transform.Position;
        rig.Step(F(500, 300, down: true));
        rig.Step(F(510, 300));
        Assert.Equal(start, rig.Transform.Position);
        // The pan counts from 510, not from the press at 500: 560 - 510 = 50 pixels. The ten
        // pixels of tolerance therefore cause no jump, and at 505 the rig sits 5 pixels to the
        // other side of its start.
        rig.Step(F(560, 300));
        var cam = rig.Camera!;
        float perPixel = 1f / cam.Zoom;
        Assert.Equal(start.X - 50f * perPixel, rig.Transform.Position.X, 3);
        rig.Step(F(505, 300)); // back near the press point: still panning
        Assert.Equal(start.X + 5f * perPixel, rig.Transform.Position.X, 3);
    }

    [Fact]
    public void The_rig_never_leaves_the_scroll_area()
    {
        var rig = Rig();
        rig.Step(F(0, 0, down: true));
        // The rig moves against the pointer, so dragging left and up for 16000 pixels drives it
        // into the right and lower limits.
        for (int i = 1; i <= 40; i++) rig.Step(F(-i * 400f, i * 400f));
        Assert.Equal(50f, rig.Transform.Position.X, 3);
        Assert.Equal(-50f, rig.Transform.Position.Y, 3);
    }

    [Fact]
    public void Without_inertia_a_release_stops_at_once_and_with_it_the_pan_glides_out()
    {
        foreach (bool inertia in new[] { false, true })
        {
            var rig = Rig(inertia);
            rig.Step(F(500, 300, down: true));
            rig.Step(F(520, 300));
            rig.Step(F(560, 300));
            var released = rig.Transform.Position;
            rig.Step(F(560, 300, held: false, up: true));
            for (int i = 0; i < 30; i++) rig.Step(F(560, 300, held: false));
            if (inertia) Assert.True(rig.Transform.Position.X < released.X - 0.1f, "the glide goes on the way the pan went");
            else Assert.Equal(released.X, rig.Transform.Position.X, 4);
            // A new press has to end a glide in the very frame it arrives, or the rig would drift
            // under the pointer.
            rig.Step(F(560, 300, down: true));
            Assert.False(rig.IsGliding);
        }
    }

    [Fact]
    public void The_wheel_zooms_one_step_a_frame()
    {
        var rig = Rig();
        // Three notches in one frame count as one, and a positive wheel zooms in, hence the -1 in
        // the expected value.
        rig.Step(F(500, 300, held: false, wheel: 3f));
        Assert.Equal(CameraScrollAndZoom.ZoomedValue(10f, -1f, 1f, 100f, false), rig.GetZoom(), 4);
        rig.Step(F(500, 300, held: false, wheel: -1f));
        Assert.True(rig.GetZoom() > 9f);
    }
}
