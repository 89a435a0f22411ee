namespace Wobblecrag.Engine.Animation;

/// <summary>
/// A float curve: keys added in time order, read by linear interpolation, held flat before the first and after the
/// last key. Of two keys at one time the later one wins from that time on (a step).
/// </summary>
public sealed class FloatCurve
{
    readonly List<float> _times = new(), _values = new();

    public int KeyCount => _times.Count;
    public float TimeAt(int index) => _times[index];
    public float ValueAt(int index) => _values[index];
    internal void SetValueAt(int index, float value) => _values[index] = value;

    /// <summary>The time of the last key (0 when empty).</summary>
    public float EndTime => _times.Count == 0 ? 0f : _times[^1];

    public FloatCurve AddKey(float time, float value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value)) throw new ArgumentException($"curve key ({time}, {value}) is not finite");
        if (_times.Count > 0 && time < _times[^1]) throw new ArgumentException($"curve key at {time} comes before the last key at {_times[^1]}");
        _times.Add(time);
        _values.Add(value);
        return this;
    }

    public float Evaluate(float t)
    {
        int n = _times.Count;
        if (n == 0) return 0f;
        if (!(t > _times[0])) return t == _times[0] ? _values[LastIndexAtOrBefore(t)] : _values[0];
        int i = LastIndexAtOrBefore(t);
        if (i >= n - 1) return _values[n - 1];
        float t0 = _times[i], t1 = _times[i + 1];
        float f = (t - t0) / (t1 - t0);
        return _values[i] + (_values[i + 1] - _values[i]) * f;
    }

    // the last key with time <= t (t >= first time)
    int LastIndexAtOrBefore(float t)
    {
        int lo = 0, hi = _times.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_times[mid] <= t) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>A timed event of a clip: at Time, FunctionName is sent by name to the animation's object with IntParameter.</summary>
public readonly record struct ClipEvent(float Time, string FunctionName, int IntParameter);

/// <summary>
/// A keyframe clip built at run time: float curves on (path below the animated object, component type, property),
/// bound through <see cref="AnimBindings"/>, and timed events.
/// </summary>
public sealed class AnimClip
{
    internal readonly List<CurveTrack> Tracks = new();
    readonly List<ClipEvent> _events = new();

    internal sealed class CurveTrack(string path, string typeName, string property, FloatCurve curve)
    {
        public readonly string Path = path, TypeName = typeName, Property = property;
        public FloatCurve Curve = curve;
        AnimBinding? _binding;
        int _version = -1;

        // looked up again when the table has grown, so bindings registered after the clip was built still apply
        public AnimBinding? Binding
        {
            get
            {
                if (_version != AnimBindings.Version) { _binding = AnimBindings.Find(TypeName, Property); _version = AnimBindings.Version; }
                return _binding;
            }
        }
    }

    public AnimClip(string name = "") => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>The latest last-key or event time (0 when empty).</summary>
    public float Length
    {
        get
        {
            float len = 0f;
            foreach (var t in Tracks) len = MathF.Max(len, t.Curve.EndTime);
            foreach (var e in _events) len = MathF.Max(len, e.Time);
            return len;
        }
    }

    public bool IsEmpty => Tracks.Count == 0 && _events.Count == 0;

    /// <summary>Events in time order (equal times in the order they were added).</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    public int CurveCount => Tracks.Count;

    /// <summary>
    /// Sets the curve of one property; a second curve for the same property replaces the first. Names that are not in
    /// the binding table are kept but never written.
    /// </summary>
    public void SetCurve(string relativePath, string componentTypeName, string propertyName, FloatCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        relativePath ??= "";
        componentTypeName = AnimBindings.SimpleTypeName(componentTypeName ?? "");
        propertyName ??= "";
        foreach (var t in Tracks)
            if (t.Path == relativePath && t.TypeName == componentTypeName && t.Property == propertyName)
            {
                t.Curve = curve;
                return;
            }
        Tracks.Add(new CurveTrack(relativePath, componentTypeName, propertyName, curve));
    }

    public void AddEvent(float time, string functionName, int intParameter)
    {
        if (!float.IsFinite(time)) throw new ArgumentException("event time is not finite", nameof(time));
        var e = new ClipEvent(MathF.Max(0f, time), functionName ?? "", intParameter);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
    }

    /// <summary>
    /// For each path's four localRotation curves (keys aligned by index), wherever consecutive keys have a negative
    /// dot product the later key is negated, so blending between them never takes the long way round.
    /// </summary>
    public void MakeRotationsContinuous()
    {
        var byPath = new Dictionary<string, FloatCurve?[]>();
        foreach (var t in Tracks)
        {
            if (t.TypeName != "Transform" || !t.Property.StartsWith("localRotation.", StringComparison.Ordinal) || t.Property.Length != 15) continue;
            int axis = "xyzw".IndexOf(t.Property[14]);
            if (axis < 0) continue;
            if (!byPath.TryGetValue(t.Path, out var set)) byPath[t.Path] = set = new FloatCurve?[4];
            set[axis] = t.Curve;
        }
        foreach (var set in byPath.Values)
        {
            if (set[0] is null || set[1] is null || set[2] is null || set[3] is null) continue;
            int n = Math.Min(Math.Min(set[0]!.KeyCount, set[1]!.KeyCount), Math.Min(set[2]!.KeyCount, set[3]!.KeyCount));
            for (int i = 1; i < n; i++)
            {
                float dot = 0f;
                for (int a = 0; a < 4; a++) dot += set[a]!.ValueAt(i - 1) * set[a]!.ValueAt(i);
                if (dot < 0f)
                    for (int a = 0; a < 4; a++) set[a]!.SetValueAt(i, -set[a]!.ValueAt(i));
            }
        }
    }

    /// <summary>Writes every bound curve at time t onto the objects below root; missing objects or components are skipped.</summary>
    public void SampleAt(Transform root, float t)
    {
        RotationStage.Clear();
        foreach (var track in Tracks)
        {
            var b = track.Binding;
            if (b is null) continue;
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target is null || target.Object.IsTornDown) continue;
            float v = track.Curve.Evaluate(t);
            if (b.RotationAxis >= 0)
            {
                RotationStage.Put(target, b.RotationAxis, v);
                continue;
            }
            var component = b.Find(target);
            if (component is null) continue;
            try { b.Set(component, v); }
            catch (Exception ex) { Log.Exception(ex); }
        }
        RotationStage.Flush();
    }

    // localRotation is written as a set of four, then normalised
    static class RotationStage
    {
        static readonly List<(Transform T, Vector4 Q, int Mask)> Pending = new();

        public static void Clear() => Pending.Clear();

        public static void Put(Transform t, int axis, float v)
        {
            int i = -1;
            for (int k = 0; k < Pending.Count; k++) if (ReferenceEquals(Pending[k].T, t)) { i = k; break; }
            if (i < 0)
            {
                var r = t.LocalRotation;
                Pending.Add((t, new Vector4(r.X, r.Y, r.Z, r.W), 0));
                i = Pending.Count - 1;
            }
            var (tr, q, mask) = Pending[i];
            switch (axis)
            {
                case 0: q.X = v; break;
                case 1: q.Y = v; break;
                case 2: q.Z = v; break;
                default: q.W = v; break;
            }
            Pending[i] = (tr, q, mask | (1 << axis));
        }

        public static void Flush()
        {
            foreach (var (t, q, _) in Pending)
            {
                var quat = new Quaternion(q.X, q.Y, q.Z, q.W);
                if (quat.LengthSquared() > 1e-12f) t.LocalRotation = quat;
            }
            Pending.Clear();
        }
    }
}
