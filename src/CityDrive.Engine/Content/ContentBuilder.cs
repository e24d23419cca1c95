using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Builds objects from content JSON in two passes: first every object and component of a scene or
/// template (dormant, no callbacks), then every field by name, so references between objects
/// resolve whatever their order in the file. The caller then awakens the roots.
/// Malformed content never stops a build: each bad object, component, field or call is logged
/// with where it is and skipped, so the rest of the content still loads with its defaults.
/// </summary>
internal sealed class ContentBuilder
{
    private sealed class Scope
    {
        public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
        public readonly List<SceneObject> Roots = new();

    }

    private readonly record struct PendingFields(object Target, JsonElement Fields, Scope Scope, ContentPlace Context);

    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private readonly Runtime runtime;
    private readonly string source;
    private readonly List<PendingFields> pending = TakePendingList();
    private readonly Dictionary<Transform, string> pathCache = new();

    // One list kept per thread for the fields waiting to be set, so each load need not grow a new one.
    [ThreadStatic]
    private static List<PendingFields>? sparePending;

    private static List<PendingFields> TakePendingList()
    {
        var list = sparePending ?? new List<PendingFields>();
        sparePending = null;
        return list;
    }
    private readonly List<string> templateStack = new();

    public ContentBuilder(Runtime runtime, string source)
    {
        this.runtime = runtime;
        this.source = source;
    }

    /// <summary>Builds the objects of a scene file: {"objects": [...], "lighting": {fields of the scene lighting}}.</summary>
    public List<SceneObject> BuildScene(JsonElement scene, Scene target)
    {
        var scope = new Scope();
        if (scene.ValueKind == JsonValueKind.Object && scene.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                Log.Error(source + ": \"objects\" must be an array.");
            }
            else
            {
                foreach (var data in objects.EnumerateArray())
                {
                    if (BuildObjectSafe(data, null, target, scope, "objects") is { } root)
                    {
                        scope.Roots.Add(root);
                    }
                }
            }
        }
        if (scene.ValueKind == JsonValueKind.Object && scene.TryGetProperty("lighting", out var lighting))
        {
            // The scene's lighting: ambient, fog, reflections and sky, with references into the scene.
            pending.Add(new PendingFields(SceneLighting.Of(runtime), lighting, scope, "lighting"));
        }
        FillAll();
        return scope.Roots;
    }

    /// <summary>Builds one template instance; the root stays dormant until awakened.</summary>
    public SceneObject BuildTemplate(ObjectTemplate template, Scene target)
    {
        var scope = new Scope();
        var root = BuildObjectSafe(template.Root, null, target, scope, template.Name)
            ?? new SceneObject(template.Name, runtime, target, dormant: true);
        scope.Roots.Add(root);
        FillAll();
        return root;
    }

    /// <summary>Fills a configuration asset from {"type": ..., "fields": {...}}.</summary>
    public void FillAsset(ConfigAsset asset, JsonElement fields)
    {
        pending.Add(new PendingFields(asset, fields, new Scope(), asset.GetType().Name));
        FillAll();
    }

    /// <summary>Builds one object; on malformed data logs where it is and returns null (nothing half-built stays).</summary>
    private SceneObject? BuildObjectSafe(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        var before = pending.Count;
        SceneObject? built = null;
        try
        {
            return built = BuildObject(data, parent, scene, scope, context);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Log.Error(source + ": " + context + ": object skipped: " + Describe(ex));
            pending.RemoveRange(before, pending.Count - before);
            return null;
        }
    }

    private SceneObject BuildObject(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("an object must be a JSON object, not " + data.ValueKind + ".");
        }
        SceneObject obj;
        string name = GetString(data, "name") ?? "Object";
        if (data.TryGetProperty("template", out var templateData))
        {
            string templatePath = Text(templateData) ?? throw new ContentException("\"template\" must be a resource path.");
            obj = BuildFromTemplate(templatePath, name, parent, scene, context);
            if (data.TryGetProperty("name", out _))
            {
                obj.Name = name;
            }
            AddPlacedExtras(obj, data, scene, scope, context.Dot(obj.Name, "/"));
        }
        else
        {
            obj = new SceneObject(name, runtime, scene, dormant: true);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
            try
            {
                var where = context.Dot(name, "/");
                if (data.TryGetProperty("components", out var components))
                {
                    int index = 0;
                    foreach (var componentData in components.EnumerateArray())
                    {
                        AddComponentSafe(obj, componentData, scope, where.Dot("components").At(index++));
                    }
                }
                if (data.TryGetProperty("children", out var children))
                {
                    foreach (var child in children.EnumerateArray())
                    {
                        BuildObjectSafe(child, obj.Transform, scene, scope, where);
                    }
                }
            }
            catch
            {
                obj.DestroyNow();
                throw;
            }
        }
        ApplyObjectSettings(obj, data, context.Dot(obj.Name, "/"));
        string id = GetString(data, "id") ?? PathOf(obj.Transform, cache: false);
        scope.Ids.TryAdd(id, obj);
        return obj;
    }

    /// <summary>
    /// Components and children a placement gives a template's instance, in this content's scope: a
    /// component of a type the instance's root already has sets that one's fields; others are added.
    /// </summary>
    private void AddPlacedExtras(SceneObject obj, JsonElement data, Scene scene, Scope scope, ContentPlace where)
    {
        if (data.TryGetProperty("components", out var components))
        {
            int index = 0;
            foreach (var componentData in components.EnumerateArray())
            {
                AddComponentSafe(obj, componentData, scope, where.Dot("components").At(index++), reuseExisting: true);
            }
        }
        if (data.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                BuildObjectSafe(child, obj.Transform, scene, scope, where);
            }
        }
    }

    /// <summary>A template's object tree placed in this content; a missing or self-including template gives an empty object.</summary>
    private SceneObject BuildFromTemplate(string templatePath, string name, Transform? parent, Scene scene, ContentPlace context)
    {
        ObjectTemplate? template = null;
        if (templateStack.Contains(templatePath))
        {
            Log.Error(source + ": " + context + ": template " + templatePath + " includes itself; an empty object stands in.");
        }
        else
        {
            template = runtime.Resources.Load<ObjectTemplate>(templatePath);
            if (template is null)
            {
                Log.Error(source + ": " + context + ": template " + templatePath + " was not found; an empty object stands in.");
            }
        }
        SceneObject? obj = null;
        if (template is not null)
        {
            templateStack.Add(templatePath);
            var inner = new Scope();
            obj = BuildObjectSafe(template.Root, parent, scene, inner, templatePath);
            templateStack.RemoveAt(templateStack.Count - 1);
            if (obj is not null)
            {
                inner.Roots.Add(obj);
            }
        }
        if (obj is null)
        {
            obj = new SceneObject(name, runtime, scene, dormant: true);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        return obj;
    }

    private void ApplyObjectSettings(SceneObject obj, JsonElement data, ContentPlace context)
    {
        foreach (var setting in data.EnumerateObject())
        {
            try
            {
                switch (ContentStrings.NameOf(setting))
                {
                    case "tag":
                        obj.Tag = setting.Value.GetString() ?? SceneObject.Untagged;
                        break;
                    case "layer":
                        obj.Layer = setting.Value.ValueKind == JsonValueKind.String ? LayerByName(setting.Value.GetString()) : setting.Value.GetInt32();
                        break;
                    case "position":
                        obj.Transform.LocalPosition = ReadVector3(setting.Value);
                        break;
                    case "rotation":
                        obj.Transform.LocalRotation = ReadQuaternion(setting.Value);
                        break;
                    case "scale":
                        obj.Transform.LocalScale = ReadVector3(setting.Value);
                        break;
                    case "active" when !setting.Value.GetBoolean():
                        obj.SetActive(false);
                        break;
                }
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Log.Error(source + ": " + context + "." + setting.Name + ": " + Describe(ex));
            }
        }
    }

    private static Vector3 ReadVector3(JsonElement value)
    {
        var f = Floats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion ReadQuaternion(JsonElement value)
    {
        var f = Floats(value, 3, 4);
        return f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : Maths.Euler(f[0], f[1], f[2]);
    }

    private void AddComponentSafe(SceneObject obj, JsonElement data, Scope scope, ContentPlace context, bool reuseExisting = false)
    {
        string? typeName = GetString(data, "type");
        if (typeName is null)
        {
            Log.Error(source + ": " + context + ": a component has no type.");
            return;
        }
        var type = TypeRegistry.Find(typeName);
        if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
        {
            Log.Error(source + ": unknown component type " + typeName + " on " + obj.Name + ".");
            return;
        }
        Component? component = reuseExisting ? obj.GetComponent(type) : null;
        try
        {
            component ??= obj.AddComponent(type);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Log.Error(source + ": " + context + ": cannot create " + typeName + ": " + Describe(ex));
            return;
        }
        if (component is Behaviour behaviour && data.TryGetProperty("enabled", out var enabled))
        {
            try
            {
                behaviour.Enabled = enabled.GetBoolean();
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Log.Error(source + ": " + context.Dot("enabled") + ": " + Describe(ex));
            }
        }
        if (data.TryGetProperty("fields", out var fields))
        {
            pending.Add(new PendingFields(component, fields, scope, ((ContentPlace)obj.Name).Dot(type.Name)));
        }
    }

    private void FillAll()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            FillFields(p.Target, p.Fields, p.Scope, p.Context);
        }
        pending.Clear();
        sparePending ??= pending;
    }

    private void FillFields(object target, JsonElement fields, Scope scope, ContentPlace context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Log.Error(source + ": fields of " + context + " must be an object.");
            return;
        }
        foreach (var property in fields.EnumerateObject())
        {
            string name = ContentStrings.NameOf(property);
            var member = ContentMember.Find(target.GetType(), name);
            if (member is null)
            {
                Log.Warning(source + ": " + context + " has no field " + property.Name + ".");
                continue;
            }
            var memberType = member.Type;
            var where = context.Dot(name);
            try
            {
                if (member.IsActionList)
                {
                    var list = member.Get(target) ?? Activator.CreateInstance(memberType)!;
                    AddCalls(list, property.Value, scope, where);
                    member.Set(target, list);
                    continue;
                }
                member.Set(target, ReadValueCore(property.Value, memberType, scope, where));
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                // The field keeps its default; the rest of the object still loads.
                Log.Error(source + ": " + where + ": " + Describe(ex));
            }
        }
    }

    private void AddCalls(object list, JsonElement calls, Scope scope, ContentPlace context)
    {
        if (calls.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("an action list must be an array of calls.");
        }
        var add = (IPersistentCalls)list;
        int index = 0;
        foreach (var call in calls.EnumerateArray())
        {
            var where = context.At(index++);
            try
            {
                AddCall(list, add, call, scope, where);
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Log.Error(source + ": " + where + ": " + Describe(ex));
            }
        }
    }

    private void AddCall(object list, IPersistentCalls add, JsonElement call, Scope scope, ContentPlace context)
    {
        string method = GetString(call, "method") ?? throw new ContentException("a call has no method.");
        if (!call.TryGetProperty("target", out var targetData))
        {
            throw new ContentException("a call of " + method + " has no target.");
        }
        var obj = ResolveObject(Text(targetData) ?? throw new ContentException("a call's target must be an id or path."), scope, context);
        EngineObject? target = obj;
        if (obj is not null && GetString(call, "component") is { } componentName)
        {
            var type = TypeRegistry.Find(componentName);
            target = type is null ? null : obj.GetComponent(type);
            if (target is null)
            {
                Log.Error(source + ": " + context + " calls " + componentName + " which " + obj.Name + " does not have.");
            }
        }
        bool hasArgument = call.TryGetProperty("argument", out var argumentData);
        object? argument = hasArgument ? ReadLooseValue(argumentData, scope, context) : null;
        add.AddPersistent(new PersistentCall(target, method, argument, hasArgument));
    }

    private object? ReadLooseValue(JsonElement value, Scope scope, ContentPlace context) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt32(out int i) => i,
        JsonValueKind.Number => value.GetSingle(),
        JsonValueKind.Object when value.TryGetProperty("ref", out _) => ReadReference(value, typeof(EngineObject), scope, context),
        JsonValueKind.Object when value.TryGetProperty("resource", out var path) => runtime.Resources.Load(path.GetString() ?? string.Empty, typeof(EngineObject)),
        _ => null,
    };

    /// <summary>A number, a layer by its name, or a mask from a list of layer names.</summary>
    private int ReadInt(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return LayerByName(value.GetString());
            case JsonValueKind.Array:
                int mask = 0;
                foreach (var name in value.EnumerateArray())
                {
                    mask |= 1 << LayerByName(name.GetString());
                }
                return mask;
            default:
                return value.GetInt32();
        }
    }

    private int LayerByName(string? name)
    {
        int layer = runtime.Layers.NameToLayer(name);
        if (layer < 0)
        {
            throw new FormatException("no layer is named \"" + name + "\"");
        }
        return layer;
    }

    private object? ReadValueCore(JsonElement value, Type type, Scope scope, ContentPlace context)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            return ReadValueCore(value, nullable, scope, context);
        }
        if (type == typeof(string)) return Text(value);
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(int)) return ReadInt(value);
        if (type == typeof(float)) return value.GetSingle();
        if (type == typeof(double)) return value.GetDouble();
        if (type == typeof(long)) return value.GetInt64();
        if (type.IsEnum)
        {
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, value.GetInt32());
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(value, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(value, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(value, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            var f = Floats(value, 3, 4);
            return f.Length == 4 ? Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])) : Maths.Euler(f[0], f[1], f[2]);
        }
        if (type == typeof(Color))
        {
            return ReadColor(value);
        }
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
            || (type.IsInterface && value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _)))
        {
            return ReadReference(value, type, scope, context);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            string path = (value.ValueKind == JsonValueKind.String ? Text(value) : Text(value.GetProperty("resource"))) ?? string.Empty;
            var asset = runtime.Resources.Load(path, type);
            if (asset is null)
            {
                Log.Error(source + ": " + context + " refers to missing resource " + path + ".");
            }
            return asset;
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            int i = 0;
            foreach (var e in value.EnumerateArray())
            {
                array.SetValue(ReadValueCore(e, elementType, scope, context.At(i)), i);
                i++;
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var e in value.EnumerateArray())
            {
                list.Add(ReadValueCore(e, elementType, scope, context.At(i++)));
            }
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            object record = Activator.CreateInstance(type)!;
            FillFields(record, value, scope, context);
            return record;
        }
        throw new ContentException(source + ": " + context + ": cannot read a " + type.Name + " from " + value.ValueKind + ".");
    }

    private object? ReadReference(JsonElement value, Type type, Scope scope, ContentPlace context)
    {
        string path = (value.ValueKind == JsonValueKind.String ? Text(value) : Text(value.GetProperty("ref")))
            ?? throw new ContentException("a reference must name an id or path.");
        var obj = ResolveObject(path, scope, context);
        if (obj is null)
        {
            return null;
        }
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            if (value.ValueKind == JsonValueKind.Object && GetString(value, "component") is { } componentName && TypeRegistry.Find(componentName) is { } ct)
            {
                return obj.GetComponent(ct);
            }
            return obj;
        }
        if (type == typeof(Transform))
        {
            return obj.Transform;
        }
        var componentType = type;
        if (value.ValueKind == JsonValueKind.Object && GetString(value, "component") is { } named)
        {
            componentType = TypeRegistry.Find(named) ?? type;
        }
        Component? found = null;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (componentType.IsInstanceOfType(c) && type.IsInstanceOfType(c))
            {
                found = c;
                break;
            }
        }
        if (found is null)
        {
            Log.Error(source + ": " + context + " refers to " + path + " which has no " + componentType.Name + ".");
        }
        return found;
    }

    /// <summary>
    /// An object's path as it reads now; its ancestors' paths are kept while building, since an
    /// ancestor is renamed (a template placed under another name) only once its own subtree is built.
    /// </summary>
    private string PathOf(Transform t, bool cache)
    {
        if (pathCache.TryGetValue(t, out var known) && cache)
        {
            return known;
        }
        string path = t.Parent is null ? t.Name : PathOf(t.Parent, cache: true) + "/" + t.Name;
        if (cache)
        {
            pathCache[t] = path;
        }
        return path;
    }

    private SceneObject? ResolveObject(string path, Scope scope, ContentPlace context)
    {
        if (scope.Ids.TryGetValue(path, out var obj))
        {
            return obj;
        }
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in scope.Roots)
        {
            if (root.Name == rootName)
            {
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (t is not null)
                {
                    return t.SceneObject;
                }
            }
        }
        Log.Error(source + ": " + context + " refers to unknown object " + path + ".");
        return null;
    }

    /// <summary>Four numbers at most: an array, or an object with x, y, z, w; unread ones are 0, and Length says how many were read.</summary>
    private readonly struct Numbers
    {
        public readonly float X, Y, Z, W;
        public readonly int Length;

        public Numbers(float x, float y, float z, float w, int length)
        {
            X = x;
            Y = y;
            Z = z;
            W = w;
            Length = length;
        }

        public float this[int i] => i switch { 0 => X, 1 => Y, 2 => Z, _ => W };
    }

    private static readonly string[] AxisNames = { "x", "y", "z", "w" };

    private static Numbers Floats(JsonElement value, int min, int max = -1)
    {
        if (max < 0)
        {
            max = min;
        }
        Span<float> read = stackalloc float[4];
        int count = 0;
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in value.EnumerateArray())
            {
                if (count == max)
                {
                    count++;
                    break;
                }
                read[count++] = e.GetSingle();
            }
        }
        else
        {
            for (int i = 0; i < max; i++)
            {
                if (value.TryGetProperty(AxisNames[i], out var axis))
                {
                    read[count++] = axis.GetSingle();
                }
            }
        }
        if (count < min || count > max)
        {
            throw new FormatException("expected " + min + (max > min ? " to " + max : string.Empty) + " numbers.");
        }
        return new Numbers(read[0], read[1], read[2], read[3], count);
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHtml(value.GetString(), out var parsed) ? parsed : throw new FormatException("a colour is #RRGGBB or #RRGGBBAA.");
        }
        var f = Floats(value, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    /// <summary>Faults that malformed content can cause while it is read; they are logged, never let through.</summary>
    internal static bool IsContentFault(Exception ex) =>
        ex is ContentException or JsonException or InvalidOperationException or FormatException or ArgumentException
            or OverflowException or KeyNotFoundException or InvalidCastException or NotSupportedException
            or MissingMemberException or MemberAccessException or TargetInvocationException or IndexOutOfRangeException;

    private static string Describe(Exception ex)
    {
        if (ex is TargetInvocationException { InnerException: { } inner })
        {
            ex = inner;
        }
        return ex is ContentException ? ex.Message : ex.GetType().Name + ": " + ex.Message;
    }

    private static string? GetString(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? ContentStrings.Of(v) : null;

    /// <summary>A string value (kept once for repeated texts); null for JSON null; anything else fails as the reader does.</summary>
    private static string? Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? ContentStrings.Of(value) : value.GetString();
}
