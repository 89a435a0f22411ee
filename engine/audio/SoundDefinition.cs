using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wobblecrag.Engine.Audio;

/// <summary>
/// A sound effect described by numbers and rendered to a clip when it is loaded (files ending in ".sound", JSON).
/// Every layer is one oscillator or noise source with its own pitch path, envelope, modulation and filters; the layers are
/// summed, scaled by <see cref="Volume"/> and clipped. Times are seconds, frequencies hertz. Rendering is deterministic: the
/// noise comes from a private random stream seeded by <see cref="Seed"/> and the layer index.
/// <code>
/// { "rate": 22050, "length": 0.12, "volume": 0.9,
///   "layers": [ { "wave": "sine", "freq": 90, "freqEnd": 45, "envelope": { "attack": 0.002, "decay": 0.1, "sustain": 0 } },
///               { "wave": "noise", "length": 0.02, "volume": 0.4, "highpass": 2000 } ] }
/// </code>
/// </summary>
public sealed class SoundDefinition
{
    /// <summary>Longest sound a definition may describe, seconds.</summary>
    public const float MaxLength = 30f;
    public const int MaxLayers = 16;

    /// <summary>Frames per second of the rendered clip (mono), 8000..48000.</summary>
    public int Rate { get; set; } = 22050;

    /// <summary>Length of the clip, seconds.</summary>
    public float Length { get; set; } = 0.5f;

    /// <summary>Overall gain applied to the sum of the layers.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>A seamless loop: the tail is cross-faded into the head (engines, saws, whirrs).</summary>
    public bool Loop { get; set; }

    public int Seed { get; set; }

    public List<SoundLayer> Layers { get; set; } = new();

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Reads and checks a definition.</summary>
    /// <exception cref="FormatException">malformed JSON or a value out of range, with the reason.</exception>
    public static SoundDefinition Parse(string json)
    {
        SoundDefinition? d;
        try { d = JsonSerializer.Deserialize<SoundDefinition>(json, Json); }
        catch (JsonException ex) { throw new FormatException("sound definition: " + ex.Message, ex); }
        if (d is null) throw new FormatException("sound definition: empty");
        d.Validate();
        return d;
    }

    internal static T ParseJson<T>(string json, string what) where T : class
    {
        T? d;
        try { d = JsonSerializer.Deserialize<T>(json, Json); }
        catch (JsonException ex) { throw new FormatException(what + ": " + ex.Message, ex); }
        return d ?? throw new FormatException(what + ": empty");
    }

    public void Validate()
    {
        Check(Rate is >= 8000 and <= 48000, "rate must be 8000 to 48000");
        Check(Length > 0f && Length <= MaxLength, "length must be above 0 and at most " + MaxLength + " s");
        Check(float.IsFinite(Volume) && Volume is >= 0f and <= 4f, "volume must be 0 to 4");
        Check(Layers.Count is > 0 and <= MaxLayers, "1 to " + MaxLayers + " layers");
        foreach (var l in Layers) l.Validate(Length);
    }

    internal static void Check(bool ok, string message)
    {
        if (!ok) throw new FormatException("sound definition: " + message);
    }
}

/// <summary>Wave shapes of an oscillator layer.</summary>
public enum Waveform { Sine, Square, Saw, Triangle, Pulse, Noise }

/// <summary>How a frequency or cut-off moves from its start to its end value over the layer.</summary>
public enum SweepCurve { Exp, Linear }

/// <summary>Attack, decay, sustain level, release; the release ends with the layer (or with each repeat).</summary>
public sealed class Envelope
{
    public float Attack { get; set; } = 0.005f;
    public float Decay { get; set; }
    public float Sustain { get; set; } = 1f;
    public float Release { get; set; } = 0.01f;

    /// <summary>Level at time t of a note lasting length seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        float toEnd = length - t;
        if (Release > 0f && toEnd < Release) level *= toEnd / Release;
        return level;
    }

    internal void Validate()
    {
        SoundDefinition.Check(Ok(Attack) && Ok(Decay) && Ok(Release), "envelope times must be 0 to 30 s");
        SoundDefinition.Check(float.IsFinite(Sustain) && Sustain is >= 0f and <= 1f, "sustain must be 0 to 1");
        static bool Ok(float v) => float.IsFinite(v) && v is >= 0f and <= SoundDefinition.MaxLength;
    }
}

/// <summary>Modulation by a low-frequency sine: <see cref="Depth"/> is a fraction (of the amplitude for AM, of the frequency for vibrato).</summary>
public sealed class Lfo
{
    public float Freq { get; set; } = 5f;
    public float Depth { get; set; } = 0.5f;

    internal void Validate()
    {
        SoundDefinition.Check(float.IsFinite(Freq) && Freq is >= 0f and <= 2000f, "modulation freq must be 0 to 2000 Hz");
        SoundDefinition.Check(float.IsFinite(Depth) && Depth is >= 0f and <= 1f, "modulation depth must be 0 to 1");
    }
}

/// <summary>Frequency modulation by a sine at <see cref="Ratio"/> × the carrier's frequency; <see cref="Index"/> is the modulation index.</summary>
public sealed class FmSettings
{
    public float Ratio { get; set; } = 1.4f;
    public float Index { get; set; } = 2f;

    internal void Validate()
    {
        SoundDefinition.Check(float.IsFinite(Ratio) && Ratio is > 0f and <= 32f, "fm ratio must be above 0 and at most 32");
        SoundDefinition.Check(float.IsFinite(Index) && Index is >= 0f and <= 50f, "fm index must be 0 to 50");
    }
}

/// <summary>A resonant band-pass (a vowel formant, a whistle): centre frequency, Q and gain.</summary>
public sealed class BandSettings
{
    public float Freq { get; set; } = 1000f;

    /// <summary>Centre at the end of the layer (0: stays at <see cref="Freq"/>).</summary>
    public float FreqEnd { get; set; }

    public float Q { get; set; } = 5f;
    public float Gain { get; set; } = 1f;

    internal void Validate()
    {
        SoundDefinition.Check(SoundLayer.IsFreq(Freq) && Freq > 0f, "band freq must be above 0 and at most 20000 Hz");
        SoundDefinition.Check(SoundLayer.IsFreq(FreqEnd), "band freqEnd must be 0 to 20000 Hz");
        SoundDefinition.Check(float.IsFinite(Q) && Q is >= 0.1f and <= 100f, "band q must be 0.1 to 100");
        SoundDefinition.Check(float.IsFinite(Gain) && Gain is >= 0f and <= 10f, "band gain must be 0 to 10");
    }
}

/// <summary>One voice of a sound definition.</summary>
public sealed class SoundLayer
{
    public Waveform Wave { get; set; } = Waveform.Sine;

    /// <summary>Start frequency. For noise: 0 is white noise, above 0 a sample-and-hold rate (rumbles, crunch).</summary>
    public float Freq { get; set; } = 440f;

    /// <summary>Frequency at the end of the layer (0: no sweep).</summary>
    public float FreqEnd { get; set; }

    public SweepCurve Sweep { get; set; } = SweepCurve.Exp;

    /// <summary>A pitch path of [seconds, hertz] points, straight lines between them; replaces freq/freqEnd when given.</summary>
    public List<float[]>? Pitch { get; set; }

    /// <summary>High share of a pulse wave, 0.01..0.99.</summary>
    public float Duty { get; set; } = 0.5f;

    public float Volume { get; set; } = 1f;

    /// <summary>Seconds from the start of the sound.</summary>
    public float Start { get; set; }

    /// <summary>Seconds the layer lasts (0: to the end of the sound).</summary>
    public float Length { get; set; }

    /// <summary>Restarts the envelope this many times a second (ticks, crackle); 0 once.</summary>
    public float Repeat { get; set; }

    public Envelope Envelope { get; set; } = new();
    public Lfo? Am { get; set; }
    public Lfo? Vibrato { get; set; }
    public FmSettings? Fm { get; set; }

    /// <summary>One-pole low-pass cut-off (0: off), swept to <see cref="LowpassEnd"/> when that is above 0.</summary>
    public float Lowpass { get; set; }
    public float LowpassEnd { get; set; }

    /// <summary>One-pole high-pass cut-off (0: off).</summary>
    public float Highpass { get; set; }

    /// <summary>Parallel band-passes replacing the dry signal (formants of a voice, a metallic ring).</summary>
    public List<BandSettings>? Bands { get; set; }

    internal static bool IsFreq(float f) => float.IsFinite(f) && f is >= 0f and <= 20000f;

    internal void Validate(float soundLength)
    {
        SoundDefinition.Check(IsFreq(Freq) && IsFreq(FreqEnd), "freq must be 0 to 20000 Hz");
        SoundDefinition.Check(float.IsFinite(Duty) && Duty is >= 0.01f and <= 0.99f, "duty must be 0.01 to 0.99");
        SoundDefinition.Check(float.IsFinite(Volume) && Volume is >= 0f and <= 4f, "layer volume must be 0 to 4");
        SoundDefinition.Check(float.IsFinite(Start) && Start >= 0f && Start < soundLength, "layer start must lie inside the sound");
        SoundDefinition.Check(float.IsFinite(Length) && Length is >= 0f and <= SoundDefinition.MaxLength, "layer length must be 0 to 30 s");
        SoundDefinition.Check(float.IsFinite(Repeat) && Repeat is >= 0f and <= 1000f, "repeat must be 0 to 1000 per second");
        SoundDefinition.Check(IsFreq(Lowpass) && IsFreq(LowpassEnd) && IsFreq(Highpass), "filter cut-offs must be 0 to 20000 Hz");
        if (Pitch is not null)
        {
            SoundDefinition.Check(Pitch.Count is > 0 and <= 64, "pitch path needs 1 to 64 points");
            float last = -1f;
            foreach (var p in Pitch)
            {
                SoundDefinition.Check(p is { Length: 2 } && float.IsFinite(p[0]) && p[0] >= last && IsFreq(p[1]),
                    "pitch points are [seconds, hertz] in rising time");
                last = p[0];
            }
        }
        Envelope.Validate();
        Am?.Validate();
        Vibrato?.Validate();
        Fm?.Validate();
        if (Bands is not null)
        {
            SoundDefinition.Check(Bands.Count <= 8, "at most 8 bands");
            foreach (var b in Bands) b.Validate();
        }
    }
}
