/*
 * Runs the real sandbox scene end to end, so that assets, scene loading, physics and scoring are
 * tested together. One test launches the vehicle once and inspects the outcome, the other rebuilds
 * the scene for each pairing of vehicle and doll. Both start from LoadSandbox, which leaves the
 * scene loaded and waiting for an explicit launch.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.Gameplay.Run;

/// <summary>The sandbox scene from the shipped assets: the doll on the cart launched at full power into the wall.</summary>
public sealed class SandboxFlowTests : GameplayTest
{
    SandboxRun LoadSandbox()
    {
        Resources.Root = null;
        GraphicsAssets.Install();
        ResourceScenes.Install(Runtime);
        Runtime.LoadSceneNow("Sandbox");
        var run = Scene.FindFirst<SandboxRun>();
        Assert.NotNull(run);
        // The negative delay is set before the first step, so the run does not launch by itself
        // and the tests choose the moment. The two steps after it let the scene start up.
        run!.AutoLaunchAfter = -1f;
        Steps(2);
        return run;
    }

    [Fact]
    public void Full_power_into_the_wall_hits_breaks_bones_comes_to_rest_and_stays_in_the_plane()
    {
        var run = LoadSandbox();
        var doll = run.Doll!;
        Assert.NotNull(run.Vehicle);
        Assert.Equal(14, doll.Parts.Count);
        var bodies = Scene.FindAll<Body>();
        // The starting depth of each body is kept, as bodies need not lie at the same z; what must
        // hold is that none of them moves away from its own.
        var startZ = bodies.ToDictionary(b => b, b => b.Transform.Position.Z);
        int restEvents = 0;
        doll.MoveEnd += () => restEvents++;

        run.Power = 1f;
        run.Launch();
        // 500 steps are 10 s at normal speed, and less game time wherever slow motion sets in.
        Steps(500);

        var panel = Wobblecrag.Game.Gameplay.Run.Game.Live!.ScorePanel!;
        Assert.True(panel.Scores[ScoreType.Regular] > 0);
        Assert.True(doll.TotalBoneBreaksCount >= 1);
        Assert.True(panel.Scores[ScoreType.BoneBreak] > 0);
        // The total must equal the sum of its categories, which holds as long as the score has not
        // been cleared or reached the integer limit.
        Assert.Equal(panel.Scores.Values.Sum(), panel.Score);
        Assert.True(restEvents >= 1);
        foreach (var b in bodies)
        {
            // A body may have been destroyed during the crash, and its transform is then not to be
            // read.
            if (!Objects.Alive(b)) continue;
            Assert.Equal(startZ[b], b.Transform.Position.Z, 3);
            var e = b.Transform.EulerAngles;
            // Angles run from 0 to 360, so a slight tilt the other way reads as, say, 359.8.
            // Taking the smaller of the angle and 360 minus it turns that into 0.2.
            Assert.True(MathF.Min(e.X, 360f - e.X) < 0.5f && MathF.Min(e.Y, 360f - e.Y) < 0.5f, b.Object.Name + " turned out of the plane");
        }
    }

    [Fact]
    public void Every_doll_on_every_vehicle_and_pose_is_built_from_the_assets()
    {
        var run = LoadSandbox();
        for (int v = 0; v < run.VehicleNames.Length; v++)
            for (int d = 0; d < run.DollNames.Length; d++)
            {
                run.VehicleIndex = v;
                run.DollIndex = d;
                run.Build();
                Assert.NotNull(run.Doll);
                Assert.Equal(14, run.Doll!.Parts.Count);
                // "None" is a regular entry of the vehicle list and is the one case where Vehicle
                // must be null.
                Assert.Equal(run.VehicleNames[v] == "None", run.Vehicle is null);
                if (run.Vehicle is not null) Assert.Equal(2, run.Vehicle.Poses.Length);
            }
        // The log is checked once after the loops, so an error in any of the builds fails the
        // test.
        Assert.DoesNotContain(LogLines.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }
}
