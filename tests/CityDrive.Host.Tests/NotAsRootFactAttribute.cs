namespace CityDrive.Host.Tests;

/// <summary>A test of file permissions: root reads and writes whatever the permissions say, so it is skipped there.</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    public NotAsRootFactAttribute()
    {
        if (HostRun.IsRoot)
        {
            Skip = "runs as root, whom file permissions do not stop; the same refusal is tested with a folder or a locked file in the file's place";
        }
    }
}
