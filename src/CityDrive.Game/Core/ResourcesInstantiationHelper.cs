using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Loads an object template from the packaged resources without blocking and instantiates it at a
/// pose. Callers make one per object, run the routine inside their own, then read <see cref="instance"/>.
/// </summary>
public class ResourcesInstantiationHelper
{
    public readonly string templatePath;

    /// <summary>The object made by the last completed load; empty until then.</summary>
    public SceneObject? instance;

    public ResourcesInstantiationHelper(string templatePath)
    {
        this.templatePath = templatePath;
    }

    /// <summary>A step routine (not started) that loads the template and instantiates it.</summary>
    public IEnumerator LoadAndInstantiateAsync(
        Transform? parent,
        Vector3 position,
        Quaternion rotation,
        Func<ObjectTemplate, Vector3, Quaternion, Transform?, EngineObject?>? instantiate = null)
    {
        var request = Resources.LoadAsync<ObjectTemplate>(templatePath);
        yield return request;
        if (request.Asset is not ObjectTemplate template)
        {
            Log.Error("Cannot instantiate " + templatePath + ": no such template in the resources.");
            yield break;
        }
        var made = instantiate is null ? World.Instantiate(template, position, rotation, parent) : instantiate(template, position, rotation, parent);
        if (made is SceneObject obj)
        {
            instance = obj;
        }
        else
        {
            Log.Error("Cannot instantiate " + templatePath + ": the instantiate function did not return a scene object.");
        }
    }
}
