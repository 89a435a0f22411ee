/*
 * Holds four independent development components: a key toggle for the heads-up display, a coin
 * balance override, a fixed label and a log console. Only the console has a longer path through
 * it: OnCreated settles which instance lives, OnEnabled subscribes that one to the log, Receive
 * stores each line, and OnGui draws from a copy of the stored lines. Its subscription depends on
 * OnCreated having run first.
 */
using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Storage;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.UI.Framework;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;

// Developer aids: placed by hand in a scene while working on it, never in the shipped scenes.

/// <summary>Releasing K hides the run's heads-up display, releasing L shows it again (for clean captures).</summary>
public sealed class OffUIGame : Component
{
    [Serialized] public SceneObject[] objects = Array.Empty<SceneObject>();
    [Serialized] public PowerBar? powerBar;
    [Serialized] public Image[] images = Array.Empty<Image>();

    protected override void OnFrame()
    {
        if (GameInput.GetKeyUp(Key.K)) OffUI(false);
        if (GameInput.GetKeyUp(Key.L)) OffUI(true);
    }

    public void OffUI(bool show)
    {
        foreach (var o in objects) o?.SetActive(show);
        powerBar?.SetColorBar(show);
        GuiShop.Live?.coinsScreen?.SetActive(show);
        // Images are hidden by alpha, not by deactivation, so their objects stay active; showing
        // them writes plain white at full alpha.
        var c = new Color(1f, 1f, 1f, show ? 1f : 0f);
        foreach (var image in images)
            if (image is not null) image.Color = c;
    }
}

/// <summary>Gives the profile a large balance when it starts and logs the data folder.</summary>
public sealed class Test : Component
{
    protected override void OnStarted()
    {
        // Replaces the balance and does not add to it. SetBalance saves the value with or without
        // a live counter, so the profile keeps it after this scene.
        GuiShop.SetBalance(100000000);
        Log.Info("Coin Current" + App.UserData.Coins.Value.ToString(CultureInfo.InvariantCulture) + Platform.PersistentDataPath);
    }
}

/// <summary>A label "Click Here" at the top of the screen, drawn with the immediate-mode GUI.</summary>
public sealed class DemoScript : Component
{
    protected override void OnGui() => Gui.TextArea(new Rect(Gui.ScreenWidth / 2f - 100f, 50f, 200f, 30f), "Click Here");
}

/// <summary>
/// An on-screen log console kept across scenes: every log line, newest first, with counts per kind. The menu key
/// shows and hides it, Escape clears it. Lines may arrive on other threads, so the list and the counts are only ever
/// touched under the list's lock. (Named so that it never shadows the runtime's own console.)
/// </summary>
public sealed class LogConsole : Component
{
    static LogConsole? _existing;

    [Serialized] bool _dontDestroyOnLoad = true;
    [Serialized] bool _multiThreaded;
    [Serialized] Key _activate = DesktopKeys.Menu;
    [Serialized] Key _clear = Key.Escape;
    [Serialized] int _fontHeight = 12;
    [Serialized] float _darkness = 4f;
    [Serialized] bool _showErrors = true, _showAsserts = true, _showWarnings = true, _showLogs = true;
    [Serialized] bool _showStackTrace = true, _showTime;

    internal readonly record struct Item(LogType Type, string Time, string Message, string StackTrace);

    readonly List<Item> _items = new();
    readonly Dictionary<LogType, int> _counts = new();
    bool _shown, _listening;
    Vector2 _scroll;

    protected override void OnCreated()
    {
        // The static reference is not cleared when a console is destroyed, so Alive decides
        // whether it still counts. A second copy leaves before claiming it, which is also what
        // makes OnEnabled refuse to subscribe that copy.
        if (Objects.Alive(_existing) && _existing != this)
        {
            Objects.Destroy(Object);
            return;
        }
        _existing = this;
        if (_dontDestroyOnLoad) Objects.MarkPersistent(Object);
        lock (_items)
            foreach (var t in Enum.GetValues<LogType>()) _counts[t] = 0;
    }

    protected override void OnEnabled()
    {
        // The second test keeps a repeated enable from subscribing twice, which would store and
        // count each line twice.
        if (_existing != this || _listening) return;
        _listening = true;
        if (_multiThreaded) Log.LogReceivedThreaded += Receive;
        else Log.LogReceived += Receive;
    }

    protected override void OnDisabled()
    {
        if (!_listening) return;
        _listening = false;
        // Both events are cleared, since removing a handler that was not added does nothing; this
        // holds even if _multiThreaded changed after subscribing.
        Log.LogReceivedThreaded -= Receive;
        Log.LogReceived -= Receive;
    }

    void Receive(string message, string stackTrace, LogType type)
    {
        var item = new Item(type, Clock.Now.ToString("HH:mm:ss ", CultureInfo.InvariantCulture), message.TrimEnd(), stackTrace);
        lock (_items)
        {
            // Inserting at the front gives the newest-first order that OnGui relies on, at the
            // cost of shifting every stored item.
            _items.Insert(0, item);
            _counts[type] = _counts.GetValueOrDefault(type) + 1;
        }
    }

    internal int Count(LogType type)
    {
        lock (_items) return _counts.GetValueOrDefault(type);
    }

    internal int ItemCount
    {
        get { lock (_items) return _items.Count; }
    }

    public void ClearLog()
    {
        lock (_items)
        {
            _items.Clear();
            // The keys are copied first so that the loop does not enumerate the dictionary it is
            // writing to.
            foreach (var t in _counts.Keys.ToArray()) _counts[t] = 0;
        }
    }

    protected override void OnFrame()
    {
        // Both keys are read whether or not the console is visible, so the clear key also empties
        // a hidden log.
        if (GameInput.GetKeyDown(_activate)) _shown = !_shown;
        if (GameInput.GetKeyDown(_clear)) ClearLog();
    }

    /// <summary>
    /// Filters drawing only: a kind switched off here is still stored and still included in the
    /// totals at the bottom.
    /// </summary>
    bool Listed(LogType t) => t switch
    {
        LogType.Error or LogType.Exception => _showErrors,
        LogType.Assert => _showAsserts,
        LogType.Warning => _showWarnings,
        _ => _showLogs,
    };

    static Color ColourOf(LogType t) => t switch
    {
        LogType.Error or LogType.Exception => Color.Red,
        LogType.Warning => Color.Yellow,
        LogType.Assert => Color.Magenta,
        _ => Color.White,
    };

    protected override void OnGui()
    {
        // Lines keep arriving while the console is hidden, so opening it shows what was logged
        // before.
        if (!_shown) return;
        Item[] items;
        int errors, warnings, asserts, logs;
        // List and totals are copied in one lock so they agree with each other; drawing then runs
        // outside it and does not hold up a thread that is logging. Exceptions are added to the
        // error total.
        lock (_items)
        {
            items = _items.ToArray();
            errors = _counts.GetValueOrDefault(LogType.Error) + _counts.GetValueOrDefault(LogType.Exception);
            warnings = _counts.GetValueOrDefault(LogType.Warning);
            asserts = _counts.GetValueOrDefault(LogType.Assert);
            logs = _counts.GetValueOrDefault(LogType.Log);
        }
        float w = Gui.ScreenWidth, h = Gui.ScreenHeight;
        // The default darkness of 4 gives an alpha of 0.8; 5 or more is fully opaque.
        var back = new GuiStyle { NormalColor = new Color(0f, 0f, 0f, MathX.Clamp01(_darkness / 5f)) };
        Gui.Box(new Rect(0f, 0f, w, h), "", back);
        float line = _fontHeight * 1.4f;
        // An upper bound on the content height: it counts filtered items and assumes a trace for
        // each. With font height 12 a line is 16.8, so 100 items with traces reserve 3360. It is
        // never less than the visible area, which leaves the bottom 40 units for the buttons and
        // totals.
        var view = new Rect(0f, 0f, w - 20f, Math.Max(h - 40f, items.Length * line * (_showStackTrace ? 2f : 1f)));
        _scroll = Gui.BeginScrollView(new Rect(0f, 0f, w, h - 40f), _scroll, view);
        float y = 0f;
        foreach (var item in items)
        {
            if (!Listed(item.Type)) continue;
            var style = new GuiStyle { FontSize = _fontHeight, TextColor = ColourOf(item.Type) };
            Gui.Label(new Rect(4f, y, w - 24f, line), (_showTime ? item.Time : "") + item.Message, style);
            // The position advances only for lines drawn, so filtered items and empty traces leave
            // no gaps.
            y += line;
            if (_showStackTrace && item.StackTrace.Length > 0)
            {
                Gui.Label(new Rect(24f, y, w - 44f, line), item.StackTrace, style);
                y += line;
            }
        }
        Gui.EndScrollView();
        if (Gui.Button(new Rect(4f, h - 36f, 80f, 32f), "Hide")) _shown = false;
        // The rows above came from the copy, so they disappear at the next draw.
        if (Gui.Button(new Rect(88f, h - 36f, 80f, 32f), "Clear")) ClearLog();
        var counts = new (string Text, Color Colour)[]
        {
            ($"Errors {errors}", Color.Red), ($"Warnings {warnings}", Color.Yellow),
            ($"Asserts {asserts}", Color.Magenta), ($"Logs {logs}", Color.White),
        };
        float x = 180f;
        foreach (var (text, colour) in counts)
        {
            Gui.Label(new Rect(x, h - 32f, 140f, 28f), text, new GuiStyle { FontSize = _fontHeight + 2, TextColor = colour });
            x += 150f;
        }
    }
}
