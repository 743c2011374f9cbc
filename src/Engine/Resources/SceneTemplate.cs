using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>A template problem, naming the template, the object path and the field.</summary>
public sealed class TemplateException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A value that reads itself from a template, with access to the other objects of the same template.</summary>
public interface ITemplateValue
{
    void ReadTemplate(JsonElement value, TemplateContext context);
}

/// <summary>What a template value can ask while a template is being instantiated.</summary>
public sealed class TemplateContext
{
    private readonly SceneObject _root;
    private readonly string _where;

    internal TemplateContext(SceneObject root, string where)
    {
        _root = root;
        _where = where;
    }

    /// <summary>The object at a path below the template's root ("" is the root itself).</summary>
    public SceneObject ResolveObject(string path)
    {
        if (string.IsNullOrEmpty(path) || path == ".") return _root;
        var t = _root.Transform.Find(path) ?? throw Fail($"no object at path '{path}'");
        return t.Owner;
    }

    /// <summary>A component of <paramref name="type"/> on the object at <paramref name="path"/>.</summary>
    public object ResolveReference(string path, Type type)
    {
        var obj = ResolveObject(path);
        if (type == typeof(SceneObject) || type == typeof(EngineObject)) return obj;
        return obj.GetComponent(type) ?? throw Fail($"the object at '{path}' has no {type.Name}");
    }

    public Type ResolveType(string name) => TemplateTypes.Resolve(name) ?? throw Fail($"unknown component type '{name}'");

    public TemplateException Fail(string what) => new($"{_where}: {what}.");
}

/// <summary>
/// A tree of objects described in JSON: name, active flag, layer, position or interface rectangle,
/// components by type name with their fields by name, and children. Fields can refer to other objects
/// and components of the same template by path (<c>{"ref": "Panel/Ok"}</c>).
/// </summary>
public sealed class SceneTemplate : EngineObject
{
    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = true };

    private readonly JsonElement _root;

    private SceneTemplate(JsonElement root, string name)
    {
        _root = root;
        Name = name;
    }

    public static SceneTemplate Parse(string json, string name)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return FromElement(doc.RootElement.Clone(), name);
        }
        catch (JsonException ex)
        {
            throw new TemplateException($"Template '{name}' is not valid JSON: {ex.Message}", ex);
        }
    }

    public static SceneTemplate FromBytes(byte[] utf8, string name) => Parse(new TextAsset(utf8).Text, name);

    public static SceneTemplate FromFile(string path, string name) => Parse(File.ReadAllText(path), name);

    private static SceneTemplate FromElement(JsonElement root, string name)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException($"Template '{name}': the top level must be an object.");
        return new SceneTemplate(root, name);
    }

    /// <summary>Builds a fresh tree: every field is set before any creation step runs.</summary>
    internal SceneObject Instantiate(Transform? parent)
    {
        var built = new List<(SceneObject obj, JsonElement node, string path)>();
        SceneObject? root = null;
        try
        {
            root = Build(_root, parent, NodeName(_root), built);
            foreach (var (obj, node, path) in built) SetFields(root, obj, node, path);
        }
        catch (Exception ex)
        {
            foreach (var (obj, _, _) in built) obj.Building = false;
            root ??= built.Count > 0 ? built[0].obj : null;
            if (root is not null)
            {
                if (root.Transform.Parent is not null) root.Transform.DetachFromParentForDestroy();
                else root.DetachRoot();
                root.Discard();
            }
            if (ex is TemplateException) throw;
            throw new TemplateException($"Template '{Name}': {ex.Message}", ex);
        }
        foreach (var (obj, _, _) in built) obj.Building = false;
        World.RunCreationSteps(root);
        return root;
    }

    private static string NodeName(JsonElement node) =>
        node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";

    private SceneObject Build(JsonElement node, Transform? parent, string path, List<(SceneObject, JsonElement, string)> built)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new TemplateException($"Template '{Name}', object '{path}': an object entry must be a JSON object.");
        var where = $"Template '{Name}', object '{path}'";
        var hasRect = node.TryGetProperty("rect", out var rect);
        var obj = new SceneObject(NodeName(node), ui: hasRect) { Building = true };
        built.Add((obj, node, path));
        if (parent is not null) obj.Transform.SetParent(parent, keepWorldPosition: false);
        try
        {
            if (node.TryGetProperty("active", out var active)) obj.SetActive(active.GetBoolean());
            if (node.TryGetProperty("layer", out var layer)) obj.Layer = layer.ValueKind == JsonValueKind.String ? ResolveLayer(layer.GetString()!, where) : layer.GetInt32();
            if (node.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = ToVector3(pos);
            if (node.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = ToVector3(scale);
            if (node.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotationZ = rot.GetSingle();
            if (hasRect) ReadRect((UiRect)obj.Transform, rect);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or JsonException)
        {
            throw new TemplateException($"{where}: {ex.Message}", ex);
        }
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                var typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                var type = TemplateTypes.Resolve(typeName)
                    ?? throw new TemplateException($"{where}: unknown component type '{typeName}'.");
                if (typeof(Transform).IsAssignableFrom(type))
                    throw new TemplateException($"{where}: '{typeName}' is a transform; use \"rect\" or \"position\" instead.");
                obj.AddComponent(type);
            }
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray())
                Build(child, obj.Transform, path + "/" + NodeName(child), built);
        return obj;
    }

    private static int ResolveLayer(string name, string where)
    {
        var i = Layers.IndexOf(name);
        return i >= 0 ? i : throw new TemplateException($"{where}: unknown layer '{name}'.");
    }

    private static void ReadRect(UiRect r, JsonElement rect)
    {
        if (rect.TryGetProperty("anchorMin", out var v)) r.AnchorMin = ToVector2(v);
        if (rect.TryGetProperty("anchorMax", out v)) r.AnchorMax = ToVector2(v);
        if (rect.TryGetProperty("pivot", out v)) r.Pivot = ToVector2(v);
        if (rect.TryGetProperty("size", out v)) r.Size = ToVector2(v);
        if (rect.TryGetProperty("offset", out v)) r.Offset = ToVector2(v);
        if (rect.TryGetProperty("z", out v)) r.Z = v.GetSingle();
    }

    private void SetFields(SceneObject root, SceneObject obj, JsonElement node, string path)
    {
        if (!node.TryGetProperty("components", out var comps)) return;
        var components = obj.Components;
        var index = 1; // the transform comes first
        foreach (var c in comps.EnumerateArray())
        {
            var component = components[index++];
            if (!c.TryGetProperty("fields", out var fields)) continue;
            foreach (var f in fields.EnumerateObject())
            {
                var where = $"Template '{Name}', object '{path}', component '{component.GetType().Name}', field '{f.Name}'";
                var ctx = new TemplateContext(root, where);
                var member = FindMember(component.GetType(), f.Name) ?? throw ctx.Fail("no such field");
                try
                {
                    SetMember(component, member, f.Value, ctx);
                }
                catch (TemplateException)
                {
                    throw;
                }
                catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    throw new TemplateException($"{where}: {ex.Message}", ex);
                }
            }
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field is not null && !field.IsInitOnly) return field;
            var prop = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (prop is not null && (prop.CanWrite || typeof(ITemplateValue).IsAssignableFrom(prop.PropertyType))) return prop;
            if (field is not null && typeof(ITemplateValue).IsAssignableFrom(field.FieldType)) return field;
        }
        return null;
    }

    private static void SetMember(object target, MemberInfo member, JsonElement value, TemplateContext ctx)
    {
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        if (typeof(ITemplateValue).IsAssignableFrom(type))
        {
            var current = member is FieldInfo f0 ? f0.GetValue(target) : ((PropertyInfo)member).GetValue(target);
            var tv = (ITemplateValue?)current ?? (ITemplateValue)Activator.CreateInstance(type)!;
            tv.ReadTemplate(value, ctx);
            if (current is null || type.IsValueType) Assign(target, member, tv);
            return;
        }
        Assign(target, member, Convert(value, type, ctx));
    }

    private static void Assign(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    private static bool IsReferenceType(Type t) => typeof(EngineObject).IsAssignableFrom(t) && !typeof(TextAsset).IsAssignableFrom(t) && t != typeof(SceneTemplate);

    private static object? Convert(JsonElement value, Type type, TemplateContext ctx)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        if (IsReferenceType(type))
        {
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
                throw ctx.Fail("expected a reference {\"ref\": \"path\"}");
            return ctx.ResolveReference(r.GetString()!, type);
        }
        if (type == typeof(Vector2)) return ToVector2(value);
        if (type == typeof(Vector3)) return ToVector3(value);
        if (type == typeof(Color)) return ToColor(value);
        if (type.IsArray && IsReferenceType(type.GetElementType()!))
        {
            var items = value.EnumerateArray().Select(e => Convert(e, type.GetElementType()!, ctx)).ToArray();
            var arr = Array.CreateInstance(type.GetElementType()!, items.Length);
            for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsReferenceType(type.GetGenericArguments()[0]))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var e in value.EnumerateArray()) list.Add(Convert(e, type.GetGenericArguments()[0], ctx));
            return list;
        }
        if (type.IsEnum && value.ValueKind == JsonValueKind.String)
        {
            var s = value.GetString()!;
            return Enum.TryParse(type, s, ignoreCase: false, out var ev) ? ev : throw ctx.Fail($"'{s}' is not a value of {type.Name}");
        }
        return value.Deserialize(type, ValueOptions);
    }

    private static float[] Floats(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n)
            throw new FormatException($"expected an array of {n} numbers");
        var a = new float[n];
        var i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = e.GetSingle();
        return a;
    }

    private static Vector2 ToVector2(JsonElement v)
    {
        var a = Floats(v, 2);
        return new Vector2(a[0], a[1]);
    }

    private static Vector3 ToVector3(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            var b = Floats(v, 2);
            return new Vector3(b[0], b[1], 0);
        }
        var a = Floats(v, 3);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
        var n = v.ValueKind == JsonValueKind.Array ? v.GetArrayLength() : 0;
        var a = Floats(v, n is 3 or 4 ? n : 4);
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }
}

/// <summary>
/// Component types by full or short name, from every loaded assembly, the game code's included. Each
/// assembly that can hold components (the engine's, and any that refers to one that holds them) is
/// indexed once, when the first name is looked up or, later, when it is loaded; a lookup is a table hit.
/// </summary>
public static class TemplateTypes
{
    private static readonly object Gate = new();
    private static readonly Assembly EngineAssembly = typeof(Component).Assembly;
    private static readonly Queue<Assembly> Pending = new();
    private static readonly HashSet<Assembly> Seen = new();
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByShortName = new(StringComparer.Ordinal);
    private static readonly HashSet<string> AmbiguousShortNames = new(StringComparer.Ordinal);

    /// <summary>Simple names of the indexed assemblies.</summary>
    private static readonly HashSet<string> Holding = new(StringComparer.Ordinal);

    /// <summary>Assemblies that hold no components unless one they refer to turns out to: with the names they refer to.</summary>
    private static readonly List<(Assembly Assembly, string[] References)> Waiting = new();

    private static bool s_started;

    // Loads only queue: indexing happens at the next lookup, on the caller's thread, outside the loader.
    static TemplateTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
    {
        lock (Gate)
        {
            if (s_started) Pending.Enqueue(e.LoadedAssembly);
        }
    };

    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            IndexPending();
            if (ByFullName.TryGetValue(name, out var full)) return full;
            if (AmbiguousShortNames.Contains(name)) throw new TemplateException($"Component type name '{name}' is ambiguous; use the full name.");
            return ByShortName.GetValueOrDefault(name);
        }
    }

    /// <summary>The simple names of the assemblies indexed so far.</summary>
    internal static IReadOnlyCollection<string> IndexedAssemblies
    {
        get
        {
            lock (Gate)
            {
                IndexPending();
                return Holding.ToArray();
            }
        }
    }

    private static void IndexPending()
    {
        if (!s_started)
        {
            s_started = true;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) Pending.Enqueue(asm);
        }
        while (Pending.TryDequeue(out var asm))
        {
            if (asm.IsDynamic || !Seen.Add(asm)) continue;
            var references = asm == EngineAssembly ? [] : asm.GetReferencedAssemblies().Select(r => r.Name ?? "").ToArray();
            if (asm == EngineAssembly || references.Any(Holding.Contains)) Index(asm);
            else Waiting.Add((asm, references));
        }
    }

    private static void Index(Assembly first)
    {
        var next = new Stack<Assembly>();
        next.Push(first);
        while (next.TryPop(out var asm))
        {
            var name = asm.GetName().Name ?? "";
            Holding.Add(name);
            Type?[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }
            foreach (var t in types)
            {
                if (t is null || !typeof(Component).IsAssignableFrom(t) || t.IsAbstract) continue;
                // The first assembly to give a full name keeps it.
                if (t.FullName is { } fullName) ByFullName.TryAdd(fullName, t);
                if (ByShortName.TryGetValue(t.Name, out var other) && other != t) AmbiguousShortNames.Add(t.Name);
                else ByShortName[t.Name] = t;
            }
            // Assemblies seen before the one they build on can hold components now.
            for (var i = Waiting.Count - 1; i >= 0; i--)
            {
                if (!Waiting[i].References.Contains(name, StringComparer.Ordinal)) continue;
                next.Push(Waiting[i].Assembly);
                Waiting.RemoveAt(i);
            }
        }
    }
}
