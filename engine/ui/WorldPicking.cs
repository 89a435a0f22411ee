using Wobblecrag.Engine.Graphics;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Engine.UI;

/// <summary>
/// Picks through the main camera: a ray from the camera plane through the pointer, skipping the ignore-raycast layer,
/// takes the nearest collider, triggers included.
/// </summary>
public sealed class CameraPicker : IWorldPicker
{
    public SceneObject? Pick(Vector2 screenPoint)
    {
        if (PhysicsWorld.Current is null) return null;
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(screenPoint);
        return Physics.Physics.Raycast(ray.Origin, ray.Direction, out var hit, float.PositiveInfinity, Physics.Physics.DefaultRaycastLayers, includeTriggers: true)
            ? hit.Collider.Object
            : null;
    }
}
