using Wobblecrag.Engine;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Selection;

/// <summary>
/// The coin counter, one for the whole program run. Setting <see cref="Coins"/> is how the balance changes: the number
/// counts to the new value and the profile is written at once. <see cref="Coins"/> takes the new balance, not a change;
/// callers that add coins compute it with <see cref="BalancePlus"/>, which holds the sum at int.MaxValue instead of
/// wrapping to a negative balance.
/// </summary>
public sealed class GuiShop : Component
{
    /// <summary>The one live counter; set when the first counter is created.</summary>
    public static GuiShop? instance;

    [Serialized] public SceneObject? coinsScreen;
    [Serialized] public Button? buttonCoin;
    [Serialized] DynamicText? _coinsText;

    int _coins;
    bool _duplicate;

    /// <summary>The live counter, or null.</summary>
    public static GuiShop? Live => Objects.Alive(instance) ? instance : null;

    internal DynamicText? CoinsText => _coinsText;

    protected override void OnCreated()
    {
        if (Live is { } other && other != this)
        {
            // a later scene's copy: the first counter and its number stay
            _duplicate = true;
            Objects.Destroy(Object);
            return;
        }
        instance = this;
        Objects.MarkPersistent(Object);
    }

    protected override void OnStarted()
    {
        if (_duplicate) return;
        if (_coinsText is not null)
        {
            _coinsText.ChangeTime = 0f;
            _coinsText.IsScaleChange = false;
        }
        Coins = App.UserData.Coins.Value;
        if (_coinsText is not null)
        {
            _coinsText.ChangeTime = 1f;
            _coinsText.IsScaleChange = true;
        }
    }

    protected override void OnDestroyed() => buttonCoin?.OnClick.RemoveAllListeners();

    /// <summary>Get: the last balance set (not the number shown while it counts). Set: shows it and saves it.</summary>
    public int Coins
    {
        get => _coins;
        set
        {
            _coins = value;
            if (_coinsText is not null) _coinsText.Value = value;
            App.UserData.Coins.SetAndSave(value);
        }
    }

    /// <summary>The saved balance plus an amount, held at int.MaxValue (and int.MinValue) instead of wrapping.</summary>
    public static int BalancePlus(int amount) => MathX.SaturatingAdd(App.UserData.Coins.Value, amount);

    /// <summary>
    /// Writes a new balance through the counter when one exists, so its number follows; without a counter it goes to the
    /// profile directly. For code that sets the balance outside a screen (feed rewards, the backup restore, test aids).
    /// </summary>
    public static void SetBalance(int value)
    {
        if (Live is { } counter) counter.Coins = value;
        else App.UserData.Coins.SetAndSave(value);
    }

    /// <summary>Refreshes the open selection list (named by <see cref="GameData.stateScreen"/>) after a purchase.</summary>
    public static void CheckValueData()
    {
        switch (GameData.stateScreen)
        {
            case StateScreen.Level:
                ScreenLinks.RefreshLevelList?.Invoke();
                break;
            case StateScreen.Doll:
            case StateScreen.Vehicle:
            case StateScreen.Prop:
                if (Window.Live is { } window) window.CheckWindowElement();
                break;
        }
    }
}
