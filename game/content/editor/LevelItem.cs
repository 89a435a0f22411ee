using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.Gameplay.Environment;
using Wobblecrag.Game.Gameplay.Props;

/// <summary>
/// A piece the level editor places (the doll's start zone among them). It carries its editing rules, finds overlaps
/// with other pieces through the trigger box on its own object, shows an overlap marker, sets the speed of the saw or
/// rotator in its content, and turns a short press on it into a click.
/// </summary>
public class LevelItem : Component
{
    /// <summary>Pointer travel in pixels after which a press is a drag, not a click.</summary>
    public const float ClickTravel = 10f;

    public event Action<LevelItem>? OnLevelItemClicked;

    public int CurrentSpeed { get; set; }
    public Collider? Collider { get; set; }

    [Serialized] int _order;
    [Serialized] bool _isAspect;
    [Serialized] bool _isIntersectable;
    [Serialized] bool _isRotatable = true;
    [Serialized] bool _isScalable = true;
    [Serialized] bool _isStickmanZone;
    [Serialized] bool _isKinematic = true;
    [Serialized] int _defaultSpeed;
    [Serialized] int _maxSpeed;
    [Serialized] float _speedMultiplier = 1f;
    [Serialized] Transform? _content;
    [Serialized] SceneObject? _intersectedSprite;
    [Serialized] bool _isAllowParticles;
    readonly List<Collider> _collidersEnter = new();
    // a pendulum's swing and a piston's stroke as the template has them, before the speed scales or turns them
    bool _templateTaken;
    float _templateAngle;
    Vector3 _templateMovement;
    bool _isIntersected;
    Vector2 _startMousePosition;
    bool _canClick;
    [Serialized] public float scaleX = 1f, scaleY = 1f, vtY;

    public int Order => _order;
    public bool IsAspect => _isAspect;
    public bool IsIntersectable => _isIntersectable;
    public bool IsRotatable => _isRotatable;
    public bool IsScalable => _isScalable;
    public bool IsStickmanZone => _isStickmanZone;
    public bool IsKinematic => _isKinematic;
    public int DefaultSpeed => _defaultSpeed;
    public int MaxSpeed => _maxSpeed;
    public Transform? Content => _content;

    /// <summary>The template's name: the object's name without "(Clone)".</summary>
    public new string Name => Object.Name.Replace(Objects.CloneSuffix, "");

    /// <summary>The colliders of other pieces this one overlaps now.</summary>
    internal IReadOnlyList<Collider> Contacts => _collidersEnter;

    public bool IsIntersected
    {
        get => _isIntersected;
        set
        {
            _isIntersected = value;
            if (_isIntersectable || _intersectedSprite is null) return;
            if (_intersectedSprite.ActiveSelf != value) _intersectedSprite.SetActive(value);
        }
    }

    protected override void OnCreated()
    {
        Collider = Get<Collider>();
        SetCurrentSpeed(_defaultSpeed);
    }

    protected override void OnStarted()
    {
        if (!_isAllowParticles) StartSequence(HideParticles());
    }

    IEnumerator HideParticles()
    {
        yield return Wait.EndOfFrame;
        foreach (var p in Object.GetAllInChildren<ParticleSystem>(true)) p.Object.SetActive(false);
    }

    /// <summary>Places the piece (world position, Euler degrees, local scale) and sets its speed.</summary>
    public void SetItem(Vector3 position, Vector3 rotation, Vector3 scale, int speed)
    {
        Transform.Position = position;
        Transform.EulerAngles = rotation;
        Transform.LocalScale = scale;
        SetCurrentSpeed(speed);
        IsIntersected = IsIntersected;
    }

    /// <summary>
    /// Clamps the speed to the piece's range and hands it on: a saw or rotator turns at the multiplier times the speed;
    /// a pendulum swings and a piston strokes in the multiplier over the speed seconds, a negative speed from the other
    /// side, and a speed of 0 holds them still.
    /// </summary>
    public void SetCurrentSpeed(int speed)
    {
        CurrentSpeed = Math.Clamp(speed, -_maxSpeed, _maxSpeed);
        if (Object.GetInChildren<Saw>(true) is { } saw) saw.RotateSpeed = _speedMultiplier * CurrentSpeed;
        if (Object.GetInChildren<AngularVelocity>(true) is { } rotator) rotator.Velocity = _speedMultiplier * CurrentSpeed;
        if (_maxSpeed == 0) return;
        var pendulum = Object.GetInChildren<Pendulum>(true);
        var piston = Object.GetInChildren<Piston>(true);
        if (!_templateTaken)
        {
            _templateTaken = true;
            _templateAngle = MathF.Abs(pendulum?._angle ?? 0f);
            _templateMovement = piston?._movement ?? Vector3.Zero;
        }
        float sign = Math.Sign(CurrentSpeed), time = CurrentSpeed == 0 ? 1f : MathF.Abs(_speedMultiplier / CurrentSpeed);
        if (pendulum is not null)
        {
            pendulum._angle = sign * _templateAngle;
            pendulum._time = time;
        }
        if (piston is not null)
        {
            piston._movement = sign * _templateMovement;
            piston._time = time;
        }
    }

    protected override void OnFrame()
    {
        if (!_isIntersectable)
        {
            _collidersEnter.RemoveAll(c => !Objects.AliveAndNotDestroyed(c) || !c.IsActiveAndEnabled);
            IsIntersected = _collidersEnter.Count > 0;
        }
        if (_canClick && Vector2.Distance(GameInput.PointerPosition, _startMousePosition) > ClickTravel) _canClick = false;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (_isIntersectable) return;
        if (!_collidersEnter.Contains(other) && other.Object.Get<LevelItem>() is not null) _collidersEnter.Add(other);
    }

    protected override void OnTriggerEnd(Collider other) => _collidersEnter.Remove(other);

    /// <summary>Drops a contact with a piece that is being removed.</summary>
    public void ForgetContact(Collider? other)
    {
        if (other is not null) _collidersEnter.Remove(other);
    }

    protected override void OnPointerDown()
    {
        _canClick = true;
        _startMousePosition = GameInput.PointerPosition;
    }

    protected override void OnPointerClick()
    {
        if (_canClick) OnLevelItemClicked?.Invoke(this);
        _canClick = false;
    }

    /// <summary>A press and release within the click travel (for tests and the editor's own checks).</summary>
    internal void Click(Vector2 pressAt, Vector2 releaseAt)
    {
        _canClick = Vector2.Distance(pressAt, releaseAt) <= ClickTravel;
        OnPointerClick();
    }
}
