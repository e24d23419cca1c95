using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Core;

/// <summary>Keeps one pooled instance of a template present only while the camera is within a distance.</summary>
public class PrefabSpawner : Behaviour
{
    /// <summary>Camera distance in metres within which the instance exists.</summary>
    public float spawnDistance = 500f;

    public ObjectTemplate? template;

    private SceneObject? instance;

    public bool IsShown() => instance.Exists();

    public void Show()
    {
        if (template is null)
        {
            return;
        }
        instance = PrefabPool.Instantiate(template, Transform.Position, Transform.Rotation, Transform);
    }

    public void Hide()
    {
        PrefabPool.Destroy(template, instance);
        instance = null;
    }

    protected override void FixedUpdate()
    {
        float distance = System.Numerics.Vector3.Distance(Transform.Position, StaticCamera.Position);
        bool shown = IsShown();
        if (distance <= spawnDistance && !shown)
        {
            Show();
        }
        else if (distance > spawnDistance && shown)
        {
            Hide();
        }
    }
}
