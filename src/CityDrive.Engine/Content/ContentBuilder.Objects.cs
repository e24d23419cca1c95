using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

// Objects, template placements, their settings and components.
internal sealed partial class ContentBuilder
{
    /// <summary>Builds one object; on malformed data logs where it is and returns null (nothing half-built stays).</summary>
    private SceneObject? BuildObjectSafe(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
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

    private SceneObject BuildObject(JsonElement data, Transform? parent, Scene scene, Scope scope, ContentPlace context)
    {
        if (data.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("an object must be a JSON object, not " + data.ValueKind + ".");
        }
        SceneObject obj;
        string name = GetString(data, "name") ?? "Object";
        if (data.TryGetProperty("template", out var templateData))
        {
            string templatePath = Text(templateData) ?? throw new ContentException("\"template\" must be a resource path.");
            obj = BuildFromTemplate(templatePath, name, parent, scene, context);
            if (data.TryGetProperty("name", out _))
            {
                obj.Name = name;
            }
            AddPlacedExtras(obj, data, scene, scope, context.Dot(obj.Name, "/"));
        }
        else
        {
            obj = new SceneObject(name, runtime, scene, dormant: true);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
            try
            {
                var where = context.Dot(name, "/");
                if (data.TryGetProperty("components", out var components))
                {
                    int index = 0;
                    foreach (var componentData in components.EnumerateArray())
                    {
                        AddComponentSafe(obj, componentData, scope, where.Dot("components").At(index++));
                    }
                }
                if (data.TryGetProperty("children", out var children))
                {
                    foreach (var child in children.EnumerateArray())
                    {
                        BuildObjectSafe(child, obj.Transform, scene, scope, where);
                    }
                }
            }
            catch
            {
                obj.DestroyNow();
                throw;
            }
        }
        ApplyObjectSettings(obj, data, context.Dot(obj.Name, "/"));
        if (GetString(data, "id") is { } id)
        {
            if (!scope.Ids.TryAdd(id, obj))
            {
                // References by this id keep going to the first object that took it.
                Problem(context.Dot(obj.Name, "/") + ": id " + id + " is taken by another object.");
            }
        }
        else
        {
            scope.Ids.TryAdd(PathOf(obj.Transform, cache: false), obj);
        }
        return obj;
    }

    /// <summary>
    /// Components and children a placement gives a template's instance, in this content's scope: a
    /// component of a type the instance's root already has sets that one's fields; others are added.
    /// </summary>
    private void AddPlacedExtras(SceneObject obj, JsonElement data, Scene scene, Scope scope, ContentPlace where)
    {
        if (data.TryGetProperty("components", out var components))
        {
            int index = 0;
            foreach (var componentData in components.EnumerateArray())
            {
                AddComponentSafe(obj, componentData, scope, where.Dot("components").At(index++), reuseExisting: true);
            }
        }
        if (data.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                BuildObjectSafe(child, obj.Transform, scene, scope, where);
            }
        }
    }

    /// <summary>A template's object tree placed in this content; a missing or self-including template gives an empty object.</summary>
    private SceneObject BuildFromTemplate(string templatePath, string name, Transform? parent, Scene scene, ContentPlace context)
    {
        ObjectTemplate? template = null;
        if (templateStack.Contains(templatePath))
        {
            Problem(context + ": template " + templatePath + " includes itself; an empty object stands in.");
        }
        else
        {
            template = runtime.Resources.Load<ObjectTemplate>(templatePath);
            if (template is null)
            {
                Problem(context + ": template " + templatePath + " was not found; an empty object stands in.");
            }
        }
        SceneObject? obj = null;
        if (template is not null)
        {
            templateStack.Add(templatePath);
            var inner = new Scope();
            obj = BuildObjectSafe(template.Root, parent, scene, inner, templatePath);
            templateStack.RemoveAt(templateStack.Count - 1);
            if (obj is not null)
            {
                inner.Roots.Add(obj);
            }
        }
        if (obj is null)
        {
            obj = new SceneObject(name, runtime, scene, dormant: true);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, worldPositionStays: false);
            }
        }
        return obj;
    }

    private void ApplyObjectSettings(SceneObject obj, JsonElement data, ContentPlace context)
    {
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
                        if (!setting.Value.GetBoolean())
                        {
                            obj.SetActive(false);
                        }
                        break;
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

    private void AddComponentSafe(SceneObject obj, JsonElement data, Scope scope, ContentPlace context, bool reuseExisting = false)
    {
        string? typeName = GetString(data, "type");
        if (typeName is null)
        {
            Problem(context + ": a component has no type.");
            return;
        }
        var type = TypeRegistry.Find(typeName);
        if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type))
        {
            Problem("unknown component type " + typeName + " on " + obj.Name + ".");
            return;
        }
        Component? component = reuseExisting ? obj.GetComponent(type) : null;
        try
        {
            component ??= obj.AddComponent(type);
        }
        catch (Exception ex) when (IsContentFault(ex))
        {
            Problem(context + ": cannot create " + typeName + ": " + Describe(ex));
            return;
        }
        if (component is Behaviour behaviour && data.TryGetProperty("enabled", out var enabled))
        {
            try
            {
                behaviour.Enabled = enabled.GetBoolean();
            }
            catch (Exception ex) when (IsContentFault(ex))
            {
                Problem(context.Dot("enabled") + ": " + Describe(ex));
            }
        }
        if (data.TryGetProperty("fields", out var fields))
        {
            pending.Add(new PendingFields(component, fields, scope, ((ContentPlace)obj.Name).Dot(type.Name)));
        }
    }
}
