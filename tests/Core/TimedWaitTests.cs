/*
 * Checks that waits, timed destroys and the due test land on the exact step although time is added
 * up in floats. Routines store Time.FrameCount when they resume, and the tests compare it with the
 * length divided by the fixed step. Frames without a length advance by that same step, 0.02 s,
 * which the expected counts depend on.
 */
using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

/// <summary>Waits and timers end on the step their length says, although game time is a sum of single-precision steps.</summary>
[Collection("Runtime")]
public sealed class TimedWaitTests : EngineTest
{
    sealed class Host : Component { }

    public static TheoryData<float> Lengths => new() { 0.02f, 0.04f, 0.1f, 0.3f, 0.5f, 0.7f, 1f, 1.5f, 2f, 2.5f, 3.3f, 4f, 5f };

    /// <summary>
    /// Rounds because the float quotient can fall just below a whole number, and a plain cast would
    /// then lose a step.
    /// </summary>
    static int Steps(float seconds) => (int)Math.Round(seconds / Time.FixedDelta);

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_scaled_a_real_and_a_kept_wait_resume_after_their_whole_number_of_steps(float seconds)
    {
        // -1 is no valid frame, so a wait that never resumes fails the comparison.
        int scaled = -1, real = -1, kept = -1;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartSequence(Until(Wait.Seconds(seconds), () => scaled = Time.FrameCount));
        host.StartSequence(Until(Wait.RealSeconds(seconds), () => real = Time.FrameCount));
        var wait = new Wait.GameSeconds { Duration = seconds };
        host.StartSequence(Until(wait, () => kept = Time.FrameCount));
        wait.Duration = 100f; // set for its next use: the wait already running keeps its length
        // Three spare steps let a late wait record its wrong frame, which tells more than a
        // missing one.
        Frames(Steps(seconds) + 3);
        Assert.Equal(Steps(seconds), scaled);
        Assert.Equal(Steps(seconds), real);
        Assert.Equal(Steps(seconds), kept);
    }

    [Fact]
    public void A_repeating_half_second_cycle_keeps_time_over_many_rounds()
    {
        var ends = new List<int>();
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartSequence(Repeat(0.5f, ends));
        // Half a second is 25 steps, so the ends must be 25, 50 and so on up to 1000. An error
        // carried from round to round would shift the later ones; the spare frame is far from a
        // 41st end.
        Frames(25 * 40 + 1);
        Assert.Equal(Enumerable.Range(1, 40).Select(i => 25 * i), ends);
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void A_timed_destroy_happens_on_its_step(float seconds)
    {
        var o = new SceneObject("doomed");
        Objects.Destroy(o, seconds);
        // Stops one step early to show that the object is not destroyed too soon. For 0.02 s this
        // is zero frames.
        Frames(Steps(seconds) - 1);
        Assert.True(Objects.Alive(o));
        Frames(1);
        Assert.False(Objects.Alive(o));
    }

    [Fact]
    public void A_restarted_game_clock_starts_at_zero_and_pending_waits_keep_what_they_had_left()
    {
        int resumed = -1;
        var host = new SceneObject("host").AddComponent<Host>();
        Frames(7); // 0.14 s
        host.StartSequence(Until(Wait.Seconds(0.5f), () => resumed = Time.FrameCount));
        var o = new SceneObject("doomed");
        Objects.Destroy(o, 0.3f);
        Frames(5);
        int at = Time.FrameCount;
        // Five steps have passed: the destroy has 10 of its 15 left and the wait 20 of its 25.
        // Only game time restarts; the frame count runs on, so the resume is expected at + 20.
        Runtime.RestartGameClock();
        Assert.Equal(0f, Time.GameTime);
        Frames(9);
        Assert.True(Objects.Alive(o));
        Frames(1);
        Assert.False(Objects.Alive(o)); // 0.3 s after it was asked for
        Frames(20);
        Assert.Equal(at + 20, resumed); // 0.5 s after the wait began
        // 9 + 1 + 20 frames since the restart, at 0.02 s each.
        Assert.Equal(0.6f, Time.GameTime, 4);
    }

    [Fact]
    public void The_tolerance_is_a_small_fraction_of_a_step()
    {
        // Being 1e-7 s short still counts as due, which absorbs float error. Half a step short
        // does not, or waits would end a step early.
        Assert.True(Time.IsDue(0.5f * 1.0 - 1e-7, 0.5));
        Assert.False(Time.IsDue(0.5 - Time.FixedDelta / 2.0, 0.5));
        Assert.False(Time.IsDue(0.48, 0.5));
    }

    static IEnumerator Until(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    static IEnumerator Repeat(float seconds, List<int> ends)
    {
        while (true)
        {
            yield return Wait.Seconds(seconds);
            ends.Add(Time.FrameCount);
        }
    }
}
