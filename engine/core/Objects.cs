using System.Collections;
using System.Reflection;

namespace Wobblecrag.Engine;

/// <summary>Instantiating, destroying and testing the liveness of scene objects and components.</summary>
public static class Objects
{
    /// <summary>The suffix a copy's name gets when no name is given.</summary>
    public const string CloneSuffix = "(Clone)";

    /// <summary>
    /// Deep-copies an object (a loaded template or a live object) into the scene. The parent and name are applied before
    /// any callback of the copy runs, so paths taken when enabled already see them. With keepWorld the copy keeps the
    /// original's world placement under the parent; otherwise its local values.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = true, string? name = null) =>
        InstantiateMapped(original, parent, keepWorld, name, out _);

    static SceneObject InstantiateMapped(SceneObject original, Transform? parent, bool keepWorld, string? name, out Dictionary<object, object> map)
    {
        var copy = CopyTree(original, out map);
        copy.Name = name ?? original.Name + CloneSuffix;
        if (parent is not null)
        {
            if (keepWorld)
            {
                // the copy stands where the original stands in the world, scale included
                copy.Transform.LocalPosition = original.Transform.Position;
                copy.Transform.LocalRotation = original.Transform.Rotation;
                copy.Transform.LocalScale = original.Transform.LossyScale;
                copy.Transform.RawSetParent(parent, keepWorld: true);
            }
            else copy.Transform.RawSetParent(parent, keepWorld: false);
        }
        return Bring(copy, parent);
    }

    /// <summary>Copies with a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null, string? name = null) =>
        InstantiateMapped(original, position, rotation, parent, name, out _);

    static SceneObject InstantiateMapped(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, string? name, out Dictionary<object, object> map)
    {
        var copy = CopyTree(original, out map);
        copy.Name = name ?? original.Name + CloneSuffix;
        if (parent is not null) copy.Transform.RawSetParent(parent, keepWorld: false);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Bring(copy, parent);
    }

    /// <summary>Copies the object a component sits on and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool keepWorld = true, string? name = null) where T : Component
    {
        InstantiateMapped(original.Object, parent, keepWorld, name, out var map);
        return (T)map[original];
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null, string? name = null) where T : Component
    {
        InstantiateMapped(original.Object, position, rotation, parent, name, out var map);
        return (T)map[original];
    }

    static SceneObject Bring(SceneObject copy, Transform? parent)
    {
        if (parent is not null && parent.Object.IsInert) return copy; // built into another inert tree
        var engine = Runtime.Current;
        engine.MakeLive(copy);
        if (copy.ActiveInHierarchy) engine.OnActiveChanged(copy, true);
        return copy;
    }

    /// <summary>Deferred destroy: the object leaves physics, picking, drawing and callbacks at once and is torn down at the end of the frame.</summary>
    public static void Destroy(SceneObject? o)
    {
        if (o is not null) Runtime.Current.Destroy(o);
    }

    /// <summary>Deferred destroy of one component.</summary>
    public static void Destroy(Component? c)
    {
        if (c is not null) Runtime.Current.Destroy(c);
    }

    /// <summary>Destroys after a delay in game seconds, whether or not the object is active meanwhile.</summary>
    public static void Destroy(SceneObject? o, float delaySeconds)
    {
        if (o is null) return;
        if (delaySeconds <= 0f) { Destroy(o); return; }
        Runtime.Current.DestroyLater(o, delaySeconds);
    }

    /// <summary>Tears down at once: children first, Disabled then Destroyed.</summary>
    public static void DestroyNow(SceneObject? o)
    {
        if (o is not null) Runtime.Current.DestroyNow(o);
    }

    /// <summary>Not null and not torn down. A destroyed object stays alive until the end of its frame.</summary>
    public static bool Alive(object? x) => x switch
    {
        null => false,
        SceneObject o => !o.IsTornDown,
        Component c => !c.IsTornDown && c.ObjectOrNull is { } ob && !ob.IsTornDown,
        Transform t => !t.Object.IsTornDown,
        _ => true,
    };

    /// <summary>Alive and not waiting for teardown.</summary>
    public static bool AliveAndNotDestroyed(object? x) => Alive(x) && x switch
    {
        SceneObject o => !o.IsPendingDestroy,
        Component c => !c.IsPendingDestroy,
        Transform t => !t.Object.IsPendingDestroy,
        _ => true,
    };

    /// <summary>Keeps a root object across scene loads (a child is moved to the root, with a warning).</summary>
    public static void MarkPersistent(SceneObject o) => Runtime.Current.MarkPersistent(o);

    // ----- copying -----

    /// <summary>Copies a tree as an inert tree (no callbacks): objects, transforms, components and their template fields.</summary>
    internal static SceneObject CopyTree(SceneObject original) => CopyTree(original, out _);

    static SceneObject CopyTree(SceneObject original, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyObjects(original, null, map);
        foreach (var (from, to) in map)
            if (from is Component fc) CopyFields(fc, (Component)to, map);
        return copy;
    }

    static SceneObject CopyObjects(SceneObject o, Transform? parent, Dictionary<object, object> map)
    {
        var c = SceneObject.CreateInert(o.Name);
        c._activeSelf = o._activeSelf;
        c.Layer = o.Layer;
        c.Tag = o.Tag;
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        if (parent is not null) c.Transform.RawSetParent(parent, keepWorld: false);
        map[o] = c;
        map[o.Transform] = c.Transform;
        foreach (var comp in o._components)
        {
            if (comp.IsTornDown || comp.IsPendingDestroy) continue;
            var nc = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            nc.Attach(c);
            nc._enabled = comp._enabled;
            c._components.Add(nc);
            map[comp] = nc;
        }
        foreach (var child in o.Transform.Children)
            if (!child.Object.IsTornDown && !child.Object.IsPendingDestroy) CopyObjects(child.Object, c.Transform, map);
        return c;
    }

    static void CopyFields(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in TemplateFields.Of(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    /// <summary>
    /// Copy rule for one template value: references into the copied tree are remapped, arrays and lists are copied (their
    /// items by the same rule), [Serializable] plain classes are copied field by field, everything else (assets, strings,
    /// outside references) is shared.
    /// </summary>
    static object? CopyValue(object? v, Dictionary<object, object> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case Array a:
                {
                    var na = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                    for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), map, depth + 1), i);
                    return na;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) nl.Add(CopyValue(item, map, depth + 1));
                    return nl;
                }
        }
        var t = v.GetType();
        if (t.IsValueType || depth > 16) return v;
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            && !typeof(Delegate).IsAssignableFrom(t))
        {
            var n = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var f in TemplateFields.OfPlain(t)) f.SetValue(n, CopyValue(f.GetValue(v), map, depth + 1));
            return n;
        }
        return v;
    }
}

/// <summary>
/// The fields that make up a component's template: public instance fields that are not read-only or [NonSerialized],
/// and private or protected fields marked [Serialized], through the class chain down to (not including) Component.
/// </summary>
public static class TemplateFields
{
    static readonly Dictionary<Type, FieldInfo[]> Cache = new();
    static readonly Dictionary<Type, FieldInfo[]> PlainCache = new();

    public static FieldInfo[] Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (IsTemplateField(f)) list.Add(f);
            fields = list.ToArray();
            Cache[t] = fields;
            return fields;
        }
    }

    /// <summary>Fields of a plain [Serializable] class: every instance field not marked [NonSerialized].</summary>
    public static FieldInfo[] OfPlain(Type t)
    {
        lock (PlainCache)
        {
            if (PlainCache.TryGetValue(t, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsInitOnly) list.Add(f);
            fields = list.ToArray();
            PlainCache[t] = fields;
            return fields;
        }
    }

    static bool IsTemplateField(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        return f.IsPublic || f.IsDefined(typeof(SerializedAttribute), false);
    }

    /// <summary>Finds a template field by name on a type (for template loading).</summary>
    public static FieldInfo? Find(Type t, string name)
    {
        foreach (var f in Of(t)) if (f.Name == name) return f;
        return null;
    }
}
