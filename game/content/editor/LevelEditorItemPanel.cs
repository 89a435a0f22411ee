/*
 * Fills the editor's palette with icons and slides the panel in and out. LevelEditor calls
 * AddItemIcon for each template it accepts, which clones the icon prototype and lets SetItemIcon
 * give the clone its sprite and key. A click then runs from the icon's button through Click and
 * OnClicked to OnItemIconClicked, which hands the key to LevelEditor.AddLevelItem. Separately, the
 * show/hide button runs ToggleShown, which flips _isShown with each slide.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;

/// <summary>The palette: one icon per piece template; a click adds that piece. It slides out of the way and back.</summary>
public class LevelEditorItemPanel : Component
{
    public const string IconsFolder = "LevelEditorItemsIconsRenew/";

    [Serialized] Transform? _itemsParent;
    [Serialized] LevelItemIcon? _item;
    [Serialized] LevelEditor? _levelEditor;
    [Serialized] Button? _showHideButton;
    [Serialized] SceneObject? imgOpen, imgClose;
    readonly List<LevelItemIcon> _levelItemsIcons = new();
    bool _isShown = true;
    float _width;
    bool _wired;

    public IReadOnlyList<LevelItemIcon> Icons => _levelItemsIcons;
    public bool IsShown => _isShown;

    protected override void OnEnabled()
    {
        // Enabling can happen repeatedly; a second listener would make one click toggle twice.
        if (_wired) return;
        _wired = true;
        _width = Get<UiRect>()?.Width ?? 0f;
        _showHideButton?.OnClick.AddListener(ToggleShown);
    }

    protected override void OnDestroyed()
    {
        foreach (var icon in _levelItemsIcons) icon.OnClicked -= OnItemIconClicked;
        _showHideButton?.OnClick.RemoveListener(ToggleShown);
    }

    public void AddItemIcon(LevelItem piece)
    {
        if (_item is null || _itemsParent is null) return;
        var sprite = Resources.Load<Sprite>(IconsFolder + piece.Name);
        var icon = Objects.Instantiate(_item, _itemsParent, keepWorld: false);
        // With no sprite, the icon is still listed and activated, but its Name stays empty and its
        // button unhooked.
        icon.SetItemIcon(sprite, piece.Name);
        icon.Object.SetActive(true);
        icon.OnClicked += OnItemIconClicked;
        _levelItemsIcons.Add(icon);
    }

    public void OnItemIconClicked(string name) => _levelEditor?.AddLevelItem(name);

    void ToggleShown()
    {
        // The slide target is relative to the current position, so a click mid-slide would shift
        // the panel for good: at width 300, hiding from 0 and reversing at -100 would end at 200.
        // The button stays off until the turn, as long as the slide, completes.
        if (_showHideButton is not null) _showHideButton.Interactable = false;
        Transform.LocalMoveXTo(Transform.LocalPosition.X + (_isShown ? -_width : _width), 0.35f).SetEase(Ease.BackOut);
        _showHideButton?.Transform.RotateZTo(_isShown ? 0f : -180f, 0.35f).SetEase(Ease.BackOut)
            .OnComplete(() => { if (_showHideButton is not null) _showHideButton.Interactable = true; });
        _isShown = !_isShown;
        // The two images swap on imgClose's state, not on _isShown.
        bool closeWasActive = imgClose?.ActiveSelf ?? false;
        imgOpen?.SetActive(closeWasActive);
        imgClose?.SetActive(!closeWasActive);
    }
}

/// <summary>One palette entry: the piece's icon and name; a click names the piece.</summary>
public class LevelItemIcon : Component
{
    public event Action<string>? OnClicked;

    [Serialized] Text? _nameText;
    [Serialized] Image? _image;
    bool _hooked;

    public new string Name { get; private set; } = "";

    /// <summary>Shows the sprite and the piece's name; without a sprite the icon stays blank and does nothing.</summary>
    public void SetItemIcon(Sprite? sprite, string? pieceName = null)
    {
        if (sprite is null) return;
        Name = pieceName ?? sprite.Name;
        // Only the label is translated; Name stays the raw key that LevelEditor looks templates up
        // by.
        if (_nameText is not null) _nameText.Value = Sl.GetValue(Name).ToUpperInvariant();
        if (_image is not null) _image.Sprite = sprite;
        if (!_hooked && Get<Button>() is { } button)
        {
            _hooked = true;
            button.OnClick.AddListener(Click);
        }
    }

    internal void Click()
    {
        if (Name.Length > 0) OnClicked?.Invoke(Name);
    }
}
