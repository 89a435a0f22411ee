using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Run;

/// <summary>A count badge (affordable items not yet bought); it shows only while the count is above 0.</summary>
public sealed class Indicator : Component
{
    [Serialized] int _value;
    [Serialized] Text? _text;

    public int Value
    {
        get => _value;
        set
        {
            _value = value;
            if (_text is not null) _text.Value = value.ToString(CultureInfo.InvariantCulture);
            Object.SetActive(value > 0);
        }
    }
}
