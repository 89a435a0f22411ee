using System.Collections;
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.UI;
using Wobblecrag.Engine.Services;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Screens;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Content.Replay;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.Services.Rewards;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The hub of the menu: the buttons to the other pages, the sound and slow-motion toggles in the options fold-out, the
/// backup dialogs and the match search and online bonus pop-ups. After a run in the normal mode ends with the end
/// screen's menu button, the hub passes straight on to the level list.
/// </summary>
public sealed class MainScreen : BaseMenuScreen
{
    public static MainScreen? instance;

    bool _isCounting;
    float lastTimeGetReward;
    [Serialized] float rewardDuration = 300f;
    [Serialized] string _cheatValue = "";
    string _cheatBits = "";
    [Serialized] bool _isEditorOpen = true;
    Tween? _tween;
    bool _startRan;

    [Serialized] Text? _titleText, _timeText;
    [Serialized] Transform? _buttons;
    [Serialized] Button? _playButton, _editorButton, _replaysButton;
    [Serialized] Indicator? _levelsIndicator;
    [Serialized] Button? _optionsButton;
    [Serialized] Button? _customizationButton;
    [Serialized] UiRect? _optionsButtonsTransform;
    [Serialized] Button? _soundButton;
    [Serialized] SceneObject? _soundOnImage, _soundOffImage;
    [Serialized] Button? _slowmoButton;
    [Serialized] SceneObject? _slowmoOnImage, _slowmoOffImage;
    [Serialized] Button? _statisticsButton, _backupButton;
    [Serialized] Button? _PvPButton, _SpinButton, _ArchiveButton, _OnlineBonusButton;
    [Serialized] SceneObject? _panelOnlineBonus;
    [Serialized] SceneObject? _panelBg;
    [Serialized] TimerScreen? _timerScreen;

    internal string CheatBits => _cheatBits;
    internal bool IsOptionsFolding => _tween is { IsActive: true };
    internal UiRect? OptionsPanel => _optionsButtonsTransform;
    internal bool IsCounting => _isCounting;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        foreach (var b in new[] { _playButton, _editorButton, _replaysButton, _optionsButton, _customizationButton, _soundButton,
                     _slowmoButton, _statisticsButton, _backupButton, _PvPButton, _SpinButton, _ArchiveButton, _OnlineBonusButton })
            b?.OnClick.RemoveAllListeners();
    }

    public override void Show(float time)
    {
        base.Show(time);
        if (_levelsIndicator is not null) _levelsIndicator.Value = App.GetAvailableLevelsCount();
    }

    protected override void OnStarted() => StartSequence(StartUp());

    IEnumerator StartUp()
    {
        yield return Wait.EndOfFrame;
        RunStart();
    }

    /// <summary>The hub's one-time start: buttons wired, intro slide-in, toggles shown, the return to the level list.</summary>
    internal void RunStart()
    {
        if (_startRan) return;
        _startRan = true;
        var pages = MenuScreensManager.Instanse;
        _playButton?.OnClick.AddListener(() =>
        {
            GameData.stateScreen = StateScreen.Level;
            GameData.mode = GameMode.Normal;
            pages?.Show<LevelsScreen>();
        });
        _editorButton?.OnClick.AddListener(() =>
        {
            GameData.mode = GameMode.Editor;
            Log.Info("Editor Mode");
            if (_isEditorOpen) pages?.Show<CustomLevelsScreen>();
        });
        _replaysButton?.OnClick.AddListener(() => pages?.Show<ReplaysScreen>());

        if (_titleText is not null)
        {
            UiPlacement.Settle(_titleText.Transform);
            var rest = _titleText.Transform.Position;
            _titleText.Transform.Position = rest + new Vector3(0f, 500f, 0f);
            _titleText.Transform.MoveTo(rest, 0.25f).SetDelay(0.6f).SetEase(Ease.BackOut).SetUnscaled();
        }
        if (_buttons is not null)
        {
            UiPlacement.Settle(_buttons);
            var rest = _buttons.Position;
            _buttons.Position = rest + new Vector3(1000f, 0f, 0f);
            _buttons.MoveTo(rest, 0.25f).SetDelay(0.6f).SetEase(Ease.BackOut).SetUnscaled();
        }

        ShowToggles();

        _optionsButton?.OnClick.AddListener(ToggleOptions);
        _customizationButton?.OnClick.AddListener(() => pages?.Show<CustomizationScreen>());
        _soundButton?.OnClick.AddListener(ToggleSound);
        _slowmoButton?.OnClick.AddListener(ToggleSlowMo);
        _statisticsButton?.OnClick.AddListener(() => pages?.Show<StatisticsScreen>());
        _backupButton?.OnClick.AddListener(BackupDialogs);
        _PvPButton?.OnClick.AddListener(() => FindMatchScreen.Show());
        _SpinButton?.OnClick.AddListener(() =>
        {
            pages?.Show<SpinScreen>();
            _panelBg?.SetActive(true);
            Object.SetActive(false);
        });
        _ArchiveButton?.OnClick.AddListener(() =>
        {
            pages?.Show<ArchivementScreeen>();
            _panelBg?.SetActive(true);
        });
        _OnlineBonusButton?.OnClick.AddListener(() =>
        {
            if (_timerScreen is null || !_timerScreen.canGetReward()) return;
            _panelBg?.SetActive(true);
            _panelOnlineBonus?.SetActive(true);
        });

        if (GameData.backToLevel)
        {
            GameData.stateScreen = StateScreen.Level;
            GameData.mode = GameMode.Normal;
            pages?.Show<LevelsScreen>();
            ApplovinBridge.ShowInterAdsApplovin();
            GameData.backToLevel = false;
        }
    }

    void ShowToggles()
    {
        bool sound = App.UserData.Sound.Value, slowmo = App.UserData.SlowMo.Value;
        _soundOnImage?.SetActive(sound);
        _soundOffImage?.SetActive(!sound);
        _slowmoOnImage?.SetActive(slowmo);
        _slowmoOffImage?.SetActive(!slowmo);
    }

    internal void ToggleSound()
    {
        App.UserData.Sound.SetAndSave(!App.UserData.Sound.Value);
        ShowToggles();
        if (App.UserData.Sound.Value) MusicManager.PlayMenuMusic();
        else MusicManager.StopMusic(true);
        CheckForCheat(0);
    }

    internal void ToggleSlowMo()
    {
        App.UserData.SlowMo.SetAndSave(!App.UserData.SlowMo.Value);
        ShowToggles();
        CheckForCheat(1);
    }

    /// <summary>Opens or shuts the options panel; a click during the fold is ignored.</summary>
    internal void ToggleOptions()
    {
        if (_tween is { IsActive: true }) return;
        var panel = _optionsButtonsTransform;
        if (panel is null) return;
        var button = _optionsButton?.Transform;
        if (panel.Object.ActiveSelf)
        {
            if (button is not null) TurnTo(button, 0f);
            var size = panel.Size;
            _tween = panel.SizeTo(new Vector2(size.X, 0f), 0.35f).SetEase(Ease.CubicOut).SetUnscaled().OnComplete(() =>
            {
                if (!Objects.Alive(panel)) return;
                panel.Object.SetActive(false);
                panel.Size = size;
            });
        }
        else
        {
            if (button is not null) TurnTo(button, -180f);
            panel.Object.SetActive(true);
            var size = panel.Size;
            panel.Size = new Vector2(size.X, 0f);
            _tween = panel.SizeTo(size, 0.35f).SetEase(Ease.BackOut).SetUnscaled();
        }
    }

    static void TurnTo(Transform t, float z) =>
        Tweens.To(t, "localEulerAngles", () => t.LocalEulerAngles, v => t.LocalEulerAngles = v, new Vector3(0f, 0f, z), 0.35f)
            .SetEase(Ease.BackOut).SetUnscaled();

    /// <summary>One tap of the hidden sequence: 0 from the sound toggle, 1 from the slow-motion toggle.</summary>
    public void CheckForCheat(int bit)
    {
        _cheatBits += bit == 0 ? "0" : "1";
        var code = _cheatValue.Length > 0 ? _cheatValue : ServiceSettings.Current.HubTapCode;
        if (code.Length == 0 || _cheatBits != code) return;
        App.UserData.Coins.SetAndSave(1000000);
        MessageBox.Show("You are smart enough to get\n1 000 000 coins!", null);
    }

    public void ToLevel()
    {
        GameData.mode = GameMode.Normal;
        MenuScreensManager.Instanse?.Show<LevelsScreen>();
    }

    public void CheckLevel() { }

    // ----- backup dialogs -----

    /// <summary>Save or load: each leads to its own confirmation, and a failure gets its own box.</summary>
    internal void BackupDialogs()
    {
        MessageBox.Show(Sl.GetValue("BackupDialog"), new MessageBoxConfig()
            .SetOkButtonText(Sl.GetValue("Save"))
            .SetCancelButton(true)
            .SetCancelButtonText(Sl.GetValue("Load"))
            .SetOnHideEndAction((ok, _) =>
            {
                if (ok) ConfirmSave();
                else ConfirmLoad();
            }));
    }

    static void ConfirmSave() =>
        MessageBox.Show(Sl.GetValue("SaveBackupDialog"), new MessageBoxConfig()
            .SetCancelButton(true)
            .SetOnHideEndAction((ok, _) =>
            {
                if (!ok) return;
                bool saved;
                try { saved = BackupManager.SaveBackup(); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    saved = false;
                }
                if (!saved) MessageBox.Show(Sl.GetValue("BackupSaveFailedDialog"), null);
            }));

    static void ConfirmLoad() =>
        MessageBox.Show(Sl.GetValue("LoadBackupDialog"), new MessageBoxConfig()
            .SetCancelButton(true)
            .SetOnHideEndAction((ok, _) =>
            {
                if (!ok) return;
                bool loaded;
                try { loaded = BackupManager.LoadBackup(); }
                catch (Exception e)
                {
                    // a damaged backup fails while it is read, before anything is written back
                    Log.Exception(e);
                    MessageBox.Show(Sl.GetValue("BackupDamagedDialog"), null);
                    return;
                }
                if (!loaded) MessageBox.Show(Sl.GetValue("MissedBackupExistDialog"), null);
                else if (BackupManager.LastLoadWasPartial)
                    MessageBox.Show(Sl.GetValue("BackupPartialDialog"), new MessageBoxConfig()
                        .SetOnHideEndAction((_, _) => Loading.Load("First", null)));
            }));

    // ----- the online-reward countdown (present, started by nothing) -----

    public IEnumerator CountTime()
    {
        while (true)
        {
            ShowTime();
            yield return Wait.RealSeconds(0.1f);
        }
    }

    public void ShowTime()
    {
        int left = (int)GetTimeLeft();
        _isCounting = left > 0;
        if (_timeText is not null)
            _timeText.Value = (left / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (left % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public float GetTimeLeft() => Math.Clamp(rewardDuration - (Time.RealtimeSinceStartup - lastTimeGetReward), 0f, rewardDuration);

    public void CreateNewReward() => lastTimeGetReward = Time.RealtimeSinceStartup;

    public bool canGetReward() => Time.RealtimeSinceStartup - lastTimeGetReward >= rewardDuration;
}

/// <summary>A small switcher between a main panel and a lucky-spin panel with its own sliding back button.</summary>
public sealed class GuiManager : Component
{
    public static GuiManager? instance;

    Vector3 _backButtonPosition;
    [Serialized] Button? _backButton;
    [Serialized] SceneObject? _spinPanel, _panelMainScreen;

    protected override void OnStarted()
    {
        instance = this;
        if (_backButton is not null) _backButtonPosition = _backButton.Transform.Position;
    }

    public void MenuToSpin()
    {
        _spinPanel?.SetActive(true);
        if (_backButton is null) return;
        _backButton.Object.SetActive(true);
        _backButton.Transform.MoveTo(_backButtonPosition, 0.5f).SetEase(Ease.BackOut).SetUnscaled();
    }

    public void SpinToMenu()
    {
        _spinPanel?.SetActive(false);
        _panelMainScreen?.SetActive(true);
        if (_backButton is not { } button) return;
        button.Transform.MoveTo(_backButtonPosition + new Vector3(500f, 0f, 0f), 0.5f).SetEase(Ease.BackOut).SetUnscaled()
            .OnComplete(() => { if (Objects.Alive(button)) button.Object.SetActive(false); });
    }
}
