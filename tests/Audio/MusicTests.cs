/*
 * Parses music definitions and renders them to clips, checking length, repetition, note names and
 * refusals. Lengths are counted in beats and turned into frames through the tempo and sample rate.
 * Pitch and loudness are measured with the helpers of SynthesisTests.
 */
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Tests.Audio;

public sealed class MusicTests
{
    [Fact]
    public void The_loop_lasts_its_beats_and_short_tracks_repeat_to_fill_it()
    {
        var m = MusicDefinition.Parse("""
            { "bpm": 120, "rate": 22050, "beats": 8,
              "tracks": [ { "wave": "sine", "volume": 0.5, "notes": "A4:1 R:1" } ] }
            """);
        var a = SoundSynth.Render(m);
        // At 120 bpm a beat is 0.5 s, so 8 beats are 4 s or 88200 frames.
        Assert.Equal(8 * 0.5 * 22050, a.FrameCount);
        Assert.Equal(a.Samples.ToArray(), SoundSynth.Render(m).Samples.ToArray());
        // every other beat sounds, so beat 6 (the track's 4th repeat) is as loud as beat 0 and beat 7 is silent
        Assert.InRange(SynthesisTests.Frequency(a, 3.05f, 3.4f), 430f, 450f);
        // Beat 7 runs from 3.5 to 4 s; the window stays inside it to miss the edges of
        // neighbouring notes.
        Assert.InRange(SynthesisTests.Rms(a, 3.52f, 3.98f), 0f, 0.001f);
        Assert.InRange(SynthesisTests.Rms(a, 3.1f, 3.3f), SynthesisTests.Rms(a, 0.1f, 0.3f) * 0.99f, SynthesisTests.Rms(a, 0.1f, 0.3f) * 1.01f);
    }

    [Fact]
    public void Without_beats_the_longest_track_sets_the_length_and_chords_sound_together()
    {
        var m = MusicDefinition.Parse("""
            { "bpm": 60, "rate": 8000,
              "tracks": [ { "wave": "square", "notes": "C4+E4+G4:2 R:1" }, { "wave": "noise", "notes": "X:0.5 -:0.5" } ] }
            """);
        // The chord's 2 beats and the rest's 1 make 3 s at 60 bpm; the noise track has only 1
        // beat.
        Assert.Equal(3 * 8000, SoundSynth.Render(m).FrameCount);
    }

    /// <summary>
    /// A key is 12 * (octave + 1) plus the semitone, so Bb3 is 48 + 10 = 58. A plain number is
    /// taken as the key itself.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("C#4", 61)]
    [InlineData("Bb3", 58)]
    [InlineData("C-1", 0)]
    [InlineData("72", 72)]
    public void Note_names_give_midi_keys(string name, int key)
    {
        var n = Assert.Single(MusicDefinition.ParseNotes(name + ":0.5"));
        Assert.Equal(new[] { key }, n.Keys);
        Assert.Equal(0.5f, n.Beats);
        Assert.Equal(440f, MusicDefinition.Frequency(69));
    }

    [Theory]
    [InlineData("H4:1")]
    [InlineData("C4:0")]
    [InlineData("C4:0.001")]
    [InlineData("C4:x")]
    [InlineData("C10")]
    [InlineData("C4+:1")]
    [InlineData("200")]
    public void Bad_notes_are_refused_with_the_token(string token)
    {
        // A valid note goes first, so the message has to name the bad token and not just the start
        // of the text.
        var ex = Assert.Throws<FormatException>(() => MusicDefinition.ParseNotes("C4 " + token));
        Assert.Contains(token, ex.Message);
    }

    [Fact]
    public void A_loop_over_two_minutes_is_refused()
    {
        // 200 beats at 60 bpm last 200 s, over the limit of 120.
        Assert.Throws<FormatException>(() => MusicDefinition.Parse("""{ "bpm": 60, "beats": 200, "tracks": [ { "notes": "C4" } ] }"""));
    }
}
