using Wobblecrag.Engine;

namespace Wobblecrag.Game.Content.Editor;

// What the editor does with a level: name and picture, the pieces it records, and the copy a replay keeps.
public sealed partial class CustomLevel
{
    /// <summary>Sets the name and the snapshot.</summary>
    public void Update(string name, byte[]? image)
    {
        Name = name;
        Image = image;
    }

    /// <summary>
    /// Records the editor's pieces in their order and stamps the save time. The level is valid when the start zone is
    /// free and no piece is marked as overlapping.
    /// </summary>
    public void FillLevelItems(IReadOnlyList<LevelItem> levelItems, bool stickmanZoneIsIntersected)
    {
        Time = Clock.Now;
        LevelItemsInfo.Clear();
        IsValid = !stickmanZoneIsIntersected;
        foreach (var item in levelItems)
        {
            if (!Objects.Alive(item)) continue;
            var t = item.Transform;
            LevelItemsInfo.Add(new LevelItemInfo(item.Name, t.Position, t.EulerAngles, t.LocalScale, item.CurrentSpeed, item.IsKinematic));
            if (IsValid && item.IsIntersected) IsValid = false;
        }
    }

    /// <summary>A new level with this one's name, picture, start zone, validity and camera, sharing the piece records.</summary>
    public CustomLevel CopyCustomLevel() => new(Name)
    {
        Image = Image,
        StickmanZonePosition = StickmanZonePosition,
        LevelItemsInfo = new List<LevelItemInfo>(LevelItemsInfo),
        IsValid = IsValid,
        CameraPosition = CameraPosition,
        CameraOrtho = CameraOrtho,
    };
}
