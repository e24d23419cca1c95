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
    /// The object an id or a slash path of names refers to: a path starts at an object at the top
    /// of this content (by its name now or as it was built) and follows children by name, trying
    /// each child of a repeated name in turn.
    /// </summary>
    private SceneObject? ResolveObject(string path, Scope scope, ContentPlace context)
    {
        if (scope.Ids.TryGetValue(path, out var obj))
        {
            return obj;
        }
        var whole = path.AsSpan();
        int slash = whole.IndexOf('/');
        var rootName = slash < 0 ? whole : whole[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : whole[(slash + 1)..];
        for (int i = 0; i < scope.Roots.Count; i++)
        {
            var root = scope.Roots[i];
            if ((rootName.SequenceEqual(root.Name) || rootName.SequenceEqual(scope.RootNames[i])) && !root.IsDestroyed
                && Descend(root.Transform, rest) is { } found)
            {
                return found.SceneObject;
            }
        }
        Problem(context + " refers to unknown object " + path + ".");
        return null;
    }

    private static Transform? Descend(Transform t, ReadOnlySpan<char> path)
    {
        while (path.Length > 0 && path[0] == '/')
        {
            path = path[1..];
        }
        if (path.Length == 0)
        {
            return t;
        }
        int slash = path.IndexOf('/');
        var part = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : path[(slash + 1)..];
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (part.SequenceEqual(child.Name) && Descend(child, rest) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
