using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Builds object hierarchies ("prefabs") from JSON and applies field values by reflection onto component classes.
/// </summary>
/// <remarks>
/// Document shape:
/// <code>
/// object    := { "name", "active"?, "tag"?, "layer"? (number), "position"? [x,y,z], "rotation"? [x,y,z,w],
///               "scale"? [x,y,z], "components"? [component], "children"? [object] }   (pose is local)
/// component := { "type": class name, "enabled"? bool, "fields"? { member: value } }
/// value     := number | string | bool | null | [value…] | { "$ref": "A/B", "component"?: type } |
///              { "$asset": path } | { member: value } (a nested plain object or struct)
/// </code>
/// Members are public fields or settable properties. Arrays of numbers fill vectors, quaternions and colours
/// through their float constructors; strings fill enums by name. "$ref" paths are relative to the root ("" is the
/// root) and resolve, after the whole hierarchy exists, to the object, its transform or one of its components as
/// the member's type asks. "$asset" paths go to the caller's asset resolver. Fields are set before the objects
/// wake, so Awake sees them. Every error names the object path, component and member.
/// </remarks>
public sealed class PrefabLoader
{
    readonly Func<string, Type?> resolveType;
    readonly Func<Type, string, object?> resolveAsset;

    /// <summary>
    /// Called with the object path and type name of a component whose class is unknown; returning true skips
    /// that component (its fields unapplied) instead of failing the whole document. Unset: unknown types fail.
    /// </summary>
    public Func<string, string, bool>? skipUnknownComponent;
    readonly List<(object target, MemberInfo member, string path, string? component, string where)> pendingRefs = [];
    readonly Dictionary<string, GameObject> byPath = new(StringComparer.Ordinal);

    /// <param name="resolveType">component class by the name used in documents; null when unknown.</param>
    /// <param name="resolveAsset">asset (mesh, material, texture…) of the member's type from a document path.</param>
    public PrefabLoader(Func<string, Type?> resolveType, Func<Type, string, object?> resolveAsset)
    {
        this.resolveType = resolveType;
        this.resolveAsset = resolveAsset;
    }

    /// <summary>Component classes by simple name across the given assemblies (the first wins on a clash).</summary>
    public static Func<string, Type?> TypesFrom(params Assembly[] assemblies)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        foreach (var type in assembly.GetTypes())
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.IsPublic)
                map.TryAdd(type.Name, type);
        return name => map.GetValueOrDefault(name);
    }

    /// <summary>Builds the hierarchy. With <paramref name="active"/> false the root stays inactive, as a template.</summary>
    public GameObject Load(string json, bool active = true)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new PrefabFormatException($"not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var context = EngineContext.Current;
            context.awakeDeferral++;
            GameObject root;
            try
            {
                pendingRefs.Clear();
                byPath.Clear();
                root = Build(doc.RootElement, null, "");
                if (!active) root.SetActiveFlag(false);
                foreach (var (target, member, path, component, where) in pendingRefs)
                    Assign(target, member, ResolveRef(MemberType(member), path, component, where), where);
                Lifecycle.RefreshActivation(root);
            }
            catch (InvalidOperationException e)
            {
                // A JSON value of the wrong kind where the document's shape wants another (a number for a tag, …).
                throw new PrefabFormatException($"malformed document: {e.Message}", e);
            }
            finally { context.awakeDeferral--; }
            Lifecycle.FlushDeferredWakes(context);
            return root;
        }
    }

    GameObject Build(JsonElement e, Transform? parent, string path)
    {
        var where = path.Length == 0 ? "(root)" : path;
        if (e.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"'{where}': an object must be a JSON object");
        var name = ObjectName(e, path.Length == 0 ? "'(root)'" : $"'{path}'");
        var go = new GameObject(name);
        if (path.Length == 0) where = name;
        byPath.TryAdd(path, go);
        if (parent != null) go.transform.SetParent(parent, false);
        if (Optional(e, "active", JsonValueKind.True, where) is { } a && a.ValueKind == JsonValueKind.False) go.SetActiveFlag(false);
        if (Optional(e, "tag", JsonValueKind.String, where) is { } tag) go.tag = tag.GetString()!;
        if (Optional(e, "layer", JsonValueKind.Number, where) is { } layer)
            go.layer = layer.TryGetInt32(out var l) && l is >= 0 and < 32 ? l : throw new PrefabFormatException($"'{where} layer': {layer.GetRawText()} is not a layer (0..31)");
        if (e.TryGetProperty("position", out var p)) go.transform.localPosition = ConvertTo<Vector3>(p, where + " position");
        if (e.TryGetProperty("rotation", out var r)) go.transform.localRotation = ConvertTo<Quaternion>(r, where + " rotation");
        if (e.TryGetProperty("scale", out var s)) go.transform.localScale = ConvertTo<Vector3>(s, where + " scale");
        if (Optional(e, "components", JsonValueKind.Array, where) is { } components)
            foreach (var c in components.EnumerateArray()) AddComponent(go, c, where);
        if (Optional(e, "children", JsonValueKind.Array, where) is { } children)
        {
            var index = 0;
            foreach (var child in children.EnumerateArray())
            {
                var childName = child.ValueKind == JsonValueKind.Object ? ObjectName(child, $"'{where}' children[{index}]") : "GameObject";
                Build(child, go.transform, path.Length == 0 ? childName : path + "/" + childName);
                index++;
            }
        }
        return go;
    }

    /// <summary>An object's name: its "name" string, or "GameObject" when it has none.</summary>
    static string ObjectName(JsonElement e, string where)
    {
        if (!e.TryGetProperty("name", out var n)) return "GameObject";
        return n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new PrefabFormatException($"{where} name: {n.ValueKind} is not a string");
    }

    /// <summary>
    /// An optional member of an object or component, which must be of the given kind when present (True stands for
    /// either boolean).
    /// </summary>
    static JsonElement? Optional(JsonElement e, string member, JsonValueKind kind, string where)
    {
        if (!e.TryGetProperty(member, out var value)) return null;
        var matches = kind == JsonValueKind.True ? value.ValueKind is JsonValueKind.True or JsonValueKind.False : value.ValueKind == kind;
        return matches ? value : throw new PrefabFormatException($"'{where} {member}': {value.ValueKind} where {KindName(kind)} belongs");
    }

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True => "true or false",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    void AddComponent(GameObject go, JsonElement c, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"'{where}': a component must be a JSON object");
        var typeName = Optional(c, "type", JsonValueKind.String, where + " component")?.GetString();
        if (string.IsNullOrEmpty(typeName)) throw new PrefabFormatException($"'{where}': a component has no type");
        var type = resolveType(typeName);
        if (type == null)
        {
            if (skipUnknownComponent?.Invoke(where, typeName) == true) return;
            throw new PrefabFormatException($"'{where}': unknown component type '{typeName}'");
        }
        var component = type == typeof(Transform) ? go.transform : go.GetComponent(type) ?? go.AddComponent(type);
        if (Optional(c, "enabled", JsonValueKind.True, $"{where} {typeName}") is { } enabled && component is Behaviour b) b.enabled = enabled.GetBoolean();
        if (c.TryGetProperty("fields", out var fields)) ApplyMembers(component, fields, $"{where} {typeName}");
    }

    void ApplyMembers(object target, JsonElement fields, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new PrefabFormatException($"'{where}': fields must be a JSON object");
        foreach (var f in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), f.Name)
                ?? throw new PrefabFormatException($"'{where}': no settable member '{f.Name}'");
            var memberWhere = $"{where}.{f.Name}";
            if (f.Value.ValueKind == JsonValueKind.Object && f.Value.TryGetProperty("$ref", out var refPath))
            {
                var component = Optional(f.Value, "component", JsonValueKind.String, memberWhere)?.GetString();
                var refTarget = refPath.ValueKind == JsonValueKind.String ? refPath.GetString()!
                    : throw new PrefabFormatException($"'{memberWhere}': a $ref must be a path string");
                pendingRefs.Add((target, member, refTarget, component, memberWhere));
                continue;
            }
            Assign(target, member, Convert(f.Value, MemberType(member), memberWhere), memberWhere);
        }
    }

    static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        if (type.GetField(name, flags) is { IsInitOnly: false } field) return field;
        return type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic ? property : null;
    }

    static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    static void Assign(object target, MemberInfo member, object? value, string where)
    {
        try
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        catch (Exception e) when (e is ArgumentException or TargetInvocationException)
        {
            throw new PrefabFormatException($"'{where}': cannot take the value ({(e.InnerException ?? e).Message})", e);
        }
    }

    object? ResolveRef(Type type, string path, string? componentName, string where)
    {
        if (!byPath.TryGetValue(path, out var go)) throw new PrefabFormatException($"'{where}': no object at '{path}'");
        if (componentName != null)
        {
            var ct = resolveType(componentName) ?? throw new PrefabFormatException($"'{where}': unknown component type '{componentName}'");
            return go.GetComponent(ct) ?? throw new PrefabFormatException($"'{where}': '{path}' has no {componentName}");
        }
        if (type.IsAssignableFrom(typeof(GameObject))) return go;
        if (typeof(Component).IsAssignableFrom(type))
            return go.GetComponent(type) ?? throw new PrefabFormatException($"'{where}': '{path}' has no {type.Name}");
        throw new PrefabFormatException($"'{where}': a reference cannot fill a {type.Name}");
    }

    T ConvertTo<T>(JsonElement v, string where) where T : struct => (T)Convert(v, typeof(T), where)!;

    object? Convert(JsonElement v, Type type, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        try
        {
            switch (v.ValueKind)
            {
                case JsonValueKind.Null:
                    if (type.IsValueType && Nullable.GetUnderlyingType(type) == null) throw new PrefabFormatException($"'{where}': null for a {type.Name}");
                    return null;
                case JsonValueKind.True or JsonValueKind.False when underlying == typeof(bool):
                    return v.GetBoolean();
                case JsonValueKind.String when underlying == typeof(string):
                    return v.GetString();
                case JsonValueKind.String when underlying.IsEnum:
                    return Enum.Parse(underlying, v.GetString()!, ignoreCase: false);
                case JsonValueKind.Number when underlying.IsEnum:
                    return Enum.ToObject(underlying, v.GetInt32());
                case JsonValueKind.Number when underlying == typeof(float):
                    return v.GetSingle();
                case JsonValueKind.Number when underlying == typeof(double):
                    return v.GetDouble();
                case JsonValueKind.Number when underlying == typeof(int):
                    return v.GetInt32();
                case JsonValueKind.Number when underlying == typeof(long):
                    return v.GetInt64();
                case JsonValueKind.Number when underlying == typeof(byte):
                    return v.GetByte();
                case JsonValueKind.Array:
                    return ConvertArray(v, underlying, where);
                case JsonValueKind.Object when v.TryGetProperty("$asset", out var asset):
                    if (asset.ValueKind != JsonValueKind.String) throw new PrefabFormatException($"'{where}': an $asset must be a path string");
                    return resolveAsset(type, asset.GetString()!) ?? throw new PrefabFormatException($"'{where}': asset '{asset.GetString()}' not found");
                case JsonValueKind.Object when !typeof(Object).IsAssignableFrom(underlying):
                    var instance = Activator.CreateInstance(underlying)
                        ?? throw new PrefabFormatException($"'{where}': cannot create a {underlying.Name}");
                    ApplyMembers(instance, v, where);
                    return instance;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or MissingMethodException)
        {
            throw new PrefabFormatException($"'{where}': {v.GetRawText()} is not a valid {type.Name} ({e.Message})", e);
        }
        throw new PrefabFormatException($"'{where}': {v.ValueKind} cannot fill a {type.Name}");
    }

    object ConvertArray(JsonElement v, Type type, string where)
    {
        var items = v.EnumerateArray().ToList();
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, $"{where}[{i}]"), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < items.Count; i++) list.Add(Convert(items[i], element, $"{where}[{i}]"));
            return list;
        }
        if (type.IsValueType && items.All(i => i.ValueKind == JsonValueKind.Number))
        {
            var ctor = type.GetConstructor(Enumerable.Repeat(typeof(float), items.Count).ToArray())
                ?? throw new PrefabFormatException($"'{where}': a {type.Name} cannot be made from {items.Count} numbers");
            return ctor.Invoke(items.Select(i => (object)i.GetSingle()).ToArray());
        }
        throw new PrefabFormatException($"'{where}': an array cannot fill a {type.Name}");
    }
}
