/*
 * Checks hazards that act by touch or nearness: saws, poison, wind, boost pads, bouncy pads and a
 * slow-motion trigger. Formulas are called directly with tables of values, while order and timing
 * are checked in scenes stepped 0.02 s at a time. Contacts are mostly built by hand and passed to
 * the hazard, with the bodies kept apart so that the physics adds none of its own.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

public sealed class ContactHazardTests : HazardTest
{
    /// <summary>
    /// The rows fit 0.5 + |speed| / 2400: 600 gives 0.75 and 2400 gives 1.5. A still blade is the
    /// exception, with pitch 0 rather than 0.5, and the direction of spin makes no difference.
    /// </summary>
    [Theory]
    [InlineData(-1200f, 1f)]
    [InlineData(-600f, 0.75f)]
    [InlineData(600f, 0.75f)]
    [InlineData(0f, 0f)]
    [InlineData(2400f, 1.5f)]
    public void The_saw_hum_follows_its_spin(float speed, float pitch) => Assert.Equal(pitch, Saw.SoundPitch(speed), 4);

    /// <summary>
    /// The push is the contact normal turned a quarter, its side chosen by the sign of the speed;
    /// the size of the speed does not matter. The twist takes the opposite sign and needs no
    /// normal.
    /// </summary>
    [Theory]
    [InlineData(-1200f, 0f, 1f, -100f, 0f, 100f)]   // on top of a default blade: dragged toward -x, twisted +z
    [InlineData(1200f, 0f, 1f, 100f, 0f, -100f)]
    [InlineData(0f, 0f, 1f, 100f, 0f, 100f)]        // a still blade still pushes and twists, with both signs taken as +1
    [InlineData(-1200f, 1f, 0f, 0f, 100f, 100f)]
    public void A_saw_drags_along_its_edge_and_twists_against_its_spin(float speed, float nx, float ny, float px, float py, float torque)
    {
        var push = Saw.Push(new Vector3(nx, ny, 0f), speed, 100f);
        Assert.Equal(px, push.X, 3);
        Assert.Equal(py, push.Y, 3);
        Assert.Equal(torque, Saw.Twist(speed, 100f).Z);
    }

    /// <summary>
    /// The sum loses its fraction: 12.9 + 20 = 32.9 gives 32. The multiplier applies to the speed
    /// only, so 10 × 2.5 + 5 = 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 20, 20)]
    [InlineData(12.9f, 1f, 20, 32)]
    [InlineData(10f, 2.5f, 5, 30)]
    public void A_cut_is_the_contact_speed_times_the_multiplier_plus_the_dolls_least_damage(float speed, float multiplier, int min, int damage) =>
        Assert.Equal(damage, Saw.CutDamage(speed, multiplier, min));

    [Fact]
    public void A_part_resting_on_a_saw_is_cut_every_step_but_the_saws_goal_counts_only_the_touch_and_the_sounds_are_recorded()
    {
        var run = MakeRun(recording: true, goal: new Goal(10, GoalType.Saws, 3, false, ""));
        var doll = TestDolls.Make(new Vector3(0f, 5f, 0f));
        var hits = Hits(doll);
        var saw = Make("Saw", Vector3.Zero, o => { o.AddComponent<SphereCollider>(); o.AddComponent<Saw>(); }).Get<Saw>()!;
        Steps(1);
        var part = doll.GetPart(Doll.Spine1)!;
        // The contact has no relative velocity, so each cut comes to the least damage, 20.
        var c = Contact(saw.Get<SphereCollider>()!, part.Get<BoxCollider>()!, Vector3.Zero, Vector3.UnitY * 0.5f, Vector3.UnitY);
        saw.PlayActive();
        // The flag marks the first touch. The two later calls stand for a part that stays on the
        // blade: they hurt it but add nothing to the goal.
        saw.Damage(c, true);
        saw.Damage(c, false);
        saw.Damage(c, false);
        Assert.Equal(new[] { 20, 20, 20 }, hits);
        Assert.Equal(1f, App.UserData.GoalValue.Value);
        Assert.Equal(0.1f, saw.CuttingTimeLeft, 4);
        // Six steps are 0.12 s, just past the 0.1 s of cutting time that a cut leaves. Running out
        // is what brings back the idle sound, expected as the last event.
        Steps(6);
        Assert.Equal(0f, saw.CuttingTimeLeft);
        var methods = run.ReplayManager!.RecordedEvents.Where(e => e.GameObjectPath == "Saw").Select(e => e.MethodName).ToList();
        Assert.Equal("PlayActive", methods[0]);
        Assert.Equal("PlayIdle", methods[^1]);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    public void A_moving_saw_travels_there_and_back_every_two_units_of_clock_times_speed(float t, float along)
    {
        Assert.Equal(t is 0f ? 0f : along, SawMoving.Along(t, 1f), 4);
        // Only the product of clock and speed counts, so half the time at double speed lands on
        // the same spot. Past 1 the way runs back: 1.5 gives 0.5.
        Assert.Equal(SawMoving.Along(t, 1f), SawMoving.Along(t / 2f, 2f), 4);
    }

    [Fact]
    public void Poison_hurts_each_part_five_times_a_second_apart_and_a_second_after_the_first_touch_drops_the_doll_apart_once()
    {
        var doll = TestDolls.Make(new Vector3(0f, 10f, 0f));
        var hits = new List<(string Part, float Time)>();
        foreach (var p in doll.Object.GetAllInChildren<DollPart>()) p.Hit += (part, _) => hits.Add((part.Name, Time.GameTime));
        doll.MinDamage = 1;
        // The pool lies far below the doll, so the direct calls to Entered are the only touches.
        var poison = Make("pool", new Vector3(0f, -20f, 0f), o =>
        {
            o.AddComponent<BoxCollider>().IsTrigger = true;
            o.AddComponent<Poison>();
        }, 2).Get<Poison>()!;
        var legs = doll.GetPart(Doll.Spine1)!;
        var head = doll.GetPart(Doll.Head)!;
        float start = Time.GameTime;
        // The death is expected to log this number, so finding it exactly once shows that the doll
        // fell apart only once, although two parts entered.
        int bodies = doll.Object.GetAllInChildren<Body>().Count;
        poison.Entered(legs.Get<BoxCollider>()!);
        // Half a second between the two entries shows that each part keeps its own count of five.
        // The 300 steps after it, 6 s, outlast both series, so a sixth hit would be caught.
        Steps(25);
        poison.Entered(head.Get<BoxCollider>()!);
        Steps(300);
        Assert.Equal(5, hits.Count(h => h.Part == Doll.Spine1));
        Assert.Equal(5, hits.Count(h => h.Part == Doll.Head));
        var times = hits.Where(h => h.Part == Doll.Spine1).Select(h => h.Time - start).ToList();
        // Hit i is due i seconds after the touch, the first at once. The lateness adds up, so the
        // fifth may fall between 3.999 and 4.105 s.
        for (int i = 0; i < 5; i++) Assert.InRange(times[i], i - 0.001f, i + 0.021f * (i + 1)); // a wait ends in the frame after its time
        Assert.True(LogLines.Contains("other : " + Doll.Spine1));
        // one death: every body frozen, every part's dead look a loose falling piece
        Assert.Single(LogLines.Messages(), m => m == bodies.ToString());
        Assert.All(doll.Object.GetAllInChildren<DollPart>(), p => Assert.True(p.Get<Body>()!.IsKinematic));
        Assert.All(doll.Object.GetAllInChildren<DollPart>(), p => Assert.False(p.Get<BoxCollider>()!.Enabled));
        Assert.Same(doll.Transform, poison.doll);
    }

    /// <summary>
    /// The strength is 1 - 0.5 × d / h, with the ratio held at 1: 2 of 4 gives 0.75, and 9 of 4
    /// stays at 0.5. A height of 0 needs its own case, as 0 / 0 would be NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 1f)]
    [InlineData(2f, 4f, 0.75f)]
    [InlineData(4f, 4f, 0.5f)]
    [InlineData(9f, 4f, 0.5f)]
    [InlineData(0f, 0f, 1f)]    // a zone of no height: full at the centre ...
    [InlineData(1f, 0f, 0.5f)]  // ... half elsewhere, never a number that is not one
    public void Wind_weakens_from_full_at_its_centre_to_half_at_one_zone_height(float d, float h, float k)
    {
        var push = Wind.Push(new Vector3(10f, 20f, 0f), 22.36f, 0.1f, d, h, 0f, 0f);
        Assert.Equal(10f * k, push.X, 3);
        Assert.Equal(20f * k, push.Y, 3);
        // The last two arguments scale the jitter on each axis: 10 × 0.1 = 1, added to x and taken
        // from y, turns (0, 10) into (1, 9).
        var jitter = Wind.Push(new Vector3(0f, 10f, 0f), 10f, 0.1f, 0f, 4f, 1f, -1f);
        Assert.Equal(new Vector3(1f, 9f, 0f), jitter);
    }

    [Fact]
    public void A_boost_pad_pushes_by_a_point_of_its_own_frame_more_for_heavier_bodies()
    {
        var pad = Make("pad", new Vector3(8f, 1f, 0f), o => o.AddComponent<SpeedBoost>()).Get<SpeedBoost>()!;
        // The result is a point in world space, so the pad's own position is part of it: 8 + 1000
        // + 2 × 50 = 1108, and moving the pad to x = 30 gives 1130.
        Assert.Equal(new Vector3(8f + 1000f + 2f * 50f, 1f, 0f), pad.Acceleration(pad.Transform, 2f));
        pad.Transform.Position = new Vector3(30f, 1f, 0f);
        Assert.Equal(1130f, pad.Acceleration(pad.Transform, 2f).X);
    }

    /// <summary>
    /// The kick is the bounce force times the contact's distance from the pad, 10 × 0.5 = 5. Five
    /// falling shares of it add up to 15, and the sixth step shows that nothing follows. Without
    /// gravity, and with a mode that ignores mass, the ball's speed is exactly that sum.
    /// </summary>
    [Fact]
    public void A_bouncy_kick_is_spread_over_its_steps_at_falling_strength_and_farther_contacts_kick_harder()
    {
        var bouncy = Make("pad", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider>();
            var b = o.AddComponent<Bouncy>();
            b._forceMode = ForceMode.VelocityChange;
            b._bounceForce = 10f;
        }).Get<Bouncy>()!;
        var ball = Make("ball", new Vector3(0f, 30f, 0f), o => { o.AddComponent<Body>().UseGravity = false; o.AddComponent<SphereCollider>(); });
        var body = ball.Get<Body>()!;
        Steps(1);
        bouncy.AddForce(Contact(bouncy.Get<BoxCollider>()!, ball.Get<SphereCollider>()!, Vector3.Zero, new Vector3(0f, 0.5f, 0f), Vector3.UnitY));
        Assert.Equal(new Vector3(0f, 5f, 0f), bouncy._force);
        var speeds = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Steps(1);
            speeds.Add(body.Velocity.Y);
        }
        var expected = new[] { 5f, 9f, 12f, 14f, 15f, 15f }; // 1, 0.8, 0.6, 0.4 and 0.2 of the kick
        for (int i = 0; i < 6; i++) Assert.Equal(expected[i], speeds[i], 2);
    }

    /// <summary>
    /// The limit is inclusive: 2.9 does nothing, while exactly 3 gives the full kick, 15 in all
    /// after five steps.
    /// </summary>
    [Fact]
    public void A_pad_with_a_least_kick_speed_leaves_a_slow_touch_alone_and_kicks_a_landing()
    {
        var bouncy = Make("pad", Vector3.Zero, o =>
        {
            o.AddComponent<BoxCollider>();
            var b = o.AddComponent<Bouncy>();
            b._forceMode = ForceMode.VelocityChange;
            b._bounceForce = 10f;
            b._minKickSpeed = 3f;
        }).Get<Bouncy>()!;
        var ball = Make("ball", new Vector3(0f, 30f, 0f), o => { o.AddComponent<Body>().UseGravity = false; o.AddComponent<SphereCollider>(); });
        var body = ball.Get<Body>()!;
        Steps(1);
        var up = new Vector3(0f, 0.5f, 0f);
        bouncy.AddForce(Contact(bouncy.Get<BoxCollider>()!, ball.Get<SphereCollider>()!, new Vector3(0f, 2.9f, 0f), up, Vector3.UnitY));
        Steps(6);
        Assert.Equal(Vector3.Zero, body.Velocity);
        bouncy.AddForce(Contact(bouncy.Get<BoxCollider>()!, ball.Get<SphereCollider>()!, new Vector3(0f, 3f, 0f), up, Vector3.UnitY));
        Steps(6);
        Assert.Equal(15f, body.Velocity.Y, 2);
    }

    /// <summary>
    /// At a fifth of the speed, half a second of game time takes 2.5 s of frames, or 125 steps, so
    /// the checks at 120 and 130 sit on either side. The ball stays in place for the last 30 steps,
    /// which shows that a lasting overlap does not set it off again.
    /// </summary>
    [Fact]
    public void A_slow_trigger_slows_the_game_to_a_fifth_for_half_a_second_of_game_time_once()
    {
        var slow = Make("clock", new Vector3(0f, 5f, 0f), o => o.AddComponent<Slow>()).Get<Slow>()!;
        Steps(3);
        Assert.Equal(1f, Time.TimeScale);
        Make("ball", new Vector3(0f, 5f, 0f), o => o.AddComponent<SphereCollider>());
        Steps(1);
        Assert.True(slow.isSlow);
        Assert.Equal(0.2f, Time.TimeScale);
        Steps(120); // 2.4 s of real frames, 0.48 s of game time
        Assert.Equal(0.2f, Time.TimeScale);
        Steps(10);
        Assert.Equal(1f, Time.TimeScale);
        Steps(30);
        Assert.Equal(1f, Time.TimeScale);
    }
}
