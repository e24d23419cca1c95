namespace CityDrive.Engine;

/// <summary>How the service settles two versions of one saved game when a slot is opened.</summary>
public enum SavedGameConflictPolicy
{
    UseMostRecentlySaved = 0,
    UseLongestPlaytime = 1,
    UseOriginal = 2,
}
