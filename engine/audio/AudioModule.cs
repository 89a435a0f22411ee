namespace Wobblecrag.Engine.Audio;

/// <summary>
/// The audio part of the frame: after the first teardown of the frame the device takes the mixed sound (or, with the null
/// device, the voices move on by the frame's real time). Starts with the null device; the window host calls
/// <see cref="UseDevice"/> with the real one.
/// </summary>
public sealed class AudioModule : EngineModule
{
    public AudioMixer Mixer { get; } = new();

    public IAudioDevice Device { get; private set; } = new NullAudioDevice();

    /// <summary>True while sound goes nowhere.</summary>
    public bool IsNullDevice => Device is NullAudioDevice;

    /// <summary>
    /// Opens the device and makes it current. When it cannot open (no sound card, no driver), the null device stays, a
    /// warning says so, and false is returned.
    /// </summary>
    public bool UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        string error;
        bool opened;
        try { opened = device.Open(out error); }
        catch (Exception ex) { opened = false; error = ex.Message; }
        if (!opened)
        {
            Log.Warning("No audio device (" + error + "): sound is off, the game goes on");
            Device = new NullAudioDevice();
            return false;
        }
        Device.Close();
        Device = device;
        Log.Info("Audio device: " + device.Name);
        return true;
    }

    protected internal override void OnAdded() => AudioAssets.Install();

    protected internal override void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.AfterTeardown) return;
        Mixer.Muted = Runtime.IsAppPaused; // the game window in the background makes no sound
        Device.Update(Mixer, Time.UnscaledDelta);
    }

    protected internal override void OnReset() => Mixer.Clear();

    protected internal override void OnShutdown()
    {
        Mixer.Clear();
        Device.Close();
        Device = new NullAudioDevice();
    }
}

/// <summary>Static face of the current engine's audio.</summary>
public static class AudioSystem
{
    // Sources of an engine without an audio module register here; nothing pumps it, so their voices stand still.
    static readonly AudioMixer Detached = new();

    /// <summary>The mixer of the current engine's audio module.</summary>
    public static AudioMixer Mixer => Runtime.Current.GetModule<AudioModule>()?.Mixer ?? Detached;

    /// <summary>The master volume, 0..1.</summary>
    public static float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Name of the device sound goes to ("null" when none).</summary>
    public static string DeviceName => Runtime.Current.GetModule<AudioModule>()?.Device.Name ?? "null";
}
