using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.DevScenes;

/// <summary>
/// "--scene Empty": one camera clearing the window and nothing else, the floor a frame can cost on this machine (the
/// yardstick for "--frame-stats" figures of the other scenes).
/// </summary>
public static class EmptyScene
{
    public const string Name = "Empty";

    public static void Build()
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
    }
}
