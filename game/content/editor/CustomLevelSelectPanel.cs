/*
 * Shows the stored custom levels as a scrolling list and leads from there into the level editor or
 * to a deletion. The panel's Init sorts App.CustomLevels and makes one tile per level, and each
 * tile keeps its CustomLevel and reports back to the panel as its owner. Creating and editing both
 * put a level in App.CustomLevel and set the editor mode before loading "LevelEditor". Deleting
 * has to keep the shared list, the level file, the score record and the panel's own tile list in
 * step.
 */
using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.UI;

#pragma warning disable CS0649 // fields set by the scene

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Props;
using Wobblecrag.Game.UI.Framework;
using Wobblecrag.Game.UI.Selection;

/// <summary>The list of custom level tiles, with the new-level button after the last tile.</summary>
public class CustomLevelSelectPanel : Component, IClickPerformable
{
    public event Action<ScrollElement>? ElementClick;

    [Serialized] CustomLevelScrollElement? _elementPrefab;
    [Serialized] UiRect? _content;
    [Serialized] Button? _newCustomlevelButton;
    readonly List<CustomLevelScrollElement> _tiles = new();

    public IReadOnlyList<CustomLevelScrollElement> Tiles => _tiles;
    public Button? NewLevelButton => _newCustomlevelButton;

    public void Init()
    {
        // The button leaves the content while tiles are added and comes back below as the last
        // sibling, so it follows the last tile.
        _newCustomlevelButton?.Transform.SetParent(Transform, keepWorld: true);
        App.SortCustomLevelsInfos();
        if (_elementPrefab is not null && _content is not null)
            foreach (var level in App.CustomLevels)
            {
                var tile = Objects.Instantiate(_elementPrefab, _content.Transform, keepWorld: false);
                tile.Object.SetActive(true);
                tile.Transform.LocalScale = Vector3.One;
                tile.Init(this, level);
                _tiles.Add(tile);
            }
        if (_newCustomlevelButton is not null && _content is not null)
        {
            _newCustomlevelButton.Transform.SetParent(_content.Transform, keepWorld: false);
            _newCustomlevelButton.Transform.SetAsLastSibling();
            // Clearing first leaves a single NewNameDialog listener however often Init runs;
            // listeners added elsewhere are dropped too.
            _newCustomlevelButton.OnClick.RemoveAllListeners();
            _newCustomlevelButton.OnClick.AddListener(NewNameDialog);
        }
    }

    public virtual void PerformElementClick(ScrollElement element) => ElementClick?.Invoke(element);

    internal void Forget(CustomLevelScrollElement tile) => _tiles.Remove(tile);

    /// <summary>Asks for a new level's name; an empty or taken name asks again.</summary>
    public void NewNameDialog() => MessageBox.Show(Sl.Format(Sl.GetValue("关卡名      ")), new MessageBoxConfig()
        .SetCancelButton(true).SetInputField(true).SetOnHideEndAction(OnNewName));

    /// <summary>
    /// CorrectName keeps blanks, so a name of blanks alone is caught only by the Trim. The
    /// existence check cleans the name itself: "a/b" becomes "ab" and counts as taken when ab.lvl
    /// exists. An accepted level is only handed to the editor here; it joins App.CustomLevels and
    /// gets a file when the editor saves it.
    /// </summary>
    internal void OnNewName(bool ok, string name)
    {
        if (!ok) return;
        string clean = CustomLevelsManager.CorrectName(name);
        if (clean.Trim().Length == 0)
        {
            MessageBox.Show(Sl.GetValue("空的          "), new MessageBoxConfig().SetOnHideEndAction((_, _) => NewNameDialog()));
            return;
        }
        if (CustomLevelsManager.CheckLevelExist(name))
        {
            MessageBox.Show(Sl.Format(Sl.GetValue("LevelExistsDialog"), name), new MessageBoxConfig().SetOnHideEndAction((_, _) => NewNameDialog()));
            return;
        }
        App.CustomLevel = new CustomLevel(clean);
        GameData.mode = GameMode.Editor;
        Loading.Load("LevelEditor", null);
    }
}

/// <summary>One custom level's tile: its snapshot and name, an edit and a delete button, and a mark when it cannot be played.</summary>
public class CustomLevelScrollElement : ScrollElement
{
    /// <summary>The largest snapshot side a tile decodes.</summary>
    public const int MaxImageSide = 1024;

    [Serialized] SceneObject? _content;
    [Serialized] Button? _editButton;
    [Serialized] Button? _deleteButton;
    [Serialized] SceneObject? _invalid;

    public CustomLevel? Level { get; private set; }
    public SceneObject? InvalidMark => _invalid;

    protected override void OnCreated()
    {
        base.OnCreated();
        _editButton?.OnClick.AddListener(Edit);
        _deleteButton?.OnClick.AddListener(DeleteDialog);
    }

    /// <summary>
    /// An invalid level's tile cannot be clicked, but its edit button is left alone, so the level
    /// can still be opened and corrected.
    /// </summary>
    public void Init(IClickPerformable ownerWindow, CustomLevel level)
    {
        Level = level;
        var sprite = Snapshot(level.Image);
        Init(ownerWindow, sprite, level.Name, 0, true, true);
        _invalid?.SetActive(!level.IsValid);
        if (Button is not null) Button.Interactable = level.IsValid;
    }

    /// <summary>The snapshot as a sprite; null when the bytes are missing, not a PNG or too large.</summary>
    public static Sprite? Snapshot(byte[]? image)
    {
        if (image is null || image.Length == 0) return null;
        // The size is read before decoding, so an oversized picture is refused without unpacking
        // its pixels: a side of 1024 passes, 1025 does not.
        if (!Png.TryReadSize(image, out int w, out int h) || w <= 0 || h <= 0 || w > MaxImageSide || h > MaxImageSide) return null;
        var texture = Png.Decode(image, MaxImageSide);
        return texture is null ? null : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    internal void Edit()
    {
        if (Level is null) return;
        // The editor gets the same object the list holds, not a copy; saving relies on this to
        // find and replace the entry.
        App.CustomLevel = Level;
        GameData.mode = GameMode.Editor;
        Loading.Load("LevelEditor", null);
    }

    void DeleteDialog()
    {
        if (Level is null) return;
        MessageBox.Show(Sl.Format(Sl.GetValue("CustomLevelDeleteDialog"), Level.Name), new MessageBoxConfig()
            .SetCancelButton(true).SetOkAction(_ => Delete()));
    }

    internal void Delete()
    {
        if (Level is null) return;
        App.CustomLevels.Remove(Level);
        CustomLevelsManager.DeleteLevel(Level.Name);
        // The key must match the one the editor's save uses, "Custom" plus the level's name.
        App.UserData.RemoveLevelRecord("Custom" + Level.Name);
        (Owner as CustomLevelSelectPanel)?.Forget(this);
        Objects.Destroy(Object);
    }

    protected override void OnFrame()
    {
        if (_content is null || RectTransform is null) return;
        float x = RectTransform.Position.X, w = RectTransform.Width, screen = Screen.Width;
        // With a width of 200 on a screen of 1000, the content is hidden at x -120 or less and
        // above 1120. Only the content is switched, and only when its state changes.
        bool outside = x <= -0.6f * w || x > screen + 0.6f * w;
        if (_content.ActiveSelf && outside) _content.SetActive(false);
        else if (!_content.ActiveSelf && !outside) _content.SetActive(true);
    }
}
