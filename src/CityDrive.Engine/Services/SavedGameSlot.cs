namespace CityDrive.Engine;

/// <summary>An opened cloud saved game: a handle for reading its bytes or committing new ones.</summary>
public sealed class SavedGameSlot
{
    public SavedGameSlot(string name, long lastModifiedUtcTicks, string description)
    {
        Name = name;
        LastModifiedUtcTicks = lastModifiedUtcTicks;
        Description = description;
    }

    public string Name { get; }

    /// <summary>UTC ticks of the last commit; 0 for a slot that was never written.</summary>
    public long LastModifiedUtcTicks { get; }

    public string Description { get; }

    /// <summary>False once a commit has used the handle; a new open is needed for the next commit.</summary>
    public bool IsOpen { get; internal set; } = true;

    /// <summary>The client that opened it, so a handle is only accepted by its own client.</summary>
    internal object? Owner { get; set; }
}
