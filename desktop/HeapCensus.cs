using System.Reflection;

namespace Wobblecrag.Desktop;

/// <summary>
/// A count of the objects reachable from the static fields of every loaded assembly, per path and type, with a rough
/// size: the path names the static field and then the fields followed from it (up to 12, "[]" for an array's items),
/// each object counted once, on its shortest path. Two censuses of one soak show what piles up between runs:
/// "--soak 2000" with WOBBLECRAG_HEAP_CENSUS=600,1999 writes "heap-census-600.txt" and "heap-census-1999.txt" into the
/// data folder, taken at the start of those runs. A diagnosis aid, slow by design.
/// </summary>
static class HeapCensus
{
    const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly Dictionary<Type, FieldInfo[]> FieldsOf = new();
    static readonly Dictionary<Type, bool> HoldsReferences = new();

    /// <summary>The runs at whose start a census is written, from WOBBLECRAG_HEAP_CENSUS ("100,1000"); empty when unset.</summary>
    public static HashSet<int> RunsAsked()
    {
        var asked = new HashSet<int>();
        foreach (var part in (Environment.GetEnvironmentVariable("WOBBLECRAG_HEAP_CENSUS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part.Trim(), out int n) && n > 0) asked.Add(n);
        return asked;
    }

    /// <summary>Writes the census, one tab-separated line per path and type: objects, bytes, path, type; largest first.</summary>
    public static void Write(string path)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var counts = new Dictionary<(string Root, Type Type), (long Count, long Bytes)>();
        var paths = new Dictionary<(string Parent, string Field), string>();
        var queue = new Queue<(object, string)>();
        foreach (var (root, value) in StaticRoots())
        {
            if (value is null || !seen.Add(value)) continue;
            queue.Enqueue((value, root));
            while (queue.Count > 0)
            {
                var (o, at) = queue.Dequeue();
                var t = o.GetType();
                counts.TryGetValue((at, t), out var c);
                counts[(at, t)] = (c.Count + 1, c.Bytes + SizeOf(o));
                foreach (var (field, child) in Children(o, ""))
                {
                    if (child is null || !seen.Add(child)) continue;
                    if (!paths.TryGetValue((at, field), out var where))
                        paths[(at, field)] = where = at.Count(ch => ch == '/') >= Depth ? at : at + "/" + field;
                    queue.Enqueue((child, where));
                }
            }
        }
        FieldsOf.Clear();
        using var w = new StreamWriter(path);
        foreach (var ((root, type), (count, bytes)) in counts.OrderByDescending(kv => kv.Value.Bytes))
            w.WriteLine($"{count}\t{bytes}\t{root}\t{type}");
    }

    static IEnumerable<(string, object?)> StaticRoots()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.ContainsGenericParameters || t == typeof(HeapCensus)) continue;
                foreach (var f in t.GetFields(Static))
                {
                    if (f.IsLiteral || f.FieldType.IsPointer || f.FieldType.IsByRefLike || f.FieldType.IsFunctionPointer) continue;
                    if (f.GetCustomAttribute<ThreadStaticAttribute>() is not null) continue;
                    object? v;
                    try { v = f.GetValue(null); }
                    catch (Exception) { continue; }
                    yield return ($"{t.FullName}.{f.Name}", v);
                }
            }
        }
    }

    const int Depth = 12;

    static IEnumerable<(string, object?)> Children(object o, string prefix)
    {
        var t = o.GetType();
        if (o is string || t.IsPointer) yield break;
        if (o is Array a)
        {
            var e = t.GetElementType()!;
            if (e.IsPointer || e.IsFunctionPointer || !Holds(e)) yield break;
            if (a.Rank == 1 && !e.IsValueType)
            {
                foreach (var item in (object?[])a) yield return (prefix + "[]", item);
                yield break;
            }
            foreach (var item in a)
            {
                if (item is null) continue;
                if (e.IsValueType) { foreach (var c in Children(item, prefix + "[].")) yield return c; }
                else yield return (prefix + "[]", item);
            }
            yield break;
        }
        foreach (var f in Fields(t))
        {
            object? v;
            try { v = f.GetValue(o); }
            catch (Exception) { continue; }
            if (v is null) continue;
            if (f.FieldType.IsValueType) { foreach (var c in Children(v, prefix + f.Name + ".")) yield return c; }
            else yield return (prefix + f.Name, v);
        }
    }

    /// <summary>The instance fields of a type and its bases that can hold a reference.</summary>
    static FieldInfo[] Fields(Type t)
    {
        if (FieldsOf.TryGetValue(t, out var known)) return known;
        var list = new List<FieldInfo>();
        for (var b = t; b is not null; b = b.BaseType)
            foreach (var f in b.GetFields(Instance))
                if (!f.FieldType.IsPointer && !f.FieldType.IsFunctionPointer && !f.FieldType.IsByRefLike && Holds(f.FieldType)) list.Add(f);
        return FieldsOf[t] = list.ToArray();
    }

    static bool Holds(Type t)
    {
        if (!t.IsValueType) return true;
        if (t.IsPrimitive || t.IsEnum) return false;
        if (HoldsReferences.TryGetValue(t, out bool h)) return h;
        HoldsReferences[t] = false; // a struct cannot contain itself
        h = false;
        for (var b = t; b is not null && !h; b = b.BaseType)
            foreach (var f in b.GetFields(Instance))
                if (!f.FieldType.IsPointer && !f.FieldType.IsFunctionPointer && Holds(f.FieldType)) { h = true; break; }
        return HoldsReferences[t] = h;
    }

    static long SizeOf(object o)
    {
        switch (o)
        {
            case string s: return 22 + 2L * s.Length;
            case Array a:
                var e = a.GetType().GetElementType()!;
                return 24 + a.LongLength * (e.IsValueType ? Math.Max(1, System.Runtime.InteropServices.Marshal.SizeOf(ElementOrByte(e))) : 8);
        }
        long size = 16;
        for (var b = o.GetType(); b is not null; b = b.BaseType) size += 8L * b.GetFields(Instance).Length;
        return size;
    }

    static Type ElementOrByte(Type e)
    {
        if (e.IsPrimitive || e.IsEnum) return e.IsEnum ? Enum.GetUnderlyingType(e) : (e == typeof(bool) || e == typeof(char) ? typeof(short) : e);
        try { System.Runtime.InteropServices.Marshal.SizeOf(e); return e; }
        catch (ArgumentException) { return typeof(long); }
    }
}
