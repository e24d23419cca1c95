/*
 * Ties an instance's lifetime to the enabled state of the component: enabling creates it as a
 * child at this transform's position and rotation, and disabling destroys it, so each showing
 * starts with a fresh copy.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>A mission object that makes its template's instance while it is visible.</summary>
public class MissionObjectSpawner : MissionObject
{
    public ObjectTemplate? prefab;
    public string resourcesPath = string.Empty;

    public SceneObject? spawnedObject { get; private set; }

    protected override void OnEnable()
    {
        var template = prefab;
        // The path is a fallback, loaded only when no prefab is assigned.
        if (template is null && !string.IsNullOrEmpty(resourcesPath))
        {
            template = Resources.Load<ObjectTemplate>(resourcesPath);
        }
        if (template is null)
        {
            return;
        }
        spawnedObject = World.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
    }

    protected override void OnDisable()
    {
        if (spawnedObject.Exists())
        {
            World.Destroy(spawnedObject);
        }
        spawnedObject = null;
    }
}
