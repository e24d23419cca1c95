using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// Copies a live object with its children and components. A component's configuration is what is
/// copied: its public fields and its public properties that can be read and written, records and
/// lists inside them, and the configured calls of its action lists (listeners added in code belong
/// to the original and stay with it). Every reference to an object, transform or component inside
/// the copied tree points to its counterpart in the copy; references out of the tree are kept.
/// The copy is built dormant; the caller awakens it.
/// </summary>
internal sealed class ObjectCloner
{
    private const BindingFlags Public = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> membersByType = new();

    private readonly Runtime runtime;
    private readonly Dictionary<object, object> copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Original, Component Copy)> components = new();

    public ObjectCloner(Runtime runtime)
    {
        this.runtime = runtime;
    }

    public SceneObject Clone(SceneObject original, Scene scene)
    {
        var root = CopyTree(original, null, scene);
        // References are mapped only once every object and component of the copy exists.
        foreach (var (from, to) in components)
        {
            CopyMembers(from, to);
            if (from is Behaviour source && to is Behaviour target)
            {
                target.Enabled = source.Enabled;
            }
        }
        return root;
    }

    private SceneObject CopyTree(SceneObject original, Transform? parent, Scene scene)
    {
        var copy = new SceneObject(original.Name, runtime, scene, dormant: true)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        copies[original] = copy;
        copies[original.Transform] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var made = copy.AddComponent(component.GetType());
            copies[component] = made;
            components.Add((component, made));
        }
        for (int i = 0; i < original.Transform.ChildCount; i++)
        {
            CopyTree(original.Transform.GetChild(i).SceneObject, copy.Transform, scene);
        }
        return copy;
    }

    private void CopyMembers(object from, object to)
    {
        foreach (var member in MembersOf(from.GetType()))
        {
            try
            {
                switch (member)
                {
                    case FieldInfo field when IsActionList(field.FieldType):
                        CopyCalls(field.GetValue(from), field.GetValue(to), list => field.SetValue(to, list), field.FieldType);
                        break;
                    case FieldInfo field:
                        if (TryCopyValue(field.GetValue(from), field.FieldType, out var value))
                        {
                            field.SetValue(to, value);
                        }
                        break;
                    case PropertyInfo property:
                        if (TryCopyValue(property.GetValue(from), property.PropertyType, out var propertyValue))
                        {
                            property.SetValue(to, propertyValue);
                        }
                        break;
                }
            }
            catch (TargetInvocationException ex)
            {
                // A setter that refuses the value leaves the copy's default; the rest still copies.
                Log.Error("Copy of " + from.GetType().Name + "." + member.Name + " failed: " + (ex.InnerException ?? ex).Message);
            }
        }
    }

    /// <summary>The configured calls of an action list, onto the copy's own list, with their targets mapped.</summary>
    private void CopyCalls(object? from, object? to, Action<object> assign, Type listType)
    {
        if (from is null)
        {
            return;
        }
        if (to is null || ReferenceEquals(to, from))
        {
            to = Activator.CreateInstance(listType)!;
            assign(to);
        }
        var calls = from is ActionList plain ? plain.PersistentCalls : (IReadOnlyList<PersistentCall>)listType.GetProperty(nameof(ActionList.PersistentCalls))!.GetValue(from)!;
        var add = (IPersistentCalls)to;
        foreach (var call in calls)
        {
            var target = call.Target is not null && copies.TryGetValue(call.Target, out var mapped) ? (EngineObject)mapped : call.Target;
            var argument = call.Argument is not null && copies.TryGetValue(call.Argument, out var mappedArgument) ? mappedArgument : call.Argument;
            add.AddPersistent(new PersistentCall(target, call.MethodName, argument, call.HasArgument));
        }
    }

    /// <summary>The value for the copy; false for values that are not configuration (delegates, system collections).</summary>
    private bool TryCopyValue(object? value, Type declared, out object? copy)
    {
        copy = value;
        if (value is null)
        {
            return true;
        }
        if (copies.TryGetValue(value, out var mapped))
        {
            copy = mapped;
            return true;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is EngineObject || value is Transform || type.IsValueType)
        {
            return true;
        }
        if (value is Delegate || IsActionList(type))
        {
            return false;
        }
        if (value is Array array)
        {
            var element = type.GetElementType()!;
            var made = Array.CreateInstance(element, array.Length);
            copies[value] = made;
            for (int i = 0; i < array.Length; i++)
            {
                if (TryCopyValue(array.GetValue(i), element, out var item))
                {
                    made.SetValue(item, i);
                }
            }
            copy = made;
            return true;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var made = (IList)Activator.CreateInstance(type)!;
            copies[value] = made;
            foreach (var item in (IList)value)
            {
                made.Add(TryCopyValue(item, element, out var itemCopy) ? itemCopy : null);
            }
            copy = made;
            return true;
        }
        if (IsSystemType(type) || type.GetConstructor(Type.EmptyTypes) is null)
        {
            // Not a record of ours: the copy keeps what its own constructor made.
            return false;
        }
        var record = Activator.CreateInstance(type)!;
        copies[value] = record;
        CopyMembers(value, record);
        copy = record;
        return true;
    }

    private static bool IsSystemType(Type type) => type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    private static bool IsActionList(Type type) =>
        type == typeof(ActionList) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ActionList<>));

    /// <summary>Public fields (read-only ones only when they are action lists) and public read-write properties, below the engine's bases.</summary>
    private static MemberInfo[] MembersOf(Type type) => membersByType.GetOrAdd(type, static t =>
    {
        var members = new List<MemberInfo>();
        for (var level = t; level is not null && !IsEngineBase(level); level = level.BaseType)
        {
            foreach (var field in level.GetFields(Public))
            {
                if (!field.IsInitOnly || IsActionList(field.FieldType))
                {
                    members.Add(field);
                }
            }
            foreach (var property in level.GetProperties(Public))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null && property.GetSetMethod() is not null)
                {
                    members.Add(property);
                }
            }
        }
        return members.ToArray();
    });

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ConfigAsset);
}
