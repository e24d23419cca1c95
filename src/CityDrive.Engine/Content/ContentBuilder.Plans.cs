/*
 * Builds scene objects in two phases that share ObjectPlan trees. PlanOf compiles a template's
 * root on first use, with Compile recursing into children; later builds walk that tree through
 * BuildPlannedSafe. For each object, BuildPlanned creates it or places its template, has
 * AddPlannedParts add components and then children, and then applies the settings and registers
 * the id. Field values are prepared later than the rest, when FillPlanned first meets a target
 * type, because their members are known only then. Builds share the plans, so the type and value
 * caches inside them are replaced by a single reference write.
 */
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

// Templates compiled once into plans: names, settings, component types and plain field values read
// from the JSON a single time, so each instance is built from the plan. What a plan cannot hold
// (a malformed part, a reference, a resource, a list) is read from its JSON at each build.
internal sealed partial class ContentBuilder
{
    /// <summary>One object of a template; <see cref="Raw"/> ones are built from their JSON.</summary>
    internal sealed class ObjectPlan
    {
        /// <summary>
        /// Kept even when the plan is complete: BuildPlannedSafe needs it for a Raw plan and
        /// BuildPlanned for settings that could not be read ahead. When Raw is set, Compile has
        /// filled in nothing else, so the other members hold only their defaults.
        /// </summary>
        public JsonElement Data;
        public bool Raw;
        public string Name = "Object";
        /// <summary>
        /// Separate from Name because a placed template has a name of its own: only when this is
        /// set does BuildPlanned overwrite it, so the fallback "Object" does not replace the
        /// template's name.
        /// </summary>
        public bool HasName;
        public string? TemplatePath;

        /// <summary>The template the placement found, with the resources it came from and their unload count then; swapped whole.</summary>
        public Tuple<ObjectTemplate, ResourceManager, int>? Template;
        public ComponentPlan[]? Components;
        public ObjectPlan[]? Children;
        public string? Id;
        public bool HasSettings;

        /// <summary>The settings read ahead, in their order; null when they are applied from the JSON.</summary>
        public Setting[]? Settings;
    }

    internal sealed class ComponentPlan
    {
        public ComponentParts Parts;
        public FieldsPlan? Fields;

        /// <summary>What the component's "enabled" says, read once, so a build need not look at its JSON again.</summary>
        public EnabledSetting Enabled;
        /// <summary>
        /// Tells absent fields from malformed ones, which both leave Fields null: "fields": 5 gives
        /// HasFields true with Fields null, while no "fields" at all gives false and null.
        /// </summary>
        public bool HasFields;
        private Tuple<Type, int, bool>? found;

        /// <summary>
        /// The component type and whether it can be added (a concrete component), kept while the type
        /// registry has not changed; a name not found is looked up again.
        /// </summary>
        public Type? FindType(string name, out bool addable)
        {
            // The name is not part of the cache key, so one plan must be asked for the same name
            // each time. Type, generation and addable flag sit in one tuple, so a reader on
            // another thread gets three values that belong together.
            if (found is { } known && TypeRegistry.IsCurrent(known.Item2))
            {
                addable = known.Item3;
                return known.Item1;
            }
            var type = TypeRegistry.Find(name);
            addable = SceneObject.IsAddable(type);
            found = type is null ? null : Tuple.Create(type, TypeRegistry.Generation, addable);
            return type;
        }
    }

    /// <summary>
    /// None must stay the zero value, and it means that the component has no "enabled" at all. An
    /// explicit null is different: EnabledOf maps it, like a number or a string, to Read.
    /// </summary>
    internal enum EnabledSetting : byte
    {
        None,
        Off,
        On,

        /// <summary>Not a flag: read from the JSON, which reports it.</summary>
        Read,
    }

    private static EnabledSetting EnabledOf(JsonElement enabled) => enabled.ValueKind switch
    {
        JsonValueKind.Undefined => EnabledSetting.None,
        JsonValueKind.True => EnabledSetting.On,
        JsonValueKind.False => EnabledSetting.Off,
        _ => EnabledSetting.Read,
    };

    /// <summary>
    /// A layer has two kinds because a name is resolved by LayerByName only when the object is
    /// built, while a number is ready at compile time. There is no kind for "active": true, since
    /// CompileSettings records only the false case.
    /// </summary>
    internal enum SettingKind : byte
    {
        Tag,
        LayerName,
        LayerNumber,
        Position,
        Rotation,
        Scale,
        Inactive,
    }

    /// <summary>
    /// Kind decides which payload counts: Text for Tag and LayerName, Number for LayerNumber,
    /// Vector for Position and Scale, Rotation for Rotation, and none for Inactive. The others keep
    /// their defaults, and a default Quaternion is all zeros rather than the identity, so it must
    /// not be applied.
    /// </summary>
    internal readonly record struct Setting(SettingKind Kind, string? Text = null, int Number = 0, Vector3 Vector = default, Quaternion Rotation = default);

    /// <summary>The fields of a component, with each value read once for the member type it was first set on.</summary>
    internal sealed class FieldsPlan
    {
        /// <summary>
        /// In the order of the JSON, which is also the order of assignment. A property written
        /// twice gives two entries, so for a plain value the later one wins.
        /// </summary>
        public FieldPlan[] Entries = Array.Empty<FieldPlan>();
    }

    /// <summary>
    /// None must stay the zero value: the PreparedValue constructor returns early, or matches no
    /// case, without setting a kind, and TryAssign then has to answer false.
    /// </summary>
    internal enum ValueKind : byte
    {
        /// <summary>Read from the JSON at each build.</summary>
        None,
        Float,
        Int,
        Bool,
        Vector3,
        Vector2,
        Color,

        /// <summary>An immutable value (text, enum, number of another type), set as it is.</summary>
        Boxed,
    }

    internal sealed class FieldPlan
    {
        public string Name = string.Empty;
        public JsonElement Value;

        // Swapped whole, so builds on several threads never see one half of another's.
        private PreparedValue? prepared;

        /// <summary>The member on a target of this type with the value read for it, made when the type is first met.</summary>
        public PreparedValue For(Type type)
        {
            // The field is copied to a local first, so that the check and the return see the same
            // object even if another thread replaces it in between. Only one type is remembered: a
            // target of another type makes a new PreparedValue that takes the place of the old
            // one.
            var known = prepared;
            if (known is null || known.Owner != type)
            {
                known = new PreparedValue(type, ContentMember.Find(type, Name), Value);
                prepared = known;
            }
            return known;
        }
    }

    /// <summary>
    /// Holds a field's value in one of three forms, which FillPlanned tries in this order: Calls
    /// for an action list, Compound for a nested value, and otherwise kind with the field it
    /// selects. If none is filled, the build goes back to the JSON. An instance does not change
    /// after construction, so builds can share it.
    /// </summary>
    internal sealed class PreparedValue
    {
        public readonly Type Owner;
        public readonly ContentMember? Member;
        public readonly bool IsActionList;

        /// <summary>An action list's calls read ahead; null when they are read from the JSON at each build.</summary>
        public readonly CallPlan[]? Calls;

        /// <summary>A reference, a list, an array or a record read ahead; null when it is read from the JSON at each build.</summary>
        public readonly ValuePlan? Compound;
        private readonly ValueKind kind;
        private readonly float number;
        /// <summary>
        /// Serves two kinds: the number itself for Int, and 1 or 0 for Bool, which TryAssign turns
        /// back with a test against zero.
        /// </summary>
        private readonly int integer;
        /// <summary>
        /// Holds a Vector3 in X, Y and Z or a Vector2 in X and Y; the unused components are zero
        /// and are not read back.
        /// </summary>
        private readonly Vector4 vector;
        private readonly Color color;
        private readonly object? boxed;

        public PreparedValue(Type owner, ContentMember? member, JsonElement value)
        {
            Owner = owner;
            Member = member;
            if (member is null)
            {
                return;
            }
            IsActionList = member.IsActionList;
            if (IsActionList)
            {
                Calls = ReadAheadCalls(value);
                return;
            }
            var type = member.Type;
            // Anything that would fail is left to the build, which reports it where it is.
            try
            {
                if (IsReference(type, value)
                    || (ShapeOf(type).Kind is ShapeKind.Array or ShapeKind.List or ShapeKind.Other && value.ValueKind is JsonValueKind.Array or JsonValueKind.Object))
                {
                    // The return comes even when CompileValue gives null. The kind is then still
                    // None, so TryAssign answers false and the field is read from its JSON at each
                    // build.
                    Compound = CompileValue(value, type);
                    return;
                }
                // Both the JSON kind and the member type must match. Pairs without a case, such as
                // null for a float or a string for an int, keep kind None and go to the build.
                // Each case reads the value before it sets the kind, so a read that throws, such
                // as GetInt32 on 1.5, leaves no half-prepared value.
                switch (value.ValueKind)
                {
                    case JsonValueKind.Number when type == typeof(float):
                        number = value.GetSingle();
                        kind = ValueKind.Float;
                        break;
                    case JsonValueKind.Number when type == typeof(int):
                        integer = value.GetInt32();
                        kind = ValueKind.Int;
                        break;
                    case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                        integer = value.GetBoolean() ? 1 : 0;
                        kind = ValueKind.Bool;
                        break;
                    case JsonValueKind.Array when type == typeof(Vector3):
                        vector = new Vector4(ReadVector3(value), 0f);
                        kind = ValueKind.Vector3;
                        break;
                    case JsonValueKind.Array when type == typeof(Vector2):
                        var f = Floats(value, 2);
                        vector = new Vector4(f[0], f[1], 0f, 0f);
                        kind = ValueKind.Vector2;
                        break;
                    case JsonValueKind.String when type == typeof(Color):
                        color = ReadColor(value);
                        kind = ValueKind.Color;
                        break;
                    case JsonValueKind.String when type == typeof(string):
                        boxed = Text(value);
                        kind = ValueKind.Boxed;
                        break;
                    case JsonValueKind.String when type.IsEnum:
                        // Names must match in case, so "red" does not find Red. The boxed result
                        // is shared by the builds that use this plan.
                        boxed = Enum.Parse(type, Text(value)!, ignoreCase: false);
                        kind = ValueKind.Boxed;
                        break;
                    case JsonValueKind.Number when type.IsEnum:
                        // ToObject does not check that the number is a defined member: 99 is
                        // accepted for an enum that has only 0 to 2.
                        boxed = Enum.ToObject(type, value.GetInt32());
                        kind = ValueKind.Boxed;
                        break;
                    case JsonValueKind.Number when type == typeof(double):
                        boxed = value.GetDouble();
                        kind = ValueKind.Boxed;
                        break;
                    case JsonValueKind.Number when type == typeof(long):
                        boxed = value.GetInt64();
                        kind = ValueKind.Boxed;
                        break;
                }
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                kind = ValueKind.None;
                boxed = null;
            }
        }

        /// <summary>Sets the value read ahead; false when there is none and the JSON must be read.</summary>
        public bool TryAssign(object target)
        {
            // FillPlanned skips a null Member before it calls this, and the target must be of type
            // Owner, since the member was looked up there. The typed Assign overloads take the
            // value unboxed; Set takes the box made in the constructor.
            var member = Member!;
            switch (kind)
            {
                case ValueKind.Float:
                    member.Assign(target, number);
                    return true;
                case ValueKind.Int:
                    member.Assign(target, integer);
                    return true;
                case ValueKind.Bool:
                    member.Assign(target, integer != 0);
                    return true;
                case ValueKind.Vector3:
                    member.Assign(target, new Vector3(vector.X, vector.Y, vector.Z));
                    return true;
                case ValueKind.Vector2:
                    member.Assign(target, new Vector2(vector.X, vector.Y));
                    return true;
                case ValueKind.Color:
                    member.Assign(target, color);
                    return true;
                case ValueKind.Boxed:
                    member.Set(target, boxed);
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>The plan of a template, compiled at its first build.</summary>
    private static ObjectPlan PlanOf(ObjectTemplate template) => template.Plan ??= Compile(template.Root);

    /// <summary>
    /// Marks an object Raw when it is not a JSON object or when its template, components or
    /// children have the wrong JSON kind. That covers the object and all below it, but not its
    /// siblings: in a children array of [{...}, 5], the first child gets a full plan and only the
    /// second is Raw.
    /// </summary>
    private static ObjectPlan Compile(JsonElement data)
    {
        var plan = new ObjectPlan { Data = data };
        if (data.ValueKind != JsonValueKind.Object)
        {
            plan.Raw = true;
            return plan;
        }
        var parts = ObjectParts.Of(data);
        if ((parts.HasTemplate && parts.Template.ValueKind != JsonValueKind.String)
            || (parts.HasComponents && parts.Components.ValueKind != JsonValueKind.Array)
            || (parts.HasChildren && parts.Children.ValueKind != JsonValueKind.Array))
        {
            plan.Raw = true;
            return plan;
        }
        plan.Name = parts.Name.ValueKind == JsonValueKind.String ? ContentStrings.Of(parts.Name) : "Object";
        plan.HasName = parts.HasName;
        // Only the path is kept. The other template is not opened here, so compiling one template
        // never compiles another; BuildFromTemplate receives the path at build time.
        plan.TemplatePath = parts.HasTemplate ? ContentStrings.Of(parts.Template) : null;
        plan.Id = parts.Id.ValueKind == JsonValueKind.String ? ContentStrings.Of(parts.Id) : null;
        if (parts.HasComponents)
        {
            var components = new List<ComponentPlan>();
            foreach (var componentData in parts.Components.EnumerateArray())
            {
                var componentParts = ComponentParts.Of(componentData);
                components.Add(new ComponentPlan
                {
                    Parts = componentParts,
                    Fields = CompileFields(componentParts.Fields),
                    Enabled = EnabledOf(componentParts.Enabled),
                    HasFields = componentParts.Fields.ValueKind != JsonValueKind.Undefined,
                });
            }
            plan.Components = components.ToArray();
        }
        if (parts.HasChildren)
        {
            var children = new List<ObjectPlan>();
            foreach (var child in parts.Children.EnumerateArray())
            {
                children.Add(Compile(child));
            }
            plan.Children = children.ToArray();
        }
        plan.HasSettings = parts.HasSettings;
        if (parts.HasSettings)
        {
            plan.Settings = CompileSettings(data);
        }
        return plan;
    }

    /// <summary>
    /// Members are not looked up here, because the plan knows no component type yet; FieldPlan.For
    /// does so when the first target arrives. Fields that are not a JSON object give null, and an
    /// empty object gives a plan with no entries.
    /// </summary>
    private static FieldsPlan? CompileFields(JsonElement fields)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        var entries = new List<FieldPlan>();
        foreach (var property in fields.EnumerateObject())
        {
            entries.Add(new FieldPlan { Name = ContentStrings.NameOf(property), Value = property.Value });
        }
        return new FieldsPlan { Entries = entries.ToArray() };
    }

    /// <summary>An object's settings read ahead; null when one of them is not plainly good, so the build reads them and reports it.</summary>
    private static Setting[]? CompileSettings(JsonElement data)
    {
        // The list keeps the order of the JSON, and it is used whole or not at all. For example,
        // {"tag": "Car", "active": true, "position": [1, 2, 3]} gives two settings, Tag and then
        // Position.
        var settings = new List<Setting>();
        try
        {
            foreach (var setting in data.EnumerateObject())
            {
                var value = setting.Value;
                switch (ContentStrings.NameOf(setting))
                {
                    case "tag":
                        settings.Add(new Setting(SettingKind.Tag, Text(value) ?? SceneObject.Untagged));
                        break;
                    case "layer":
                        settings.Add(value.ValueKind == JsonValueKind.String
                            ? new Setting(SettingKind.LayerName, Text(value))
                            : new Setting(SettingKind.LayerNumber, Number: value.GetInt32()));
                        break;
                    case "position":
                        settings.Add(new Setting(SettingKind.Position, Vector: ReadVector3(value)));
                        break;
                    case "rotation":
                        settings.Add(new Setting(SettingKind.Rotation, Rotation: ReadQuaternion(value)));
                        break;
                    case "scale":
                        settings.Add(new Setting(SettingKind.Scale, Vector: ReadVector3(value)));
                        break;
                    case "active":
                        // A true value adds nothing, so it leaves the object's active state as it
                        // is. A value that is not a flag makes GetBoolean throw, which is how it
                        // reaches the JSON path.
                        if (!value.GetBoolean())
                        {
                            settings.Add(new Setting(SettingKind.Inactive));
                        }
                        break;
                    // These are handled by Compile. They must be listed here, because a name that
                    // falls to the default case makes the whole object's settings be read from
                    // JSON at each build.
                    case "name" or "id" or "template" or "components" or "children":
                        break;
                    default:
                        return null;
                }
            }
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            return null;
        }
        return settings.ToArray();
    }

    private SceneObject? BuildPlannedSafe(ObjectPlan plan, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        if (plan.Raw)
        {
            return BuildObjectSafe(plan.Data, parent, scene, scope, context);
        }
        // Remembers the length of pending, so that a failure can cut off what this object and its
        // children added. Without the cut, entries for a skipped object would stay queued. With 4
        // entries before and 7 at the failure, the last 3 go.
        var before = pending.Count;
        try
        {
            return BuildPlanned(plan, parent, scene, scope, context);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Problem(context + ": object skipped: " + Describe(ex));
            pending.RemoveRange(before, pending.Count - before);
            return null;
        }
    }

    /// <summary>Builds one object from its plan, in the steps and order <see cref="BuildObject"/> takes.</summary>
    private SceneObject BuildPlanned(ObjectPlan plan, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        SceneObject obj;
        ContentPlace here;
        if (plan.TemplatePath is { } templatePath)
        {
            obj = BuildFromTemplate(templatePath, plan.Name, parent, scene, context, plan);
            if (plan.HasName)
            {
                // The name is set before the path is made from obj.Name, so problems in the parts
                // below are reported under the final name.
                obj.Name = plan.Name;
            }
            here = context.Dot(obj.Name, "/").Prefix();
            AddPlannedParts(obj, plan, scene, scope, here, reuseExisting: true);
        }
        else
        {
            obj = NewObject(plan.Name, scene, parent, plan.Components?.Length ?? 0);
            if (plan.Children is { } children)
            {
                obj.Transform.ReserveChildren(children.Length);
            }
            here = context.Dot(plan.Name, "/").Prefix();
            try
            {
                AddPlannedParts(obj, plan, scene, scope, here, reuseExisting: false);
            }
            catch
            {
                // Catches everything, not just content faults, so that a half-built object does
                // not stay in the scene; the rethrow lets BuildPlannedSafe decide whether to
                // report it. Faults inside a child normally do not arrive here, since
                // BuildPlannedSafe handles those for each child.
                obj.DestroyNow();
                throw;
            }
        }
        if (plan.HasSettings)
        {
            if (plan.Settings is { } settings)
            {
                ApplySettings(obj, settings, here);
            }
            else
            {
                ApplyObjectSettings(obj, plan.Data, here);
            }
        }
        // The first object to claim an id keeps it. A later one is reported but still returned,
        // without an entry in scope.Ids. This is the last step, so an object that fails earlier
        // never claims its id.
        if (plan.Id is { } id && !scope.Ids.TryAdd(id, obj))
        {
            Problem(here + ": id " + id + " is taken by another object.");
        }
        return obj;
    }

    private void AddPlannedParts(SceneObject obj, ObjectPlan plan, Scene scene, Scope scope, ContentPlace here, bool reuseExisting)
    {
        // Components come before children, so the object's own components are added before any
        // child is built. An exception from AddComponent ends both loops and reaches BuildPlanned,
        // while a failed child only returns null and the next one is still built.
        if (plan.Components is { } components)
        {
            var where = here.Dot("components");
            for (int i = 0; i < components.Length; i++)
            {
                AddComponent(obj, components[i].Parts, components[i], scope, where.At(i), reuseExisting);
            }
        }
        if (plan.Children is { } children)
        {
            foreach (var child in children)
            {
                BuildPlannedSafe(child, obj.Transform, scene, scope, here);
            }
        }
    }

    private void ApplySettings(SceneObject obj, Setting[] settings, ContentPlace context)
    {
        foreach (var setting in settings)
        {
            switch (setting.Kind)
            {
                case SettingKind.Tag:
                    obj.Tag = setting.Text!;
                    break;
                case SettingKind.LayerName or SettingKind.LayerNumber:
                    // Only the layer has its own catch, because its name is resolved here: an
                    // unknown one is reported and the settings after it still apply. A content
                    // fault in another setting goes up to BuildPlannedSafe and the object is
                    // skipped.
                    try
                    {
                        obj.Layer = setting.Kind == SettingKind.LayerName ? LayerByName(setting.Text) : setting.Number;
                    }
                    catch (Exception ex) when (IsContentFault(ex))
                    {
                        Problem(context + ".layer: " + Describe(ex));
                    }
                    break;
                case SettingKind.Position:
                    obj.Transform.LocalPosition = setting.Vector;
                    break;
                case SettingKind.Rotation:
                    obj.Transform.LocalRotation = setting.Rotation;
                    break;
                case SettingKind.Scale:
                    obj.Transform.LocalScale = setting.Vector;
                    break;
                // Stands for Inactive, the one kind left. A kind added to SettingKind without its
                // own case here would switch the object off.
                default:
                    obj.SetActive(false);
                    break;
            }
        }
    }

    /// <summary>Fills fields from a plan, as <see cref="FillFields"/> fills them from JSON.</summary>
    private void FillPlanned(object target, FieldsPlan plan, Scope scope, ContentPlace context)
    {
        context = context.Prefix();
        // The runtime type, not a declared base, decides which members are found, and it is the
        // key FieldPlan.For compares.
        var type = target.GetType();
        foreach (var entry in plan.Entries)
        {
            var value = entry.For(type);
            var member = value.Member;
            if (member is null)
            {
                Problem(context + " has no field " + entry.Name + ".", LogLevel.Warning);
                continue;
            }
            var where = context.Dot(member.Name);
            try
            {
                if (value.IsActionList)
                {
                    // Calls are added to the list the target already has, so those already in it
                    // stay. The Set afterwards is needed for a list created here, which the target
                    // does not hold yet.
                    var list = member.Get(target) ?? Activator.CreateInstance(member.Type)!;
                    if (value.Calls is { } calls)
                    {
                        AddPlannedCalls(list, calls, scope, where);
                    }
                    else
                    {
                        AddCalls(list, entry.Value, scope, where);
                    }
                    member.Set(target, list);
                    continue;
                }
                if (value.Compound is { } compound)
                {
                    // BuildValue makes new arrays, lists and records on each call, so instances
                    // built from one plan do not share containers.
                    member.Set(target, BuildValue(compound, scope, where));
                    continue;
                }
                // Goes from the prepared value to TryFillPlain and last to ReadValueCore, which
                // alone gets the scope it needs to resolve references. The order matters, since
                // each step runs only when the one before it returned false.
                if (!value.TryAssign(target) && !TryFillPlain(member, target, entry.Value))
                {
                    member.Set(target, ReadValueCore(entry.Value, member.Type, scope, where));
                }
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                // Caught per field, so a bad value costs only its own field and the loop goes on
                // with the next entry.
                Problem(where + ": " + Describe(ex));
            }
        }
    }
}
