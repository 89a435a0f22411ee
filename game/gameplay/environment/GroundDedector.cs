using Wobblecrag.Engine;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Environment;

/// <summary>
/// Base of every simulated body that needs to know whether it is connected to the ground: it counts as grounded when
/// it touches a <see cref="Ground"/>, or when a detector body it touches now, or any detector body joined to it by
/// an unbroken joint, is grounded by the same rule, however long the chain.
/// </summary>
public class GroundDedector : Component
{
    /// <summary>One joint between two detector bodies, shared by both ends.</summary>
    public sealed class GdLink
    {
        // Link ids count down over the whole program run and share the visited list with instance ids (always positive).
        static int _lastId;

        internal GdLink(Joint joint, GroundDedector parent, GroundDedector child)
        {
            Id = --_lastId;
            Joint = joint;
            Parent = parent;
            Child = child;
        }

        public int Id { get; set; }

        /// <summary>The child body's joint to the parent body.</summary>
        public Joint Joint { get; }

        public GroundDedector Parent { get; }

        public GroundDedector Child { get; }

        /// <summary>The physics engine destroys a joint that breaks.</summary>
        public bool IsBroken => !Objects.AliveAndNotDestroyed(Joint);
    }

    internal bool _touchGround;
    internal readonly List<GdLink> _links = new();
    // room for a whole doll, its vehicle and what they lie on, so the search never grows the list inside a step
    readonly List<int> _checkedIds = new(64);

    /// <summary>The detector body touched last among those still touched; null when none is.</summary>
    internal GroundDedector? _collided;

    // every detector body touched right now, once per contact: a doll lying across two crates, or on a wrecked vehicle
    // while one of its limbs slides off another part, stays on whatever it still touches
    readonly List<GroundDedector> _touching = new(8);

    /// <summary>The body on the same object.</summary>
    public Body? Rigidbody { get; set; }

    protected override void OnCreated()
    {
        Rigidbody = Get<Body>();
        var joint = Get<Joint>();
        if (joint is null || joint.ConnectedBody is null) return;
        var parent = joint.ConnectedBody.Get<GroundDedector>();
        if (parent is null) return;
        var link = new GdLink(joint, parent, this);
        parent._links.Add(link);
        _links.Add(link);
    }

    // the ground pieces touched right now: leaving one of two floor pieces touched at once leaves the body on the other
    int _groundContacts;

    protected override void OnContactBegin(Collision collision)
    {
        if (collision.OtherObject.Get<Ground>() is not null) _groundContacts++;
        _touchGround = _groundContacts > 0;
        if (collision.OtherObject.Get<GroundDedector>() is { } other)
        {
            _touching.Add(other);
            _collided = other;
        }
    }

    protected override void OnContactEnd(Collision collision)
    {
        if (collision.OtherObject.Get<Ground>() is not null && _groundContacts > 0) _groundContacts--;
        _touchGround = _groundContacts > 0;
        if (collision.OtherObject.Get<GroundDedector>() is { } other)
            for (int i = 0; i < _touching.Count; i++) // the first entry of it, found by reference (List.Remove would make its comparer at the first end)
                if (ReferenceEquals(_touching[i], other))
                {
                    _touching.RemoveAt(i);
                    break;
                }
        // bodies destroyed since they were touched (a loop, not RemoveAll: its predicate would be made at the first end)
        for (int i = _touching.Count - 1; i >= 0; i--)
            if (!Objects.Alive(_touching[i])) _touching.RemoveAt(i);
        _collided = _touching.Count > 0 ? _touching[^1] : null;
    }

    /// <summary>Whether this body is connected to the ground now.</summary>
    public bool CheckForGrounded()
    {
        _checkedIds.Clear();
        return Check(this, _checkedIds);
    }

    /// <summary>One step of the depth-first search; each body and link is visited once.</summary>
    public bool Check(GroundDedector detector, List<int> visited)
    {
        if (visited.Contains(detector.InstanceId)) return false;
        visited.Add(detector.InstanceId);
        if (detector._touchGround) return true;
        var collided = detector._collided;
        if (Objects.Alive(collided))
        {
            if (collided!._touchGround) return true;
            if (Check(collided, visited)) return true;
        }
        foreach (var other in detector._touching)
            if (other != collided && Objects.Alive(other) && (other._touchGround || Check(other, visited))) return true;
        foreach (var link in detector._links)
        {
            if (visited.Contains(link.Id)) continue;
            visited.Add(link.Id);
            if (link.IsBroken) continue;
            if (link.Parent != detector && Check(link.Parent, visited)) return true;
            if (link.Child != detector && Check(link.Child, visited)) return true;
        }
        return false;
    }
}
