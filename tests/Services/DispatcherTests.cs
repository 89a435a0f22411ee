/*
 * Checks how work from other threads reaches the main thread. Posted actions wait in a queue per
 * phase until the runtime steps a frame, and task continuations, sequences and the synchronisation
 * context end up in the frame loop too. The tests therefore post first, check that nothing has
 * run, then step frames and compare the order and the thread ids.
 */
using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Services;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Services;

[Collection("Runtime")]
public sealed class DispatcherTests : EngineTest
{
    /// <summary>
    /// The module has to be in the runtime before a step, since stepping the runtime is what
    /// empties the queues here.
    /// </summary>
    public DispatcherTests() => Runtime.AddModule(new DispatcherModule());

    /// <summary>
    /// The phase decides the order before the posting does: "step" is posted after "late" but runs
    /// first, and "frame 2" keeps its place behind "frame". The exception is logged and the actions
    /// after it still run.
    /// </summary>
    [Fact]
    public void Work_posted_from_workers_runs_on_the_main_thread_in_its_phase_and_a_throwing_action_stays_alone()
    {
        var log = new List<string>();
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Workers.Run(() =>
        {
            Dispatcher.Post(() => { log.Add("frame"); threads.Add(Environment.CurrentManagedThreadId); });
            Dispatcher.Post(() => throw new InvalidOperationException("broken action"));
            Dispatcher.Post(() => log.Add("late"), DispatchPhase.Late);
            Dispatcher.Post(() => log.Add("step"), DispatchPhase.PhysicsStep);
            Dispatcher.Post(() => log.Add("frame 2"));
        });
        Assert.Empty(log);
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "step", "frame", "frame 2", "late" }, log);
        Assert.Equal(new[] { main }, threads);
        Assert.True(LogLines.ContainsPart("broken action", LogType.Exception));
    }

    /// <summary>
    /// With a time scale of 0 no physics step happens, so "step" stays queued instead of being
    /// dropped. "again" is posted while the frame queue is being worked through and waits for the
    /// next frame, where the physics phase goes before it.
    /// </summary>
    [Fact]
    public void Physics_step_work_waits_while_time_stands_still_and_reposts_wait_for_the_next_frame()
    {
        var log = new List<string>();
        Runtime.TimeScale = 0f;
        Dispatcher.Post(() => log.Add("step"), DispatchPhase.PhysicsStep);
        Dispatcher.Post(() => { log.Add("once"); Dispatcher.Post(() => log.Add("again")); });
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "once" }, log);
        Runtime.TimeScale = 1f;
        Runtime.Step(0.02f);
        Assert.Equal(new[] { "once", "step", "again" }, log);
    }

    [Fact]
    public void A_task_continues_on_the_main_thread_and_a_worker_can_start_a_sequence()
    {
        // In seen, -1 means that the continuation has not run and -2 that the task did not
        // succeed.
        int main = Environment.CurrentManagedThreadId, seen = -1, stepsRun = 0;
        // Without this option SetResult could run continuations inline, inside the call that
        // releases the result.
        var gate = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously); // the worker's result, released below
        var worker = gate.Task;
        var cont = worker.ContinueOnMainThread(t => seen = t.IsCompletedSuccessfully ? Environment.CurrentManagedThreadId : -2);
        IEnumerator Routine()
        {
            stepsRun++;
            yield return null;
            stepsRun++;
        }
        Workers.Run(() => Dispatcher.StartSequence(Routine));
        // Starting the sequence may already have queued work, so the wait below looks for more
        // than this count rather than for any work at all.
        int queued = Dispatcher.Pending(DispatchPhase.Frame);
        Workers.Run(() => gate.SetResult(42)); // the worker finishes on its own thread
        Workers.Settle(worker);
        Workers.Until(() => Dispatcher.Pending(DispatchPhase.Frame) > queued, "the continuation was not handed to the main thread");
        Assert.Equal(-1, seen); // handed over, but it runs only in a frame
        // The routine yields once and so needs a later frame for its second step.
        Frames(3);
        Assert.Equal(main, seen);
        Assert.True(cont.IsCompletedSuccessfully);
        Assert.Equal(2, stepsRun);
        var host = Scene.FindByName(MainThreadExecuter.ObjectName);
        Assert.NotNull(host);
        Assert.True(host!.IsPersistent);
    }

    /// <summary>
    /// The worker only posts; the id is set during the step, which runs on the test's thread.
    /// </summary>
    [Fact]
    public void The_synchronisation_context_brings_awaits_back_to_the_frame_loop()
    {
        var ctx = new MainThreadSynchronizationContext();
        int ran = -1;
        Workers.Run(() => ctx.Post(_ => ran = Environment.CurrentManagedThreadId, null));
        Assert.Equal(-1, ran);
        Runtime.Step(0.02f);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    /// <summary>
    /// The action left in the queue would throw if it ran; the reset drops it, as the count of 0
    /// shows. Opening an address afterwards only adds it to the recording launcher's list.
    /// </summary>
    [Fact]
    public void The_test_host_reset_keeps_services_away_from_the_data_folder_and_the_browser()
    {
        Dispatcher.Post(() => throw new InvalidOperationException("left over"));
        Runtime.ResetForTests();
        Assert.Equal(0, Dispatcher.Pending(DispatchPhase.Frame));
        Assert.Equal("", Analytics.FilePath);
        Assert.Equal("", RemoteConfig.Folder);
        var launcher = Assert.IsType<RecordingUrlLauncher>(UrlOpener.Launcher);
        Assert.True(UrlOpener.Open("https://example.com/"));
        Assert.Equal(new[] { "https://example.com/" }, launcher.Calls);
    }
}
