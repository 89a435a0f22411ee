using System.Reflection;

namespace Wobblecrag.Engine.Assets;

/// <summary>
/// The component types a template may name. On first use every concrete component class of the engine is registered
/// under its short name and its full name; the game adds its whole assembly with <see cref="RegisterAssembly"/> when its
/// code loads, other assemblies (tests, tools) add single types with <see cref="Register{T}"/>. A template's text is only
/// ever looked up here, never turned into a type by reflection.
/// </summary>
public static class ComponentRegistry
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> Clashes = new(StringComparer.Ordinal);
    static readonly HashSet<Assembly> Scanned = new();
    static bool _scanned;

    /// <summary>
    /// Registers every concrete component class of an assembly, as the engine's own are; a short name two types share
    /// resolves to neither (the full names still do). A second call for the same assembly does nothing.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (Gate)
        {
            EnsureScanned();
            if (Scanned.Add(assembly)) Scan(assembly);
        }
    }

    /// <summary>
    /// Registers a component type under its full name, and under its short name when no other type holds it (a name the
    /// game's templates use never changes meaning). True when the short name is this type's.
    /// </summary>
    public static bool Register<T>() where T : Component => Register(typeof(T));

    public static bool Register(Type type)
    {
        if (!IsUsable(type)) throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        lock (Gate)
        {
            EnsureScanned();
            ByName[FullName(type)] = type;
            if (Clashes.ContainsKey(type.Name)) return false;
            if (ByName.TryGetValue(type.Name, out var holder)) return holder == type;
            ByName[type.Name] = type;
            return true;
        }
    }

    /// <summary>Finds a type by the name a template uses; explains an unknown or ambiguous name.</summary>
    public static bool TryResolve(string name, out Type type, out string problem)
    {
        lock (Gate)
        {
            EnsureScanned();
            problem = "";
            if (ByName.TryGetValue(name, out type!)) return true;
            if (Clashes.TryGetValue(name, out var clash))
                problem = $"component type '{name}' is ambiguous; write one of " + string.Join(", ", clash.Select(FullName));
            else problem = $"unknown component type '{name}'";
            return false;
        }
    }

    /// <summary>The short name a template should use for a type, when it resolves back to that type; else the full name.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            EnsureScanned();
            return ByName.TryGetValue(type.Name, out var t) && t == type ? type.Name : FullName(type);
        }
    }

    static string FullName(Type t) => t.FullName ?? t.Name;

    static bool IsUsable(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && !t.ContainsGenericParameters
        && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    static void EnsureScanned()
    {
        if (_scanned) return;
        _scanned = true;
        Scanned.Add(typeof(Component).Assembly);
        Scan(typeof(Component).Assembly);
    }

    static void Scan(Assembly assembly)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        foreach (var t in types)
        {
            if (t is null || !IsUsable(t)) continue;
            ByName[FullName(t)] = t;
            if (Clashes.TryGetValue(t.Name, out var clash)) { clash.Add(t); continue; }
            if (ByName.TryGetValue(t.Name, out var other) && other != t)
            {
                ByName.Remove(t.Name);
                Clashes[t.Name] = new List<Type> { other, t };
                continue;
            }
            ByName[t.Name] = t;
        }
    }
}
