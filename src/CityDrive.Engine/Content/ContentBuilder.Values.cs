using System.Collections;
using System.Text.Json;

namespace CityDrive.Engine;

// Values of lists, arrays and records compiled once into plans: the JSON is read at the first build,
// and each build then makes the containers and looks up the references, reading no JSON.
internal sealed partial class ContentBuilder
{
    internal enum ValuePlanKind : byte
    {
        /// <summary>An immutable value, the same for every build.</summary>
        Constant,
        Reference,
        Array,
        List,
        Record,
    }

    /// <summary>One value read ahead as <see cref="ReadValueCore"/> reads it.</summary>
    internal sealed class ValuePlan
    {
        public ValuePlanKind Kind;
        public object? Constant;

        /// <summary>The value's type: the member's for a reference, the container's or the record's.</summary>
        public Type Type = typeof(object);

        /// <summary>An array's or a list's element type.</summary>
        public Type? Element;
        public string? Path;
        public string? Component;
        public ValuePlan[] Items = Array.Empty<ValuePlan>();
        public RecordField[] Fields = Array.Empty<RecordField>();
    }

    internal readonly record struct RecordField(ContentMember Member, ValuePlan Value);

    /// <summary>
    /// The plan of a list, an array or a record, or of an element of one; null when any part of it
    /// would need the build (a layer's name, a resource, an action list), would be reported (a field
    /// the type lacks), or fails to read, so each build reads the JSON and reports it where it is.
    /// </summary>
    private static ValuePlan? CompileValue(JsonElement value, Type type)
    {
        var shape = ShapeOf(type);
        try
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                return new ValuePlan { Constant = shape.IsValueType ? Activator.CreateInstance(type) : null };
            }
            if (IsPlain(shape, value))
            {
                return new ValuePlan { Constant = ReadPlain(value, type, shape) };
            }
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            return null;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Nullable:
                return CompileValue(value, shape.Inner!);
            case ShapeKind.Reference or ShapeKind.Interface when IsReference(type, value):
                ReadAheadReference(value, out var path, out var component);
                return path is null ? null : new ValuePlan { Kind = ValuePlanKind.Reference, Type = type, Path = path, Component = component };
            case ShapeKind.Array or ShapeKind.List when value.ValueKind == JsonValueKind.Array:
                var items = new ValuePlan[value.GetArrayLength()];
                int i = 0;
                foreach (var e in value.EnumerateArray())
                {
                    if (CompileValue(e, shape.Inner!) is not { } item)
                    {
                        return null;
                    }
                    items[i++] = item;
                }
                return new ValuePlan { Kind = shape.Kind == ShapeKind.Array ? ValuePlanKind.Array : ValuePlanKind.List, Type = type, Element = shape.Inner, Items = items };
            case ShapeKind.Other when value.ValueKind == JsonValueKind.Object && shape.Record:
                var members = ContentMember.Of(type);
                var fields = new List<RecordField>();
                foreach (var property in value.EnumerateObject())
                {
                    if (members.Find(property) is not { IsActionList: false } member || CompileValue(property.Value, member.Type) is not { } field)
                    {
                        return null;
                    }
                    fields.Add(new RecordField(member, field));
                }
                return new ValuePlan { Kind = ValuePlanKind.Record, Type = type, Fields = fields.ToArray() };
            default:
                return null;
        }
    }

    /// <summary>Whether a value for a member of this type is read as a reference to an object of the content.</summary>
    private static bool IsReference(Type type, JsonElement value) => ShapeOf(type).Kind switch
    {
        ShapeKind.Reference => value.ValueKind is JsonValueKind.String or JsonValueKind.Object,
        ShapeKind.Interface => value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out _),
        _ => false,
    };

    /// <summary>A reference's path and component name as a build reads them; no path when it has to be read (and reported) there.</summary>
    private static void ReadAheadReference(JsonElement value, out string? path, out string? component)
    {
        path = null;
        component = null;
        if (value.ValueKind == JsonValueKind.String)
        {
            path = Text(value);
        }
        else if (value.TryGetProperty("ref", out var pathData) && pathData.ValueKind == JsonValueKind.String)
        {
            path = Text(pathData);
            component = GetString(value, "component");
        }
    }

    /// <summary>A value made from its plan, as <see cref="ReadValueCore"/> makes it from the JSON, with the same problems reported.</summary>
    private object? BuildValue(ValuePlan plan, Scope scope, ContentPlace context)
    {
        switch (plan.Kind)
        {
            case ValuePlanKind.Constant:
                return plan.Constant;
            case ValuePlanKind.Reference:
                return Refer(plan.Path!, plan.Component, plan.Type, scope, context);
            case ValuePlanKind.Array:
            {
                var elementType = plan.Element!;
                var array = Array.CreateInstanceFromArrayType(plan.Type, plan.Items.Length);
                var objects = elementType.IsValueType ? null : array as object?[];
                for (int i = 0; i < plan.Items.Length; i++)
                {
                    Put(array, objects, elementType, i, BuildValue(plan.Items[i], scope, context.At(i)));
                }
                return array;
            }
            case ValuePlanKind.List:
            {
                var list = (IList)Activator.CreateInstance(plan.Type)!;
                for (int i = 0; i < plan.Items.Length; i++)
                {
                    list.Add(BuildValue(plan.Items[i], scope, context.At(i)));
                }
                return list;
            }
            default:
            {
                object record = Activator.CreateInstance(plan.Type)!;
                var prefix = context.Prefix();
                foreach (var field in plan.Fields)
                {
                    var where = prefix.Dot(field.Member.Name);
                    try
                    {
                        field.Member.Set(record, BuildValue(field.Value, scope, where));
                    }
                    catch (Exception ex) when (IsContentFault(ex))
                    {
                        // As a record read from its JSON: the field keeps its default, the rest of the record is set.
                        Problem(where + ": " + Describe(ex));
                    }
                }
                return record;
            }
        }
    }

    /// <summary>
    /// An element into its array: one of a class straight in, others (and a value of another type,
    /// to fail as it would) by reflection.
    /// </summary>
    private static void Put(Array array, object?[]? objects, Type elementType, int i, object? element)
    {
        if (objects is not null && (element is null || elementType.IsInstanceOfType(element)))
        {
            objects[i] = element;
        }
        else
        {
            array.SetValue(element, i);
        }
    }
}
