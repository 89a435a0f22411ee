using Wobblecrag.Engine;
using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Content.Editor;

using Wobblecrag.Game.App;

// Saving the level being edited, and its snapshot.
public partial class LevelEditor
{
    /// <summary>
    /// Records the pieces, start zone and camera, takes a snapshot and writes the level under the name the options
    /// pop-up shows. A level saved under a new name leaves its old file and carries its best score over. On failure
    /// the level keeps its previous name and picture and stays in the list; the old file is untouched. True when written.
    /// </summary>
    public bool OnSaveLevelClicked()
    {
        var level = App.CustomLevel;
        if (level is null) return false;
        level.FillLevelItems(_levelItems, _stickmanZone?.IsIntersected ?? false);
        if (_stickmanZone is not null) level.StickmanZonePosition = new CustomVector3(_stickmanZone.Transform.Position);
        if (_cameraScrollAndZoom is not null)
        {
            level.CameraPosition = new CustomVector3(_cameraScrollAndZoom.Transform.Position);
            level.CameraOrtho = _cameraScrollAndZoom.GetZoom();
        }
        int index = App.CustomLevels.IndexOf(level);
        App.CustomLevels.Remove(level);
        string previousName = level.Name;
        var previousImage = level.Image;
        byte[]? snapshot = null;
        try { snapshot = GetScreenshot(); }
        catch (Exception ex) { Log.Warning("The level's snapshot could not be made: " + ex.Message); }
        string newName = _levelEditorOptionsPanel?.LevelName is { Length: > 0 } shown ? shown : previousName;
        level.Update(newName, snapshot ?? previousImage);
        if (!CustomLevelsManager.SaveLevel(level))
        {
            level.Update(previousName, previousImage);
            if (index >= 0 && index <= App.CustomLevels.Count) App.CustomLevels.Insert(index, level);
            else App.CustomLevels.Add(level);
            return false;
        }
        string oldFile = CustomLevelsManager.CorrectName(previousName), newFile = CustomLevelsManager.CorrectName(level.Name);
        if (oldFile != newFile && CustomLevelsManager.CheckLevelExist(previousName))
        {
            CustomLevelsManager.DeleteLevel(previousName);
            var profile = App.UserData;
            int best = profile.GetLevelRecord("Custom" + previousName);
            profile.RemoveLevelRecord("Custom" + previousName);
            if (best != 0) profile.SetAndSaveLevelRecord("Custom" + level.Name, best);
        }
        App.CustomLevels.Add(level);
        return true;
    }

    /// <summary>
    /// A 480x360 PNG of the level: the view framed on every piece and the origin, without the editor's panels and grid.
    /// The start zone shows only when something overlaps it.
    /// </summary>
    public byte[]? GetScreenshot()
    {
        var cam = _cameraScrollAndZoom?.Camera;
        if (cam is null) return null;
        bool zoneShown = _stickmanZone?.Object.ActiveSelf ?? false;
        _stickmanZone?.Object.SetActive(_stickmanZone.IsIntersected);
        var hidden = new List<SceneObject>();
        foreach (var o in new SceneObject?[] { _levelEditorOptionsButton?.Object, _levelEditorOptionsPanel?.Object, _levelEditorItemPanel?.Object, _grid?.Object, _selectedItemPanel?.Object })
            if (o is not null && o.ActiveSelf) { o.SetActive(false); hidden.Add(o); }
        float ortho = cam.OrthographicSize;
        var camPos = cam.Transform.Position;
        try
        {
            var (centre, size) = SnapshotFrame(_levelItems.Select(i => i.Collider is { } c ? c.Bounds : new Bounds(i.Transform.Position, Vector3.Zero)));
            cam.Transform.Position = new Vector3(centre.X, centre.Y, camPos.Z);
            cam.OrthographicSize = size;
            return RenderToPng(cam, SnapshotWidth, SnapshotHeight);
        }
        finally
        {
            cam.OrthographicSize = ortho;
            cam.Transform.Position = camPos;
            _stickmanZone?.Object.SetActive(zoneShown);
            foreach (var o in hidden) o.SetActive(true);
        }
    }

    /// <summary>
    /// The snapshot's centre and orthographic size: the rectangle from the origin widened to every piece's bounds, half
    /// its larger side, and never below 1 (so an empty level still frames something).
    /// </summary>
    public static (Vector2 Centre, float Ortho) SnapshotFrame(IEnumerable<Bounds> pieces)
    {
        float xMin = 0f, yMin = 0f, xMax = 0f, yMax = 0f;
        foreach (var b in pieces)
        {
            if (!float.IsFinite(b.Min.X) || !float.IsFinite(b.Max.X) || !float.IsFinite(b.Min.Y) || !float.IsFinite(b.Max.Y)) continue;
            xMin = MathF.Min(xMin, b.Min.X);
            yMin = MathF.Min(yMin, b.Min.Y);
            xMax = MathF.Max(xMax, b.Max.X);
            yMax = MathF.Max(yMax, b.Max.Y);
        }
        float ortho = MathF.Max(1f, MathF.Max(xMax - xMin, yMax - yMin) / 2f);
        return (new Vector2((xMin + xMax) / 2f, (yMin + yMax) / 2f), ortho);
    }

    /// <summary>Draws the camera into an off-screen picture and encodes it (the one place the editor reads pixels).</summary>
    static byte[]? RenderToPng(Camera cam, int width, int height)
    {
        var target = new RenderTexture(width, height);
        var previousTarget = cam.TargetTexture;
        var previousActive = RenderTexture.Active;
        try
        {
            cam.TargetTexture = target;
            cam.Render();
            RenderTexture.Active = target;
            var picture = new Texture2D(width, height);
            picture.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
            return picture.EncodeToPng();
        }
        finally
        {
            cam.TargetTexture = previousTarget;
            RenderTexture.Active = previousActive;
        }
    }
}
