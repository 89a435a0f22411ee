using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>The grid of level tiles of the level list, in catalogue order (cheapest first), with the coming-soon block last.</summary>
public class LevelSelectPanel : Component, IClickPerformable
{
    public List<ScrollElement> scrollElementsList = new();

    /// <summary>A tile's body was tapped.</summary>
    public event Action<ScrollElement>? ElementClick;

    ScrollElement[] _elements = Array.Empty<ScrollElement>();
    [Serialized] ScrollElement? _elementPrefab;
    [Serialized] UiRect? _content;
    [Serialized] UiRect? _comingSoon;

    internal IReadOnlyList<ScrollElement> Elements => _elements;
    internal UiRect? ComingSoon => _comingSoon;

    /// <summary>Builds the grid: one tile per level of the catalogue.</summary>
    public void Init()
    {
        var names = App.LevelNames;
        var prices = App.LevelPrices;
        _elements = new ScrollElement[names.Count];
        _comingSoon?.Transform.SetParent(Transform, keepWorld: false);
        int coins = App.UserData.Coins.Value;
        for (int i = 0; i < names.Count; i++)
        {
            if (_elementPrefab is null) break;
            var tile = Objects.Instantiate(_elementPrefab, _content?.Transform, keepWorld: false);
            tile.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
            _elements[i] = tile;
            var path = "LevelIconsRenew/" + names[i];
            var icon = ResourcePath.IsValid(path) && Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
            tile.Init(this, icon, names[i], prices[i], App.UserData.GetItemBuyStatus(names[i]), coins >= prices[i]);
            scrollElementsList.Add(tile);
        }
        _comingSoon?.Transform.SetParent(_content?.Transform ?? Transform, keepWorld: false);
        Log.Info("Scroll Element List Count " + scrollElementsList.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Ownership and affordability of every tile again (after a purchase).</summary>
    public void CheckLevelElement()
    {
        int coins = App.UserData.Coins.Value;
        for (int i = 0; i < scrollElementsList.Count && i < App.LevelNames.Count; i++)
            scrollElementsList[i].CheckElement(App.UserData.GetItemBuyStatus(App.LevelNames[i]), coins >= App.LevelPrices[i]);
    }

    public void PerformElementClick(ScrollElement element) => ElementClick?.Invoke(element);

    public void CheckScollElement() { }

    /// <summary>Affordability only, through the indexed tiles.</summary>
    public void UpdateElements()
    {
        int coins = App.UserData.Coins.Value;
        foreach (var e in _elements)
            if (e is not null) e.IsEnoughMoney = coins >= e.Price;
    }
}

/// <summary>The level list page: the grid of level tiles and the page's own balance.</summary>
public sealed class LevelsScreen : BaseMenuScreen
{
    public static LevelsScreen? instance;

    [Serialized] LevelSelectPanel? _levelSelectPanel;
    [Serialized] DynamicText? _coinsText;
    bool _started;

    internal LevelSelectPanel? Panel => _levelSelectPanel;

    public override void Show(float time)
    {
        base.Show(time);
        PageStart();
    }

    protected override void OnStarted() => PageStart();

    void PageStart()
    {
        if (_started) return;
        _started = true;
        instance = this;
        ScreenLinks.RefreshLevelList = CheckLevelElement;
        _levelSelectPanel?.Init();
        if (_levelSelectPanel is not null) _levelSelectPanel.ElementClick += LevelSelectPanelOnElementClick;
        _coinsText?.Clear(App.UserData.Coins.Value);
    }

    protected override void OnDestroyed()
    {
        if (_levelSelectPanel is not null) _levelSelectPanel.ElementClick -= LevelSelectPanelOnElementClick;
        if (instance == this)
        {
            instance = null;
            ScreenLinks.RefreshLevelList = null;
        }
    }

    /// <summary>A tap on a tile's body: the tile's own buttons do the work.</summary>
    void LevelSelectPanelOnElementClick(ScrollElement element) { }

    public void CheckLevelElement() => _levelSelectPanel?.CheckLevelElement();

    /// <summary>The page's balance: shown counting, and saved.</summary>
    public int Coins
    {
        get => _coinsText?.Value ?? App.UserData.Coins.Value;
        set
        {
            if (_coinsText is not null) _coinsText.Value = value;
            App.UserData.Coins.SetAndSave(value);
        }
    }
}
