using Jitter2.Dynamics.Constraints;

namespace Wobblecrag.Engine.Physics;

public sealed partial class PhysicsWorld
{
    readonly List<Joint> _broken = new(16);

    internal void AddJoint(Joint j)
    {
        if (j._registered) return;
        j._registered = true;
        InsertByCreation(_joints, j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!j._registered) return;
        DropJoint(j);
        j._registered = false;
        RefLists.Remove(_joints, j);
    }

    internal void RebuildJoint(Joint j)
    {
        if (j._registered) DropJoint(j);
    }

    /// <summary>Takes the joint's constraints out of the solver (they are made again when both bodies are in).</summary>
    void DropJoint(Joint j)
    {
        if (j._solver is { } solver)
        {
            foreach (var c in solver.Constraints)
                if (c.IsValid) _world.Remove(c);
        }
        if (j._builtA?._rb is { } ra && j._builtB?._rb is { } rb)
        {
            long key = BodyPairKey(ra, rb);
            if (_jointedBodies.TryGetValue(key, out int n))
            {
                if (n <= 1) _jointedBodies.Remove(key);
                else _jointedBodies[key] = n - 1;
            }
        }
        j._solver = null;
        j._builtA = j._builtB = null;
    }

    void BuildJoints()
    {
        foreach (var j in _joints)
        {
            if (j._solver is not null || j.IsBroken) continue;
            var a = j.Get<Body>();
            if (a?._rb is null) continue;
            var b = j.ConnectedBody;
            if (b is not null && (b._rb is null || b == a)) continue;
            var rbB = b?._rb ?? _world.NullBody;
            var worldAnchor = j.Transform.TransformPoint(j.Anchor);
            j._solver = j.Build(_world, a._rb, rbB, PhysicsMath.ToJ(worldAnchor));
            j._builtA = a;
            j._builtB = b;
            if (!j._hasRest)
            {
                j._rest = Quaternion.Inverse(b?.Transform.Rotation ?? Quaternion.Identity) * a.Transform.Rotation;
                j._hasRest = true;
            }
            if (b is not null)
            {
                long key = BodyPairKey(a._rb, b._rb!);
                _jointedBodies[key] = _jointedBodies.GetValueOrDefault(key) + 1;
                // a contact the two already had is dropped with the pair
                foreach (var s in a._rb.Shapes)
                    foreach (var t in b._rb!.Shapes)
                    {
                        ulong k1 = Math.Min(s.ShapeId, t.ShapeId), k2 = Math.Max(s.ShapeId, t.ShapeId);
                        if (_world.GetArbiter(k1, k2, out var arbiter)) _world.Remove(arbiter);
                    }
            }
        }
    }

    /// <summary>
    /// A broken joint is torn down at once, not at the end of the frame, so code polling later in this step finds it
    /// gone (<see cref="Objects.Alive"/> false, absent from lookups). Joints are engine types with nothing of their own
    /// to run at Disabled and Destroyed (they left the solver already), so their teardown is just this bookkeeping.
    /// </summary>
    static void TearDownNow(Joint j)
    {
        j._notifiedEnabled = false;
        j._tornDown = true;
        RefLists.Remove(j.Object._components, j);
    }

    void DriveJoints(float dt)
    {
        foreach (var j in _joints)
            if (j._solver is not null) j.Drive(dt);
    }

    void CheckJointBreaks(float dt)
    {
        float subDt = dt / _world.SubstepCount;
        _broken.Clear();
        foreach (var j in _joints)
        {
            if (j._solver is null) continue;
            j.Measure(subDt, out float force, out float torque);
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque) _broken.Add(j);
        }
        if (_broken.Count == 0) return;
        foreach (var j in _broken)
        {
            if (!j._registered) continue; // destroyed by an earlier JointBroken of this step
            float value = j.CurrentForce > j.BreakForce ? j.CurrentForce : j.CurrentTorque;
            RemoveJoint(j);
            j.IsBroken = true;
            var list = j.Object._components;
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnJointBroken(value); }
                catch (Exception ex) { Log.Exception(ex); }
            }
            Objects.Destroy(j);
            TearDownNow(j);
        }
        _broken.Clear();
    }
}
