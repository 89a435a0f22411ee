/*
 * Puts arrows, bomb-carrying missiles, launchers and turrets into small scenes and checks their
 * damage, steering, sticking and firing times. MakeArrow builds one projectile, which also serves
 * as the template that launchers and turrets make their volleys from. Scene tests usually start a
 * run, build their objects, let a step pass and only then shoot; many call Attach directly in
 * place of a real collision. Each step is 0.02 s, so the step counts are times in disguise.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

public sealed class ArrowTests : HazardTest
{
    /// <summary>
    /// The setup runs last, after the collider, the Arrow and the layer are in place, so it can add
    /// a Bomb beside the Arrow or override what was set. Layer 12 also differs from the 9 expected
    /// on a stuck arrow, so that check proves a change.
    /// </summary>
    static Arrow MakeArrow(Vector3 at, Action<Arrow>? setup = null, string name = "arrow1") =>
        Make(name, at, o =>
        {
            o.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 1f);
            var arrow = o.AddComponent<Arrow>();
            arrow.Object.Layer = 12;
            setup?.Invoke(arrow);
        }).Get<Arrow>()!;

    /// <summary>
    /// Damage drops its fraction: 40 × 0.99 = 39.6 gives 39. The shove is ten times speed times the
    /// force multiplier, so 40 × 0.5 × 10 = 200. It points from the first position toward the
    /// second, and their distance of 3 does not scale it.
    /// </summary>
    [Theory]
    [InlineData(200f, 1f, 1f, 200, 2000f)]
    [InlineData(60f, 1.5f, 1f, 90, 600f)]
    [InlineData(40f, 0.99f, 0.5f, 39, 200f)]
    public void A_hit_deals_speed_times_its_multiplier_and_shoves_along_the_flight(float speed, float damageMultiplier, float forceMultiplier, int damage, float shove)
    {
        Assert.Equal(damage, Arrow.HitDamage(speed, damageMultiplier));
        var push = Arrow.Shove(Vector3.Zero, new Vector3(-3f, 0f, 0f), forceMultiplier, speed);
        Assert.Equal(-shove, push.X, 2);
        Assert.Equal(0f, push.Y);
    }

    /// <summary>
    /// The gap to the target shrinks by the factor keep, a damped falloff rather than a fixed
    /// turning rate. With speed 3 and 0.02 s, x = 0.12 and keep is about 0.9935, so a gap of 90
    /// degrees closes by about 0.58 in a frame. With 10 s, x = 60 and keep is about 0.001. No time
    /// or no speed makes x = 0 and keep = 1, which leaves the angle alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 3f, 0f, 0f)]          // no time: no turn
    [InlineData(0f, 90f, 0f, 0.02f, 0f)]       // no homing speed: no turn
    [InlineData(0f, 90f, 3f, 0.02f, 0.5f)]
    [InlineData(170f, -170f, 3f, 0.02f, 0.5f)] // the short way, through 180
    [InlineData(0f, 90f, 3f, 10f, 1f)]         // a long frame all but arrives
    public void Homing_turns_a_share_of_the_shorter_way_to_the_doll_each_frame(float current, float target, float speed, float dt, float atLeast)
    {
        float next = Arrow.Steer(current, target, speed, dt);
        float x = 2f * speed * dt;
        float keep = (1f + x) / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // The gaps are compared with their sign, so overshooting the target or turning the long
        // way round fails. From 170 to -170 the gap is 20 degrees, not 340.
        Assert.Equal(MathX.DeltaAngle(target, current) * keep, MathX.DeltaAngle(target, next), 3);
        float turned = Math.Abs(MathX.DeltaAngle(current, next)) / Math.Abs(MathX.DeltaAngle(current, target));
        // Below 1, atLeast is a percentage: 0.5 asks for half a percent of the way. From 1 up it
        // asks for 99 percent.
        Assert.True(turned >= (atLeast >= 1f ? 0.99f : atLeast * 0.01f) || atLeast == 0f && turned == 0f, turned.ToString());
    }

    [Fact]
    public void An_arrow_stuck_in_a_doll_part_hurts_it_counts_for_the_arrows_goal_and_sounds_its_hit()
    {
        var run = MakeRun(recording: true, goal: new Goal(10, GoalType.Arrows, 3, false, ""));
        var doll = TestDolls.Make(Vector3.Zero);
        var hits = Hits(doll);
        var arrow = MakeArrow(new Vector3(3f, 1f, 0f));
        Steps(1);
        arrow.Shoot();
        // Placed beside the doll by hand, and Attach is called without a step between, so no
        // simulated collision can add a second hit.
        arrow.Transform.Position = new Vector3(0.3f, 1f, 0f);
        var spine = doll.GetPart(Doll.Spine1)!;
        arrow.Attach(spine.Get<BoxCollider>()!);
        Assert.Equal(new[] { 200 }, hits);
        Assert.Equal(1f, App.UserData.GoalValue.Value);
        Assert.False(arrow.IsFlying);
        Assert.Same(spine.Get<Body>(), arrow.Get<FixedJoint>()!.ConnectedBody);
        Assert.Equal(9, arrow.Object.Layer);
        // Same numbers as the row for speed 200 above: 200 damage and a shove of 2000, negative
        // because the arrow comes from +x.
        Assert.True(LogLines.ContainsPart("Arrow force grand <-2000"));
        var events = run.ReplayManager!.RecordedEvents.Select(e => e.GameObjectPath + ":" + e.MethodName).ToList();
        Assert.Contains("arrow1:PlayShootSound", events);
        Assert.Contains("arrow1:PlayHitSound", events);
    }

    /// <summary>
    /// Each case gives the obstacle one reason to be ignored. The "arrow7" object has no Arrow
    /// component, so its name alone marks it as an arrow. Layer 4 keeps the other cases from
    /// passing merely because they share the arrow's layer.
    /// </summary>
    [Theory]
    [InlineData("trigger")]
    [InlineData("arrow7")]
    [InlineData("saw")]
    [InlineData("samelayer")]
    public void An_arrow_flies_through_triggers_other_arrows_saws_and_its_own_layer(string what)
    {
        MakeRun();
        var arrow = MakeArrow(new Vector3(3f, 1f, 0f));
        Steps(1);
        arrow.Shoot();
        var other = Make(what, Vector3.Zero, o =>
        {
            var c = o.AddComponent<BoxCollider>();
            c.IsTrigger = what == "trigger";
            if (what == "saw") o.AddComponent<Saw>();
        }, what == "samelayer" ? arrow.Object.Layer : 4);
        arrow.Attach(other.Get<BoxCollider>()!);
        Assert.True(arrow.IsFlying);
        Assert.Null(arrow.Get<FixedJoint>());
    }

    [Fact]
    public void A_missile_that_hits_a_bomb_sets_it_off_at_once_and_leaves_the_scene_and_one_that_sticks_lights_its_own_fuse()
    {
        MakeRun();
        var missile = MakeArrow(new Vector3(3f, 1f, 0f), a => a.Object.AddComponent<Bomb>()._blowDelay = 0.5f);
        var bomb = Make("barrel", Vector3.Zero, o => { o.AddComponent<BoxCollider>(); o.AddComponent<Body>().IsKinematic = true; o.AddComponent<Bomb>(); }).Get<Bomb>()!;
        Steps(1);
        missile.Shoot();
        missile.Attach(bomb.Get<BoxCollider>()!);
        Assert.True(bomb.IsBlowed);
        Assert.False(missile.IsFlying);
        // The spent missile is moved far below the scene instead of being destroyed, so its
        // components can still be asked about. Its own bomb stays unblown, since the bomb it hit
        // did the exploding.
        Assert.True(missile.Transform.Position.Y < -900f);
        Assert.False(missile.Get<Bomb>()!.IsBlowed);

        var second = MakeArrow(new Vector3(3f, 1f, 0f), a => a.Object.AddComponent<Bomb>(), "missile");
        // The wall has no Body, which is why the joint made on sticking ends up with no connected
        // body.
        var wall = Make("wall", Vector3.Zero, o => o.AddComponent<BoxCollider>());
        Steps(1);
        second.Shoot();
        second.Attach(wall.Get<BoxCollider>()!);
        Assert.True(second.Get<Bomb>()!.IsBlowed);
        Assert.Null(second.Get<FixedJoint>()!.ConnectedBody); // joined to the world
        var at = second.Transform.Position;
        Steps(5);
        Assert.Equal(at.X, second.Transform.Position.X, 3); // a set-off missile flies no more
    }

    [Fact]
    public void A_launcher_lays_out_its_volley_in_its_zone_and_fires_it_once_when_a_doll_part_enters()
    {
        MakeRun();
        // The template waits at y = -50, clear of the action; the launcher's own arrows are told
        // apart by their numbered names.
        var template = MakeArrow(new Vector3(0f, -50f, 0f), name: "template");
        var launcher = Make("trap", new Vector3(10f, 5f, 0f), o =>
        {
            o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
            var l = o.AddComponent<ArrowsLauncher>();
            l._arrowPrefab = template;
            l._arrowsCount = 3;
            l._arrowsAngle = 90f;
            l._spawnZone = new Vector2(4f, 2f);
            l._arrowsDelay = 0.1f;
        }, 2).Get<ArrowsLauncher>()!;
        Steps(1);
        Assert.Equal(new[] { "arrow1", "arrow2", "arrow3" }, launcher.Arrows.Select(a => a.Name));
        // The spawn zone is a full size centred on the launcher, so 4 by 2 allows local offsets of
        // ±2 and ±1.
        Assert.All(launcher.Arrows, a =>
        {
            Assert.InRange(a.Transform.LocalPosition.X, -2f, 2f);
            Assert.InRange(a.Transform.LocalPosition.Y, -1f, 1f);
            Assert.Equal(90f, a.Transform.LocalEulerAngles.Z, 2);
        });
        // The setup never asks for a trigger; the launcher makes its collider one. Switching that
        // collider off after the first entry is what limits it to a single volley.
        Assert.True(launcher.Get<BoxCollider>()!.IsTrigger);
        TestDolls.Make(new Vector3(10f, 3.5f, 0f), kinematic: false);
        Steps(3);
        Assert.False(launcher.Get<BoxCollider>()!.Enabled);
        Assert.False(launcher.Arrows[0].IsFlying); // each arrow waits its 0.1 s
        Steps(5);
        Assert.True(launcher.Arrows[0].IsFlying);
        Steps(20);
        // Within these steps an arrow may already have struck something, so being stuck counts as
        // having been fired.
        Assert.All(launcher.Arrows, a => Assert.True(a.IsFlying || a.Get<FixedJoint>() is not null));
    }

    [Fact]
    public void A_launcher_without_arrows_switches_itself_off_at_the_first_touch()
    {
        MakeRun();
        var launcher = Make("trap", new Vector3(0f, 1f, 0f), o =>
        {
            o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
            // A negative count must act like zero: no arrows, no error, and the collider still
            // goes off at the first touch.
            o.AddComponent<ArrowsLauncher>()._arrowsCount = -2;
        }, 2).Get<ArrowsLauncher>()!;
        TestDolls.Make(Vector3.Zero, kinematic: false);
        Steps(5);
        Assert.Empty(launcher.Arrows);
        Assert.False(launcher.Get<BoxCollider>()!.Enabled);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Builds the turret under a tower, with its muzzle one unit along local -x. The fields are set
    /// inside the Make callback, before any step, because the turret makes its arrows from them.
    /// The component is caught in a local so its concrete type is at hand for the setup.
    /// </summary>
    BowTurrel Turret<T>(Vector3 at, Action<T>? setup = null) where T : BowTurrel, new()
    {
        var template = MakeArrow(new Vector3(0f, -50f, 0f), name: "template");
        var tower = new SceneObject("Tower");
        T turret = null!;
        Make("turret", at, o =>
        {
            o.Transform.SetParent(tower.Transform, true);
            var muzzle = new SceneObject("muzzle");
            muzzle.Transform.SetParent(o.Transform, false);
            muzzle.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
            turret = o.AddComponent<T>();
            turret._arrowPrefab = template;
            turret._arrowTransform = muzzle.Transform;
            setup?.Invoke(turret);
        });
        return turret;
    }

    /// <summary>
    /// The first shot also waits one interval: 2 s and five shots mean firing at about 2, 4, 6, 8
    /// and 10 s after the launch.
    /// </summary>
    [Theory]
    [InlineData(2f, 5, 2f)]
    [InlineData(0.5f, 3, 0.5f)]
    public void A_turret_fires_its_shots_an_interval_apart_from_the_launch_once_the_doll_is_in_range(float interval, int shots, float first)
    {
        var run = MakeRun();
        run.Doll = TestDolls.Make(new Vector3(5f, 0f, 0f));
        var turret = Turret<BowTurrel>(new Vector3(0f, 1f, 0f), t => { t._shootFrequency = interval; t._shoots = shots; });
        Steps(1);
        Assert.Equal(Enumerable.Range(1, shots).Select(i => "arrow" + i), turret._arrows.Select(a => a.Name));
        // The arrows hang beside the turret, not under it, so its turning does not carry them;
        // they have to be put at the muzzle separately.
        Assert.All(turret._arrows, a => Assert.Same(turret.Transform.Parent, a.Transform.Parent));
        turret.OnStartDismount();
        float start = Time.GameTime;
        var times = new List<float>();
        // Runs one second past the last due shot, so a surplus shot would show up in the count.
        for (int i = 0; i < (int)((shots * interval + 1f) / 0.02f); i++)
        {
            // Looking at the index around single steps dates each shot to its frame.
            int before = turret._index;
            Steps(1);
            if (turret._index != before) times.Add(Time.GameTime - start);
        }
        Assert.Equal(shots, times.Count);
        // each wait ends in the frame after its time is up: a frame late at most per shot
        for (int i = 0; i < shots; i++) Assert.InRange(times[i], first + i * interval - 0.001f, first + i * interval + 0.021f * (i + 1) + 0.001f);
        Assert.All(turret._arrows, a => Assert.True(a.IsFlying || a.Get<FixedJoint>() is not null));
    }

    /// <summary>
    /// The doll starts 30 away, outside the radius of 10, and the 200 steps give the bow 4 s to
    /// settle. DeltaAngle gives -90 for a heading of 270, so 360 is added before comparing.
    /// </summary>
    [Fact]
    public void A_turret_waits_for_the_doll_to_come_in_range_before_its_first_shot_and_turns_toward_it()
    {
        var run = MakeRun();
        run.Doll = TestDolls.Make(new Vector3(30f, 0f, 0f));
        var bow = Turret<BowTurrel>(new Vector3(0f, 1f, 0f), t => t._radius = 10f);
        Steps(1);
        bow.OnStartDismount();
        Steps(200);
        Assert.False(bow.checkShot);
        // the doll straight right of the turret: the angle from the doll to the turret is 180, the bow turns to 270
        Assert.Equal(270f, MathX.DeltaAngle(0f, bow.Transform.EulerAngles.Z) + 360f, 1);
        Assert.Equal(bow._arrowTransform!.Position.X, bow._arrows[0].Transform.Position.X, 3); // waiting at the muzzle
        // Brings the doll to about 5 from the turret, inside its radius.
        foreach (var p in run.Doll.Object.GetAllInChildren<Body>()) p.Transform.Position += new Vector3(-25f, 0f, 0f);
        Steps(3);
        Assert.True(bow.checkShot);
    }

    /// <summary>
    /// No MakeRun here, and that is the point: the arrows must still be made, with their colliders
    /// off. Five is the count a turret uses when _shoots is left alone.
    /// </summary>
    [Fact]
    public void Without_a_run_turrets_make_inert_projectiles_and_never_arm()
    {
        var bow = Turret<BowTurrel>(new Vector3(0f, 1f, 0f));
        Steps(10);
        Assert.Equal(5, bow._arrows.Length);
        Assert.All(bow._arrows, a => Assert.False(a.Get<BoxCollider>()!.Enabled));
        Assert.False(bow.checkShot);
    }
}
