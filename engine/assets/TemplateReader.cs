/*
 * Turns JSON text into inert object trees or single data objects, working in two passes. The first
 * pass walks the JSON, makes objects and components, copies nested templates in, and queues each
 * component's field values instead of setting them. The second pass runs that queue through
 * SetFields and Convert once the whole tree stands, so a reference may point to an object that
 * comes later in the text. A reader instance serves one call and carries the file name, the queue
 * and the object from which references are searched. Data objects skip the tree and the queue.
 * Faults that cannot be passed over throw TemplateException, while unknown keys and assets that do
 * not load only log a warning.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Wobblecrag.Engine.Assets;

/// <summary>A template or scene file that cannot be built; the message names the file, the object path and the field.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>
    /// The composed text goes to the base message, while the parts stay readable as properties, so
    /// a caller can use Problem without the file and path around it.
    /// </summary>
    public TemplateException(string file, string? objectPath, string? field, string problem, Exception? inner = null)
        : base(Describe("Bad template", file, objectPath, field) + ": " + problem, inner)
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    /// <summary>The file, relative to the resource folder.</summary>
    public string File { get; }

    /// <summary>The object's path from the template root ("Doll/spine1/head"), when the fault is inside an object.</summary>
    public string? ObjectPath { get; }

    /// <summary>The key or field ("layer", "Rigidbody.mass", "Spawner._prefabs[2]").</summary>
    public string? Field { get; }

    public string Problem { get; }

    /// <summary>
    /// Shared by exceptions and warnings so both read alike. A null part is left out, but an empty
    /// string is not null and would show as ''. With all parts given: Bad template 'a.json', object
    /// 'Box/Lid', field 'layer'.
    /// </summary>
    internal static string Describe(string what, string file, string? objectPath, string? field) =>
        what + " '" + file + "'" + (objectPath is null ? "" : ", object '" + objectPath + "'") + (field is null ? "" : ", field '" + field + "'");
}

/// <summary>
/// Builds inert object trees from template and scene files (JSON).
/// <para>An object: <c>{"name", "active", "layer", "tag", "transform": {"position", "rotation", "scale"}, "components": [...],
/// "children": [...]}</c>; position, rotation and scale may also stand on the object itself ("pos", "rot", "rotZ" too).
/// Position and scale are [x, y] or [x, y, z] or {x, y, z} (scale may be one number); rotation is degrees about z, or Euler
/// degrees [x, y, z], or a quaternion {x, y, z, w}.</para>
/// <para>A component: <c>{"type": "Rigidbody", "enabled": true, "fields": {"mass": 2}}</c>, or with its fields beside "type".
/// Types come from <see cref="ComponentRegistry"/>, fields from <see cref="TemplateFields"/> (public fields and [Serialized]
/// private ones). An unknown field is ignored with a warning; an absent one keeps the constructor's value.</para>
/// <para>Values: numbers, bools, strings, enum names, vectors, rotations, arrays and lists, [Serializable] classes and
/// structs as objects, types with a converter in <see cref="TemplateValues"/>; an object or component of the same file by
/// its path from the root: <c>{"ref": "Body/Head", "component": "Rigidbody"}</c> or <c>"#Body/Head"</c> (the root is "";
/// in a scene the path starts with a root's name); an asset by resource path: <c>{"asset": "Sprites/Doll/Head"}</c> or
/// <c>"@Sprites/Doll/Head"</c> ("$spr:" and "$snd:" also mark asset paths).</para>
/// <para>A nested template: <c>{"template": "Props/Box", "name": "Crate", "overrides": {"Body": {"active": false,
/// "components": [{"type": "Rigidbody", "fields": {"mass": 3}}]}}}</c>. The copy keeps the template's own values; the keys
/// beside "template" change its root, and each entry of "overrides" changes the object at that path inside it ("" for its
/// root). Components listed there change the first (second, ...) component of that type, or are added when there is none.</para>
/// </summary>
public sealed class TemplateReader
{
    /// <summary>
    /// MaxDepth also bounds the recursion of BuildNode and Convert. A child costs two levels, its
    /// "children" array and its own object, so 256 allows about 127 generations below a template
    /// root.
    /// </summary>
    static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// Says where the object being filled came from: New was made empty by this reader, Include is
    /// the root of a fresh copy of a nested template, Override is an object inside such a copy. It
    /// decides which keys ApplyNode accepts and whether ReadComponents may reuse components that
    /// are already there.
    /// </summary>
    enum Mode { New, Include, Override }

    /// <summary>
    /// Fields points into the parsed JsonDocument and is readable only until that is disposed, so
    /// the queue must be run inside the caller's using scope. Inline means Fields is the
    /// component's own object, with "type" and "enabled" among the values.
    /// </summary>
    readonly record struct FieldJob(Component Target, JsonElement Fields, bool Inline);

    readonly string _file;
    readonly List<FieldJob> _jobs = new();
    SceneObject? _base;        // references are paths from here: the template root, or the holder of a scene's roots
    /// <summary>
    /// Set only while a scene is read. PathOf stops at it so its name stays out of messages, and
    /// ResolveRef uses it to refuse the empty path, since a scene has no single root.
    /// </summary>
    SceneObject? _sceneHolder;

    TemplateReader(string file) => _file = file;

    /// <summary>Builds a template; the root takes assetName when given. file names the source in messages.</summary>
    public static SceneObject ReadTemplate(string json, string file, string? assetName = null) => ReadTemplate(json, file, assetName, null);

    /// <param name="built">Called with the root once the tree stands and before fields are set.</param>
    internal static SceneObject ReadTemplate(string json, string file, string? assetName, Action<SceneObject>? built)
    {
        var reader = new TemplateReader(file);
        using var doc = reader.Parse(json);
        var element = doc.RootElement;
        if (element.ValueKind != JsonValueKind.Object)
            throw reader.Error(null, null, "a template is one JSON object, the root of its tree");
        var root = reader.BuildNode(element, null, assetName ?? "GameObject");
        if (assetName is not null)
        {
            // GetString cannot meet another kind of value here, because BuildNode has already
            // refused a name that is not a string.
            if (element.TryGetProperty("name", out var given) && given.GetString() != assetName)
                reader.Warn(root.Name, "name", $"the root takes the asset's name '{assetName}'");
            // Renaming before the queue runs makes messages about fields carry the final root
            // name. References are unaffected, since they are searched from below the root.
            root.Name = assetName;
        }
        reader._base = root;
        // At this point components hold their constructor values, or a nested template's own
        // values; those in this JSON come with RunJobs.
        built?.Invoke(root);
        reader.RunJobs();
        return root;
    }

    /// <summary>Builds a scene: a JSON array of root objects (or {"roots": [...]}); the roots come back inert, in file order.</summary>
    public static List<SceneObject> ReadScene(string json, string file)
    {
        var reader = new TemplateReader(file);
        using var doc = reader.Parse(json);
        var element = doc.RootElement;
        if (element.ValueKind == JsonValueKind.Object && element.TryGetProperty("roots", out var roots)) element = roots;
        if (element.ValueKind != JsonValueKind.Array)
            throw reader.Error(null, null, "a scene is a JSON array of root objects, or {\"roots\": [...]}");
        // A temporary parent for the roots, so a reference that starts with a root's name is found
        // by the same search from _base as in a template.
        var holder = SceneObject.CreateInert("(scene)");
        reader._sceneHolder = holder;
        reader._base = holder;
        foreach (var node in element.EnumerateArray()) reader.BuildNode(node, holder.Transform, "GameObject");
        // Must come before the roots are detached below, because references are searched from the
        // holder.
        reader.RunJobs();
        var list = new List<SceneObject>();
        // The roots are gathered first and detached in a second loop, so no parent changes while
        // Children is being enumerated.
        foreach (var t in holder.Transform.Children) list.Add(t.Object);
        foreach (var o in list) o.Transform.RawSetParent(null, keepWorld: false);
        return list;
    }

    /// <summary>
    /// Reads a data asset (a pose, a table): one JSON object whose keys set the public and [Serialized] fields of a new T,
    /// with the same values as template fields except references to objects, which a data asset has none of.
    /// </summary>
    public static T ReadData<T>(string json, string file) where T : class => (T)ReadData(typeof(T), json, file);

    /// <summary>
    /// Leaves _base null, which is how ResolveRef knows there are no objects to refer to. Fields
    /// are set at once, as there is no tree to wait for.
    /// </summary>
    public static object ReadData(Type type, string json, string file)
    {
        var reader = new TemplateReader(file);
        using var doc = reader.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw reader.Error(null, null, $"a {TypeName(type)} is one JSON object, found " + Kind(doc.RootElement));
        // Activator needs a parameterless constructor for a class, public or not. A struct can be
        // made without one, so value types skip the test.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw reader.Error(null, null, $"{TypeName(type)} has no constructor without parameters");
        // Held as object, so a struct stays in one box and the reflection calls in SetFields
        // change that box rather than a copy.
        var instance = Activator.CreateInstance(type, nonPublic: true)!;
        reader.SetFields(instance, TemplateFields.Of(type), doc.RootElement, null, TypeName(type), inlineComponent: false);
        return instance;
    }

    JsonDocument Parse(string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException ex)
        {
            string message = ex.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            string where = ex.LineNumber is long line ? $" at line {line + 1}, byte {ex.BytePositionInLine + 1}" : "";
            throw Error(null, null, "not valid JSON" + where + ": " + message, ex);
        }
    }

    // ----- the tree -----

    SceneObject BuildNode(JsonElement node, Transform? parent, string defaultName)
    {
        // Null for a template root and for scene roots, so faults found before such an object
        // exists are reported without an object path.
        string? parentPath = parent is null || parent.Object == _sceneHolder ? null : PathOf(parent.Object);
        if (node.ValueKind != JsonValueKind.Object)
            throw Error(parentPath, "children", "each object is a JSON object, not " + Kind(node));
        string? name = null;
        if (node.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw Error(parentPath, "name", "expected a string, found " + Kind(n));
            name = n.GetString();
        }
        SceneObject o;
        bool include = node.TryGetProperty("template", out var template);
        if (include) o = Include(template, name, parent, parentPath);
        else
        {
            o = SceneObject.CreateInert(name ?? defaultName);
            // Attached before ApplyNode runs, since PathOf climbs the parents and would otherwise
            // report a path cut off at this object.
            if (parent is not null) o.Transform.RawSetParent(parent, keepWorld: false);
        }
        ApplyNode(o, node, include ? Mode.Include : Mode.New);
        return o;
    }

    /// <summary>
    /// Brings in another template as a copy, so the changes that follow from this JSON land on the
    /// copy and not on the source tree. The name falls back to the source's own name, not to
    /// BuildNode's default.
    /// </summary>
    SceneObject Include(JsonElement template, string? name, Transform? parent, string? parentPath)
    {
        // The path is put together by hand because no object exists yet: under "Doll/spine1" a
        // nested template named "Crate" gives "Doll/spine1/Crate".
        string where = (parentPath is null ? "" : parentPath + "/") + (name ?? "(nested template)");
        if (template.ValueKind != JsonValueKind.String) throw Error(where, "template", "expected a resource path, found " + Kind(template));
        string path = template.GetString()!;
        if (!ResourcePath.IsValid(path, out var why)) throw Error(where, "template", $"resource path {ResourcePath.Show(path)} refused ({why})");
        SceneObject? source;
        string problem;
        try { source = Resources.TemplateForInclude(path, out problem); }
        catch (TemplateException inner) { throw Error(where, "template", $"the template '{path}' could not be built: {inner.Message}", inner); }
        if (source is null) throw Error(where, "template", problem);
        var copy = Objects.CopyTree(source);
        copy.Name = name ?? source.Name;
        if (parent is not null) copy.Transform.RawSetParent(parent, keepWorld: false);
        return copy;
    }

    /// <summary>
    /// Applies keys in the order they stand in the JSON, so a later one wins: "pos" after
    /// "transform" replaces the position set there. Likewise "overrides" can reach objects added by
    /// a "children" key only when that key comes before it.
    /// </summary>
    void ApplyNode(SceneObject o, JsonElement node, Mode mode)
    {
        string path = PathOf(o);
        foreach (var p in node.EnumerateObject())
        {
            switch (p.Name)
            {
                // The guards matter: in an override, "name" and "template" fall through to the
                // default case and only draw a warning, so an override cannot rename an object.
                // That also keeps path valid for the whole loop.
                case "name" when mode != Mode.Override:
                case "template" when mode == Mode.Include:
                    break; // read when the object was made
                case "active":
                    o.SetActive(ReadBool(p.Value, path, "active"));
                    break;
                case "layer":
                    // ReadNumber returns a boxed int for typeof(int), which is what this cast
                    // unboxes. A fraction such as 2.5 is refused there, before the range test.
                    int layer = (int)ReadNumber(p.Value, typeof(int), path, "layer");
                    if (layer < 0 || layer > 31) throw Error(path, "layer", $"layers are 0 to 31, not {layer}");
                    o.Layer = layer;
                    break;
                case "tag":
                    o.Tag = ReadString(p.Value, path, "tag");
                    break;
                case "transform":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Error(path, "transform", "expected an object, found " + Kind(p.Value));
                    foreach (var t in p.Value.EnumerateObject())
                        if (!TryTransformKey(o, t, path, "transform.")) Warn(path, "transform." + t.Name, "unknown key; it is ignored");
                    break;
                case "components":
                    ReadComponents(o, p.Value, path, mode);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Error(path, "children", "expected an array, found " + Kind(p.Value));
                    foreach (var child in p.Value.EnumerateArray()) BuildNode(child, o.Transform, "GameObject");
                    break;
                case "overrides" when mode == Mode.Include:
                    ApplyOverrides(o, p.Value, path);
                    break;
                default:
                    if (!TryTransformKey(o, p, path, "")) Warn(path, p.Name, "unknown key; it is ignored");
                    break;
            }
        }
    }

    /// <summary>
    /// Returns false for a key it does not know and leaves the warning to the caller, because the
    /// same keys are tried both inside "transform" and on the object itself. prefix only shapes the
    /// label in messages.
    /// </summary>
    bool TryTransformKey(SceneObject o, JsonProperty p, string path, string prefix)
    {
        string label = prefix + p.Name;
        switch (p.Name)
        {
            case "position" or "pos":
                // The whole vector is replaced, even in an override: [3, 4] on a copy whose z was
                // 5 gives (3, 4, 0).
                o.Transform.LocalPosition = ReadVector3(p.Value, 0f, path, label);
                return true;
            case "rotation" or "rot" or "rotZ":
                o.Transform.LocalRotation = ReadRotation(p.Value, path, label);
                return true;
            case "scale":
                // One number scales all axes, so 2 gives (2, 2, 2). A two-number array leaves z at
                // 1, so [2, 3] gives (2, 3, 1). In object form a missing x or y becomes 0, not 1.
                if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    float s = (float)ReadNumber(p.Value, typeof(float), path, label);
                    o.Transform.LocalScale = new Vector3(s, s, s);
                }
                else o.Transform.LocalScale = ReadVector3(p.Value, 1f, path, label);
                return true;
        }
        return false;
    }

    /// <summary>
    /// Paths start below the copy's root and leave its name out. A path that finds nothing is an
    /// error and not a warning, so renaming an object in a template breaks the files that override
    /// it by path.
    /// </summary>
    void ApplyOverrides(SceneObject instance, JsonElement overrides, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
            throw Error(path, "overrides", "expected an object of paths inside the nested template, found " + Kind(overrides));
        foreach (var p in overrides.EnumerateObject())
        {
            var target = p.Name.Length == 0 ? instance : instance.Transform.Find(p.Name)?.Object;
            if (target is null) throw Error(path, "overrides", $"the nested template has no object '{p.Name}'");
            if (p.Value.ValueKind != JsonValueKind.Object)
                throw Error(PathOf(target), "overrides", "expected an object of changes, found " + Kind(p.Value));
            ApplyNode(target, p.Value, Mode.Override);
        }
    }

    /// <summary>
    /// Finds or makes the component for each entry and queues its values. A new object gets one
    /// component per entry, even for repeated types. On a copied tree, entries are first paired
    /// with the components already there.
    /// </summary>
    void ReadComponents(SceneObject o, JsonElement list, string path, Mode mode)
    {
        if (list.ValueKind != JsonValueKind.Array) throw Error(path, "components", "expected an array, found " + Kind(list));
        // Counts the entries seen so far for each type, which makes the second entry of a type
        // look for the second component of that type.
        var matched = new Dictionary<Type, int>();
        int index = 0;
        foreach (var c in list.EnumerateArray())
        {
            string label = "components[" + index++ + "]";
            if (c.ValueKind != JsonValueKind.Object) throw Error(path, label, "a component is a JSON object with a \"type\"");
            if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
                throw Error(path, label, "a component needs \"type\", the name of its type");
            if (!ComponentRegistry.TryResolve(typeName.GetString()!, out var type, out var problem)) throw Error(path, label, problem);

            Component? component = null;
            if (mode != Mode.New)
            {
                int k = matched.GetValueOrDefault(type);
                matched[type] = k + 1;
                // Only an exact type match lowers k, so derived types are not counted. With two
                // components of a type, entries 0 and 1 take them in order; entry 2 starts with k
                // = 2, finds none left and has one added.
                foreach (var existing in o.Components)
                    if (existing.GetType() == type && k-- == 0) { component = existing; break; }
            }
            if (component is null)
            {
                component = Create(type, path, label);
                o.AddComponent(component);
            }

            // Without a "fields" object the values are taken from the component's own object. With
            // one, other keys beside it are not read as fields and only draw a warning.
            bool inline = !c.TryGetProperty("fields", out var fields);
            if (!inline && fields.ValueKind != JsonValueKind.Object)
                throw Error(path, type.Name + ".fields", "expected an object of field values, found " + Kind(fields));
            foreach (var p in c.EnumerateObject())
            {
                // Enabled is set at once and not queued, since it needs no other object.
                if (p.Name == "enabled") component.Enabled = ReadBool(p.Value, path, type.Name + ".enabled");
                else if (!inline && p.Name is not ("type" or "fields")) Warn(path, type.Name + "." + p.Name, "unknown key beside \"fields\"; it is ignored");
            }
            _jobs.Add(new FieldJob(component, inline ? c : fields, inline));
        }
    }

    /// <summary>
    /// A constructor that throws arrives wrapped in TargetInvocationException, whose own text says
    /// little, so the inner exception's message is the one reported.
    /// </summary>
    Component Create(Type type, string path, string label)
    {
        try { return (Component)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (TargetInvocationException ex)
        {
            throw Error(path, label, $"{type.Name} could not be made: {ex.InnerException?.Message ?? ex.Message}", ex);
        }
    }

    /// <summary>
    /// Jobs run in the order they were queued, so when two touch the same component the later value
    /// stands. Paths are worked out now, after the tree is attached and the root has its final
    /// name.
    /// </summary>
    void RunJobs()
    {
        foreach (var job in _jobs)
        {
            var c = job.Target;
            SetFields(c, TemplateFields.Of(c.GetType()), job.Fields, PathOf(c.Object), c.GetType().Name, job.Inline);
        }
        _jobs.Clear();
    }

    /// <summary>Sets the fields named in a JSON object; an unknown name is ignored with a warning.</summary>
    void SetFields(object target, FieldInfo[] fields, JsonElement values, string? path, string label, bool inlineComponent)
    {
        foreach (var p in values.EnumerateObject())
        {
            // In inline form these two keys belong to the component entry, so a field that is
            // itself called "type" or "enabled" can be set only through "fields".
            if (inlineComponent && (p.Name is "type" or "enabled")) continue;
            string inner = label + "." + p.Name;
            FieldInfo? f = null;
            foreach (var candidate in fields) if (candidate.Name == p.Name) { f = candidate; break; }
            if (f is null)
            {
                Warn(path, inner, "unknown field; it is ignored");
                continue;
            }
            f.SetValue(target, Convert(p.Value, f.FieldType, path, inner));
        }
    }

    // ----- values -----

    object? Convert(JsonElement v, Type t, string? path, string label)
    {
        var custom = TemplateValues.Find(t);
        if (custom is not null)
        {
            object? value;
            try { value = custom(v); }
            catch (Exception ex) when (ex is not TemplateException)
            {
                throw Error(path, label, $"not a valid {TypeName(t)} ({ex.Message})", ex);
            }
            // Checks the converter's result here so a mismatch is reported with its path. Null
            // passes for classes and nullable structs; a boxed double for a float field does not,
            // as no numeric conversion is made.
            if (value is null ? t.IsValueType && Nullable.GetUnderlyingType(t) is null : !t.IsInstanceOfType(value))
                throw Error(path, label, $"the {TypeName(t)} converter gave {value?.GetType().Name ?? "null"}");
            return value;
        }
        var underlying = Nullable.GetUnderlyingType(t);
        // An explicit null clears the field, unlike leaving the key out. This must come before the
        // nullable type is unwrapped, or null would be refused for an int? field.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && underlying is null) throw Error(path, label, $"null is not a {TypeName(t)}");
            return null;
        }
        if (underlying is not null) return Convert(v, underlying, path, label);

        if (t == typeof(string)) return ReadString(v, path, label);
        if (t == typeof(bool)) return ReadBool(v, path, label);
        // char and the pointer-sized types count as primitive in .NET, so they are kept out here;
        // decimal does not, so it is added.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal))
            return ReadNumber(v, t, path, label);
        if (t == typeof(char))
        {
            var s = ReadString(v, path, label);
            if (s.Length != 1) throw Error(path, label, "expected a string of one character");
            return s[0];
        }
        if (t.IsEnum) return ReadEnum(v, t, path, label);
        if (t == typeof(Vector2))
        {
            var f = ReadFloats(v, 2, 2, 0f, path, label);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector3)) return ReadVector3(v, 0f, path, label);
        if (t == typeof(Vector4))
        {
            var f = ReadFloats(v, 4, 4, 0f, path, label);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Quaternion)) return ReadRotation(v, path, label);

        // Strings and enums have already returned, so text such as "#3" in a string field stays
        // text. From here on an object with a string "ref" or "asset" is taken as a reference,
        // even when the field is a [Serializable] class with a field of that name.
        if (TryReference(v, out bool toAsset, out string target, out string? componentName))
            return toAsset ? ResolveAsset(target, t, path, label) : ResolveRef(target, componentName, t, path, label);

        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw Error(path, label, $"a {TypeName(t)} cannot be set from a template");
            if (v.ValueKind != JsonValueKind.Array) throw Error(path, label, "expected an array, found " + Kind(v));
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                array.SetValue(Convert(item, element, path, label + "[" + i + "]"), i);
                i++;
            }
            return array;
        }
        // Only List<T> itself is accepted; another collection type goes on to the tests below.
        // Items go through Convert, so lists may nest.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Error(path, label, "expected an array, found " + Kind(v));
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, path, label + "[" + i++ + "]"));
            return list;
        }
        if (IsPlain(t)) return ReadPlain(v, t, path, label);
        if (IsReferenceType(t))
            throw Error(path, label, $"expected a reference ({{\"ref\": \"path\"}} or {{\"asset\": \"path\"}}), found " + Kind(v));
        if (!t.IsValueType)
            throw Error(path, label, $"expected an asset reference ({{\"asset\": \"path\"}}) for a {TypeName(t)}, found " + Kind(v));
        throw Error(path, label, $"a {TypeName(t)} cannot be set from a template");
    }

    /// <summary>
    /// Decides which types may be written as a JSON object of fields. A class also needs a
    /// parameterless constructor, because ReadPlain makes the instance before filling it.
    /// </summary>
    static bool IsPlain(Type t) =>
        t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t) && !IsReferenceType(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Interfaces are included so a field of interface type can be given a component that
    /// implements it.
    /// </summary>
    static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Calls SetFields, which calls Convert again for nested values. The instance stays boxed, so
    /// structs are filled in place and the finished box is returned.
    /// </summary>
    object ReadPlain(JsonElement v, Type t, string? path, string label)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, label, $"expected an object ({TypeName(t)}), found " + Kind(v));
        var instance = Activator.CreateInstance(t, nonPublic: true)!;
        SetFields(instance, TemplateFields.OfPlain(t), v, path, label, inlineComponent: false);
        return instance;
    }

    /// <summary>{"ref": path, "component": type}, {"asset": path}, "#path", "@path", "$spr:path", "$snd:path".</summary>
    static bool TryReference(JsonElement v, out bool toAsset, out string target, out string? componentName)
    {
        toAsset = false;
        target = "";
        componentName = null;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
            if (s.StartsWith('#')) { target = s[1..]; return true; }
            toAsset = true;
            if (s.StartsWith('@')) { target = s[1..]; return true; }
            // Both marks are five characters long, hence the shared slice.
            if (s.StartsWith("$spr:", StringComparison.Ordinal) || s.StartsWith("$snd:", StringComparison.Ordinal)) { target = s[5..]; return true; }
            return false;
        }
        if (v.ValueKind != JsonValueKind.Object) return false;
        if (v.TryGetProperty("asset", out var asset) && asset.ValueKind == JsonValueKind.String)
        {
            toAsset = true;
            target = asset.GetString()!;
            return true;
        }
        if (v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            target = r.GetString()!;
            if (v.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String) componentName = c.GetString();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Searches from this file's root, even for a field set by an override inside a nested copy, so
    /// such a path must lead through the nested object. Unlike a missing asset, a missing target is
    /// an error.
    /// </summary>
    object ResolveRef(string refPath, string? componentName, Type t, string? path, string label)
    {
        if (!IsReferenceType(t) && t != typeof(object))
            throw Error(path, label, $"a reference to an object needs a field of object, transform or component type, not {TypeName(t)}");
        if (_base is null) throw Error(path, label, "a data asset has no objects to refer to");
        // An empty path means the template root. In a scene it gives null and so ends in the error
        // below.
        SceneObject? target = refPath.Length == 0 ? (_sceneHolder is null ? _base : null) : _base.Transform.Find(refPath)?.Object;
        string shown = refPath.Length == 0 ? "the root" : "'" + refPath + "'";
        if (target is null) throw Error(path, label, $"no object {shown} in this {(_sceneHolder is null ? "template" : "scene")}");
        if (componentName is not null)
        {
            if (!ComponentRegistry.TryResolve(componentName, out var ct, out var problem)) throw Error(path, label, problem);
            var found = First(target, ct) ?? throw Error(path, label, $"{shown} has no {ct.Name}");
            // The named component must also fit the field: naming a Rigidbody for a field of an
            // unrelated component type is refused here, before SetValue would throw.
            if (!t.IsInstanceOfType(found)) throw Error(path, label, $"the {ct.Name} of {shown} is not a {TypeName(t)}");
            return found;
        }
        // True for SceneObject fields, and also for object and for any interface SceneObject
        // implements; those get the object itself, not one of its components.
        if (t.IsAssignableFrom(typeof(SceneObject))) return target;
        if (t == typeof(Transform)) return target.Transform;
        return First(target, t) ?? throw Error(path, label, $"{shown} has no {TypeName(t)}");
    }

    /// <summary>
    /// Accepts derived types and takes the first in component order, whereas ReadComponents pairs
    /// by exact type.
    /// </summary>
    static Component? First(SceneObject o, Type t)
    {
        foreach (var c in o.Components) if (t.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// A malformed path throws, but an asset that does not load only warns. The null is then
    /// written to the field, so a value set by the constructor is lost, and in a list or array it
    /// becomes a null item.
    /// </summary>
    object? ResolveAsset(string assetPath, Type t, string? path, string label)
    {
        if (t.IsValueType) throw Error(path, label, $"an asset reference needs a field of class type, not {TypeName(t)}");
        if (!ResourcePath.IsValid(assetPath, out var why))
            throw Error(path, label, $"asset path {ResourcePath.Show(assetPath)} refused ({why})");
        var value = Resources.LoadForTemplate(t, assetPath, out var problem);
        if (value is null) Warn(path, label, problem + "; the field stays empty");
        return value;
    }

    // ----- readers -----

    string ReadString(JsonElement v, string? path, string label) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(path, label, "expected a string, found " + Kind(v));

    bool ReadBool(JsonElement v, string? path, string label) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(path, label, "expected true or false, found " + Kind(v)),
    };

    /// <summary>
    /// Returns the number boxed as exactly t, so callers must unbox with that same type. A value
    /// that does not fit is refused and not wrapped: 300 for a byte is an error.
    /// </summary>
    object ReadNumber(JsonElement v, Type t, string? path, string label)
    {
        // JSON has no literals for these values, so float and double fields accept them as
        // strings, spelled exactly like this.
        if (v.ValueKind == JsonValueKind.String && (t == typeof(float) || t == typeof(double)))
        {
            double special = v.GetString() switch
            {
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                "NaN" => double.NaN,
                _ => throw Error(path, label, "expected a number, found a string"),
            };
            return t == typeof(float) ? (float)special : special;
        }
        if (v.ValueKind != JsonValueKind.Number) throw Error(path, label, "expected a number, found " + Kind(v));
        // The object type keeps each arm's value boxed as its own number type. Single is read as a
        // double first, so 1e39 is refused instead of turning into infinity.
        object? result = Type.GetTypeCode(t) switch
        {
            TypeCode.Int32 => v.TryGetInt32(out var i) ? i : null,
            TypeCode.Single => v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue ? (float)d : null,
            TypeCode.Double => v.TryGetDouble(out var d) ? d : null,
            TypeCode.Int64 => v.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => v.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => v.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => v.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => v.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => v.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => v.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.Decimal => v.TryGetDecimal(out var m) ? m : null,
            _ => null,
        };
        return result ?? throw Error(path, label, $"{v.GetRawText()} is not a valid {TypeName(t)}");
    }

    object ReadEnum(JsonElement v, Type t, string? path, string label)
    {
        if (v.ValueKind != JsonValueKind.String) throw Error(path, label, $"expected a {t.Name} name, found " + Kind(v));
        var text = v.GetString()!;
        // Enum.TryParse would also take numbers such as "3", so each comma-separated part must
        // begin with a letter or underscore. "Left, 4" and a trailing comma fail this test.
        bool names = text.Length > 0 && text.Split(',').All(part => part.Trim() is { Length: > 0 } s && (char.IsLetter(s[0]) || s[0] == '_'));
        // A comma list is combined into one value, which suits [Flags] enums; for others the
        // result must be a defined member. Case must match.
        if (names && Enum.TryParse(t, text, ignoreCase: false, out var value)
            && (t.IsDefined(typeof(FlagsAttribute), false) || Enum.IsDefined(t, value!)))
            return value!;
        throw Error(path, label, $"'{text}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    Vector3 ReadVector3(JsonElement v, float defaultZ, string? path, string label)
    {
        var f = ReadFloats(v, 2, 3, defaultZ, path, label);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// The form decides the meaning: a number turns about z, an object with "w" is a quaternion,
    /// and anything else is read as three Euler angles. So {"x": 90} is 90 degrees about x, and an
    /// array of four numbers is refused.
    /// </summary>
    Quaternion ReadRotation(JsonElement v, string? path, string label)
    {
        if (v.ValueKind == JsonValueKind.Number) return MathX.ZRotation((float)ReadNumber(v, typeof(float), path, label));
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("w", out _))
        {
            var q = ReadFloats(v, 4, 4, 0f, path, label);
            var quaternion = new Quaternion(q[0], q[1], q[2], q[3]);
            // Normalizing a zero quaternion would divide by zero and give NaN. The limit refuses
            // lengths under 1e-6. Other lengths are scaled to one, and {"w": 1} alone gives no
            // rotation.
            if (quaternion.LengthSquared() < 1e-12f) throw Error(path, label, "a rotation quaternion cannot be zero");
            return Quaternion.Normalize(quaternion);
        }
        var e = ReadFloats(v, 3, 3, 0f, path, label);
        return Euler.ToQuaternion(new Vector3(e[0], e[1], e[2]));
    }

    /// <summary>
    /// The order is the slot order of the arrays ReadFloats returns, and an axis's index is
    /// compared with max to refuse it.
    /// </summary>
    static readonly string[] Axes = { "x", "y", "z", "w" };

    /// <summary>[a, b(, c, d)] or {"x", "y", "z", "w"}; four slots, missing ones 0 except the third, which is defaultZ.</summary>
    float[] ReadFloats(JsonElement v, int min, int max, float defaultZ, string? path, string label)
    {
        var result = new float[4];
        result[2] = defaultZ;
        if (v.ValueKind == JsonValueKind.Array)
        {
            int n = v.GetArrayLength();
            if (n < min || n > max) throw Error(path, label, min == max ? $"expected {min} numbers, found {n}" : $"expected {min} to {max} numbers, found {n}");
            int i = 0;
            // The slot index is evaluated before the right side raises i, so item and slot stay in
            // step.
            foreach (var item in v.EnumerateArray()) result[i] = (float)ReadNumber(item, typeof(float), path, label + "[" + i++ + "]");
            return result;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                int axis = Array.IndexOf(Axes, p.Name);
                if (axis < 0 || axis >= max) throw Error(path, label + "." + p.Name, "not an axis of this value");
                result[axis] = (float)ReadNumber(p.Value, typeof(float), path, label + "." + p.Name);
            }
            return result;
        }
        throw Error(path, label, $"expected [{string.Join(", ", Axes.Take(max))}], found " + Kind(v));
    }

    // ----- messages -----

    string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && t.Object != _sceneHolder; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Type.Name of a generic ends in a backtick and a count, so that is cut and the arguments are
    /// written out, recursively: a list of float lists shows as List&lt;List&lt;Single&gt;&gt;.
    /// </summary>
    static string TypeName(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">" : t.Name;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)", which
    /// also works inside ?? and switch expressions.
    /// </summary>
    TemplateException Error(string? objectPath, string? field, string problem, Exception? inner = null) =>
        new(_file, objectPath, field, problem, inner);

    void Warn(string? objectPath, string? field, string problem) =>
        Log.Warning(TemplateException.Describe("Template", _file, objectPath, field) + ": " + problem);
}
