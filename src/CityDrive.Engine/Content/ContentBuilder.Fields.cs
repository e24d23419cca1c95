/*
 * Fills the members of built objects from their JSON after building has queued them, so a value
 * may refer to an object made later in the same content. FillAll drains the queue; an entry with
 * compiled fields goes through FillPlanned, any other through FillFields, which matches JSON
 * properties to members. TryFillPlain takes the common cases and ReadValueCore the rest, calling
 * itself for elements and FillFields for nested records. Action lists go through AddCalls or, when
 * read ahead, AddPlannedCalls. Content faults are caught per field or per call and reported, so
 * the neighbours still load.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

// Fields filled by name, action lists and the values they read.
internal sealed partial class ContentBuilder
{
    /// <summary>
    /// Must run after the objects are built, because references are resolved here through the scope
    /// each entry carries. Entries are filled in the order they were queued, so when two set the
    /// same field of one component, the later value stands.
    /// </summary>
    private void FillAll()
    {
        // Count is read again on each turn, so an entry queued while another is being filled is
        // reached too; a foreach would throw on that change.
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Plan is not null)
            {
                FillPlanned(p.Target, p.Plan, p.Scope, p.Context);
            }
            else
            {
                FillFields(p.Target, p.Fields, p.Scope, p.Context);
            }
        }
        // Cleared before it may be kept, so a spare list is empty when it is kept; a spare already
        // held is not replaced. Scopes are returned last, since the loop above still reads through
        // them.
        pending.Clear();
        sparePending ??= pending;
        ReturnScopes();
    }

    /// <summary>
    /// The target's runtime type decides which members can be set. ReadValueCore also calls this
    /// for nested records, where the target may be a boxed struct. Properties are applied in
    /// document order, so a plain field given twice ends with the second value.
    /// </summary>
    private void FillFields(object target, JsonElement fields, Scope scope, ContentPlace context)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Problem("fields of " + context + " must be an object.");
            return;
        }
        var members = ContentMember.Of(target.GetType());
        context = context.Prefix();
        foreach (var property in fields.EnumerateObject())
        {
            var member = members.Find(property);
            if (member is null)
            {
                Problem(context + " has no field " + property.Name + ".", LogLevel.Warning);
                continue;
            }
            var memberType = member.Type;
            var where = context.Dot(member.Name);
            try
            {
                if (member.IsActionList)
                {
                    // A list the target already holds is added to; one is created only where the
                    // member is null. When the value is not an array, AddCalls throws before
                    // adding anything and the member is not set.
                    var list = member.Get(target) ?? Activator.CreateInstance(memberType)!;
                    AddCalls(list, property.Value, scope, where);
                    member.Set(target, list);
                    continue;
                }
                // False covers known types in another JSON form too, such as a Vector3 written as
                // an object with x, y and z, so ReadValueCore must follow.
                if (!TryFillPlain(member, target, property.Value))
                {
                    member.Set(target, ReadValueCore(property.Value, memberType, scope, where));
                }
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                // The field keeps its default; the rest of the object still loads.
                Problem(where + ": " + Describe(ex));
            }
        }
    }

    /// <summary>
    /// The commonest fields (numbers, flags, vectors, colours) set without boxing their value; the
    /// values are read as <see cref="ReadValueCore"/> reads them. False for every other field.
    /// </summary>
    private static bool TryFillPlain(ContentMember member, object target, JsonElement value)
    {
        // Kind and type must both match before anything is read. A string for a float therefore
        // falls through to ReadValueCore, which throws and so gets it reported; a string for an
        // int goes the same way and is read as a layer name.
        var type = member.Type;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when type == typeof(float):
                member.Assign(target, value.GetSingle());
                return true;
            case JsonValueKind.Number when type == typeof(int):
                member.Assign(target, value.GetInt32());
                return true;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                member.Assign(target, value.GetBoolean());
                return true;
            case JsonValueKind.Array when type == typeof(Vector3):
                member.Assign(target, ReadVector3(value));
                return true;
            case JsonValueKind.Array when type == typeof(Vector2):
                var f = Floats(value, 2);
                member.Assign(target, new Vector2(f[0], f[1]));
                return true;
            case JsonValueKind.String when type == typeof(Color):
                member.Assign(target, ReadColor(value));
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Calls are added one by one as they are read: of three calls with a malformed second, the
    /// first and third are added and the second is reported at index 1. A value that is not an
    /// array fails the whole field instead.
    /// </summary>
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
                Problem(where + ": " + Describe(ex));
            }
        }
    }

    private void AddCall(object list, IPersistentCalls add, JsonElement call, Scope scope, ContentPlace context) =>
        AddCall(add, ReadCall(call), scope, context);

    /// <summary>What a call of an action list says: its method, target and component, and its argument, still to be read or read ahead.</summary>
    internal readonly record struct CallPlan(string Method, string Target, string? Component, bool HasArgument, JsonElement ArgumentData, object? Argument, bool ArgumentReadAhead);

    /// <summary>
    /// Needs only the JSON, neither scope nor runtime, which lets ReadAheadCalls run it ahead of a
    /// build. Method and target are required and throw when missing; component and argument are
    /// optional, and the argument is passed on unread.
    /// </summary>
    private static CallPlan ReadCall(JsonElement call)
    {
        string method = GetString(call, "method") ?? throw new ContentException("a call has no method.");
        if (!call.TryGetProperty("target", out var targetData))
        {
            throw new ContentException("a call of " + method + " has no target.");
        }
        string target = Text(targetData) ?? throw new ContentException("a call's target must be an id or path.");
        bool hasArgument = call.TryGetProperty("argument", out var argumentData);
        return new CallPlan(method, target, GetString(call, "component"), hasArgument, argumentData, null, false);
    }

    /// <summary>
    /// The JSON path and the planned path both end here. A missing component or method is reported
    /// but the call is still added, with a null target when the object or component was not found.
    /// </summary>
    private void AddCall(IPersistentCalls add, in CallPlan call, Scope scope, ContentPlace context)
    {
        var obj = ResolveObject(call.Target, scope, context);
        EngineObject? target = obj;
        if (obj is not null && call.Component is { } componentName)
        {
            var type = ComponentType(componentName, context);
            target = type is null ? null : obj.GetComponent(type);
            if (type is not null && target is null)
            {
                Problem(context + " calls " + componentName + " which " + obj.Name + " does not have.");
            }
        }
        if (target is not null && !HasCallable(target.GetType(), call.Method))
        {
            Problem(context + " calls " + call.Method + " which " + target.GetType().Name + " does not have.");
        }
        // HasArgument is passed on as well, since an argument of null and no argument at all both
        // give null here.
        object? argument = !call.HasArgument ? null : call.ArgumentReadAhead ? call.Argument : ReadLooseValue(call.ArgumentData, scope, context);
        add.AddPersistent(new PersistentCall(target, call.Method, argument, call.HasArgument));
    }

    /// <summary>The calls of an action list read ahead, as <see cref="AddCalls"/> adds them from the JSON.</summary>
    private void AddPlannedCalls(object list, CallPlan[] calls, Scope scope, ContentPlace context)
    {
        var add = (IPersistentCalls)list;
        for (int i = 0; i < calls.Length; i++)
        {
            var where = context.At(i);
            try
            {
                AddCall(add, calls[i], scope, where);
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Problem(where + ": " + Describe(ex));
            }
        }
    }

    /// <summary>
    /// An action list's calls read once; null when one of them is malformed, so each build reads them
    /// and reports it. An argument that is a plain value is read ahead too.
    /// </summary>
    private static CallPlan[]? ReadAheadCalls(JsonElement calls)
    {
        if (calls.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        var plans = new CallPlan[calls.GetArrayLength()];
        int i = 0;
        try
        {
            foreach (var data in calls.EnumerateArray())
            {
                var call = ReadCall(data);
                if (call.HasArgument && ReadPlainArgument(call.ArgumentData, out var argument))
                {
                    call = call with { Argument = argument, ArgumentReadAhead = true };
                }
                plans[i++] = call;
            }
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            // One bad call among five discards the four good plans too, since a partial plan would
            // drop the bad call without a report.
            return null;
        }
        return plans;
    }

    /// <summary>A call's argument that needs nothing of the build (a flag, text or number; anything but an object, which may refer to one).</summary>
    private static bool ReadPlainArgument(JsonElement value, out object? argument)
    {
        // An int is tried first, so 3 stays an int while 2.5 and 5000000000, which do not fit one,
        // become floats. Null and arrays give a null argument and still count as read; only an
        // object returns false.
        argument = value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => Text(value),
            JsonValueKind.Number when value.TryGetInt32(out int i) => i,
            JsonValueKind.Number => value.GetSingle(),
            _ => null,
        };
        return value.ValueKind is not JsonValueKind.Object;
    }

    /// <summary>
    /// Keyed by type and name together, because a name may be callable on one type and absent from
    /// another. A false answer is kept too, so a wrong name is searched for once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), bool> callables = new();

    /// <summary>A method an action can call: by that name, with no parameter or one (found once per type and name).</summary>
    private static bool HasCallable(Type type, string name) =>
        callables.TryGetValue((type, name), out bool known) ? known : callables.GetOrAdd((type, name), static key => FindCallable(key.Item1, key.Item2));

    /// <summary>
    /// One overload with at most one parameter is enough: Open(int, int) beside Open(int) gives
    /// true, Open(int, int) alone gives false. The parameter's type is not compared with the
    /// argument.
    /// </summary>
    private static bool FindCallable(Type type, string name)
    {
        foreach (var m in type.GetMethods(MemberFlags))
        {
            if (m.Name == name && m.GetParameters().Length <= 1)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// ReadPlainArgument must come first: it accepts everything but objects, and TryGetProperty
    /// throws on other kinds. A ref is looked for before a resource, and an object with neither
    /// gives null.
    /// </summary>
    private object? ReadLooseValue(JsonElement value, Scope scope, ContentPlace context) =>
        ReadPlainArgument(value, out var plain) ? plain
            : value.TryGetProperty("ref", out _) ? ReadReference(value, typeof(EngineObject), scope, context)
            : value.TryGetProperty("resource", out var path) ? LoadResource(Text(path) ?? string.Empty, typeof(EngineObject), context)
            : null;

    /// <summary>A number, a layer by its name, or a mask from a list of layer names.</summary>
    private int ReadInt(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return LayerByName(Text(value));
            case JsonValueKind.Array:
                // Names on layers 3 and 5 give 8 | 32 = 40; an empty array gives 0.
                int mask = 0;
                foreach (var name in value.EnumerateArray())
                {
                    mask |= 1 << LayerByName(Text(name));
                }
                return mask;
            default:
                return value.GetInt32();
        }
    }

    private int LayerByName(string? name)
    {
        int layer = runtime.Layers.NameToLayer(name);
        // Throws instead of passing the negative index on, because ReadInt shifts by it: in C# 1
        // << -1 equals 1 << 31, so an unknown name would set the top bit of a mask.
        if (layer < 0)
        {
            throw new FormatException("no layer is named \"" + name + "\"");
        }
        return layer;
    }

    /// <summary>How a value of a member type is read: what the chain of type tests finds, found once per type.</summary>
    private enum ShapeKind : byte
    {
        Nullable,
        String,
        Bool,
        Int,
        Float,
        Double,
        Long,
        Enum,
        Vector2,
        Vector3,
        Vector4,
        Quaternion,
        Color,
        Reference,
        Interface,
        Resource,
        Array,
        List,
        Other,
    }

    /// <summary>
    /// Filled in by FindShape and only read afterwards. One instance per type is shared through
    /// shapes, so changing it later would alter how every field of that type is read.
    /// </summary>
    private sealed class ValueShape
    {
        public ShapeKind Kind;

        /// <summary>The type under a nullable, or the element type of an array or list.</summary>
        public Type? Inner;

        /// <summary>A JSON object fills a new value of the type field by field.</summary>
        public bool Record;

        public bool IsValueType;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, ValueShape> shapes = new();

    private static ValueShape ShapeOf(Type type) =>
        shapes.TryGetValue(type, out var shape) ? shape : shapes.GetOrAdd(type, static t => FindShape(t));

    private static ValueShape FindShape(Type type)
    {
        var shape = new ValueShape { IsValueType = type.IsValueType };
        // Nullable is taken off first, since int? equals none of the types tested below and would
        // end as Other. Record stays false, as reading goes on with the shape of Inner.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            shape.Kind = ShapeKind.Nullable;
            shape.Inner = nullable;
            return shape;
        }
        // The order matters for engine types: scene objects and components are EngineObjects too,
        // so the Reference test must come before Resource, or their fields would be loaded as
        // assets from a path.
        shape.Kind = type == typeof(string) ? ShapeKind.String
            : type == typeof(bool) ? ShapeKind.Bool
            : type == typeof(int) ? ShapeKind.Int
            : type == typeof(float) ? ShapeKind.Float
            : type == typeof(double) ? ShapeKind.Double
            : type == typeof(long) ? ShapeKind.Long
            : type.IsEnum ? ShapeKind.Enum
            : type == typeof(Vector2) ? ShapeKind.Vector2
            : type == typeof(Vector3) ? ShapeKind.Vector3
            : type == typeof(Vector4) ? ShapeKind.Vector4
            : type == typeof(Quaternion) ? ShapeKind.Quaternion
            : type == typeof(Color) ? ShapeKind.Color
            : type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) ? ShapeKind.Reference
            : type.IsInterface ? ShapeKind.Interface
            : typeof(EngineObject).IsAssignableFrom(type) ? ShapeKind.Resource
            : type.IsArray ? ShapeKind.Array
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? ShapeKind.List
            : ShapeKind.Other;
        shape.Inner = shape.Kind switch
        {
            ShapeKind.Array => type.GetElementType(),
            ShapeKind.List => type.GetGenericArguments()[0],
            _ => null,
        };
        shape.Record = type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
        return shape;
    }

    /// <summary>Whether a value of this shape is read from the JSON alone: a text, flag, number, vector or colour (a whole number, not a layer's name).</summary>
    private static bool IsPlain(ValueShape shape, JsonElement value) => shape.Kind switch
    {
        ShapeKind.String or ShapeKind.Bool or ShapeKind.Float or ShapeKind.Double or ShapeKind.Long or ShapeKind.Enum
            or ShapeKind.Vector2 or ShapeKind.Vector3 or ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Color => true,
        ShapeKind.Int => value.ValueKind == JsonValueKind.Number,
        _ => false,
    };

    /// <summary>A value <see cref="IsPlain"/> says is read from the JSON alone.</summary>
    private static object? ReadPlain(JsonElement value, Type type, ValueShape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.String:
                return Text(value);
            case ShapeKind.Bool:
                return value.GetBoolean();
            case ShapeKind.Int:
                return value.GetInt32();
            case ShapeKind.Float:
                return value.GetSingle();
            case ShapeKind.Double:
                return value.GetDouble();
            case ShapeKind.Long:
                return value.GetInt64();
            case ShapeKind.Enum:
                // Names must match in case: for AudioType, "WAV" or the number 1 gives WAV, while
                // "wav" throws. A number is not checked against the names, so 9 gives a value
                // without one.
                return value.ValueKind == JsonValueKind.String
                    ? Enum.Parse(type, Text(value)!, ignoreCase: false)
                    : Enum.ToObject(type, value.GetInt32());
            case ShapeKind.Vector2:
            {
                var f = Floats(value, 2);
                return new Vector2(f[0], f[1]);
            }
            case ShapeKind.Vector3:
            {
                var f = Floats(value, 3);
                return new Vector3(f[0], f[1], f[2]);
            }
            case ShapeKind.Vector4:
            {
                var f = Floats(value, 4);
                return new Vector4(f[0], f[1], f[2], f[3]);
            }
            case ShapeKind.Quaternion:
                return ReadQuaternion(value);
            default:
                return ReadColor(value);
        }
    }

    /// <summary>
    /// Tries null, then values read from the JSON alone, then the kinds that may need the scope or
    /// runtime, and last a record. A value no case takes falls out of the switch to the record
    /// test, and to the throw if that fails.
    /// </summary>
    private object? ReadValueCore(JsonElement value, Type type, Scope scope, ContentPlace context)
    {
        var shape = ShapeOf(type);
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null gives 0 for an int and zeros for a Vector3. For a nullable, CreateInstance
            // returns null, so int? becomes null although it is a value type.
            return shape.IsValueType ? Activator.CreateInstance(type) : null;
        }
        if (IsPlain(shape, value))
        {
            return ReadPlain(value, type, shape);
        }
        switch (shape.Kind)
        {
            case ShapeKind.Nullable:
                return ReadValueCore(value, shape.Inner!, scope, context);
            case ShapeKind.Int:
                // Numbers were read above as plain, so what comes here is a layer name, a list of
                // them, or a wrong kind, which throws.
                return ReadInt(value);
            case ShapeKind.Reference:
                return ReadReference(value, type, scope, context);
            case ShapeKind.Interface when value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _):
                return ReadReference(value, type, scope, context);
            case ShapeKind.Resource:
            {
                string path = (value.ValueKind == JsonValueKind.String ? Text(value) : Text(value.GetProperty("resource"))) ?? string.Empty;
                return LoadResource(path, type, context);
            }
            case ShapeKind.Array:
            {
                // A fault that escapes an element drops the whole array, not just that element,
                // because it is caught at the field being filled. Elements recurse with the
                // element type, which is how arrays of arrays and of records are read.
                var elementType = shape.Inner!;
                int length = value.GetArrayLength();
                var array = Array.CreateInstanceFromArrayType(type, length);
                // Elements of a class go straight into the array; others (and a value of another type, to fail as it did) are set by reflection.
                var objects = elementType.IsValueType ? null : array as object?[];
                int i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    Put(array, objects, elementType, i, ReadValueCore(e, elementType, scope, context.At(i)));
                    i++;
                }
                return array;
            }
            case ShapeKind.List:
            {
                var elementType = shape.Inner!;
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    list.Add(ReadValueCore(e, elementType, scope, context.At(i++)));
                }
                return list;
            }
        }
        if (value.ValueKind == JsonValueKind.Object && shape.Record)
        {
            // A struct is boxed here and must stay so: FillFields sets members on the box, and the
            // same box is returned. A bad field inside is reported and keeps its default without
            // failing the record.
            object record = Activator.CreateInstance(type)!;
            FillFields(record, value, scope, context);
            return record;
        }
        throw new ContentException("cannot read a " + type.Name + " from " + value.ValueKind + ".");
    }

    private EngineObject? LoadResource(string path, Type type, ContentPlace context)
    {
        // A missing asset is reported but does not throw, so the field is set to null instead of
        // keeping its default.
        var asset = runtime.Resources.Load(path, type);
        if (asset is null)
        {
            Problem(context + " refers to missing resource " + path + ".");
        }
        return asset;
    }
}
