namespace Wobblecrag.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. The host picks one at start-up (the Raylib device in the window, the null one headless);
/// one that cannot open is replaced by the null device with a warning, and the game goes on without sound.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Short name for the log ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>Opens the output; false with a reason when there is no usable device.</summary>
    bool Open(out string error);

    /// <summary>Once a frame, on the main thread: pulls as much mixed sound as the output needs, or just moves the voices on.</summary>
    void Update(AudioMixer mixer, float realDelta);

    void Close();
}

/// <summary>
/// No sound card: the voices still run in real time (so clips end, <see cref="AudioSource.IsPlaying"/> turns false and
/// music rotation goes on), but nothing is mixed.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    double _pending; // output frames owed from fractional frame times

    public string Name => "null";

    public bool Open(out string error)
    {
        error = "";
        return true;
    }

    public void Update(AudioMixer mixer, float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta <= 0f) return;
        _pending += realDelta * (double)AudioMixer.OutputRate;
        int frames = (int)_pending;
        _pending -= frames;
        mixer.Advance(frames);
    }

    public void Close() { }
}
