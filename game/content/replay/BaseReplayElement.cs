using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// The base of every component whose float properties a recording samples: it holds the element's curves, each with
/// its own path, component type, property name and sampler.
/// </summary>
public abstract class BaseReplayElement : Component
{
    ReplayCurve[] _curves = [];

    /// <summary>Looks up and caches what the element samples.</summary>
    protected override void OnCreated() => SetUp();

    /// <summary>The set-up run when the component is created; kinds cache their components here.</summary>
    protected virtual void SetUp() { }

    /// <summary>Builds the element's curves for a new recording; kinds add theirs after calling the base.</summary>
    public virtual void PrepareToRecord() => _curves = [];

    /// <summary>One key of the current value on each curve, in order.</summary>
    public void AddKey(float time)
    {
        foreach (var c in _curves) c.AddKey(time);
    }

    public ReplayCurve[] GetCurves() => _curves;

    /// <summary>Adds a curve; a null curve is never added.</summary>
    public void AddCurve(ReplayCurve? curve)
    {
        if (curve is null) return;
        _curves = [.. _curves, curve];
    }

    /// <summary>A curve of this element's own object.</summary>
    protected void AddCurve(ReplayComponentType type, string property, Func<float> sampler) =>
        AddCurve(new ReplayCurve(ReplayManager.GetGameObjectPath(Transform), type, property, sampler));
}

/// <summary>Records the local position, rotation and scale of its object and the colour of its sprite, each by its flag.</summary>
public class ReplayElement : BaseReplayElement
{
    internal Transform? _transform;
    internal SpriteRenderer? _spriteRenderer;
    [Serialized] internal bool _recordPosition = true;
    [Serialized] internal bool _recordRotation = true;
    [Serialized] internal bool _recordScale = true;
    [Serialized] internal bool _recordSpriteColor = true;

    protected override void SetUp()
    {
        base.SetUp();
        _transform = Transform;
        _spriteRenderer = Get<SpriteRenderer>();
    }

    public override void PrepareToRecord()
    {
        base.PrepareToRecord();
        var t = _transform ??= Transform;
        _spriteRenderer ??= Get<SpriteRenderer>();
        var T = ReplayComponentType.Transform;
        if (_recordPosition)
        {
            AddCurve(T, "localPosition.x", () => t.LocalPosition.X);
            AddCurve(T, "localPosition.y", () => t.LocalPosition.Y);
            AddCurve(T, "localPosition.z", () => t.LocalPosition.Z);
        }
        if (_recordRotation)
        {
            AddCurve(T, "localRotation.x", () => t.LocalRotation.X);
            AddCurve(T, "localRotation.y", () => t.LocalRotation.Y);
            AddCurve(T, "localRotation.z", () => t.LocalRotation.Z);
            AddCurve(T, "localRotation.w", () => t.LocalRotation.W);
        }
        if (_recordScale)
        {
            AddCurve(T, "localScale.x", () => t.LocalScale.X);
            AddCurve(T, "localScale.y", () => t.LocalScale.Y);
            AddCurve(T, "localScale.z", () => t.LocalScale.Z);
        }
        if (_recordSpriteColor && _spriteRenderer is { } s)
        {
            var S = ReplayComponentType.SpriteRenderer;
            AddCurve(S, "m_Color.r", () => s.Color.R);
            AddCurve(S, "m_Color.g", () => s.Color.G);
            AddCurve(S, "m_Color.b", () => s.Color.B);
            AddCurve(S, "m_Color.a", () => s.Color.A);
        }
    }
}

/// <summary>A flat element: it caches its transform and sprite and records nothing of its own.</summary>
public class ReplayElement2D : BaseReplayElement
{
    internal Transform? _transform;
    internal SpriteRenderer? _spriteRenderer;
    [Serialized] internal bool _recordPosition = true;
    [Serialized] internal bool _recordRotation = true;
    [Serialized] internal bool _recordScale = true;
    [Serialized] internal bool _recordSpriteColor = true;

    protected override void SetUp()
    {
        base.SetUp();
        _transform = Transform;
        _spriteRenderer = Get<SpriteRenderer>();
    }
}

/// <summary>Records the zoom of the camera on its object: the orthographic size, or the field of view.</summary>
public sealed class CameraReplayElement : BaseReplayElement
{
    internal Camera? _camera;

    protected override void SetUp()
    {
        base.SetUp();
        _camera = Get<Camera>();
    }

    public override void PrepareToRecord()
    {
        base.PrepareToRecord();
        if ((_camera ??= Get<Camera>()) is not { } c) return;
        if (c.Orthographic) AddCurve(ReplayComponentType.Camera, "orthographic size", () => c.OrthographicSize);
        else AddCurve(ReplayComponentType.Camera, "field of view", () => c.FieldOfView);
    }
}

/// <summary>Records the run's score, and shows the replayed score on its text.</summary>
public sealed class ScoreReplayElement : BaseReplayElement
{
    internal string _scoreText = Sl.GetValue("分数");
    internal float _score;
    [Serialized] internal ScorePanel? _scorePanel;
    [Serialized] internal Engine.UI.Text? _scoreReplayText;

    public override void PrepareToRecord()
    {
        base.PrepareToRecord();
        AddCurve(ReplayComponentType.ScoreReplayElement, "_score", () => _scorePanel?.Score ?? 0);
    }

    protected override void OnFrame()
    {
        if (_scoreReplayText is null) return;
        var shown = _scoreText + ": " + ((int)_score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_scoreReplayText.Value != shown) _scoreReplayText.Value = shown;
    }
}

/// <summary>Records the vehicle's engine and move-body sound values (0..1), when it has those sounds.</summary>
public sealed class VehicleReplayElement : BaseReplayElement
{
    internal Vehicle? _vehicle;

    protected override void SetUp()
    {
        base.SetUp();
        _vehicle = Get<Vehicle>();
    }

    public override void PrepareToRecord()
    {
        base.PrepareToRecord();
        if ((_vehicle ??= Get<Vehicle>()) is not { } v) return;
        if (v.EngineAudio is not null) AddCurve(ReplayComponentType.Vehicle, "_engineAudioValue", () => v._engineAudioValue);
        if (v.MoveBodyAudio is not null) AddCurve(ReplayComponentType.Vehicle, "_moveBodyAudioValue", () => v._moveBodyAudioValue);
    }
}

/// <summary>Records a wheel's spin, which playback keeps in <see cref="ReplayedAngularSpeed"/>.</summary>
public sealed class VehicleWheelReplayElement : ReplayElement2D
{
    internal VehicleWheel? _vehicleWheel;

    /// <summary>The spin written by playback.</summary>
    public float ReplayedAngularSpeed { get; internal set; }

    protected override void SetUp()
    {
        base.SetUp();
        _vehicleWheel = Get<VehicleWheel>();
    }

    public override void PrepareToRecord()
    {
        base.PrepareToRecord();
        if ((_vehicleWheel ??= Get<VehicleWheel>()) is not { } w) return;
        AddCurve(ReplayComponentType.VehicleWheel, "_angularSpeed", () => w.AngularSpeed);
    }
}
