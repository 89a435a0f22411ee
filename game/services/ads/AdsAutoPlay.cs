using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Services;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Services.Ads;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

/// <summary>
/// The advertising tour of the scene "GameScriptedAds" (development): after the scripted run it lets the end screen's
/// interstitial show (the tour sets the pacing to 0 s), closes it with its close button, presses x4 COINS, watches the
/// rewarded placeholder to its reward, closes it and sees the coins paid. Pictures go to the data folder ("ads-*.png"),
/// the coins before and after to the log, then the game quits.
/// </summary>
public sealed class AdsAutoPlay : Component
{
    [Serialized] public float GiveUpAfter = 90f;

    readonly ScriptedInput _input = new();
    float _clock, _stageAt;
    int _stage, _coinsBefore;

    protected override void OnCreated() => ApplovinBridge.TimeShowAds = 0f;

    protected override void OnFrame()
    {
        _clock += Time.UnscaledDelta;
        if (_clock > GiveUpAfter)
        {
            Log.Error("the advertising tour did not reach its end at stage " + _stage);
            Application.Quit();
            return;
        }
        float since = _clock - _stageAt;
        var end = Game.Live?._endScreen;
        var overlay = AdsSdk.Module.Overlay;
        switch (_stage)
        {
            case 0 when end is not null && end.Object.ActiveInHierarchy:
                if (Scene.FindFirst<GameAutoPlay>() is { } run) run.Enabled = false;
                if (InputModule.Current is { } input) input.Device = _input;
                _coinsBefore = App.UserData.Coins.Value;
                Next();
                break;
            case 1 when since >= 1f:
                Shot("ads-interstitial.png");
                if (overlay?.Format != AdFormat.Interstitial) Log.Error("no interstitial after the run");
                Next();
                break;
            case 2 when overlay is null || overlay.CanClose:
                PressAt(CloseButtonCentre());
                Next();
                break;
            case 3:
                _input.Lift();
                Next();
                break;
            case 4 when since >= 1f && end?._watchAdsButton is { } watch:
                Shot("ads-end.png");
                var r = watch.Object.Get<UiRect>()?.ScreenRect ?? default;
                PressAt(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
                Next();
                break;
            case 5:
                _input.Lift();
                Next();
                break;
            case 6 when since >= 1f:
                Shot("ads-rewarded.png");
                if (overlay?.Format != AdFormat.Rewarded) Log.Error("no rewarded advertisement after x4 COINS");
                Next();
                break;
            case 7 when overlay is null || overlay.RewardGranted:
                Shot("ads-reward-granted.png");
                Next();
                break;
            case 8 when since >= 0.5f:
                PressAt(CloseButtonCentre());
                Next();
                break;
            case 9:
                _input.Lift();
                Next();
                break;
            case 10 when since >= 2f:
                Shot("ads-paid.png");
                Log.Info("advertising tour: coins " + _coinsBefore + " -> " + App.UserData.Coins.Value);
                Next();
                break;
            case 11 when since >= 0.2f:
                Application.Quit();
                break;
        }
    }

    void PressAt(Vector2 at) => _input.MoveTo(at.X, at.Y).Press();

    /// <summary>The placeholder's close button, in the pointer's coordinates (y up).</summary>
    static Vector2 CloseButtonCentre()
    {
        var b = AdOverlay.CloseButton(new Vector2(Screen.Width, Screen.Height));
        return new Vector2(b.X + b.Z / 2f, Screen.Height - (b.Y + b.W / 2f));
    }

    void Next()
    {
        _stage++;
        _stageAt = _clock;
    }

    static void Shot(string fileName)
    {
        var path = Path.Combine(Platform.PersistentDataPath, fileName);
        PictureFiles.ShootToFile(path, "advertising tour picture: " + fileName);
    }
}
