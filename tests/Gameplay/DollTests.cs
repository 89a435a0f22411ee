/*
 * Drives the ragdoll through a headless engine and checks what it reports to the run: points,
 * counters, goal progress, rest and movement events, and slow motion. A test usually makes a run
 * first, then a doll, then calls StartSimulate, and only after that hits the doll or steps the
 * clock. Hits go in either directly through PartOnHit or Damage, or through real physics contacts.
 * Score panel, goal value, GameData counters and Runtime.TimeScale are shared global state, which
 * is why expected values assume the reset done by the base class.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Services.Rewards;

public sealed class DollTests : GameplayTest
{
    static readonly Vector3[] NoPoints = Array.Empty<Vector3>();

    [Fact]
    public void Parts_are_found_flattened_and_the_doll_is_renamed()
    {
        var doll = TestDolls.Make(Vector3.Zero);
        Assert.Equal("Simple", doll.Name);
        Assert.Equal("Doll", doll.Object.Name);
        // Four parts is what the test doll has; the shipped dolls checked in the sandbox tests
        // have fourteen. Each part must end up directly under the doll's own transform, whatever
        // nesting it was built with.
        Assert.Equal(4, doll.Parts.Count);
        Assert.All(doll.Parts.Values, p => Assert.Same(doll.Transform, p.Transform.Parent));
        Assert.Same(doll.GetPart(Doll.Spine1)!.Transform, doll.TransformToFollow);
    }

    [Fact]
    public void A_hit_and_its_first_break_score_regular_and_double_bone_points()
    {
        // The goal is limited to the "Spine" region, so the Spine2 breaks below count towards it
        // and the Head break does not.
        var game = MakeRun(goal: new Goal(10, GoalType.Bones, 5, false, "Spine"));
        var doll = TestDolls.Make(Vector3.Zero);
        // Slow motion is switched off so that each step is a full 0.02 s of game time; otherwise a
        // break could stretch the 126 steps below beyond what the test reckons with.
        doll.IsUseSlowMo = false;
        doll.StartSimulate(0f);
        doll.PartOnHit(doll.GetPart(Doll.Spine2)!, 150);
        Assert.Equal(150, game.ScorePanel!.Scores[ScoreType.Regular]);
        // The break score is the damage score times the breaks of that bone plus one: 150 x (1 +
        // 1) = 300 for the first.
        Assert.Equal(300, game.ScorePanel.Scores[ScoreType.BoneBreak]);
        Steps(126); // the break has shown and faded (0.5 + 2 s)
        doll.PartOnHit(doll.GetPart(Doll.Spine2)!, 150);
        // The second break of the same bone adds 150 x (2 + 1) = 450 to the 300 already there.
        // This needs the first break to have faded: 126 steps are 2.52 s, just past 2.5 s.
        Assert.Equal(300 + 450, game.ScorePanel.Scores[ScoreType.BoneBreak]);
        Assert.Equal(2, doll.BrokenBones[Doll.Spine2]);
        // The goal counts broken bones, not points, so two breaks give 2.
        Assert.Equal(2f, App.UserData.GoalValue.Value);
        doll.PartOnHit(doll.GetPart(Doll.Head)!, 150); // the head is not of the goal's region
        Assert.Equal(2f, App.UserData.GoalValue.Value);
    }

    [Fact]
    public void A_part_that_keeps_hitting_while_its_break_shows_breaks_once()
    {
        // a forearm jammed against a wheel: a fresh contact every few steps, each well past the break threshold
        var game = MakeRun(goal: new Goal(10, GoalType.Bones, 5, false, ""));
        var doll = TestDolls.Make(Vector3.Zero);
        doll.IsUseSlowMo = false;
        doll.StartSimulate(0f);
        var part = doll.GetPart(Doll.Spine2)!;
        // 40 rounds of 3 steps take 2.4 s, which ends just before the 2.5 s a break is shown, so
        // all 40 hits fall inside the first break.
        for (int i = 0; i < 40; i++)
        {
            doll.PartOnHit(part, 150);
            Steps(3);
        }
        // Regular points are paid for each hit, 40 x 150 = 6000, even while the bone cannot break
        // again.
        Assert.Equal(40 * 150, game.ScorePanel!.Scores[ScoreType.Regular]);
        Assert.Equal(300, game.ScorePanel.Scores[ScoreType.BoneBreak]);
        Assert.Equal(1, doll.BrokenBones[Doll.Spine2]);
        Assert.Equal(1, doll.TotalBoneBreaksCount);
        Assert.Equal(1f, App.UserData.GoalValue.Value);
        // The last hit of the loop came at 2.34 s. Had hits restarted the display time, the break
        // would still be showing at 3.8 s and the next hit would not score, so this also proves
        // that the time runs from the break itself.
        Steps(70); // 2.4 s after the break plus these 1.4 s: it has faded
        doll.PartOnHit(part, 150);
        Assert.Equal(300 + 450, game.ScorePanel.Scores[ScoreType.BoneBreak]);
    }

    [Fact]
    public void Bone_break_reward_multiplies_the_break_score_in_normal_mode()
    {
        var game = MakeRun();
        // The reward must be in place before the hit, as the break is scored inside PartOnHit. The
        // usual 150 x 2 = 300 is multiplied by hsBreakBone: 300 x 10 = 3000.
        RewardScreen.CurrentReward = RewardGame.BreakBoneCoin;
        RewardScreen.hsBreakBone = 10;
        var doll = TestDolls.Make(Vector3.Zero);
        doll.IsUseSlowMo = false;
        doll.StartSimulate(0f);
        doll.PartOnHit(doll.GetPart(Doll.Spine3)!, 150);
        Assert.Equal(3000, game.ScorePanel!.Scores[ScoreType.BoneBreak]);
    }

    [Fact]
    public void Without_a_run_nothing_is_scored_but_counters_still_grow()
    {
        // No MakeRun here: the doll has no score panel to report to, and its own count and the
        // global breakBoneTime must still rise.
        var doll = TestDolls.Make(Vector3.Zero);
        doll.StartSimulate(0f);
        // Damage is called on the part itself, so the break has to travel from the part to the
        // doll before TotalBoneBreaksCount can change.
        doll.GetPart(Doll.Spine2)!.Damage(150, NoPoints, 1f);
        Assert.Equal(1, doll.TotalBoneBreaksCount);
        Assert.Equal(1f, GameData.breakBoneTime);
    }

    [Fact]
    public void A_doll_that_never_moves_raises_MoveEnd_on_its_first_step_and_MoveStart_when_it_moves()
    {
        Floor();
        var doll = TestDolls.Make(Vector3.Zero);
        int ends = 0, starts = 0;
        // The handlers are attached before the simulation starts because MoveEnd is already due on
        // the first step.
        doll.MoveEnd += () => ends++;
        doll.MoveStart += () => starts++;
        doll.StartSimulate(0f);
        Steps(1);
        Assert.Equal(1, ends);
        doll.GetPart(Doll.Spine1)!.Rigidbody!.Velocity = new Vector3(20f, 0f, 0f);
        Steps(1);
        Assert.Equal(1, starts);
        Assert.True(doll.isStartDismount);
    }

    [Fact]
    public void A_spine_swaying_in_place_stays_at_rest_once_it_kept_its_place_a_second_and_a_steady_slide_never_rests()
    {
        Floor();
        var doll = TestDolls.Make(Vector3.Zero);
        int ends = 0, starts = 0;
        doll.MoveEnd += () => ends++;
        doll.MoveStart += () => starts++;
        doll.StartSimulate(0f);
        var spine = doll.GetPart(Doll.Spine1)!.Rigidbody!;
        // A kinematic body follows the velocity it is given without being disturbed by gravity or
        // contacts, so the sway has an exact width.
        spine.IsKinematic = true;
        // to and fro at 3.6 m/s, 0.3 s each way: about a metre of sway, as a doll rocking on a stopped bike
        for (int i = 0; i < 200; i++)
        {
            if (i == 50) starts = 0; // the first second fills the watch
            // The integer division changes direction every 15 steps: i = 0 to 14 goes right, 15 to
            // 29 goes left. One leg is 15 x 0.02 s x 3.6 m/s = 1.08 m, which fits in a 1.2 m
            // square.
            spine.Velocity = new Vector3(i / 15 % 2 == 0 ? 3.6f : -3.6f, 0f, 0f);
            Steps(1);
        }
        Assert.Equal(0, starts);
        Assert.True(ends >= 1);

        // The count is cleared before the slide begins, so the zero asserted at the end covers all
        // 200 steps, including the turn from swaying to sliding.
        ends = 0;
        spine.Velocity = new Vector3(3.6f, 0f, 0f);
        Steps(100);
        starts = 0;
        Steps(100);
        Assert.Equal(0, ends);
    }

    /// <summary>
    /// The numbers are x, y pairs. The sway spans 1.1 in both directions and fits in 1.2; the creep
    /// spans 1.3 in x, the fall 4.8 in y. Having no points at all counts as not in place.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1.1f, 0.3f, 0.2f, 1.1f }, true)] // swaying inside 1.2 m
    [InlineData(new float[] { 0, 0, 0.6f, 0, 1.3f, 0 }, false)] // creeping on
    [InlineData(new float[] { 0, 5, 0, 3, 0, 0.2f }, false)] // falling
    [InlineData(new float[] { }, false)]
    public void In_place_means_inside_a_square_of_the_given_width(float[] xy, bool inPlace)
    {
        // Z grows by 7 from point to point, far more than the width, so the first case passes only
        // if depth is ignored.
        var points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector3(xy[2 * i], xy[2 * i + 1], 7f * i)).ToArray();
        Assert.Equal(inPlace, Doll.InPlace(points, 1.2f));
    }

    [Fact]
    public void A_fall_scores_air_ticks_of_100_200_300_and_air_time()
    {
        // An Air goal is fed with seconds in the air, not with points: it ends near 1.6 while the
        // panel shows 100 + 200 + 300 = 600.
        var game = MakeRun(goal: new Goal(10, GoalType.Air, 30, false, ""));
        var doll = TestDolls.Make(new Vector3(0f, 200f, 0f), kinematic: false);
        doll.StartSimulate(0f);
        Steps(80); // 1.6 s of free fall: ticks after 0.5, 1.0 and 1.5 s
        Assert.Equal(600, game.ScorePanel!.Scores[ScoreType.Air]);
        Assert.InRange(doll.TotalAirTime, 1.59f, 1.61f);
        Assert.InRange(App.UserData.GoalValue.Value, 1.59f, 1.61f);
        Assert.InRange(GameData.onAirTime, 1.59f, 1.61f);
        Assert.Equal(DollBehaviourType.Fly, doll.Behaviour);
    }

    [Fact]
    public void Air_ticks_need_half_a_second_of_game_time_also_in_slow_motion()
    {
        var game = MakeRun();
        var doll = TestDolls.Make(new Vector3(0f, 200f, 0f), kinematic: false);
        doll.StartSimulate(0f);
        // The steps still pass 0.02 s, but each is worth only 0.004 s of game time from here on.
        Runtime.TimeScale = 0.2f;
        Steps(120); // 2.4 s of real time is 0.48 s of game time
        Assert.Equal(0, game.ScorePanel!.Scores[ScoreType.Air]);
        // Ten more steps add 0.04 s and bring the game time to 0.52 s, past the first tick at 0.5
        // s.
        Steps(10);
        Assert.Equal(100, game.ScorePanel.Scores[ScoreType.Air]);
    }

    [Fact]
    public void Flips_score_200_then_400_and_set_the_run_count_on_the_counter()
    {
        var game = MakeRun();
        // A leftover value of 7 tells the two behaviours apart: the counter must be set to this
        // run's 2 flips, not raised to 9.
        GameData.doFlip = 7f;
        var doll = TestDolls.Make(new Vector3(0f, 500f, 0f), kinematic: false);
        doll.StartSimulate(0f);
        var spine = doll.GetPart(Doll.Spine1)!.Rigidbody!;
        // The loop ends as soon as the second flip is counted, so that a third cannot spoil the
        // sum of 200 + 400. The limit of 40 makes a doll that never flips fail the assertion
        // instead of hanging the test.
        for (int i = 0; i < 40 && doll.TotalFlipCount < 2; i++)
        {
            // The spin is set again before each step, as the joints to the other parts would
            // otherwise slow the spine down.
            spine.AngularVelocity = new Vector3(0f, 0f, 40f);
            Steps(1);
        }
        Assert.Equal(2, doll.TotalFlipCount);
        Assert.Equal(600, game.ScorePanel!.Scores[ScoreType.Flip]);
        Assert.Equal(2f, GameData.doFlip);
    }

    [Fact]
    public void With_spine2_torn_off_no_flip_counts()
    {
        var doll = TestDolls.Make(new Vector3(0f, 500f, 0f), kinematic: false);
        doll.StartSimulate(0f);
        // The part is only entered in the set and its joint is left alone, so it is membership in
        // TearedParts that stops the counting.
        doll.TearedParts.Add(Doll.Spine2);
        var spine = doll.GetPart(Doll.Spine1)!.Rigidbody!;
        for (int i = 0; i < 30; i++)
        {
            spine.AngularVelocity = new Vector3(0f, 0f, 40f);
            Steps(1);
        }
        Assert.Equal(0, doll.TotalFlipCount);
    }

    [Fact]
    public void A_bad_break_slows_time_to_a_fifth_and_brings_it_back_after_a_second()
    {
        var game = MakeRun(recording: true);
        var doll = TestDolls.Make(Vector3.Zero);
        doll.StartSimulate(0f);
        doll.PartOnHit(doll.GetPart(Doll.Head)!, 150);
        // Time slows within the PartOnHit call itself, before any step is run.
        Assert.Equal(0.2f, Runtime.TimeScale);
        Assert.Contains("Doll:SlowMo:", TestDolls.Events(game));
        // At a fifth of the speed five steps are only 0.02 s of game time; the 0.2 s delay takes
        // 50 steps, or one real second.
        Steps(5);
        Assert.Equal(0.2f, Runtime.TimeScale); // still inside the 0.2 s delay of game time
        // The recovery is awaited rather than timed exactly; 400 steps is the limit after which
        // the assertion below fails.
        for (int i = 0; i < 400 && Runtime.TimeScale < 1f; i++) Steps(1);
        Assert.Equal(1f, Runtime.TimeScale);
    }

    [Fact]
    public void Slow_motion_off_in_the_settings_still_records_the_event()
    {
        var game = MakeRun(recording: true);
        App.UserData.SlowMo.Value = false;
        var doll = TestDolls.Make(Vector3.Zero);
        // With the setting off the time scale stays 1, yet the event must still reach the
        // recorder, which is on because of recording: true.
        doll.SlowMo();
        Assert.Equal(1f, Runtime.TimeScale);
        Assert.Contains("Doll:SlowMo:", TestDolls.Events(game));
    }

    [Fact]
    public void A_hard_landing_hits_through_the_contacts()
    {
        var game = MakeRun();
        Floor();
        var doll = TestDolls.Make(new Vector3(0f, 40f, 0f), kinematic: false);
        int hits = 0;
        // PartOnHit is not called by this test, so the hits counted here can come only from
        // physics contacts with the floor. The 150 steps are 3 s for the fall and the landing.
        doll.PartHit += (_, _) => hits++;
        doll.StartSimulate(0f);
        Steps(150);
        Assert.True(hits > 0);
        Assert.True(game.ScorePanel!.Scores[ScoreType.Regular] > 0);
    }
}
