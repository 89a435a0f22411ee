using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Selection;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The in-run selection window: one pop-up that lists the dolls, the vehicles or the props as tiles, grows out of the
/// button or prop slot that opened it and reports a tapped tile through <see cref="ElementClick"/>. It holds a fixed
/// pool of tiles made once by <see cref="Init"/> and filled again for every kind, so a kind with more items than the
/// pool lists only the first ones in price order.
/// </summary>
public class Window : Component, IClickPerformable
{
    public static Window? instance;

    public GridLayout? gridLayoutGroupContent;

    /// <summary>A tile was tapped: the kind shown and the tile.</summary>
    public event Action<WindowType, ScrollElement>? ElementClick;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/> starts.</summary>
    public bool IsVisible { get; private set; }

    Vector3 _startPosition;
    Vector2 _initPosition;
    Color _blackColor;
    List<ScrollElement> _elements = new();
    WindowType _type;

    [Serialized] ScrollElement? _scrolEementPrefab;
    [Serialized] Image? _headerPanel;
    [Serialized] Text? _title;
    [Serialized] Button? _closeButton;
    [Serialized] ScrollRect? _scrollRect;
    [Serialized] UiRect? _content;
    [Serialized] Image? _black;
    [Serialized] float _showTime = 0.25f;
    [Serialized] Ease _showType = Ease.BackOut;
    [Serialized] float _hideTime = 0.25f;
    [Serialized] Ease _hideType = Ease.ExpoOut;

    /// <summary>The live window, or null.</summary>
    public static Window? Live => Objects.Alive(instance) ? instance : null;

    internal IReadOnlyList<ScrollElement> Elements => _elements;
    internal WindowType Type => _type;
    internal Image? Black => _black;
    internal Text? Title => _title;
    internal Button? CloseButton => _closeButton;

    protected override void OnStarted() => instance = this;

    protected override void OnDestroyed() => _closeButton?.OnClick.RemoveAllListeners();

    /// <summary>Builds the pool of tiles and closes the window. The game run calls it once, with 20.</summary>
    public void Init(int maxElementsCount)
    {
        if (!Objects.Alive(instance)) instance = this;
        UiPlacement.Settle(Transform); // the open position is where the layout puts the window
        _startPosition = Transform.Position;
        _blackColor = _black?.Color ?? Color.Clear;
        _closeButton?.OnClick.AddListener(Hide);
        _elements = new List<ScrollElement>();
        if (_scrolEementPrefab is not null)
            for (int i = 0; i < maxElementsCount; i++)
            {
                var tile = Objects.Instantiate(_scrolEementPrefab, _content?.Transform, keepWorld: false);
                _elements.Add(tile);
                tile.Transform.LocalScale = Vector3.One;
            }
        Object.SetActive(false);
    }

    /// <summary>The title key, header colour, names, prices and icon folder of a kind.</summary>
    internal static (string Title, Color Header, List<string> Names, List<int> Prices, string IconFolder) KindOf(WindowType type) => type switch
    {
        WindowType.Props => ("道具选择", new Color(0.4f, 0.4f, 0.2f, 1f), App.PropNames, App.PropPrices, "propiconsVer/"),
        WindowType.Vehicles => ("车辆选择  ", new Color(0.2f, 0.4f, 0.2f, 1f), App.VehicleNames, App.VehiclePrices, "VehicleIconsRenew/"),
        _ => ("角色选择    ", new Color(0.2f, 0.4f, 0.4f, 1f), App.DollNames, App.DollPrices, "DollIconsRenew/"),
    };

    public void Show(WindowType type, Vector2 initPosition)
    {
        gridLayoutGroupContent = GetInChildren<GridLayout>(true);
        if (IsVisible) return;
        // a close still running would deactivate the window after it opened again, and slot taps would stay ignored
        Tweens.Kill(Transform);
        if (_black is not null) Tweens.Kill(_black);

        var kind = KindOf(type);
        if (_headerPanel is not null) _headerPanel.Color = kind.Header;
        if (_title is not null) _title.Value = Sl.GetValue(kind.Title);
        var profile = App.UserData;
        int coins = profile.Coins.Value;
        for (int i = 0; i < _elements.Count; i++)
        {
            var tile = _elements[i];
            if (i < kind.Names.Count)
            {
                tile.Object.SetActive(true);
                var name = kind.Names[i];
                var path = kind.IconFolder + name;
                var icon = ResourcePath.IsValid(path) && Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
                tile.Init(this, icon, name, kind.Prices[i], profile.GetItemBuyStatus(name), coins >= kind.Prices[i]);
            }
            else tile.Object.SetActive(false);
        }

        _type = type;
        IsVisible = true;
        _initPosition = initPosition;
        Object.SetActive(true);

        var from = new Vector3(initPosition.X, initPosition.Y, 0f);
        var to = _startPosition;
        Transform.Position = to;
        Transform.LocalScale = Vector3.One;
        Tweens.Custom(Transform, "show", _showTime, f =>
        {
            Transform.Position = from + (to - from) * f;
            Transform.LocalScale = new Vector3(f);
        }).SetEase(_showType).OnUpdate(() =>
        {
            if (_scrollRect is null) return;
            _scrollRect.StopMovement();
            _scrollRect.VerticalNormalizedPosition = 1f;
        });
        if (_black is not null)
        {
            _black.Object.SetActive(true);
            _black.Color = _blackColor.WithAlpha(0f);
            _black.ColorTo(_blackColor, _showTime).SetEase(Ease.Linear);
        }
        if (gridLayoutGroupContent is not null)
        {
            gridLayoutGroupContent.Enabled = false;
            gridLayoutGroupContent.Enabled = true;
            gridLayoutGroupContent.Rebuild();
            Log.Info("Grid Layout Group");
        }
    }

    /// <summary>Closes the window; a close asked for while it is still opening is ignored.</summary>
    public void Hide()
    {
        if (!IsVisible || Tweens.IsTweening(Transform)) return;
        IsVisible = false;
        var from = Transform.Position;
        var to = new Vector3(_initPosition.X, _initPosition.Y, 0f);
        Tweens.Custom(Transform, "hide", _hideTime, f =>
        {
            Transform.Position = from + (to - from) * f;
            Transform.LocalScale = new Vector3(1f - f);
        }).SetEase(_hideType).OnComplete(() =>
        {
            Object.SetActive(false);
            _black?.Object.SetActive(false);
        });
        _black?.ColorTo(_blackColor.WithAlpha(0f), _hideTime).SetEase(Ease.Linear);
        if (_type == WindowType.Props) ScreenLinks.PropsStatus?.Invoke();
    }

    public virtual void PerformElementClick(ScrollElement element) => ElementClick?.Invoke(_type, element);

    /// <summary>Re-applies ownership and affordability to the tiles of the kind shown, after a purchase.</summary>
    public void CheckWindowElement()
    {
        var kind = KindOf(_type);
        var profile = App.UserData;
        int coins = profile.Coins.Value;
        for (int i = 0; i < _elements.Count && i < kind.Names.Count; i++)
            _elements[i].CheckElement(profile.GetItemBuyStatus(kind.Names[i]), coins >= kind.Prices[i]);
    }
}
