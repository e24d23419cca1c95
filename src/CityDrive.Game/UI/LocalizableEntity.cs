using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A localised entity showing values of one kind from a manager of the matching kind.</summary>
public abstract class LocalizableEntity<Item, Manager> : ILocalizableEntity
    where Item : class
    where Manager : LocalizationManager<Item>
{
    public override bool IsManagerCompatible(ILocalizationManager manager) => manager is Manager;

    /// <summary>
    /// Shows the id's value; a manager of the wrong kind gives no value. Without a manager, or
    /// with one that holds no table, nothing changes and the fault is logged.
    /// </summary>
    public override void Apply(string id)
    {
        if (!manager.Exists() || !manager.IsAvailable())
        {
            Log.ErrorFormat("LocalizableEntity - {0} : LocalizationManager is not assigned or not available.", SceneObject.Name);
            return;
        }
        ApplyValue(GetItem(id));
    }

    protected Item? GetItem(string id) => manager is Manager typed ? typed.GetValue(id) : null;

    protected abstract void ApplyValue(Item? item);
}
