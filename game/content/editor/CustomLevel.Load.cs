using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.Gameplay.Props;

// Building a saved custom level in a run or a replay.
public sealed partial class CustomLevel
{
    /// <summary>The folder of the placeable pieces.</summary>
    public const string PiecesFolder = "LevelEditorItemsRenew/";

    /// <summary>Positions beyond this distance from the origin (and scales beyond this size) are not a level's.</summary>
    public const float MaxCoordinate = 10000f;

    /// <summary>
    /// Builds the level under a new object "Custom" + name: each recorded piece's content at its place, numbered
    /// "1 ", "2 "... in order, then moves the level (and the floor with it) so that the start zone stands at x 0, y 5.
    /// A piece whose template is gone or whose numbers are not finite is left out with a log line.
    /// </summary>
    public Level Load(Transform? floor)
    {
        var levelObject = new SceneObject("Custom" + Name);
        var level = levelObject.AddComponent<Level>();
        int n = 0;
        foreach (var info in LevelItemsInfo)
        {
            n++;
            if (info is null) continue;
            if (!IsPlaceable(info, out var why))
            {
                Log.Warning("Custom level \"" + Name + "\": piece " + n + " (" + info.Name + ") is left out: " + why);
                continue;
            }
            var template = Resources.Load<LevelItem>(PiecesFolder + info.Name);
            if (template is null)
            {
                Log.Warning("Custom level \"" + Name + "\": piece " + n + " (" + info.Name + ") is left out: there is no such piece");
                continue;
            }
            try
            {
                var item = Objects.Instantiate(template);
                item.SetItem(info.Position.ToVector3(), info.Rotation.ToVector3(), info.Scale.ToVector3(), info.Speed);
                var content = item.Content;
                if (content is not null)
                {
                    content.Object.Name = n + " " + content.Object.Name;
                    content.SetParent(levelObject.Transform, keepWorld: true);
                    foreach (var body in content.Object.GetAllInChildren<Body>())
                    {
                        body.IsKinematic = info.IsKinematic;
                        body.Interpolate = true;
                    }
                    foreach (var collider in content.Object.GetAllInChildren<Collider>()) collider.Enabled = true;
                }
                Objects.Destroy(item.Object);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error("Custom level \"" + Name + "\": piece " + n + " (" + info.Name + ") could not be built: " + ex.Message);
            }
        }
        var zone = StickmanZonePosition;
        float dx = float.IsFinite(zone.X) ? zone.X : 0f, dy = float.IsFinite(zone.Y) ? zone.Y - 5f : 0f;
        levelObject.Transform.Position += new Vector3(-dx, -dy, 0f);
        if (floor is not null) floor.Position += levelObject.Transform.Position;
        return level;
    }

    /// <summary>A recorded piece can be placed: a name and finite, bounded numbers.</summary>
    public static bool IsPlaceable(LevelItemInfo info, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(info.Name)) { why = "it has no name"; return false; }
        if (!Bounded(info.Position) || !Bounded(info.Rotation) || !Bounded(info.Scale))
        {
            why = "its position, rotation or scale is not a finite number below " + MaxCoordinate;
            return false;
        }
        return true;
    }

    static bool Bounded(CustomVector3 v) => Bounded(v.X) && Bounded(v.Y) && Bounded(v.Z);

    static bool Bounded(float f) => float.IsFinite(f) && MathF.Abs(f) <= MaxCoordinate;
}
