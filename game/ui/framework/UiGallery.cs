using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Selection;

/// <summary>
/// The development scene of the screens ("--scene UiGallery"): buttons that open the message box in each of its forms,
/// slide a panel out and in, open the selection window over the catalogue (with free, bought, affordable and locked
/// tiles), add coins and switch scenes behind the loading overlay. It runs on in-memory preferences, so the player's
/// profile is never touched. With <see cref="AutoPlay"/> on it walks through the screens by itself on real time.
/// </summary>
public sealed class UiGallery : Component
{
    /// <summary>The gallery's buttons, in the order of <see cref="ButtonActions"/>.</summary>
    [Serialized] MyButton[] _buttons = Array.Empty<MyButton>();
    [Serialized] Window? _window;
    [Serialized] Transform? _slidePanel;
    [Serialized] PowerBar? _powerBar;
    [Serialized] Indicator[] _indicators = Array.Empty<Indicator>();
    [Serialized] GoalPanel? _goalPanel;
    [Serialized] ListField? _listField;
    [Serialized] ScrollElement[] _levelTiles = Array.Empty<ScrollElement>();
    [Serialized] public bool AutoPlay = true;

    /// <summary>The balance the gallery starts with: some items are affordable, most are not.</summary>
    public const int StartCoins = 150;

    protected override void OnCreated()
    {
        // a reload of the gallery (its scene switch button) keeps the state of the first load
        if (App.IsInitialized) return;
        Prefs.UseMemory();
        App.Init();
        var profile = App.UserData;
        profile.Coins.SetAndSave(StartCoins);
        profile.SetAndSaveItemBuyStatus("Cart", true); // one bought item besides the free ones
    }

    Action[] ButtonActions => new Action[]
    {
        () => MessageBox.Show("A message with only the OK button.", null),
        () => MessageBox.Show("Leave the level editor?", new MessageBoxConfig().SetCancelButton(true)
            .SetOkButtonText("Leave").SetCancelButtonText("Stay")),
        () => MessageBox.Show("Paused", new MessageBoxConfig().SetCancelButton(true).SetAdditionalButton(true)
            .SetOkButtonText("Resume").SetCancelButtonText("Menu").SetAdditionalButtonText("Editor")),
        () => MessageBox.Show("Name your replay", new MessageBoxConfig().SetCancelButton(true).SetInputField(true)
            .SetOnHideEndAction((ok, name) =>
            {
                if (ok) MessageBox.Show(name.Length == 0 ? "The name is empty" : "Saved as \"" + name + "\"", null);
            })),
        ToggleSlide,
        () => OpenWindow(WindowType.Doll, 5),
        () => OpenWindow(WindowType.Vehicles, 6),
        () => OpenWindow(WindowType.Props, 7),
        () => GuiShop.SetBalance(GuiShop.BalancePlus(250)),
        () => Loading.Load("UiGallery", null),
    };

    bool _slidOut;

    void ToggleSlide()
    {
        if (_slidePanel is null) return;
        if (_slidOut) App.TweenFromRight(_slidePanel, false);
        else App.TweenToRight(_slidePanel);
        _slidOut = !_slidOut;
    }

    void OpenWindow(WindowType type, int buttonIndex)
    {
        if (_window is null) return;
        GameData.stateScreen = type switch
        {
            WindowType.Doll => StateScreen.Doll,
            WindowType.Vehicles => StateScreen.Vehicle,
            _ => StateScreen.Prop,
        };
        var from = buttonIndex < _buttons.Length ? _buttons[buttonIndex].Transform.Position : Vector3.Zero;
        _window.Show(type, new Vector2(from.X, from.Y));
    }

    protected override void OnStarted()
    {
        var actions = ButtonActions;
        for (int i = 0; i < _buttons.Length && i < actions.Length; i++) _buttons[i].AddOnClickListener(actions[i]);
        if (_window is not null)
        {
            _window.Init(20);
            _window.ElementClick += OnTileTapped;
        }
        for (int i = 0; i < _indicators.Length; i++) _indicators[i].Value = i * 2; // the first (0) hides itself
        if (_listField is not null)
        {
            _listField.TextValues = new[] { "Dawn", "Noon", "Dusk", "Night" };
            _listField.Value = 2;
        }
        _goalPanel?.ShowAndHide(0.3f, 2f, App.CurrentGoal);
        FillLevelTiles();
        // the level tiles' buttons: a "played" level is announced, an advertisement counts as watched at once
        ScreenLinks.LoadLevel = name => MessageBox.Show("Play " + Sl.GetValue(name).ToUpperInvariant(), null);
        ScreenLinks.ShowRewardedAd = watched => watched();
        ScreenLinks.RefreshLevelList = CheckLevelTiles;
        if (AutoPlay) StartSequence(Tour());
    }

    protected override void OnDestroyed()
    {
        if (_window is not null) _window.ElementClick -= OnTileTapped;
        ScreenLinks.Reset();
    }

    /// <summary>The first, second and fourth level: free, cheap enough, too dear.</summary>
    static readonly int[] ShownLevels = { 0, 1, 3 };

    void FillLevelTiles()
    {
        GameData.stateScreen = StateScreen.Level;
        var names = App.LevelNames;
        var prices = App.LevelPrices;
        var profile = App.UserData;
        for (int i = 0; i < _levelTiles.Length && i < ShownLevels.Length && ShownLevels[i] < names.Count; i++)
        {
            var name = names[ShownLevels[i]];
            var icon = Engine.Assets.Resources.Load<Engine.Graphics.Sprite>("LevelIconsRenew/" + name);
            _levelTiles[i].Init(null, icon, name, prices[ShownLevels[i]], profile.GetItemBuyStatus(name), profile.Coins.Value >= prices[ShownLevels[i]]);
        }
    }

    void CheckLevelTiles()
    {
        var prices = App.LevelPrices;
        var profile = App.UserData;
        for (int i = 0; i < _levelTiles.Length && i < ShownLevels.Length && ShownLevels[i] < prices.Count; i++)
            _levelTiles[i].CheckElement(profile.GetItemBuyStatus(_levelTiles[i].Name), profile.Coins.Value >= prices[ShownLevels[i]]);
    }

    protected override void OnFrame()
    {
        if (_powerBar is not null) _powerBar.Value = MathX.PingPong(Time.RealtimeSinceStartup * 0.6f, 1f);
    }

    /// <summary>A tapped tile: an owned item is chosen, a locked affordable one is offered for sale.</summary>
    void OnTileTapped(WindowType type, ScrollElement tile)
    {
        if (!tile.IsLocked)
        {
            _window?.Hide();
            return;
        }
        if (!tile.IsEnoughMoney) return;
        MessageBox.Show(Sl.Format(Sl.GetValue("你想买这件东西吗?    "), tile.Text), new MessageBoxConfig().SetCancelButton(true).SetOkAction(_ =>
        {
            GuiShop.SetBalance(App.UserData.Coins.Value - tile.Price);
            App.UserData.SetAndSaveItemBuyStatus(tile.Name, true);
            tile.IsLocked = false;
            GuiShop.CheckValueData();
        }));
    }

    /// <summary>
    /// The walk through the screens: the doll window from 0.3 s to 5 s (long enough for a picture of it even when a loaded
    /// machine draws slowly), a named dialog at 6 s, the slides at 11 s.
    /// </summary>
    IEnumerator Tour()
    {
        yield return Wait.RealSeconds(0.3f);
        OpenWindow(WindowType.Doll, 5);
        yield return Wait.RealSeconds(4.7f);
        _window?.Hide();
        yield return Wait.RealSeconds(0.6f);
        ButtonActions[3]();
        yield return Wait.RealSeconds(0.7f);
        if (MessageBox.Instance?.InputField is { } field) field.Text = "Crag_run 01!";
        yield return Wait.RealSeconds(2.2f);
        MessageBox.Instance?.OkButton?.OnClick.Invoke();
        yield return Wait.RealSeconds(1.8f);
        MessageBox.Instance?.OkButton?.OnClick.Invoke();
        yield return Wait.RealSeconds(0.3f);
        ToggleSlide();
        yield return Wait.RealSeconds(1.5f);
        ToggleSlide();
    }
}
