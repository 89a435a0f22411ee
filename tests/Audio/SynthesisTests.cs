/*
 * Renders short sound definitions and measures the samples, instead of comparing them with stored
 * recordings. Rms gives the loudness and Frequency the pitch of a time window, and MusicTests uses
 * both as well. The expected ranges are worked out from the definition and left wide enough for
 * filters and for windows that cut through a wave. The last test covers definitions that must be
 * refused while parsing, before anything is rendered.
 */
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Tests.Audio;

public sealed class SynthesisTests
{
    static AudioClip Render(string json) => SoundSynth.Render(SoundDefinition.Parse(json));

    /// <summary>Root mean square of a window of a clip, seconds.</summary>
    internal static float Rms(AudioClip c, float from, float to)
    {
        // Frame numbers are used directly as sample indexes, so the clip must be mono. The end is
        // cut to the clip's length, and an empty window gives 0 instead of a division by zero.
        int a = (int)(from * c.SampleRate), b = Math.Min(c.FrameCount, (int)(to * c.SampleRate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += c.Samples[i] * (double)c.Samples[i];
        return b > a ? (float)Math.Sqrt(sum / (b - a)) : 0f;
    }

    /// <summary>Upward zero crossings per second in a window: the frequency of a plain wave.</summary>
    internal static float Frequency(AudioClip c, float from, float to)
    {
        // Unlike in Rms the end is not cut, so the window must lie within the clip. The result
        // moves in steps of one crossing per window: over 0.05 s that is 20 Hz, so short windows
        // need wide margins.
        int a = (int)(from * c.SampleRate), b = (int)(to * c.SampleRate), n = 0;
        for (int i = a + 1; i < b; i++) if (c.Samples[i - 1] < 0f && c.Samples[i] >= 0f) n++;
        return n / (to - from);
    }

    /// <summary>
    /// The expected frame count is rate times length, for example 22050 * 0.12 = 2646. The rows
    /// differ in wave, filters and modulation so that each of these must render the same twice.
    /// </summary>
    [Theory]
    [InlineData("""{ "rate": 22050, "length": 0.12, "layers": [ { "wave": "sine", "freq": 90, "freqEnd": 45 }, { "wave": "noise", "length": 0.02, "highpass": 2000 } ] }""", 2646)]
    [InlineData("""{ "rate": 22050, "length": 1.2, "seed": 3, "layers": [ { "wave": "saw", "pitch": [[0, 300], [1.2, 180]], "vibrato": { "freq": 6, "depth": 0.03 }, "bands": [ { "freq": 800, "q": 6 }, { "freq": 1150, "q": 8, "gain": 0.5 } ] } ] }""", 26460)]
    [InlineData("""{ "rate": 44100, "length": 1, "loop": true, "layers": [ { "wave": "noise", "freq": 400, "lowpass": 3000, "lowpassEnd": 300, "am": { "freq": 4, "depth": 0.5 } } ] }""", 44100)]
    [InlineData("""{ "rate": 8000, "length": 0.4, "layers": [ { "wave": "square", "freq": 300, "fm": { "ratio": 1.41, "index": 4 }, "repeat": 12, "envelope": { "attack": 0, "decay": 0.02, "sustain": 0, "release": 0 } } ] }""", 3200)]
    public void Rendering_is_deterministic_and_exactly_as_long_as_defined(string json, int frames)
    {
        var a = Render(json);
        var b = Render(json);
        Assert.Equal(frames, a.FrameCount);
        Assert.Equal(1, a.Channels);
        Assert.Equal(a.Samples.ToArray(), b.Samples.ToArray());
        Assert.True(a.Peak() > 0.01f, "the sound is silent");
        Assert.True(a.Peak() <= 1f);
    }

    [Fact]
    public void Noise_follows_the_seed()
    {
        // SEED is a marker and must be replaced before parsing, as the text is not valid JSON with
        // it.
        const string def = """{ "seed": SEED, "length": 0.1, "layers": [ { "wave": "noise", "freq": 0 } ] }""";
        var a = Render(def.Replace("SEED", "1"));
        var b = Render(def.Replace("SEED", "2"));
        Assert.NotEqual(a.Samples.ToArray(), b.Samples.ToArray());
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // The attack ends at 0.1 s, the decay at 0.3 s, and the release starts at 0.8 s; the
        // windows below sit in those stages.
        var c = Render("""{ "rate": 22050, "length": 1, "layers": [ { "wave": "sine", "freq": 441, "envelope": { "attack": 0.1, "decay": 0.2, "sustain": 0.5, "release": 0.2 } } ] }""");
        Assert.InRange(Rms(c, 0f, 0.02f), 0f, 0.1f);                 // attack starts from silence
        Assert.InRange(Rms(c, 0.09f, 0.11f), 0.65f, 0.72f);          // peak of a full sine: 1/sqrt 2
        // Half of a full sine's 0.707 is about 0.354.
        Assert.InRange(Rms(c, 0.4f, 0.7f), 0.33f, 0.38f);            // sustain 0.5
        Assert.InRange(Rms(c, 0.98f, 1f), 0f, 0.05f);                // released by the end
        Assert.InRange(Frequency(c, 0.3f, 0.8f), 436f, 446f);
    }

    [Fact]
    public void Pitch_sweeps_and_paths_move_the_frequency()
    {
        var sweep = Render("""{ "length": 1, "layers": [ { "wave": "sine", "freq": 200, "freqEnd": 800, "sweep": "linear" } ] }""");
        // A linear sweep gains 60 Hz in a tenth of a second, so the first window averages about
        // 230 Hz and the last about 770.
        Assert.InRange(Frequency(sweep, 0f, 0.1f), 200f, 260f);
        Assert.InRange(Frequency(sweep, 0.9f, 1f), 740f, 800f);
        var path = Render("""{ "length": 0.4, "layers": [ { "wave": "sine", "pitch": [[0, 200], [0.15, 600], [0.4, 300]] } ] }""");
        // Compares windows with each other instead of with fixed values, because each spans a
        // stretch where the pitch is moving. The middle window surrounds the 600 Hz point at 0.15
        // s.
        Assert.True(Frequency(path, 0.12f, 0.18f) > Frequency(path, 0f, 0.05f) + 250f);
        Assert.True(Frequency(path, 0.35f, 0.4f) < Frequency(path, 0.12f, 0.18f) - 150f);
    }

    [Fact]
    public void Low_pass_takes_the_edge_off_noise_and_high_pass_the_body()
    {
        // FILTER stands where a further JSON property may follow, so its replacement is either
        // empty or begins with a comma.
        const string noise = """{ "length": 0.5, "layers": [ { "wave": "noise", "freq": 0 FILTER } ] }""";
        var dry = Render(noise.Replace("FILTER", ""));
        var low = Render(noise.Replace("FILTER", ", \"lowpass\": 300"));
        var sine = Render("""{ "length": 0.5, "layers": [ { "wave": "sine", "freq": 60, "highpass": 3000 } ] }""");
        Assert.True(Rms(low, 0.1f, 0.4f) < Rms(dry, 0.1f, 0.4f) * 0.5f);
        // The sine lies far below the 3000 Hz cutoff, so almost nothing of it may be left.
        Assert.True(Rms(sine, 0.1f, 0.4f) < 0.05f);
    }

    [Fact]
    public void A_loop_has_no_click_at_its_seam()
    {
        // 61.3 Hz does not fit a whole number of cycles into one second, so the wave's ends would
        // not meet by themselves. The envelope has no attack or release, so no fade can hide the
        // seam.
        var c = Render("""{ "rate": 22050, "length": 1, "loop": true, "layers": [ { "wave": "saw", "freq": 61.3, "lowpass": 800, "am": { "freq": 3, "depth": 0.4 }, "envelope": { "attack": 0, "release": 0 } } ] }""");
        float largestStep = 0f;
        for (int i = 1; i < c.FrameCount; i++) largestStep = MathF.Max(largestStep, MathF.Abs(c.Samples[i] - c.Samples[i - 1]));
        // The step from the last sample back to the first is judged against the largest step
        // inside the clip, since a saw has steep drops of its own.
        Assert.True(MathF.Abs(c.Samples[0] - c.Samples[c.FrameCount - 1]) <= largestStep * 1.5f);
    }

    /// <summary>
    /// The reason is the name of the offending field, or "sound definition" where the text does not
    /// fit the format at all, as with an unknown wave or an array at the top. Some rows are wrong
    /// only in relation to another value: a start of 0.6 lies past a length of 0.5, and the pitch
    /// times run backwards from 0.3 to 0.1.
    /// </summary>
    [Theory]
    [InlineData("""{ "rate": 1000, "layers": [ { } ] }""", "rate")]
    [InlineData("""{ "length": 0, "layers": [ { } ] }""", "length")]
    [InlineData("""{ "length": 60, "layers": [ { } ] }""", "length")]
    [InlineData("""{ "layers": [] }""", "layers")]
    [InlineData("""{ "layers": [ { "wave": "kazoo" } ] }""", "sound definition")]
    [InlineData("""{ "layers": [ { "freq": 90000 } ] }""", "freq")]
    [InlineData("""{ "layers": [ { "pitch": [[0.3, 100], [0.1, 200]] } ] }""", "pitch")]
    [InlineData("""{ "layers": [ { "envelope": { "sustain": 2 } } ] }""", "sustain")]
    [InlineData("""{ "length": 0.5, "layers": [ { "start": 0.6 } ] }""", "start")]
    [InlineData("""[1, 2]""", "sound definition")]
    public void Bad_definitions_are_refused_with_the_reason(string json, string reason)
    {
        var ex = Assert.Throws<FormatException>(() => SoundDefinition.Parse(json));
        Assert.Contains(reason, ex.Message);
    }
}
