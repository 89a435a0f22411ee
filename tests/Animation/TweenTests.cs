/*
 * Checks the easing functions and the tween engine by advancing simulated frames and comparing
 * values. EaseTests calls Eases.Evaluate directly and needs no engine. TweenTests builds tweens on
 * a small Box through the Tw helper, advances time with Frames, where one frame is 0.02 s at
 * normal time scale, and then reads the box, the callback counters and the tween's state. Frame
 * counts in the tests are therefore durations: 25 frames are 0.5 s. Nothing moves between creation
 * and the next Frames call, except where a kill asks for completion.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Animation;

public class EaseTests
{
    /// <summary>
    /// Constants of the back eases, whose cubic and square terms pull against each other. At 0.5,
    /// BackIn gives 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0877, below the start, and BackOut
    /// mirrors it at 1.0877, beyond the end.
    /// </summary>
    const float c1 = 1.70158f, c3 = c1 + 1f;

    // every ease at 0, 0.5 and 1 against its formula
    public static TheoryData<Ease, float> HalfWay => new()
    {
        { Ease.Linear, 0.5f },
        { Ease.QuadIn, 0.25f },
        { Ease.QuadOut, 0.75f },
        { Ease.QuadInOut, 0.5f },
        { Ease.CubicIn, 0.125f },
        { Ease.CubicOut, 0.875f },
        { Ease.CubicInOut, 0.5f },
        { Ease.QuartIn, 0.0625f },
        { Ease.QuartOut, 0.9375f },
        { Ease.ExpoIn, MathF.Pow(2f, -5f) },
        { Ease.ExpoOut, 1f - MathF.Pow(2f, -5f) },
        { Ease.ExpoInOut, 0.5f },
        { Ease.BackIn, c3 * 0.125f - c1 * 0.25f },
        { Ease.BackOut, 1f + c3 * -0.125f + c1 * 0.25f },
        { Ease.BackInOut, 0.5f },
        { Ease.SineIn, 1f - MathF.Cos(MathF.PI / 4f) },
        { Ease.SineOut, MathF.Sin(MathF.PI / 4f) },
        { Ease.SineInOut, 0.5f },
        { Ease.ElasticOut, MathF.Pow(2f, -5f) * MathF.Sin((5f - 0.75f) * 2f * MathF.PI / 3f) + 1f },
        { Ease.BounceOut, 7.5625f * MathF.Pow(0.5f - 1.5f / 2.75f, 2f) + 0.75f },
        { Ease.BounceIn, 1f - (7.5625f * MathF.Pow(0.5f - 1.5f / 2.75f, 2f) + 0.75f) },
    };

    /// <summary>
    /// The ends are compared without tolerance, the middle to five decimals. The bare exponential 1
    /// - 2^(-10t) reaches only 0.99902 at t = 1, so an exact 1 needs the end handled apart from the
    /// formula. Other middles worth knowing: ElasticOut 1.015625, BounceOut 0.765625 and BounceIn
    /// 0.234375.
    /// </summary>
    [Theory, MemberData(nameof(HalfWay))]
    public void Ease_matches_its_formula_at_the_ends_and_the_middle(Ease ease, float half)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(half, Eases.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    /// <summary>
    /// Walks the enum instead of the table above, so an ease added without a row in HalfWay still
    /// has its two ends checked.
    /// </summary>
    [Fact]
    public void Every_ease_is_anchored_at_zero_and_one()
    {
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Eases.Evaluate(e, 0f));
            Assert.Equal(1f, Eases.Evaluate(e, 1f));
        }
    }
}

[Collection("Runtime")]
public class TweenTests : EngineTest
{
    /// <summary>
    /// A plain object as tween target: it has no scene lifetime, so a tween on it ends by time, by
    /// a kill or by losing its property to another tween.
    /// </summary>
    sealed class Box { public float V; public int I; }

    /// <summary>
    /// The key, together with the target, names the property a tween claims. Tweens made with
    /// different keys here still write the same V, so they can run side by side and the later write
    /// in a frame is the one seen.
    /// </summary>
    static ValueTween<float> Tw(Box b, float end, float duration, string key = "v") =>
        Tweens.To(b, key, () => b.V, v => b.V = v, end, duration);

    /// <summary>
    /// One second is 50 frames, so the 5 spare frames must add neither an update nor a second
    /// completion. The end value is compared without tolerance because the last update has to write
    /// the target itself, not a sum of rounded steps.
    /// </summary>
    [Fact]
    public void Linear_tween_moves_by_the_frame_delta_and_ends_exactly()
    {
        var b = new Box();
        int updates = 0, completes = 0;
        Tw(b, 10f, 1f).OnUpdate(() => updates++).OnComplete(() => completes++);
        Frames(25); // 0.5 s
        Assert.Equal(5f, b.V, 3);
        Frames(30);
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completes);
        Assert.Equal(50, updates);
    }

    /// <summary>
    /// Follows one tween through three restarts. The repeated 0.36 comes from 25 frames: 0.5 s less
    /// the 0.2 s delay leaves 0.3 s of 0.5, and QuadIn squares that 0.6. Were the tween advanced
    /// twice a frame, it would already have ended at 1.
    /// </summary>
    [Fact]
    public void A_restarted_custom_tween_plays_again_from_its_delay_once_a_frame_whether_it_ended_was_killed_or_runs()
    {
        var b = new Box();
        int completes = 0;
        var t = Tweens.Custom(b, "v", 0.5f, x => b.V = x).SetDelay(0.2f).SetEase(Ease.QuadIn).OnComplete(() => completes++);
        Frames(40); // ran to its end
        Assert.Equal(1f, b.V);
        Assert.Equal(1, completes);

        Assert.Same(t, Tweens.Restart(t));
        // A value outside the 0 to 1 that this tween writes, so finding it unchanged proves that
        // the delay wrote nothing.
        b.V = -1f;
        Frames(10); // the delay again: nothing written yet
        Assert.Equal(-1f, b.V);
        Frames(15); // 0.3 s of 0.5, with its ease
        Assert.Equal(0.36f, b.V, 3);
        Tweens.Restart(t); // while running: from its start, not twice as fast
        Frames(25);
        Assert.Equal(0.36f, b.V, 3);
        // Only 0.2 s are left, so 20 frames finish the second full play. The play cut short by the
        // restart adds no completion, hence 2 and not 3.
        Frames(20);
        Assert.Equal(2, completes);

        Tweens.Kill(b);
        Tweens.Restart(t); // killed in this frame, so still in the running list: it must not run twice a frame
        Frames(25);
        Assert.Equal(0.36f, b.V, 3);
        // The kill and the restart fall between two frames. A count of 1 shows that the restarted
        // tween was not entered beside its old entry.
        Assert.Equal(1, TweenModule.Current.Count);
    }

    /// <summary>
    /// While waiting, a tween is active and counts for IsTweening, yet is not playing. V changes
    /// from 1 to 2 during the delay, and half of the following second gives 2.5, midway between 2
    /// and 3. A start captured at creation would give 2 instead.
    /// </summary>
    [Fact]
    public void Delay_holds_the_start_and_on_start_runs_once_when_it_ends()
    {
        var b = new Box { V = 1f };
        int starts = 0;
        var t = Tw(b, 3f, 1f).SetDelay(0.5f).OnStart(() => starts++);
        b.V = 2f; // the start is read when the delay ends
        Frames(20);
        Assert.Equal(2f, b.V);
        Assert.Equal(0, starts);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        Assert.True(Tweens.IsTweening(b));
        Frames(5); // 0.5 s: starts with the remainder of the frame
        Assert.Equal(1, starts);
        Frames(25);
        Assert.Equal(2.5f, b.V, 3);
        Frames(30);
        Assert.Equal(1, starts);
        Assert.False(Tweens.IsTweening(b));
    }

    /// <summary>
    /// A duration of zero or less does not finish inside the creating call: V is still 0 until a
    /// frame runs. That one frame then delivers start, update and complete in this order, so
    /// handlers attached after creation are not missed.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Zero_duration_ends_at_the_first_update_with_all_callbacks(float duration)
    {
        var b = new Box();
        var log = new List<string>();
        Tw(b, 7f, duration).OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        Assert.Equal(0f, b.V);
        Frames(1);
        Assert.Equal(7f, b.V);
        Assert.Equal(new[] { "start", "update", "complete" }, log);
    }

    // (loops, type, time in s, expected value) for a 0..10 tween of 1 s
    [Theory]
    [InlineData(2, LoopType.Yoyo, 1.5f, 5f)]
    [InlineData(2, LoopType.Yoyo, 3f, 0f)]
    [InlineData(3, LoopType.Yoyo, 3f, 10f)]
    [InlineData(2, LoopType.Restart, 1.5f, 5f)]
    [InlineData(2, LoopType.Restart, 3f, 10f)]
    [InlineData(-1, LoopType.Yoyo, 4.5f, 5f)]
    [InlineData(-1, LoopType.Restart, 10.3f, 3f)]
    public void Loops_restart_or_go_back_and_end_where_they_should(int loops, LoopType type, float seconds, float expected)
    {
        var b = new Box();
        var t = Tw(b, 10f, 1f).SetLoops(loops, type);
        // Rounded because the float quotient can fall just under a whole number, and a bare cast
        // would then lose a frame. The longest row, 10.3 s, is 515 frames: ten full passes and 0.3
        // of the eleventh, hence 3.
        Frames((int)MathF.Round(seconds / 0.02f));
        Assert.Equal(expected, b.V, 2);
        // Each pass lasts 1 s, so the loop count is also the length in seconds. A negative count
        // does not run out. Three loops at exactly 3 s are already over, since 3 < 3 is false.
        Assert.Equal(loops < 0 || seconds < loops, t.IsActive);
    }

    /// <summary>
    /// From swaps the roles: the 4 held at creation becomes the end and -6 the start. After 4
    /// frames (0.08 s) the box is untouched, and the fifth reaches the 0.1 s delay and jumps to -6.
    /// Another 50 frames bring it back to exactly 4.
    /// </summary>
    [Fact]
    public void From_tween_ends_at_the_value_at_creation_and_applies_its_start_when_the_delay_ends()
    {
        var b = new Box { V = 4f };
        Tw(b, -6f, 1f).From().SetDelay(0.1f);
        Frames(4);
        Assert.Equal(4f, b.V);
        Frames(1);
        Assert.Equal(-6f, b.V, 3);
        Frames(50);
        Assert.Equal(4f, b.V);
    }

    /// <summary>
    /// The 3 is an offset here, so the tween ends at 4 + 3 = 7 and not at 3.
    /// </summary>
    [Fact]
    public void Relative_tween_adds_to_the_start()
    {
        var b = new Box { V = 4f };
        Tw(b, 3f, 0.2f).SetRelative();
        Frames(20);
        Assert.Equal(7f, b.V);
    }

    /// <summary>
    /// The three killed are the running tween, the one still in its 5 s delay and the one appended
    /// to the sequence, which takes the sequence down with it. The tween on the other box must
    /// survive. With complete: true the end value and the callback arrive inside the Kill call, as
    /// no frame runs before the asserts.
    /// </summary>
    [Fact]
    public void Kill_by_target_runs_no_callbacks_unless_asked_to_complete()
    {
        var b = new Box();
        var other = new Box();
        int completes = 0;
        Tw(b, 10f, 1f).OnComplete(() => completes++);
        Tw(b, 10f, 1f, "w").SetDelay(5f).OnComplete(() => completes++);
        var seq = Tweens.Sequence().AppendInterval(0.1f).Append(Tw(b, 1f, 1f, "z")).OnComplete(() => completes++);
        Tw(other, 10f, 1f);
        Frames(10);
        Assert.Equal(3, Tweens.Kill(b));
        Assert.False(seq.IsActive);
        Assert.False(Tweens.IsTweening(b));
        Assert.True(Tweens.IsTweening(other));
        float held = b.V;
        Frames(100);
        Assert.Equal(held, b.V);
        Assert.Equal(0, completes);

        Tw(b, 10f, 1f).OnComplete(() => completes++);
        Tweens.Kill(b, complete: true);
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// Ownership of a property passes when a tween begins, not when it is created: the second waits
    /// 0.2 s, so the first is still active after 5 frames and gone after 11. The tween under
    /// another key keeps writing V as well, but ends at 1 s, before the second does at about 1.2 s,
    /// so the final value is -10.
    /// </summary>
    [Fact]
    public void A_starting_tween_takes_its_property_and_the_loser_dies_silently()
    {
        var b = new Box();
        int firstDone = 0;
        var first = Tw(b, 10f, 1f).OnComplete(() => firstDone++);
        var second = Tw(b, -10f, 1f).SetDelay(0.2f);
        var otherKey = Tw(b, 5f, 1f, "other");
        Frames(5);
        Assert.True(first.IsActive); // the delayed one has not begun yet
        Frames(6);
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Assert.True(otherKey.IsActive);
        Frames(100);
        Assert.Equal(-10f, b.V);
        Assert.Equal(0, firstDone);
    }

    /// <summary>
    /// Every box runs 0 to 1 in one second, so its value is the time its tween has counted. The
    /// first 10 frames give 0.2. The next 10 at time scale 0 add 0.2 to the unscaled one alone. At
    /// half scale 10 frames add 0.1 to the other two.
    /// </summary>
    [Fact]
    public void Time_bases_scaled_freezes_at_time_scale_zero_unscaled_runs_and_step_tweens_count_steps()
    {
        var scaled = new Box();
        var unscaled = new Box();
        var stepped = new Box();
        Tw(scaled, 1f, 1f);
        Tw(unscaled, 1f, 1f).SetUnscaled();
        Tw(stepped, 1f, 1f).SetUpdate(TweenUpdate.PhysicsStep);
        Frames(10);
        Runtime.TimeScale = 0f;
        Frames(10);
        Assert.Equal(0.2f, scaled.V, 3);
        Assert.Equal(0.2f, stepped.V, 3);
        Assert.Equal(0.4f, unscaled.V, 3);
        Runtime.TimeScale = 0.5f;
        Frames(10); // 0.1 s of game time: 5 steps
        Assert.Equal(0.3f, scaled.V, 3);
        Assert.Equal(0.3f, stepped.V, 3);
    }

    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and 7.5 gives 8. The 0.7 row is a
    /// tie only in float arithmetic, since the same product in double is 3.4999999 and would round
    /// to 3. The last row has an end that float cannot hold, its nearest float being 2000000000.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0.5f, 2)]
    [InlineData(0, 5, 0.3f, 2)]
    [InlineData(0, 5, 0.7f, 4)]
    [InlineData(10, 0, 0.25f, 8)]
    [InlineData(0, 2000000001, 1f, 2000000001)]
    public void Int_steps_round_half_to_even_and_the_end_is_exact(int a, int b, float t, int expected) =>
        Assert.Equal(expected, TweenOps.Int.Lerp(a, b, t));

    /// <summary>
    /// The tween takes 15 frames, so 20 are past its end and the value must be the target without
    /// rounding loss.
    /// </summary>
    [Fact]
    public void Int_tween_lands_on_its_target()
    {
        var b = new Box();
        Tweens.To(b, "i", () => b.I, v => b.I = v, 123457, 0.3f).SetEase(Ease.ExpoOut);
        Frames(20);
        Assert.Equal(123457, b.I);
    }

    /// <summary>
    /// On the sequence's clock the first tween takes 0 to 0.1 s, the gap lasts to 0.2 s, then comes
    /// the callback and the second tween to 0.3 s. V therefore reads 1 both at 5 and at 10 frames,
    /// and 16 frames leave one to spare. A part's own completion is logged before that of the
    /// sequence.
    /// </summary>
    [Fact]
    public void Sequence_plays_its_parts_in_order_and_completes_once()
    {
        var b = new Box();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(Tw(b, 1f, 0.1f).OnComplete(() => log.Add("a")))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("cb"))
            .Append(Tw(b, 3f, 0.1f).OnComplete(() => log.Add("b")))
            .OnComplete(() => log.Add("seq"));
        Frames(5);
        Assert.Equal(1f, b.V);
        Frames(5);
        Assert.Equal(1f, b.V);
        Frames(6);
        Assert.Equal(3f, b.V);
        Assert.Equal(new[] { "a", "cb", "b", "seq" }, log);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// Destroying the target ends its tween without OnComplete, while deactivating it does not
    /// pause anything: the hidden object still reaches 2 after its 0.1 s.
    /// </summary>
    [Fact]
    public void Tween_on_a_torn_down_object_ends_silently_and_inactive_targets_keep_running()
    {
        var gone = new SceneObject("gone");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        int completes = 0;
        var t = gone.Transform.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => completes++);
        hidden.Transform.LocalMoveXTo(2f, 0.1f);
        Objects.Destroy(gone);
        Frames(10);
        Assert.False(t.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(2f, hidden.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_still_ends()
    {
        var b = new Box();
        Tw(b, 1f, 0.04f).OnComplete(() => throw new InvalidOperationException("boom"));
        // Made second and under its own key, so it does not take the property from the throwing
        // tween. Its normal end shows that the exception did not stop the update of the remaining
        // tweens.
        var after = Tw(b, 1f, 0.04f, "other");
        Frames(3);
        Assert.False(after.IsActive);
        Assert.True(LogLines.ContainsPart("boom"));
    }
}
