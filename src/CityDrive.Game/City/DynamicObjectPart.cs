using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>A prop that hangs on others (a sign on its pole): when one of them crashes it falls with it.</summary>
public class DynamicObjectPart : DynamicObject
{
    public List<DynamicObject> dependObjects = new();

    protected override void Awake()
    {
        base.Awake();
        foreach (var depend in dependObjects)
        {
            if (depend.Exists() && depend != this)
            {
                depend.onCrashed.AddListener(OnDependCrashed);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var depend in dependObjects)
        {
            if (depend.Exists())
            {
                depend.onCrashed.RemoveListener(OnDependCrashed);
            }
        }
        base.OnDestroy();
    }

    private void OnDependCrashed()
    {
        // Falls with what it hangs on; counts on its own but raises no crash event of its own.
        SetPhysicsEnabled(true);
        OnCrashed(null);
    }
}
