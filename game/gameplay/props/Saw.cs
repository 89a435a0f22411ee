using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// A spinning blade: whatever touches it is dragged along its edge and twisted, doll parts are cut in every step of the
/// contact. It hums an idle loop and switches to a cutting sound for at least a moment on each new contact.
/// </summary>
public class Saw : Component, IMessageReceiver
{
    float _time;
    [Serialized] internal float _damageMultiplier = 1f;
    [Serialized] internal Transform? _rotate;
    [Serialized] internal float _rotateSpeed = -1200f;
    [Serialized] internal float _force = 100f;
    [Serialized] internal TimeScaleDependedAudio? _audio;
    [Serialized] internal AudioClip? _idleSound;
    [Serialized] internal AudioClip? _activeSound;
    [Serialized] internal float _activeSoundMinTime = 0.1f;
    string _path = "";

    /// <summary>Spin in degrees per second; its sign sets the way of the push and the twist.</summary>
    public float RotateSpeed
    {
        get => _rotateSpeed;
        set => _rotateSpeed = value;
    }

    internal float CuttingTimeLeft => _time;

    protected override void OnCreated()
    {
        _audio ??= GetInChildren<TimeScaleDependedAudio>();
    }

    protected override void OnStarted()
    {
        _path = ReplayManager.GetGameObjectPath(Transform);
        if (_audio?.AudioSource is { } source) source.Loop = true;
        StartSequence(Explosive.Delayed(PlayIdle, Rng.Range(0f, 0.5f)));
    }

    protected override void OnFrame()
    {
        _rotate?.RotateLocalZ(_rotateSpeed * Time.Delta);
        if (_time > 0f)
        {
            _time -= Time.Delta;
            if (_time <= 0f) // a cut that runs out exactly still hands back to the idle hum
            {
                _time = 0f;
                PlayIdle();
            }
        }
        if (_audio is not null) _audio.Pitch = SoundPitch(_rotateSpeed);
    }

    /// <summary>0 for a blade that stands still, else a + (1 - a) / 2 with a = |speed| / 1200.</summary>
    internal static float SoundPitch(float rotateSpeed)
    {
        float a = Math.Abs(rotateSpeed) / 1200f;
        return a == 0f ? 0f : a + (1f - a) * 0.5f;
    }

    public void PlayActive()
    {
        if (_time > 0f) return;
        _time = _activeSoundMinTime;
        Switch(_activeSound);
        if (Game.Recorder is { } r) r.AddEvent(_path, "PlayActive", r.RecordTime);
    }

    public void PlayIdle()
    {
        if (_time > 0f) return;
        Switch(_idleSound);
        if (Game.Recorder is { } r) r.AddEvent(_path, "PlayIdle", r.RecordTime);
    }

    void Switch(AudioClip? clip)
    {
        var source = _audio?.AudioSource;
        if (source is null) return;
        source.Clip = clip;
        if (source.IsActiveAndEnabled) source.Play();
    }

    protected override void OnContactBegin(Collision collision)
    {
        PlayActive();
        Damage(collision, true);
    }

    protected override void OnContactStay(Collision collision)
    {
        if (Time.TimeScale > 0f) Damage(collision, false);
    }

    protected override void OnContactEnd(Collision collision) => PlayIdle();

    /// <summary>The push along the blade's edge of a contact with normal n.</summary>
    internal static Vector3 Push(Vector3 n, float rotateSpeed, float force)
    {
        var along = new Vector3(n.Y, -n.X, 0f);
        along = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : Vector3.Zero;
        return along * Sign(rotateSpeed) * force;
    }

    /// <summary>The twist about the depth axis: against the blade's spin sign.</summary>
    internal static Vector3 Twist(float rotateSpeed, float force) => new(0f, 0f, Sign(-rotateSpeed) * force);

    static float Sign(float v) => v < 0f ? -1f : 1f;

    /// <summary>The cut: relative speed x multiplier + the doll's least damage, truncated.</summary>
    internal static int CutDamage(float relativeSpeed, float multiplier, int minDamage) => (int)(relativeSpeed * multiplier + minDamage);

    readonly Vector3[] _cutPoint = new Vector3[1]; // where the cut shows its blood, one array for every cut

    /// <summary>The push, twist and cut of one contact; enter counts it for the Saws goal.</summary>
    public void Damage(Collision collision, bool enter)
    {
        var n = collision.ContactCount > 0 ? collision.Contacts[0].Normal : Vector3.UnitY;
        if (collision.OtherBody is { } body)
        {
            body.AddForce(Push(n, _rotateSpeed, _force), ForceMode.Force);
            body.AddTorque(Twist(_rotateSpeed, _force), ForceMode.Force);
        }
        if (collision.OtherObject.Get<DollPart>() is { } part)
        {
            int minDamage = part.Doll?.MinDamage ?? 0;
            var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : part.Transform.Position;
            _cutPoint[0] = point;
            part.Damage(CutDamage(collision.RelativeVelocity.Length(), _damageMultiplier, minDamage), _cutPoint, 3f);
            if (enter && Game.Live is { Goal.Type: GoalType.Saws }) App.UserData.GoalValue.Value += 1;
        }
    }

    public bool Receive(string method, object? argument)
    {
        switch (method)
        {
            case "PlayActive": PlayActive(); return true;
            case "PlayIdle": PlayIdle(); return true;
            default: return false;
        }
    }
}

/// <summary>A saw that also travels back and forth between two points of its parent's frame.</summary>
public sealed class SawMoving : Saw
{
    [Serialized] public Vector3 pos1;
    [Serialized] public Vector3 pos2;
    [Serialized] public float speed = 2f;

    protected override void OnFrame()
    {
        base.OnFrame();
        Transform.LocalPosition = Vector3.Lerp(pos1, pos2, Along(Time.GameTime, speed));
    }

    /// <summary>Where along its path a moving saw is at clock time t: a triangle wave from 0 to 1 and back every 2 / speed s.</summary>
    internal static float Along(float t, float speed)
    {
        float x = t * speed;
        if (!float.IsFinite(x)) return 0f;
        float m = x - 2f * MathF.Floor(x / 2f);
        return m <= 1f ? m : 2f - m;
    }
}
