/*
 * Drives a scripted pointer through a fixed tour as a small state machine: OnCreated prepares the
 * saved or static state, then OnFrame advances one clock and hands each frame to GameStep or
 * MenuStep. Both switch on the shared stage number, and a step whose condition is not yet met
 * simply waits for a later frame. A click spans several frames: Press moves the pointer, the
 * following OnFrame pushes it down and advances the stage, and a later stage calls Lift. Going
 * past the time limit logs an error and quits, so a stuck stage cannot hang the run.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Services.Rewards;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The rewards tour of the development scenes "GameScriptedRewards" and "MenuScriptedRewards". In the game scene the
/// dismount count stands at the offer period, so the offer panel opens; the tour watches its video, then opens the
/// free-coins window and watches that video too. In the menu it opens the spin page, pays for a spin, lets the wheel
/// come to rest and takes the gift. Pictures go to the data folder ("rewards-*.png"), the coins to the log.
/// </summary>
public sealed class RewardsAutoPlay : Component
{
    /// <summary>
    /// Picks the tour: true runs MenuStep, false runs GameStep. It also decides which state
    /// OnCreated prepares.
    /// </summary>
    [Serialized] public bool Menu;
    /// <summary>
    /// Limit in unscaled seconds for the whole tour, not for one stage.
    /// </summary>
    [Serialized] public float GiveUpAfter = 90f;

    readonly ScriptedInput _input = new();
    float _clock, _stageAt;
    /// <summary>
    /// The coin balance read before a payment, kept so that a later stage can log before and after.
    /// </summary>
    int _stage, _coins;
    bool _pressNext;

    protected override void OnCreated()
    {
        if (Menu)
        {
            // Only raises a low balance, so the spin can be paid: 300 becomes 1000, while 2500
            // stays as it is.
            App.UserData.Coins.SetAndSave(Math.Max(App.UserData.Coins.Value, 1000));
            return;
        }
        // RewardScreen skips its offer check in Editor mode and otherwise opens the panel only
        // when the two counts are equal, so both values must be set before its OnStarted runs.
        GameData.mode = GameMode.Normal;
        GameData.totalDismountCurrent = GameData.numberDimountCount;
        Game._dismountsToVideo = 10; // the free-coins button shows
    }

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDelta;
        if (_clock > GiveUpAfter)
        {
            Log.Error("the rewards tour did not reach its end at stage " + _stage);
            Application.Quit();
            return;
        }
        // Runs ahead of the stage switch and returns, so the stage that asked for the press is not
        // executed a second time before the number moves on.
        if (_pressNext)
        {
            _pressNext = false;
            _input.Press();
            Next();
            return;
        }
        // Stage 0 repeats until an input module exists; neither switch has a case 0, so nothing
        // else happens meanwhile.
        if (_stage == 0 && InputModule.Current is { } input)
        {
            input.Device = _input;
            Next();
            return;
        }
        if (Menu) MenuStep();
        else GameStep();
    }

    void GameStep()
    {
        float since = _clock - _stageAt;
        var overlay = AdsSdk.Module.Overlay;
        var offer = RewardScreen.instance;
        var free = Game.Live?._freeCoinsWindow;
        switch (_stage)
        {
            case 1 when since >= 1.5f && offer?.panelReward is { } panel:
                Shot("rewards-offer.png");
                Log.Info("rewards tour: offer " + RewardScreen.CurrentReward + " shown " + panel.ActiveInHierarchy);
                Press(offer.getReward);
                break;
            case 2: Lift(); break;
            // Waits for the reward before closing the video, because RewardScreen.Accept passes
            // Refuse for a video that is cut short.
            case 3 when overlay is not null && overlay.RewardGranted: Press(null, CloseButtonCentre()); break;
            case 4: Lift(); break;
            case 5 when since >= 1f:
                Shot("rewards-offer-taken.png");
                Log.Info("rewards tour: status \"" + offer?.labelReward?.Value + "\", panel " + offer?.panelReward?.ActiveInHierarchy);
                _coins = App.UserData.Coins.Value;
                Press(Game.Live?._freeCoinsButton);
                break;
            case 6: Lift(); break;
            case 7 when since >= 1f && free is not null:
                Shot("rewards-free-coins.png");
                Log.Info("rewards tour: free coins window offers " + free.Amount);
                Press(free.Transform.Find("Watch")?.Object.Get<Button>());
                break;
            case 8: Lift(); break;
            case 9 when overlay is not null && overlay.RewardGranted: Press(null, CloseButtonCentre()); break;
            case 10: Lift(); break;
            case 11 when since >= 1f:
                Shot("rewards-free-coins-paying.png");
                Next();
                break;
            // Counted from the previous picture, so the balance is read about 3.5 s after the
            // pointer was lifted from the close button.
            case 12 when since >= 2.5f:
                Shot("rewards-free-coins-paid.png");
                Log.Info("rewards tour: coins " + _coins + " -> " + App.UserData.Coins.Value + ", window shown " + free?.IsVisible);
                Next();
                break;
            case 13 when since >= 0.3f: Application.Quit(); break;
        }
    }

    void MenuStep()
    {
        float since = _clock - _stageAt;
        // Inactive objects are included, so the page is found even while hidden; non-null does not
        // mean it is showing.
        var spin = Scene.FindFirst<SpinScreen>(includeInactive: true);
        switch (_stage)
        {
            case 1 when since >= 2f && MenuScreensManager.Instanse is { } pages:
                pages.Show<SpinScreen>();
                Next();
                break;
            case 2 when since >= 1.5f && spin is not null:
                _coins = App.UserData.Coins.Value;
                if (spin.Transform.Find("Prize/CoinSpin")?.Object.Get<Button>() is { } b)
                {
                    var r = b.Object.Get<UiRect>()!.ScreenRect;
                    // Diagnostic only: it logs what lies topmost at the button's centre, which
                    // tells whether something covers it.
                    var hit = Runtime.Current.GetModule<UiModule>()?.Raycast(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
                    Log.Info("rewards tour: spin button at " + r + ", top there " + hit?.Top?.Name + " under " + hit?.Top?.Transform.Parent?.Object.Name);
                }
                Press(spin.Transform.Find("Prize/CoinSpin")?.Object.Get<Button>());
                break;
            case 3 when since >= 0.15f: Lift(); break;
            // Must stand before the other case 4, since the first match wins. It does not advance
            // the stage, so the wheel is checked again on the next frame.
            case 4 when since >= 0.3f && spin is not null && !spin.spinning:
                // the scripted pointer did not reach the button: press it through its click event
                Log.Warning("rewards tour: the pointer missed the spin button, pressing it directly");
                spin.Transform.Find("Prize/CoinSpin")?.Object.Get<Button>()?.OnClick.Invoke();
                break;
            case 4 when since >= 1.5f:
                Shot("rewards-spin-turning.png");
                Log.Info("rewards tour: spinning " + spin?.spinning + ", coins " + _coins + " -> " + App.UserData.Coins.Value);
                Next();
                break;
            case 5 when spin is not null && !spin.spinning && since >= 1f:
                Shot("rewards-spin-gift.png");
                Log.Info("rewards tour: wheel at rest, gift " + spin.coifPrize + ", panel " + spin.panelGift?.ActiveInHierarchy);
                _coins = App.UserData.Coins.Value;
                if (spin.panelGift?.ActiveInHierarchy == true) Press(spin.buttonGetGift);
                else Next();
                break;
            case 6: Lift(); break;
            case 7 when since >= 1.5f:
                Shot("rewards-spin-paid.png");
                Log.Info("rewards tour: coins " + _coins + " -> " + App.UserData.Coins.Value);
                Next();
                break;
            case 8 when since >= 0.3f: Application.Quit(); break;
        }
    }

    /// <summary>
    /// An explicit point wins over the button's centre. With neither, the stage does not advance,
    /// so the same step runs again each frame until a target appears or the time limit ends the
    /// tour.
    /// </summary>
    void Press(Button? button, Vector2? at = null)
    {
        var point = at;
        if (point is null && button?.Object.Get<UiRect>() is { } rect)
        {
            var r = rect.ScreenRect;
            point = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }
        if (point is not { } p)
        {
            Log.Error("rewards tour: nothing to press at stage " + _stage);
            return;
        }
        // the pointer moves there first and goes down on the next frame, as a hand would
        _input.MoveTo(p.X, p.Y);
        _pressNext = true;
    }

    void Lift()
    {
        _input.Lift();
        Next();
    }

    static Vector2 CloseButtonCentre()
    {
        var b = AdOverlay.CloseButton(new Vector2(Screen.Width, Screen.Height));
        // Z and W serve as width and height, and Y is flipped because the pointer measures from
        // the opposite edge: with a screen height of 1000, Y 20 and W 40 the result is 960.
        return new Vector2(b.X + b.Z / 2f, Screen.Height - (b.Y + b.W / 2f));
    }

    void Next()
    {
        _stage++;
        // Restarts the stage timer: a stage entered at 12.0 that waits 1.5 s fires at about 13.5.
        _stageAt = _clock;
    }

    static void Shot(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path, "rewards tour picture: " + fileName);
    }
}
