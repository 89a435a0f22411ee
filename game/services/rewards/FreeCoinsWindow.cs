using System.Collections;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The free-coins window of the run: it pops up over a dark backdrop with the current goal's gift (goal index x 10 + 250
/// coins) and pays it for a rewarded advertisement watched to the end, then closes and runs the success action.
/// </summary>
public class FreeCoinsWindow : Component
{
    /// <summary>The window is shown or showing.</summary>
    public bool IsVisible { get; private set; }

    Color _blackColor = new(0f, 0f, 0f, 0.67f);
    Action? _onSuccesAction;

    [Serialized] Button? _watchButton, _cancelButton;
    [Serialized] DynamicText? _coinsText;
    [Serialized] Image? _black;
    [Serialized] public float _showTime = 0.25f;
    [Serialized] public Ease _showType = Ease.BackOut;
    [Serialized] public float _hideTime = 0.25f;
    [Serialized] public Ease _hideType = Ease.ExpoOut;

    bool _paying;

    /// <summary>The coins on offer.</summary>
    public int Amount { get; private set; }

    protected override void OnCreated()
    {
        if (_black is not null) _blackColor = _black.Color;
        Subscriptions.Listen(_watchButton?.OnClick, Watch);
        Subscriptions.Listen(_cancelButton?.OnClick, Hide);
    }

    /// <summary>Pops the window up; onSuccess runs after the coins were paid. Ignored while it is visible.</summary>
    public void Show(Action? onSuccesAction)
    {
        if (IsVisible) return;
        _onSuccesAction = onSuccesAction;
        IsVisible = true;
        Object.SetActive(true);
        Transform.LocalScale = Vector3.Zero;
        Tweens.Kill(Transform);
        Transform.ScaleTo(1f, _showTime).SetEase(_showType);
        if (_black is not null)
        {
            _black.Object.SetActive(true);
            _black.Color = _blackColor.WithAlpha(0f);
            _black.ColorTo(_blackColor, _showTime);
        }
        Amount = App.UserData.GoalIndex.Value * 10 + 250;
        _coinsText?.Clear(Amount);
    }

    /// <summary>Closes the window; ignored unless it is visible and no tween moves it.</summary>
    public void Hide()
    {
        if (!IsVisible || Tweens.IsTweening(Transform)) return;
        IsVisible = false;
        Transform.ScaleTo(0f, _hideTime).SetEase(_hideType).OnComplete(() =>
        {
            Object.SetActive(false);
            _black?.Object.SetActive(false);
        });
        _black?.ColorTo(_blackColor.WithAlpha(0f), _hideTime);
    }

    /// <summary>The watch button: a rewarded advertisement, and the payout when it was watched to the end.</summary>
    public void Watch()
    {
        if (_paying) return;
        ApplovinBridge.ShowRewarAdsApplovin(() =>
        {
            OrvexBridge.LogEvent("watch_video_getcoin_reward");
            StartSequence(Payout());
        });
    }

    IEnumerator Payout()
    {
        // the buttons stay dead for the life of the window; the scene's reload after the run brings a fresh one
        _paying = true;
        if (_watchButton is not null) _watchButton.Interactable = false;
        if (_cancelButton is not null) _cancelButton.Interactable = false;
        yield return Wait.Seconds(0.5f);
        GuiShop.SetBalance(GuiShop.BalancePlus(Amount));
        if (_coinsText is not null) _coinsText.Value = 0;
        yield return Wait.Seconds(2f);
        Hide();
        _onSuccesAction?.Invoke();
    }
}
