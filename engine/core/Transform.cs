namespace Wobblecrag.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent; ordered children.
/// The game plays in the x-y plane (y up) with rotation about z; z orders drawing and small offsets only.
/// World values are composed through the parents on every read (the trees are shallow).
/// </summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>Raised after any change of position, rotation or scale of this transform (not of its parents).</summary>
    internal int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Local Euler angles, degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>World position, metres.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World Euler angles, degrees, each in [0, 360). Setting z alone keeps x and y: read, change z, write.</summary>
    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>World scale, the product of the local scales up the chain (rotation ignored).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order (a live view); walking it with foreach makes nothing.</summary>
    public ChildList Children => new(_children);

    /// <summary>
    /// A transform's children as a read-only list whose foreach walks the list itself: the interface's enumerator is
    /// an object, made for every walk, and objects are walked inside physics steps (a part switched off, particles of
    /// a tear started).
    /// </summary>
    public readonly struct ChildList(List<Transform> list) : IReadOnlyList<Transform>
    {
        public int Count => list.Count;
        public Transform this[int index] => list[index];
        public List<Transform>.Enumerator GetEnumerator() => list.GetEnumerator();
        IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => list.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
    }

    public int SiblingIndex => _parent is null ? 0 : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>
    /// Moves this transform under a new parent (null: to the root), appended as the last child. With keepWorld the world
    /// position, rotation and scale stay as they are; otherwise the local values stay. Activation follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true) => Object.Reparent(parent, keepWorld);

    internal void RawSetParent(Transform? parent, bool keepWorld)
    {
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorld)
        {
            Position = pos;
            Rotation = rot;
            if (parent is null) LocalScale = scale;
            else
            {
                var ps = parent.LossyScale;
                LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        Version++;
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void DetachChildForTeardown(Transform child) => _children.Remove(child);

    /// <summary>Local point to world point (scale, rotation, position, then the parents').</summary>
    public Vector3 TransformPoint(Vector3 p)
    {
        var local = _localPosition + Vector3.Transform(p * _localScale, _localRotation);
        return _parent is null ? local : _parent.TransformPoint(local);
    }

    /// <summary>World point to local point.</summary>
    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (_parent is not null) p = _parent.InverseTransformPoint(p);
        var v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    /// <summary>Local direction to world direction (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Moves by a world offset, or by an offset along the local axes.</summary>
    public void Translate(Vector3 offset, bool world = true)
    {
        Position += world ? offset : TransformDirection(offset);
    }

    /// <summary>Turns about the local z axis by degrees.</summary>
    public void RotateLocalZ(float degrees) => LocalRotation = _localRotation * MathX.ZRotation(degrees);

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    /// <summary>Local to world as a matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent is null ? m : m * _parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// Follows a path of child names separated by '/', each step the first child with exactly that name (inactive
    /// included). "..", "." and empty segments are names like any other, so they never match by meaning.
    /// </summary>
    public Transform? Find(string path)
    {
        if (path is null) return null;
        var t = this;
        var rest = path.AsSpan();
        while (true) // walked segment by segment without splitting: animation tracks resolve paths every frame
        {
            int slash = rest.IndexOf('/');
            var name = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t._children)
                if (!c.Object.IsTornDown && name.SequenceEqual(c.Object.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>True when this is t or below it.</summary>
    public bool IsChildOf(Transform t)
    {
        for (var p = this; p is not null; p = p._parent) if (p == t) return true;
        return false;
    }

    public override string ToString() => Object.Name + " (Transform)";
}
