using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Effects;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// An effect sound whose pitch follows the game's time scale, so slow motion slows it down. Its source is enabled
/// exactly when the sound setting was on at creation.
/// </summary>
public class TimeScaleDependedAudio : Component
{
    AudioSource? _audio;
    [Serialized] public float Pitch = 1f;

    /// <summary>The source on the same object, fetched once.</summary>
    public AudioSource? AudioSource => _audio ??= Get<AudioSource>();

    protected override void OnCreated()
    {
        var source = AudioSource;
        if (source is not null) source.Enabled = SoundOn;
    }

    protected override void OnFrame()
    {
        var source = AudioSource;
        if (source is null) return;
        float p = Time.TimeScale * Pitch;
        if (source.Pitch != p) source.Pitch = p;
    }

    internal static bool SoundOn => App.UserData.Sound.Value;
}

/// <summary>Plays a random clip of its list as a one-shot; replays re-send "Play" with the volume scale.</summary>
public class RandomAudio : TimeScaleDependedAudio, IMessageReceiver
{
    string _path = "";
    [Serialized] public AudioClip[] Clips = Array.Empty<AudioClip>();

    protected override void OnEnabled()
    {
        if (_path.Length == 0) _path = ReplayManager.GetGameObjectPath(Transform);
    }

    public void Play(float volumeScale)
    {
        if (Clips.Length > 0)
        {
            var clip = Clips[Rng.Range(0, Clips.Length)];
            var source = AudioSource;
            if (source is not null && source.IsActiveAndEnabled) source.PlayOneShot(clip, volumeScale);
        }
        Game.Recorder?.AddEvent(_path, "Play", volumeScale);
    }

    public bool Receive(string method, object? argument)
    {
        if (method != "Play") return false;
        Play(argument is float f ? f : 1f);
        return true;
    }
}

/// <summary>A prop's impact sound: silent below the least speed, louder up to the full speed and beyond.</summary>
public sealed class HitAudio : RandomAudio
{
    [Serialized] internal float _minForceToSound = 10f;
    [Serialized] internal float _maxForceToSound = 30f;

    protected override void OnContactBegin(Collision collision)
    {
        if (collision.OtherObject.Get<DollPart>() is not null) return;
        float? volume = VolumeFor(collision.RelativeVelocity.Length());
        if (volume is float v) Play(v);
    }

    /// <summary>The volume scale of an impact at speed s, or null when it is too soft to sound.</summary>
    internal float? VolumeFor(float s) => s < _minForceToSound ? null : s / _maxForceToSound;
}

/// <summary>A looping engine sound: a 0..1 value maps to the pitch, which also follows the time scale.</summary>
public sealed class EngineAudio : TimeScaleDependedAudio
{
    float _pitch = 1f;
    float _volume;
    bool _mute;
    [Serialized] public float MaxPitch = 5f;

    protected override void OnCreated()
    {
        base.OnCreated();
        _volume = AudioSource?.Volume ?? 1f;
    }

    protected override void OnFrame()
    {
        var source = AudioSource;
        if (source is null) return;
        float p = Time.TimeScale * _pitch;
        if (source.Pitch != p) source.Pitch = p;
    }

    /// <summary>Set: pitch = Pitch + clamp(v, 0, 1) x (MaxPitch - Pitch). Get: that pitch, not the value set.</summary>
    public float Value
    {
        get => _pitch;
        set => _pitch = Pitch + MathX.Clamp01(float.IsNaN(value) ? 0f : value) * (MaxPitch - Pitch);
    }

    public bool IsMuted
    {
        get => _mute;
        set
        {
            _mute = value;
            var source = AudioSource;
            if (source is not null) source.Volume = value ? 0f : _volume;
        }
    }
}
