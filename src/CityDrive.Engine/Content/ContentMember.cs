using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace CityDrive.Engine;

/// <summary>
/// A field or writable property that content sets, found once per type and name, with a
/// compiled getter and setter (reflection only where compiled code cannot write: fields of
/// structs and read-only fields). The engine's own bookkeeping in its base classes is never found.
/// </summary>
internal sealed class ContentMember
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), ContentMember?> cache = new();

    private ContentMember(Type type, Func<object, object?> get, Action<object, object?> set)
    {
        Type = type;
        Get = get;
        Set = set;
    }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    public bool IsActionList => Type == typeof(ActionList) || (Type.IsGenericType && Type.GetGenericTypeDefinition() == typeof(ActionList<>));

    public static ContentMember? Find(Type type, string name) =>
        cache.TryGetValue((type, name), out var found) ? found : cache.GetOrAdd((type, name), static key => Create(key.Item1, key.Item2));

    private static ContentMember? Create(Type type, string name)
    {
        MemberInfo? found = null;
        for (var t = type; t is not null && found is null && !IsEngineBase(t); t = t.BaseType)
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
        return found switch
        {
            FieldInfo field => ForField(field),
            PropertyInfo property => ForProperty(property),
            _ => null,
        };
    }

    // The bookkeeping of the engine's base classes is never content's to set.
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ConfigAsset);

    private static ContentMember ForField(FieldInfo field)
    {
        var declaring = field.DeclaringType!;
        if (declaring.IsValueType || field.IsInitOnly || field.IsStatic)
        {
            // A struct lives boxed while content fills it, and only reflection writes into the box.
            return new ContentMember(field.FieldType, field.GetValue, field.SetValue);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var access = Expression.Field(Expression.Convert(target, declaring), field);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Unbox(value, field.FieldType)), target, value).Compile();
        return new ContentMember(field.FieldType, get, set);
    }

    private static ContentMember ForProperty(PropertyInfo property)
    {
        var declaring = property.DeclaringType!;
        if (declaring.IsValueType || property.GetIndexParameters().Length > 0)
        {
            return new ContentMember(property.PropertyType, property.GetValue, property.SetValue);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, declaring);
        var getter = property.GetGetMethod(nonPublic: true);
        Func<object, object?> get = getter is null
            ? _ => null
            : Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Property(typed, getter), typeof(object)), target).Compile();
        var setter = property.GetSetMethod(nonPublic: true)!;
        var set = Expression.Lambda<Action<object, object?>>(Expression.Call(typed, setter, Unbox(value, property.PropertyType)), target, value).Compile();
        return new ContentMember(property.PropertyType, get, set);
    }

    /// <summary>The value as the member's type; null becomes a value type's default, as reflection does.</summary>
    private static Expression Unbox(ParameterExpression value, Type type)
    {
        if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
        {
            return Expression.Convert(value, type);
        }
        return Expression.Condition(
            Expression.Equal(value, Expression.Constant(null)),
            Expression.Default(type),
            Expression.Convert(value, type));
    }
}
