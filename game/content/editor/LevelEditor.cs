using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Input;
using Wobblecrag.Engine.Physics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Effects;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.Services;

/// <summary>
/// The level editor: a palette of pieces, a camera that pans and zooms, a gizmo over the selected piece, a panel with
/// its speed, clone and delete, a background grid and the options pop-up (rename, play, save and leave). The level
/// edited is <see cref="App.CustomLevel"/>; saving writes it with a snapshot.
/// </summary>
public partial class LevelEditor : Component
{
    public const int SnapshotWidth = 480, SnapshotHeight = 360;

    [Serialized] CameraScrollAndZoom? _cameraScrollAndZoom;
    [Serialized] LevelItem? _stickmanZone;
    [Serialized] SelectedItemPanel? _selectedItemPanel;
    [Serialized] LevelEditorItemPanel? _levelEditorItemPanel;
    [Serialized] LevelEditorItemPropertiesPanel? _levelEditorItemPropertiesPanel;
    [Serialized] LevelEditorOptionsPanel? _levelEditorOptionsPanel;
    [Serialized] Button? _levelEditorOptionsButton;
    [Serialized] SpriteRenderer? _grid;
    readonly List<LevelItem> _levelItems = new();
    readonly Dictionary<string, LevelItem> _levelItemTemplates = new(StringComparer.Ordinal);
    LevelItem? _levelItem;
    int _ortho;
    Vector2 _gridScale;

    public IReadOnlyList<LevelItem> LevelItems => _levelItems;
    public IReadOnlyDictionary<string, LevelItem> Templates => _levelItemTemplates;
    public LevelItem? Selected => _levelItem;
    public LevelItem? StickmanZone => _stickmanZone;
    public CameraScrollAndZoom? CameraRig => _cameraScrollAndZoom;
    public LevelEditorOptionsPanel? OptionsPanel => _levelEditorOptionsPanel;
    public LevelEditorItemPropertiesPanel? PropertiesPanel => _levelEditorItemPropertiesPanel;
    public LevelEditorItemPanel? Palette => _levelEditorItemPanel;

    protected override void OnCreated()
    {
        Time.TimeScale = 1f;
        MusicManager.Init();
        MusicManager.StopMusic(false);
        App.Init();
        CustomLevelsManager.EnsureLoaded();
        _selectedItemPanel?.Hide();
        var templates = Resources.LoadAll<LevelItem>(CustomLevel.PiecesFolder);
        templates.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var t in templates)
        {
            if (!_levelItemTemplates.TryAdd(t.Name, t)) continue;
            _levelEditorItemPanel?.AddItemIcon(t);
        }
        if (App.CustomLevel is { } level) LoadLevel(level.LevelItemsInfo);
        else App.CustomLevel = new CustomLevel("CustomLevel");
        _levelEditorOptionsButton?.OnClick.AddListener(ToggleOptions);
        if (_stickmanZone is not null) _stickmanZone.OnLevelItemClicked += OnLevelItemClicked;
        if (_levelEditorItemPropertiesPanel is not null)
        {
            _levelEditorItemPropertiesPanel.OnCloneItemClicked += OnCloneItemClicked;
            _levelEditorItemPropertiesPanel.OnDeleteItemClicked += OnDeleteItemClicked;
            _levelEditorItemPropertiesPanel.Object.SetActive(false);
        }
        if (_levelEditorOptionsPanel is not null) _levelEditorOptionsPanel.OnSaveLevelClicked += OnSaveLevelClicked;
        OrvexBridge.LogEvent("Play_editor_mode");
    }

    protected override void OnDestroyed()
    {
        foreach (var item in _levelItems) item.OnLevelItemClicked -= OnLevelItemClicked;
        if (_stickmanZone is not null) _stickmanZone.OnLevelItemClicked -= OnLevelItemClicked;
        if (_levelEditorItemPropertiesPanel is not null)
        {
            _levelEditorItemPropertiesPanel.OnCloneItemClicked -= OnCloneItemClicked;
            _levelEditorItemPropertiesPanel.OnDeleteItemClicked -= OnDeleteItemClicked;
        }
        if (_levelEditorOptionsPanel is not null) _levelEditorOptionsPanel.OnSaveLevelClicked -= OnSaveLevelClicked;
    }

    /// <summary>Places the start zone, the camera and every recorded piece of the level being edited.</summary>
    public void LoadLevel(List<LevelItemInfo> infos)
    {
        _levelItems.Clear();
        var level = App.CustomLevel;
        if (level is null) return;
        if (_stickmanZone is not null)
            _stickmanZone.SetItem(level.StickmanZonePosition.ToVector3(), Vector3.Zero, _stickmanZone.Transform.LossyScale, 0);
        if (_cameraScrollAndZoom is not null)
        {
            var c = level.CameraPosition;
            _cameraScrollAndZoom.Transform.Position = new Vector3(c.X, c.Y, -30f);
            Log.Info("Camera Editor Position" + c);
            _cameraScrollAndZoom.SetZoom(Math.Clamp(level.CameraOrtho, _cameraScrollAndZoom.MinZoom, _cameraScrollAndZoom.MaxZoom));
        }
        int n = 0;
        foreach (var info in infos)
        {
            n++;
            if (info is null) continue;
            if (!CustomLevel.IsPlaceable(info, out var why))
            {
                Log.Warning("Level editor: piece " + n + " (" + info.Name + ") is left out: " + why);
                continue;
            }
            var item = LoadItem(info.Name);
            if (item is null)
            {
                Log.Warning("Level editor: piece " + n + " (" + info.Name + ") is left out: there is no such piece");
                continue;
            }
            item.SetItem(info.Position.ToVector3(), info.Rotation.ToVector3(), info.Scale.ToVector3(), info.Speed);
        }
    }

    /// <summary>A new piece from its template, held still for editing; null when there is no such piece.</summary>
    public LevelItem? LoadItem(string name)
    {
        if (!_levelItemTemplates.TryGetValue(name, out var template)) return null;
        var item = Objects.Instantiate(template, Transform, keepWorld: false);
        HoldStill(item);
        item.OnLevelItemClicked += OnLevelItemClicked;
        _levelItems.Add(item);
        return item;
    }

    /// <summary>
    /// In the editor a piece's content neither moves nor collides; only its own trigger box is live. Saws and rotators
    /// keep turning to show their speed; what acts on its own stays: pistons (they would slide their block away from a
    /// piece being dragged), slow-motion clocks (they slow the whole editor down) and wave turrets (they pulse).
    /// </summary>
    static void HoldStill(LevelItem item)
    {
        if (item.Content is not { } content) return;
        foreach (var body in content.Object.GetAllInChildren<Body>(true)) body.IsKinematic = true;
        foreach (var collider in content.Object.GetAllInChildren<Collider>(true)) collider.Enabled = false;
        foreach (var piston in content.Object.GetAllInChildren<Piston>(true)) piston.Enabled = false;
        foreach (var slow in content.Object.GetAllInChildren<Slow>(true)) slow.Enabled = false;
        foreach (var wave in content.Object.GetAllInChildren<PowerWaveTurret>(true)) wave.Enabled = false;
    }

    /// <summary>A palette click: the piece in the middle of the view, selected.</summary>
    public void AddLevelItem(string name)
    {
        var item = LoadItem(name);
        if (item is null) return;
        var rig = _cameraScrollAndZoom?.Transform.Position ?? Vector3.Zero;
        item.Transform.Position = new Vector3(rig.X, rig.Y, item.Transform.Position.Z);
        SelectLevelItem(item);
    }

    public void SelectLevelItem(LevelItem item)
    {
        _levelItem = item;
        _levelEditorItemPropertiesPanel?.SetItem(item);
        _selectedItemPanel?.Show(item);
        _levelEditorItemPropertiesPanel?.Object.SetActive(!item.IsStickmanZone);
    }

    public void UnselectLevelItem()
    {
        _levelItem = null;
        _selectedItemPanel?.Hide();
        _levelEditorItemPropertiesPanel?.Object.SetActive(false);
    }

    public void OnLevelItemClicked(LevelItem item)
    {
        if (item != _levelItem && (_cameraScrollAndZoom?.PointerInZone ?? true)) SelectLevelItem(item);
    }

    /// <summary>A copy one unit right of and above the selected piece, with its turn, scale and speed; selected.</summary>
    public void OnCloneItemClicked()
    {
        var source = _levelItem;
        if (source is null || source.IsStickmanZone) return;
        var clone = LoadItem(source.Name);
        if (clone is null) return;
        clone.SetItem(source.Transform.Position + new Vector3(1f, 1f, 0f), source.Transform.EulerAngles, source.Transform.LocalScale, source.CurrentSpeed);
        SelectLevelItem(clone);
    }

    public void OnDeleteItemClicked()
    {
        var item = _levelItem;
        if (item is null || item.IsStickmanZone) return;
        item.OnLevelItemClicked -= OnLevelItemClicked;
        _selectedItemPanel?.Hide();
        _levelEditorItemPropertiesPanel?.Object.SetActive(false);
        _levelItems.Remove(item);
        // The others forget it now; the physics world may not report the end of a contact with a removed box.
        if (item.Collider is { } gone)
            foreach (var other in _levelItems) other.ForgetContact(gone);
        _stickmanZone?.ForgetContact(item.Collider);
        Objects.Destroy(item.Object);
        _levelItem = null;
    }

    protected override void OnFrame()
    {
        if (GameInput.GetButtonDown(0) && (_cameraScrollAndZoom?.PointerInZone ?? false) && !(_levelEditorOptionsPanel?.Object.ActiveSelf ?? false))
            UnselectLevelItem();
        UpdateGrid();
    }

    void UpdateGrid()
    {
        var cam = _cameraScrollAndZoom?.Camera;
        if (_grid is null || cam is null) return;
        int step = (int)(cam.OrthographicSize / 30f);
        if (step == _ortho) return;
        var ws = _grid.Transform.LossyScale;
        float d = step < 1 ? 1f : 3f;
        _gridScale = new Vector2(ws.X / d, ws.Y / d);
        _grid.MainTextureScale = _gridScale;
        _ortho = step;
    }

    void ToggleOptions()
    {
        var panel = _levelEditorOptionsPanel;
        if (panel is null) return;
        if (panel.Object.ActiveSelf) panel.Hide();
        else if (App.CustomLevel is { } level)
        {
            level.FillLevelItems(_levelItems, _stickmanZone?.IsIntersected ?? false);
            panel.Show(level.Name, level.IsValid);
        }
        UnselectLevelItem();
    }
}
