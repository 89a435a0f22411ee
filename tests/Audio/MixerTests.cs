/*
 * Checks the audio mixer sample by sample by rendering straight into a buffer, with no sound
 * device in between. Clips of constant value show the gain, since the output is that value times
 * every gain applied; a ramp shows the playing position. Most tests never run a frame, so voices
 * move only by the frames that Mix asks for. The tests that do run frames cover the null device,
 * which moves voices along in real time.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Tests.Core;

namespace Wobblecrag.Tests.Audio;

[Collection("Runtime")]
public sealed class MixerTests : EngineTest
{
    readonly AudioModule _audio;

    public MixerTests() => _audio = Runtime.AddModule(new AudioModule());

    /// <summary>
    /// Mono, and at the output rate unless told otherwise, so one clip sample lasts one output
    /// frame.
    /// </summary>
    static AudioClip Constant(float value, int frames, int rate = AudioMixer.OutputRate) =>
        new("const", Enumerable.Repeat(value, frames).ToArray(), 1, rate);

    /// <summary>A mono ramp 0, 1/n, 2/n ...: the mixed value tells where the voice is.</summary>
    static AudioClip Ramp(int frames) => new("ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames).ToArray(), 1, AudioMixer.OutputRate);

    /// <summary>
    /// The clip may be left out for tests that only play one-shots, which bring their own.
    /// </summary>
    AudioSource Source(AudioClip? clip = null)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>
    /// The buffer is stereo and interleaved: frame n has its left sample at 2n and its right at 2n
    /// + 1. Each call also moves the playing voices on by that many frames, so the order and size
    /// of the calls matter.
    /// </summary>
    float[] Mix(int frames)
    {
        var buf = new float[frames * 2];
        _audio.Mixer.Render(buf);
        return buf;
    }

    /// <summary>
    /// The clip's value is 0.5, so the expected output is half the clamped gain: 1 * 3 is clamped
    /// to 1 and gives 0.5, while 0.4 * 2 = 0.8 gives 0.4.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 0.5f)]     // volume × scale above 1 is clamped to 1
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(0.4f, 2f, 0.4f)]
    public void One_shot_gain_is_volume_times_scale_clamped_to_one(float volume, float scale, float expected)
    {
        var s = Source();
        s.Volume = volume;
        s.PlayOneShot(Constant(0.5f, 1000), scale);
        var buf = Mix(10);
        // Indexes 4 and 5 are the left and right samples of frame 2.
        Assert.Equal(expected, buf[4], 4);
        Assert.Equal(expected, buf[5], 4);
    }

    [Fact]
    public void Overlapping_voices_add_up_and_the_sum_is_clipped()
    {
        var s = Source(Constant(0.4f, 1000));
        s.Play();
        s.PlayOneShot(Constant(0.4f, 1000));
        Assert.Equal(0.8f, Mix(4)[2], 4);
        s.PlayOneShot(Constant(0.4f, 1000));
        Assert.Equal(3, s.VoiceCount);
        // Three voices of 0.4 add up to 1.2, which is clipped to 1.
        Assert.Equal(1f, Mix(4)[2]);
        _audio.Mixer.MasterVolume = 0.5f;
        // The master volume is applied before the clipping: 1.2 * 0.5 = 0.6, where clipping first
        // would give 0.5.
        Assert.Equal(0.6f, Mix(4)[2], 4);
    }

    [Fact]
    public void Pitch_sets_the_playback_rate_and_near_zero_holds_the_voice_silent()
    {
        var s = Source(Ramp(1000));
        s.Pitch = 2f;
        s.Play();
        var buf = Mix(100);
        // Index 198 is the left sample of output frame 99, which reads ramp sample 198 of 1000,
        // hence 0.198.
        Assert.Equal(0.2f - 0.002f, buf[198], 3);  // frame 99 at double speed reads sample 198
        s.Pitch = 0.01f;
        // The voice is held and not ended: its position stays at the 200 samples that 100 frames
        // at double speed have used.
        Assert.All(Mix(100), v => Assert.Equal(0f, v));
        float held = s.Time;
        Assert.Equal(200f / AudioMixer.OutputRate, held, 5);
        s.Pitch = 1f;
        Mix(400);                                  // 200 + 400 = 600 frames in
        Assert.Equal(600f / AudioMixer.OutputRate, s.Time, 5);
        Mix(400);
        Assert.False(s.IsPlaying);                 // not looping: ended at frame 1000
        s.Pitch = 9f;
        // A pitch beyond the range is clamped, not refused.
        Assert.Equal(AudioSource.MaxPitch, s.Pitch);
    }

    [Fact]
    public void A_looping_voice_wraps_and_a_resampled_clip_keeps_its_length()
    {
        var s = Source(Constant(0.5f, 22050, 22050)); // one second at half the output rate
        s.Loop = true;
        s.Play();
        // One second of clip fills OutputRate output frames in spite of its lower rate, so the
        // extra 100 frames land 100 frames into the second pass.
        Mix(AudioMixer.OutputRate + 100);
        Assert.True(s.IsPlaying);
        Assert.Equal(100f / AudioMixer.OutputRate, s.Time, 3);
        s.Loop = false;
        // Turning Loop off lets the current pass finish. It has OutputRate - 100 frames left, so
        // this render runs past its end.
        Mix(AudioMixer.OutputRate);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pan_mute_pause_and_stop()
    {
        var s = Source(Constant(0.5f, 10000));
        s.Play();
        s.PanStereo = -1f;
        var buf = Mix(4);
        Assert.Equal((0.5f, 0f), (buf[0], buf[1]));
        s.PanStereo = 0.5f;
        buf = Mix(4);
        // Panning only turns down the far side: at 0.5 to the right, the left drops to half of 0.5
        // and the right keeps its full 0.5.
        Assert.Equal((0.25f, 0.5f), (buf[0], buf[1]));
        s.Mute = true;
        Assert.All(Mix(10), v => Assert.Equal(0f, v));
        Assert.True(s.IsPlaying);                  // muted voices keep running
        s.Mute = false;
        s.Pause();
        float t = s.Time;
        Mix(100);
        // A paused voice does not count as playing but keeps its place, which is what lets UnPause
        // go on from there.
        Assert.False(s.IsPlaying);
        Assert.Equal(t, s.Time);
        s.UnPause();
        Assert.True(s.IsPlaying);
        s.Play();                                  // restarts from 0
        Assert.Equal(0f, s.Time);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.VoiceCount);
    }

    [Fact]
    public void A_disabled_source_is_silent_and_ignores_play()
    {
        var s = Source(Constant(0.5f, 10000));
        s.Play();
        s.PlayOneShot(Constant(0.5f, 10000));
        // Ends the one-shot too, not just the main voice; the two calls below are then dropped and
        // not kept for later.
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Play();
        s.PlayOneShot(s.Clip);
        Assert.False(s.IsPlaying);
        Assert.All(Mix(10), v => Assert.Equal(0f, v));
        s.Enabled = true;
        s.Play();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_on_create_starts_when_enabled_unless_a_creation_callback_disabled_the_source()
    {
        // An inert template can be given its clip and PlayOnCreate without starting to sound
        // itself.
        var template = SceneObject.CreateInert("engine");
        var src = template.AddComponent<AudioSource>();
        src.Clip = Constant(0.5f, 100000);
        src.PlayOnCreate = true;
        Assert.True(Objects.Instantiate(template).Get<AudioSource>()!.IsPlaying);
        template.AddComponent<SilenceOnCreate>();
        // The source is disabled in OnCreated, which runs before the enabling step where
        // PlayOnCreate would start it.
        Assert.False(Objects.Instantiate(template).Get<AudioSource>()!.IsPlaying);
    }

    sealed class SilenceOnCreate : Component
    {
        protected internal override void OnCreated() => Get<AudioSource>()!.Enabled = false;
    }

    [Fact]
    public void Without_a_sound_card_the_null_device_is_used_with_a_warning_and_voices_still_end()
    {
        // A failed Open is reported by the return value and a warning holding the device's error
        // text; the module then falls back to the null device by itself.
        Assert.False(_audio.UseDevice(new BrokenDevice()));
        Assert.True(_audio.IsNullDevice);
        Assert.True(LogLines.ContainsPart("No audio device (no sound card): sound is off, the game goes on", LogType.Warning));
        var s = Source(Constant(0.5f, AudioMixer.OutputRate / 10)); // 0.1 s
        s.Play();
        Frames(4);                                 // 0.08 s of real time
        Assert.True(s.IsPlaying);
        // Six frames make 0.12 s, past the clip's 0.1 s. The null device has to move voices on, or
        // a game waiting for a sound to end would wait forever.
        Frames(2);
        Assert.False(s.IsPlaying);
        Runtime.TimeScale = 0f;                    // audio runs in real time, also when the game stands still
        s.Play();
        Frames(6);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Update throws, so a module that went on using the device after the failed Open would show
    /// itself on the next frame.
    /// </summary>
    sealed class BrokenDevice : IAudioDevice
    {
        public string Name => "broken";
        public bool Open(out string error) { error = "no sound card"; return false; }
        public void Update(AudioMixer mixer, float realDelta) => throw new InvalidOperationException();
        public void Close() { }
    }

    [Fact]
    public void Destroying_the_object_silences_it_at_once()
    {
        var s = Source(Constant(0.5f, 10000));
        s.Play();
        Objects.Destroy(s.Object);
        // No frame runs between Destroy and this render, so the silence cannot come from a later
        // clean-up.
        Assert.All(Mix(10), v => Assert.Equal(0f, v));
        Assert.Equal(0, _audio.Mixer.ActiveSourceCount);
    }
}
