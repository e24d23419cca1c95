namespace CityDrive.Host.Tests;

/// <summary>A table of file-permission cases: root reads and writes whatever the permissions say, so it is skipped there.</summary>
public sealed class NotAsRootTheoryAttribute : TheoryAttribute
{
    public NotAsRootTheoryAttribute()
    {
        if (HostRun.IsRoot)
        {
            Skip = "runs as root, whom file permissions do not stop; the same refusal is tested with a folder or a locked file in the file's place";
        }
    }
}
