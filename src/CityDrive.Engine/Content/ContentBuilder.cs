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
/// </summary>
internal sealed class ContentBuilder
{
    private sealed class Scope
    {
        public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
        public readonly List<SceneObject> Roots = new();
    }

    private readonly record struct PendingFields(object Target, JsonElement Fields, Scope Scope, string Context);

    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly Dictionary<(Type, string), MemberInfo?> members = new();

    private readonly Runtime runtime;
    private readonly string source;
    private readonly List<PendingFields> pending = new();

    public ContentBuilder(Runtime runtime, string source)
    {
        this.runtime = runtime;
        this.source = source;
    }

    /// <summary>Builds the objects of a scene file: {"objects": [...]}.</summary>
    public List<SceneObject> BuildScene(JsonElement scene, Scene target)
    {
        var scope = new Scope();
        if (scene.TryGetProperty("objects", out var objects))
        {
            foreach (var data in objects.EnumerateArray())
            {
                scope.Roots.Add(BuildObject(data, null, target, scope));
            }
        }
        FillAll();
        return scope.Roots;
    }

    /// <summary>Builds one template instance; the root stays dormant until awakened.</summary>
    public SceneObject BuildTemplate(ObjectTemplate template, Scene target)
    {
        var scope = new Scope();
        var root = BuildObject(template.Root, null, target, scope);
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

    private SceneObject BuildObject(JsonElement data, Transform? parent, Scene scene, Scope scope)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(source + ": an object must be a JSON object.");
        }
        SceneObject obj;
        string name = GetString(data, "name") ?? "Object";
        if (GetString(data, "template") is { } templatePath)
        {
            var template = runtime.Resources.Load<ObjectTemplate>(templatePath)
                ?? throw new ContentException(source + ": template " + templatePath + " was not found.");
            var inner = new Scope();
            obj = BuildObject(template.Root, parent, scene, inner);
            inner.Roots.Add(obj);
            if (data.TryGetProperty("name", out _))
            {
                obj.Name = name;
            }
        }
        else
        {
            obj = new SceneObject(name, runtime, scene, dormant: true);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
            if (data.TryGetProperty("components", out var components))
            {
                foreach (var componentData in components.EnumerateArray())
                {
                    AddComponent(obj, componentData, scope);
                }
            }
            if (data.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray())
                {
                    BuildObject(child, obj.Transform, scene, scope);
                }
            }
        }
        ApplyObjectSettings(obj, data);
        string id = GetString(data, "id") ?? obj.Transform.GetPath();
        scope.Ids.TryAdd(id, obj);
        return obj;
    }

    private void ApplyObjectSettings(SceneObject obj, JsonElement data)
    {
        if (data.TryGetProperty("tag", out var tag))
        {
            obj.Tag = tag.GetString() ?? SceneObject.Untagged;
        }
        if (data.TryGetProperty("layer", out var layer))
        {
            obj.Layer = layer.GetInt32();
        }
        if (data.TryGetProperty("position", out var position))
        {
            obj.Transform.LocalPosition = (Vector3)ReadValue(position, typeof(Vector3), new Scope(), "position")!;
        }
        if (data.TryGetProperty("rotation", out var rotation))
        {
            obj.Transform.LocalRotation = (Quaternion)ReadValue(rotation, typeof(Quaternion), new Scope(), "rotation")!;
        }
        if (data.TryGetProperty("scale", out var scale))
        {
            obj.Transform.LocalScale = (Vector3)ReadValue(scale, typeof(Vector3), new Scope(), "scale")!;
        }
        if (data.TryGetProperty("active", out var active) && !active.GetBoolean())
        {
            obj.SetActive(false);
        }
    }

    private void AddComponent(SceneObject obj, JsonElement data, Scope scope)
    {
        string typeName = GetString(data, "type") ?? throw new ContentException(source + ": a component of " + obj.Name + " has no type.");
        var type = TypeRegistry.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            Log.Error(source + ": unknown component type " + typeName + " on " + obj.Name + ".");
            return;
        }
        var component = obj.AddComponent(type);
        if (component is Behaviour behaviour && data.TryGetProperty("enabled", out var enabled))
        {
            behaviour.Enabled = enabled.GetBoolean();
        }
        if (data.TryGetProperty("fields", out var fields))
        {
            pending.Add(new PendingFields(component, fields, scope, obj.Name + "." + type.Name));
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
    }

    private void FillFields(object target, JsonElement fields, Scope scope, string context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(source + ": fields of " + context + " must be an object.");
        }
        foreach (var property in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), property.Name);
            if (member is null)
            {
                Log.Warning(source + ": " + context + " has no field " + property.Name + ".");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            string where = context + "." + property.Name;
            if (memberType == typeof(ActionList) || (memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(ActionList<>)))
            {
                var list = GetMember(member, target) ?? Activator.CreateInstance(memberType)!;
                AddCalls(list, property.Value, scope, where);
                SetMember(member, target, list);
                continue;
            }
            SetMember(member, target, ReadValue(property.Value, memberType, scope, where));
        }
    }

    private void AddCalls(object list, JsonElement calls, Scope scope, string context)
    {
        var add = list.GetType().GetMethod("AddPersistent")!;
        foreach (var call in calls.EnumerateArray())
        {
            string method = GetString(call, "method") ?? throw new ContentException(source + ": a call of " + context + " has no method.");
            EngineObject? target = null;
            if (call.TryGetProperty("target", out var targetData))
            {
                var obj = ResolveObject(targetData.GetString()!, scope, context);
                target = obj;
                if (obj is not null && GetString(call, "component") is { } componentName)
                {
                    var type = TypeRegistry.Find(componentName);
                    target = type is null ? null : obj.GetComponent(type);
                    if (target is null)
                    {
                        Log.Error(source + ": " + context + " calls " + componentName + " which " + obj.Name + " does not have.");
                    }
                }
            }
            bool hasArgument = call.TryGetProperty("argument", out var argumentData);
            object? argument = hasArgument ? ReadLooseValue(argumentData, scope, context) : null;
            add.Invoke(list, new object[] { new PersistentCall(target, method, argument, hasArgument) });
        }
    }

    private object? ReadLooseValue(JsonElement value, Scope scope, string context) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number when value.TryGetInt32(out int i) => i,
        JsonValueKind.Number => value.GetSingle(),
        JsonValueKind.Object when value.TryGetProperty("ref", out _) => ReadReference(value, typeof(EngineObject), scope, context),
        JsonValueKind.Object when value.TryGetProperty("resource", out var path) => runtime.Resources.Load(path.GetString()!, typeof(EngineObject)),
        _ => null,
    };

    private object? ReadValue(JsonElement value, Type type, Scope scope, string context)
    {
        try
        {
            return ReadValueCore(value, type, scope, context);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException)
        {
            throw new ContentException(source + ": " + context + ": " + ex.Message, ex);
        }
    }

    private object? ReadValueCore(JsonElement value, Type type, Scope scope, string context)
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
        if (type == typeof(string)) return value.GetString();
        if (type == typeof(bool)) return value.GetBoolean();
        if (type == typeof(int)) return value.GetInt32();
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
            string path = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetProperty("resource").GetString()!;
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
            var items = value.EnumerateArray().Select((e, i) => ReadValueCore(e, elementType, scope, context + "[" + i + "]")).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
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
                list.Add(ReadValueCore(e, elementType, scope, context + "[" + i++ + "]"));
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

    private object? ReadReference(JsonElement value, Type type, Scope scope, string context)
    {
        string path = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetProperty("ref").GetString()!;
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
        var found = obj.Components.FirstOrDefault(c => componentType.IsInstanceOfType(c) && type.IsInstanceOfType(c));
        if (found is null)
        {
            Log.Error(source + ": " + context + " refers to " + path + " which has no " + componentType.Name + ".");
        }
        return found;
    }

    private SceneObject? ResolveObject(string path, Scope scope, string context)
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

    private static float[] Floats(JsonElement value, int min, int max = -1)
    {
        if (max < 0)
        {
            max = min;
        }
        float[] result;
        if (value.ValueKind == JsonValueKind.Array)
        {
            result = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        }
        else
        {
            string[] names = { "x", "y", "z", "w" };
            result = names.Take(max).Where(n => value.TryGetProperty(n, out _)).Select(n => value.GetProperty(n).GetSingle()).ToArray();
        }
        if (result.Length < min || result.Length > max)
        {
            throw new FormatException("expected " + min + (max > min ? " to " + max : string.Empty) + " numbers.");
        }
        return result;
    }

    private static Color ReadColor(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            string hex = value.GetString()!.TrimStart('#');
            if (hex.Length is not (6 or 8))
            {
                throw new FormatException("a colour is #RRGGBB or #RRGGBBAA.");
            }
            float Channel(int i) => int.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
            return new Color(Channel(0), Channel(1), Channel(2), hex.Length == 8 ? Channel(3) : 1f);
        }
        var f = Floats(value, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static string? GetString(JsonElement data, string name) =>
        data.ValueKind == JsonValueKind.Object && data.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static MemberInfo? FindMember(Type type, string name)
    {
        lock (members)
        {
            if (members.TryGetValue((type, name), out var cached))
            {
                return cached;
            }
            MemberInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                var field = t.GetField(name, MemberFlags | BindingFlags.DeclaredOnly);
                if (field is not null)
                {
                    found = field;
                    break;
                }
                if (t.GetProperty(name, MemberFlags | BindingFlags.DeclaredOnly) is { CanWrite: true } property)
                {
                    found = property;
                }
            }
            members[(type, name)] = found;
            return found;
        }
    }

    private static object? GetMember(MemberInfo member, object target) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static void SetMember(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, value);
        }
    }
}
