/*
 * Draws straight from the components: each late frame it walks the scene's colliders, picks a
 * colour from trigger flag and body, and turns size, centre and transform into world-space lines
 * and circles. Joint anchors follow in a second pass. Sizes come from the collider properties, not
 * from the solver's shape, and no state is kept between frames.
 */
using Wobblecrag.Engine.Graphics;

namespace Wobblecrag.Engine.Physics;

/// <summary>
/// Debug view: outlines every collider in the world each frame with <see cref="DebugDraw"/> (dynamic bodies white,
/// kinematic ones yellow, static colliders grey, triggers green) and marks joint anchors in red.
/// </summary>
public sealed class ColliderOutlines : Component
{
    static readonly Color Dynamic = new(1f, 1f, 1f), Kinematic = new(1f, 0.85f, 0.2f), Static = new(0.6f, 0.6f, 0.6f),
        Trigger = new(0.3f, 1f, 0.4f), Anchor = new(1f, 0.25f, 0.2f);

    protected internal override void OnEnabled() => DebugDraw.Enabled = true;

    protected internal override void OnLateFrame()
    {
        foreach (var c in Scene.FindAll<Collider>())
        {
            var body = c.AttachedBody;
            // The trigger test comes first, so a trigger on a kinematic body is green, not yellow;
            // a null body means static.
            var color = c.IsTrigger ? Trigger : body is null ? Static : body.IsKinematic ? Kinematic : Dynamic;
            Draw(c, color);
        }
        foreach (var j in Scene.FindAll<Joint>())
            DebugDraw.DrawWireCircle(j.Transform.TransformPoint(j.Anchor), 0.06f, Anchor);
    }

    static void Draw(Collider c, Color color)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                {
                    // Half extents about the centre: a size of (2, 1) gives corners at ±1 and
                    // ±0.5, which Polygon then scales and rotates through the transform.
                    var h = box.Size * 0.5f;
                    Polygon(t, color, box.Center,
                        new Vector2(-h.X, -h.Y), new Vector2(h.X, -h.Y), new Vector2(h.X, h.Y), new Vector2(-h.X, h.Y));
                    break;
                }
            case SphereCollider sphere:
                {
                    var s = t.LossyScale;
                    float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
                    var centre = t.TransformPoint(sphere.Center);
                    DebugDraw.DrawWireCircle(centre, r, color);
                    DebugDraw.DrawLine(centre, centre + t.Right * r, color); // shows the spin
                    break;
                }
            case CapsuleCollider capsule:
                {
                    var axis = capsule.Direction == 0 ? Vector3.UnitX : Vector3.UnitY;
                    // Height includes the caps, so height 2 and radius 0.5 put the cap centres 0.5
                    // either side; at twice the radius or less both circles coincide.
                    float half = MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius);
                    var a = t.TransformPoint(capsule.Center - axis * half);
                    var b = t.TransformPoint(capsule.Center + axis * half);
                    float r = capsule.Radius * MathF.Abs(t.LossyScale.X);
                    DebugDraw.DrawWireCircle(a, r, color);
                    DebugDraw.DrawWireCircle(b, r, color);
                    DebugDraw.DrawLine(a, b, color);
                    break;
                }
            case PolygonCollider poly:
                // Shows the points as given, so a non-convex outline looks different from the hull
                // it collides as.
                Polygon(t, color, new Vector3(poly.Offset, 0f), poly.Points);
                break;
        }
    }

    static void Polygon(Transform t, Color color, Vector3 offset, params Vector2[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            // The modulo closes the loop: with 4 points, index 3 joins back to 0.
            var b = points[(i + 1) % points.Length];
            DebugDraw.DrawLine(t.TransformPoint(offset + new Vector3(a, 0f)), t.TransformPoint(offset + new Vector3(b, 0f)), color);
        }
    }
}
