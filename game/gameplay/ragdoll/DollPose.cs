using Wobblecrag.Engine;

namespace Wobblecrag.Game.Gameplay.Ragdoll;

using Wobblecrag.Game.Gameplay.Vehicle;

/// <summary>
/// A stored posture of the doll: where its root and each posed body stand and how they are turned. The entry "arrow"
/// stands for the launch arrow's tip and, when present, comes first; a pose without it hides the arrow.
/// </summary>
public sealed class DollPose
{
    public string Name { get; set; } = "";
    public Vector3 _position;
    public float _angle;
    public List<string> _names = new();
    public List<Vector3> _positions = new();
    public List<float> _angles = new();

    /// <summary>Places the doll's root, the arrow tip and every named body; names not found are skipped, z never changes.</summary>
    public void Set(Doll doll)
    {
        var root = doll.Transform;
        root.Position = _position + doll.PositionShift;
        root.Rotation = MathX.ZRotation(_angle);
        if (doll.ArrowEnd is not null)
        {
            if (_names.Count > 0 && _names[0] == "arrow")
            {
                doll.ArrowEnd.Object.SetActive(true);
                doll.ArrowEnd.Position = _positions[0];
                doll.ArrowEnd.Rotation = MathX.ZRotation(_angles[0]);
            }
            else doll.ArrowEnd.Object.SetActive(false);
        }
        int n = Math.Min(_names.Count, Math.Min(_positions.Count, _angles.Count));
        for (int i = 0; i < n; i++)
        {
            var t = GetChild(root, _names[i]);
            if (t is null) continue;
            t.Position = new Vector3(_positions[i].X, _positions[i].Y, t.Position.Z);
            t.Rotation = MathX.ZRotation(_angles[i]);
        }
    }

    /// <summary>Records the doll's present posture (authoring).</summary>
    public void Save(Doll doll)
    {
        _names.Clear();
        _positions.Clear();
        _angles.Clear();
        _position = doll.Transform.Position;
        _angle = doll.Transform.EulerAngles.Z;
        if (doll.ArrowEnd is not null && doll.ArrowEnd.Object.ActiveSelf)
            Put("arrow", doll.ArrowEnd);
        Walk(doll.Transform);
    }

    void Walk(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (child.Object.Get<DollPart>() is null) continue;
            Put(child.Object.Name, child);
            Walk(child);
        }
    }

    void Put(string name, Transform t)
    {
        int i = _names.IndexOf(name);
        if (i < 0)
        {
            _names.Add(name);
            _positions.Add(t.Position);
            _angles.Add(t.EulerAngles.Z);
        }
        else
        {
            _positions[i] = t.Position;
            _angles[i] = t.EulerAngles.Z;
        }
    }

    /// <summary>The first transform in hierarchy order, among the parent and its active descendants, with that name.</summary>
    public static Transform? GetChild(Transform parent, string childName)
    {
        if (parent.Object.Name == childName) return parent;
        foreach (var c in parent.Children)
        {
            if (!c.Object.ActiveSelf) continue;
            var found = GetChild(c, childName);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>Places a doll at a stored position.</summary>
public sealed class DollInitPos : Component
{
    [Serialized] public SceneObject? Doll;
    [Serialized] public SceneObject? Vehicle;
    [Serialized] public Vector3 posInit;

    protected override void OnCreated() => Transform.Position = posInit;

    public void Init()
    {
        if (Doll is null) return;
        var copy = Objects.Instantiate(Doll);
        copy.Transform.Position = posInit;
    }
}
