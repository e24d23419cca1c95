using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>A spawn and destination marker of the city life: a trigger collider found by the spawner's sphere query on its layer.</summary>
public class CityLifePoint : Behaviour
{
    /// <summary>Radius of the trigger added to a point without a collider.</summary>
    public const float DEFAULT_RADIUS = 0.1f;

    protected override void Awake()
    {
        var collider = GetComponent<Collider>();
        if (collider is null)
        {
            var sphere = SceneObject.AddComponent<SphereCollider>();
            sphere.radius = DEFAULT_RADIUS;
            collider = sphere;
        }
        collider.isTrigger = true;
    }
}
