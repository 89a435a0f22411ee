using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The orthographic camera that glides after the doll, widens its view the farther the doll runs ahead of it, can be
/// shaken, and keeps its vignette the same size on screen at every zoom.
/// </summary>
public sealed class CameraFollow : Component
{
    Transform? _transform;
    Vector3 _velocity;
    Vector3 _newPosition;
    float _originOrtho = 5f;
    float _newOrtho;
    float _orthoVelocity;
    Vector3 _vignetteScale = Vector3.One;
    float _shakeStrength;
    [Serialized] internal Transform? _target = null;
    [Serialized] internal bool _isFollowTarget = true;
    [Serialized] internal float _time = 1f;
    [Serialized] internal float _zoom = 0.1f;
    [Serialized] internal Transform? _vignette = null;

    /// <summary>The widest view the zoom may reach, as a multiple of the start view size: the doll never shrinks to a dot.</summary>
    [Serialized] internal float _maxZoomOut = 2.2f;

    /// <summary>How far from the centre the target may be, as a share of the half view; beyond it the camera is pulled along at once.</summary>
    [Serialized] internal float _keepInView = 0.3f;

    public Camera? Camera { get; private set; }

    /// <summary>The whole body to keep in view (the doll's box), beside the followed point; null follows the point alone.</summary>
    public Func<Bounds?>? TargetBounds { get; set; }

    /// <summary>Room kept between the body's box and the edge of the view, in world units.</summary>
    [Serialized] internal float _boundsMargin = 0.4f;

    /// <summary>
    /// The least share of the view's height the body's box should fill: a doll lying flat in a heap comes closer, so
    /// the crash stays readable. 0 leaves the view size alone.
    /// </summary>
    [Serialized] internal float _minHeightShare = 0f;

    /// <summary>The closest view the camera comes for a flat body, as a multiple of the start view size.</summary>
    [Serialized] internal float _maxZoomIn = 0.6f;

    public Transform? Target
    {
        get => _target;
        set => _target = value;
    }

    public bool IsFollowTarget
    {
        get => _isFollowTarget;
        set => _isFollowTarget = value;
    }

    /// <summary>The camera's orthographic size (tweened by the name "OrthoSize").</summary>
    public float OrthoSize
    {
        get => Camera?.OrthographicSize ?? _originOrtho;
        set { if (Camera is not null) Camera.OrthographicSize = value; }
    }

    /// <summary>The view size with the target at the centre.</summary>
    internal float OriginOrtho => _originOrtho;

    internal float ShakeStrength => _shakeStrength;

    protected override void OnCreated()
    {
        _transform = Transform;
        Camera = Get<Camera>();
        _originOrtho = Camera?.OrthographicSize ?? 5f;
        _ = Shakers;
    }

    protected override void OnStarted()
    {
        if (_vignette is null) return;
        float aspect = ViewAspect;
        var s = _vignette.LocalScale;
        _vignetteScale = new Vector3(s.X * (aspect / 1.7777778f), s.Y, s.Z);
        _vignette.LocalScale = _vignetteScale;
    }

    protected override void OnFrame()
    {
        var target = _target;
        if (!Objects.Alive(target) || _transform is null) return;
        if (_isFollowTarget)
        {
            float dt = Time.Delta;
            var own = _transform.Position;
            _newPosition = MathX.SmoothDamp(own, target!.Position, ref _velocity, _time, dt);
            _newPosition.Z = own.Z;
            if (_shakeStrength > 0f && Time.TimeScale > 0f)
            {
                _newPosition.X += Rng.Range(-_shakeStrength, _shakeStrength);
                _newPosition.Y += Rng.Range(-_shakeStrength, _shakeStrength);
            }
            var t = target.Position;
            float d = new Vector2(t.X - _newPosition.X, t.Y - _newPosition.Y).Length();
            _newOrtho = MathF.Min(TargetOrtho(_originOrtho, _zoom, d), _originOrtho * _maxZoomOut);
            var box = dt > 0f ? TargetBounds?.Invoke() : null;
            if (box is { } flat) _newOrtho = MathF.Min(_newOrtho, CloseUpOrtho(flat.Size.Y));
            OrthoSize = MathX.SmoothDamp(OrthoSize, _newOrtho, ref _orthoVelocity, _time, dt);
            float aspect = ViewAspect;
            if (dt > 0f && float.IsFinite(t.X) && float.IsFinite(t.Y)) _newPosition = Leash(_newPosition, t, OrthoSize, aspect);
            if (box is { } whole) _newPosition = Frame(_newPosition, whole, aspect);
            _transform.Position = _newPosition;
        }
        ScaleVignette();
    }

    // the camera's own aspect once it has a picture, the window's usual one before
    float ViewAspect => Camera is { PixelHeight: > 0 } c ? c.Aspect : 16f / 9f;

    /// <summary>The vignette keeps its size on the screen as the view zooms.</summary>
    void ScaleVignette()
    {
        float size = OrthoSize;
        if (_vignette is not null && float.IsFinite(size) && _originOrtho != 0f)
            _vignette.LocalScale = _vignetteScale * (size / _originOrtho);
    }

    /// <summary>
    /// A doll that drops flat or loses a limb all at once would sit small in the view for the frames the eased zoom takes
    /// to come in: once the frame has settled what the doll is, the view comes in at once as far as keeps its box at
    /// least <see cref="HardHeightShare"/> of the close-up height, and eases on from there.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (!_isFollowTarget || !Objects.Alive(_target) || _transform is null || Time.Delta <= 0f) return;
        if (TargetBounds?.Invoke() is not { } box) return;
        float floor = CloseUpOrtho(box.Size.Y / HardHeightShare);
        if (!(floor < OrthoSize)) return;
        OrthoSize = floor;
        _orthoVelocity = 0f;
        _transform.Position = Frame(_transform.Position, box, ViewAspect);
        ScaleVignette();
    }

    /// <summary>The share of the close-up height below which the view jumps in instead of easing in.</summary>
    const float HardHeightShare = 0.7f;

    /// <summary>The camera moved just enough that the target sits within the kept share of the half view.</summary>
    internal Vector3 Leash(Vector3 camera, Vector3 target, float ortho, float aspect)
    {
        float hy = ortho * _keepInView, hx = ortho * aspect * _keepInView;
        camera.X = MathX.Clamp(camera.X, target.X - hx, target.X + hx);
        camera.Y = MathX.Clamp(camera.Y, target.Y - hy, target.Y + hy);
        return camera;
    }

    /// <summary>Widens the view at once (to its limit) when the box no longer fits, and moves it just enough to hold the whole box.</summary>
    Vector3 Frame(Vector3 camera, Bounds box, float aspect)
    {
        var e = box.Extents;
        if (!float.IsFinite(e.X) || !float.IsFinite(e.Y)) return camera;
        float need = MathF.Max(e.Y + _boundsMargin, (e.X + _boundsMargin) / aspect);
        if (need > OrthoSize) OrthoSize = MathF.Min(need, _originOrtho * _maxZoomOut);
        float hy = OrthoSize, hx = OrthoSize * aspect;
        camera.X = Fit(camera.X, box.Min.X - _boundsMargin, box.Max.X + _boundsMargin, hx);
        camera.Y = Fit(camera.Y, box.Min.Y - _boundsMargin, box.Max.Y + _boundsMargin, hy);
        return camera;
    }

    /// <summary>The widest view in which a box of this height still fills the least share; never closer than the zoom-in limit.</summary>
    internal float CloseUpOrtho(float height)
    {
        if (_minHeightShare <= 0f || !float.IsFinite(height)) return float.PositiveInfinity;
        return MathF.Max(height / (2f * _minHeightShare), _originOrtho * _maxZoomIn);
    }

    /// <summary>The centre nearest c whose half-width h covers lo..hi; the middle of lo..hi when it cannot.</summary>
    internal static float Fit(float c, float lo, float hi, float h)
    {
        float from = hi - h, to = lo + h;
        return from <= to ? MathX.Clamp(c, from, to) : (lo + hi) * 0.5f;
    }

    /// <summary>The view size aimed at with the target d units away: origin x (1 + zoom x d).</summary>
    internal static float TargetOrtho(float originOrtho, float zoom, float d) => originOrtho * (1f + zoom * d);

    /// <summary>Jumps to the target (keeping z) at the start view size.</summary>
    public void SetPositionToTarget()
    {
        if (!Objects.Alive(_target) || _transform is null) return;
        var t = _target!.Position;
        _transform.Position = new Vector3(t.X, t.Y, _transform.Position.Z);
        OrthoSize = _originOrtho;
    }

    /// <summary>Shakes for duration seconds of game time, the amplitude fading from strength to 0.</summary>
    public void Shake(float duration, float strength)
    {
        // a blast or a gust shakes the camera from inside a physics step: a shake that has ended is played again
        var shaker = Shakers.Free();
        shaker.Begin(duration, strength);
        Shakers.Run(shaker);
    }

    KeptRoutines<Shaker>? _shakers;
    KeptRoutines<Shaker> Shakers => _shakers ??= new(this, () => new Shaker(this), ShakersAhead);

    /// <summary>Shakes made with the camera: a chain of blasts runs a few at once.</summary>
    const int ShakersAhead = 4;

    /// <summary>
    /// One shake: the strength at once, then each frame's end the strength faded by the time shaken so far; several
    /// may run at once, and the first to finish ends the shaking.
    /// </summary>
    sealed class Shaker(CameraFollow camera) : KeptRoutine
    {
        float _duration, _strength, _t;
        int _state;

        public void Begin(float duration, float strength)
        {
            _duration = duration;
            _strength = strength;
        }

        public override object Current => Wait.EndOfFrame;

        public override bool MoveNext()
        {
            if (_state == 0)
            {
                camera._shakeStrength = _strength;
                _t = 0f;
                _state = 1;
            }
            else
            {
                camera._shakeStrength = _strength * (1f - _t / _duration);
                _t += Time.Delta;
            }
            if (_t < _duration) return true;
            camera._shakeStrength = 0f;
            return false;
        }

        public override void Reset() => _state = 0;
    }
}
