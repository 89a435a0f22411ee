/*
 * Checks how a doll part turns damage, tearing and spring settings into effects, scores and joint
 * values. The damage and tear tests make a recording run first, then a doll, and read the effects
 * back as event texts of the form part, action and value. The spring test steps the joint through
 * time, at 0.02 s a step. The last tests call the score rounding and the event text parser
 * directly, the parser being what a replay needs to read such texts again.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

public sealed class DollPartTests : GameplayTest
{
    /// <summary>
    /// The single contact point reappears in the blood texts as "1;2;0".
    /// </summary>
    static readonly Vector3[] OnePoint = { new(1f, 2f, 0f) };

    // damage, multiplier -> hit sound volume ("" none), bone shown, Hit score (-1 none), blood text
    [Theory]
    [InlineData(100, 1f, "0.6", false, 100, "")]
    [InlineData(101, 1f, "0.606", true, 101, "0.0202_1;2;0")]
    [InlineData(19, 1f, "0.114", false, -1, null)]
    [InlineData(16, 1f, "", false, -1, null)]
    [InlineData(60, 2f, "0.36", false, 120, "0.036_1;2;0")]
    [InlineData(150, 0.5f, "0.9", true, 75, "")]
    public void Damage_turns_into_sound_bone_blood_and_hit(int damage, float multiplier, string hitVolume, bool bone, int score, string? blood)
    {
        var game = MakeRun(recording: true);
        TestDolls.Effect("Blood");
        var doll = TestDolls.Make(Vector3.Zero, new[] { new TestDolls.PartSpec("armLU", Doll.Spine1, new Vector3(0.5f, 1.2f, 0), "Arm", multiplier) });
        var part = doll.GetPart("armLU")!;
        int hitScore = -1;
        // Starts from -1 so that a Hit that never fires can be told from one with a score of 0.
        part.Hit += (_, s) => hitScore = s;

        part.Damage(damage, OnePoint, 1f);

        var events = TestDolls.Events(game);
        Assert.Equal(hitVolume != "", events.Contains("armLU/hitSound:Play:" + hitVolume));
        Assert.Equal(bone, events.Contains("armLU:ShowBone:"));
        Assert.Equal(bone, events.Any(e => e.StartsWith("armLU/boneSound:Play:")));
        Assert.Equal(score, hitScore);
        if (blood is null) Assert.DoesNotContain(events, e => e.Contains(":ShowDamage:"));
        else Assert.Contains("armLU:ShowDamage:" + blood, events);
        Assert.Equal(bone ? 1f : 0f, GameData.breakBoneTime);
    }

    [Fact]
    public void A_torn_off_part_ignores_damage_and_tears_are_reported_once()
    {
        var game = MakeRun(recording: true);
        var template = new SceneObject("tear blood template").AddComponent<Engine.Graphics.ParticleSystem>();
        var doll = TestDolls.Make(Vector3.Zero, tearBlood: template);
        var head = doll.GetPart(Doll.Head)!;
        int tears = 0;
        head.Tear += _ => tears++;
        doll.StartSimulate(0f);
        // Removing the joint stands for the tear; the part notices the loss during the following
        // steps, and with three of them a repeated report would be counted.
        Objects.Destroy(head.Joint);
        Steps(3);

        Assert.Equal(1, tears);
        Assert.Equal(new[] { Doll.Head }, doll.TearedParts);
        Assert.Equal(375, game.ScorePanel!.Scores[ScoreType.Dismembered]);
        Assert.Equal(1f, GameData.dismemberPart);
        int before = TestDolls.Events(game).Count;
        // 500 would be far more than enough for sound, bone and score on an attached part, so an
        // unchanged event count shows that the damage was ignored.
        head.Damage(500, OnePoint, 1f);
        Assert.Equal(before, TestDolls.Events(game).Count);
    }

    [Fact]
    public void Springs_hold_the_angle_cycle_and_clear_back_to_the_authored_one()
    {
        var doll = TestDolls.Make(Vector3.Zero);
        var part = doll.GetPart(Doll.Spine2)!;
        var joint = part.Joint!;
        // Switched off first, so that the check below proves SetSpring turns the spring on.
        joint.UseSpring = false;

        part.SetSpring(240f, 1f);
        Assert.True(joint.UseSpring);
        Assert.Equal(240f, joint.Spring.spring);

        part.SetSpring(new[] { Springs.Of(200, 4, 90), Springs.Of(200, 4, -30) }, new[] { 0.5f, 0.5f });
        Assert.Equal(90f, joint.Spring.targetPosition);
        // 27 steps are 0.54 s, just past the first 0.5 s phase, so the second target is in force;
        // 25 more reach 1.04 s, where the cycle starts over at 90.
        Steps(27);
        Assert.Equal(-30f, joint.Spring.targetPosition);
        Steps(25);
        Assert.Equal(90f, joint.Spring.targetPosition);

        // One spring against two durations is refused with a warning, not an exception.
        part.SetSpring(new[] { Springs.Of(1, 1, 1) }, new[] { 0.5f, 0.5f });
        Assert.True(LogLines.Contains("Springs count not equals durations count!", LogType.Warning));

        part.ClearSpring();
        // 0.6 s is longer than one phase, so a cycle still running after ClearSpring would show up
        // as another target.
        Steps(30);
        Assert.Equal(5f, joint.Spring.spring); // authored: the builder's spring 5, damper 1, target 0
        Assert.Equal(0f, joint.Spring.targetPosition);
    }

    /// <summary>
    /// Both halves are needed: truncating would give 12 and 13, rounding up 13 and 14, and only
    /// half to even gives 12 and 14.
    /// </summary>
    [Theory]
    [InlineData(2f, 60, 120)]
    [InlineData(0.5f, 150, 75)]
    [InlineData(0.5f, 25, 12)]   // 12.5 to the even 12
    [InlineData(0.5f, 27, 14)]   // 13.5 to the even 14
    public void Damage_score_rounds_halves_to_even(float multiplier, int damage, int expected) =>
        Assert.Equal(expected, DollPart.DamageScore(multiplier, damage));

    [Fact]
    public void Replayed_damage_and_dust_texts_skip_malformed_fields()
    {
        var points = new List<Vector3>();
        // The strength comes first, then points split by underscores. Bad points are dropped one
        // by one: "x" is no number, "4;5" lacks a coordinate and 1e40 is beyond the float range.
        // The good ones around them survive in order.
        Assert.True(EventText.TryParse("0.5_1;2;3_x;1;2_4;5_1e40;0;0_6;7;8", out var s, points));
        Assert.Equal(0.5f, s);
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(6, 7, 8) }, points);
        // The list still holds two points from the call before, so finding it empty shows that
        // parsing clears it first.
        Assert.True(EventText.TryParse("1.5", out _, points));
        Assert.Empty(points); // a strength and no points shows nothing
        // Unlike a bad point, a bad strength rejects the whole text.
        Assert.False(EventText.TryParse("NaN_1;2;3", out _, points));
        Assert.False(EventText.TryParse("1,5_1;2;3", out _, points)); // never the local decimal comma
        Assert.Equal("0.025_1.5;-2;0", EventText.Format(0.025f, new Vector3(1.5f, -2f, 0f)));
    }
}
