using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Deactivates or destroys its object <see cref="lifeTime"/> game seconds after it is enabled.</summary>
public class ObjectLifeTime : Behaviour
{
    public enum Type
    {
        DEACTIVATE = 0,
        DESTROY = 1,
    }

    public Type type = Type.DEACTIVATE;

    public float lifeTime = 5f;

    protected override void OnEnable() => Invoke(nameof(EndLife), lifeTime);

    protected override void OnDisable() => CancelInvoke();

    private void EndLife()
    {
        if (type == Type.DESTROY)
        {
            World.Destroy(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}
