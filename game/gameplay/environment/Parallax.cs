using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Environment;

using Wobblecrag.Game.App;

/// <summary>
/// A background element that moves and scales with the camera by its depth: at strength 1 it keeps its place on
/// screen, at 0 it stays put in the world; zooming out by a factor grows it by that factor times its strength.
/// </summary>
public sealed class Parallax : Component
{
    Transform? _transform;
    Vector3 _originPosition;
    Vector3 _originScale = Vector3.One;
    Camera? _camera;
    float _cameraOriginOrtho = 1f;
    Vector3 _cameraOriginPosition;
    float _orthoDiff = 1f;
    Vector3 _cameraPositionDiff;
    Vector3 _newPosition;
    bool _taken;
    [Serialized] float _strength;
    [Serialized] float _zCoeff;

    /// <summary>Depth factor, held to -1 ... 1.</summary>
    public float Strength
    {
        get => _strength;
        set => _strength = Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Depth offset per unit of strength.</summary>
    public float ZCoeff
    {
        get => _zCoeff;
        set => _zCoeff = value;
    }

    public static float Lerp(float start, float end, float value) => start + (end - start) * value;

    // Taken before the first frame rather than at the first enable: a generator places its copies after making them.
    protected override void OnStarted() => TakeOrigin();

    void TakeOrigin()
    {
        _taken = true;
        _transform = Transform;
        _originPosition = _transform.Position;
        _originScale = _transform.LocalScale;
        _camera = Camera.Main;
        if (_camera is null) return;
        _cameraOriginOrtho = _camera.OrthographicSize;
        _cameraOriginPosition = _camera.Transform.Position;
    }

    protected override void OnLateFrame()
    {
        if (!_taken) TakeOrigin();
        if (_camera is null || !Objects.Alive(_camera) || _transform is null) return;
        float ortho = _camera.OrthographicSize;
        if (float.IsNaN(ortho)) return;
        _orthoDiff = ortho / _cameraOriginOrtho;
        var c = _camera.Transform.Position;
        _cameraPositionDiff = c - _cameraOriginPosition;
        float s = _strength;
        var o = _originPosition;
        float baseX = o.X + s * _cameraPositionDiff.X, baseY = o.Y + s * _cameraPositionDiff.Y;
        float x = o.X + s * (_cameraPositionDiff.X + (baseX - c.X) * (_orthoDiff - 1f));
        float y = o.Y + s * (_cameraPositionDiff.Y + (baseY - c.Y) * (_orthoDiff - 1f));
        _newPosition = new Vector3(x, y, o.Z + s * _zCoeff);
        _transform.Position = _newPosition;
        _transform.LocalScale = _originScale * ((_orthoDiff - 1f) * s + 1f);
    }
}

/// <summary>
/// Scatters background elements for a custom level: each a copy of the template with a random depth, spread over a
/// zone that shrinks for deep elements, sized big when near and small when deep, tinted with the player's background
/// colour and drawn with the player's chosen element sprite.
/// </summary>
public sealed class ParallaxBackGenerator : Component
{
    [Serialized] Parallax? _paralaxElementPrefab;
    [Serialized] Vector2 _zone = new(10f, 10f);
    [Serialized] float _zoneCoeff = 0.2f;
    [Serialized] float _zCoeff = 10f;
    [Serialized] float _min = 0.5f;
    [Serialized] float _max = 0.9f;
    [Serialized] int _count = 100;

    protected override void OnCreated()
    {
        if (_paralaxElementPrefab is null) return;
        var b = App.CurrentBackGroundColor;
        var sprite = LoadElementSprite();
        for (int i = 0; i < _count; i++)
        {
            var element = Objects.Instantiate(_paralaxElementPrefab, Transform, keepWorld: false);
            element.Object.SetActive(true); // the template may be kept switched off in the scene
            element.Strength = Rng.Range(_min, _max);
            element.ZCoeff = _zCoeff;
            float depth = MathX.Clamp01(element.Strength);
            float l = 1f + (_zoneCoeff - 1f) * depth;
            float x = Rng.Range(0f, _zone.X) * l;
            float y = Rng.Range(0f, _zone.Y) * l;
            var t = element.Transform;
            t.LocalPosition = new Vector3(x, y, 0f);
            t.LocalScale *= 4f + (0.1f - 4f) * depth;
            if (element.GetInChildren<SpriteRenderer>() is { } renderer)
            {
                renderer.Color = Color.LerpUnclamped(b * 0.5f, b, depth).WithAlpha(1f);
                renderer.Sprite = sprite;
                renderer.Transform.LocalScale *= 3f;
            }
        }
    }

    static Sprite? LoadElementSprite()
    {
        var path = "ParallaxElementsNew/" + App.UserData.ParallaxElement.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
    }
}
