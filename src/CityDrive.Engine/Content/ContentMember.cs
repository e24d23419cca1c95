using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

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

    private static readonly ConcurrentDictionary<Type, Table> tables = new();

    // For plain values (numbers, flags, vectors, colours) of a class's member: a setter that takes the value unboxed.
    private readonly Delegate? typedSet;

    private ContentMember(string name, Type type, Func<object, object?> get, Action<object, object?> set, Delegate? typedSet = null)
    {
        this.typedSet = typedSet;
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    /// <summary>The name content gives the member.</summary>
    public string Name { get; }

    public Type Type { get; }

    public Func<object, object?> Get { get; }

    public Action<object, object?> Set { get; }

    /// <summary>Sets a value of the member's own type, without boxing it where the member allows.</summary>
    public void Assign<T>(object target, T value)
    {
        if (typedSet is Action<object, T> typed)
        {
            typed(target, value);
        }
        else
        {
            Set(target, value);
        }
    }

    public bool IsActionList => Type == typeof(ActionList) || (Type.IsGenericType && Type.GetGenericTypeDefinition() == typeof(ActionList<>));

    public static ContentMember? Find(Type type, string name) =>
        cache.TryGetValue((type, name), out var found) ? found : cache.GetOrAdd((type, name), static key => Create(key.Item1, key.Item2));

    /// <summary>The members of a type, to look up by the names of content's properties.</summary>
    public static Table Of(Type type) => tables.TryGetValue(type, out var table) ? table : tables.GetOrAdd(type, static t => new Table(t));

    /// <summary>
    /// A type's members by name, found straight from a property's UTF-8 name when it is plain
    /// ASCII, so filling a field neither makes nor looks up its name as a string.
    /// </summary>
    internal sealed class Table
    {
        private readonly Type type;
        private readonly ConcurrentDictionary<string, ContentMember?> byName = new(ContentStrings.Keys);
        private readonly ConcurrentDictionary<string, ContentMember?>.AlternateLookup<ReadOnlySpan<byte>> byUtf8;

        public Table(Type type)
        {
            this.type = type;
            byUtf8 = byName.GetAlternateLookup<ReadOnlySpan<byte>>();
        }

        public ContentMember? Find(JsonProperty property)
        {
            var raw = JsonMarshal.GetRawUtf8PropertyName(property);
            bool plain = raw.IndexOf((byte)'\\') < 0 && Ascii.IsValid(raw);
            if (plain && byUtf8.TryGetValue(raw, out var known))
            {
                return known;
            }
            string name = ContentStrings.NameOf(property);
            var member = ContentMember.Find(type, name);
            if (plain)
            {
                byName.TryAdd(name, member);
            }
            return member;
        }
    }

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
            FieldInfo field => ForField(name, field),
            PropertyInfo property => ForProperty(name, property),
            _ => null,
        };
    }

    // The bookkeeping of the engine's base classes is never content's to set.
    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ConfigAsset);

    private static ContentMember ForField(string name, FieldInfo field)
    {
        var declaring = field.DeclaringType!;
        if (declaring.IsValueType || field.IsInitOnly || field.IsStatic)
        {
            // A struct lives boxed while content fills it, and only reflection writes into the box.
            return new ContentMember(name, field.FieldType, field.GetValue, field.SetValue);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var access = Expression.Field(Expression.Convert(target, declaring), field);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        return WithSetter(name, field.FieldType, get, target, value => Expression.Assign(access, value));
    }

    private static ContentMember ForProperty(string name, PropertyInfo property)
    {
        var declaring = property.DeclaringType!;
        if (declaring.IsValueType || property.GetIndexParameters().Length > 0)
        {
            return new ContentMember(name, property.PropertyType, property.GetValue, property.SetValue);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var typed = Expression.Convert(target, declaring);
        var getter = property.GetGetMethod(nonPublic: true);
        Func<object, object?> get = getter is null
            ? _ => null
            : Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Property(typed, getter), typeof(object)), target).Compile();
        var setter = property.GetSetMethod(nonPublic: true)!;
        return WithSetter(name, property.PropertyType, get, target, value => Expression.Call(typed, setter, value));
    }

    private static readonly Type[] PlainTypes = { typeof(float), typeof(int), typeof(bool), typeof(Vector2), typeof(Vector3), typeof(Color) };

    /// <summary>
    /// The member with a compiled setter: for a plain value type one that takes it unboxed (the
    /// boxed setter then unboxes into it), for anything else one that takes an object.
    /// </summary>
    private static ContentMember WithSetter(string name, Type type, Func<object, object?> get, ParameterExpression target, Func<Expression, Expression> assign)
    {
        if (Array.IndexOf(PlainTypes, type) >= 0)
        {
            var plain = Expression.Parameter(type, "value");
            var typedSet = Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), type), assign(plain), target, plain).Compile();
            var boxed = (Action<object, object?>)typeof(ContentMember).GetMethod(nameof(Boxed), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type).Invoke(null, new object[] { typedSet })!;
            return new ContentMember(name, type, get, boxed, typedSet);
        }
        var value = Expression.Parameter(typeof(object), "value");
        var set = Expression.Lambda<Action<object, object?>>(assign(Unbox(value, type)), target, value).Compile();
        return new ContentMember(name, type, get, set);
    }

    // Null sets the default, as reflection does.
    private static Action<object, object?> Boxed<T>(Action<object, T> typed) where T : struct =>
        (target, value) => typed(target, value is null ? default : (T)value);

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
