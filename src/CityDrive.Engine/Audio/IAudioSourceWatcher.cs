namespace CityDrive.Engine;

/// <summary>
/// Told when anyone changes a watched source (levels, clip, looping, play state, enabled, destroyed),
/// so an owner that keeps its own copy of what it wrote knows when to read the source again.
/// </summary>
public interface IAudioSourceWatcher
{
    void SourceChanged(int slot);
}
