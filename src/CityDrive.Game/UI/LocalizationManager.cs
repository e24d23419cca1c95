namespace CityDrive.Game.UI;

/// <summary>A table manager whose stored texts stand for values of one kind (texts, pictures, clips).</summary>
public abstract class LocalizationManager<Item> : ILocalizationManager
    where Item : class
{
    /// <summary>The value a stored text stands for.</summary>
    public abstract Item? ResolveRaw(string raw);

    /// <summary>The stored text of a value.</summary>
    public abstract string WriteRaw(Item? item);

    /// <summary>The value of the entry; none when the table has none (logged).</summary>
    public Item? GetValue(string? id)
    {
        string? raw = GetRawValue(id);
        return raw is null ? null : ResolveRaw(raw);
    }

    /// <summary>Authoring: stores the value under the id.</summary>
    public void AddValue(string id, Item? item) => AddRawValue(id, WriteRaw(item));
}
