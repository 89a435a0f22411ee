using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Selection;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The tile of one choosable or buyable item: icon, localized upper-case name, price and lock. A locked tile whose price
/// the balance covers wobbles its lock and shows its price in green. A tap goes to the owning list. Level tiles also
/// carry buy, watch-and-play and play buttons. Every optional part may be missing; without a lock the tile is never locked.
/// </summary>
public class ScrollElement : Component
{
    public Button? Button { get; private set; }
    public UiRect? RectTransform { get; private set; }
    /// <summary>The item's catalogue name (also its icon file and localization key); not the object's name.</summary>
    public new string Name { get; private set; } = "";
    public int Price { get; private set; }
    public IClickPerformable? Owner { get; private set; }

    Color _originPriceColor = Color.White;
    bool _enoughMoney;
    bool _instance;

    [Serialized] protected Image? _image;
    [Serialized] protected Text? _text;
    [Serialized] protected SceneObject? _lock;
    [Serialized] protected Image? _lockImage;
    [Serialized] protected Text? _buyPrice;
    [Serialized] protected Color _canBuyColor = new(0f, 1f, 0f, 1f);
    [Serialized] public Button? btnBuy;
    [Serialized] public Button? btnWatch;
    [Serialized] public Button? btnPlay;
    [Serialized] public Button? btnWhenLock;

    /// <summary>The label's text: the localized upper-case name.</summary>
    public string Text => _text?.Value ?? "";

    internal Image? Icon => _image;
    internal Text? PriceText => _buyPrice;
    internal Image? LockImage => _lockImage;

    protected override void OnCreated()
    {
        Button = Get<Button>();
        RectTransform = Get<UiRect>();
        Subscriptions.Listen(Button?.OnClick, OnTap); // this and the buttons' listeners below go at teardown
        if (_buyPrice is not null) _originPriceColor = _buyPrice.Color;
    }

    void OnTap() => Owner?.PerformElementClick(this);

    protected override void OnStarted()
    {
        if (btnBuy is null || btnWatch is null || btnPlay is null) return;
        btnBuy.OnClick.RemoveAllListeners();
        btnWatch.OnClick.RemoveAllListeners();
        btnPlay.OnClick.RemoveAllListeners();
        btnWhenLock?.OnClick.RemoveAllListeners();
        Subscriptions.Listen(btnBuy.OnClick, BuyMap);
        Subscriptions.Listen(btnWatch.OnClick, WatchAds);
        Subscriptions.Listen(btnPlay.OnClick, PlayMap);
        Subscriptions.Listen(btnWhenLock?.OnClick, BuyMap);
    }

    protected override void OnDestroyed()
    {
        if (_lockImage is not null) Tweens.Kill(_lockImage.Transform);
    }

    protected override void OnEnabled() => CheckBuy();

    public bool IsEnoughMoney
    {
        get => _enoughMoney;
        set
        {
            _enoughMoney = value;
            if (_buyPrice is not null) _buyPrice.Color = value ? _canBuyColor : _originPriceColor;
        }
    }

    public bool IsLocked
    {
        get => _lock is not null && _lock.ActiveSelf;
        set
        {
            if (_lock is null) return;
            _lock.SetActive(value);
            btnBuy?.Object.SetActive(value);
            btnWatch?.Object.SetActive(value);
            if (_lockImage is null) return;
            var t = _lockImage.Transform;
            Tweens.Kill(t);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            if (value && _enoughMoney) Wobble(t);
        }
    }

    /// <summary>
    /// The lock of an affordable item: from scale 1.1 back to 1 while it shakes about the view axis by up to 10
    /// degrees, the shake dying out over the half second and changing only every fifth frame; out and back for ever.
    /// </summary>
    static void Wobble(Transform t)
    {
        t.LocalScale = new Vector3(1.1f);
        Tweens.Custom(t, "wobble", 0.5f, f =>
        {
            t.LocalScale = new Vector3(1.1f + (1f - 1.1f) * f);
            t.LocalRotation = MathX.ZRotation(10f * (1f - f) * ShakeAt(Time.FrameCount / 5));
        }).SetEase(Ease.CubicOut).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    /// <summary>A fixed pseudo-random value in [-1, 1] per step (the game's random stream stays untouched).</summary>
    static float ShakeAt(int step)
    {
        uint h = (uint)step * 2654435761u;
        h ^= h >> 15;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }

    public void Init(IClickPerformable? ownerWindow, Sprite? image, string elementName, int price, bool isAvailable, bool isEnoughMoney)
    {
        Owner = ownerWindow;
        if (_image is not null)
        {
            _image.Sprite = image;
            if (GameData.mode != GameMode.Editor) _image.SetNativeSize();
            _image.Object.SetActive(image is not null);
        }
        Name = elementName;
        if (_text is not null) _text.Value = Sl.GetValue(elementName).ToUpperInvariant();
        Price = price;
        if (_buyPrice is not null) _buyPrice.Value = price.ToString(CultureInfo.InvariantCulture);
        IsEnoughMoney = isEnoughMoney;
        IsLocked = !isAvailable;
        _instance = true;
        if (App.UserData.GetItemBuyStatus(elementName))
        {
            IsLocked = false;
            IsEnoughMoney = true;
        }
        if (btnBuy is not null && btnBuy.Transform.ChildCount > 0 && btnBuy.Transform.GetChild(0).Object.Get<Text>() is { } buyText)
            buyText.Value = price.ToString(CultureInfo.InvariantCulture);
    }

    public void CheckElement(bool isAvailable, bool isEnoughMoney)
    {
        IsEnoughMoney = isEnoughMoney;
        IsLocked = !isAvailable;
    }

    /// <summary>An initialised tile whose item is owned shows unlocked and affordable.</summary>
    public void CheckBuy()
    {
        if (!_instance || !App.UserData.GetItemBuyStatus(Name)) return;
        IsLocked = false;
        IsEnoughMoney = true;
    }

    public void CheckUse(int coin)
    {
        if (!_instance) return;
        if (coin < Price)
        {
            IsEnoughMoney = false;
            IsLocked = true;
        }
        else
        {
            IsEnoughMoney = true;
            IsLocked = !App.UserData.GetItemBuyStatus(Name);
        }
    }

    public string GetName() => Text;

    /// <summary>Buys the level after a confirmation; with too few coins nothing happens.</summary>
    public void BuyMap()
    {
        if (App.UserData.Coins.Value < Price) return;
        var question = Sl.Format(Sl.GetValue("你想买这张地图吗?   "), Text);
        MessageBox.Show(question, new MessageBoxConfig().SetCancelButton(true).SetOkAction(_ =>
        {
            GuiShop.SetBalance(App.UserData.Coins.Value - Price);
            IsLocked = false;
            App.UserData.SetAndSaveItemBuyStatus(Name, true);
            GuiShop.CheckValueData();
        }));
    }

    /// <summary>Plays a locked level once after a rewarded advertisement, without buying it.</summary>
    public void WatchAds()
    {
        if (ScreenLinks.ShowRewardedAd is not { } show) return;
        var name = Name;
        show(() =>
        {
            ScreenLinks.LoadLevel?.Invoke(name);
            ScreenLinks.LogGameEvent?.Invoke("Rew_play_map_" + CleanName(name));
        });
    }

    public void PlayMap()
    {
        if (IsLocked) return;
        ScreenLinks.LoadLevel?.Invoke(Name);
        ScreenLinks.LogGameEvent?.Invoke("Play_level_" + CleanName(Name));
    }

    /// <summary>The name as analytics spells it: trimmed, blanks and full stops turned into underscores.</summary>
    public static string CleanName(string name) => name.Trim().Replace(" ", "_").Replace(".", "_");
}

/// <summary>The level tile of the level list: it stops drawing while it is scrolled well off either side of the screen.</summary>
public class LevelScrollElement : ScrollElement
{
    [Serialized] SceneObject? _content;

    protected override void OnEnabled() => base.OnEnabled();

    protected override void OnFrame()
    {
        if (_content is null || RectTransform is null) return;
        float x = RectTransform.Position.X, w = RectTransform.Width, screen = Screen.Width;
        bool outside = x <= -0.6f * w || x > screen + 0.6f * w;
        if (_content.ActiveSelf && outside) _content.SetActive(false);
        else if (!_content.ActiveSelf && !outside) _content.SetActive(true);
    }
}
