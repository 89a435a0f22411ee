/*
 * Checks explosives from the blow itself to its side effects: the growing sphere and its damage,
 * chain reactions, contact rules, the launch timer, goals, recordings, sound, and the bounce of a
 * bullet. The tests build their hazards with Explosive<T>, set one off through Blow, Touched,
 * Bounce or a timer, move the clock on with Steps, and then read the radius, the force, the sprite
 * or the log. A step is 0.02 s, so fuses and timers turn into step counts. A hidden sprite stands
 * for an explosion that has happened. MakeRun has to come before the hazard is built, because an
 * explosive acts differently without a run.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

public sealed class ExplosiveTests : HazardTest
{
    /// <summary>
    /// The callback runs while the object is still inactive, so whatever setup writes to T is in
    /// place when the component wakes on activation. Make calls it before returning, which is why e
    /// is assigned by the time it is returned. The kinematic body keeps the explosive where it was
    /// put, so distances between hazards hold for the whole test.
    /// </summary>
    static T Explosive<T>(string name, Vector3 at, Action<T>? setup = null, int layer = 0) where T : Explosive, new()
    {
        T e = null!;
        Make(name, at, o =>
        {
            o.AddComponent<Body>().IsKinematic = true;
            o.AddComponent<SphereCollider>().Radius = 0.2f;
            o.AddComponent<SpriteRenderer>();
            e = o.AddComponent<T>();
            setup?.Invoke(e);
        }, layer);
        return e;
    }

    /// <summary>
    /// The sphere gains 3 of radius and loses 20 of force per step, reaching 15 and 0 after five
    /// steps. The expected hits are half of 100, 80, 60 and 40; the halves of the last two forces,
    /// 20 and 0, are too small for the doll to report.
    /// </summary>
    [Fact]
    public void A_default_blast_grows_its_sphere_and_loses_force_step_by_step_and_hurts_a_part_inside_it_fifty_forty_thirty_twenty()
    {
        MakeRun();
        var doll = TestDolls.Make(Vector3.Zero);
        var spine = doll.GetPart(Doll.Spine1)!;
        var hits = new List<int>();
        spine.Hit += (_, s) => hits.Add(s);
        var bomb = Explosive<Bomb>("bomb", spine.Transform.Position);
        bomb.Blow(0f);
        // The first sample is taken before any step, so six steps give seven pairs.
        var steps = new List<(float R, float F)> { (bomb.Radius, bomb.Force) };
        for (int i = 0; i < 6; i++)
        {
            Steps(1);
            steps.Add((bomb.Radius, bomb.Force));
        }
        // The repeated last pair checks that the blast stops at its full radius instead of growing
        // on.
        var expected = new[] { (0f, 100f), (3f, 80f), (6f, 60f), (9f, 40f), (12f, 20f), (15f, 0f), (15f, 0f) };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item1, steps[i].R, 3);
            Assert.Equal(expected[i].Item2, steps[i].F, 3);
        }
        Assert.Equal(new[] { 50, 40, 30, 20 }, hits); // 10 and 0 fall below the doll's least damage
        Assert.Empty(Errors());
    }

    /// <summary>
    /// All neighbours lie within the radius of 3 reached in the first step, so distance spares none
    /// of them: tough is kept by its trigger force and crate by its type. The 41 sits just above
    /// 40, which is half of the force of 80 at that radius.
    /// </summary>
    [Fact]
    public void A_blast_sets_off_neighbours_of_its_own_kind_whose_trigger_it_beats_after_a_short_fuse_and_leaves_the_rest()
    {
        MakeRun();
        var bomb = Explosive<Bomb>("bomb", Vector3.Zero);
        var near = Explosive<Bomb>("near", new Vector3(2f, 0f, 0f));
        var tough = Explosive<Bomb>("tough", new Vector3(0.1f, 0f, 0f), b => b._triggerForce = 41f);
        var crate = Explosive<Box>("crate", new Vector3(1f, 0f, 0f));
        bomb.Blow(0f);
        Steps(1); // radius 3, force 80
        Assert.True(near.IsBlowed);
        Assert.True(near.Get<SpriteRenderer>()!.Enabled); // the fuse of 0.08 to 0.12 s still runs
        // Three more steps make 0.06 s since the neighbour was set off, still short of the
        // shortest fuse of 0.08 s.
        Steps(3);
        Assert.True(near.Get<SpriteRenderer>()!.Enabled);
        // By now 0.14 s have passed since the trigger, beyond the longest fuse of 0.12 s.
        Steps(4);
        Assert.False(near.Get<SpriteRenderer>()!.Enabled);
        // The extra steps let the blast of the neighbour spread as well, so tough and crate have
        // withstood two explosions when they are checked.
        Steps(10);
        Assert.False(tough.IsBlowed);
        Assert.False(crate.IsBlowed); // a bomb sets off bombs, not crates
    }

    /// <summary>
    /// The speed limit is 10 and includes 10 itself, as the pairs with 9.99 show. Layer 9 is the
    /// doll and layer 10 the vehicle; a TNT bomb ignores layer 0 even at 100, and glass does so at
    /// 50, while a plain bomb and a TNT crate go off at 10 whatever the layer.
    /// </summary>
    [Theory]
    [InlineData("tnt", 0, 100f, false)]
    [InlineData("tnt", 9, 10f, true)]
    [InlineData("tnt", 10, 9.99f, false)]
    [InlineData("tnt", 10, 10f, true)]
    [InlineData("bomb", 0, 10f, true)]
    [InlineData("bomb", 0, 9.99f, false)]
    [InlineData("tntbox", 0, 10f, true)]
    [InlineData("glass", 0, 50f, false)]
    [InlineData("glass", 9, 10f, true)]
    public void What_a_contact_sets_off_depends_on_its_speed_and_for_tnt_and_glass_on_whether_the_doll_or_the_vehicle_hit(string kind, int layer, float speed, bool blows)
    {
        MakeRun();
        Explosive e = kind switch
        {
            "tnt" => Explosive<Bomb>("e", Vector3.Zero, b => b._isTNT = true),
            "bomb" => Explosive<Bomb>("e", Vector3.Zero),
            "tntbox" => Explosive<Box>("e", Vector3.Zero, b => b._isTNT = true),
            _ => Explosive<Glass>("e", Vector3.Zero),
        };
        // The other object has no collider and stands 5 away, so physics reports no contact and
        // the direct call to Touched decides the result alone.
        var other = Make("other", new Vector3(5f, 0f, 0f), _ => { }, layer);
        e.Touched(other, speed);
        Assert.Equal(blows, e.IsBlowed);
    }

    /// <summary>
    /// The touch comes at 1.5 s (75 steps) and its fuse of 1 s ends near 2.5 s. The launch timer of
    /// 2 s runs out in between, so a sprite still visible at 2.1 s shows that the timer did not cut
    /// the fuse short.
    /// </summary>
    [Fact]
    public void A_touch_during_the_launch_timer_blows_after_its_own_fuse_and_the_timer_then_does_nothing()
    {
        MakeRun();
        var bomb = Explosive<Bomb>("bomb", Vector3.Zero, b => { b._blowTimer = 2f; b._blowDelay = 1f; });
        bomb.OnStartDismount();
        Steps(75);
        bomb.Touched(Make("doll", Vector3.One, _ => { }, 9), 50f);
        var sprite = bomb.Get<SpriteRenderer>()!;
        Steps(30); // 2.1 s: the timer has passed, the bomb is set off, so the timer did nothing
        Assert.True(sprite.Enabled);
        // Stepping one at a time and stopping when the sprite goes leaves GameTime at the moment
        // of the explosion, which the range below then checks.
        for (int i = 0; i < 30 && sprite.Enabled; i++) Steps(1);
        Assert.False(sprite.Enabled);
        Assert.InRange(Time.GameTime, 2.45f, 2.6f);
    }

    [Fact]
    public void A_tnt_blow_counts_for_the_tnt_goal_and_is_recorded_with_its_time()
    {
        var run = MakeRun(recording: true, goal: new Goal(10, GoalType.TNT, 3, false, ""));
        var tnt = Explosive<Bomb>("tnt", Vector3.Zero, b => b._isTNT = true);
        // At 50 away the two are out of each other's reach of 15, so each blow comes from its own
        // call. Both are recorded in call order, but only the TNT one raises the goal value, hence
        // 1 and not 2.
        Explosive<Bomb>("bomb", new Vector3(50f, 0f, 0f)).Blow(0f);
        tnt.Blow(0f);
        Assert.Equal(1f, App.UserData.GoalValue.Value);
        var blows = run.ReplayManager!.RecordedEvents.Where(e => e.MethodName == "Blow").ToList();
        Assert.Equal(new[] { "bomb", "tnt" }, blows.Select(e => e.GameObjectPath));
        Assert.IsType<float>(blows[0].MethodParameter);
    }

    [Fact]
    public void Without_a_run_an_explosive_is_kinematic_and_a_blow_hides_it_without_a_sphere_goal_or_recording()
    {
        var bomb = Explosive<Bomb>("bomb", Vector3.Zero, b => b._isTNT = true);
        bomb.Get<Body>()!.IsKinematic = false;
        var fresh = Explosive<Bomb>("fresh", Vector3.Zero);
        Assert.True(fresh.Get<Body>()!.IsKinematic);
        fresh.Blow(0f);
        Steps(3);
        Assert.False(fresh.Get<SpriteRenderer>()!.Enabled);
        Assert.Equal(0f, fresh.Radius);
        Assert.Equal(0f, App.UserData.GoalValue.Value);
        // With this flag the sphere grows even without a run: two steps of 3 give 6, where the
        // bomb without the flag stayed at 0 after three steps.
        var free = Explosive<Bomb>("free", Vector3.Zero, b => b._isBlowCouroutine = true);
        free.Blow(0f);
        Steps(2);
        Assert.Equal(6f, free.Radius, 3);
    }

    [Fact]
    public void With_sound_off_the_blast_is_silent_but_its_effect_still_plays()
    {
        // The setting must be off before the bomb is built, since its audio source is expected to
        // be disabled as soon as the bomb exists, before any blow.
        App.UserData.Sound.Value = false;
        MakeRun();
        ParticleSystem fx = null!;
        AudioSource boom = null!;
        var bomb = Explosive<Bomb>("bomb", Vector3.Zero, b =>
        {
            var child = new SceneObject("explosion");
            child.Transform.SetParent(b.Transform, false);
            fx = child.AddComponent<ParticleSystem>();
            // With automatic play off, a playing effect can only have been started by the blow.
            fx.PlayOnCreate = false;
            fx.Loop = false;
            fx.Duration = 1f;
            boom = b.Object.AddComponent<AudioSource>();
            b._blowParticles = fx;
            b._sound = boom;
        });
        Assert.False(boom.Enabled);
        bomb.Blow(0f);
        Assert.True(fx.IsPlaying);
        Assert.False(boom.IsPlaying);
    }

    /// <summary>
    /// The reflection is v - 2(v·n)n. For (10, 0) against (-1, 0) it gives (-10, 0), which is then
    /// stretched to a speed of 40; (30, -30) on a floor gives (30, 30), whose speed of about 42.4
    /// is kept.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -1f, 0f, -40f, 0f)]    // slower than 40 leaves at 40, reflected off a wall facing -x
    [InlineData(60f, 0f, -1f, 0f, -60f, 0f)]
    [InlineData(30f, -30f, 0f, 1f, 30f, 30f)]   // onto a floor at 45 degrees: up again at the same speed
    [InlineData(0f, 0f, 0f, 1f, 0f, 40f)]       // a bullet at rest leaves along the normal
    public void A_bullet_bounces_off_the_level_reflected_about_the_normal_at_no_less_than_forty(float vx, float vy, float nx, float ny, float ex, float ey)
    {
        var n = new Vector3(nx, ny, 0f);
        var v = BouncingBullet.BounceVelocity(new Vector3(vx, vy, 0f), n);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }

    [Fact]
    public void A_bullet_explodes_at_once_on_the_doll_even_with_its_fuse_running_and_bounces_off_anything_else()
    {
        MakeRun();
        var bullet = Explosive<BouncingBullet>("bullet", Vector3.Zero);
        Steps(1);
        // The helper built the bullet on layer 0, so the 13 was set by the bullet itself.
        Assert.Equal(13, bullet.Object.Layer);
        // This lights a fuse of 1 s, but no step follows, so it cannot run out here and only the
        // contact with the doll can hide the sprite.
        bullet.DoBlow(1f);
        var sprite = bullet.Get<SpriteRenderer>()!;
        var wall = Make("wall", new Vector3(1f, 0f, 0f), o => o.AddComponent<BoxCollider>());
        var c = bullet.Get<SphereCollider>()!;
        bullet.Bounce(Contact(c, wall.Get<BoxCollider>()!, Vector3.UnitX, new Vector3(0.5f, 0f, 0f), -Vector3.UnitX));
        // The log line tells which branch handled the contact: case 2 is the bounce, case 1 the
        // explosion.
        Assert.True(LogLines.Contains("run case 2"));
        Assert.True(sprite.Enabled);
        var doll = Make("part", new Vector3(-1f, 0f, 0f), o => o.AddComponent<BoxCollider>(), 9);
        bullet.Bounce(Contact(c, doll.Get<BoxCollider>()!, Vector3.UnitX, Vector3.Zero, Vector3.UnitX));
        Assert.True(LogLines.Contains("run case 1"));
        Assert.False(sprite.Enabled);
    }
}
