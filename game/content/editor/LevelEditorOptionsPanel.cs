using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Services.Ads;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The editor's options pop-up: the level's name with a rename dialog, play (save, then the run) and leave (save,
/// then the menu). A save that fails keeps the player in the editor with the failure message.
/// </summary>
public class LevelEditorOptionsPanel : Component
{
    /// <summary>Saves the level; true when it was written.</summary>
    public event Func<bool>? OnSaveLevelClicked;

    [Serialized] Transform? _content;
    [Serialized] Image? _back;
    [Serialized] Text? _levelName;
    [Serialized] Button? _playButton;
    [Serialized] Button? _renameButton;
    [Serialized] Button? _exitButton;
    Color _backColor;
    TweenHandle? _tween;
    bool _wired;

    /// <summary>The name shown, which the next save gives the level.</summary>
    public string LevelName
    {
        get => _levelName?.Value ?? "";
        set { if (_levelName is not null) _levelName.Value = value; }
    }

    public Button? PlayButton => _playButton;

    /// <summary>Where leaving goes: the menu, or the custom levels list while there is no menu scene.</summary>
    public static string ExitScene => Resources.Exists("Scenes/Menu") ? "Menu" : "CustomLevels";

    protected override void OnCreated() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        _playButton?.OnClick.AddListener(Play);
        _renameButton?.OnClick.AddListener(RenameDialog);
        _exitButton?.OnClick.AddListener(ExitDialog);
        if (_content is not null) _content.LocalScale = new Vector3(0.25f, 0.25f, 1f);
        if (_back is not null)
        {
            _backColor = _back.Color;
            _back.Color = _backColor.WithAlpha(0f);
        }
    }

    bool Animating => _tween is not null && _tween.IsActive;

    public void Show(string levelName, bool canPlay)
    {
        Wire();
        if (Object.ActiveSelf || Animating) return;
        LevelName = levelName;
        Object.SetActive(true);
        if (_playButton is not null) _playButton.Interactable = canPlay;
        _tween = _content?.ScaleTo(Vector3.One, 0.35f).SetEase(Ease.BackOut);
        _back?.ColorTo(_backColor, 0.25f).SetEase(Ease.Linear);
    }

    public void Hide()
    {
        if (!Object.ActiveSelf || Animating) return;
        if (_content is null) { Object.SetActive(false); return; }
        _tween = _content.ScaleTo(new Vector3(0.25f, 0.25f, 1f), 0.2f).SetEase(Ease.CubicIn).OnComplete(() => Object.SetActive(false));
        _back?.ColorTo(_backColor.WithAlpha(0f), 0.2f).SetEase(Ease.Linear);
    }

    /// <summary>Saves; false (with the failure message) when the level could not be written.</summary>
    internal bool Save()
    {
        bool saved;
        try { saved = OnSaveLevelClicked?.Invoke() ?? false; }
        catch (Exception ex)
        {
            Log.Exception(ex);
            saved = false;
        }
        if (!saved) MessageBox.Show(Sl.GetValue("NotEnoughMemoryDialog"), null);
        return saved;
    }

    internal void Play()
    {
        if (!Save()) return;
        Loading.Load("Game", null);
        ApplovinBridge.ShowInterAdsApplovin();
    }

    void ExitDialog() => MessageBox.Show(Sl.GetValue("退出关卡编辑"), new MessageBoxConfig()
        .SetCancelButton(true).SetOkButtonText(Sl.GetValue("退出"))
        .SetOnHideEndAction((ok, _) => { if (ok) Exit(); }));

    internal void Exit()
    {
        if (!Save()) return;
        Loading.Load(ExitScene, null);
    }

    public void RenameDialog() => MessageBox.Show(Sl.Format(Sl.GetValue("重命关卡名")), new MessageBoxConfig()
        .SetCancelButton(true).SetInputField(true).SetOnHideEndAction(OnRenamed));

    internal void OnRenamed(bool ok, string name)
    {
        if (!ok) return;
        if (CustomLevelsManager.CorrectName(name).Trim().Length == 0)
        {
            MessageBox.Show(Sl.GetValue("空的          "), new MessageBoxConfig().SetOnHideEndAction((_, _) => RenameDialog()));
            return;
        }
        if (CustomLevelsManager.CheckLevelExist(name))
        {
            MessageBox.Show(Sl.Format(Sl.GetValue("LevelExistsDialog"), name),
                new MessageBoxConfig().SetOnHideEndAction((_, _) => RenameDialog()));
            return;
        }
        LevelName = CustomLevelsManager.CorrectName(name);
    }
}
