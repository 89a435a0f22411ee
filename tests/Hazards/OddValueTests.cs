/*
 * Feeds zero, negative, NaN or missing settings to one hazard at a time and expects the game to
 * play on without a logged error or exception. Each case name picks a branch of the switch, which
 * builds the hazard above a doll and a floor. After two steps an explosive is blown and a turret
 * started by hand, the other hazards act by themselves, and 150 more steps give them time to go
 * wrong.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Tests.Gameplay;

namespace Wobblecrag.Tests.Hazards;

using Wobblecrag.Game.Gameplay.Props;

/// <summary>Odd values from a template neither throw in every step nor stop the frame.</summary>
public sealed class OddValueTests : HazardTest
{
    /// <summary>
    /// These strings must match the case labels below exactly, since the switch has no default
    /// branch and an unmatched name would build no hazard.
    /// </summary>
    [Theory]
    [InlineData("bomb radius 0")]
    [InlineData("bomb time 0")]
    [InlineData("bomb time -1")]
    [InlineData("bomb time NaN")]
    [InlineData("bomb force NaN")]
    [InlineData("launcher without template")]
    [InlineData("turret interval -1")]
    [InlineData("turret shots -3")]
    [InlineData("turret without template or muzzle")]
    [InlineData("wind of no height")]
    [InlineData("bouncy frames -2")]
    [InlineData("slow radius -1")]
    [InlineData("pendulum time 0")]
    [InlineData("pendulum time -1")]
    [InlineData("piston time 0")]
    [InlineData("saw speed NaN")]
    [InlineData("poison damage -5")]
    public void An_odd_setting_plays_on_quietly(string what)
    {
        var run = MakeRun();
        // The doll is not kinematic, so it falls and moves like in a real run and can meet the
        // hazard just above it.
        run.Doll = TestDolls.Make(new Vector3(0f, 0f, 0f), kinematic: false);
        Floor(-0.5f);
        // The setup runs before the object is activated, so the odd value is already there when
        // the component starts, as it would be with a template.
        SceneObject Hazard(Action<SceneObject> setup, int layer = 0) => Make("hazard", new Vector3(0f, 1f, 0f), setup, layer);
        // Only one of these is set, and only by the cases that need a push; the null-conditional
        // calls further down skip the rest.
        Explosive? blow = null;
        BowTurrel? turret = null;
        switch (what)
        {
            case "bomb radius 0": blow = Hazard(o => { o.AddComponent<Body>().IsKinematic = true; o.AddComponent<Bomb>()._blowRadius = 0f; }).Get<Bomb>(); break;
            case "bomb time 0": blow = Hazard(o => { o.AddComponent<Body>(); o.AddComponent<Bomb>()._blowTime = 0f; }).Get<Bomb>(); break;
            case "bomb time -1": blow = Hazard(o => o.AddComponent<Bomb>()._blowTime = -1f).Get<Bomb>(); break;
            // NaN makes every ordered comparison false, so a loop that waits for a time to be
            // reached may end at once or not at all, depending on how its condition is written.
            case "bomb time NaN": blow = Hazard(o => o.AddComponent<Bomb>()._blowTime = float.NaN).Get<Bomb>(); break;
            case "bomb force NaN": blow = Hazard(o => o.AddComponent<Bomb>()._blowForce = float.NaN).Get<Bomb>(); break;
            case "launcher without template":
                Hazard(o => { o.AddComponent<BoxCollider>().Size = new Vector3(5f, 5f, 1f); o.AddComponent<ArrowsLauncher>()._arrowsCount = 3; }, 2);
                break;
            case "turret interval -1": turret = Hazard(o => o.AddComponent<BowTurrel>()._shootFrequency = -1f).Get<BowTurrel>(); break;
            case "turret shots -3": turret = Hazard(o => o.AddComponent<BowTurrel>()._shoots = -3).Get<BowTurrel>(); break;
            case "turret without template or muzzle": turret = Hazard(o => o.AddComponent<MissleTurret>()).Get<BowTurrel>(); break;
            case "wind of no height":
                Hazard(o => { var c = o.AddComponent<BoxCollider>(); c.Size = new Vector3(5f, 0f, 1f); c.IsTrigger = true; o.AddComponent<Wind>(); }, 2);
                break;
            case "bouncy frames -2": Hazard(o => { o.AddComponent<BoxCollider>(); o.AddComponent<Bouncy>()._bounceFrames = -2; }); break;
            case "slow radius -1": Hazard(o => o.AddComponent<Slow>()._blowSlow = -1f); break;
            case "pendulum time 0": Hazard(o => { o.AddComponent<Body>().IsKinematic = true; o.AddComponent<Pendulum>()._time = 0f; }); break;
            case "pendulum time -1": Hazard(o => o.AddComponent<Pendulum>()._time = -1f); break;
            case "piston time 0": Hazard(o => { o.AddComponent<Body>().IsKinematic = true; o.AddComponent<BoxCollider>(); o.AddComponent<Piston>()._time = 0f; }); break;
            // A NaN speed spreads through any sum or product it enters, so it could reach the
            // transform of the saw.
            case "saw speed NaN": Hazard(o => { o.AddComponent<SphereCollider>(); o.AddComponent<SawMoving>().speed = float.NaN; }); break;
            case "poison damage -5": Hazard(o => { o.AddComponent<BoxCollider>().IsTrigger = true; o.AddComponent<Poison>().damage = -5; }, 2); break;
        }
        // Two steps let the hazard start up before it is blown or told to shoot.
        Steps(2);
        blow?.Blow(0f);
        turret?.OnStartDismount();
        Steps(150);
        Assert.Empty(Errors());
        // The 150 steps amount to 3 s at normal speed, so the limit of 1 s leaves room for slow
        // motion but still fails if the frames stop.
        Assert.True(Time.GameTime > 1f); // the frames went on (slow motion aside)
    }
}
