namespace Wobblecrag.Engine.Animation;

/// <summary>One writable property a clip curve can drive: how to find the component on an object and how to set it.</summary>
public sealed class AnimBinding
{
    internal AnimBinding(string typeName, string property, Func<Transform, object?> find, Action<object, float> set, int rotationAxis = -1)
    {
        TypeName = typeName;
        Property = property;
        Find = find;
        Set = set;
        RotationAxis = rotationAxis;
    }

    public string TypeName { get; }
    public string Property { get; }
    internal Func<Transform, object?> Find { get; }
    internal Action<object, float> Set { get; }
    internal int RotationAxis { get; }
}

/// <summary>
/// The fixed table of what clips may animate, keyed by (component type short name, property name). Curves from files
/// reach only these entries; nothing is looked up by reflection. Engine modules and game classes register their own
/// properties at start-up.
/// </summary>
public static class AnimBindings
{
    static readonly Dictionary<(string, string), AnimBinding> Table = new();
    static int _version;

    /// <summary>Rises with every registration.</summary>
    internal static int Version => Volatile.Read(ref _version);

    /// <summary>The type-holder names replay files carry for the engine's animated types (full name, assembly name).</summary>
    public const string TransformTypeHolder = "Wobblecrag.Engine.Transform, Wobblecrag.Engine";
    public const string SpriteRendererTypeHolder = "Wobblecrag.Engine.Graphics.SpriteRenderer, Wobblecrag.Engine";
    public const string CameraTypeHolder = "Wobblecrag.Engine.Graphics.Camera, Wobblecrag.Engine";

    static AnimBindings()
    {
        static Transform T(object o) => (Transform)o;
        static object? Self(Transform t) => t;
        Add("Transform", "localPosition.x", Self, (o, v) => T(o).LocalPosition = T(o).LocalPosition with { X = v });
        Add("Transform", "localPosition.y", Self, (o, v) => T(o).LocalPosition = T(o).LocalPosition with { Y = v });
        Add("Transform", "localPosition.z", Self, (o, v) => T(o).LocalPosition = T(o).LocalPosition with { Z = v });
        Add("Transform", "localScale.x", Self, (o, v) => T(o).LocalScale = T(o).LocalScale with { X = v });
        Add("Transform", "localScale.y", Self, (o, v) => T(o).LocalScale = T(o).LocalScale with { Y = v });
        Add("Transform", "localScale.z", Self, (o, v) => T(o).LocalScale = T(o).LocalScale with { Z = v });
        for (int axis = 0; axis < 4; axis++)
        {
            var key = ("Transform", "localRotation." + "xyzw"[axis]);
            lock (Table) Table[key] = new AnimBinding(key.Item1, key.Item2, Self, static (_, _) => { }, axis);
        }
    }

    /// <summary>Registers (or replaces) a binding for components of type C.</summary>
    public static void Register<C>(string property, Action<C, float> set) where C : Component
    {
        ArgumentNullException.ThrowIfNull(set);
        Add(typeof(C).Name, property, static t => t.Object.Get<C>(), (o, v) => set((C)o, v));
    }

    /// <summary>Registers a binding under an explicit type name with its own lookup.</summary>
    public static void Register(string typeName, string property, Func<Transform, object?> find, Action<object, float> set) =>
        Add(typeName, property, find, set);

    static void Add(string typeName, string property, Func<Transform, object?> find, Action<object, float> set)
    {
        lock (Table) Table[(typeName, property)] = new AnimBinding(typeName, property, find, set);
        Interlocked.Increment(ref _version);
    }

    public static AnimBinding? Find(string typeName, string property)
    {
        lock (Table) return Table.TryGetValue((SimpleTypeName(typeName), property), out var b) ? b : null;
    }

    /// <summary>"Name.Space.Type, Assembly" → "Type"; a simple name stays as it is.</summary>
    public static string SimpleTypeName(string typeHolder)
    {
        if (string.IsNullOrEmpty(typeHolder)) return "";
        int comma = typeHolder.IndexOf(',');
        var full = (comma >= 0 ? typeHolder[..comma] : typeHolder).Trim();
        int dot = full.LastIndexOfAny(new[] { '.', '+' });
        return dot >= 0 ? full[(dot + 1)..] : full;
    }
}
