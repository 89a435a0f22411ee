using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Run = Wobblecrag.Game.Gameplay.Run.Game;

namespace Wobblecrag.Tests.GameRun;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// What the physics steps of a played run allocate, measured on the stepping thread step by step: nothing while the
/// doll rides to its launch, through its crash, or lies at rest (the steps that allocated are written to the test
/// output). The game warms the solver's code at start-up, and so do these tests, since a few of its paths make their
/// helpers once per program the first time they run.
/// </summary>
public sealed class StepAllocationTests(Xunit.Abstractions.ITestOutputHelper output) : GameRunTest
{
    /// <summary>Steps frames of 1/60 s until done (or the time is up) and returns each step's bytes with its frame.</summary>
    List<(int Frame, long Bytes)> StepBytes(Func<bool> done, float maxSeconds)
    {
        var steps = new List<(int, long)>(4096);
        for (int f = 0; f < maxSeconds * 60f && !done(); f++)
        {
            Runtime.Step(1f / 60f);
            foreach (var b in Runtime.LastFrameStepBytes) steps.Add((Time.FrameCount, b));
        }
        return steps;
    }

    long Total(string phase, List<(int Frame, long Bytes)> steps)
    {
        long total = 0;
        foreach (var (frame, bytes) in steps)
        {
            total += bytes;
            if (bytes != 0) output.WriteLine($"{phase}: frame {frame}: {bytes} B");
        }
        output.WriteLine($"{phase}: {total} B in {steps.Count} steps");
        return total;
    }

    [Fact]
    public void The_scripted_run_rides_crashes_and_rests_without_allocating()
    {
        Wobblecrag.Engine.Physics.PhysicsWarmUp.Run();
        ResourceScenes.Install(Runtime);
        App.ResetForTests();
        App.Init(new AppSetup { LoadLocalization = false });
        Runtime.RequestSceneLoad("GameScripted");
        Frames(30); // the load and the run's first half second (the solver builds the joints, the screen slides in)
        var game = Run.Live!;

        var ride = StepBytes(() => game.Doll!.IsSimulating, 10f);
        var crash = StepBytes(() => game._endScreen!.Object.ActiveSelf, 30f);
        var rest = StepBytes(() => false, 2f);

        Assert.True(game._endScreen!.Object.ActiveSelf);
        Assert.Equal(0, Total("ride", ride));
        Assert.Equal(0, Total("crash", crash));
        Assert.Equal(0, Total("rest", rest));
    }

    [Fact]
    public void The_sandbox_waits_crashes_and_rests_without_allocating()
    {
        Wobblecrag.Engine.Physics.PhysicsWarmUp.Run();
        Resources.Root = null;
        GraphicsAssets.Install();
        ResourceScenes.Install(Runtime);
        Runtime.LoadSceneNow("Sandbox");
        var run = Scene.FindFirst<SandboxRun>()!;
        run.AutoLaunchAfter = -1f;
        Frames(10);

        var waiting = StepBytes(() => false, 1f);
        run.Power = 1f;
        run.Launch();
        var crash = StepBytes(() => false, 5f);
        var rest = StepBytes(() => false, 2f);

        Assert.Equal(0, Total("waiting", waiting));
        Assert.Equal(0, Total("crash", crash));
        Assert.Equal(0, Total("rest", rest));
    }
}
