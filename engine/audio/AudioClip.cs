namespace Wobblecrag.Engine.Audio;

/// <summary>
/// Decoded sound in memory: 32-bit float samples in [-1, 1], mono or interleaved stereo. Clips are immutable once made,
/// so any number of sources and voices can share one.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;

    /// <param name="samples">frames × channels values, interleaved; kept, not copied.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (sampleRate is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "1000 to 192000 Hz");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        Name = name ?? "";
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, left first).</summary>
    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal float[] Data => _samples;

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0f;
        foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
