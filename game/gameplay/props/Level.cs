using System.Collections;
using Wobblecrag.Engine;

#pragma warning disable CS0649 // fields set by the template

namespace Wobblecrag.Game.Gameplay.Props;

using Wobblecrag.Game.App;
using Wobblecrag.Game.Gameplay.Run;
using Wobblecrag.Game.UI.Framework;

/// <summary>
/// The root of a level: its name, its prop slots (by index), its spawners, the camera view used while props are
/// chosen, and its background grid. <see cref="SpawnIds"/> keeps the spawners' choices of the last launch for the run
/// record and the replay, for the whole program run.
/// </summary>
public partial class Level
{
    /// <summary>The player clicked a prop slot.</summary>
    public event Action<PropPlaceholder>? PropPlaceholderClick;

    /// <summary>The level's name: the object's name without "(Clone)" ("Custom" + name for a custom level).</summary>
    public new string Name { get; set; } = "";

    /// <summary>The active prop slots, depth first; a slot's index is its place here.</summary>
    public PropPlaceholder[] PropPlaceholders { get; set; } = Array.Empty<PropPlaceholder>();

    /// <summary>The active spawners, in the same order.</summary>
    public Spawner[] Spawners { get; set; } = Array.Empty<Spawner>();

    /// <summary>One entry per spawner: the template indexes it chose at the last launch.</summary>
    public static List<int[]> SpawnIds { get; set; } = new();

    [Serialized] Vector2 _cameraPropsPosition;
    [Serialized] float _cameraPropsOrtho = 5f;
    [Serialized] public Transform? positionFake;
    [Serialized] public Transform? grid;
    [Serialized] public Transform? prefabGrid;
    [Serialized] public int numRow;
    [Serialized] public int numCol;
    [Serialized] public List<Transform> lstTrans = new();

    public Vector2 CameraPropsPosition => _cameraPropsPosition;
    public float CameraPropsOrtho => _cameraPropsOrtho;

    /// <summary>Distance between two background tiles, world units.</summary>
    public const float GridStep = 39.6f;

    protected override void OnCreated()
    {
        Name = Object.Name.Replace(Objects.CloneSuffix, "");
        PropPlaceholders = GetAllInChildren<PropPlaceholder>().ToArray();
        Spawners = GetAllInChildren<Spawner>().ToArray();
        for (int i = 0; i < PropPlaceholders.Length; i++) PropPlaceholders[i].Init(this, i);
        if (lstTrans.Count > 0) PaintGrid();
    }

    /// <summary>
    /// The first three grid levels of an installation show the first grid sprite, later ones a random one of the
    /// first four. The draw and the counter happen also without a game run; only a run has the sprites to paint.
    /// </summary>
    void PaintGrid()
    {
        int a = Rng.Range(0, 4);
        int shown = GameData.numBgGrid;
        if (shown <= 2)
        {
            GameData.numBgGrid = shown + 1;
            a = 0;
        }
        if (Game.Live is null) return;
        var sprites = ScreenLinks.BackgroundGridSprites();
        if (sprites is null || a >= sprites.Count) return;
        foreach (var tile in lstTrans)
            if (Objects.Alive(tile) && tile.Object.Get<Engine.Graphics.SpriteRenderer>() is { } renderer) renderer.Sprite = sprites[a];
    }

    public void SetPropPlaceholdersVisibility(bool isVisible)
    {
        foreach (var slot in PropPlaceholders)
        {
            if (isVisible) slot.Show();
            else slot.Hide();
        }
    }

    public void PerformPropPlaceholderClick(PropPlaceholder propPlaceholder) => PropPlaceholderClick?.Invoke(propPlaceholder);

    /// <summary>The launch: every spawner chooses and starts dropping its bodies.</summary>
    public void Spawn()
    {
        SpawnIds.Clear();
        foreach (var spawner in Spawners) SpawnIds.Add(spawner.Spawn());
    }

    /// <summary>
    /// Places the recorded bodies for a replay. A list that no longer fits the level (it was changed after the replay
    /// was saved) is used as far as it goes: spawners without an entry drop nothing.
    /// </summary>
    public void SpawnForReplay(List<int[]>? spawnIds)
    {
        if (spawnIds is null) return;
        SpawnIds = spawnIds;
        for (int i = 0; i < Spawners.Length && i < spawnIds.Count; i++)
            if (spawnIds[i] is { } ids) Spawners[i].SpawnForReplay(ids);
    }

    public Vector2 GetPosFake() => positionFake is null ? Vector2.Zero : new Vector2(positionFake.Position.X, positionFake.Position.Y);

    /// <summary>Authoring: rebuilds the background grid of numRow x numCol tiles.</summary>
    public void CreateGrid()
    {
        foreach (var tile in lstTrans)
        {
            if (!Objects.Alive(tile)) continue;
            if (tile.Object.Get<GridElements>() is { } element) element.DestroyNe();
            else Objects.DestroyNow(tile.Object);
        }
        lstTrans.Clear();
        if (prefabGrid is null) return;
        for (int i = 0; i < numRow; i++)
            for (int j = 0; j < numCol; j++)
            {
                var tile = Objects.Instantiate(prefabGrid.Object, grid, keepWorld: false).Transform;
                lstTrans.Add(tile);
                tile.LocalPosition = new Vector3(GridStep * j, GridStep * i, 0f);
            }
    }

    internal static void ResetForTests() => SpawnIds = new List<int[]>();
}

/// <summary>One background tile of a level's grid.</summary>
public sealed class GridElements : Component
{
    /// <summary>Destroys the tile's object at once, not at the end of the frame.</summary>
    public void DestroyNe() => Objects.DestroyNow(Object);
}
