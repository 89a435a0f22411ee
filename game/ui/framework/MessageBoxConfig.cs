namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// What one message box shows and what it calls: the extra buttons, their labels, the name field and the callbacks.
/// Everything is off or empty on a new object; the fluent setters return the same object so a dialog reads as one chain.
/// </summary>
public sealed class MessageBoxConfig
{
    public bool CancelButton { get; set; }
    public bool AdditionalButton { get; set; }
    public bool InputField { get; set; }

    /// <summary>Null or empty keeps the box's default OK label.</summary>
    public string? OkButtonText { get; set; }

    /// <summary>Null or empty keeps the box's default Cancel label.</summary>
    public string? CancelButtonText { get; set; }

    /// <summary>Null or empty gives an empty label.</summary>
    public string? AdditionalButtonText { get; set; }

    /// <summary>Null or empty keeps the box's default placeholder.</summary>
    public string? DefaultInputText { get; set; }

    /// <summary>Runs after OK with the input's text.</summary>
    public Action<string>? OkAction { get; set; }

    /// <summary>Runs after Cancel with the input's text.</summary>
    public Action<string>? CancelAction { get; set; }

    /// <summary>Runs after the third button with the input's text.</summary>
    public Action<string>? AdditionalAction { get; set; }

    /// <summary>Runs once the opening animation has been started.</summary>
    public Action? OnShowStartAction { get; set; }

    /// <summary>Runs when the opening animation ends.</summary>
    public Action? OnShowEndAction { get; set; }

    /// <summary>Runs when closing starts, with the ok flag (true for OK and the third button) and the input's text.</summary>
    public Action<bool, string>? OnHideStartAction { get; set; }

    /// <summary>Runs once the box has closed and is inactive: the place to open a follow-up dialog.</summary>
    public Action<bool, string>? OnHideEndAction { get; set; }

    public MessageBoxConfig SetCancelButton(bool value) { CancelButton = value; return this; }
    public MessageBoxConfig SetAdditionalButton(bool value) { AdditionalButton = value; return this; }
    public MessageBoxConfig SetInputField(bool value) { InputField = value; return this; }
    public MessageBoxConfig SetOkButtonText(string? value) { OkButtonText = value; return this; }
    public MessageBoxConfig SetCancelButtonText(string? value) { CancelButtonText = value; return this; }
    public MessageBoxConfig SetAdditionalButtonText(string? value) { AdditionalButtonText = value; return this; }
    public MessageBoxConfig SetDefaultInputText(string? value) { DefaultInputText = value; return this; }
    public MessageBoxConfig SetOkAction(Action<string>? value) { OkAction = value; return this; }
    public MessageBoxConfig SetCancelAction(Action<string>? value) { CancelAction = value; return this; }
    public MessageBoxConfig SetAdditionalAction(Action<string>? value) { AdditionalAction = value; return this; }
    public MessageBoxConfig SetOnShowStartAction(Action? value) { OnShowStartAction = value; return this; }
    public MessageBoxConfig SetOnShowEndAction(Action? value) { OnShowEndAction = value; return this; }
    public MessageBoxConfig SetOnHideStartAction(Action<bool, string>? value) { OnHideStartAction = value; return this; }
    public MessageBoxConfig SetOnHideEndAction(Action<bool, string>? value) { OnHideEndAction = value; return this; }
}
