/*
 * Turns one JSON object, with its components and children, into a scene object, and queues
 * component fields to be filled once the objects exist. BuildObject creates the object or has
 * BuildFromTemplate place a template's tree, then applies settings and registers the id last.
 * Children recurse through BuildObjectSafe, so a malformed one is dropped without its siblings.
 * AddComponent serves both raw JSON and compiled plans. Shared state is pending, the queue a
 * failed object's entries are cut from, and templateStack, the templates now being built, which
 * stops a template from nesting itself.
 */
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

// Objects, template placements, their settings and components.
internal sealed partial class ContentBuilder
{
    /// <summary>Builds one object; on malformed data logs where it is and returns null (nothing half-built stays).</summary>
    private SceneObject? BuildObjectSafe(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        // Marks where this object's queued fields begin. Its children append to the same list, so
        // with 10 entries before and 14 at the fault, the last 4 are removed and FillAll does not
        // fill a skipped object.
        var before = pending.Count;
        SceneObject? built = null;
        try
        {
            return built = BuildObject(data, parent, scene, scope, context);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Problem(context + ": object skipped: " + Describe(ex));
            pending.RemoveRange(before, pending.Count - before);
            return null;
        }
    }

    /// <summary>The parts of an object's data, read in one pass over its properties (the last of a repeated name counts).</summary>
    private struct ObjectParts
    {
        public JsonElement Name;
        public JsonElement Template;
        public JsonElement Components;
        public JsonElement Children;
        public JsonElement Id;
        public bool HasName;
        public bool HasTemplate;
        public bool HasComponents;
        public bool HasChildren;
        /// <summary>
        /// Set by any name other than the five Of picks out, so BuildObject makes the second pass
        /// over the data only when there may be something to apply.
        /// </summary>
        public bool HasSettings;

        public static ObjectParts Of(JsonElement data)
        {
            // An absent part stays a default JsonElement, whose kind is Undefined; that is why the
            // kind tests on Name and Id need no flag.
            var parts = default(ObjectParts);
            foreach (var property in data.EnumerateObject())
            {
                if (property.NameEquals("name"u8))
                {
                    parts.Name = property.Value;
                    parts.HasName = true;
                }
                else if (property.NameEquals("components"u8))
                {
                    parts.Components = property.Value;
                    parts.HasComponents = true;
                }
                else if (property.NameEquals("children"u8))
                {
                    parts.Children = property.Value;
                    parts.HasChildren = true;
                }
                else if (property.NameEquals("id"u8))
                {
                    parts.Id = property.Value;
                }
                else if (property.NameEquals("template"u8))
                {
                    parts.Template = property.Value;
                    parts.HasTemplate = true;
                }
                else
                {
                    parts.HasSettings = true;
                }
            }
            return parts;
        }
    }

    private SceneObject BuildObject(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("an object must be a JSON object, not " + data.ValueKind + ".");
        }
        var parts = ObjectParts.Of(data);
        SceneObject obj;
        string name = parts.Name.ValueKind == JsonValueKind.String ? ContentStrings.Of(parts.Name) : "Object";
        ContentPlace here;
        if (parts.HasTemplate)
        {
            string templatePath = Text(parts.Template) ?? throw new ContentException("\"template\" must be a resource path.");
            // The name goes along for the empty object that stands in for a failed template; a
            // built instance keeps its root's name unless the placement gives one.
            obj = BuildFromTemplate(templatePath, name, parent, scene, context);
            if (parts.HasName)
            {
                obj.Name = name;
            }
            here = context.Dot(obj.Name, "/");
            AddPlacedExtras(obj, in parts, scene, scope, here);
        }
        else
        {
            obj = NewObject(name, scene, parent, 0);
            here = context.Dot(name, "/");
            // Content faults of single components and children are caught further in, so what
            // reaches this catch is a broken frame, such as components that is not an array. The
            // object is destroyed here because BuildObjectSafe, which reports the fault, has no
            // reference to it.
            try
            {
                if (parts.HasComponents)
                {
                    var components = here.Dot("components");
                    int index = 0;
                    foreach (var componentData in parts.Components.EnumerateArray())
                    {
                        AddComponentSafe(obj, componentData, scope, components.At(index++));
                    }
                }
                if (parts.HasChildren)
                {
                    foreach (var child in parts.Children.EnumerateArray())
                    {
                        BuildObjectSafe(child, obj.Transform, scene, scope, here);
                    }
                }
            }
            catch
            {
                obj.DestroyNow();
                throw;
            }
        }
        // Comes after both branches, so a placement's position, layer or tag replaces what the
        // template's root was given.
        if (parts.HasSettings)
        {
            ApplyObjectSettings(obj, data, here);
        }
        // Objects without an id are found by their path of names when a reference needs them.
        if (parts.Id.ValueKind == JsonValueKind.String)
        {
            // Ids are taken after the children are built, so when a parent and its child in one
            // scope share an id, the child has it and the parent is reported.
            string id = ContentStrings.Of(parts.Id);
            if (!scope.Ids.TryAdd(id, obj))
            {
                // References by this id keep going to the first object that took it.
                Problem(here + ": id " + id + " is taken by another object.");
            }
        }
        return obj;
    }

    /// <summary>
    /// Components and children a placement gives a template's instance, in this content's scope: a
    /// component of a type the instance's root already has sets that one's fields; others are added.
    /// </summary>
    private void AddPlacedExtras(SceneObject obj, in ObjectParts parts, Scene scene, Scope scope, ContentPlace where)
    {
        if (parts.HasComponents)
        {
            var components = where.Dot("components");
            int index = 0;
            foreach (var componentData in parts.Components.EnumerateArray())
            {
                // With two entries of a type the instance lacks, the first adds the component and
                // the second sets that same one. Fields queue behind whatever the template's build
                // queued, so FillAll applies the placement's values last.
                AddComponentSafe(obj, componentData, scope, components.At(index++), reuseExisting: true);
            }
        }
        if (parts.HasChildren)
        {
            foreach (var child in parts.Children.EnumerateArray())
            {
                BuildObjectSafe(child, obj.Transform, scene, scope, where);
            }
        }
    }

    /// <summary>A template's object tree placed in this content; a missing or self-including template gives an empty object.</summary>
    private SceneObject BuildFromTemplate(string templatePath, string name, Transform? parent, Scene scene, ContentPlace context, ObjectPlan? placement = null)
    {
        ObjectTemplate? template = null;
        // A template stays on the stack while its tree is built: if A places B and B places A
        // again, the stack holds A and B, and the second A is stopped here instead of recursing
        // without end.
        if (templateStack.Contains(templatePath))
        {
            Problem(context + ": template " + templatePath + " includes itself; an empty object stands in.");
        }
        else
        {
            template = placement is null ? runtime.Resources.Load<ObjectTemplate>(templatePath) : TemplateOf(placement, templatePath);
            if (template is null)
            {
                Problem(context + ": template " + templatePath + " was not found; an empty object stands in.");
            }
        }
        SceneObject? obj = null;
        if (template is not null)
        {
            templateStack.Add(templatePath);
            // The instance gets its own scope, so two placements of one template can use the same
            // ids without clashing.
            var inner = TakeScope();
            obj = BuildPlannedSafe(PlanOf(template), parent, scene, inner, templatePath);
            templateStack.RemoveAt(templateStack.Count - 1);
            if (obj is not null)
            {
                inner.AddRoot(obj);
            }
        }
        // Null after a self-inclusion, a missing template or a failed build. The empty object
        // gives the placement's components, children and settings something to land on.
        if (obj is null)
        {
            obj = NewObject(name, scene, parent, 0);
        }
        return obj;
    }

    /// <summary>
    /// The template a planned placement names, kept in its plan while this runtime's resources have
    /// unloaded nothing since; loaded (and its problems reported) otherwise.
    /// </summary>
    private ObjectTemplate? TemplateOf(ObjectPlan placement, string templatePath)
    {
        var resources = runtime.Resources;
        // A plan can outlive an unload or serve another runtime, so all of these must hold. A
        // template kept at unload count 4 is loaded again once the count is 5, as it may be among
        // what was unloaded.
        if (placement.Template is { } kept && ReferenceEquals(kept.Item2, resources) && kept.Item3 == resources.UnloadCount && kept.Item1.Exists())
        {
            return kept.Item1;
        }
        var template = resources.Load<ObjectTemplate>(templatePath);
        // A failed load clears the entry, so the next build tries and reports again. The three
        // values sit in one tuple and so are replaced together.
        placement.Template = template is null ? null : Tuple.Create(template, resources, resources.UnloadCount);
        return template;
    }

    /// <summary>A new dormant object, at the top of the scene or straight under its parent.</summary>
    private SceneObject NewObject(string name, Scene scene, Transform? parent, int componentCapacity) =>
        parent is null
            ? new SceneObject(name, runtime, scene, dormant: true, componentCapacity)
            : new SceneObject(name, runtime, parent, componentCapacity);

    private void ApplyObjectSettings(SceneObject obj, JsonElement data, ContentPlace context)
    {
        // Each setting has its own catch, so a bad rotation still leaves position and scale
        // applied. They are applied in document order, and a repeated position ends with its last
        // value.
        foreach (var setting in data.EnumerateObject())
        {
            try
            {
                switch (ContentStrings.NameOf(setting))
                {
                    case "tag":
                        obj.Tag = Text(setting.Value) ?? SceneObject.Untagged;
                        break;
                    case "layer":
                        obj.Layer = setting.Value.ValueKind == JsonValueKind.String ? LayerByName(Text(setting.Value)) : setting.Value.GetInt32();
                        break;
                    case "position":
                        obj.Transform.LocalPosition = ReadVector3(setting.Value);
                        break;
                    case "rotation":
                        obj.Transform.LocalRotation = ReadQuaternion(setting.Value);
                        break;
                    case "scale":
                        obj.Transform.LocalScale = ReadVector3(setting.Value);
                        break;
                    case "active":
                        // Only false has an effect; true leaves the object as it is. Any other
                        // kind of value makes GetBoolean throw and is reported.
                        if (!setting.Value.GetBoolean())
                        {
                            obj.SetActive(false);
                        }
                        break;
                    // BuildObject deals with these itself; they are listed so that the default
                    // case does not report them as unknown.
                    case "name" or "id" or "template" or "components" or "children":
                        break;
                    default:
                        Problem(context + " has no setting " + setting.Name + ".");
                        break;
                }
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Problem(context + "." + setting.Name + ": " + Describe(ex));
            }
        }
    }

    /// <summary>A component's data read in one pass over its properties (the last of a repeated name counts).</summary>
    internal readonly record struct ComponentParts(string? TypeName, JsonElement Enabled, JsonElement Fields)
    {
        public static ComponentParts Of(JsonElement data)
        {
            // Data that is not an object leaves everything unset, and AddComponent then reports a
            // component with no type.
            string? typeName = null;
            JsonElement enabled = default, fields = default;
            if (data.ValueKind == JsonValueKind.Object)
            {
                foreach (var property in data.EnumerateObject())
                {
                    if (property.NameEquals("type"u8))
                    {
                        typeName = property.Value.ValueKind == JsonValueKind.String ? ContentStrings.Of(property.Value) : null;
                    }
                    else if (property.NameEquals("fields"u8))
                    {
                        fields = property.Value;
                    }
                    else if (property.NameEquals("enabled"u8))
                    {
                        enabled = property.Value;
                    }
                }
            }
            return new ComponentParts(typeName, enabled, fields);
        }
    }

    private void AddComponentSafe(SceneObject obj, JsonElement data, Scope scope, ContentPlace context, bool reuseExisting = false) =>
        AddComponent(obj, ComponentParts.Of(data), null, scope, context, reuseExisting);

    /// <summary>Adds (or with <paramref name="reuseExisting"/> finds) a component and queues its fields; a planned one keeps its type and fields compiled.</summary>
    private void AddComponent(SceneObject obj, in ComponentParts parts, ComponentPlan? plan, Scope scope, ContentPlace context, bool reuseExisting)
    {
        string? typeName = parts.TypeName;
        if (typeName is null)
        {
            Problem(context + ": a component has no type.");
            return;
        }
        bool addable;
        Type? type;
        if (plan is null)
        {
            type = TypeRegistry.Find(typeName);
            addable = SceneObject.IsAddable(type);
        }
        else
        {
            type = plan.FindType(typeName, out addable);
        }
        if (type is null || !addable)
        {
            Problem("unknown component type " + typeName + " on " + obj.Name + ".");
            return;
        }
        Component? component = reuseExisting ? obj.GetComponent(type) : null;
        try
        {
            component ??= obj.AddComponentOfType(type);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Problem(context + ": cannot create " + typeName + ": " + Describe(ex));
            return;
        }
        // The plan's setting wins over the JSON. None leaves the component's own state, and Read
        // takes the value with GetBoolean in this build, so one that is not a flag is reported
        // each time. Components that are not a Behaviour ignore it.
        var enabled = plan?.Enabled ?? EnabledOf(parts.Enabled);
        if (component is Behaviour behaviour && enabled != EnabledSetting.None)
        {
            try
            {
                behaviour.Enabled = enabled == EnabledSetting.Read ? parts.Enabled.GetBoolean() : enabled == EnabledSetting.On;
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Problem(context.Dot("enabled") + ": " + Describe(ex));
            }
        }
        // The comparison binds tighter than ??: with a plan HasFields decides alone, without one
        // the presence of fields in the JSON does.
        if (plan?.HasFields ?? parts.Fields.ValueKind != JsonValueKind.Undefined)
        {
            // Only queued, because a field may refer to an object not built yet. The scope goes
            // along so that references resolve in the content the component came from; without
            // compiled fields FillAll reads the JSON.
            pending.Add(new PendingFields(component, parts.Fields, scope, ((ContentPlace)obj.Name).Dot(type.Name), plan?.Fields));
        }
    }
}
