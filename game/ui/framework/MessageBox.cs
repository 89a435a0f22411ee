using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.UI.Selection;

/// <summary>
/// The game's one modal dialog: a message with OK and, on request, Cancel, a third button and a one-line name field.
/// Only one box is up at a time: a <see cref="Show"/> while a box is open or still closing is dropped with all its
/// callbacks, so follow-up dialogs are opened from <see cref="MessageBoxConfig.OnHideEndAction"/>, which runs after the
/// box has gone inactive. The box is made from the resource "MessageBox" the first time a scene needs it and dies with
/// that scene; it animates on real time, so it works in a paused run.
/// </summary>
public sealed class MessageBox : Component
{
    public const string ResourceName = "MessageBox";

    static MessageBox? _instance;
    static MessageBoxConfig _config = new();
    static string _okDefaultText = "", _cancelDefaultText = "", _inputDefaultText = "";
    static Color _backColor, _backColorTransparent;
    static bool _interactable;

    [Serialized] Image? _black;
    [Serialized] Transform? _window;
    [Serialized] Text? _text;
    [Serialized] InputField? _inputField;
    [Serialized] Button? _okButton, _cancelButton, _additionalButton;
    [Serialized] float _showTime = 0.5f;
    [Serialized] float _hideTime = 0.5f;

    /// <summary>A box exists in the current scene and is active: from <see cref="Show"/> to the end of its closing.</summary>
    public static bool IsShowing => Objects.Alive(_instance) && _instance!.Object.ActiveSelf;

    /// <summary>The box of the current scene, once made (tests and the gallery).</summary>
    internal static MessageBox? Instance => Objects.Alive(_instance) ? _instance : null;

    internal Button? OkButton => _okButton;
    internal Button? CancelButton => _cancelButton;
    internal Button? AdditionalButton => _additionalButton;
    internal InputField? InputField => _inputField;
    internal Text? MessageText => _text;
    internal Transform? Window => _window;
    internal Image? Backdrop => _black;

    protected override void OnCreated()
    {
        Subscriptions.Listen(_okButton?.OnClick, OnOkClick); // removed at teardown
        Subscriptions.Listen(_cancelButton?.OnClick, OnCancelClick);
        Subscriptions.Listen(_additionalButton?.OnClick, OnAdditionalClick);
        Subscriptions.Listen(_inputField?.OnValueChanged, FilterInput);
    }

    protected override void OnDestroyed()
    {
        if (_black is not null) Tweens.Kill(_black);
        if (_window is not null) Tweens.Kill(_window);
    }

    /// <summary>Opens a box with this message; a null config is OK alone under its default label, with no callbacks.</summary>
    public static void Show(string text, MessageBoxConfig? config)
    {
        if (!Objects.Alive(_instance) && !Create()) return;
        var box = _instance!;
        if (box.Object.ActiveSelf) return;
        _interactable = true;
        box.Object.SetActive(true);
        config ??= new MessageBoxConfig();
        _config = config;
        if (box._text is not null) box._text.Value = text ?? "";

        SetActive(box._cancelButton, config.CancelButton);
        SetActive(box._additionalButton, config.AdditionalButton);
        if (box._inputField is not null)
        {
            box._inputField.Text = "";
            box._inputField.Object.SetActive(config.InputField);
        }
        SetLabel(box._okButton, string.IsNullOrEmpty(config.OkButtonText) ? _okDefaultText : config.OkButtonText);
        if (config.CancelButton)
            SetLabel(box._cancelButton, string.IsNullOrEmpty(config.CancelButtonText) ? _cancelDefaultText : config.CancelButtonText);
        if (config.AdditionalButton) SetLabel(box._additionalButton, config.AdditionalButtonText ?? "");
        if (config.InputField && box._inputField?.Placeholder is { } placeholder)
            placeholder.Value = string.IsNullOrEmpty(config.DefaultInputText) ? _inputDefaultText : config.DefaultInputText;

        if (box._black is not null)
        {
            Tweens.Kill(box._black);
            box._black.ColorTo(_backColor, box._showTime).SetEase(Ease.Linear).SetUnscaled();
        }
        if (box._window is not null)
        {
            Tweens.Kill(box._window);
            box._window.ScaleTo(Vector3.One, box._showTime).SetEase(Ease.BackOut).SetUnscaled()
                .OnComplete(() => config.OnShowEndAction?.Invoke());
        }
        config.OnShowStartAction?.Invoke();
    }

    static bool Create()
    {
        var box = SingleResource.Make<MessageBox>(ResourceName, "the dialog is not shown");
        if (box is null) return false;
        var o = box.Object;
        _instance = box;
        _backColor = box._black?.Color ?? Color.Clear;
        _backColorTransparent = _backColor.WithAlpha(0f);
        if (box._black is not null) box._black.Color = _backColorTransparent;
        if (box._window is not null) box._window.LocalScale = Vector3.Zero;
        _okDefaultText = LabelOf(box._okButton);
        _cancelDefaultText = LabelOf(box._cancelButton);
        _inputDefaultText = box._inputField?.Placeholder?.Value ?? "";
        o.SetActive(false);
        return true;
    }

    /// <summary>Closes the box (its buttons call this); ok picks the closing curve and is passed to the hide actions.</summary>
    public void Hide(bool ok)
    {
        if (!Object.ActiveSelf) return;
        _interactable = false;
        var config = _config;
        if (_black is not null)
        {
            Tweens.Kill(_black);
            _black.ColorTo(_backColorTransparent, _hideTime).SetEase(Ease.Linear).SetUnscaled();
        }
        // The closing animation is under way before the caller's hide-start action runs, so an action that throws
        // cannot leave the box open with dead buttons (every later box of the scene would be dropped).
        if (_window is not null)
        {
            Tweens.Kill(_window);
            _window.ScaleTo(Vector3.Zero, _hideTime).SetEase(ok ? Ease.BackIn : Ease.CubicIn).SetUnscaled()
                .OnComplete(() => Closed(ok, config));
        }
        config.OnHideStartAction?.Invoke(ok, InputText);
        if (_window is null) Closed(ok, config);
    }

    void Closed(bool ok, MessageBoxConfig config)
    {
        if (!Objects.Alive(this)) return;
        Object.SetActive(false);
        config.OnHideEndAction?.Invoke(ok, InputText);
    }

    string InputText => _inputField?.Text ?? "";

    void OnOkClick()
    {
        if (!_interactable) return;
        var config = _config;
        Hide(true);
        config.OkAction?.Invoke(InputText);
    }

    void OnCancelClick()
    {
        if (!_interactable) return;
        var config = _config;
        Hide(false);
        config.CancelAction?.Invoke(InputText);
    }

    void OnAdditionalClick()
    {
        if (!_interactable) return;
        var config = _config;
        Hide(true);
        config.AdditionalAction?.Invoke(InputText);
    }

    /// <summary>Names typed here become file names: only letters and digits of any script and the plain blank stay.</summary>
    void FilterInput(string value)
    {
        var filtered = FilterName(value);
        if (filtered != value) _inputField?.SetTextWithoutNotify(filtered);
    }

    internal static string FilterName(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var c in value)
            if (char.IsLetterOrDigit(c) || c == ' ') sb.Append(c);
        return sb.ToString();
    }

    static void SetActive(Button? button, bool active) => button?.Object.SetActive(active);

    static void SetLabel(Button? button, string text)
    {
        if (button?.GetInChildren<Text>(true) is { } label) label.Value = text;
    }

    static string LabelOf(Button? button) => button?.GetInChildren<Text>(true)?.Value ?? "";

    internal static void ResetForTests()
    {
        _instance = null;
        _config = new MessageBoxConfig();
        _interactable = false;
    }
}
