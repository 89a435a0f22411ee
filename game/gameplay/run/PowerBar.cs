using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The launch power bar: its value is the fill of its fill image (0 to 1), drawn over the track of the bar's own image; as it fills, the bar grows to
/// <see cref="_scale"/> and its colour runs from <see cref="_minColor"/> to <see cref="_maxColor"/>. The run tweens
/// <see cref="Value"/> by name while the play button is held and reads it at the launch.
/// </summary>
public sealed class PowerBar : Component
{
    Image? _image;

    /// <summary>The filled image; when not set, the image on the same object (then the bar has no track of its own).</summary>
    [Serialized] Image? _fill = null;
    [Serialized] float _scale = 1.25f;
    [Serialized] Color _minColor = new(0.75f, 0.25f, 0.25f, 1f);
    [Serialized] Color _maxColor = new(0.75f, 0.75f, 0.25f, 1f);

    protected override void OnCreated()
    {
        _image = _fill ?? Get<Image>();
        Value = 0f;
    }

    public float Value
    {
        get => _image?.FillAmount ?? 0f;
        set
        {
            float fill = MathX.Clamp01(float.IsFinite(value) ? value : 0f);
            if (_image is not null) _image.FillAmount = fill;
            Transform.LocalScale = new Vector3(1f + (_scale - 1f) * fill);
            if (_image is not null) _image.Color = _minColor + (_maxColor - _minColor) * fill;
        }
    }

    /// <summary>Both colours become full white, opaque or fully transparent (the heads-up display switch of the developer aids).</summary>
    public void SetColorBar(bool val)
    {
        var c = new Color(1f, 1f, 1f, val ? 1f : 0f);
        _minColor = c;
        _maxColor = c;
    }
}
