/*
 * Checks animation from the bottom up: curve evaluation, then clip length and rotation clean-up,
 * then playback on scene objects. The playback tests mostly start from Rig, which builds a
 * two-object hierarchy with a ready clip, then call Play, advance time with Frames and compare the
 * arm's position with the events the sink collected. Their numbers rest on a frame step of 0.02 s,
 * so 25 frames make half a second. Changing that step or Rig's keys and events shifts the expected
 * values in several tests at once.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Animation;

public class FloatCurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]   // clamped before the first key
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]  // linear between keys
    [InlineData(1f, 8f)]    // two keys at 1: the later wins from then on
    [InlineData(1.5f, 9f)]
    [InlineData(2f, 10f)]
    [InlineData(5f, 10f)]   // clamped after the last key
    public void Curve_interpolates_linearly_clamps_and_steps_at_doubled_keys(float t, float expected)
    {
        // Two keys at time 1 make a step: the segment before it runs from 2 to 4, giving 3 at 0.5,
        // and the one after it from 8 to 10, giving 9 at 1.5. Equal key times must therefore be
        // accepted.
        var c = new FloatCurve().AddKey(0f, 2f).AddKey(1f, 4f).AddKey(1f, 8f).AddKey(2f, 10f);
        Assert.Equal(expected, c.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_out_of_order_or_not_finite_are_refused()
    {
        var c = new FloatCurve().AddKey(1f, 0f);
        // Time 0.5 lies before the last key at 1, so the order check refuses it; the next call has
        // a valid time and fails on its value alone.
        Assert.Throws<ArgumentException>(() => c.AddKey(0.5f, 0f));
        Assert.Throws<ArgumentException>(() => c.AddKey(2f, float.NaN));
        Assert.Equal(0f, new FloatCurve().Evaluate(3f));
    }

    [Fact]
    public void Length_is_the_latest_key_or_event_and_rotations_are_made_continuous()
    {
        var clip = new AnimClip("c");
        Assert.True(clip.IsEmpty);
        Assert.Equal(0f, clip.Length);
        var x = new FloatCurve().AddKey(0, 0).AddKey(1, 0).AddKey(2, 0);
        var y = new FloatCurve().AddKey(0, 0).AddKey(1, 0).AddKey(2, 0);
        var z = new FloatCurve().AddKey(0, 0).AddKey(1, 0.1f).AddKey(2, 0.2f);
        // The sign of w jumps between keys 0 and 1, although q and -q are the same rotation.
        // Interpolating each component across that jump would pass near zero and swing the arm the
        // wrong way.
        var w = new FloatCurve().AddKey(0, 1).AddKey(1, -0.99f).AddKey(2, -0.98f);
        clip.SetCurve("arm", AnimBindings.TransformTypeHolder, "localRotation.x", x);
        clip.SetCurve("arm", "Transform", "localRotation.y", y);
        clip.SetCurve("arm", "Transform", "localRotation.z", z);
        clip.SetCurve("arm", "Transform", "localRotation.w", w);
        clip.AddEvent(2.5f, "PlayEvent", 1);
        // The event at 2.5 outlasts the last key at 2 and so sets the length.
        Assert.Equal(2.5f, clip.Length);
        clip.MakeRotationsContinuous();
        // key 1 flipped against key 0; key 2 then agrees with the flipped key 1 and is flipped too
        Assert.Equal(new[] { 1f, 0.99f, 0.98f }, new[] { w.ValueAt(0), w.ValueAt(1), w.ValueAt(2) });
        // The whole quaternion has to be negated, so z changes sign along with w. The test reads
        // its own curve objects, which shows that the clip edits the curves it was given.
        Assert.Equal(-0.1f, z.ValueAt(1));
        Assert.Equal(-0.2f, z.ValueAt(2));
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because they share static
/// state such as Runtime.TimeScale.
/// </summary>
[Collection("Runtime")]
public class AnimationPlayTests : EngineTest
{
    sealed class EventSink : Component, IMessageReceiver
    {
        public readonly List<int> Got = new();
        public bool Receive(string method, object? argument)
        {
            // Returning false tells the sender that this component does not handle the message.
            if (method != "PlayEvent") return false;
            Got.Add((int)argument!);
            return true;
        }
    }

    (SceneObject root, Transform child, Wobblecrag.Engine.Animation.Animation anim, EventSink sink) Rig(float length = 1f)
    {
        var root = new SceneObject("doll");
        var child = new SceneObject("arm");
        child.Transform.SetParent(root.Transform, false);
        var sink = root.AddComponent<EventSink>();
        var anim = root.AddComponent<Wobblecrag.Engine.Animation.Animation>();
        var clip = new AnimClip("walk");
        clip.SetCurve("arm", "Transform", "localPosition.x", new FloatCurve().AddKey(0f, 0f).AddKey(length, 10f));
        // This binding and the next resolve to nothing, by path and by type. They are in the
        // shared rig so that each test using it also shows that such curves do not stop the others
        // from playing.
        clip.SetCurve("missing/path", "Transform", "localPosition.x", new FloatCurve().AddKey(0f, 1f));
        clip.SetCurve("arm", "NoSuchType", "whatever", new FloatCurve().AddKey(0f, 1f));
        // For the default length the events fall at 0, 0.25, 0.5, 0.75 and 1, so both ends of the
        // clip carry one.
        for (int i = 0; i <= 4; i++) clip.AddEvent(i * 0.25f * length, "PlayEvent", i);
        anim.AddClip(clip, "walk");
        return (root, child.Transform, anim, sink);
    }

    [Fact]
    public void Playing_forward_samples_between_keys_fires_each_event_once_and_rests_on_the_end()
    {
        var (_, arm, anim, sink) = Rig();
        string? finished = null;
        anim.Finished += n => finished = n;
        Assert.True(anim.Play("walk"));
        Frames(25);
        Assert.Equal(5f, arm.LocalPosition.X, 3);
        Assert.Equal(new[] { 0, 1, 2 }, sink.Got);
        // Now 55 frames, or 1.1 s, have run, which takes the clip past its end at 1 s.
        Frames(30);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, sink.Got);
        Assert.Equal(10f, arm.LocalPosition.X);
        Assert.False(anim.IsPlaying);
        // The state's clock rewinds to 0 when the clip finishes, while the arm keeps the end pose.
        Assert.Equal(0f, anim["walk"]!.Time);
        Assert.Equal("walk", finished);
        Assert.Equal(10f, arm.LocalPosition.X); // no resampling at the rewind
    }

    [Fact]
    public void A_time_jump_skips_the_events_of_the_span_and_fires_the_one_it_lands_on()
    {
        var (_, arm, anim, sink) = Rig();
        anim.Play("walk");
        Frames(1);
        sink.Got.Clear();
        // Event 1 at 0.25 is jumped over and stays silent. The next frame plays from 0.5 to 0.52,
        // so it fires event 2 at its starting point and puts the arm at 5.2.
        anim["walk"]!.Time = 0.5f;
        Frames(1);
        Assert.Equal(new[] { 2 }, sink.Got);
        Assert.Equal(5.2f, arm.LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_zero_holds_but_still_samples_a_jump_and_time_scale_zero_does_too()
    {
        var (_, arm, anim, sink) = Rig();
        anim.Play("walk");
        var s = anim["walk"]!;
        s.Speed = 0f;
        Frames(10);
        Assert.Equal(0f, arm.LocalPosition.X);
        s.Speed = 1f;
        Runtime.TimeScale = 0f;
        // No time passes at scale 0, yet the new time must still be sampled: 0.3 of the way to 10
        // is 3. The only event recorded is number 0, from the first frames, since the jump skips
        // 0.25 and lands on no event.
        s.Time = 0.3f;
        Frames(3);
        Assert.True(anim.IsPlaying);
        Assert.Equal(3f, arm.LocalPosition.X, 3);
        Assert.Equal(0.3f, s.Time, 5);
        Assert.Equal(new[] { 0 }, sink.Got);
    }

    [Fact]
    public void Negative_speed_plays_backwards_firing_events_in_reverse()
    {
        var (_, arm, anim, sink) = Rig();
        anim.Play("walk");
        var s = anim["walk"]!;
        s.Time = 0.6f;
        s.Speed = -1f;
        // 40 frames cover 0.8 s, more than the 0.6 s back to the start, so playback passes 0.5,
        // 0.25 and 0 and then stops at the first key.
        Frames(40);
        Assert.Equal(new[] { 2, 1, 0 }, sink.Got);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0f, arm.LocalPosition.X);
    }

    [Fact]
    public void Duplicate_or_null_clips_are_refused_and_a_clip_player_restarts_when_enabled()
    {
        var (root, arm, anim, _) = Rig();
        Assert.Throws<ArgumentException>(() => anim.AddClip(new AnimClip(), "walk"));
        Assert.Throws<ArgumentNullException>(() => anim.AddClip(null!, "x"));
        anim.RemoveClip("walk");
        Assert.Equal(0, anim.ClipCount);
        Assert.False(anim.Play("walk"));

        var holder = new SceneObject("popup");
        holder.SetActive(false);
        var player = holder.AddComponent<ClipPlayer>();
        var clip = new AnimClip("in");
        clip.SetCurve("", "Transform", "localScale.x", new FloatCurve().AddKey(0f, 0f).AddKey(0.2f, 1f));
        player.DefaultClip = clip;
        holder.SetActive(true);
        Frames(5);
        Assert.Equal(0.5f, holder.Transform.LocalScale.X, 3);
        holder.SetActive(false);
        Assert.False(player.IsPlaying);
        holder.SetActive(true);
        // One frame into the 0.2 s clip gives 0.1; resuming from the earlier 0.1 s would give 0.6
        // instead.
        Frames(1);
        Assert.Equal(0.1f, holder.Transform.LocalScale.X, 3);
        _ = root; _ = arm;
    }

    [Fact]
    public void Rotation_curves_are_written_together_and_normalised()
    {
        var o = new SceneObject("o");
        var anim = o.AddComponent<Wobblecrag.Engine.Animation.Animation>();
        var clip = new AnimClip("r");
        var q = MathX.ZRotation(90f);
        clip.SetCurve("", "Transform", "localRotation.x", new FloatCurve().AddKey(0, 0));
        clip.SetCurve("", "Transform", "localRotation.y", new FloatCurve().AddKey(0, 0));
        // Doubling z and w gives a quaternion of length 2 with the same direction. Only
        // normalising the four components together brings back the 90 degrees.
        clip.SetCurve("", "Transform", "localRotation.z", new FloatCurve().AddKey(0, q.Z * 2f));
        clip.SetCurve("", "Transform", "localRotation.w", new FloatCurve().AddKey(0, q.W * 2f));
        anim.AddClip(clip, "r");
        anim.Play("r");
        Frames(1);
        Assert.Equal(90f, MathX.EulerZ(o.Transform.LocalRotation), 2);
    }
}
