using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// A value picker: a whole number in a range shown as a text (one of its texts, or the number), with previous and next
/// buttons, optional wrapping at the ends and an optional colour running from one end of the range to the other.
/// </summary>
public sealed class ListField : Component
{
    /// <summary>Raised after every assignment of <see cref="Value"/>, also when the value stayed the same.</summary>
    public event Action<int>? ValueChanged;

    [Serialized] Button? _prevButton, _nextButton;
    [Serialized] Text? _valueText;
    [Serialized] int _minValue = 1, _maxValue = 10;
    [Serialized] bool _loop;
    [Serialized] string[] _textValues = Array.Empty<string>();
    [Serialized] bool _useColors;
    [Serialized] Color _minColor = Color.White, _maxColor = Color.White;

    bool _isInited;
    int _value;
    Color _color = Color.White;

    /// <summary>The text chosen for the current value, before <see cref="TextValueProcessor"/>.</summary>
    public string TextValue { get; set; } = "";

    /// <summary>Turns <see cref="TextValue"/> into the text shown; none shows it as it is.</summary>
    public Func<string, string>? TextValueProcessor { get; set; }

    public bool IsLoop { get => _loop; set => _loop = value; }
    public string[] TextValues { get => _textValues; set => _textValues = value ?? Array.Empty<string>(); }
    public bool IsUseColors { get => _useColors; set => _useColors = value; }
    public Color MinColor { get => _minColor; set => _minColor = value; }
    public Color MaxColor { get => _maxColor; set => _maxColor = value; }

    protected override void OnCreated()
    {
        Subscriptions.Listen(_prevButton?.OnClick, Prev); // removed at teardown
        Subscriptions.Listen(_nextButton?.OnClick, Next);
        Init();
    }

    void Init()
    {
        if (_isInited) return;
        _isInited = true;
        if (_valueText is not null)
        {
            _color = _valueText.Color;
            if (_useColors) _valueText.Color = _minColor;
        }
    }

    public int Value
    {
        get => _value;
        set
        {
            Init();
            // a range whose maximum lies below its minimum (an empty list of choices) reads as the minimum
            int max = Math.Max(_minValue, _maxValue);
            _value = Math.Clamp(value, _minValue, max);
            if (_nextButton is not null) _nextButton.Interactable = _loop || _value != _maxValue;
            if (_prevButton is not null) _prevButton.Interactable = _loop || _value != _minValue;
            int index = _value - _minValue;
            TextValue = index >= 0 && index < _textValues.Length ? _textValues[index] : _value.ToString(CultureInfo.InvariantCulture);
            if (_valueText is not null)
            {
                _valueText.Value = TextValueProcessor is { } processor ? processor(TextValue) : TextValue;
                _valueText.Color = _useColors ? Color.Lerp(_minColor, _maxColor, Blend(_value, _minValue, _maxValue)) : _color;
            }
            ValueChanged?.Invoke(_value);
        }
    }

    /// <summary>Where the value stands in the range, 0 to 1; 0 when the range is a single value or empty.</summary>
    internal static float Blend(int value, int min, int max) => max <= min ? 0f : (value - min) / (float)(max - min);

    public int MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            if (_value < value) Value = value;
        }
    }

    public int MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            if (_value > value) Value = value;
        }
    }

    public void Next()
    {
        int v = _value + 1;
        if (v > _maxValue && _loop) v = _minValue;
        Value = v;
    }

    public void Prev()
    {
        int v = _value - 1;
        if (v < _minValue && _loop) v = _maxValue;
        Value = v;
    }
}
