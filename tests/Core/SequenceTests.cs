/*
 * Checks how sequences, routines run by a component, start, wait, nest, stop and fail. Each test
 * starts routines on a Host and moves time on with Frames; the routines write labels, often with
 * the frame number, into _trace, which the assertions then read. The test framework makes a new
 * instance for each test, so the trace starts empty, and the expected frame numbers rely on the
 * frame count starting at 0.
 */
using System.Collections;
using Wobblecrag.Engine;

namespace Wobblecrag.Tests.Core;

[Collection("Runtime")]
public sealed class SequenceTests : EngineTest
{
    /// <summary>
    /// Sequences are started on a component, so an empty one is enough to own them.
    /// </summary>
    sealed class Host : Component { }

    readonly List<string> _trace = new();

    Host NewHost(string name = "host") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Records the frame on both sides of a single wait, so the difference between the two entries
    /// is the wait's length in frames.
    /// </summary>
    IEnumerator Steps(Wait? wait, string label)
    {
        _trace.Add(label + ":begin@" + Time.FrameCount);
        yield return wait;
        _trace.Add(label + ":end@" + Time.FrameCount);
    }

    [Fact]
    public void A_sequence_runs_at_once_up_to_its_first_wait()
    {
        var host = NewHost();
        var seq = host.StartSequence(Steps(Wait.NextFrame, "s"));
        Assert.Equal(new[] { "s:begin@0" }, _trace);
        Assert.False(seq!.IsDone);
        Frames(1);
        Assert.Equal("s:end@1", _trace[^1]);
        Assert.True(seq.IsDone);
    }

    /// <summary>
    /// A wait ends on the first frame at or past its length: 0.25 s with frames of 0.1 s is reached
    /// at 0.3 s, frame 3. A wait of zero seconds still costs one frame.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        // wait kind, frame (of 0.1 s each) on which the sequence resumes
        { "next-frame", 1 },
        { "seconds-0", 1 },
        { "seconds-0.25", 3 },
        { "real-seconds-0.25", 3 },
        { "end-of-frame", 1 },
        { "physics-step", 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void Each_wait_kind_resumes_when_due(string kind, int frame)
    {
        // The last arm takes any other text, so a new kind added to the data needs its own arm
        // here or it will be tested as a physics step.
        Wait w = kind switch
        {
            "next-frame" => Wait.NextFrame,
            "seconds-0" => Wait.Seconds(0f),
            "seconds-0.25" => Wait.Seconds(0.25f),
            "real-seconds-0.25" => Wait.RealSeconds(0.25f),
            "end-of-frame" => Wait.EndOfFrame,
            _ => Wait.NextPhysicsStep,
        };
        NewHost().StartSequence(Steps(w, "s"));
        // Four frames go past the latest expected one. The frame is part of the recorded text, so
        // running on does not change the result.
        Frames(4, 0.1f);
        Assert.Equal("s:end@" + frame, _trace[^1]);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_but_real_time_waits_do_not()
    {
        var host = NewHost();
        host.StartSequence(Steps(Wait.Seconds(0.1f), "scaled"));
        host.StartSequence(Steps(Wait.RealSeconds(0.1f), "real"));
        host.StartSequence(Steps(Wait.NextPhysicsStep, "step"));
        // Set after the three starts, so each wait is already pending when game time stops. The
        // real-time wait of 0.1 s still ends after two frames of 0.05 s.
        Time.TimeScale = 0f;
        Frames(5, 0.05f);
        Assert.Contains("real:end@2", _trace);
        Assert.DoesNotContain(_trace, s => s.StartsWith("scaled:end") || s.StartsWith("step:end"));
        Time.TimeScale = 1f;
        // Three frames add 0.15 s of game time, enough for the whole scaled wait of 0.1 s, none of
        // which passed while frozen.
        Frames(3, 0.05f);
        Assert.Contains(_trace, s => s.StartsWith("scaled:end"));
        Assert.Contains(_trace, s => s.StartsWith("step:end"));
    }

    IEnumerator Outer()
    {
        _trace.Add("outer:1");
        yield return Inner();
        _trace.Add("outer:2@" + Time.FrameCount);
    }

    IEnumerator Inner()
    {
        _trace.Add("inner:1");
        yield return null;
        _trace.Add("inner:2@" + Time.FrameCount);
    }

    [Fact]
    public void Nested_routines_run_inside_the_sequence_and_handles_can_be_awaited()
    {
        var host = NewHost();
        var inner = host.StartSequence(Steps(Wait.Seconds(0.05f), "awaited"));
        host.StartSequence(WaitFor(inner!));
        host.StartSequence(Outer());
        Frames(4, 0.02f);
        Assert.Equal(new[] { "inner:2@1", "outer:2@1" }, _trace.Where(s => s.StartsWith("inner:2") || s.StartsWith("outer:2")));
        int awaitedEnd = _trace.FindIndex(s => s.StartsWith("awaited:end"));
        int waiterEnd = _trace.FindIndex(s => s == "waiter:end");
        // FindIndex gives -1 when nothing matches, so the first check is needed: without it a
        // missing end of the awaited sequence would let any waiter pass.
        Assert.True(awaitedEnd >= 0 && waiterEnd > awaitedEnd);
    }

    IEnumerator WaitFor(Seq other)
    {
        yield return other;
        _trace.Add("waiter:end");
    }

    /// <summary>
    /// The loop has no exit of its own, so the finally entry can appear only when the sequence
    /// disposes the routine. That makes it the mark of a real stop.
    /// </summary>
    IEnumerator Forever(string label)
    {
        try
        {
            while (true) { _trace.Add(label); yield return null; }
        }
        finally { _trace.Add(label + ":finally"); }
    }

    [Fact]
    public void Stop_one_stop_all_and_stop_by_name_dispose_the_routines()
    {
        var host = NewHost();
        var a = host.StartSequence(Forever("a"));
        host.StartSequence(Forever("b"));
        // The named form takes a function that makes the routine, and StopSequence finds it by
        // that name, so no handle has to be kept.
        host.StartSequence("named", () => Forever("c"));
        host.StopSequence(a);
        Assert.Contains("a:finally", _trace);
        host.StopSequence("named");
        Assert.Contains("c:finally", _trace);
        Frames(1);
        // One entry from the immediate start and one from the frame just run: stopping a and the
        // named sequence has left b running.
        Assert.Equal(2, _trace.Count(s => s == "b"));
        host.StopAllSequences();
        Assert.Contains("b:finally", _trace);
        host.StopSequence(a); // stopping a finished handle does nothing
    }

    [Fact]
    public void Sequences_die_with_their_host_object_but_not_with_a_disabled_component()
    {
        var host = NewHost();
        host.StartSequence(Forever("s"));
        host.Enabled = false;
        Frames(1);
        Assert.Equal(2, _trace.Count(s => s == "s")); // disabling the component does not stop it
        host.Object.SetActive(false);
        // Checked with no frame in between, so deactivating the object disposes its routines at
        // once. The destroyed object below is checked after a frame.
        Assert.Contains("s:finally", _trace);
        host.Object.SetActive(true);
        Frames(1);
        Assert.Equal(2, _trace.Count(s => s == "s")); // reactivation does not resume it

        var other = NewHost("other");
        other.StartSequence(Forever("t"));
        Objects.Destroy(other.Object);
        Frames(1);
        Assert.Contains("t:finally", _trace);
    }

    [Fact]
    public void Starting_on_an_inactive_host_is_refused_with_a_warning()
    {
        var host = NewHost();
        host.Object.SetActive(false);
        // The refused start returns null instead of a handle, and not even the part before the
        // first yield runs, so the trace stays empty. Callers must allow for the null.
        Assert.Null(host.StartSequence(Forever("x")));
        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Warning);
        Assert.Empty(_trace);
    }

    IEnumerator Throws()
    {
        _trace.Add("before");
        yield return null;
        throw new InvalidOperationException("sequence failed");
    }

    [Fact]
    public void A_throwing_sequence_ends_alone_and_the_loop_goes_on()
    {
        var host = NewHost();
        var bad = host.StartSequence(Throws());
        host.StartSequence(Forever("good"));
        Frames(3);
        Assert.True(bad!.IsDone);
        // One entry at the start and one for each of three frames. The other sequence throws on
        // the first of them, so its failure did not cost this one a turn.
        Assert.Equal(4, _trace.Count(s => s == "good"));
        Assert.Single(LogLines.Entries, e => e.Type == LogType.Exception && e.Message.Contains("sequence failed"));
    }

    [Fact]
    public void Delayed_calls_use_game_time_and_wait_until_tests_every_frame()
    {
        var host = NewHost();
        bool flag = false;
        int calls = 0;
        host.DelayedCall(0.1f, () => calls++);
        // The lambda captures the variable, not its value, so setting flag later is seen the next
        // time the wait tests it.
        host.StartSequence(UntilFlag(() => flag));
        // Four frames of 0.02 s make 0.08 s, just short of the delay of 0.1 s. Two more reach 0.12
        // s, and the count of 1 shows that the call does not repeat.
        Frames(4, 0.02f);
        Assert.Equal(0, calls);
        Assert.DoesNotContain("until:end", _trace);
        flag = true;
        Frames(2, 0.02f);
        Assert.Equal(1, calls);
        Assert.Contains("until:end", _trace);
    }

    IEnumerator UntilFlag(Func<bool> f)
    {
        yield return Wait.Until(f);
        _trace.Add("until:end");
    }
}
