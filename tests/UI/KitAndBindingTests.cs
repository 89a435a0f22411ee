/*
 * Plays short animations for a counted number of frames and checks the values they leave behind,
 * on tween components, clip curves bound by path, type and property name, and the UI tween
 * helpers. One more test clicks an area that has a rect but paints nothing. Each test builds its
 * own objects, steps the engine with Frames and reads back the driven properties. Being in the
 * Runtime collection, these tests do not run in parallel with the other classes of that
 * collection.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Tests.UI;

[Collection("Runtime")]
public class KitAndBindingTests : UiTest
{
    [Fact]
    public void Tween_components_play_forward_switch_off_at_the_end_and_reset()
    {
        // Five frames bring the 0.2 s tween halfway, from 0 to 1 on the way to 2, so a frame
        // counts as 0.02 s. With TimeScale at 0, it moves only because IgnoreTimeScale is set.
        var o = new SceneObject("pop");
        var scale = o.AddComponent<TweenScale>();
        scale.From = Vector3.Zero;
        scale.To = Vector3.One * 2f;
        scale.Duration = 0.2f;
        scale.IgnoreTimeScale = true;
        Runtime.TimeScale = 0f;
        Frames(5);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Frames(10);
        Assert.Equal(2f, o.Transform.LocalScale.X);
        Assert.False(scale.Enabled);
        scale.ResetToBeginning();
        Assert.Equal(0f, o.Transform.LocalScale.X);
        scale.PlayForward();
        Frames(5);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);

        var sr = new SceneObject("poison").AddComponent<SpriteRenderer>();
        var fade = sr.Object.AddComponent<TweenAlpha>();
        fade.From = 1f; fade.To = 0f; fade.Duration = 0.1f;
        // This tween leaves IgnoreTimeScale unset, so the clock has to run again; 0.1 s needs 5 of
        // the 10 frames.
        Runtime.TimeScale = 1f;
        Frames(10);
        Assert.Equal(0f, sr.Color.A);
    }

    [Fact]
    public void A_click_area_takes_clicks_only_while_enabled()
    {
        var c = MakeCanvas();
        var area = Element(c.Transform, "spin", 0, 0, 200, 200).AddComponent<ClickArea>();
        int clicks = 0;
        area.OnClick.AddListener(() => clicks++);
        Frames(1);
        Click(Centre());
        area.Enabled = false;
        Click(Centre());
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(Paint.Calls, k => k.Kind == "quad"); // it draws nothing
    }

    [Fact]
    public void Clip_curves_reach_sprite_colours_camera_size_and_ui_rects_through_the_table()
    {
        var root = new SceneObject("replay");
        var sprite = new SceneObject("body");
        sprite.Transform.SetParent(root.Transform, false);
        var sr = sprite.AddComponent<SpriteRenderer>();
        var cam = root.AddComponent<Camera>();
        var rect = root.AddComponent<UiRect>();
        var anim = root.AddComponent<Wobblecrag.Engine.Animation.Animation>();
        var clip = new AnimClip("c");
        // The path starts at the object holding the Animation, so "body" is its child, while the
        // curves below drive the root's own components. A single key at time 0 makes one frame
        // enough.
        clip.SetCurve("body", AnimBindings.SpriteRendererTypeHolder, "m_Color.a", new FloatCurve().AddKey(0, 0.25f));
        clip.SetCurve("", AnimBindings.CameraTypeHolder, "orthographic size", new FloatCurve().AddKey(0, 7f));
        clip.SetCurve("", "UiRect", "m_SizeDelta.x", new FloatCurve().AddKey(0, 321f));
        clip.SetCurve("", "Camera", "m_Enabled", new FloatCurve().AddKey(0, 0f)); // not in the table: ignored
        anim.AddClip(clip, "c");
        anim.Play("c");
        Frames(1);
        Assert.Equal(0.25f, sr.Color.A);
        Assert.Equal(7f, cam.OrthographicSize);
        Assert.Equal(321f, rect.Size.X);
        // Had the m_Enabled curve been applied, its 0 would have switched the camera off.
        Assert.True(cam.Enabled);
    }

    [Fact]
    public void Ui_tweens_fade_groups_and_graphics_and_size_rects()
    {
        var c = MakeCanvas();
        var panel = Element(c.Transform, "panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();
        var img = panel.AddComponent<Image>();
        group.FadeTo(0f, 0.1f);
        img.ColorTo(Color.Red, 0.1f);
        panel.Get<UiRect>()!.SizeTo(new Vector2(300, 50), 0.1f);
        Frames(10);
        // Ten frames cover the 0.1 s twice, and these checks allow no tolerance, so each tween
        // must land exactly on its target.
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(new Vector2(300, 50), panel.Get<UiRect>()!.Size);
    }
}
