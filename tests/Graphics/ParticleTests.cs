/*
 * Checks the particle system's life cycle: bursts, timed emission, control of child systems,
 * drawing and copying. Make returns a stopped system by default, so particles come only from an
 * explicit Emit or Play. Time moves only when a test runs frames, each 0.02 s of game time at a
 * time scale of 1, so ages can be worked out from frame counts.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Graphics;

/// <summary>
/// Tests of one xUnit collection run one after another, which the static time scale and current
/// device need.
/// </summary>
[Collection("Runtime")]
public class ParticleTests : GraphicsTest
{
    static ParticleSystem Make(bool play = false)
    {
        var o = new SceneObject("fx");
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnCreate = play;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        if (!play) ps.Stop(); // it began playing when added, before the flag was set
        return ps;
    }

    [Fact]
    public void Bursts_live_their_lifetime_on_game_time_and_freeze_at_time_scale_zero()
    {
        var ps = Make();
        ps.Emit(25);
        Assert.Equal(25, ps.ParticleCount);
        Frames(40);                          // 0.8 s
        Assert.Equal(25, ps.ParticleCount);
        // At scale zero a hundred frames add no age, so the burst stays at 0.8 s; eleven more at
        // full scale bring it to 1.02 s.
        Time.TimeScale = 0;
        Frames(100);
        Assert.Equal(25, ps.ParticleCount);
        Time.TimeScale = 1;
        Frames(11);                          // past 1 s
        Assert.Equal(0, ps.ParticleCount);
        ps.MaxParticles = 10;
        ps.Emit(50);
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Playing_emits_at_its_rate_until_the_duration_ends_when_not_looping()
    {
        var ps = Make();
        ps.EmissionRate = 20;
        // Ten seconds outlast the test, so no particle dies and the count is what was emitted: at
        // most 20 x 0.5 = 10.
        ps.StartLifetime = 10;
        ps.Duration = 0.5f;
        ps.Loop = false;
        ps.Play();
        Assert.True(ps.IsPlaying);
        Frames(50);                          // 1 s, of which 0.5 s emit
        Assert.InRange(ps.ParticleCount, 9, 10);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);           // until the last particle is gone
        ps.Clear();
        Frames(1);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_child_systems_and_deactivation_hides_them()
    {
        var parent = Make();
        var child = Make();
        child.Transform.SetParent(parent.Transform);
        parent.EmissionRate = child.EmissionRate = 50;
        parent.Play();
        Assert.True(child.IsPlaying);
        Frames(10);
        Assert.True(child.ParticleCount > 0);
        parent.Stop();
        Assert.False(child.IsEmitting);
        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        // Plays the child alone, so what follows shows that switching off the parent's object
        // reaches a child started by itself.
        child.Play(withChildren: false);
        Frames(5);
        parent.Object.SetActive(false);
        Assert.Equal((0, false), (child.ParticleCount, child.IsPlaying));
        // Emitting on a system under an inactive parent does nothing.
        child.Emit(5);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void Particles_stay_where_emitted_and_never_draw_from_the_game_random_stream()
    {
        MakeCamera();
        var ps = Make();
        ps.StartSpeed = 0;
        var before = Rng.State;
        ps.Emit(3);
        Assert.Equal(before, Rng.State);
        // Moved after emitting: the quads must stay at the world origin, the centre of the
        // 1920x1080 window, and not follow to x = 4.
        ps.Transform.Position = new Vector3(4, 0, 0);
        var quads = DrawFrame();
        Assert.Equal(3, quads.Count);
        Assert.All(quads, q => Assert.Equal(new Vector2(960, 540), q.Center));
    }

    [Fact]
    public void Instantiated_copies_keep_the_settings_but_not_the_particles()
    {
        var ps = Make();
        ps.StartColor = Color.Red;
        ps.Emit(5);
        var copy = Objects.Instantiate(ps);
        Assert.Equal(Color.Red, copy.StartColor);
        Assert.Equal(0, copy.ParticleCount);
    }
}
