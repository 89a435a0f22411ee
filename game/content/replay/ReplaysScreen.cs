using System.Globalization;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Content.Replay;

using Wobblecrag.Game.App;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The saved replays page: one row per saved replay, oldest first. Tapping a row opens the replay viewer on it; a row's
/// delete button removes the replay after a confirmation.
/// </summary>
public class ReplaysScreen : BaseMenuScreen
{
    [Serialized] internal ReplaySelectPanel? _replaySelectPanel;
    bool _started;

    /// <summary>The page's first showing: the rows are built and taps are listened to.</summary>
    protected override void OnEnabled()
    {
        if (_started || _replaySelectPanel is null) return;
        _started = true;
        _replaySelectPanel.Init();
        _replaySelectPanel.ElementClick += ReplaySelectPanelOnElementClick;
    }

    protected override void OnDestroyed()
    {
        if (_replaySelectPanel is not null) _replaySelectPanel.ElementClick -= ReplaySelectPanelOnElementClick;
    }

    /// <summary>
    /// Opens the tapped replay. It is read first: a missing or unreadable file gives the damaged-replay message and the
    /// list stays as it is.
    /// </summary>
    public void ReplaySelectPanelOnElementClick(ReplayScrollElement replayScrollElement)
    {
        Replay? replay = null;
        try { replay = ReplayManager.LoadReplay(replayScrollElement.ReplayName); }
        catch (Exception ex)
        {
            Log.Warning("The replay \"" + replayScrollElement.ReplayName + "\" cannot be opened: " + ex.Message);
        }
        if (replay is null)
        {
            MessageBox.Show(Sl.GetValue("ReplayDamagedDialog"), null);
            return;
        }
        App.ReplayFromMenu = true;
        App.ReplayData = replayScrollElement.ReplayData;
        Loading.Load("Replay", () => App.Replay = replay);
    }
}

/// <summary>The list of saved replays: it builds one row per entry and passes a row's tap on.</summary>
public sealed class ReplaySelectPanel : Component
{
    /// <summary>A row was tapped.</summary>
    public event Action<ReplayScrollElement>? ElementClick;

    ReplayScrollElement?[] _elements = [];
    [Serialized] internal ReplayScrollElement? _elementPrefab;
    [Serialized] internal UiRect? _content;

    /// <summary>The rows, in list order (a deleted row's slot is empty).</summary>
    public IReadOnlyList<ReplayScrollElement?> Elements => _elements;

    /// <summary>One row per saved replay, in the list's order.</summary>
    public void Init()
    {
        var entries = App.ReplaysData.ToList();
        _elements = new ReplayScrollElement?[entries.Count];
        if (_elementPrefab is null || _content is null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var row = Objects.Instantiate(_elementPrefab, _content.Transform, keepWorld: false);
            row.Object.SetActive(true);
            row.Transform.LocalScale = Vector3.One;
            _elements[i] = row;
            row.Init(this, entries[i].Key, entries[i].Value);
        }
    }

    /// <summary>Raises <see cref="ElementClick"/> with the row.</summary>
    public void PerformElementClick(ReplayScrollElement element) => ElementClick?.Invoke(element);

    internal void Forget(ReplayScrollElement element)
    {
        int i = Array.IndexOf(_elements, element);
        if (i >= 0) _elements[i] = null;
    }
}

/// <summary>One row of the saved replays list: the name, where and how it was played, and a delete button.</summary>
public sealed class ReplayScrollElement : Component
{
    public Button? Button { get; private set; }
    public string ReplayName { get; private set; } = "";
    public DismountData? ReplayData { get; private set; }
    public ReplaySelectPanel? Owner { get; private set; }
    UiRect? _rectTransform;
    [Serialized] internal Text? _nameText;
    [Serialized] internal Text? _descText;
    [Serialized] internal Button? _removeButton;
    [Serialized] internal SceneObject? _content;

    protected override void OnCreated()
    {
        _rectTransform = Get<UiRect>();
        Button = Get<Button>();
        Button?.OnClick.AddListener(Click);
        _removeButton?.OnClick.AddListener(DeleteRequest);
    }

    protected override void OnDestroyed()
    {
        Button?.OnClick.RemoveListener(Click);
        _removeButton?.OnClick.RemoveListener(DeleteRequest);
    }

    void Click() => Owner?.PerformElementClick(this);

    /// <summary>Fills the row: the name, and level, vehicle (when there was one) and score from the run record.</summary>
    public void Init(ReplaySelectPanel owner, string replayName, DismountData? data)
    {
        ReplayData = data;
        Owner = owner;
        ReplayName = replayName;
        if (_nameText is not null) _nameText.Value = replayName;
        if (_descText is not null) _descText.Value = Description(data);
    }

    /// <summary>The row's description; empty without a run record.</summary>
    public static string Description(DismountData? data)
    {
        if (data is null) return "";
        var lines = new List<string> { Sl.GetValue("Level") + ": " + Sl.GetValue(data.LevelName ?? "") };
        if (!string.IsNullOrEmpty(data.VehicleName)) lines.Add(Sl.GetValue("Vehicle") + ": " + Sl.GetValue(data.VehicleName));
        lines.Add(Sl.GetValue("Score") + ": " + data.Score.ToString(CultureInfo.InvariantCulture));
        return string.Join("\n", lines);
    }

    /// <summary>Asks, then deletes the replay's files, its entry and this row.</summary>
    public void DeleteRequest()
    {
        MessageBox.Show(string.Format(CultureInfo.InvariantCulture, Sl.GetValue("ReplayDeleteDialog"), ReplayName),
            new MessageBoxConfig().SetCancelButton(true).SetOkAction(_ => Delete()));
    }

    internal void Delete()
    {
        ReplayManager.DeleteReplay(ReplayName);
        App.ReplaysData.Remove(ReplayName);
        Owner?.Forget(this);
        Objects.Destroy(Object);
    }

    /// <summary>Rows far off screen draw nothing.</summary>
    protected override void OnFrame()
    {
        if (_content is null || _rectTransform is null) return;
        var r = _rectTransform.ScreenRect;
        float w = r.Width, x = r.X + r.Width / 2f, screen = Screen.Width;
        bool outside = x <= -0.6f * w || x > screen + 0.6f * w;
        if (_content.ActiveSelf && outside) _content.SetActive(false);
        else if (!_content.ActiveSelf && !outside) _content.SetActive(true);
    }
}
