namespace Wobblecrag.Engine.Audio;

/// <summary>
/// A 2D sound emitter on a scene object: no distance attenuation, one listener, the mixer's master volume on top.
/// <para>
/// A source has one main voice (<see cref="Play"/>, restarts the clip from 0) and any number of overlapping one-shot voices
/// (<see cref="PlayOneShot"/>). Volume, pitch, pan and mute changes reach every voice of the source at once. Audio runs in
/// real time: slow motion reaches it only through the pitch the game sets.
/// </para>
/// <para>
/// A disabled (or inactive) source is silent: disabling stops its voices, and <see cref="Play"/> and
/// <see cref="PlayOneShot"/> are ignored until it is enabled again. With <c>playOnCreate</c> set, the main voice starts each
/// time the source becomes enabled (the first time right after creation), so a component that disables the source in its
/// own creation callback keeps it quiet.
/// </para>
/// Template fields: <c>clip</c>, <c>volume</c> (0..1, default 1), <c>pitch</c> (0..5, default 1), <c>loop</c>, <c>mute</c>,
/// <c>panStereo</c> (−1 left .. 1 right), <c>playOnCreate</c> (default false).
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Pitch at or below which a source is silent and its voices hold their place.</summary>
    public const float SilentPitch = 0.01f;

    /// <summary>Highest pitch (the engine sounds go up to 5).</summary>
    public const float MaxPitch = 5f;

    /// <summary>One-shot voices one source keeps at most; the oldest is dropped for a new one.</summary>
    public const int MaxOneShots = 16;

    [Serialized] AudioClip? clip;
    [Serialized] float volume = 1f;
    [Serialized] float pitch = 1f;
    [Serialized] bool loop;
    [Serialized] bool mute;
    [Serialized] float panStereo;
    [Serialized] bool playOnCreate;

    internal Voice? _main;
    Voice? _mainVoice; // the object _main is, kept while nothing plays
    internal readonly List<Voice> _oneShots = new(MaxOneShots);

    // one-shot voices that ended, for the next ones: a hit's sound inside a physics step allocates nothing
    readonly Stack<Voice> _spareVoices = NewSpareVoices();

    static Stack<Voice> NewSpareVoices()
    {
        var spare = new Stack<Voice>(MaxOneShots);
        for (int i = 0; i < MaxOneShots; i++) spare.Push(new Voice());
        return spare;
    }

    internal void DropOneShot(int index)
    {
        _spareVoices.Push(_oneShots[index]);
        _oneShots.RemoveAt(index);
    }

    internal void DropOneShots()
    {
        foreach (var v in _oneShots) _spareVoices.Push(v);
        _oneShots.Clear();
    }
    internal bool _paused;
    internal AudioMixer? _mixer; // the mixer this source's voices are registered with

    public AudioClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>0..1; values outside are clamped, NaN ignored.</summary>
    public float Volume
    {
        get => volume;
        set { if (!float.IsNaN(value)) volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback rate, 0..5 (1 is the clip's own speed and pitch); at 0.01 or below the source is silent but keeps its place.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (!float.IsNaN(value)) pitch = Math.Clamp(value, 0f, MaxPitch); }
    }

    /// <summary>The main voice starts over at the end of the clip. A change applies to the playing voice.</summary>
    public bool Loop
    {
        get => loop;
        set => loop = value;
    }

    /// <summary>Silences the source; its voices keep running.</summary>
    public bool Mute
    {
        get => mute;
        set => mute = value;
    }

    /// <summary>−1 (left only) .. 1 (right only).</summary>
    public float PanStereo
    {
        get => panStereo;
        set { if (!float.IsNaN(value)) panStereo = Math.Clamp(value, -1f, 1f); }
    }

    public bool PlayOnCreate
    {
        get => playOnCreate;
        set => playOnCreate = value;
    }

    /// <summary>A voice of this source is running (the main one or a one-shot) and the source is not paused.</summary>
    public bool IsPlaying => !_paused && (_main is not null || _oneShots.Count > 0);

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop).</summary>
    public bool IsPaused => _paused;

    /// <summary>Place of the main voice in its clip, seconds; 0 when it is not playing.</summary>
    public float Time
    {
        get => _main is null ? 0f : (float)(_main.Position / _main.Clip.SampleRate);
        set
        {
            if (_main is null || float.IsNaN(value)) return;
            _main.Position = Math.Clamp(value * (double)_main.Clip.SampleRate, 0, Math.Max(0, _main.Clip.FrameCount - 1));
        }
    }

    /// <summary>Voices running on this source (main and one-shots).</summary>
    public int VoiceCount => (_main is null ? 0 : 1) + _oneShots.Count;

    /// <summary>Starts the clip from its beginning on the main voice. Ignored while the source is disabled or has no clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || clip is null) return;
        // the source's one main voice is used again: a saw switching between its idle and active sound inside a
        // physics step makes nothing
        var voice = _mainVoice ??= new Voice();
        voice.Start(clip, 1f, oneShot: false);
        _main = voice;
        _paused = false;
        Register();
    }

    /// <summary>
    /// Plays a clip once on a voice of its own, overlapping whatever the source plays. The voice's gain is
    /// <see cref="Volume"/> × volumeScale, clamped to 1 when mixed (a scale above 1 is allowed).
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShotClip is null) return;
        if (float.IsNaN(volumeScale) || volumeScale <= 0f) return;
        if (_oneShots.Count >= MaxOneShots) DropOneShot(0);
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Start(oneShotClip, volumeScale, oneShot: true);
        _oneShots.Add(voice);
        Register();
    }

    /// <summary>Stops every voice of the source.</summary>
    public void Stop()
    {
        _main = null;
        DropOneShots();
        _paused = false;
    }

    /// <summary>Holds every voice where it is; <see cref="IsPlaying"/> is false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_main is not null || _oneShots.Count > 0) _paused = true;
    }

    public void UnPause() => _paused = false;

    void Register() => (_mixer ??= AudioSystem.Mixer).Register(this);

    /// <summary>Gain of a voice as mixed: volume × scale clamped to 1; 0 when muted.</summary>
    internal float GainOf(Voice v) => mute ? 0f : MathF.Min(1f, volume * v.Scale);

    protected internal override void OnEnabled()
    {
        if (playOnCreate) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnLeaveWorld() => Stop();
}

/// <summary>One playing clip of a source.</summary>
internal sealed class Voice
{
    public AudioClip Clip = null!;
    public float Scale;
    public bool OneShot;
    public double Position; // frames into the clip

    public Voice() { }

    public Voice(AudioClip clip, float scale, bool oneShot) => Start(clip, scale, oneShot);

    /// <summary>Sets the voice to the start of a clip (a spare voice is used again).</summary>
    public void Start(AudioClip clip, float scale, bool oneShot)
    {
        Clip = clip;
        Scale = scale;
        OneShot = oneShot;
        Position = 0;
    }
}
