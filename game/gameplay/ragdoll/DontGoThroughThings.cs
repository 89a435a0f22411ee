using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

/// <summary>
/// Keeps a fast body from passing through thin colliders between two physics steps: when it moved farther than its
/// smallest half-extent, a ray along the move puts it back just in front of what it would have passed.
/// </summary>
public sealed class DontGoThroughThings : Component
{
    [Serialized] public int layerMask = 1;
    [Serialized] public float skinWidth = 0.1f;
    float minimumExtent;
    float partialExtent;
    float sqrMinimumExtent;
    Vector3 previousPosition;
    Body? myRigidbody;

    protected override void OnCreated()
    {
        myRigidbody = Get<Body>();
        previousPosition = myRigidbody?.Position ?? Transform.Position;
        var collider = Get<Collider>();
        var e = collider is null ? Vector3.Zero : collider.Bounds.Extents;
        minimumExtent = MathF.Min(MathF.Min(e.X, e.Y), e.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void OnPhysicsStep()
    {
        var body = myRigidbody;
        // While kinematic the old position is kept: the first free step measures from where it last was while free.
        if (body is null || body.IsKinematic) return;
        var movement = body.Position - previousPosition;
        float sqr = movement.LengthSquared();
        if (sqr > sqrMinimumExtent)
        {
            float length = MathF.Sqrt(sqr);
            // A ray that starts inside a collider reports it at distance 0; the body is already there, so that is no
            // passing through (pushing it back would fight its joints every step).
            if (Physics.Raycast(previousPosition, movement / length, out var hit, length, layerMask) && hit.Distance > 0f)
                body.Position = hit.Point - movement / length * partialExtent;
        }
        previousPosition = body.Position;
    }
}
