using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// An on-screen whole number that counts to each new value (on real time) and pulses its scale as it changes.
/// </summary>
public sealed class DynamicText : Component
{
    bool _inited;
    int _value;
    Text? _text;
    Vector3 _originScale = Vector3.One;

    [Serialized] public float ChangeTime = 1f;
    [Serialized] public Ease EaseType = Ease.ExpoOut;
    [Serialized] public bool IsScaleChange = true;
    [Serialized] public float ScaleChangeTime = 0.5f;
    [Serialized] public float ScaleChangeValue = 1.25f;

    /// <summary>The number shown now.</summary>
    public int CurrentValue { get; set; }

    protected override void OnCreated()
    {
        _originScale = Transform.LocalScale;
        _text = Get<Text>();
        _inited = true;
        Clear(0);
    }

    protected override void OnDestroyed()
    {
        Tweens.Kill(this);
        Tweens.Kill(Transform);
    }

    /// <summary>The target. Setting it before the component exists only stores it.</summary>
    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            if (!_inited) return;
            Tweens.Kill(this);
            if (ChangeTime <= 0f) Write(value);
            else
                Tweens.To(this, "CurrentValue", () => CurrentValue, Write, value, ChangeTime)
                    .SetEase(EaseType).SetUnscaled();
            if (IsScaleChange)
            {
                Tweens.Kill(Transform);
                Transform.LocalScale = _originScale;
                Transform.ScaleTo(_originScale * ScaleChangeValue, ScaleChangeTime * 0.25f)
                    .SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetUnscaled();
            }
        }
    }

    /// <summary>Shows the value at once, without counting or pulse.</summary>
    public void Clear(int value)
    {
        _value = value;
        if (_inited) Tweens.Kill(this);
        Write(value);
    }

    void Write(int value)
    {
        CurrentValue = value;
        if (_text is not null) _text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
