namespace Wobblecrag.Engine;

/// <summary>Scene-wide lookups and scene loading. Lookups cover the loaded scene and persistent objects, in creation order, and skip objects waiting for teardown.</summary>
public static class Scene
{
    /// <summary>The first component of type T on an object active in the hierarchy.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Runtime.Current._live) // the list itself: its enumerator is no object
        {
            if (!o.IsLive) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsPendingDestroy && !c.IsTornDown) return t;
        }
        return null;
    }

    public static List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Runtime.Current._live)
        {
            if (!o.IsLive) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsPendingDestroy && !c.IsTornDown) list.Add(t);
        }
        return list;
    }

    /// <summary>The first active object with exactly this name.</summary>
    public static SceneObject? FindByName(string name)
    {
        foreach (var o in Runtime.Current._live)
            if (o.IsLive && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    /// <summary>Root objects of the scene (persistent ones included), in creation order.</summary>
    public static List<SceneObject> Roots()
    {
        var list = new List<SceneObject>();
        foreach (var o in Runtime.Current._live)
            if (o.IsLive && o.Transform.Parent is null) list.Add(o);
        return list;
    }

    /// <summary>Loads a scene by name at the start of the next frame.</summary>
    public static void Load(string name) => Runtime.Current.RequestSceneLoad(name);

    public static void Load(int buildIndex) => Runtime.Current.RequestSceneLoad(buildIndex);

    public static string ActiveName => Runtime.Current.ActiveSceneName;

    public static int ActiveIndex => Runtime.Current.ActiveSceneIndex;
}
