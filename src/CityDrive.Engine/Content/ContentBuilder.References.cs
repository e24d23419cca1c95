using System.Text.Json;

namespace CityDrive.Engine;

// References to objects and components, by id or path.
internal sealed partial class ContentBuilder
{
    private object? ReadReference(JsonElement value, Type type, Scope scope, ContentPlace context)
    {
        var pathData = value.ValueKind == JsonValueKind.String ? value : value.GetProperty("ref");
        string? componentName = value.ValueKind == JsonValueKind.Object ? GetString(value, "component") : null;
        // A path is only looked up, so a plain one is read into a buffer rather than kept as a string.
        Span<char> buffer = stackalloc char[MaxPlainPath];
        int length = PlainChars(pathData, buffer);
        if (length >= 0)
        {
            return Refer(buffer[..length], componentName, type, scope, context);
        }
        var path = Text(pathData) ?? throw new ContentException("a reference must name an id or path.");
        return Refer(path, componentName, type, scope, context);
    }

    /// <summary>
    /// What a reference to <paramref name="path"/> gives a member of <paramref name="type"/>: the object,
    /// its transform, or its first component of the type (or of the one the reference names).
    /// </summary>
    private object? Refer(ReadOnlySpan<char> path, string? componentName, Type type, Scope scope, ContentPlace context)
    {
        var obj = ResolveObject(path, scope, context);
        if (obj is null)
        {
            return null;
        }
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            if (componentName is not null)
            {
                if (ComponentType(componentName, context) is not { } ct)
                {
                    return obj;
                }
                var component = obj.GetComponent(ct);
                if (component is null)
                {
                    Problem(context + " refers to " + path.ToString() + " which has no " + ct.Name + ".");
                }
                return component;
            }
            return obj;
        }
        if (type == typeof(Transform))
        {
            return obj.Transform;
        }
        var componentType = componentName is not null ? ComponentType(componentName, context) ?? type : type;
        Component? found = null;
        var components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (componentType.IsInstanceOfType(c) && (ReferenceEquals(componentType, type) || type.IsInstanceOfType(c)))
            {
                found = c;
                break;
            }
        }
        if (found is null)
        {
            Problem(context + " refers to " + path.ToString() + " which has no " + componentType.Name + ".");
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
    private SceneObject? ResolveObject(string path, Scope scope, ContentPlace context) => ResolveObject(path.AsSpan(), scope, context);

    private const int MaxPlainPath = 256;

    /// <summary>The characters of a JSON string without escapes into the buffer, and how many; -1 for anything else.</summary>
    private static int PlainChars(JsonElement value, Span<char> buffer)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return -1;
        }
        var raw = System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(value);
        if (raw.Length < 2 || raw.Length - 2 > buffer.Length || raw.IndexOf((byte)'\\') >= 0
            || System.Text.Ascii.ToUtf16(raw[1..^1], buffer, out int written) != System.Buffers.OperationStatus.Done)
        {
            return -1;
        }
        return written;
    }

    private SceneObject? ResolveObject(ReadOnlySpan<char> whole, Scope scope, ContentPlace context)
    {
        if (scope.Ids.Count > 0 && scope.IdsByChars.TryGetValue(whole, out var obj))
        {
            return obj;
        }
        int slash = whole.IndexOf('/');
        var rootName = slash < 0 ? whole : whole[..slash];
        var rest = slash < 0 ? ReadOnlySpan<char>.Empty : whole[(slash + 1)..];
        var named = scope.RootsNamed(rootName);
        int count = named?.Count ?? scope.Roots.Count;
        for (int k = 0; k < count; k++)
        {
            int i = named is null ? k : named[k];
            var root = scope.Roots[i];
            if ((rootName.SequenceEqual(root.Name) || rootName.SequenceEqual(scope.RootNames[i])) && !root.IsDestroyed
                && Descend(root.Transform, rest) is { } found)
            {
                return found.SceneObject;
            }
        }
        Problem(context + " refers to unknown object " + whole.ToString() + ".");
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
