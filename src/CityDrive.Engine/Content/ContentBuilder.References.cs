using System.Text.Json;

namespace CityDrive.Engine;

// References to objects and components, by id or path.
internal sealed partial class ContentBuilder
{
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
            if (value.ValueKind == JsonValueKind.Object && GetString(value, "component") is { } componentName)
            {
                if (ComponentType(componentName, context) is not { } ct)
                {
                    return obj;
                }
                var component = obj.GetComponent(ct);
                if (component is null)
                {
                    Problem(context + " refers to " + path + " which has no " + ct.Name + ".");
                }
                return component;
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
            componentType = ComponentType(named, context) ?? type;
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
            Problem(context + " refers to " + path + " which has no " + componentType.Name + ".");
        }
        return found;
    }

    /// <summary>The component type a reference or call names; null, reported, when no component type has that name.</summary>
    private Type? ComponentType(string name, ContentPlace context)
    {
        var type = TypeRegistry.Find(name);
        if (type is null || !typeof(Component).IsAssignableFrom(type))
        {
            Problem(context + " names unknown component type " + name + ".");
            return null;
        }
        return type;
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
        Problem(context + " refers to unknown object " + path + ".");
        return null;
    }
}
