using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;

namespace Wobblecrag.Game.Gameplay.Effects;

/// <summary>
/// The one persistent music player, made from the resource "MusicManager" on first use and kept across scene loads. It
/// plays the menu track or rotates through the game tracks, follows the time scale when asked, fades for the loading
/// overlay and plays the short interface sounds such as the button click.
/// </summary>
public partial class MusicManager : Component
{
    static MusicManager? mInstance;
    static MusicManager? _instance;
    static int _trackIndex;
    static float _baseMusicVolume = 1f;
    static float _musicVolume = 1f;
    static readonly List<int> _trackIndexies = new();

    [Serialized] internal AudioSource? _music = null;
    [Serialized] internal AudioClip? _menuTrack = null;
    [Serialized] internal AudioClip[] _tracks = Array.Empty<AudioClip>();
    [Serialized] internal bool _timeScaleDepended;
    [Serialized] public AudioSource? audioSounds;
    [Serialized] public AudioClip[] soundsTrack = Array.Empty<AudioClip>();

    /// <summary>The menu track should be playing.</summary>
    public static bool IsMenuMusicPlaying { get; private set; }

    /// <summary>The game-track rotation should be playing.</summary>
    public static bool IsMusicPlaying { get; private set; }

    /// <summary>The manager made by <see cref="Init"/> exists.</summary>
    public static bool IsInited => Objects.Alive(_instance);

    /// <summary>The first manager found in the scene, looked up once.</summary>
    public static MusicManager? instance => Objects.Alive(mInstance) ? mInstance : mInstance = Scene.FindFirst<MusicManager>();

    /// <summary>Makes the manager from its resource when there is none.</summary>
    public static void Init()
    {
        if (Objects.Alive(_instance)) return;
        var template = Resources.Load<SceneObject>("MusicManager");
        if (template is null)
        {
            Log.Warning("No resource MusicManager: the game plays without music");
            return;
        }
        _instance = Objects.Instantiate(template, name: "MusicManager").Get<MusicManager>();
    }

    protected override void OnCreated()
    {
        _baseMusicVolume = _music?.Volume ?? 1f;
        if (Transform.Parent is null) Objects.MarkPersistent(Object);
    }

    /// <summary>Pauses (true) or stops (false) the music; neither track plays on by itself afterwards.</summary>
    public static void StopMusic(bool pause)
    {
        var music = _instance?._music;
        if (music is not null)
        {
            if (pause) music.Pause();
            else music.Stop();
        }
        IsMusicPlaying = false;
        IsMenuMusicPlaying = false;
    }

    /// <summary>Pauses the music and leaves the flags.</summary>
    public static void PauseMusic() => _instance?._music?.Pause();

    public static void PlayMenuMusic()
    {
        var m = _instance;
        if (m?._music is { } music)
        {
            music.Clip = m._menuTrack;
            music.Play();
        }
        IsMusicPlaying = false;
        IsMenuMusicPlaying = true;
    }

    /// <summary>Plays a game track; below 0 a random one other than the last (with one track, that one).</summary>
    public static void PlayMusic(int index)
    {
        var m = _instance;
        if (m is null) return;
        if (index < 0)
        {
            _trackIndexies.Clear();
            for (int i = 0; i < m._tracks.Length; i++) if (i != _trackIndex) _trackIndexies.Add(i);
            index = _trackIndexies.Count == 0 ? _trackIndex : _trackIndexies[Rng.Range(0, _trackIndexies.Count)];
        }
        _trackIndex = index;
        if (m._music is { } music && index >= 0 && index < m._tracks.Length)
        {
            music.Clip = m._tracks[index];
            music.Play();
        }
        IsMusicPlaying = true;
        IsMenuMusicPlaying = false;
    }

    /// <summary>Volume factor 0..1; setting it applies at once.</summary>
    public static float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = MathX.Clamp01(value);
            if (_instance?._music is { } music) music.Volume = _musicVolume * _baseMusicVolume;
        }
    }

    /// <summary>Fades the music to the volume over time seconds of scaled time (below 0: at once).</summary>
    public static void SetMusicVolume(float volume, float time)
    {
        if (time < 0f)
        {
            MusicVolume = volume;
            return;
        }
        _musicVolume = MathX.Clamp01(volume);
        if (_instance?._music is not { } music) return;
        Tweens.Kill(music);
        Tweens.To(music, "volume", () => music.Volume, v => music.Volume = v, _musicVolume * _baseMusicVolume, time).SetEase(Ease.Linear);
    }

    public static bool IsTimeScaleDepended
    {
        get => _instance?._timeScaleDepended ?? false;
        set { if (_instance is not null) _instance._timeScaleDepended = value; }
    }

    /// <summary>Plays an interface sound by id (0 is the click) when the sound setting is on.</summary>
    public void SetSounds(int id, bool isLoop)
    {
        if (!TimeScaleDependedAudio.SoundOn || audioSounds is null || id < 0 || id >= soundsTrack.Length) return;
        audioSounds.Clip = soundsTrack[id];
        audioSounds.Loop = isLoop;
        audioSounds.Play();
    }

    protected override void OnFrame()
    {
        var music = _music;
        if (music is null) return;
        // a paused source has not stopped: only a track that ran out starts the next one
        bool stopped = !music.IsPlaying && !music.IsPaused;
        if (IsMusicPlaying && stopped) PlayMusic(-1);
        else if (IsMenuMusicPlaying && stopped) PlayMenuMusic();
        float scale = Time.TimeScale;
        if (_timeScaleDepended)
        {
            if (music.Pitch != scale)
            {
                music.Pitch = scale;
                music.Volume = _baseMusicVolume * _musicVolume * scale;
            }
        }
        else if (music.Pitch != 1f) music.Pitch = 1f;
    }

    internal static void ResetForTests()
    {
        mInstance = _instance = null;
        _trackIndex = 0;
        _musicVolume = 1f;
        _baseMusicVolume = 1f;
        IsMusicPlaying = IsMenuMusicPlaying = false;
    }
}
