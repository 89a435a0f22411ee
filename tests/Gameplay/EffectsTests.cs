/*
 * Checks the feedback of the game in sound and particles: burst sizes, effect lookup by name,
 * ground dust, engine pitch, effect sounds and prop impacts. Some tests call the calculating
 * methods directly with numbers, others build a scene object and step the engine to see the result
 * on its AudioSource. Objects whose components depend on each other are assembled while inactive
 * and then switched on. The sound setting and the time scale are global, so they are set just
 * before the object or step that should see them.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Tests.Gameplay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Environment;

public sealed class EffectsTests : GameplayTest
{
    /// <summary>
    /// The strength is clamped to 0 to 5, and NaN becomes 0. The base values are 10 particles,
    /// lifetime 1, speed 2 and size 0.5, so strength 7 acts as 5 and gives 50 particles. Only the
    /// count is rounded, halves going to the even number.
    /// </summary>
    [Theory]
    [InlineData(7f, 50, 5f)]
    [InlineData(1f, 10, 1f)]
    [InlineData(0.25f, 2, 0.25f)]   // 2.5 to the even 2
    [InlineData(0.35f, 4, 0.35f)]   // 3.5 to the even 4
    [InlineData(-1f, 0, 0f)]
    [InlineData(float.NaN, 0, 0f)]
    public void Burst_scales_count_lifetime_speed_and_size_by_the_clamped_strength(float strength, int count, float factor)
    {
        var e = TestDolls.Effect("dust");
        var (n, life, speed, size) = e.Burst(strength);
        Assert.Equal(count, n);
        Assert.Equal(1f * factor, life, 4);
        Assert.Equal(2f * factor, speed, 4);
        Assert.Equal(0.5f * factor, size, 4);
    }

    [Fact]
    public void Count_stays_when_strength_does_not_affect_it_and_bursts_never_accumulate()
    {
        var e = TestDolls.Effect("Blood");
        e.Configure(10, affectCount: false);
        Assert.Equal(10, e.Burst(3f).Count);
        // A strong burst followed by one of strength 1 must leave the lifetime at 1: each Emit
        // scales the configured values, not what the previous burst left in the particle system.
        e.Emit(new Vector3(4f, 5f, 0f), 30f, 3f);
        e.Emit(Vector3.Zero, 0f, 1f);
        Assert.Equal(1f, e.Particle!.StartLifetime, 4);
    }

    [Fact]
    public void Lookup_ignores_case_and_skips_inactive_effects()
    {
        var e = TestDolls.Effect("WheelDust");
        Assert.Same(e, ParticlesManager.Get("wheeldust"));
        Assert.Same(e, ParticlesManager.Get("WHEELDUST"));
        Assert.Null(ParticlesManager.Get("Crash"));

        var manager = new SceneObject("Particles2");
        manager.SetActive(false);
        var hidden = new SceneObject("Crash");
        hidden.Transform.SetParent(manager.Transform, false);
        // The effect is switched off on its own, so it remains inactive when its parent is
        // activated below, and that is the moment the manager comes alive.
        hidden.SetActive(false);
        hidden.AddComponent<ParticleSystem>();
        hidden.AddComponent<ParticleElement>();
        manager.AddComponent<ParticlesManager>();
        manager.SetActive(true);
        Assert.Null(ParticlesManager.Get("Crash"));
        Assert.Null(ParticlesManager.Get("wheeldust")); // a new manager empties the registry
    }

    /// <summary>
    /// With mass 0 and speed 40 the strength is still 0.2, so mass is not a plain factor. The
    /// second row repeats the first with a bomb: 0.2275 / 10 = 0.02275.
    /// </summary>
    [Theory]
    [InlineData(1f, 26, false, 0.2275f)]
    [InlineData(1f, 26, true, 0.02275f)]
    [InlineData(0f, 40, false, 0.2f)]
    public void Ground_dust_strength_grows_with_mass_and_speed_and_is_a_tenth_under_a_bomb(float mass, int speed, bool bomb, float expected) =>
        Assert.Equal(expected, Ground.DustStrength(mass, speed, bomb), 5);

    [Fact]
    public void Engine_pitch_follows_value_and_time_scale_and_mute_silences()
    {
        var o = new SceneObject("engine");
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        // This volume is set before the object is activated, and it is the one that must return
        // after muting.
        source.Volume = 0.7f;
        var engine = o.AddComponent<EngineAudio>();
        o.SetActive(true);
        engine.Value = 0.5f;
        // The property does not read back what was written but the resulting pitch: 0.5 gives 3,
        // and the out-of-range 7 further down stops at 5.
        Assert.Equal(3f, engine.Value);
        Runtime.TimeScale = 0.2f;
        Steps(1);
        // The pitch on the source is the engine value times the time scale, 3 x 0.2 = 0.6, and it
        // is checked after a step.
        Assert.Equal(0.6f, source.Pitch, 4);
        engine.IsMuted = true;
        Assert.Equal(0f, source.Volume);
        engine.IsMuted = false;
        Assert.Equal(0.7f, source.Volume);
        engine.Value = 7f;
        Assert.Equal(5f, engine.Value);
    }

    static AudioSource EffectSound(string name)
    {
        // Both components are added while the object is inactive, so the source is already there
        // when RandomAudio wakes up. The sound setting must be chosen before this call, as the
        // caller checks Enabled straight after it.
        var o = new SceneObject(name);
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        o.AddComponent<RandomAudio>();
        o.SetActive(true);
        return source;
    }

    [Fact]
    public void Effect_sound_pitch_follows_slow_motion_and_sound_off_disables_it()
    {
        App.UserData.Sound.Value = false;
        Assert.False(EffectSound("hit").Enabled);
        App.UserData.Sound.Value = true;
        var source = EffectSound("hit2");
        Runtime.TimeScale = 0.2f;
        Steps(1);
        Assert.True(source.Enabled);
        Assert.Equal(0.2f, source.Pitch, 4);
    }

    /// <summary>
    /// The volume is speed / 30 from speed 10 upwards: 15 / 30 = 0.5. It is not capped at 1, as 45
    /// gives 1.5, and below 10 the result is null, meaning no sound.
    /// </summary>
    [Theory]
    [InlineData(9.9f, null)]
    [InlineData(10f, 0.33333f)]
    [InlineData(15f, 0.5f)]
    [InlineData(45f, 1.5f)]
    public void Prop_hits_sound_from_speed_10_louder_with_speed(float speed, float? volume)
    {
        var hit = new SceneObject("crate").AddComponent<HitAudio>();
        var v = hit.VolumeFor(speed);
        // Presence is compared first, so a missing volume fails here and v!.Value below is read
        // only when there is one.
        Assert.Equal(volume.HasValue, v.HasValue);
        if (volume is float expected) Assert.Equal(expected, v!.Value, 4);
    }

    [Fact]
    public void Random_audio_with_no_clips_plays_nothing_but_is_still_recorded()
    {
        var game = MakeRun(recording: true);
        App.UserData.Sound.Value = false;
        var o = new SceneObject("ouch");
        o.AddComponent<AudioSource>();
        var audio = o.AddComponent<RandomAudio>();
        audio.Play(0.5f);
        // Comparing the whole list also proves that one call records exactly one event, built from
        // the object name, the action and the volume.
        Assert.Equal(new[] { "ouch:Play:0.5" }, TestDolls.Events(game));
    }
}
