/*
 * Edits the speed of the selected piece and passes clone and delete clicks on as events.
 * LevelEditor calls SetItem on each selection, which fits the slider to the piece; from then on
 * OnSpeedChanged writes slider moves into that piece. LevelEditor handles both events and also
 * shows or hides the panel.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;

/// <summary>The selected piece's panel: its speed slider (when it has a speed) and the clone and delete buttons.</summary>
public class LevelEditorItemPropertiesPanel : Component
{
    public event Action? OnCloneItemClicked;
    public event Action? OnDeleteItemClicked;

    [Serialized] Slider? _slider;
    [Serialized] Text? _sliderText;
    [Serialized] Button? _cloneButton;
    [Serialized] Button? _deleteButton;
    LevelItem? _item;

    public Slider? SpeedSlider => _slider;
    public Text? SpeedText => _sliderText;

    protected override void OnCreated()
    {
        _cloneButton?.OnClick.AddListener(() => OnCloneItemClicked?.Invoke());
        _deleteButton?.OnClick.AddListener(() => OnDeleteItemClicked?.Invoke());
    }

    /// <summary>Shows the piece's speed; a piece without a speed gets no slider.</summary>
    public void SetItem(LevelItem piece)
    {
        _item = piece;
        if (_slider is null) return;
        if (piece.MaxSpeed == 0)
        {
            _slider.Object.SetActive(false);
            _sliderText?.Object.SetActive(false);
            return;
        }
        _sliderText?.Object.SetActive(true);
        // Unhooked before the range changes, since _item is already the new piece and a
        // notification here would overwrite its speed. This drops listeners added elsewhere too.
        _slider.OnValueChanged.RemoveAllListeners();
        _slider.Object.SetActive(true);
        _slider.Min = -piece.MaxSpeed;
        _slider.Max = piece.MaxSpeed;
        _slider.SetValueWithoutNotify(piece.CurrentSpeed);
        ShowSpeed(piece);
        _slider.OnValueChanged.AddListener(OnSpeedChanged);
    }

    internal void OnSpeedChanged(float value)
    {
        // Deleting a piece does not clear _item, so it may refer to a destroyed object.
        if (_item is null || !Objects.Alive(_item) || !float.IsFinite(value)) return;
        // Fractions drop toward zero: 2.9 gives 2 and -2.9 gives -2.
        _item.SetCurrentSpeed((int)MathF.Truncate(value));
        ShowSpeed(_item);
    }

    void ShowSpeed(LevelItem piece)
    {
        if (_sliderText is not null) _sliderText.Value = Sl.GetValue("SPEED:") + " " + piece.CurrentSpeed;
    }
}
