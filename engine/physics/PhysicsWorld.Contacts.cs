using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Wobblecrag.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A touching (contact) or overlapping (trigger) pair, keyed by its colliders' instance ids.</summary>
    sealed class Pair
    {
        public Collider A = null!, B = null!;      // A has the lower instance id
        public bool IsTrigger, IsNew;
        public long SeenStep;
        public readonly Collision ForA = new(), ForB = new();

        /// <summary>Forgets the colliders and bodies, so a pooled pair holds on to nothing of a scene gone.</summary>
        public void Forget()
        {
            A = B = null!;
            ForA.Forget();
            ForB.Forget();
        }
    }

    // sized for a crash (a torn doll, a broken vehicle and their props on hazards), so the first one does not grow them
    // inside a step; pairs that end go back to the pool
    const int PairsAhead = 128;
    readonly Dictionary<long, Pair> _pairs = new(PairsAhead * 2);
    readonly List<long> _order = new(PairsAhead * 2);
    readonly Stack<Pair> _pairPool = NewPairPool();

    static Stack<Pair> NewPairPool()
    {
        var pool = new Stack<Pair>(PairsAhead * 2);
        for (int i = 0; i < PairsAhead; i++) pool.Push(new Pair());
        return pool;
    }
    readonly List<Arbiter> _staleArbiters = new(16);
    readonly List<long> _ending = new(PairsAhead);
    readonly List<(Collider Survivor, Pair Pair)> _syntheticEnds = new(PairsAhead);
    readonly List<(Collider Survivor, Pair Pair)> _endBatch = new(PairsAhead); // the ends being delivered, kept between steps
    bool _flushingEnds;

    /// <summary>Ascending by the lower id, then the higher id; contacts and triggers of one pair never coexist.</summary>
    static long PairKey(Collider a, Collider b, bool trigger)
    {
        int lo = Math.Min(a.InstanceId, b.InstanceId), hi = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)lo << 32) | ((long)(uint)hi << 1 & 0xFFFFFFFFL) | (trigger ? 1L : 0L);
    }

    void ResetPairs()
    {
        foreach (var p in _pairs.Values) Release(p); // no collider or body of the old world is kept alive by the pool
        _pairs.Clear();
        _order.Clear();
        _syntheticEnds.Clear();
        _ending.Clear();
    }

    /// <summary>An ended pair goes back to the pool empty.</summary>
    void Release(Pair p)
    {
        p.Forget();
        _pairPool.Push(p);
    }

    Pair Touch(Collider a, Collider b, bool trigger)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        long key = PairKey(a, b, trigger);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.A = a; p.B = b; p.IsTrigger = trigger; p.IsNew = true;
            _pairs.Add(key, p);
        }
        p.SeenStep = StepCount;
        return p;
    }

    // ----- finding this step's pairs -----

    void CollectPairs()
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // touching now, or used by this step's solve (a fast hit can push and separate within one step)
            uint valid = (cd.UsageMask | cd.UsageMask >> 4) & 0xFu;
            if (valid == 0) continue;
            if (!_byShape.TryGetValue(cd.Key.Key1, out var c1) || !_byShape.TryGetValue(cd.Key.Key2, out var c2)) continue;
            var h1 = c1._holder;
            var h2 = c2._holder;
            if (h1 is null || h2 is null) continue;
            bool dyn1 = c1._attached is { } b1 && !b1.IsKinematic;
            bool dyn2 = c2._attached is { } b2 && !b2.IsKinematic;
            if (!dyn1 && !dyn2) continue;
            if (!SolidPairAllowed(c1, c2))
            {
                if (_world.GetArbiter(cd.Key.Key1, cd.Key.Key2, out var stale)) _staleArbiters.Add(stale);
                continue;
            }
            // which solver body is first in the contact data
            bool c1First = cd.Body1.Equals(h1.Handle);
            var first = c1First ? c1 : c2;
            var second = c1First ? c2 : c1;
            var pair = Touch(c1, c2, trigger: false);
            var forFirst = pair.A == first ? pair.ForA : pair.ForB;
            var forSecond = pair.A == first ? pair.ForB : pair.ForA;
            FillContact(ref cd, valid, first, second, forFirst, forSecond, pair.IsNew);
        }
        foreach (var stale in _staleArbiters) _world.Remove(stale);
        _staleArbiters.Clear();
        CollectTriggers();
    }

    static void FillContact(ref ContactData cd, uint valid, Collider first, Collider second, Collision forFirst, Collision forSecond, bool isNew)
    {
        int count = System.Numerics.BitOperations.PopCount(valid);
        var pa = forFirst.PrepareContacts(count);
        var pb = forSecond.PrepareContacts(count);
        var p1 = PhysicsMath.ToV(first._holder!.Position);
        var p2 = PhysicsMath.ToV(second._holder!.Position);
        int k = 0;
        for (int slot = 0; slot < 4; slot++)
        {
            if ((valid & (1u << slot)) == 0) continue;
            ref var c = ref Slot(ref cd, slot);
            var n = PhysicsMath.ToV(c.Normal);                 // pushes the second body along n
            var w1 = p1 + PhysicsMath.ToV(c.RelativePosition1);
            var w2 = p2 + PhysicsMath.ToV(c.RelativePosition2);
            var point = (w1 + w2) * 0.5f;
            float separation = Vector3.Dot(w2 - w1, n);
            pb[k] = new ContactPoint(point, n, separation);
            pa[k] = new ContactPoint(point, -n, separation);
            k++;
        }
        Fill(forFirst, first, second, isNew);
        Fill(forSecond, second, first, isNew);
    }

    static ref ContactData.Contact Slot(ref ContactData cd, int slot)
    {
        if (slot == 0) return ref cd.Contact0;
        if (slot == 1) return ref cd.Contact1;
        if (slot == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    static void Fill(Collision rec, Collider self, Collider other, bool isNew)
    {
        rec.Collider = self;
        rec.Body = self._attached;
        rec.OtherCollider = other;
        rec.OtherBody = other._attached;
        rec.RelativeVelocity = ImpactVelocity(self._attached, isNew) - ImpactVelocity(other._attached, isNew);
    }

    // A fast body is swept: the sweep stops it at the surface in the step of the hit, and the contact is only found in
    // the next step. The first report of a pair then takes the velocity the body had before the sweep.
    static Vector3 ImpactVelocity(Body? b, bool isNew) =>
        b is null ? Vector3.Zero : isNew && b._lastCcd ? b._lastPreVelocity : b._preVelocity;

    void CollectTriggers()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            if (!t.IsTrigger || t._shape is null) continue;
            var tBox = t._shape.WorldBoundingBox;
            for (int j = 0; j < _colliders.Count; j++)
            {
                var c = _colliders[j];
                if (c == t || c._shape is null) continue;
                if (c.IsTrigger && c.InstanceId < t.InstanceId) continue; // that pair is found from c's side
                if (t._attached is null && c._attached is null) continue;
                if (t._holder == c._holder) continue;
                if (!LayersCollide(t, c)) continue;
                var cBox = c._shape.WorldBoundingBox;
                if (JBoundingBox.Disjoint(in tBox, in cBox)) continue;
                if (!ShapesOverlap(t, c)) continue;
                Touch(t, c, trigger: true);
            }
        }
    }

    static bool ShapesOverlap(Collider a, Collider b)
    {
        var sa = a._shape!;
        var sb = b._shape!;
        var ra = a._holder!;
        var rb = b._holder!;
        var qa = ra.Orientation;
        var qb = rb.Orientation;
        var pa = ra.Position;
        var pb = rb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in qa, in qb, in pa, in pb);
    }

    // ----- callbacks -----

    enum Phase { Begin, Stay, End }

    void DispatchPairs()
    {
        _order.Clear();
        foreach (var key in _pairs.Keys) _order.Add(key);
        _order.Sort();
        foreach (var key in _order)
        {
            if (!_pairs.TryGetValue(key, out var p)) continue; // ended by a callback of this pass
            if (p.SeenStep != StepCount)
            {
                _pairs.Remove(key);
                Deliver(p, Phase.End);
                Release(p);
            }
            else if (p.IsNew)
            {
                p.IsNew = false;
                Deliver(p, Phase.Begin);
            }
            else Deliver(p, Phase.Stay);
        }
    }

    static void Deliver(Pair p, Phase phase)
    {
        DeliverSide(p.A, p.B, p.IsTrigger, p.ForA, phase);
        DeliverSide(p.B, p.A, p.IsTrigger, p.ForB, phase);
    }

    /// <summary>To the components of the collider's object and, when different, of its body's object.</summary>
    static void DeliverSide(Collider self, Collider other, bool trigger, Collision record, Phase phase)
    {
        var obj = self.Object;
        DeliverTo(obj, other, trigger, record, phase);
        var body = record.Body ?? self._attached;
        if (body is not null && body.Object != obj) DeliverTo(body.Object, other, trigger, record, phase);
    }

    static void DeliverTo(SceneObject obj, Collider other, bool trigger, Collision record, Phase phase)
    {
        var list = obj._components;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (trigger)
                {
                    if (phase == Phase.Begin) c.OnTriggerBegin(other);
                    else if (phase == Phase.Stay) c.OnTriggerStay(other);
                    else c.OnTriggerEnd(other);
                }
                else
                {
                    if (phase == Phase.Begin) c.OnContactBegin(record);
                    else if (phase == Phase.Stay) c.OnContactStay(record);
                    else c.OnContactEnd(record);
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    /// <summary>A collider leaves: its pairs end now, and only the surviving side hears End (at the next delivery).</summary>
    void EndPairsOf(Collider gone)
    {
        if (_pairs.Count == 0) return;
        _ending.Clear();
        foreach (var (key, p) in _pairs)
            if (p.A == gone || p.B == gone) _ending.Add(key);
        foreach (var key in _ending)
        {
            var p = _pairs[key];
            _pairs.Remove(key);
            if (p.IsNew) { Release(p); continue; } // never announced, so nothing to end
            _syntheticEnds.Add((p.A == gone ? p.B : p.A, p));
        }
        _ending.Clear();
    }

    void FlushSyntheticEnds()
    {
        if (_syntheticEnds.Count == 0 || _flushingEnds) return;
        // callbacks may end more pairs; take turns until none is left
        _flushingEnds = true;
        try
        {
            int guard = 0;
            while (_syntheticEnds.Count > 0 && guard++ < 64)
            {
                var batch = _endBatch;
                batch.Clear();
                batch.AddRange(_syntheticEnds);
                _syntheticEnds.Clear();
                for (int i = 0; i < batch.Count; i++)
                {
                    var (survivor, p) = batch[i];
                    bool survivorIsA = p.A == survivor;
                    if (survivor._registered)
                        DeliverSide(survivor, survivorIsA ? p.B : p.A, p.IsTrigger, survivorIsA ? p.ForA : p.ForB, Phase.End);
                    Release(p);
                }
            }
            _endBatch.Clear();
        }
        finally { _flushingEnds = false; }
    }
}
