/*
 * Buttons on the run screen open one shared window, and a tile clicked there comes back through
 * WindowOnElementClick, which either selects it or asks for a purchase that ends in Buy. Both ways
 * meet in SelectWindowElement, which hands the name to the doll, vehicle or prop chooser and hides
 * the window. The choosers swap the live object, and those for doll and vehicle then reapply a
 * pose through the shared _poseIndex. Props mode and manual mode slide the same play, accelerate
 * and stop buttons about, so each checks _isManualMode before moving them.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Gameplay.Ragdoll;
using Wobblecrag.Game.Gameplay.Vehicle;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

// What the player does before the launch: poses, the selection window with its purchases, the props mode, the launch
// mode switch, the pause dialog, the hint and the free-coins button. Every choice goes into the static selection at
// once, so a restart rebuilds it.
public partial class Game
{
    /// <summary>
    /// False when there is no doll at all, so the guards built on it refuse only while a doll is
    /// really simulating.
    /// </summary>
    bool DollSimulating => Doll is not null && Doll.IsSimulating;

    public void NextPose() => StepPose(+1);

    public void PrevPose() => StepPose(-1);

    /// <summary>
    /// The index moves on even without a doll, so the choice is kept for one set later.
    /// </summary>
    void StepPose(int step)
    {
        if (DollSimulating) return;
        var poses = ActivePoses;
        if (poses.Length == 0) return;
        _poseIndex += step;
        // One correction is enough because steps are +1 or -1: with 5 poses, 4 + 1 = 5 becomes 0,
        // and 0 - 1 = -1 becomes 4.
        if (_poseIndex >= poses.Length) _poseIndex = 0;
        else if (_poseIndex < 0) _poseIndex = poses.Length - 1;
        Doll?.SetPose(poses[_poseIndex]);
    }

    void CharButtonClick()
    {
        if (DollSimulating || _window is null || _charButton is null) return;
        GameData.stateScreen = StateScreen.Doll;
        _window.Show(WindowType.Doll, Flat(_charButton.Transform.Position));
    }

    void VehicleButtonClick()
    {
        if (DollSimulating || _window is null || _vehicleButton is null) return;
        GameData.stateScreen = StateScreen.Vehicle;
        _window.Show(WindowType.Vehicles, Flat(_vehicleButton.Transform.Position));
    }

    /// <summary>
    /// The placeholder is remembered because the window returns only a type and an element;
    /// ChooseProp reads its Index to know which slot to fill.
    /// </summary>
    public void OnPropPlaceholderClick(PropPlaceholder placeholder)
    {
        if (_window is null || _window.IsVisible) return;
        _propPlaceholder = placeholder;
        var at = placeholder.Transform.Position;
        var camera = _cameraFollow?.Camera;
        // The placeholder lies in the level, so its position goes through the camera to the
        // screen; the doll and vehicle buttons pass their own position directly.
        _window.Show(WindowType.Props, camera is null ? Flat(at) : Flat(camera.WorldToScreenPoint(at)));
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    public void WindowOnElementClick(WindowType type, ScrollElement element)
    {
        if (!element.IsLocked)
        {
            SelectWindowElement(type, element);
            return;
        }
        // Too few coins ends the click with no question and the window left open; a price equal to
        // the coins is accepted.
        if (App.UserData.Coins.Value < element.Price) return;
        string question = Sl.GetValue("你想买这件东西吗?    ").Replace("{0}", element.Text);
        MessageBox.Show(question, new MessageBoxConfig()
            .SetCancelButton(true)
            .SetOkAction(_ => Buy(type, element)));
    }

    /// <summary>The purchase confirmed: coins, ownership and badges first, then the choice.</summary>
    internal void Buy(WindowType type, ScrollElement element)
    {
        // Expects a price already compared with the coins, as WindowOnElementClick does: 100 coins
        // and a price of 80 leave 20.
        int balance = App.UserData.Coins.Value - element.Price;
        // An open shop takes the balance through its own Coins; without one the static SetBalance
        // does it.
        if (GuiShop.Live is { } shop) shop.Coins = balance;
        else GuiShop.SetBalance(balance);
        // Unlocks the tile itself, so its next click selects at once, while the saved status keeps
        // the ownership under the element's name.
        element.IsLocked = false;
        App.UserData.SetAndSaveItemBuyStatus(element.Name, true);
        RefreshIndicators();
        SelectWindowElement(type, element);
        GuiShop.CheckValueData();
    }

    public void SelectWindowElement(WindowType type, ScrollElement element)
    {
        switch (type)
        {
            case WindowType.Doll:
                ChooseDoll(element.Name);
                break;
            case WindowType.Vehicles:
                ChooseVehicle(element.Name);
                break;
            case WindowType.Props:
                ChooseProp(element.Name);
                break;
        }
        // Hides the window even when the chooser returned early, for example because the same item
        // was picked again.
        _window?.Hide();
    }

    void ChooseDoll(string name)
    {
        if (name == _dollName) return;
        // The template is loaded before anything is torn down, so a name that cannot be loaded
        // leaves the current doll, its listeners and _dollName untouched.
        if (LoadNamed("DollsRenew/", name) is not { } template) return;
        var old = Doll;
        _dollListeners.UndoAll(); // the old doll's
        if (old is not null) Objects.Destroy(old.Object);
        _dollName = name;
        var doll = Objects.Instantiate(template, Transform).Get<Doll>();
        Doll = doll;
        if (doll is not null)
        {
            doll.SetHead();
            if (_cameraFollow is not null)
            {
                _cameraFollow.Target = doll.TransformToFollow;
                _cameraFollow.TargetBounds = doll.AttachedBounds;
            }
            // Stepping back and then forward puts the same pose on the new doll: 2 goes to 1 and
            // returns to 2, and 0 goes to -1 and returns to 0.
            _poseIndex--;
            NextPose();
            AddDollListeners(doll);
            if (GameData.mode == GameMode.OnlineFake && Vehicle is not null) Vehicle.SetDoll(doll);
        }
        LogNamedEvent("Play_doll_", name);
    }

    void ChooseVehicle(string name)
    {
        // "None" is the no-vehicle tile and is kept as ""
        string chosen = name == "None" ? "" : name;
        // A null name counts as no vehicle here, so picking "None" before any vehicle was chosen
        // changes nothing.
        if (chosen == (_vehicleName ?? "")) return;
        if (Vehicle is not null) Objects.Destroy(Vehicle.Object);
        Vehicle = null;
        _vehicleName = chosen;
        if (chosen.Length == 0)
        {
            // Manual driving needs a vehicle, so removing it switches back to the launch bar.
            if (_isManualMode) ChangeManualMode();
        }
        else BuildVehicle(chosen);
        _changeModeButton?.Object.SetActive(Vehicle is not null);
        // From -1 the step forward lands on 0, so a change of vehicle starts from the first pose.
        _poseIndex = -1;
        NextPose();
        LogNamedEvent("Play_vehicle_", _vehicleName);
    }

    void ChooseProp(string name)
    {
        if (_propPlaceholder is null || _propNames is null) return;
        int k = _propPlaceholder.Index;
        if (k < 0 || k >= _propNames.Length) return;
        if (_propNames[k] == name) return;
        // _props can be shorter than _propNames, hence its own bounds checks; the name is stored
        // even where there is no slot to place the prop in.
        if (k < _props.Length && _props[k] is { } old) Objects.Destroy(old.Object);
        _propNames[k] = name;
        if (k < _props.Length) _props[k] = PlaceProp(k, name);
    }

    // ----- props mode -----

    void PropsButtonClick()
    {
        GameData.stateScreen = StateScreen.Prop;
        if (_propsMode || DollSimulating) return;
        _propsMode = true;
        // Disabled until the camera move completes; with no camera or level there is no move to
        // wait for, and it is enabled again at once.
        if (_playButton is not null) _playButton.IsEnabled = false;
        Level?.SetPropPlaceholdersVisibility(true);
        if (_cameraFollow is not null && Level is not null)
        {
            var follow = _cameraFollow;
            follow.IsFollowTarget = false;
            var t = follow.Transform;
            // Only X and Y come from the level; the camera keeps its own depth.
            var to = new Vector3(Level.CameraPropsPosition.X, Level.CameraPropsPosition.Y, t.Position.Z);
            t.MoveTo(to, 0.75f).SetEase(Ease.ExpoOut).OnComplete(() =>
            {
                // The button may have been destroyed during the 0.75 s move, so it is checked
                // before use.
                if (Objects.Alive(_playButton)) _playButton!.IsEnabled = true;
            });
            Tweens.To(follow, "OrthoSize", () => follow.OrthoSize, v => follow.OrthoSize = v, Level.CameraPropsOrtho, 0.75f)
                .SetEase(Ease.ExpoOut);
        }
        else if (_playButton is not null) _playButton.IsEnabled = true;
        foreach (var b in PreLaunchButtons()) App.TweenToBottom(b);
        if (_propsTitle is not null) App.TweenFromBottom(_propsTitle.Transform, false);
        if (_playButton is not null) _playButton.Text = Sl.GetValue("完成");
        if (Vehicle is not null)
        {
            if (_changeModeButton is not null) App.TweenToBottom(_changeModeButton.Transform);
            if (_isManualMode)
            {
                // Manual mode had slid the play button out to the right; it returns here because
                // it carries the "完成" label in props mode.
                if (_playButton is not null) App.TweenFromRight(_playButton.Transform, true);
                if (_accelerateButton is not null) App.TweenToBottom(_accelerateButton.Transform);
                if (_stopButton is not null) App.TweenToBottom(_stopButton.Transform);
                return;
            }
        }
        HideTip();
    }

    void LeavePropsMode()
    {
        _propsMode = false;
        Level?.SetPropPlaceholdersVisibility(false);
        if (_cameraFollow is not null) _cameraFollow.IsFollowTarget = true;
        foreach (var b in PreLaunchButtons()) App.TweenFromBottom(b, false);
        if (_propsTitle is not null) App.TweenToBottom(_propsTitle.Transform);
        if (_playButton is not null) _playButton.Text = Sl.GetValue("开始");
        if (Vehicle is null) return;
        if (_changeModeButton is not null) App.TweenFromBottom(_changeModeButton.Transform, true);
        if (!_isManualMode) return;
        // Back in manual mode the play button leaves again and the two driving buttons return, the
        // reverse of entering props mode.
        if (_playButton is not null) App.TweenToRight(_playButton.Transform);
        if (_accelerateButton is not null) App.TweenFromBottom(_accelerateButton.Transform, true);
        if (_stopButton is not null) App.TweenFromBottom(_stopButton.Transform, true);
    }

    // ----- launch mode -----

    /// <summary>Switches between the launch bar and manual driving; the button flips over to its other face.</summary>
    public void ChangeManualMode()
    {
        // Flipped first, so everything below already works for the new mode.
        _isManualMode = !_isManualMode;
        if (_changeModeButton is not null)
        {
            var button = _changeModeButton;
            button.Interactable = false;
            var t = button.Transform;
            Tweens.Kill(t);
            // The faces change when the scale reaches zero, where the swap cannot be seen.
            // Unscaled time lets the flip run whatever the game's time scale is, and clicks are
            // accepted again only after the button has grown back.
            t.ScaleTo(Vector3.Zero, 0.25f).SetEase(Ease.Linear).SetUnscaled().OnComplete(() =>
            {
                ShowModeFaces();
                t.ScaleTo(Vector3.One, 0.5f).SetEase(Ease.BackOut).SetUnscaled().OnComplete(() => button.Interactable = true);
            });
        }
        else ShowModeFaces();
        if (_isManualMode)
        {
            HideTip();
            if (_playButton is not null) App.TweenToRight(_playButton.Transform);
            if (_stopButton is not null) App.TweenFromBottom(_stopButton.Transform, true);
            if (_accelerateButton is not null) App.TweenFromBottom(_accelerateButton.Transform, true);
        }
        else
        {
            ShowTip();
            if (_playButton is not null) App.TweenFromRight(_playButton.Transform, true);
            if (_accelerateButton is not null) App.TweenToBottom(_accelerateButton.Transform);
            if (_stopButton is not null) App.TweenToBottom(_stopButton.Transform);
        }
    }

    // ----- pause -----

    void PauseButtonClick()
    {
        // Read before time stops, so resuming returns to the same speed, 1 or 0.2. A second click
        // while paused reads 0 and is refused, so 0 is never kept as the speed to restore.
        float scale = Time.TimeScale;
        // while a slow motion eases back the pause is refused
        if (scale != 1f && scale != 0.2f) return;
        Time.TimeScale = 0f;
        var config = new MessageBoxConfig()
            .SetOkButtonText(Sl.GetValue("恢复"))
            .SetOkAction(_ => Time.TimeScale = scale)
            .SetCancelButton(true)
            .SetCancelButtonText(Sl.GetValue("到菜单"))
            .SetCancelAction(_ =>
            {
                // Speed is restored before the scene is cleared and the menu loaded, so the menu
                // does not start with time stopped.
                Time.TimeScale = scale;
                Clear();
                Loading.Load("Menu", null);
            });
        if (App.CustomLevel is not null)
            config.SetAdditionalButton(true)
                .SetAdditionalButtonText(Sl.GetValue("Editor"))
                .SetAdditionalAction(_ => Loading.Load("LevelEditor", null));
        MessageBox.Show(Sl.GetValue("暂停      "), config);
    }

    // ----- hint -----

    Color? _tipColor;

    public void ShowTip()
    {
        if (_tipText is null) return;
        // the hint's authored colour, taken before any fade has touched it
        var colour = _tipColor ??= _tipText.Color;
        _tipText.Object.SetActive(true);
        Tweens.Kill(_tipText);
        // Starts transparent and stays so through the delay of Loading.FadeTime, then fades in to
        // the authored colour.
        _tipText.Color = colour.WithAlpha(0f);
        _tipText.ColorTo(colour, 0.5f).SetDelay(Loading.FadeTime).SetEase(Ease.Linear).SetUnscaled();
    }

    public void HideTip()
    {
        if (_tipText is null) return;
        var tip = _tipText;
        _tipColor ??= tip.Color;
        Tweens.Kill(tip);
        // Put back once the text is inactive, so the fade leaves no transparent colour behind. If
        // a fade-in was cut short this is a half-faded colour, which ShowTip ignores in favour of
        // _tipColor.
        var kept = tip.Color;
        tip.FadeTo(0f, 0.25f).SetEase(Ease.Linear).SetUnscaled().OnComplete(() =>
        {
            tip.Object.SetActive(false);
            tip.Color = kept;
        });
    }

    // ----- free coins -----

    void FreeCoinsButtonClick()
    {
        if (DollSimulating) return;
        _freeCoinsWindow?.Show(() =>
        {
            // Restarts the count that CompleteRun raises by one for each finished run; the badges
            // are refreshed after it.
            _dismountsToVideo = 0;
            if (_freeCoinsButton is not null) App.TweenToLeft(_freeCoinsButton.Transform);
            RefreshIndicators();
        });
    }
}
