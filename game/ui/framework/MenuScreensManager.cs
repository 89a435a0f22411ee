using Wobblecrag.Engine;
using Wobblecrag.Engine.Animation;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

/// <summary>
/// Switches the menu's pages by type, keeps the pages shown most recent first so the shared Back button (and Esc)
/// returns to the page before, and fades the dimming backdrop and slides the Back button in for pages that want them.
/// </summary>
public sealed class MenuScreensManager : Component
{
    /// <summary>How far left of its place the Back button waits while no page wants it.</summary>
    const float BackButtonOffset = 500f;

    static MenuScreensManager? _instanse;

    /// <summary>The manager of the loaded menu scene.</summary>
    public static MenuScreensManager? Instanse => Objects.Alive(_instanse) ? _instanse : null;

    BaseMenuScreen? _current;
    readonly List<BaseMenuScreen> _history = new();
    Vector3 _backButtonPosition;
    bool _started;

    [Serialized] float _showTime = 0.5f;
    [Serialized] Image? _whiteBack; // the dimming backdrop: on while its object is active
    [Serialized] float _backAlpha = 0.8f;
    [Serialized] Button? _backButton;
    [Serialized] BaseMenuScreen[] _screens = Array.Empty<BaseMenuScreen>();

    /// <summary>The page shown now, or null before the first switch.</summary>
    public BaseMenuScreen? Current => _current;

    /// <summary>The pages shown, most recent first.</summary>
    public IReadOnlyList<BaseMenuScreen> History => _history;

    internal Button? BackButton => _backButton;
    internal SceneObject? Backdrop => _whiteBack?.Object;

    protected override void OnCreated()
    {
        _instanse = this;
        if (_backButton is not null)
        {
            _backButton.Object.SetActive(false);
            _backButton.OnClick.AddListener(ShowPrevious);
        }
        foreach (var screen in _screens) screen?.Object.SetActive(false);
    }

    protected override void OnStarted() => EnsureStarted();

    void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (_backButton is null) return;
        UiPlacement.Settle(_backButton.Transform);
        _backButtonPosition = _backButton.Transform.Position;
        _backButton.Transform.Position = _backButtonPosition - new Vector3(BackButtonOffset, 0f, 0f);
    }

    protected override void OnDestroyed()
    {
        _backButton?.OnClick.RemoveAllListeners();
        if (_instanse == this) _instanse = null;
    }

    protected override void OnFrame()
    {
        // Esc is the phone's back button: back one page, unless a dialog or the scene switch has the screen
        if (GameInput.GetKeyDown(Key.Escape) && !MessageBox.IsShowing && !Loading.IsVisible) ShowPrevious();
    }

    /// <summary>Shows the page of exactly this type; nothing when there is none or it is already shown.</summary>
    public void Show<T>() where T : BaseMenuScreen => Show(typeof(T));

    /// <summary>Shows the page of exactly this type (the page types are looked up by the hub's buttons).</summary>
    public void Show(Type type)
    {
        EnsureStarted();
        BaseMenuScreen? page = null;
        foreach (var s in _screens)
            if (s is not null && s.GetType() == type) { page = s; break; }
        if (page is null || page == _current) return;
        _current?.Hide(_showTime);
        _current = page;
        page.Show(_showTime);
        CheckForBackground(page);
        _history.Insert(0, page);
    }

    /// <summary>Back one page; with one page or none in the history it logs and stays.</summary>
    public void ShowPrevious()
    {
        if (_history.Count <= 1)
        {
            Log.Info("History 0");
            return;
        }
        _history.RemoveAt(0);
        _current?.Hide(_showTime);
        _current = _history[0];
        _current.Show(_showTime);
        CheckForBackground(_current);
        if (OffBgGame.instance is { } bg && Objects.Alive(bg)) bg.SetOffBackground();
    }

    /// <summary>Brings the backdrop and the Back button into the state the page wants.</summary>
    public void CheckForBackground(BaseMenuScreen screen)
    {
        var backdrop = Backdrop;
        if (_whiteBack is not null) Tweens.Kill(_whiteBack);
        if (_backButton is not null) Tweens.Kill(_backButton.Transform);
        bool on = backdrop is not null && backdrop.ActiveSelf;
        if (screen.IsShowBackground)
        {
            if (on) return;
            backdrop?.SetActive(true);
            FadeBackdrop(_backAlpha, null);
            if (_backButton is not null)
            {
                _backButton.Object.SetActive(true);
                _backButton.Transform.MoveTo(_backButtonPosition, _showTime).SetEase(Ease.BackOut).SetUnscaled();
            }
        }
        else
        {
            if (!on) return;
            FadeBackdrop(0f, () => backdrop?.SetActive(false));
            if (_backButton is { } button)
                button.Transform.MoveTo(_backButtonPosition - new Vector3(BackButtonOffset, 0f, 0f), _showTime)
                    .SetEase(Ease.BackOut).SetUnscaled().OnComplete(() => { if (Objects.Alive(button)) button.Object.SetActive(false); });
        }
    }

    void FadeBackdrop(float alpha, Action? done)
    {
        if (_whiteBack is not { } image)
        {
            done?.Invoke();
            return;
        }
        var c = image.Color;
        var t = image.ColorTo(new Color(c.R, c.G, c.B, alpha), _showTime).SetEase(Ease.CubicOut).SetUnscaled();
        if (done is not null) t.OnComplete(done);
    }
}
